using System.Net.Sockets;
using Shell.Net;

namespace DevServer.Game;

/// <summary>One accepted game client, as the server's pump thread sees it.</summary>
internal sealed class GameConnection(Socket socket, AsyncUserToken token, string peer)
{
    public Socket Socket { get; } = socket;

    /// <summary>The engine's per-connection token: reset (its socket gone) once the connection has closed.</summary>
    public AsyncUserToken Token { get; } = token;

    /// <summary>"address:port" of the client, for the log.</summary>
    public string Peer { get; } = peer;

    /// <summary>The logged-in user id; null before a successful login.</summary>
    public string? Uid { get; set; }

    public string Name { get; set; } = "";

    /// <summary>When the server began closing the connection (<see cref="Environment.TickCount64"/>);
    /// its requests are no longer served.</summary>
    public long? ClosingSince { get; set; }

    /// <summary>True once the engine has closed the socket and handed the token back.</summary>
    public bool IsGone => !ReferenceEquals(Token.Socket, Socket);
}
