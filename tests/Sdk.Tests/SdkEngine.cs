using Engine.Display;
using Engine.Runtime;
using Sdk.Quick;

namespace Sdk.Tests;

/// <summary>A headless engine run with a stepped clock and throwaway folders; the SDK stand-ins start afresh.</summary>
public sealed class SdkEngine : IDisposable
{
    /// <param name="window">Draw into a real (hidden) window, which needs a display server such as Xvfb.</param>
    public SdkEngine(DeviceProfile? device = null, Engine.Input.IInputSource? input = null, bool window = false)
    {
        Assert.True(!window || Engine.Rendering.RaylibBackend.DisplayAvailable, "this test draws: run it with a display (test.sh runs under Xvfb)");
        Folder = Directory.CreateTempSubdirectory("sdk-test-").FullName;
        QuickSDK.Reset();
        Runtime = new EngineRuntime(new EngineOptions
        {
            Headless = true,
            Backend = window ? new Engine.Rendering.RaylibBackend(hidden: true) : new Engine.Rendering.NullBackend(),
            FixedFrameStep = 1.0 / 60.0,
            PersistentDataPath = Path.Combine(Folder, "persistent"),
            DataPath = Path.Combine(Folder, "data"),
            LogToFile = false,
            Device = device ?? DeviceProfile.Default,
            Input = input,
        });
        Engine.Diagnostics.Log.MessageReceived += (condition, stack, kind) => LogLines.Add(condition);
    }

    public string Folder { get; }

    public EngineRuntime Runtime { get; }

    /// <summary>Every log line written on the main thread during the run.</summary>
    public List<string> LogLines { get; } = [];

    public void Dispose()
    {
        Runtime.Dispose();
        QuickSDK.Reset();
        SdkStandIns.Uninstall();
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
