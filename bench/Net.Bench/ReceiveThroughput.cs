using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Shell.Net;

namespace Net.Bench;

/// <summary>
/// Messages per second from a peer's socket to the consuming thread. The game client's figure
/// ends at its drained event queue: the consuming thread calls Update, as the main thread does,
/// until every message has reached its subscriber. One operation is one batch of
/// <see cref="MessagesFor"/> messages.
/// </summary>
[MemoryDiagnoser]
public class ReceiveThroughput
{
    private const int BatchBytes = 8 * 1024 * 1024;

    private Socket _listener = null!;
    private readonly List<IDisposable> _owned = [];
    private int _count;

    private GameClient _client = null!;
    private Sender _toClient = null!;
    private int _received;

    private Socket _plain = null!;
    private Sender _toPlain = null!;
    private readonly byte[] _sink = new byte[64 * 1024];
    private int _batchLength;

    private BlockingFramer _blocking = null!;
    private Sender _toBlocking = null!;

    private PipeFramer _pipe = null!;
    private Sender _toPipe = null!;

    private readonly Dictionary<int, (Network Engine, MessageProcessor Queue, Sender Peer)> _sliced = [];

    [Params(16, 256, 4096, 262144)]
    public int PayloadSize { get; set; }

    public static int MessagesFor(int payloadSize) => Wire.Batch(payloadSize, BatchBytes).Count;

    [GlobalSetup]
    public void Setup()
    {
        _listener = Wire.Listen();
        var (batch, count) = Wire.Batch(PayloadSize, BatchBytes);
        _count = count;
        _batchLength = batch.Length;

        var (client, clientPeer) = Wire.Game(_listener, 10);
        _client = client;
        _client.OnReceiveMessageEvent += (_, _) => _received++;
        _toClient = Own(new Sender(clientPeer, batch));
        _owned.Add(clientPeer);

        (_plain, var plainPeer) = Wire.Pair(_listener);
        _toPlain = Own(new Sender(plainPeer, batch));
        _owned.Add(_plain);
        _owned.Add(plainPeer);

        var (blocking, blockingPeer) = Wire.Pair(_listener);
        _blocking = new BlockingFramer(blocking);
        _toBlocking = Own(new Sender(blockingPeer, batch));
        _owned.Add(blocking);
        _owned.Add(blockingPeer);

        // The same engine and framer with other receive slices than the client's.
        foreach (var slice in new[] { 8 * 1024, 256 * 1024 })
        {
            var queue = new MessageProcessor();
            var settings = new ClientSettings(2, slice, Wire.Ip, Wire.Port(_listener), 0);
            var engine = new Network(settings, queue);
            engine.InitClient(settings);
            engine.Connect(settings);
            var slicedPeer = _listener.Accept();
            while (!queue.TryDequeueEvent(out _))
            {
                Thread.Yield();
            }
            _sliced[slice] = (engine, queue, Own(new Sender(slicedPeer, batch)));
            _owned.Add(slicedPeer);
        }

        var (piped, pipedPeer) = Wire.Pair(_listener);
        _pipe = new PipeFramer(piped);
        _toPipe = Own(new Sender(pipedPeer, batch));
        _owned.Add(piped);
        _owned.Add(pipedPeer);
    }

    private T Own<T>(T sender) where T : IDisposable
    {
        _owned.Add(sender);
        return sender;
    }

    [Benchmark(Description = "GameClient to drained queue")]
    public int GameClient()
    {
        var target = _received + _count;
        _toClient.Go();
        while (_received < target)
        {
            _client.Update();
        }
        _toClient.Wait();
        return _received;
    }

    [Benchmark(Description = "what-if: engine with 8 KiB slices (the client's before)")]
    public int NarrowSlices() => Sliced(8 * 1024);

    [Benchmark(Description = "what-if: engine with 256 KiB slices")]
    public int WideSlices() => Sliced(256 * 1024);

    private int Sliced(int slice)
    {
        var (_, queue, peer) = _sliced[slice];
        peer.Go();
        var left = _count;
        // The client node's drain loop, without the node.
        while (left > 0)
        {
            while (queue.CatchedEventCounts() >= 1)
            {
                if (queue.TryDequeueEvent(out var e) && e.Type == NetworkEventType.Receive)
                {
                    left--;
                }
            }
        }
        peer.Wait();
        return left;
    }

    [Benchmark(Description = "blocking receive, bytes only (floor)")]
    public int PlainReceive()
    {
        _toPlain.Go();
        var left = _batchLength;
        while (left > 0)
        {
            left -= _plain.Receive(_sink, 0, Math.Min(left, _sink.Length), SocketFlags.None);
        }
        _toPlain.Wait();
        return left;
    }

    [Benchmark(Baseline = true, Description = "blocking framer, 64 KiB, copies")]
    public int BlockingFramer()
    {
        _toBlocking.Go();
        var last = _blocking.Read(_count);
        _toBlocking.Wait();
        return last.Length;
    }

    [Benchmark(Description = "Pipelines framer, copies")]
    public int Pipelines()
    {
        _toPipe.Go();
        var last = _pipe.Read(_count);
        _toPipe.Wait();
        return last.Length;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Disconnect();
        foreach (var (engine, _, _) in _sliced.Values)
        {
            engine.Shutdown();
        }
        _sliced.Clear();
        _owned.ForEach(o => o.Dispose());
        _owned.Clear();
        _listener.Dispose();
    }
}
