using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;
using Shell.UI;

namespace Shell.Tests.Widgets;

/// <summary>A flip-book on a 60 Hz stepped clock: at 5 frames per second each frame lasts 13 engine frames.</summary>
[Collection("engine")]
public sealed class UIFrameAnimTests : IDisposable
{
    private readonly ShellEngine _engine = new(step: 1.0 / 60.0);
    private readonly List<string> _exceptions = [];
    private readonly Sprite[] _frames = [Frame(10), Frame(20), Frame(30)];

    public UIFrameAnimTests()
    {
        Log.MessageReceived += (c, _, kind) =>
        {
            if (kind == LogKind.Exception)
            {
                _exceptions.Add(c);
            }
        };
    }

    public void Dispose() => _engine.Dispose();

    private static Sprite Frame(int size) => Sprite.Create(new Texture(size, size));

    private (UIFrameAnim Anim, Image Image) Make(Action<UIFrameAnim>? settings = null, params Sprite[] frames)
    {
        // Added inactive, so the layout's settings are in place when it is created, as a layout loads it.
        var go = new SceneObject("Anim", rect: true);
        go.SetActive(false);
        var image = go.AddComponent<Image>();
        var anim = go.AddComponent<UIFrameAnim>();
        anim.SpriteFrames = [.. frames.Length > 0 ? frames : _frames];
        settings?.Invoke(anim);
        go.SetActive(true);
        return (anim, image);
    }

    private string Shown(Image image) => image.Enabled ? Array.IndexOf(_frames, image.Sprite).ToString(System.Globalization.CultureInfo.InvariantCulture) : "-";

    /// <summary>The frames shown over n engine frames, each change once.</summary>
    private string Watch(Image image, int n)
    {
        var seen = new List<string> { Shown(image) };
        for (var i = 0; i < n; i++)
        {
            _engine.Runtime.RunFrame();
            var now = Shown(image);
            if (now != seen[^1])
            {
                seen.Add(now);
            }
        }
        return string.Join(",", seen);
    }

    [Theory]
    [InlineData(true, "", 13 * 7, "2,1,2,0,1,2,0,1", true)]
    [InlineData(false, "", 13 * 6, "2,1,2", false)]
    [InlineData(false, "first;end;reverse", 13 * 6, "2,1,0", false)]
    [InlineData(true, "still;first;reverse", 13 * 5, "2,1,0,2,1", true)]
    [InlineData(true, "still;first;rewind", 13 * 2, "0,1,2", true)]
    [InlineData(false, "first;end;rewind", 13 * 4, "0,1,2", false)]
    [InlineData(true, "still;reverse", 13 * 3, "2", false)]
    public void Frames_play_in_order_forwards_backwards_looping_or_once(bool loop, string steps, int frames, string shown, bool playing)
    {
        var (anim, image) = Make(a =>
        {
            a.Loop = loop;
            a.AutoPlay = !steps.Contains("still");
        });
        Assert.Equal("2", Shown(image));
        var seen = new List<string>();
        foreach (var step in steps.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case "first":
                    _engine.Runtime.RunFrame();
                    break;
                case "end":
                    // Forward once to the end: the last frame stays shown.
                    Assert.Equal("2,1,2", Watch(image, 13 * 3));
                    Assert.False(anim.IsPlaying);
                    break;
                case "reverse":
                    anim.PlayReverse();
                    break;
                case "rewind":
                    anim.Rewind();
                    break;
            }
        }
        Assert.Equal(shown, Watch(image, frames));
        Assert.Equal(playing, anim.IsPlaying);
        Assert.Empty(_exceptions);
    }

    [Fact]
    public void A_frame_lasts_the_first_whole_number_of_engine_frames_past_one_over_the_rate()
    {
        var (_, image) = Make();
        var changes = new List<int>();
        var last = image.Sprite;
        for (var i = 1; i <= 40; i++)
        {
            _engine.Runtime.RunFrame();
            if (!ReferenceEquals(image.Sprite, last))
            {
                changes.Add(i);
                last = image.Sprite;
            }
        }
        Assert.Equal([13, 26, 39], changes);
    }

    [Fact]
    public void Pause_and_resume_keep_the_direction_the_frame_and_the_time_gathered()
    {
        var (anim, image) = Make(a => a.AutoPlay = false);
        _engine.Runtime.RunFrame();
        anim.PlayReverse();
        _engine.Runtime.RunFrames(6);
        var gathered = anim.GatheredTime;
        anim.Pause();
        Assert.Equal("2", Watch(image, 100));
        Assert.Equal((gathered, 0), (anim.GatheredTime, anim.CurrentFrame));
        anim.Resume();
        Assert.False(anim.Foward);
        _engine.Runtime.RunFrames(6);
        Assert.Equal(0, anim.CurrentFrame);
        // The 13th engine frame of play: backwards from 0 wraps to the last frame, then 1 follows.
        _engine.Runtime.RunFrame();
        Assert.Equal(2, anim.CurrentFrame);
        Assert.Equal("2,1", Watch(image, 13));
    }

    [Fact]
    public void Stop_shows_the_frame_last_at_creation_and_a_frame_the_list_lost_shows_nothing()
    {
        var (anim, image) = Make();
        _engine.Runtime.RunFrames(14);
        Assert.Equal("1", Shown(image));
        var others = new[] { Frame(1), Frame(2), Frame(3), Frame(4) };
        anim.SpriteFrames = [.. others];
        anim.Stop();
        Assert.Same(others[2], image.Sprite);
        Assert.False(anim.IsPlaying);

        // Shortened by a script: the stop frame is gone, so nothing is shown (and nothing raises).
        anim.SpriteFrames = [others[0]];
        anim.Stop();
        Assert.False(image.Enabled);
        anim.Rewind();
        Assert.True(image.Enabled);
        Assert.Same(others[0], image.Sprite);
        _engine.Runtime.RunFrames(30);
        Assert.Empty(_exceptions);
    }

    [Fact]
    public void An_empty_list_shows_nothing_and_gathers_no_time()
    {
        var (anim, image) = Make(null, []);
        anim.SpriteFrames.Clear();
        var go = new SceneObject("Empty", rect: true);
        var emptyImage = go.AddComponent<Image>();
        var empty = go.AddComponent<UIFrameAnim>();
        Assert.Equal(0, empty.FrameCount);
        Assert.False(emptyImage.Enabled);
        _engine.Runtime.RunFrames(30);
        Assert.Equal(0f, empty.GatheredTime);
        Assert.Equal(0f, anim.GatheredTime);
        empty.Rewind();
        Assert.False(emptyImage.Enabled);
        Assert.True(image.Enabled);
        Assert.Empty(_exceptions);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(5f, 0f)]
    public void No_frame_advances_at_rate_zero_nor_while_game_time_stands_still(float fps, float timeScale)
    {
        var (_, image) = Make(a => a.FPS = fps);
        _engine.Runtime.TimeScale = timeScale;
        Assert.Equal("2", Watch(image, 120));
    }

    [Fact]
    public void Native_size_follows_each_frame_change_made_through_the_setter()
    {
        var (anim, image) = Make(a => a.IsNativeSize = true);
        image.RectTransform.SetSize(new Vector2(99, 99));
        Assert.Equal(new Vector2(99, 99), image.RectTransform.Size);
        _engine.Runtime.RunFrames(13);
        Assert.Equal(new Vector2(20, 20), image.RectTransform.Size);
        anim.Rewind();
        Assert.Equal(new Vector2(10, 10), image.RectTransform.Size);
    }
}
