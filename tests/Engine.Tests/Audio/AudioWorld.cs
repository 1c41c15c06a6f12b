using Engine.Audio;
using Engine.Core;
using Engine.Runtime;

namespace Engine.Tests.Audio;

/// <summary>A headless engine on a clock the test moves, on the silent output, with a throwaway data folder.</summary>
public sealed class AudioWorld : IDisposable
{
    public AudioWorld()
    {
        AudioDevice.UseSilentOutput();
        Folder = Directory.CreateTempSubdirectory("audio-test-").FullName;
        Runtime = new EngineRuntime(new EngineOptions
        {
            Headless = true,
            Backend = new Engine.Rendering.NullBackend(),
            Clock = Clock,
            PersistentDataPath = Folder,
            DataPath = Folder,
            LogToFile = false,
        });
        Runtime.RunFrame();
    }

    public ManualClock Clock { get; } = new();

    public string Folder { get; }

    public EngineRuntime Runtime { get; }

    /// <summary>Moves the clock on and runs one frame.</summary>
    public void Frame(double seconds)
    {
        Clock.Advance(seconds);
        Runtime.RunFrame();
    }

    public AudioSource Source(AudioClip? clip = null, string name = "Source")
    {
        var source = new SceneObject(name).AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Engine.Diagnostics.Log.Reset();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
