using Engine.Core;
using Engine.Diagnostics;
using Engine.Scenes;
using Engine.UI;
using Shell.Resources;
using Shell.Tests.Script.Loading;

namespace Shell.Tests.Resources.Loading;

/// <summary>The game scene's loading screen built from the real scene file, in a headless engine, with the log recorded.</summary>
internal sealed class LoadingScreen : IDisposable
{
    private readonly LogHandler _onLog;

    public LoadingScreen()
    {
        Engine = new ShellEngine();
        _onLog = (condition, _, kind) =>
        {
            lock (Logs)
            {
                Logs.Add(kind + ":" + condition);
            }
        };
        Log.MessageReceived += _onLog;
        LayoutReader.Build(SampleContent.GameScene, null, "Scenes/Game.json");
        Manager = SceneObject.FindComponent<GameSceneManager>() ?? throw new InvalidOperationException("the game scene has no loading screen");
        Engine.Runtime.RunFrame();
    }

    public ShellEngine Engine { get; }

    public GameSceneManager Manager { get; }

    public Slider Bar => Manager.sliderProgress!;

    public TextLabel Label => Manager.labelProgress!;

    public List<string> Logs { get; } = [];

    public bool Logged(string entry)
    {
        lock (Logs)
        {
            return Logs.Contains(entry);
        }
    }

    /// <summary>Runs frames until the condition holds (HTTP replies arrive between frames).</summary>
    public void RunUntil(Func<bool> done, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("not done within " + seconds + " s; log: " + string.Join(" | ", Logs));
            }
            Engine.Runtime.RunFrame();
            Thread.Yield();
        }
    }

    public void Dispose()
    {
        Log.MessageReceived -= _onLog;
        Engine.Dispose();
    }
}
