using Engine.Core;
using Engine.Scenes;
using Engine.Storage;
using Engine.UI;
using Lua;
using Sdk;
using Sdk.Quick;
using Shell.App;
using Shell.Resources;
using Shell.Script;
using Shell.Sdk;
using Shell.Tests.Script.Loading;
using Shell.Tests.Update;
using Shell.UI;

namespace Shell.Tests.Widgets;

/// <summary>The sample game's first-run guide and arena in its lobby, from its real packed scripts and templates on a real LuaJIT state.</summary>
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
        QuickController.Instance = null;
        QuickSDK.Reset();
    }

    private async Task<UpdateWorld> SamplePackage()
    {
        var w = await UpdateWorld.StartAsync();
        var art = Path.Combine(w.ContentDir, "Assets", "Art");
        Directory.Delete(Path.Combine(art, "_Lua"), recursive: true);
        SampleContent.CopyTree(Path.Combine("Assets", "Art"), art);
        w.Pack("7", builtin: true);
        w.StartPackage();
        // Pools of an earlier test's engine hold objects that engine took with it.
        PoolManager.Instance.Dispose();
        var main = SceneObject.Find("GameEnter/Main")!;
        main.AddComponent<IResourcesManager>();
        _lua = main.AddComponent<LuaManager>();
        Provider.LuaMgr = _lua;
        Provider.ScriptRoot = main;
        LayoutReader.Build(SampleContent.GameScene, null, "Scenes/Game.json");
        QuickSDK.Reset(SdkScript.Parse("login=auto"));
        new SceneObject("SDKControl").AddComponent<QuickController>();
        var loading = SceneObject.FindComponent<GameSceneManager>()!;
        loading.SensitiveWordCdn = "http://127.0.0.1:1/SensitiveWord.json";
        loading.DoStart();
        return w;
    }

    [Fact]
    public async Task The_first_run_guide_masks_all_of_the_lobby_but_the_training_card_which_opens_the_arena_with_merging_numbers()
    {
        await using var w = await SamplePackage();
        w.RunUntil(() => w.Logged("Info:[sample] first screen shown, resource version 7"));
        SceneObject.Find(Content + "FirstScreen/StartButton")!.GetComponent<Button>()!.Press();
        w.RunUntil(() => w.Logged("Info:[sample] guide shown over the training ground"));

        var screen = SceneObject.Find(Content + "Lobby")!;
        var mask = SceneObject.Find(Content + "Lobby/Guide/Mask")!.GetComponent<UserGuidance>()!;
        var card = SceneObject.Find(Content + "Lobby/Guide/Focus/Arena")!;
        var hand = SceneObject.Find(Content + "Lobby/Guide/Hand")!;
        Assert.True(hand.ActiveSelf);
        Assert.Equal(card.Transform.Position.X, hand.Transform.Position.X, 3);
        Assert.Equal(card.Transform.Position.Y, hand.Transform.Position.Y, 3);
        Assert.True(mask.IsRaycastLocationValid(new(10, 10), null));

        card.GetComponent<Button>()!.Press();
        w.RunUntil(() => w.Logged("Info:[sample] arena shown"));
        Assert.Same(screen.Transform, card.Transform.Parent);
        Assert.False(screen.ActiveSelf);
        Assert.Null(SceneObject.Find(Content + "Lobby/Guide"));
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

    [Fact]
    public async Task The_lobby_chat_keeps_its_last_lines_and_brings_the_oldest_back_from_the_pool_as_the_newest()
    {
        await using var w = await SamplePackage();
        // A player who has been through the guide: the lobby comes without it.
        Settings.SetString("showcase.guide", "done");
        w.RunUntil(() => w.Logged("Info:[sample] first screen shown, resource version 7"));
        SceneObject.Find(Content + "FirstScreen/StartButton")!.GetComponent<Button>()!.Press();
        w.RunUntil(() => w.Logs.Any(l => l.StartsWith("Info:[sample] lobby shown for", StringComparison.Ordinal)));
        var content = SceneObject.Find(Content + "Lobby/Chat/View/Content")!.Transform;
        var oldest = content.Children.First().SceneObject;

        _lua!.State!.DoString("local lobby = require 'UI.Lobby' for i = 1, 40 do lobby.addLine('line ' .. i) end");

        var shown = content.Children.Select(t => t.SceneObject).ToList();
        Assert.Equal(Enumerable.Range(11, 30).Select(i => "line " + i), shown.Select(o => o.GetComponent<TextLabel>()!.Text));
        Assert.All(shown, o => Assert.Equal("ChatLine", o.Name));
        // The welcome line's object went back to the pool and came out again for a later line.
        Assert.Contains(oldest, shown);
        Assert.DoesNotContain(w.Logs, l => l.StartsWith("Info:[sample] guide shown", StringComparison.Ordinal));
    }
}
