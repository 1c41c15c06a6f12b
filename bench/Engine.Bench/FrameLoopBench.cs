using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Bench;

/// <summary>Cost of one headless frame with N live components that take every per-frame callback.</summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    private EngineRuntime? _runtime;
    private string _dir = "";

    [Params(0, 1000, 10000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("frame-bench-").FullName;
        _runtime = new EngineRuntime(new EngineOptions
        {
            Headless = true,
            Backend = new NullBackend(),
            FixedFrameStep = 1.0 / 60.0,
            PersistentDataPath = _dir,
            LogToFile = false,
        });
        var root = new SceneObject("Root");
        for (var i = 0; i < Components; i++)
        {
            var o = new SceneObject("C" + i);
            o.Transform.SetParent(root.Transform);
            o.AddComponent<Busy>();
        }
        _runtime.RunFrames(2);
    }

    [Benchmark]
    public void Frame() => _runtime!.RunFrame();

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    public sealed class Busy : Component
    {
        public int N;

        protected override void OnPhysicsStep() => N++;

        protected override void OnFrame() => N++;

        protected override void OnAfterFrame() => N++;
    }
}
