using System.Numerics;
using Engine.Runtime;
using Shell.UI;

namespace Shell.Tests.Widgets;

/// <summary>The repeating button held, released and dragged off, on a clock stepped 0.03 s a frame.</summary>
[Collection("engine")]
public sealed class ConsecutiveReactButtonTests : IDisposable
{
    private const double Step = 0.03;
    private readonly WidgetKit _kit = new(Step);
    private readonly List<string> _events = [];

    public void Dispose() => _kit.Dispose();

    private ConsecutiveReactButton Build(float interval = 0.1f, bool once = false)
    {
        var button = _kit.Build(WidgetLayouts.Repeat(interval, once)).GetComponent<ConsecutiveReactButton>()!;
        button.OnClick.AddListener(() => _events.Add("click " + Time.FrameCount));
        button.onPointerDown.AddListener(() => _events.Add("down"));
        button.onPointerUp.AddListener(() => _events.Add("up"));
        button.onPointerExit.AddListener(() => _events.Add("exit"));
        return button;
    }

    private List<long> ClickFrames() =>
        [.. _events.Where(e => e.StartsWith("click ", StringComparison.Ordinal)).Select(e => long.Parse(e[6..], System.Globalization.CultureInfo.InvariantCulture))];

    [Theory]
    // 0.03 s frames: more than 0.1 s has passed after 4 frames (0.12 s), not after 3 (0.09 s).
    [InlineData(0.1f, 4)]
    [InlineData(0.2f, 7)]
    [InlineData(0.05f, 2)]
    public void Held_for_a_second_it_clicks_at_once_then_every_interval_and_not_on_release(float interval, int everyFrames)
    {
        Build(interval);
        _kit.Press(WidgetKit.Centre("Canvas/Plus"));
        var pressFrame = Time.FrameCount;
        // One second of real time held in all.
        _kit.Frame((int)Math.Round(1.0 / Step) - 1);
        _kit.Release();

        var clicks = ClickFrames();
        Assert.InRange(clicks[0], pressFrame, pressFrame + 1);
        for (var i = 1; i < clicks.Count; i++)
        {
            Assert.Equal(everyFrames, clicks[i] - clicks[i - 1]);
        }
        var heldFrames = (int)Math.Round(1.0 / Step) - 1 - (clicks[0] - pressFrame);
        Assert.Equal(1 + (heldFrames / everyFrames), clicks.Count);
        // The release comes last: pointer up, then no click.
        Assert.Equal("up", _events[^1]);
        Assert.Equal(1, _events.Count(e => e == "down"));
    }

    [Fact]
    public void With_react_once_a_held_press_clicks_exactly_once()
    {
        Build(once: true);
        for (var press = 0; press < 2; press++)
        {
            _kit.Press(WidgetKit.Centre("Canvas/Plus"));
            _kit.Frame(30);
            _kit.Release();
            _kit.Frame(10);
        }
        Assert.Equal(2, ClickFrames().Count);
    }

    [Fact]
    public void A_press_released_before_any_repeat_gives_the_ordinary_click_on_release()
    {
        Build(interval: 0.5f);
        _kit.Frame(20);
        var at = WidgetKit.Centre("Canvas/Plus");
        _kit.Tap(at);
        Assert.Single(ClickFrames());
        // Within 0.5 s of that repeat no repeat comes, so this press clicks once, on its release.
        _kit.Press(at);
        Assert.Single(ClickFrames());
        _kit.Release();
        Assert.Equal(["down", "click", "up", "down", "up", "click"], _events.Select(e => e.Split(' ')[0]));
    }

    [Fact]
    public void Pressed_dragged_off_and_released_it_stops_repeating_and_gives_no_click()
    {
        Build();
        var at = WidgetKit.Centre("Canvas/Plus");
        _kit.Press(at);
        Assert.Single(ClickFrames());
        _kit.Move(at + new Vector2(400, 0));
        _kit.Frame(20);
        _kit.Release();
        _kit.Frame(5);
        Assert.Single(ClickFrames());
        Assert.Equal(["down", "click", "exit", "up"], _events.Select(e => e.Split(' ')[0]));
    }

    [Fact]
    public void A_button_that_is_not_interactable_never_repeats()
    {
        var button = Build();
        button.Interactable = false;
        _kit.Press(WidgetKit.Centre("Canvas/Plus"));
        _kit.Frame(20);
        _kit.Release();
        Assert.Empty(ClickFrames());
    }
}
