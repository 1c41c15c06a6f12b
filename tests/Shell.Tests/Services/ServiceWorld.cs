using Engine.Audio;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Runtime;

namespace Shell.Tests.Services;

/// <summary>A headless engine on a clock the test moves (real time and frames), on the silent audio output, with the log kept.</summary>
public sealed class ServiceWorld : IDisposable
{
    public ServiceWorld(double startSeconds = 0)
    {
        AudioDevice.UseSilentOutput();
        Clock.Advance(startSeconds);
        Folder = Directory.CreateTempSubdirectory("services-test-").FullName;
        Runtime = new EngineRuntime(new EngineOptions
        {
            Headless = true,
            Backend = new Engine.Rendering.NullBackend(),
            Clock = Clock,
            PersistentDataPath = Folder,
            DataPath = Folder,
            LogToFile = false,
        });
        Log.MessageReceived += Keep;
    }

    public ManualClock Clock { get; } = new();

    public string Folder { get; }

    public EngineRuntime Runtime { get; }

    public List<string> Logs { get; } = [];

    /// <summary>Moves the real-time clock on by ms milliseconds, then runs one frame.</summary>
    public void Frame(double ms = 0)
    {
        Clock.Advance(ms / 1000.0);
        Runtime.RunFrame();
    }

    public void Frames(int n, double msEach)
    {
        for (var i = 0; i < n; i++)
        {
            Frame(msEach);
        }
    }

    public T Add<T>(string name) where T : Component, new() => new SceneObject(name).AddComponent<T>();

    public void Dispose()
    {
        Log.MessageReceived -= Keep;
        Runtime.Dispose();
        Log.Reset();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Keep(string condition, string stackTrace, LogKind kind) => Logs.Add(kind + ":" + condition);
}
