/*
 * Drives presses, moves and releases through the kit and checks which objects get which pointer
 * events, and in what order. Most tests build targets that carry a probe, act on them at screen
 * points and then compare the probes' shared journal. The screen is 1080 × 1920, so an object
 * placed at zero is centred on (540, 960). The last test checks a button's state and click count
 * instead of the journal.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("engine")]
public sealed class EventTests : IDisposable
{
    private readonly UIKit _ui = new();

    /// <summary>
    /// The journal is static, so entries from an earlier test would otherwise spoil the exact
    /// comparisons.
    /// </summary>
    public EventTests() => EventProbe.Journal.Clear();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The image makes the object something a press can hit, and the probe records what arrives.
    /// Targets made later under the same parent lie on top.
    /// </summary>
    private SceneObject Target(string name, Vector2 pos, Vector2 size, Transform? parent = null)
    {
        var obj = UIKit.Rect(name, parent ?? _ui.Root, pos, size);
        obj.AddComponent<Image>();
        obj.AddComponent<EventProbe>();
        return obj;
    }

    [Fact]
    public void A_press_that_a_filter_refuses_goes_to_what_lies_below()
    {
        var below = Target("below", Vector2.Zero, new Vector2(400, 400));
        var mask = Target("mask", Vector2.Zero, new Vector2(1080, 1920));
        var filter = mask.AddComponent<HoleFilter>();
        var centre = new Vector2(540, 960);
        // The hole spans x 500..600 and y 900..1000, so it holds the tapped centre. The mask lies
        // on top there, but its filter refuses the point and the press falls through to the object
        // below.
        filter.Hole = new Rect(500, 900, 100, 100);
        _ui.Tap(centre);
        Assert.Equal(["below:enter", "below:down", "below:up", "below:click"], EventProbe.Journal);
        Assert.Null(filter.SeenCamera);

        EventProbe.Journal.Clear();
        // At y 1200 the point is outside the hole, so the filter lets the mask take the press.
        _ui.Tap(new Vector2(540, 1200));
        Assert.Contains("mask:click", EventProbe.Journal);
        Assert.DoesNotContain("below:click", EventProbe.Journal);
    }

    [Fact]
    public void Canvas_groups_that_do_not_block_and_graphics_that_are_no_targets_let_presses_through()
    {
        Target("below", Vector2.Zero, new Vector2(400, 400));
        var group = UIKit.Rect("group", _ui.Root, Vector2.Zero, new Vector2(400, 400));
        group.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Target("inGroup", Vector2.Zero, new Vector2(400, 400), group.Transform);
        // Both inGroup and glass lie over the tapped point and come later than below, so either
        // would take the click if it weren't passed over.
        var glass = Target("glass", Vector2.Zero, new Vector2(400, 400));
        glass.GetComponent<Image>()!.RaycastTarget = false;
        _ui.Tap(new Vector2(540, 960));
        Assert.Contains("below:click", EventProbe.Journal);
        Assert.DoesNotContain(EventProbe.Journal, e => e.StartsWith("inGroup") || e.StartsWith("glass"));
    }

    [Fact]
    public void A_clip_mask_hides_presses_outside_it_from_its_children_and_higher_canvases_come_first()
    {
        var clip = UIKit.Rect("clip", _ui.Root, Vector2.Zero, new Vector2(100, 100));
        clip.AddComponent<ClipMask>();
        Target("wide", Vector2.Zero, new Vector2(600, 600), clip.Transform);
        // At x 740 the tap is inside wide (240..840) but outside the clip (490..590), so nothing
        // is hit.
        _ui.Tap(new Vector2(540 + 200, 960));
        Assert.Empty(EventProbe.Journal);
        _ui.Tap(new Vector2(540, 960));
        Assert.Contains("wide:click", EventProbe.Journal);

        // A second canvas sorted higher takes the press first.
        EventProbe.Journal.Clear();
        var top = new SceneObject("Top", rect: true);
        // Both overlay and wide cover the middle of the screen, so the order of their canvases
        // decides who gets the press.
        top.AddComponent<Canvas>().SortingOrder = 10;
        Target("overlay", Vector2.Zero, new Vector2(200, 200), top.Transform);
        _ui.Frame();
        _ui.Tap(new Vector2(540, 960));
        Assert.Contains("overlay:click", EventProbe.Journal);
        Assert.DoesNotContain("wide:click", EventProbe.Journal);
    }

    [Fact]
    public void A_click_needs_release_over_the_pressed_object_and_a_drag_past_the_threshold_cancels_it()
    {
        var a = Target("a", new Vector2(-200, 0), new Vector2(300, 300));
        Target("b", new Vector2(200, 0), new Vector2(300, 300));
        var pa = UIKit.Centre(a);
        _ui.Press(pa);
        // The centre of a is x 340 and that of b is 740, so this move ends on the middle of b.
        _ui.Move(pa + new Vector2(400, 0));
        _ui.Release();
        // Exit and enter come before the drag starts, and up comes before end. No click follows,
        // and b gets no up, since the press belongs to a.
        Assert.Equal(["a:enter", "a:down", "a:exit", "b:enter", "a:begin", "a:drag", "a:up", "a:end"], EventProbe.Journal);

        EventProbe.Journal.Clear();
        _ui.Press(pa);
        var data = a.GetComponent<EventProbe>()!.Last!;
        Assert.Equal(pa, data.PressPosition);
        Assert.Equal(PointerButton.Left, data.Button);
        Assert.Null(data.PressEventCamera);
        // Five units stay under the drag threshold, so no drag begins and the release still counts
        // as a click. The data object taken at the press is updated in place, so it shows the new
        // delta.
        _ui.Move(pa + new Vector2(5, 0));
        Assert.Equal(new Vector2(5, 0), data.Delta);
        _ui.Release();
        // The pointer was still over b from the first half, hence the leading exit.
        Assert.Equal(["b:exit", "a:enter", "a:down", "a:up", "a:click"], EventProbe.Journal);
    }

    [Fact]
    public void Quick_clicks_count_up_and_the_input_module_keeps_the_mouse_data()
    {
        var a = Target("a", Vector2.Zero, new Vector2(300, 300));
        var p = UIKit.Centre(a);
        _ui.Tap(p);
        _ui.Tap(p);
        var probe = a.GetComponent<EventProbe>()!;
        Assert.Equal(2, probe.Last!.ClickCount);
        var module = EventSystem.Current!.InputModule!;
        // The id −1 stands for the mouse's left button here, and the module hands back the very
        // object the probe received.
        Assert.Same(probe.Last, module.GetLastPointerEventData(-1));
        // A touch in its Began phase reports a press and no release, and the raycast is already
        // filled in when the call returns.
        var touch = module.GetTouchPointerEventData(new Engine.Input.Touch(0, p, Vector2.Zero, Engine.Input.TouchPhase.Began), out var pressed, out var released);
        Assert.True(pressed);
        Assert.False(released);
        Assert.Same(a, touch.PointerCurrentRaycast.SceneObject);
        Assert.Equal(0, touch.PointerId);
    }

    [Fact]
    public void Buttons_click_on_release_inside_tint_by_state_and_ignore_presses_when_disabled()
    {
        var obj = _ui.Rect("Button", Vector2.Zero, new Vector2(300, 100));
        var image = obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var p = UIKit.Centre(obj);
        _ui.Press(p);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        Assert.Equal(button.Colors.Pressed, image.StateTint);
        _ui.Release();
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);

        _ui.Press(p);
        // The button is 100 high, so 300 off its centre is well outside and the release doesn't
        // click.
        _ui.Move(p + new Vector2(0, 300));
        _ui.Release();
        Assert.Equal(1, clicks);

        button.Interactable = false;
        _ui.Tap(p);
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);

        button.Interactable = true;
        // A group on the same object can switch the button off while the button's own Interactable
        // stays true, and switching the group back on is enough to restore clicks.
        var group = obj.AddComponent<CanvasGroup>();
        group.Interactable = false;
        _ui.Tap(p);
        Assert.Equal(1, clicks);
        group.Interactable = true;
        _ui.Tap(p);
        Assert.Equal(2, clicks);
    }
}
