using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Lua;
using Shell.Script;
using Shell.Net;

using Net.Bench;

namespace Session.Bench;

/// <summary>
/// Messages per second from a peer's socket to the scripts' hands: the session's figure ends
/// when <see cref="GameSession.GetProtocols"/> has returned every message, the consuming thread
/// calling Update and GetProtocols as the scripts do each frame. One operation is one batch of
/// <see cref="MessagesFor"/> messages; the plain receivers read the same batch.
/// </summary>
[MemoryDiagnoser]
public class ReceiveThroughput
{
    private const int BatchBytes = 8 * 1024 * 1024;

    private Socket _listener = null!;
    private readonly List<IDisposable> _owned = [];
    private int _count;

    private GameSession _session = null!;
    private FreshSender _toSession = null!;

    private LuaState _state = null!;
    private LuaFunction _drain = null!;
    private RawReader _raw = null!;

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

        _session = GameSession.Instance;
        Wire.Connect(_session, Wire.Port(_listener));
        var sessionPeer = _listener.Accept();
        sessionPeer.NoDelay = true;
        // Its own copy, stamped afresh after each sending: these rows hand every payload to Lua.
        _toSession = Own(new FreshSender(sessionPeer, batch.ToArray(), PayloadSize, count));
        _owned.Add(sessionPeer);

        // The same session read the way a script reads it: Update, GetProtocols and each Data as
        // a Lua string, once per call as the scripts do once per frame.
        _state = new LuaState(new LuaFileReader());
        ExportedClasses.Register(_state);
        _state.SetGlobal("session", _session);
        _state.DoString("""
            function drain()
              session:Update()
              local list = session:GetProtocols()
              local n = list.Count
              local bytes = 0
              for i = 0, n - 1 do
                bytes = bytes + #list[i].Data
              end
              return n
            end
            """, "bench");
        _drain = _state.GetFunction("drain")!;
        _state.Collect();
        _raw = new RawReader(_session, _state.MemoryInUse);

        _client = Wire.Client(_listener);
        _client.OnReceiveMessageEvent += (_, _) => _received++;
        var clientPeer = _listener.Accept();
        clientPeer.NoDelay = true;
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

    /// <summary>
    /// Collects the garbage of whatever ran before, in .NET and in both Lua states, so that a row
    /// is not charged for another's.
    /// </summary>
    public void CollectGarbage()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        _state.Collect();
        _raw.Collect();
    }

    [Benchmark(Description = "GameSession to GetProtocols")]
    public int Session()
    {
        _toSession.Go();
        var left = _count;
        var last = 0;
        while (left > 0)
        {
            _session.Update();
            var batch = _session.GetProtocols();
            left -= batch.Count;
            if (batch.Count > 0)
            {
                last = batch[^1].Data.Length;
            }
        }
        _toSession.Wait();
        return last;
    }

    [Benchmark(Description = "GameSession read by a Lua script")]
    public int Script()
    {
        _toSession.Go();
        var left = _count;
        while (left > 0)
        {
            left -= _drain.Invoke<int>();
        }
        _toSession.Wait();
        return left;
    }

    [Benchmark(Description = "the same loop in raw LuaJIT, no binding (floor)")]
    public int RawScript()
    {
        _toSession.Go();
        var left = _count;
        while (left > 0)
        {
            left -= _raw.Drain();
        }
        _toSession.Wait();
        return left;
    }

    [Benchmark(Description = "GameClient to drained queue (the layer below)")]
    public int Client()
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
        _session.Dispose();
        _drain.Dispose();
        _state.Dispose();
        _raw.Dispose();
        _client.Disconnect();
        _owned.ForEach(o => o.Dispose());
        _owned.Clear();
        _listener.Dispose();
    }
}
