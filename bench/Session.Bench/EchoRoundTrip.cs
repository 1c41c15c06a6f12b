using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using DevServer.Game;
using DevServer.Game.Proto;
using Google.Protobuf;
using Shell.Net;

using Net.Bench;

namespace Session.Bench;

/// <summary>
/// Round trip of a 64-byte payload through the session: SendProtocol, the peer's echo, then Update
/// and GetProtocols until it is back. The session's sending thread is woken by each message from
/// its idle pause; the sample server's protobuf echo adds its envelope; plain blocking sockets
/// show what the wire itself costs.
/// </summary>
public class EchoRoundTrip
{
    private Socket _listener = null!;
    private readonly List<IDisposable> _owned = [];
    private readonly byte[] _payload = new byte[64];
    private byte[] _request = [];
    private GameSession _session = null!;
    private GameServer? _server;

    private Socket _plain = null!;
    private BlockingFramer _plainFramer = null!;
    private byte[] _frame = [];

    [GlobalSetup(Target = nameof(Session))]
    public void SetupSession()
    {
        _listener = Wire.Listen();
        _session = GameSession.Instance;
        Wire.Connect(_session, Wire.Port(_listener));
        Echo(_listener.Accept());
    }

    [GlobalSetup(Target = nameof(SampleServer))]
    public void SetupSampleServer()
    {
        _listener = Wire.Listen();
        _server = new GameServer();
        _server.Start(IPAddress.Loopback, 0);
        _session = GameSession.Instance;
        Wire.Connect(_session, _server.Port);
        _request = new Envelope { Id = (int)MsgId.EchoReq, Seq = 1, Body = new Echo { Data = ByteString.CopyFrom(_payload) }.ToByteString() }.ToByteArray();
    }

    [GlobalSetup(Target = nameof(Plain))]
    public void SetupPlain()
    {
        _listener = Wire.Listen();
        (_plain, var peer) = Wire.Pair(_listener);
        _plainFramer = new BlockingFramer(_plain);
        _owned.Add(_plain);
        _frame = Protocol.SerializeWithLength(1, _payload);
        Echo(peer);
    }

    private void Echo(Socket peer)
    {
        peer.NoDelay = true;
        _owned.Add(peer);
        new Thread(() =>
        {
            var framer = new BlockingFramer(peer);
            try
            {
                while (true)
                {
                    Wire.SendAll(peer, Protocol.SerializeWithLength(1, framer.Read(1)));
                }
            }
            catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException)
            {
            }
        }) { IsBackground = true, Name = "bench-echo" }.Start();
    }

    private int RoundTrip(byte[] message)
    {
        _session.SendProtocol(1, message);
        while (true)
        {
            _session.Update();
            var batch = _session.GetProtocols();
            if (batch.Count > 0)
            {
                return batch[0].Data.Length;
            }
        }
    }

    [Benchmark(Description = "GameSession, raw echo peer")]
    public int Session() => RoundTrip(_payload);

    [Benchmark(Description = "GameSession, sample server's ECHO_REQ")]
    public int SampleServer() => RoundTrip(_request);

    [Benchmark(Baseline = true, Description = "blocking sockets")]
    public int Plain()
    {
        Wire.SendAll(_plain, _frame);
        return _plainFramer.Read(1).Length;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameSession.Instance.Dispose();
        _server?.Stop();
        _server = null;
        _owned.ForEach(o => o.Dispose());
        _owned.Clear();
        _listener.Dispose();
    }
}
