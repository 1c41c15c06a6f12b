using System.Net;

namespace Shell.Net;

/// <summary>Parameters of a server-mode engine, listening on every local address unless given one.</summary>
public sealed class ServerSettings
{
    public ServerSettings(int numConnections, int numIO, int bufferSize, int port, int backlog)
        : this(numConnections, numIO, bufferSize, IPAddress.Any, port, backlog)
    {
    }

    /// <summary>Listening on one local address only, such as loopback.</summary>
    public ServerSettings(int numConnections, int numIO, int bufferSize, IPAddress address, int port, int backlog)
    {
        ArgumentNullException.ThrowIfNull(address);
        NumConnections = numConnections;
        NumIO = numConnections + numIO;
        BufferSize = bufferSize;
        EndPoint = new IPEndPoint(address, port);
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
