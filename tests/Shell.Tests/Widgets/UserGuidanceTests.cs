using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Display;
using Engine.Scenes;
using Engine.UI;
using Shell.UI;
using TestSupport;

namespace Shell.Tests.Widgets;

[Collection("engine")]
public sealed class UserGuidanceTests : IDisposable
{
    // A camera-less overlay canvas over the whole 1080 × 1920 screen: a button below the mask,
    // the mask (its filter: the guidance), and above it a skip button in the lower left corner
    // and the hand. The look-ups find "UICamera" and "Canvas" by name.
    private const string Layout = """
        { "objects": [
          { "name": "UICamera", "components": [ { "type": "Camera" } ] },
          { "name": "EventSystem", "components": [ { "type": "EventSystem" }, { "type": "StandaloneInputModule" } ] },
          { "name": "Canvas", "rect": {}, "components": [ { "type": "Canvas" },
              { "type": "CanvasScaler", "fields": { "_referenceResolution": [1080, 1920] } } ],
            "children": [
              { "name": "Below", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] },
                "components": [ { "type": "Image" }, { "type": "Button" } ] },
              { "name": "Target", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pos": [700, 1300], "size": [200, 80] } },
              { "name": "Guide", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] },
                "components": [ { "type": "Image", "fields": { "_color": "#00000080" } },
                  { "type": "UserGuidance", "fields": { "handTrans": { "ref": "Canvas/Hand" },
                    "circleTrans": { "ref": "Canvas/Circle" }, "skipBtn": { "ref": "Canvas/Skip", "component": "Button" } } } ] },
              { "name": "Circle", "rect": { "size": [120, 120] }, "components": [ { "type": "Image" } ] },
              { "name": "Skip", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pos": [100, 100], "size": [120, 60] },
                "components": [ { "type": "Image" }, { "type": "Button" } ] },
              { "name": "Hand", "rect": { "size": [64, 64] }, "position": [0, 0, 0],
                "components": [ { "type": "Image", "fields": { "_raycastTarget": false } } ] }
            ] } ] }
        """;

    private readonly QueuedInput _input = new();
    private readonly ShellEngine _engine;
    private readonly List<string> _errors = [];
    private int _belowClicks;
    private int _skips;
    private int _events;

    public UserGuidanceTests()
    {
        _engine = new ShellEngine(input: _input);
        Log.MessageReceived += (c, _, kind) =>
        {
            if (kind is LogKind.Error or LogKind.Exception)
            {
                _errors.Add(c);
            }
        };
    }

    public void Dispose() => _engine.Dispose();

    private UserGuidance Build(string layout = Layout)
    {
        LayoutReader.Build(layout);
        var guide = SceneObject.Find("Guide")!.GetComponent<UserGuidance>()!;
        SceneObject.Find("Below")?.GetComponent<Button>()!.OnClick.AddListener(() => _belowClicks++);
        guide.RegOnSkipBtnClick(() => _skips++);
        guide.btnEvent.AddListener(() => _events++);
        _engine.Runtime.RunFrame();
        return guide;
    }

    private void Tap(Vector2 at)
    {
        _input.Then(s => { s.MovePointer(at); s.PressButton(0); });
        _engine.Runtime.RunFrame();
        _input.Then(s => s.ReleaseButton(0));
        _engine.Runtime.RunFrame();
    }

    [Theory]
    [InlineData("start", "1080x1920", 540, 960, true)]
    [InlineData("all", "1080x1920", 0, 0, true)]
    [InlineData("all", "1080x1920", 1079, 1919, true)]
    [InlineData("show", "1080x1920", 540, 960, true)]
    [InlineData("none", "1080x1920", 0, 0, false)]
    [InlineData("none", "1080x1920", 2999, 2999, false)]
    [InlineData("none", "1080x1920", 3000, 10, true)]
    [InlineData("none", "1080x1920", 10, 3000, true)]
    [InlineData("none", "1080x1920", -1, 10, true)]
    [InlineData("hide", "1080x1920", 540, 960, false)]
    [InlineData("hide", "1080x1920", 3000, 10, true)]
    [InlineData("none", "3840x2160", 3500, 10, false)]
    [InlineData("none", "3840x2160", 3839, 2159, false)]
    [InlineData("none", "3840x2160", 3840, 10, true)]
    [InlineData("hide", "2160x3840", 10, 3839, false)]
    [InlineData("all", "3840x2160", 3500, 10, true)]
    public void Each_mask_state_catches_or_passes_a_point(string state, string screen, float x, float y, bool caught)
    {
        _engine.Runtime.ScreenState.Profile = DeviceProfile.Parse(screen);
        var guide = Build();
        switch (state)
        {
            case "all":
                guide.OnMaskAll();
                break;
            case "none":
                guide.OnMaskNone();
                break;
            case "hide":
                guide.OnMaskRectHide();
                break;
            case "show":
                guide.OnMaskRectShow(SceneObject.Find("Canvas/Target")!.RectTransform!, true);
                break;
        }
        Assert.Equal(caught, guide.IsRaycastLocationValid(new Vector2(x, y), null));
        Assert.Equal(caught, guide.Valid);
    }

