using Engine.Core;
using Engine.Scenes;
using Engine.UI;
using Lua;
using Packer;
using Sdk;
using Sdk.Quick;
using Shell.App;
using Shell.Resources;
using Shell.Script;
using Shell.Sdk;
using Shell.Tests.Resources.Loading;
using Shell.Tests.Update;

namespace Shell.Tests.Script.Loading;

/// <summary>
/// The whole script start on a real LuaJIT state with the sample game's real scripts: from the
/// loading screen's DoStart to "_G.Start", in development mode (plain files) and bundle mode (a
/// packed package).
/// </summary>
[Collection("engine")]
public sealed class SampleStartTests : IDisposable
{
    private const string Caption = "正在加载所需资源";

    private static readonly string[] Globals =
    [
        "Start", "FixedUpdate", "Update", "LateUpdate", "OnApplicationFocus", "OnApplicationPause", "OnApplicationQuit",
        "OnSceneLoaded", "EscKeyCode", "OnSessionStateChanged", "Reconnect", "OnReceiveMessageByHttp",
        "OnReceiveMessageByHttpFailed", "OnResRelease", "OnLuaException", "OnSDKLogin", "OnSDKLogout", "OnSDKPaySuccess",
        "HWQuickSdkLogin", "MiQuickSdkLogin", "VivoQuickSdkLogin",
    ];

    private LuaManager? _lua;

    public void Dispose()
    {
        _lua?.Dispose();
        Provider.Development = false;
        Provider.LuaMgr = null;
        Provider.ScriptRoot = null;
        Provider.ResVer = "0";
        LuaFileReader.Instance.ClearCode();
        LuaFileReader.Instance.Mode = LuaFileMode.PlainFiles;
        QuickController.Instance = null;
        QuickSDK.Reset();
    }

    /// <summary>The script root with the script host on it, as the boot scene has it.</summary>
    private LuaManager Host(SceneObject? host = null)
    {
        host ??= new SceneObject("ScriptRoot");
        _lua = host.AddComponent<LuaManager>();
        Provider.LuaMgr = _lua;
        Provider.ScriptRoot = host;
        return _lua;
    }

    private static GameSceneManager Start(Func<GameSceneManager?> find, string closedCdn)
    {
        var screen = find() ?? throw new InvalidOperationException("no loading screen");
        screen.SensitiveWordCdn = closedCdn;
        screen.DoStart();
        return screen;
    }

    private static string NoCdn() => "http://127.0.0.1:1/SensitiveWord.json";

