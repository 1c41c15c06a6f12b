using Engine.Runtime;

namespace Engine.Tests;

/// <summary>A headless engine run with a stepped clock and a throwaway data folder.</summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture(double step = 1.0 / 60.0, Engine.Input.IInputSource? input = null)
    {
        Folder = Directory.CreateTempSubdirectory("engine-test-").FullName;
        Runtime = new EngineRuntime(new EngineOptions
        {
            Headless = true,
            Backend = new Engine.Rendering.NullBackend(),
            FixedFrameStep = step,
            PersistentDataPath = Folder,
            DataPath = Folder,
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