    [Fact]
    public void A_caught_press_never_reaches_the_button_below_and_an_open_mask_lets_it_through()
    {
        var guide = Build();
        guide.OnMaskAll();
        Tap(new Vector2(300, 500));
        Assert.Equal(0, _belowClicks);
        guide.OnMaskNone();
        Tap(new Vector2(300, 500));
        Assert.Equal(1, _belowClicks);
        guide.OnMaskRectShow(SceneObject.Find("Canvas/Target")!.RectTransform!, false);
        Tap(new Vector2(300, 500));
        Assert.Equal(1, _belowClicks);
    }

    [Fact]
    public void The_hand_stands_on_the_target_only_when_asked_and_the_hiding_states_put_it_away()
    {
        var guide = Build();
        var hand = SceneObject.Find("Canvas/Hand")!;
        var target = SceneObject.Find("Canvas/Target")!.RectTransform!;
        hand.Transform.Position = hand.Transform.Position with { Z = 7 };
        guide.OnMaskRectShow(target, true);
        Assert.True(hand.ActiveSelf);
        Assert.True(guide.IsShowAnim);
        Assert.Equal(new Vector3(target.Position.X, target.Position.Y, 7), hand.Transform.Position);

        guide.OnMaskNone();
        Assert.True(hand.ActiveSelf);
        guide.OnMaskRectHide();
        Assert.False(hand.ActiveSelf);
        guide.OnMaskRectShow(target, true);
        guide.OnMaskAll();
        Assert.False(hand.ActiveSelf);
        guide.OnMaskRectShow(target, false);
        Assert.False(hand.ActiveSelf);
        Assert.False(guide.IsShowAnim);
        Assert.Equal(new Rect(0, 0, 0, 0), guide.MaskRect);
    }

    [Fact]
    public void The_look_ups_before_the_first_frame_find_the_camera_the_canvas_its_scaler_and_the_circle()
    {
        var guide = Build();
        Assert.Same(SceneObject.Find("UICamera")!.GetComponent<Camera>(), guide.UiCamera);
        Assert.Same(SceneObject.Find("Canvas")!.GetComponent<Canvas>(), guide.FoundCanvas);
        Assert.Same(SceneObject.Find("Canvas")!.GetComponent<CanvasScaler>(), guide.FoundCanvasScaler);
        Assert.Same(SceneObject.Find("Canvas/Circle")!.GetComponent<Image>(), guide.CircleAnim);
        Assert.Empty(_errors);
    }

    // Releases on the mask (not the skip button's): btnEvent once every skipCount of them.
    [Theory]
    [InlineData(10, 9, 0)]
    [InlineData(10, 10, 1)]
    [InlineData(3, 7, 2)]
    [InlineData(1, 3, 3)]
    [InlineData(0, 2, 2)]
    public void Releases_count_up_to_skipCount_and_raise_btnEvent(int skipCount, int releases, int raised)
    {
        var guide = Build();
        guide.skipCount = skipCount;
        for (var i = 0; i < releases; i++)
        {
            Tap(new Vector2(540, 960));
        }
        Assert.Equal(raised, _events);
        Assert.Equal(skipCount <= 1 ? 0 : releases % skipCount, guide.ClickCounter);
    }

    [Fact]
    public void The_skip_buttons_own_release_is_not_counted_but_the_next_one_is()
    {
        var guide = Build();
        guide.skipCount = 2;
        var skip = new Vector2(100, 100);
        Tap(skip);
        Assert.Equal((1, 0), (_skips, guide.ClickCounter));
        Tap(new Vector2(540, 960));
        Tap(new Vector2(540, 960));
        Assert.Equal(1, _events);

        // Without a callback the skip button does nothing, and its release counts like any other.
        guide.RegOnSkipBtnClick(null);
        Tap(skip);
        Assert.Equal((1, 1), (_skips, guide.ClickCounter));
        Tap(skip);
        Assert.Equal(2, _events);
    }

    [Fact]
    public void Without_the_camera_and_the_canvas_the_skip_button_still_works()
    {
        var bare = Layout.Replace("\"UICamera\"", "\"OtherCamera\"").Replace("{ \"name\": \"Canvas\"", "{ \"name\": \"Root\"")
            .Replace("Canvas/", "Root/");
        var guide = Build(bare);
        Assert.Contains("UserGuidance: no camera on a scene object named \"UICamera\"", _errors);
        Assert.Contains("UserGuidance: no canvas on a scene object named \"Canvas\"", _errors);
        Tap(new Vector2(100, 100));
        Assert.Equal(1, _skips);
        var ex = Assert.Throws<InvalidOperationException>(() => guide.OnMaskRectShow(SceneObject.Find("Root/Target")!.RectTransform!, true));
        Assert.Contains("UICamera", ex.Message);
    }
}