    [Fact]
    public void In_development_mode_the_plain_scripts_reach_Start_and_every_global_is_bound()
    {
        using var screen = new LoadingScreen();
        Provider.Development = true;
        Provider.ResVer = "dev-7";
        var root = LuaConst.luaResDir;
        SampleContent.CopyTree(Path.Combine("Assets", "Art", "_Lua"), root);
        // The descriptor set as the packer compiles it, beside the scripts.
        var proto = Path.Combine(root, "Proto", "game.proto");
        File.WriteAllBytes(Path.Combine(root, "Proto", "game.pb"), ProtoCompiler.Compile(ProtoCompiler.Find(), proto, Path.GetDirectoryName(proto)!));
        var lua = Host();

        Start(() => screen.Manager, NoCdn());
        screen.RunUntil(() => screen.Logged("Info:[sample] Start, resource version dev-7"), 20);

        Assert.True(screen.Logged("Info:--------------->Develop Mode, Load Lua By LuaPath"));
        Assert.Equal(LuaFileMode.PlainFiles, LuaFileReader.Instance.Mode);
        Assert.True(screen.Logged("Info:[sample] pb: Echo round trip ok, 12 bytes"), string.Join(" | ", screen.Logs));
        Assert.Contains(screen.Logs, l => l.StartsWith("Info:[sample] cjson: {", StringComparison.Ordinal) && l.EndsWith("-> event start", StringComparison.Ordinal));
        Assert.Equal(Caption + "    100.0%", screen.Label.Text);
        var state = lua.State!;
        Assert.All(Globals, name => Assert.NotNull(state.GetFunction("_G." + name)));

        // A relay reaches the script and the script parses the shell's ";"-joined result.
        LuaCaller.Instance.CallSDKLogin("1;u-42;tok");
        LuaCaller.Instance.CallSDKPaySuccess("3;o-1;cp-1;x");
        Assert.True(screen.Logged("Info:[sample] SDK login ok, uid u-42"));
        Assert.True(screen.Logged("Info:[sample] SDK payment cancelled, order o-1"));
        var frames = Convert.ToDouble(state.GetGlobal("Game.frames"), System.Globalization.CultureInfo.InvariantCulture);
        LuaCaller.Instance.CallGameUpdate();
        Assert.Equal(frames + 1, Convert.ToDouble(state.GetGlobal("Game.frames"), System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>A package of the repository's real art and scripts, started, with the script host beside Main.</summary>
    private async Task<UpdateWorld> SamplePackage(bool withScripts)
    {
        var w = await UpdateWorld.StartAsync();
        var art = Path.Combine(w.ContentDir, "Assets", "Art");
        Directory.Delete(Path.Combine(art, "_Lua"), recursive: true);
        if (withScripts)
        {
            SampleContent.CopyTree(Path.Combine("Assets", "Art"), art);
        }
        w.Pack("7", builtin: true);
        w.StartPackage();
        var main = SceneObject.Find("GameEnter/Main")!;
        main.AddComponent<IResourcesManager>();
        Host(main);
        LayoutReader.Build(SampleContent.GameScene, null, "Scenes/Game.json");
        // The channel SDK, answering its login at once.
        QuickSDK.Reset(SdkScript.Parse("login=auto"));
        new SceneObject("SDKControl").AddComponent<QuickController>();
        return w;
    }

    [Fact]
    public async Task In_bundle_mode_the_packed_scripts_show_the_first_screen_whose_button_logs_in_through_the_SDK_into_the_lobby()
    {
        await using var w = await SamplePackage(withScripts: true);
        Start(() => SceneObject.FindComponent<GameSceneManager>(), NoCdn());
        w.RunUntil(() => w.Logged("Info:[sample] first screen shown, resource version 7"));

        Assert.True(w.Logged("Info:--------------->Not Develop Mode, Load Lua By AssetBundle"));
        Assert.True(w.Logged("Info:--------------- Lua 加载完成"));
        Assert.Equal(Directory.GetFiles(SampleContent.Scripts, "*", SearchOption.AllDirectories).Length, LuaManager.allCodeCount);
        Assert.Equal(LuaManager.allCodeCount, LuaManager.loadCodeCount);
        Assert.True(w.Logged("Info:[sample] Start, resource version 7"));
        Assert.Contains(w.Logs, l => l.StartsWith("Info:[sample] cjson: {", StringComparison.Ordinal) && l.Contains("\"resVer\":\"7\"", StringComparison.Ordinal) && l.EndsWith("-> event start", StringComparison.Ordinal));

        var screen = SceneObject.Find("UIRoot/Canvas/Content/FirstScreen")!;
        Assert.NotNull(screen);
        Assert.Equal("资源版本 7", screen.Transform.Find("Version")!.SceneObject.GetComponent<TextLabel>()!.Text);
        Assert.False(SceneObject.Find("LoadingScreen")!.Transform.Find("LoadingUI")!.SceneObject.ActiveSelf);
        var status = screen.Transform.Find("Status")!.SceneObject.GetComponent<TextLabel>()!;
        var button = screen.Transform.Find("StartButton")!.SceneObject.GetComponent<Button>()!;

        button.Press();
        button.Press();

        Assert.True(w.Logged("Info:[sample] start button clicked (2)"));
        Assert.Equal("正在登录……", status.Text);
        var uid = SdkAccounts.UserIdOf("player");
        w.RunUntil(() => w.Logged("Info:[sample] lobby shown for " + uid));
        // Two presses while the SDK was busy made one login.
        Assert.Equal(1, QuickSDK.getInstance().Calls.Count(c => c == "login"));
        Assert.True(w.Logged("Info:[sample] account: logged in as " + uid));
        Assert.False(screen.ActiveSelf);
        // This world has no server list: the lobby says so instead of connecting.
        var lobby = SceneObject.Find("UIRoot/Canvas/Content/Lobby")!;
        Assert.Equal("<color=#FF6B6B>●</color> 没有可用的服务器", lobby.Transform.Find("TopBar/Status")!.SceneObject.GetComponent<TextLabel>()!.Text);
        Assert.Equal("玩家" + uid[..6], lobby.Transform.Find("TopBar/Name")!.SceneObject.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public async Task A_package_without_scripts_starts_the_state_and_fails_on_the_missing_entry_script()
    {
        await using var w = await SamplePackage(withScripts: false);
        Start(() => SceneObject.FindComponent<GameSceneManager>(), NoCdn());
        w.RunUntil(() => w.Logs.Any(l => l.StartsWith("Error:the scripts did not start", StringComparison.Ordinal)));

        Assert.Equal(0, LuaManager.allCodeCount);
        Assert.True(w.Logged("Info:--------------- Lua 加载完成"));
        Assert.True(w.Logged("Error:Lua script code not found for key 'Init'"));
        Assert.Contains(w.Logs, l => l.StartsWith("Error:the scripts did not start", StringComparison.Ordinal) && l.Contains("Init.lua", StringComparison.Ordinal));
        Assert.DoesNotContain(w.Logs, l => l.StartsWith("Exception:", StringComparison.Ordinal));
        Assert.NotNull(_lua!.State);
        Assert.DoesNotContain(w.Logs, l => l.Contains("[sample]", StringComparison.Ordinal));
    }
}
