using Engine.Core;
using Shell.App;
using Shell.Resources;
using Shell.Tests.Script.Loading;

namespace Shell.Tests.Resources.Loading;

/// <summary>The loading screen of the real game scene: its wiring, the progress rules and the per-frame refresh.</summary>
[Collection("engine")]
public sealed class GameSceneManagerTests : IDisposable
{
    private const string Caption = "正在加载所需资源";

    private readonly int _serverType = Provider.GetServerType;
    private LoadingScreen? _screen;

    private LoadingScreen Screen => _screen ??= new LoadingScreen();

    public void Dispose()
    {
        _screen?.Dispose();
        Provider.GetServerType = _serverType;
    }

    [Fact]
    public void The_scene_wires_every_reference_of_the_screen_and_the_interface_root()
    {
        var m = Screen.Manager;
        Assert.All(new object?[] { m.sliderProgress, m.labelProgress, m.slider_bg, m.slider_fill, m.slider_handle, m.loadingUI, m.logo18, m.version }, Assert.NotNull);
        Assert.True(m.slider_bg!.SceneObject.Transform.IsChildOf(m.sliderProgress!.Transform));
        Assert.True(m.labelProgress!.Transform.IsChildOf(m.loadingUI!.Transform));
        Assert.NotNull(SceneObject.Find("UIRoot/Canvas")?.GetComponent<Engine.UI.Canvas>());
        Assert.NotNull(SceneObject.Find("UIRoot/UICamera")?.GetComponent<Engine.UI.Camera>());
        Assert.Same(SceneObject.Find("UIRoot/UICamera")!.GetComponent<Engine.UI.Camera>(), SceneObject.Find("UIRoot/Canvas")!.GetComponent<Engine.UI.Canvas>()!.WorldCamera);

        // First frame, ordinary server type and not the rating channel: bar shown opaque, logo hidden.
        Assert.Equal(GlobalDefine.alpha1, m.slider_fill!.Color);
        Assert.True(m.slider_handle!.ActiveSelf);
        Assert.Equal(Provider.Platform_channel == Config_Platform.tolmar, m.logo18!.ActiveSelf);
        Assert.Equal((1f, 0f), (Screen.Bar.MaxValue, Screen.Bar.Value));
    }

    [Fact]
    public void Reports_without_animation_show_the_percentage_of_the_maximum_only_in_their_own_frame()
    {
        Screen.Manager.OnProgress(Caption, 0, -1);
        Assert.Equal(Caption + "    0.0%", Screen.Label.Text);
        Screen.Manager.SetProgress(10);
        Screen.Manager.OnProgress(Caption, 5, 0);
        Assert.Equal(Caption + "    50.0%", Screen.Label.Text);
        Assert.Equal(5f, Screen.Bar.Value);

        // Nothing animated yet, so the frame's refresh empties the label.
        Screen.Engine.Runtime.RunFrame();
        Assert.Equal("", Screen.Label.Text);
    }

    [Fact]
    public void A_rising_report_animates_over_half_a_second_and_a_lower_one_jumps_back()
    {
        Screen.Manager.OnProgress(Caption, 1, -1);
        Assert.Equal(0f, Screen.Bar.Value);
        Assert.Equal(Caption, Screen.Manager.SaveText);

        Screen.Engine.Runtime.RunFrames(15);
        var midway = Screen.Bar.Value;
        Assert.InRange(midway, 0.05f, 0.95f);
        // The refresh shows the running value (the tween may step after it within a frame).
        Assert.StartsWith(Caption + "    ", Screen.Label.Text);
        var shown = float.Parse(Screen.Label.Text[(Caption.Length + 4)..^1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(shown, 5f, midway * 100);

        Screen.Engine.Runtime.RunFrames(30);
        Assert.Equal(1f, Screen.Bar.Value);
        Assert.Equal(Caption + "    100.0%", Screen.Label.Text);

        // Lower than the bar: at once, and value × 100 even with a maximum other than 1.
        Screen.Manager.SetProgress(10);
        Screen.Manager.OnProgress("back", 0.3f, 0.25f);
        Assert.Equal(0.3f, Screen.Bar.Value);
        Assert.Equal("back    30.0%", Screen.Label.Text);

        Screen.Manager.OnProgress("below zero", -2, -1);
        Assert.Equal((0f, "below zero    0.0%"), (Screen.Bar.Value, Screen.Label.Text));
    }

    [Fact]
    public void With_server_type_1_the_bar_is_bare_and_the_label_shows_the_caption_alone()
    {
        Provider.GetServerType = 1;
        Assert.Equal(GlobalDefine.alpha0, Screen.Manager.slider_fill!.Color);
        Assert.False(Screen.Manager.slider_handle!.ActiveSelf);
        Assert.False(Screen.Manager.logo18!.ActiveSelf);

        Screen.Manager.OnProgress(Caption, 1, -1);
        Screen.Engine.Runtime.RunFrames(40);
        Assert.Equal(Caption, Screen.Label.Text);
        Assert.Equal(0f, Screen.Bar.Value);
    }

    [Fact]
    public void The_panel_and_the_bar_show_and_hide_on_request()
    {
        Screen.Manager.OnSetActive(false);
        Screen.Manager.OnProgressActive(false);
        Assert.False(Screen.Manager.loadingUI!.ActiveSelf);
        Assert.False(Screen.Bar.SceneObject.ActiveSelf);
        Screen.Manager.OnSetActive(true);
        Assert.True(Screen.Manager.loadingUI.ActiveSelf);
    }
}
