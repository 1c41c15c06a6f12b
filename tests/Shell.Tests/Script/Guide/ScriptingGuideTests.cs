using System.Text.RegularExpressions;
using Engine.Audio;
using Engine.Core;
using Engine.Scenes;
using Lua;
using Shell.App;
using Shell.Resources;
using Shell.Script;
using Shell.Services;
using Shell.Tests.App;
using Shell.Tests.Resources.Loading;
using Shell.Tests.Script.Loading;
using Shell.Tests.Update;

namespace Shell.Tests.Script.Guide;

/// <summary>
/// The script author's guide (docs/scripting.md) holds: its surface table is the export list, its
/// Lua examples run in the sample game started from its real package, and what it says about the
/// order of the first calls is what the shell does.
/// </summary>
[Collection("engine")]
public sealed partial class ScriptingGuideTests : IDisposable
{
    private static readonly string GuidePath = Path.Combine(ShippedContent.Root, "docs", "scripting.md");

    private LuaManager? _lua;

    public void Dispose()
    {
        _lua?.Dispose();
        Provider.Development = false;
        Provider.LuaMgr = null;
        Provider.ScriptRoot = null;
        Provider.ResVer = "0";
        GlobalDefine.sensitiveList = null;
        LuaFileReader.Instance.ClearCode();
        LuaFileReader.Instance.Mode = LuaFileMode.PlainFiles;
    }

    [GeneratedRegex(@"^```lua\n(.*?)^```", RegexOptions.Singleline | RegexOptions.Multiline)]
    private static partial Regex LuaBlock();

    /// <summary>Every Lua example of the guide with the line it starts on.</summary>
    private static List<(int Line, string Code)> Examples()
    {
        var text = File.ReadAllText(GuidePath).ReplaceLineEndings("\n");
        return [.. LuaBlock().Matches(text).Select(m => (text[..m.Index].Count(c => c == '\n') + 2, m.Groups[1].Value))];
    }

    [Fact]
    public void The_surface_table_in_the_guide_is_the_export_list()
    {
        var guide = File.ReadAllText(GuidePath);
        var expected = SurfaceTable.ReplaceIn(guide, SurfaceTable.Markdown());
        Assert.True(expected == guide, "docs/scripting.md's surface table differs from the export list: run dotnet run --project tools/SurfaceDoc");
    }

    [Fact]
    public async Task Every_Lua_example_of_the_guide_runs_in_the_sample_game()
    {
        var examples = Examples();
        Assert.True(examples.Count >= 20, "examples found: " + examples.Count);
        await using var w = await UpdateWorld.StartAsync();
        var art = Path.Combine(w.ContentDir, "Assets", "Art");
        Directory.Delete(Path.Combine(art, "_Lua"), recursive: true);
        SampleContent.CopyTree(Path.Combine("Assets", "Art"), art);
        SampleContent.CopyTree("SensitiveWord", Path.Combine(w.ContentDir, "SensitiveWord"));
        w.Pack("7", builtin: true);
        w.StartPackage();
        AudioRoot();
        var main = SceneObject.Find("GameEnter/Main")!;
        main.AddComponent<IResourcesManager>();
        _lua = main.AddComponent<LuaManager>();
        Provider.LuaMgr = _lua;
        Provider.ScriptRoot = main;
        LayoutReader.Build(SampleContent.GameScene, null, "Scenes/Game.json");
        var screen = SceneObject.FindComponent<GameSceneManager>()!;
        screen.SensitiveWordCdn = w.Cdn.BaseUrl + "rlm07/AndroidSensitiveWord/SensitiveWord.json";
        Engine.Storage.Settings.SetString("showcase.guide", "done");
        screen.DoStart();
        w.RunUntil(() => w.Logged("Info:[sample] first screen shown, resource version 7") && GlobalDefine.sensitiveList is not null);

        // Scripts run inside a frame (a relay, a callback), so the examples do too.
        var before = w.Logs.Count;
        var runner = new SceneObject("GuideExamples").AddComponent<ExampleRunner>();
        runner.State = _lua.State!;
        runner.Examples = examples;
        w.RunUntil(() => runner.Done, 10);
        Assert.True(runner.Failures.Count == 0, string.Join("\n", runner.Failures));
        w.RunUntil(() => Engine.Tweening.Tweens.ActiveCount == 0 && SceneObject.Find("UIRoot/Canvas/Content/FirstScreen(Clone)") is null, 10);
        w.Engine.RunFrames(30);
        var failures = w.Logs.Skip(before).Where(l => l.StartsWith("Error:", StringComparison.Ordinal) || l.StartsWith("Exception:", StringComparison.Ordinal)).ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    // The boot scene's audio root, as Init.json has it: the music and the two button sources.
    private static void AudioRoot()
    {
        var audio = new SceneObject("AudioMgr");
        audio.Transform.SetParent(SceneObject.Find("GameEnter")!.Transform);
        foreach (var name in new[] { "Music", "ButtonClicked", "ButtonClose" })
        {
            var source = new SceneObject(name);
            source.Transform.SetParent(audio.Transform);
            source.AddComponent<AudioSource>();
        }
        audio.AddComponent<AudioMgr>();
    }

    [Fact]
    public void Update_is_relayed_before_Start_as_the_guide_says()
    {
        using var screen = new LoadingScreen();
        Provider.Development = true;
        Directory.CreateDirectory(LuaConst.luaResDir);
        File.WriteAllText(Path.Combine(LuaConst.luaResDir, "Init.lua"), """
            frames = 0
            function Update() frames = frames + 1 end
            function Start() framesAtStart = frames end
            """);
        var host = new SceneObject("ScriptRoot");
        _lua = host.AddComponent<LuaManager>();
        host.AddComponent<FrameRelay>();
        Provider.LuaMgr = _lua;
        Provider.ScriptRoot = host;
        screen.Manager.SensitiveWordCdn = "http://127.0.0.1:1/SensitiveWord.json";
        screen.Manager.DoStart();
        screen.RunUntil(() => _lua.State?.GetGlobal("framesAtStart") is not null);
        Assert.InRange(Convert.ToDouble(_lua.State!.GetGlobal("framesAtStart"), System.Globalization.CultureInfo.InvariantCulture), 20, 40);
    }

    /// <summary>Runs the guide's examples in its first frame, each as its own chunk named after the guide.</summary>
    private sealed class ExampleRunner : Component
    {
        public LuaState? State;
        public List<(int Line, string Code)> Examples = [];
        public List<string> Failures = [];
        public bool Done;

        protected override void OnFrame()
        {
            if (Done)
            {
                return;
            }
            Done = true;
            foreach (var (line, code) in Examples)
            {
                try
                {
                    // Blank lines in front, so that Lua's line numbers are the guide's.
                    State!.DoString(new string('\n', line - 1) + code, "=scripting.md");
                }
                catch (LuaException ex)
                {
                    Failures.Add("the example at docs/scripting.md:" + line + " fails: " + ex.Message);
                }
            }
        }
    }

    /// <summary>Relays each frame to the scripts as the shell's entry component does.</summary>
    private sealed class FrameRelay : Component
    {
        protected override void OnFrame() => LuaCaller.Instance.CallGameUpdate();
    }
}
