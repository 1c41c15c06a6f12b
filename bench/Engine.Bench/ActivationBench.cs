using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Bench;

/// <summary>
/// Cost of one headless frame in which a tree of N live components is switched off and on again:
/// every component leaves and re-enters the lists of the callbacks it takes.
/// </summary>
[MemoryDiagnoser]
public class ActivationBench
{
    private EngineRuntime? _runtime;
    private SceneObject? _root;
    private string _dir = "";

    [Params(100, 1000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("activation-bench-").FullName;
        _runtime = new EngineRuntime(new EngineOptions
        {
            Headless = true,
            Backend = new NullBackend(),
            FixedFrameStep = 1.0 / 60.0,
            PersistentDataPath = _dir,
            LogToFile = false,
        });
        _root = new SceneObject("Root");
        for (var i = 0; i < Components; i++)
        {
            var o = new SceneObject("C" + i);
            o.Transform.SetParent(_root.Transform);
            o.AddComponent<FrameLoopBench.Busy>();
        }
        _runtime.RunFrames(2);
    }

    [Benchmark]
    public void ToggleAndFrame()
    {
        _root!.SetActive(false);
        _root.SetActive(true);
        _runtime!.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
