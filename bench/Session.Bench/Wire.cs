using System.Net;
using System.Net.Sockets;
using Shell.Net;

namespace Session.Bench;

/// <summary>Loopback plumbing shared by the benchmarks.</summary>
internal static class Wire
{
    public const string Ip = "127.0.0.1";

    public static Socket Listen()
    {
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(16);
        return listener;
    }

    public static int Port(Socket listener) => ((IPEndPoint)listener.LocalEndPoint!).Port;

    /// <summary>A connected pair of plain sockets: (client, peer).</summary>
    public static (Socket Client, Socket Peer) Pair(Socket listener)
    {
        var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        client.Connect(IPAddress.Loopback, Port(listener));
        var peer = listener.Accept();
        peer.NoDelay = true;
        return (client, peer);
    }

    /// <summary>Connects the session as the scripts do and drains until it reports the connection.</summary>
    public static void Connect(GameSession session, int port)
    {
        session.ConnectSocket(Ip, port);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!session.IsConnected())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("the session did not connect");
            }
            session.Update();
            Thread.Yield();
        }
    }

    /// <summary>A game client connected the way the session connects it; the caller accepts its peer.</summary>
    public static GameClient Client(Socket listener)
    {
        var client = new GameClient(Ip, Port(listener), 10);
        var connected = false;
        client.OnGameSessionStateChangedEvent += state => connected |= state == GameSessionState.CONNECTED;
        client.Init();
        client.Start();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!connected)
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("the game client did not connect");
            }
            client.Update();
            Thread.Yield();
        }
        return client;
    }

    /// <summary>
    /// Back-to-back frames of one payload size, about <paramref name="bytes"/> in all. The payloads
    /// are distinct, as real traffic is: pseudo-random bytes (the same every run), each stamped
    /// with its number (see <see cref="Restamp"/>), so no two of them make the same Lua string.
    /// </summary>
    public static (byte[] Batch, int Count) Batch(int payloadSize, int bytes)
    {
        var count = Math.Max(32, bytes / (payloadSize + 4));
        var random = new Random(payloadSize);
        var payload = new byte[payloadSize];
        var frameLength = payloadSize + 4;
        var batch = new byte[frameLength * count];
        for (var i = 0; i < count; i++)
        {
            random.NextBytes(payload);
            Protocol.SerializeWithLength(1, payload).CopyTo(batch, i * frameLength);
        }
        Restamp(batch, payloadSize, count, 0);
        return (batch, count);
    }

    /// <summary>
    /// Writes each frame's number in this sending (<paramref name="sending"/> × count + its index)
    /// over the first 8 bytes of its payload (fewer in a smaller payload): a batch sent again carries
    /// payloads unlike those of every earlier sending.
    /// </summary>
    public static void Restamp(byte[] batch, int payloadSize, int count, long sending)
    {
        var frameLength = payloadSize + 4;
        var width = Math.Min(8, payloadSize);
        Span<byte> stamp = stackalloc byte[8];
        for (var i = 0; i < count; i++)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(stamp, sending * count + i);
            stamp[..width].CopyTo(batch.AsSpan(i * frameLength + 4, width));
        }
    }

    public static void SendAll(Socket socket, byte[] data)
    {
        var sent = 0;
        while (sent < data.Length)
        {
            sent += socket.Send(data, sent, data.Length - sent, SocketFlags.None);
        }
    }

    public static void ReceiveExactly(Socket socket, byte[] into, int offset, int count)
    {
        while (count > 0)
        {
            var n = socket.Receive(into, offset, count, SocketFlags.None);
            if (n == 0)
            {
                throw new IOException("connection ended");
            }
            offset += n;
            count -= n;
        }
    }
}
