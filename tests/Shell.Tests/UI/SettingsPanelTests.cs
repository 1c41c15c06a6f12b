using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Runtime;
using Engine.Scenes;
using Engine.UI;
using Lua;
using Shell.App;
using Shell.Resources;
using Shell.Script;
using Shell.Tests.Script.Loading;
using Shell.Tests.Update;
using Shell.UI;

namespace Shell.Tests.Widgets;

/// <summary>
/// The sample game's settings panel on the real package, scripts and game scene: opened from the
/// first screen and played with pointer, keys and typing; every action reaches its Lua callback
/// once, which the sample writes to the log. The chat filter uses the list from the CDN.
/// </summary>
[Collection("engine")]
public sealed class SettingsPanelTests : IDisposable
{
    private const string Panel = "UIRoot/Canvas/Content/SettingsPanel/Window/";

    private UpdateWorld _w = null!;
    private LuaManager? _lua;

    public void Dispose()
    {
        _lua?.Dispose();
        Provider.LuaMgr = null;
        Provider.ScriptRoot = null;
        Provider.ResVer = "0";
        GlobalDefine.sensitiveList = null;
        LuaFileReader.Instance.ClearCode();
        LuaFileReader.Instance.Mode = LuaFileMode.PlainFiles;
    }

    private async Task<UpdateWorld> Start()
    {
        _w = await UpdateWorld.StartAsync();
        var art = Path.Combine(_w.ContentDir, "Assets", "Art");
        Directory.Delete(Path.Combine(art, "_Lua"), recursive: true);
        SampleContent.CopyTree(Path.Combine("Assets", "Art"), art);
        SampleContent.CopyTree("SensitiveWord", Path.Combine(_w.ContentDir, "SensitiveWord"));
        _w.Pack("7", builtin: true);
        _w.StartPackage();
        var main = SceneObject.Find("GameEnter/Main")!;
        main.AddComponent<IResourcesManager>();
        _lua = main.AddComponent<LuaManager>();
        Provider.LuaMgr = _lua;
        Provider.ScriptRoot = main;
        LayoutReader.Build(SampleContent.GameScene, null, "Scenes/Game.json");
        var screen = SceneObject.FindComponent<GameSceneManager>()!;
        screen.SensitiveWordCdn = _w.Cdn.BaseUrl + "rlm07/AndroidSensitiveWord/SensitiveWord.json";
        // A player who has been through the first-run guide: its mask would catch the taps below.
        Engine.Storage.Settings.SetString("showcase.guide", "done");
        screen.DoStart();
        _w.RunUntil(() => _w.Logged("Info:[sample] first screen shown, resource version 7") && GlobalDefine.sensitiveList is not null);
        return _w;
    }

