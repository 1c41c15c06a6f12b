using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Shell.Services;

namespace Services.Bench;

/// <summary>
/// Sound effects: one PlayEffect on a pool of 32 sources once the clip is loaded (goal: nothing
/// allocated per call), and one whole frame of the loop with 32 effects playing against the same
/// frame with none (goal: well inside 16.7 ms). Drawn through the hidden window when a display
/// server runs. Where the machine has no sound device the sources run on the silent output.
/// Run: xvfb-run -a dotnet run -c Release --project bench/Services.Bench -- --filter '*EffectBench*'
/// </summary>
[Config(typeof(InProcessConfig))]
[MemoryDiagnoser]
public class EffectBench
{
    private const int Sources = 32;
    private EngineRuntime? _runtime;
    private AudioMgr? _mgr;
    private AudioClip? _clip;
    private AudioClip? _loop;
    private AudioSource[] _pool = [];
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("effect-bench-").FullName;
        _runtime = new EngineRuntime(new EngineOptions
        {
            Headless = true,
            Backend = RaylibBackend.DisplayAvailable ? new RaylibBackend(hidden: true) : new NullBackend(),
            FixedFrameStep = 1.0 / 60,
            PersistentDataPath = _dir,
            DataPath = _dir,
            LogToFile = false,
        });
        Console.WriteLine("// " + (RaylibBackend.DisplayAvailable ? "hidden window" : "no display") + ", " + (AudioDevice.IsSilent ? "silent output" : "sound device"));
        _clip = AudioClip.Decode(Tone(0.25), "bench/hit.wav");
        _loop = AudioClip.Decode(Tone(2), "bench/loop.wav");
        var root = new SceneObject("Audio");
        _pool = new AudioSource[Sources];
        for (var i = 0; i < Sources; i++)
        {
            var go = new SceneObject("E" + i);
            go.Transform.SetParent(root.Transform);
            _pool[i] = go.AddComponent<AudioSource>();
        }
        _mgr = root.AddComponent<AudioMgr>();
        _mgr.sourcePool = [.. _pool];
        _runtime.RunFrames(3);
    }

    [Benchmark]
    public void PlayEffect() => _mgr!.PlayEffect(_clip, false, 1f, 1f);

    [Benchmark(Baseline = true)]
    public void FrameSilent()
    {
        foreach (var s in _pool)
        {
            if (s.IsPlaying)
            {
                s.Stop();
            }
        }
        _runtime!.RunFrame();
    }

    [Benchmark]
    public void Frame32Effects()
    {
        foreach (var s in _pool)
        {
            if (!s.IsPlaying)
            {
                s.Clip = _loop;
                s.Loop = true;
                s.Play();
            }
        }
        _runtime!.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private static byte[] Tone(double seconds, int rate = 44100)
    {
        var frames = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + frames * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 2);
        for (var i = 0; i < frames; i++)
        {
            w.Write((short)(Math.Sin(i * 0.05) * 8000));
        }
        w.Flush();
        return ms.ToArray();
    }
}
