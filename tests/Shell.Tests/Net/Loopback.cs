using System.Net;
using System.Net.Sockets;

namespace Shell.Tests.Net;

/// <summary>A listening peer on a loopback port the system picks.</summary>
internal sealed class Loopback : IDisposable
{
    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public Loopback()
    {
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(64);
    }

    public const string Ip = "127.0.0.1";

    public int Port => ((IPEndPoint)_listener.LocalEndPoint!).Port;

    public Socket Accept()
    {
        var peer = _listener.AcceptAsync().WaitAsync(EventProbe.Patience).GetAwaiter().GetResult();
        peer.ReceiveTimeout = (int)EventProbe.Patience.TotalMilliseconds;
        peer.NoDelay = true;
        return peer;
    }

    /// <summary>Whether another connection arrives within <paramref name="window"/>.</summary>
    public bool HasPending(TimeSpan window) => _listener.Poll(window, SelectMode.SelectRead);

    /// <summary>A loopback port that refuses connections: bound, never listening, held until disposed.</summary>
    public static Socket RefusingPort(out int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        return socket;
    }

    /// <summary>Reads exactly <paramref name="count"/> bytes.</summary>
    public static byte[] ReadExactly(Socket peer, int count)
    {
        var data = new byte[count];
        var read = 0;
        while (read < count)
        {
            var n = peer.Receive(data, read, count - read, SocketFlags.None);
            Assert.True(n > 0, "the connection ended after " + read + " of " + count + " bytes");
            read += n;
        }
        return data;
    }

    /// <summary>True when the peer's side has been closed (end of stream or reset).</summary>
    public static bool SeesClose(Socket peer)
    {
        try
        {
            var buffer = new byte[64];
            while (true)
            {
                if (peer.Receive(buffer) == 0)
                {
                    return true;
                }
            }
        }
        catch (SocketException ex) when (ex.SocketErrorCode == SocketError.ConnectionReset)
        {
            return true;
        }
        catch (SocketException ex) when (ex.SocketErrorCode == SocketError.TimedOut)
        {
            return false;
        }
    }

    public void Dispose() => _listener.Dispose();
}
