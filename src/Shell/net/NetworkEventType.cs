namespace Shell.Net;

/// <summary>Kind of a socket happening or an outgoing message.</summary>
public enum NetworkEventType
{
    Unknown = 0,
    Accept = 1,
    Connect = 2,
    ConnectFailed = 3,
    Disconnect = 4,
    Receive = 5,
    Send = 6,
    Close = 7,
}
