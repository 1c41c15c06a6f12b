namespace Shell.Net;

/// <summary>A game connection's state as the scripts see it; the numbers reach Lua.</summary>
public enum GameSessionState
{
    DEFAULT = 0,
    CONNECTED = 1,
    CONNECT_FAILED = 2,
    DISCONNECT = 3,
}