    // Input for one frame: posted work runs after the frame has read its input, before the interface handles it.
    private void Frame(Action<InputState>? input = null)
    {
        if (input is not null)
        {
            MainThread.Post(() => input(EngineRuntime.Current.InputState));
        }
        _w.Engine.RunFrame();
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Frame();
        }
    }

    private static Vector2 Centre(string path) =>
        ScreenSpace.ScreenRect((SceneObject.Find(path) ?? throw new InvalidOperationException("no " + path)).RectTransform!).Center;

    private void Tap(Vector2 at)
    {
        Frame(s => { s.MovePointer(at); s.PressButton(0); });
        Frame(s => s.ReleaseButton(0));
        Frames(2);
    }

    private void Tap(string path) => Tap(Centre(path));

    /// <summary>The screen point over a character of the chat label's plain text.</summary>
    private static Vector2 OnChat(string text)
    {
        var label = SceneObject.Find(Panel + "ChatBox/ChatText")!.GetComponent<TextLabel>()!;
        var index = label.PlainText.IndexOf(text, StringComparison.Ordinal) + 1;
        Assert.True(index > 0, "the chat does not show " + text + ": " + label.PlainText);
        var local = label.GetCharacterPosition(index, out var height) + new Vector2(4, height * 0.3f);
        var r = label.RectTransform.Rect;
        var screen = ScreenSpace.ScreenRect(label.RectTransform);
        return screen.Min + (local - r.Min) * new Vector2(screen.Width / r.Width, screen.Height / r.Height);
    }

    private int Count(string line) => _w.Logs.Count(l => l == "Info:[sample] " + line);

    private int CountStarting(string start) => _w.Logs.Count(l => l.StartsWith("Info:[sample] " + start, StringComparison.Ordinal));

    [Fact]
    public async Task Every_control_of_the_settings_panel_reaches_its_script_callback_once_per_action()
    {
        // The world (its engine run and CDN) goes with the test; the script host is put back in Dispose.
        await using var world = await Start();
        Assert.True(_w.Logged("Info:------- 屏蔽词库 初始化成功... 8"));
        Tap("UIRoot/Canvas/Content/FirstScreen/SettingsButton");
        // The template loads asynchronously.
        _w.RunUntil(() => CountStarting("settings: panel shown") > 0, 10);
        Assert.Equal(1, Count("settings: panel shown, volume 80, quality 1"));
        Assert.Equal(1, Count("settings: red dot Chat under Settings, 1 trigger(s)"));
        var chat = SceneObject.Find(Panel + "ChatBox/ChatText")!.GetComponent<TextLabel>()!;
        // The CDN's list masks the chat lines; the links stay clickable.
        Assert.Contains("[诺娃] 有人卖**吗？**也行", chat.PlainText, StringComparison.Ordinal);
        Assert.Contains("[Alvin] no *********** **** here", chat.PlainText, StringComparison.Ordinal);
        Assert.True(SceneObject.Find(Panel + "ChatDot")!.ActiveSelf);

        Tap(OnChat("[社区守则]"));
        Tap(OnChat("[诺娃]"));
        Tap(OnChat("欢迎"));
        Assert.Equal(1, Count("settings: chat link 0 (rules) clicked"));
        Assert.Equal(1, Count("settings: chat link 2 (player:nova) clicked"));
        Assert.Equal(2, CountStarting("settings: chat link"));
        // Read: the red dot is off (an inactive object is found through its parent only).
        Assert.False(SceneObject.Find(Panel.TrimEnd('/'))!.Transform.Find("ChatDot")!.SceneObject.ActiveSelf);

        Tap(Panel + "Sound/Box");
        Assert.Equal(1, Count("settings: button sound off"));

        // The volume slider reports once, on release, whatever the drag passed through.
        var bar = ScreenSpace.ScreenRect(SceneObject.Find(Panel + "Volume/HandleArea")!.RectTransform!);
        Vector2 At(float t) => new(bar.X + bar.Width * t, bar.Center.Y);
        Frame(s => { s.MovePointer(At(0.8f)); s.PressButton(0); });
        foreach (var t in new[] { 0.7f, 0.5f, 0.3f })
        {
            Frame(s => s.MovePointer(At(t)));
        }
        Frame(s => s.ReleaseButton(0));
        Assert.Equal(1, Count("settings: volume 30 (on release)"));
        Assert.Equal(1, CountStarting("settings: volume"));
        Assert.Equal("30", SceneObject.Find(Panel + "VolumeValue")!.GetComponent<TextLabel>()!.Text);

        Tap(Panel + "Quality");
        Tap(Panel + "Quality/Dropdown List/Item 2: 高清");
        Assert.Equal(1, Count("settings: quality 2 (高清)"));

        // Held for one second: a repeat at once, then one each 0.1 s of real time (1/60 s frames).
        var plus = Centre(Panel + "Plus");
        Frame(s => { s.MovePointer(plus); s.PressButton(0); });
        Frames(59);
        Frame(s => s.ReleaseButton(0));
        Frames(2);
        Assert.Equal(1, Count("settings: + held"));
        Assert.Equal(1, Count("settings: + released"));
        Assert.InRange(CountStarting("settings: stamina"), 9, 11);

        Tap(Panel + "ChatInput");
        Frame(s => s.Type("谁有hack?"));
        Frame(s => s.PressKey(Key.Return));
        Frame(s => s.ReleaseKey(Key.Return));
        Assert.Equal(1, Count("settings: chat sent: 谁有****?"));

        // A player's own link tags are stripped; leaving the field for the send button sends once.
        Tap(Panel + "ChatInput");
        Frame(s => s.Type("<link=x>看这里</link>来私服"));
        Tap(Panel + "Send");
        Assert.Equal(1, Count("settings: chat sent: 看这里来**"));
        Assert.Equal(2, CountStarting("settings: chat sent"));

        // The settings are kept as persistent strings for the next opening.
        var ext = new ToUIExtension();
        Assert.Equal(("30", "0", "2"), (ext.GetString("sample.settings.volume", ""), ext.GetString("sample.settings.sound", ""), ext.GetString("sample.settings.quality", "")));

        Tap(Panel + "Close");
        Assert.Equal(1, Count("settings: closed"));
        Frames(2);
        Assert.Null(SceneObject.Find("UIRoot/Canvas/Content/SettingsPanel"));
        Tap("UIRoot/Canvas/Content/FirstScreen/SettingsButton");
        _w.RunUntil(() => CountStarting("settings: panel shown") > 1, 10);
        Assert.Equal(1, Count("settings: panel shown, volume 30, quality 2"));
        Assert.DoesNotContain(_w.Logs, l => l.StartsWith("Exception:", StringComparison.Ordinal) || l.StartsWith("Error:[sample]", StringComparison.Ordinal));
    }
}
