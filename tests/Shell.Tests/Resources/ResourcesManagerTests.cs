using Engine.Assets;
using Engine.Core;
using Packages;
using Packages.Assets;
using Shell.App;
using Shell.Resources;
using Shell.Startup;
using Shell.Tests.Update;

namespace Shell.Tests.Resources;

/// <summary>The resource manager over a real package: owners, releases, bundles and script code.</summary>
[Collection("engine")]
public sealed class ResourcesManagerTests : IAsyncLifetime
{
    private UpdateWorld _w = null!;
    private IResourcesManager _res = null!;
    private AssetPackage _package = null!;

    public async Task InitializeAsync()
    {
        _w = await UpdateWorld.StartAsync();
        _w.Pack("1", builtin: true);
        _package = _w.StartPackage();
        _res = new SceneObject("Resources").AddComponent<IResourcesManager>();
    }

    public async Task DisposeAsync() => await _w.DisposeAsync();

    [Theory]
    [InlineData("UI/Common/icon_gold", typeof(Sprite), "Assets/Art/UI/Common/icon_gold.png")]
    [InlineData("Assets/Art/UI/x.png", typeof(Sprite), "Assets/Art/UI/x.png")]
    [InlineData("UI/Panel", typeof(SceneObject), "Assets/Art/UI/Panel.template")]
    [InlineData("Sound/a.mp3x/click", typeof(AudioClipAsset), "Assets/Art/Sound/a.mp3x/click")]
    [InlineData("Anim/run.controller", typeof(AnimatorControllerAsset), "Assets/Art/Anim/run.controller")]
    [InlineData("Anim/run", typeof(AnimationClipAsset), "Assets/Art/Anim/run.anim")]
    [InlineData("Assets/Art/Mat/m", typeof(MaterialAsset), "Assets/Art/Mat/m.mat")]
    [InlineData("Bg/back", typeof(Texture), "Assets/Art/Bg/back.png")]
    public void The_address_rule_adds_the_root_and_the_kinds_suffix_only_when_missing(string name, Type kind, string address) =>
        Assert.Equal(address, IResourcesManager.FillPath(name, kind));

    [Fact]
    public void An_unknown_address_gives_an_empty_asset_and_a_kept_record()
    {
        var calls = new List<Sprite?>();
        _res.LoadSprite("win", "UI/none", calls.Add);
        _w.RunUntil(() => calls.Count == 1);

        Assert.Null(calls[0]);
        var record = Assert.Single(_res.Records["win"]);
        Assert.Null(record.obj);
        Assert.Equal(ResType.sprite, record.type);
        Assert.False(record.handle.Succeeded);
        _res.ReleaseUI("win", ReleaseType.release);
        _w.RunUntil(() => !_res.Records.ContainsKey("win"));
        Assert.True(record.handle.IsReleased);
    }

    [Fact]
    public void ReleaseUI_with_clear_keeps_the_interface_and_with_release_frees_everything()
    {
        SceneObject? panel = null;
        Sprite? icon = null;
        _res.LoadUITemplate("bag", "UI/Panel", p => panel = p);
        _res.LoadSprite("bag", "UI/Common/icon_gold", s => icon = s);
        _w.RunUntil(() => panel is not null && icon is not null);
        var iconBundle = _package.GetBundleName("Assets/Art/UI/Common/icon_gold.png");
        Assert.Equal(1, _package.GetBundleReferenceCount(iconBundle));

        _res.ReleaseUI("bag", ReleaseType.clear);
        _res.ReleaseUI("bag", ReleaseType.clear);
        _w.Engine.RunFrame();
        Assert.False(panel!.IsDestroyed);
        Assert.False(_package.IsBundleLoaded(iconBundle));
        Assert.Equal([ResType.ui], _res.Records["bag"].Select(r => r.type));

        _res.ReleaseUI("bag", ReleaseType.release);
        _w.Engine.RunFrame();
        Assert.True(panel.IsDestroyed);
        Assert.False(_res.Records.ContainsKey("bag"));
        Assert.False(_package.IsBundleLoaded(_package.GetBundleName("Assets/Art/UI/Panel.template")));
        _w.Logs.Clear();
        _res.DebugRes();
        Assert.Empty(_w.Logs);
    }

