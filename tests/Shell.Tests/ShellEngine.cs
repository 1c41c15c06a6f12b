using Engine.Runtime;

namespace Shell.Tests;

/// <summary>A headless engine run for shell tests: stepped clock, throwaway folders, layouts given inline.</summary>
public sealed class ShellEngine : IDisposable
{
    public ShellEngine(double step = 1.0 / 60.0, Engine.Input.IInputSource? input = null)
    {
        Folder = Directory.CreateTempSubdirectory("shell-test-").FullName;
        Runtime = new EngineRuntime(new EngineOptions
        {
            Headless = true,
            Backend = new Engine.Rendering.NullBackend(),
            FixedFrameStep = step,
            PersistentDataPath = Path.Combine(Folder, "persistent"),
            DataPath = Path.Combine(Folder, "data"),
            LogToFile = false,
            Input = input,
        });
    }

    public string Folder { get; }

    public EngineRuntime Runtime { get; }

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
