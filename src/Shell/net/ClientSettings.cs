using System.Net;
using Engine.Diagnostics;

namespace Shell.Net;

/// <summary>Parameters of a client-mode engine.</summary>
public sealed class ClientSettings
{
    /// <summary><paramref name="ip"/> must be a numeric IPv4 or IPv6 address: host names are not
    /// resolved, and fail with a <see cref="FormatException"/>.</summary>
    public ClientSettings(int numIO, int bufferSize, string ip, int port, int timeout)
    {
        NumIO = numIO;
        BufferSize = bufferSize;
        Timeout = timeout;
        Log.Info("正在连接服务器---> clientsetting callback!!!!");
        EndPoint = new IPEndPoint(IPAddress.Parse(ip), port);
    }

    /// <summary>Receive operations made up front.</summary>
    public int NumIO { get; }

    /// <summary>Bytes per receive slice.</summary>
    public int BufferSize { get; }

    public IPEndPoint EndPoint { get; }

    /// <summary>Kept for callers; nothing reads it.</summary>
    public int Timeout { get; }
}
