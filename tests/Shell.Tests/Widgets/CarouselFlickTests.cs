using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Scenes;
using Engine.UI;
using Shell.UI;
using TestSupport;

namespace Shell.Tests.Widgets;

/// <summary>
/// The carousel and the page scroll under real pointer input through the event system: long
/// flicks, a step that ends a hair short of a slot, and a disable while they come to rest.
/// </summary>
[Collection("engine")]
public sealed class CarouselFlickTests : IDisposable
{
    // An overlay canvas over the 1080 × 1920 screen (one unit a pixel): a carousel of four cards in
    // its middle (centre at screen 540, 960; the front card at 540, 460), and below it a 600-wide
    // page scroll of five 200-wide cards (its centre at screen 540, 200).
    private const string Layout = """
        { "objects": [
          { "name": "EventSystem", "components": [ { "type": "EventSystem" }, { "type": "StandaloneInputModule" } ] },
          { "name": "Canvas", "rect": {}, "components": [ { "type": "Canvas" },
              { "type": "CanvasScaler", "fields": { "_referenceResolution": [1080, 1920] } } ],
            "children": [
              { "name": "Ring", "rect": { "size": [1080, 1400] },
                "components": [ { "type": "Image", "fields": { "_color": "#00000000" } }, { "type": "CircleList" } ],
                "children": [
                  { "name": "Card", "rect": { "size": [200, 280] }, "components": [ { "type": "Image" } ] },
                  { "name": "Card", "rect": { "size": [200, 280] }, "components": [ { "type": "Image" } ] },
                  { "name": "Card", "rect": { "size": [200, 280] }, "components": [ { "type": "Image" } ] },
                  { "name": "Card", "rect": { "size": [200, 280] }, "components": [ { "type": "Image" } ] } ] },
              { "name": "Pages", "rect": { "pos": [0, -760], "size": [600, 300] },
                "components": [ { "type": "Image" },
                  { "type": "ScrollView", "fields": { "_content": { "ref": "Canvas/Pages/Content", "component": "RectTransform" }, "_vertical": false, "_inertia": false } },
                  { "type": "RegularScrollRect" } ],
                "children": [ { "name": "Content", "rect": { "anchorMin": [0, 0.5], "anchorMax": [0, 0.5], "pivot": [0, 0.5], "size": [1000, 300] },
                    "children": [
                      { "name": "Card", "rect": { "anchorMin": [0, 0.5], "anchorMax": [0, 0.5], "pos": [100, 0], "size": [200, 300] }, "components": [ { "type": "Image" } ] },
                      { "name": "Card", "rect": { "anchorMin": [0, 0.5], "anchorMax": [0, 0.5], "pos": [300, 0], "size": [200, 300] }, "components": [ { "type": "Image" } ] },
                      { "name": "Card", "rect": { "anchorMin": [0, 0.5], "anchorMax": [0, 0.5], "pos": [500, 0], "size": [200, 300] }, "components": [ { "type": "Image" } ] },
                      { "name": "Card", "rect": { "anchorMin": [0, 0.5], "anchorMax": [0, 0.5], "pos": [700, 0], "size": [200, 300] }, "components": [ { "type": "Image" } ] },
                      { "name": "Card", "rect": { "anchorMin": [0, 0.5], "anchorMax": [0, 0.5], "pos": [900, 0], "size": [200, 300] }, "components": [ { "type": "Image" } ] } ] } ] } ] } ] }
        """;

    private static readonly Vector2 Front = new(540, 460);

    private readonly QueuedInput _input = new();
    private readonly ShellEngine _engine;
    private readonly List<string> _errors = [];
    private readonly List<int> _placed = [];
    private readonly List<int> _ended = [];
    private readonly CircleList _ring;
    private readonly RegularScrollRect _pages;

    public CarouselFlickTests()
    {
        _engine = new ShellEngine(input: _input);
        _engine.Runtime.ScreenState.Profile = Engine.Display.DeviceProfile.Parse("1080x1920");
        Log.MessageReceived += (c, _, kind) =>
        {
            if (kind is LogKind.Error or LogKind.Exception)
            {
                _errors.Add(c);
            }
        };
        LayoutReader.Build(Layout);
        _ring = SceneObject.Find("Canvas/Ring")!.GetComponent<CircleList>()!;
        _ring.onToPlace.AddListener(_placed.Add);
        _ring.UpdateItem();
        _pages = SceneObject.Find("Canvas/Pages")!.GetComponent<RegularScrollRect>()!;
        _pages.endEvent.AddListener(_ended.Add);
        // The ring comes to rest on item 0 first.
        Frames(60);
        Assert.Equal([0], _placed);
    }

