using System.Reflection;
using Engine.Assets;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Runtime;
using Engine.UI;
using Shell.App;
using Shell.Startup;
using Shell.Tests.Startup;
using Shell.UI;

namespace Shell.Tests.Widgets;

/// <summary>The end-of-frame calls, the restart request and the screen capture of the utility object.</summary>
[Collection("engine")]
public sealed class ToUIExtensionRoutineTests
{
    private readonly ToUIExtension _ext = new();

    private sealed class CallsDuringFrame : Component
    {
        public Action? During { get; set; }

        protected override void OnFrame()
        {
            During?.Invoke();
            During = null;
        }
    }

    [Fact]
    public void The_end_of_frame_calls_run_at_the_end_of_the_frame_they_were_asked_in()
    {
        using var engine = new ShellEngine();
        using var host = new RoutineHost();
        var exceptions = new List<string>();
        Log.MessageReceived += (c, _, kind) =>
        {
            if (kind == LogKind.Exception)
            {
                exceptions.Add(c);
            }
        };
        var calls = new List<string>();
        var asker = new SceneObject("Asker").AddComponent<CallsDuringFrame>();
        long askedIn = -1;
        asker.During = () =>
        {
            askedIn = Time.FrameCount;
            _ext.ToWaitEndFrame(() => calls.Add("wait " + Time.FrameCount));
            _ext.YieldFrame(() => calls.Add("yield " + Time.FrameCount));
            _ext.ToWaitEndFrame(null);
        };
        var cor = _ext.YieldFrameCor(() => calls.Add("cor " + Time.FrameCount));
        engine.Runtime.RunFrames(3);
        Assert.Equal(["wait " + askedIn, "yield " + askedIn], calls);

        // The routine given back is not started; started, it calls at that frame's end.
        host.Main.StartRoutine(cor);
        engine.Runtime.RunFrame();
        Assert.Equal("cor " + Time.FrameCount, calls[^1]);

        Assert.Empty(exceptions);
        _ext.YieldFrame(null!);
        engine.Runtime.RunFrame();
        Assert.Single(exceptions);
        Assert.Contains("callback", exceptions[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_routine_starter_the_routines_cannot_start()
    {
        using var engine = new ShellEngine();
        var saved = Provider.RoutineStarter;
        Provider.RoutineStarter = null;
        try
        {
            Assert.Throws<InvalidOperationException>(() => _ext.ToWaitEndFrame(() => { }));
        }
        finally
        {
            Provider.RoutineStarter = saved;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_restart_runs_the_procedure_at_once_in_the_game_scene_and_after_loading_it_elsewhere(bool inGame)
    {
        using var engine = new ShellEngine();
        var catalog = engine.Runtime.SceneManager.Catalog;
        catalog.Add("Init", """{ "objects": [ { "name": "Boot" } ] }""");
        catalog.Add("Game", """{ "objects": [ { "name": "UIRoot" } ] }""");
        engine.Runtime.SceneManager.LoadNow(inGame ? "Game" : "Init");
        var saved = Provider.RoutineStarter;
        // No Main: the procedure logs that it cannot tear down, which is all this test needs to see.
        Provider.RoutineStarter = null;
        var lines = new List<string>();
        Log.MessageReceived += (c, _, _) => lines.Add(c);
        ProcedureMgr.Instance.Dispose();
        ProcedureMgr.Instance.AddProcedure<RestartGame>();
        try
        {
            _ext.RestartGame();
            Assert.Equal(inGame, ProcedureMgr.Instance.Current is RestartGame);
            engine.Runtime.RunFrames(3);
            Assert.IsType<RestartGame>(ProcedureMgr.Instance.Current);
            Assert.Equal("Game", Engine.Scenes.Scenes.ActiveScene.Name);
            Assert.Single(lines, l => l.StartsWith("---- Restar Game", StringComparison.Ordinal));
        }
        finally
        {
            ProcedureMgr.Instance.Dispose();
            Provider.RoutineStarter = saved;
        }
    }

    // The engine frees a released GPU copy at its next sweep; asked to, or already gone, counts as freed.
    private static bool OnGpu(Texture t) =>
        typeof(Texture).GetProperty("GpuOwner", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(t) is not null
        && !(bool)typeof(Texture).GetProperty("GpuReleaseRequested", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(t)!;

    [NeedsDisplayFact]
    public void Each_capture_replaces_the_last_one_which_is_freed_and_a_destroyed_image_keeps_none()
    {
        var folder = Directory.CreateTempSubdirectory("capture-test-").FullName;
        var runtime = new EngineRuntime(new EngineOptions
        {
            Headless = true,
            FixedFrameStep = 1.0 / 60.0,
            PersistentDataPath = folder,
            DataPath = folder,
            LogToFile = false,
        });
        try
        {
            using var host = new RoutineHost();
            var canvas = new SceneObject("Canvas", rect: true).AddComponent<Canvas>();
            var bg = new SceneObject("BG", rect: true);
            bg.Transform.SetParent(canvas.Transform);
            bg.RectTransform!.Stretch();
            bg.AddComponent<Image>().Color = new Color(0.2f, 0.4f, 0.8f, 1f);
            var shot = new SceneObject("Shot", rect: true);
            shot.Transform.SetParent(canvas.Transform);
            shot.RectTransform!.SizeDelta = new System.Numerics.Vector2(270, 480);
            var raw = shot.AddComponent<RawImage>();
            var frame = new SceneObject("Frame", rect: true);
            frame.Transform.SetParent(shot.Transform);
            frame.SetActive(false);
            runtime.RunFrames(3);

            _ext.CapScreenToRawImage(raw);
            runtime.RunFrame();
            var first = raw.Texture!;
            Assert.NotNull(first);
            Assert.True(frame.ActiveSelf);
            Assert.Equal((Engine.Display.Screen.Width, Engine.Display.Screen.Height), (first.Width, first.Height));
            // The captured screen holds the background's blue.
            var mid = first.GetPixel(first.Width / 8, first.Height / 2);
            Assert.True(mid.B > 0.7f && mid.R < 0.3f, "captured " + mid);
            runtime.RunFrames(2);
            Assert.True(OnGpu(first));

            _ext.CapScreenToRawImage(raw);
            runtime.RunFrames(2);
            var second = raw.Texture!;
            Assert.NotSame(first, second);
            Assert.False(OnGpu(first), "the replaced capture still holds its GPU texture");
            Assert.True(OnGpu(second));

            // A texture the scripts put there is theirs: the next capture leaves it alone.
            var theirs = Texture.Solid(Color.White, 4, 4);
            raw.Texture = theirs;
            runtime.RunFrames(2);
            _ext.CapScreenToRawImage(raw);
            runtime.RunFrames(2);
            Assert.True(OnGpu(theirs));

            var gone = new SceneObject("Gone", rect: true);
            gone.Transform.SetParent(canvas.Transform);
            var goneRaw = gone.AddComponent<RawImage>();
            _ext.CapScreenToRawImage(goneRaw);
            SceneObject.DestroyNow(gone);
            runtime.RunFrame();
            Assert.Null(goneRaw.Texture);
        }
        finally
        {
            runtime.Dispose();
            Log.Reset();
            Directory.Delete(folder, recursive: true);
        }
    }
}