    [Fact]
    public void ReleaseAllRes_frees_interfaces_too_and_DebugRes_lists_owners()
    {
        SceneObject? panel = null;
        _res.LoadModel("hero", "UI/Panel", p => panel = p);
        _w.RunUntil(() => panel is not null);
        _w.Logs.Clear();
        _res.DebugRes();
        Assert.Equal(["Info:hero     1\nmodel     Panel"], _w.Logs);

        _res.ReleaseAllRes();
        _w.Engine.RunFrame();
        Assert.True(panel!.IsDestroyed);
        Assert.Empty(_res.Records);
    }

    [Fact]
    public void Loads_still_in_flight_when_everything_is_released_are_let_go_and_never_call_back()
    {
        var calls = 0;
        var weak = Queue(() => calls++);
        _res.ReleaseAllRes();
        Assert.False(_package.IsBundleLoaded(_package.GetBundleName("Assets/Art/UI/Panel.template")));
        // A load made after the release lands; the two before it never do.
        SceneObject? later = null;
        _res.LoadUITemplate("later", "UI/Panel", p => later = p);
        _w.RunUntil(() => later is not null);
        for (var i = 0; i < 5; i++)
        {
            _w.Engine.RunFrame();
        }

        Assert.Equal(0, calls);
        Assert.Equal(["later"], _res.Records.Keys);
        // The callbacks (a script function, in the game) are no longer held by the loads.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(weak.TryGetTarget(out _));
    }

    // Made apart so no local of the test keeps the callbacks alive.
    private WeakReference<object> Queue(Action counted)
    {
        var callbacks = new Box(counted);
        _res.LoadUITemplate("late", "UI/Panel", _ => callbacks.Call());
        _res.LoadSprite("late", "UI/Common/icon_gold", _ => callbacks.Call());
        return new WeakReference<object>(callbacks);
    }

    private sealed class Box(Action call)
    {
        public void Call() => call();
    }

    [Fact]
    public void ConvertAddressToBundle_finds_the_first_match_and_empty_means_the_first_script()
    {
        var firstLua = _package.GetAssetPaths().First(p => p.Contains("/_Lua/", StringComparison.Ordinal));
        Assert.Equal(_package.GetBundleName(firstLua), _res.ConvertAddressToBundle(""));
        Assert.Equal(_package.GetBundleName(firstLua), _res.ConvertAddressToBundle(null));
        Assert.Equal(_package.GetBundleName("Assets/Art/UI/Panel.template"), _res.ConvertAddressToBundle("Panel"));
        var ex = Assert.Throws<InvalidOperationException>(() => _res.ConvertAddressToBundle("no-such-asset"));
        Assert.Equal("no sreach lua file ...", ex.Message);
    }

    [Fact]
    public void Script_code_loads_in_manifest_order_and_releases_once()
    {
        Assert.Equal(2, _res.GetLuaCodeNumber());
        var loaded = new List<LuaCode>();
        var finished = false;
        _res.StartRoutine(_res.LoadLuaCode(loaded.Add, () => finished = true));
        Assert.Single(loaded);
        _w.RunUntil(() => finished);
        Assert.Equal(["Assets/Art/_Lua/Init.lua", "Assets/Art/_Lua/UI/Login.lua"], loaded.Select(c => c.luaKey));
        Assert.Equal("print('init')\n", loaded[0].luaCode!.Text);
        var bundle = _package.GetBundleName("Assets/Art/_Lua/Init.lua");
        Assert.True(_package.IsBundleLoaded(bundle));

        _res.ReleaseLuaCode();
        _res.ReleaseLuaCode();
        Assert.False(_package.IsBundleLoaded(bundle));
    }

    [Fact]
    public void LoadMaterial_prefixes_unconditionally_while_its_twin_follows_the_rule()
    {
        _w.Write("Assets/Art/Mat/m.mat", "{}");
        _w.Pack("2");
        _w.StartPackage();
        Assert.True(_w.Run(PackageManager.GetPackage(GlobalDefine.packageName).UpdatePackageManifestAsync("2", false)).Succeeded);
        var res = new SceneObject("R2").AddComponent<IResourcesManager>();
        var results = new List<MaterialAsset?>();
        res.LoadMaterial("Assets/Art/Mat/m", results.Add);
        res.LoadMaterialAsync("Assets/Art/Mat/m", results.Add);
        _w.RunUntil(() => results.Count == 2);
        Assert.Single(results, r => r is null);
        Assert.Single(results, r => r?.Address == "Assets/Art/Mat/m.mat");
        Assert.Contains(_w.Logs, l => l.Contains("'Assets/Art/Assets/Art/Mat/m.mat'"));
    }
}
