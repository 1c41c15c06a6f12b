using Engine.Core;
using Engine.Scenes;
using Engine.Storage;
using Engine.UI;
using Lua;
using Shell.App;
using Shell.Resources;
using Shell.Script;
using Shell.Tests.Script.Loading;
using Shell.Tests.Update;
using Shell.UI;

namespace Shell.Tests.Widgets;

/// <summary>The sample game's widget showcase, from its real packed scripts and templates on a real LuaJIT state.</summary>
[Collection("engine")]
public sealed class ShowcaseSampleTests : IDisposable
{
    private const string Content = "UIRoot/Canvas/Content/";

    private LuaManager? _lua;

    public void Dispose()
    {
        _lua?.Dispose();
        Provider.LuaMgr = null;
        Provider.ScriptRoot = null;
        Provider.ResVer = "0";
        LuaFileReader.Instance.ClearCode();
        LuaFileReader.Instance.Mode = LuaFileMode.PlainFiles;
    }

    private async Task<UpdateWorld> SamplePackage()
    {
        var w = await UpdateWorld.StartAsync();
        var art = Path.Combine(w.ContentDir, "Assets", "Art");
        Directory.Delete(Path.Combine(art, "_Lua"), recursive: true);
        SampleContent.CopyTree(Path.Combine("Assets", "Art"), art);
        w.Pack("7", builtin: true);
        w.StartPackage();
        var main = SceneObject.Find("GameEnter/Main")!;
        main.AddComponent<IResourcesManager>();
        _lua = main.AddComponent<LuaManager>();
        Provider.LuaMgr = _lua;
        Provider.ScriptRoot = main;
        LayoutReader.Build(SampleContent.GameScene, null, "Scenes/Game.json");
        var loading = SceneObject.FindComponent<GameSceneManager>()!;
        loading.SensitiveWordCdn = "http://127.0.0.1:1/SensitiveWord.json";
        loading.DoStart();
        return w;
    }

    [Fact]
    public async Task The_first_run_guide_masks_all_but_the_start_button_which_opens_the_arena_with_merging_numbers()
    {
        await using var w = await SamplePackage();
        w.RunUntil(() => w.Logged("Info:[sample] guide shown over the start button"));

        var screen = SceneObject.Find(Content + "FirstScreen")!;
        var mask = SceneObject.Find(Content + "FirstScreen/Guide/Mask")!.GetComponent<UserGuidance>()!;
        var start = SceneObject.Find(Content + "FirstScreen/Guide/Focus/StartButton")!;
        var hand = SceneObject.Find(Content + "FirstScreen/Guide/Hand")!;
        Assert.True(hand.ActiveSelf);
        Assert.Equal(start.Transform.Position.X, hand.Transform.Position.X, 3);
        Assert.Equal(start.Transform.Position.Y, hand.Transform.Position.Y, 3);
        Assert.True(mask.IsRaycastLocationValid(new(10, 10), null));

        start.GetComponent<Button>()!.Press();
        w.RunUntil(() => w.Logged("Info:[sample] arena shown"));
        Assert.Same(screen.Transform, start.Transform.Parent);
        Assert.False(screen.ActiveSelf);
        Assert.Null(SceneObject.Find(Content + "FirstScreen/Guide"));
        Assert.Equal("done", Settings.GetString("showcase.guide"));

        var hit = SceneObject.Find(Content + "Arena/Follow/Hit")!.GetComponent<Button>()!;
        hit.Press();
        hit.Press();
        hit.Press();
        var numbers = SceneObject.Find(Content + "Arena/Follow/Hit/Numbers")!.GetComponent<HUDText>()!;
        Assert.Equal(["-402"], numbers.Alive.Select(e => e.Text!.Text));
        Assert.Equal(3, SceneObject.Find(Content + "Arena/Follow/Hit/Sparks")!.GetComponent<HUDImage>()!.Alive.Count);
        w.RunUntil(() => SceneObject.Find(Content + "Arena/Follow")!.GetComponent<UIFollowTarget>()!.isVisible);
        Assert.True(SceneObject.Find(Content + "Arena/Coin")!.GetComponent<UIFrameAnim>()!.IsPlaying);

        SceneObject.Find(Content + "Arena/Back")!.GetComponent<Button>()!.Press();
        Assert.True(screen.ActiveSelf);
        Assert.DoesNotContain(w.Logs, l => l.StartsWith("Exception:", StringComparison.Ordinal) || l.Contains("[sample] exception", StringComparison.Ordinal));
    }
}
