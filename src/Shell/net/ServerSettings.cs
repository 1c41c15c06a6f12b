using System.Net;

namespace Shell.Net;

/// <summary>Parameters of a server-mode engine, listening on every local address.</summary>
public sealed class ServerSettings
{
    public ServerSettings(int numConnections, int numIO, int bufferSize, int port, int backlog)
    {
        NumConnections = numConnections;
        NumIO = numConnections + numIO;
        BufferSize = bufferSize;
        EndPoint = new IPEndPoint(IPAddress.Any, port);
        Backlog = backlog;
    }

    /// <summary>Most connections served at once.</summary>
    public int NumConnections { get; }

    /// <summary>Receive operations made up front: one per connection plus the spare ones asked for.</summary>
    public int NumIO { get; }

    public int BufferSize { get; }

    public IPEndPoint EndPoint { get; }

    public int Backlog { get; }
}
