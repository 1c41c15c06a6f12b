using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Shell.Services;

namespace Services.Bench;

/// <summary>
/// One frame's timer check with 10,000 live timers of each kind: the manager against a
/// priority-queue baseline and against the linear lists first written. Idle: nothing is due;
/// Firing: 100 of each kind fire every frame. The clock advances 1/60 s a frame.
/// Run: dotnet run -c Release --project bench/Services.Bench -- --filter '*TimerFrameBench*'
/// </summary>
[Config(typeof(InProcessConfig))]
[MemoryDiagnoser]
public class TimerFrameBench
{
    private const int PerKind = 10_000;
    private readonly ManualClock _clock = new();
    private EngineRuntime? _runtime;
    private TimerManager? _manager;
    private QueueTimers? _queue;
    private LinearTimers? _linear;
    private string _dir = "";
    private int _fired;

    [Params(false, true)]
    public bool Firing { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("services-bench-").FullName;
        _runtime = new EngineRuntime(new EngineOptions
        {
            Headless = true,
            Backend = new NullBackend(),
            Clock = _clock,
            PersistentDataPath = _dir,
            DataPath = _dir,
            LogToFile = false,
        });
        _manager = new SceneObject("Timers").AddComponent<TimerManager>();
        _queue = new QueueTimers();
        _linear = new LinearTimers();
        Action cb = () => _fired++;
        for (var i = 0; i < PerKind; i++)
        {
            // Firing: 100 frames (or 100 frames' time) apart, staggered, so 1 % fire in each frame.
            var frames = Firing ? 100 : 1_000_000_000;
            var ms = Firing ? 100 * 1000f / 60 : 3.6e9f;
            _manager.CreateTimer(cb, ms + i % 100 * 1000f / 60, 0, TimerType.Millisecond);
            _manager.CreateFrameTimer(cb, frames + i % 100, 0);
            _queue.CreateTimer(cb, ms + i % 100 * 1000.0 / 60);
            _queue.CreateFrameTimer(cb, frames + i % 100);
            _linear.CreateTimer(cb, ms + i % 100 * 1000f / 60, 0);
            _linear.CreateFrameTimer(cb, frames + i % 100, 0);
        }
        // Past the first check (activation) and into the steady state.
        for (var i = 0; i < 200; i++)
        {
            Step();
        }
    }

    [Benchmark(Baseline = true)]
    public void PriorityQueue()
    {
        _clock.Advance(1.0 / 60);
        _queue!.Tick();
    }

    [Benchmark]
    public void Manager()
    {
        _clock.Advance(1.0 / 60);
        _manager!.Tick();
    }

    [Benchmark]
    public void LinearLists()
    {
        _clock.Advance(1.0 / 60);
        _linear!.Tick();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private void Step()
    {
        _clock.Advance(1.0 / 60);
        _queue!.Tick();
        _manager!.Tick();
        _linear!.Tick();
    }
}