    public void Dispose() => _engine.Dispose();

    private void Frames(int n) => _engine.Runtime.RunFrames(n);

    // One frame each: pressed at the first point, moved through the others, let go at the last.
    private void Drag(params Vector2[] points)
    {
        _input.Then(s => { s.MovePointer(points[0]); s.PressButton(0); });
        Frames(1);
        foreach (var p in points.Skip(1))
        {
            _input.Then(s => s.MovePointer(p));
            Frames(1);
        }
        _input.Then(s => s.ReleaseButton(0));
        Frames(1);
    }

    // The carousel's step for a pointer moved along the front row from the front card by dx
    // (radians, forward positive), worked out as the carousel does: along the ring's tangent at
    // where the pointer ends, 0.015 radians a pixel at the default speed.
    private static double StepAlongFront(double dx) => -500 * dx / Math.Sqrt(500 * 500 + dx * dx) * 3 * 0.005;

    // The dx that turns the ring by exactly the angle (forward is to the left); the step falls as dx grows.
    private static float FrontMoveFor(double angle)
    {
        double lo = -1000, hi = 1000;
        for (var i = 0; i < 200; i++)
        {
            var mid = (lo + hi) / 2;
            if (StepAlongFront(mid) > angle)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        return (float)((lo + hi) / 2);
    }

    [Theory]
    // One move of the pointer, as a turn of the ring in slots (a quarter turn each; forward
    // positive): the slot it settles on and the card then in front. A flick of more than half a
    // turn is still a step its own way; a forward step a hair short of a slot settles on that slot.
    [InlineData(2.46, 3, 1)]
    [InlineData(-2.46, 1, 3)]
    [InlineData(3.2, 4, 0)]
    [InlineData(0.99995, 1, 3)]
    [InlineData(1.99995, 2, 2)]
    [InlineData(0.4, 1, 3)]
    public void A_release_settles_on_the_next_slot_the_way_its_last_step_went_however_long_the_step(double slots, int slot, int front)
    {
        var dx = FrontMoveFor(slots * Math.PI / 2);
        Drag(Front, Front + new Vector2(dx, 0));
        Assert.False(_ring.IsDragging);
        for (var i = 0; i < 300 && _placed.Count < 2; i++)
        {
            Frames(1);
        }
        Assert.Equal([0, front], _placed);
        var rest = slot * MathF.PI / 2;
        Assert.Equal(rest, _ring.RotateAngle, 4);
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_carousel_disabled_while_it_settles_reports_its_rest_once_when_enabled_again()
    {
        Drag(Front, Front + new Vector2(-20, 0), Front + new Vector2(-40, 0));
        Frames(3);
        Assert.True(_ring.IsRelease);
        _ring.SceneObject.SetActive(false);
        Frames(60);
        Assert.Equal([0], _placed);
        _ring.SceneObject.SetActive(true);
        Frames(60);
        Assert.Equal([0, 3], _placed);
        Assert.Equal(MathF.PI / 2, _ring.RotateAngle, 4);

        // Disabled and enabled again at rest: nothing more to report.
        _ring.SceneObject.SetActive(false);
        _ring.SceneObject.SetActive(true);
        Frames(30);
        Assert.Equal([0, 3], _placed);
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_page_scroll_disabled_while_it_glides_reports_its_page_once_when_enabled_again()
    {
        var scroll = _pages.GetComponent<ScrollView>()!;
        // Dragged 150 pixels left on the pages (0.375 of the 400 the content can travel): ahead to page 2.
        var at = new Vector2(540, 200);
        Drag(at, at + new Vector2(-50, 0), at + new Vector2(-100, 0), at + new Vector2(-150, 0));
        Assert.Equal(0.4f, _pages.TargetPos, 4);
        Frames(3);
        Assert.True(_pages.IsGliding);
        _pages.SceneObject.SetActive(false);
        Frames(60);
        Assert.Empty(_ended);
        Assert.Equal(0.4f, scroll.HorizontalNormalizedPosition, 4);
        _pages.SceneObject.SetActive(true);
        Frames(60);
        Assert.Equal([2], _ended);

        _pages.SceneObject.SetActive(false);
        _pages.SceneObject.SetActive(true);
        Frames(30);
        Assert.Equal([2], _ended);
        Assert.Empty(_errors);
    }
}
