using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Shell.Net;

namespace Net.Bench;

/// <summary>
/// Round trip of a 64-byte payload to an echoing peer and back. Sends leave from the sending
/// thread, which a queued message wakes from its idle pause (10 ms at most in the game); interval
/// 0 (a thread that never parks) and plain sockets show what the wire itself costs.
/// </summary>
public class EchoRoundTrip
{
    private Socket _listener = null!;
    private readonly List<IDisposable> _owned = [];
    private readonly byte[] _frame = Protocol.SerializeWithLength(1, new byte[64]);

    private GameClient _game = null!;
    private GameClient _eager = null!;
    private int _gameReceived;
    private int _eagerReceived;

    private Socket _plain = null!;
    private BlockingFramer _plainFramer = null!;

    [GlobalSetup]
    public void Setup()
    {
        _listener = Wire.Listen();
        (_game, var gamePeer) = Wire.Game(_listener, 10);
        _game.OnReceiveMessageEvent += (_, _) => _gameReceived++;
        Echo(gamePeer);
        (_eager, var eagerPeer) = Wire.Game(_listener, 0);
        _eager.OnReceiveMessageEvent += (_, _) => _eagerReceived++;
        Echo(eagerPeer);
        (_plain, var plainPeer) = Wire.Pair(_listener);
        _plainFramer = new BlockingFramer(_plain);
        _owned.Add(_plain);
        Echo(plainPeer);
    }

    private void Echo(Socket peer)
    {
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

    [Benchmark(Description = "GameClient, 10 ms interval (the game's)")]
    public int Game()
    {
        var target = _gameReceived + 1;
        _game.Send(_frame);
        while (_gameReceived < target)
        {
            _game.Update();
        }
        return _gameReceived;
    }

    [Benchmark(Description = "GameClient, interval 0")]
    public int Eager()
    {
        var target = _eagerReceived + 1;
        _eager.Send(_frame);
        while (_eagerReceived < target)
        {
            _eager.Update();
        }
        return _eagerReceived;
    }

    [Benchmark(Baseline = true, Description = "blocking sockets")]
    public int Plain()
    {
        Wire.SendAll(_plain, _frame);
        return _plainFramer.Read(1).Length;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _game.Disconnect();
        _eager.Disconnect();
        _owned.ForEach(o => o.Dispose());
        _owned.Clear();
        _listener.Dispose();
    }
}
