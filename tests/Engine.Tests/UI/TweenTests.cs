using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Runtime;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("engine")]
public sealed class TweenTests : IDisposable
{
    private readonly EngineFixture _engine = new(step: 0.05);
    private readonly Ease _oldEase = Tweens.DefaultEase;

    public TweenTests() => Tweens.DefaultEase = Ease.Linear;

    public void Dispose()
    {
        Tweens.DefaultEase = _oldEase;
        _engine.Dispose();
    }

    private void Seconds(float s) => _engine.Runtime.RunFrames((int)MathF.Round(s / 0.05f));

    [Fact]
    public void A_sequence_runs_appended_tweens_one_after_another_and_joined_ones_alongside()
    {
        var v = Vector3.Zero;
        var log = new List<string>();
        var seq = Tweens.Sequence();
        seq.Append(Tweens.To(() => v.X, x => v.X = x, 10, 1).OnComplete(() => log.Add("x")));
        seq.Append(Tweens.To(() => v.Y, y => v.Y = y, 5, 0.5f).OnStart(() => log.Add("y start")));
        seq.Join(Tweens.To(() => v.Z, z => v.Z = z, 1, 0.5f));
        seq.AppendCallback(() => log.Add("callback"));
        seq.OnComplete(() => log.Add("done"));
        Assert.Equal(1.5f, seq.Duration, 4);

        Seconds(0.5f);
        Assert.Equal(5f, v.X, 3);
        Assert.Equal(0f, v.Y);
        // Y takes its start value when the sequence reaches it, not when it was made.
        v.Y = 1;
        Seconds(0.75f);
        Assert.Equal(10f, v.X, 3);
        Assert.Equal(3f, v.Y, 3);
        Assert.Equal(0.5f, v.Z, 3);
        Seconds(0.5f);
        Assert.Equal(new Vector3(10, 5, 1), v);
        Assert.Equal(["x", "y start", "callback", "done"], log);
        Assert.True(seq.IsComplete);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Tweens_pause_play_and_die_and_a_killed_tween_can_still_finish_on_request()
    {
        var value = 0f;
        var completed = 0;
        var t = Tweens.To(() => value, x => value = x, 100, 2).OnComplete(() => completed++);
        Seconds(0.5f);
        Assert.Equal(25f, value, 3);
        t.Pause();
        Seconds(1);
        Assert.Equal(25f, value, 3);
        t.Play();
        Seconds(0.5f);
        Assert.Equal(50f, value, 3);
        t.Kill();
        Seconds(2);
        Assert.Equal(50f, value, 3);
        Assert.Equal(0, completed);

        var other = Tweens.To(() => value, x => value = x, -1, 5).OnComplete(() => completed++);
        Seconds(0.1f);
        other.Kill(complete: true);
        Assert.Equal(-1f, value);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Scaled_tweens_stop_with_time_real_time_ones_do_not_and_the_default_ease_applies()
    {
        var scaled = 0f;
        var real = 0f;
        Tweens.To(() => scaled, x => scaled = x, 1, 1);
        Tweens.To(() => real, x => real = x, 1, 1).SetUpdate(unscaledTime: true);
        Time.TimeScale = 0;
        Seconds(0.5f);
        Time.TimeScale = 1;
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, real, 3);

        Tweens.DefaultEase = Ease.OutQuad;
        var eased = 0f;
        Tweens.To(() => eased, x => eased = x, 1, 1).SetLoops(2, LoopType.Yoyo);
        Seconds(0.5f);
        Assert.Equal(0.75f, eased, 3);
        Seconds(1);
        // Half way back on the second (backward) loop.
        Assert.Equal(0.75f, eased, 3);
        Seconds(1);
        Assert.Equal(0f, eased, 3);
    }

    [Fact]
    public void Interface_tweens_fade_groups_move_objects_and_drop_out_when_their_object_goes()
    {
        var obj = new SceneObject("Panel", rect: true);
        var group = obj.AddComponent<CanvasGroup>();
        group.FadeTo(0, 1);
        var move = obj.Transform.MoveLocalY(200, 1);
        Seconds(0.5f);
        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.Equal(100f, obj.Transform.LocalPosition.Y, 2);
        SceneObject.Destroy(obj);
        Seconds(0.2f);
        Assert.False(move.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_clip_plays_its_curves_on_the_object_and_stops_at_the_end()
    {
        var obj = new SceneObject("Camera");
        var player = obj.AddComponent<ClipPlayer>();
        player.AddClip(new AnimationClip
        {
            Name = "shake",
            Curves = [new ClipCurve("", "localPosition.x", new AnimationCurve(new CurveKey(0, 0, 0, 20), new CurveKey(0.5f, 10, 20, -40), new CurveKey(1, -10, -40, 0)))],
        });
        Assert.True(player.Play("shake"));
        Assert.False(player.Play("missing"));
        Seconds(0.5f);
        Assert.Equal(10f, obj.Transform.LocalPosition.X, 3);
        Seconds(0.6f);
        Assert.False(player.IsPlaying);
        Assert.Equal(-10f, obj.Transform.LocalPosition.X, 3);
    }
}
