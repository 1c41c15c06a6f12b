using System.Net.Sockets;

namespace Shell.Net;

/// <summary>One socket happening on its way to the main thread, or one outgoing message on its
/// way to the sending thread.</summary>
public sealed class NetworkEventArgs
{
    /// <summary>An event of a connection. The socket is the token's at this moment: a token is
    /// reset and reused once its connection closes.</summary>
    public NetworkEventArgs(NetworkEventType type, AsyncUserToken? userToken, RawMessage? message)
    {
        UserToken = userToken;
        Socket = userToken?.Socket;
        Type = type;
        Message = message;
    }

    /// <summary>An event of a connection whose socket was taken earlier, when the event happened.</summary>
    internal NetworkEventArgs(NetworkEventType type, AsyncUserToken? userToken, Socket? socket, RawMessage? message)
    {
        UserToken = userToken;
        Socket = socket;
        Type = type;
        Message = message;
    }

    /// <summary>An outgoing message; a record without a socket is dropped by the sender.</summary>
    public NetworkEventArgs(Socket? socket, RawMessage message)
    {
        Socket = socket;
        Type = NetworkEventType.Send;
        Message = message;
    }

    public AsyncUserToken? UserToken { get; private set; }

    public Socket? Socket { get; private set; }

    public NetworkEventType Type { get; }

    public RawMessage? Message { get; }

    /// <summary>Points a node's reused <see cref="NetworkEventType.Receive"/> record at another frame.</summary>
    internal void Refill(AsyncUserToken? userToken, Socket? socket, byte[] data)
    {
        UserToken = userToken;
        Socket = socket;
        Message!.Refill(data);
    }
}
