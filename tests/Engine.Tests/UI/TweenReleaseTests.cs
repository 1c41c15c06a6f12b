using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Tweening;

namespace Engine.Tests.UI;

/// <summary>
/// A tween that has ended holds none of what it was given: whoever still holds the tween (a
/// script, a component's field) must not keep its getter, setter and callbacks alive with it.
/// </summary>
[Collection("engine")]
public sealed class TweenReleaseTests : IDisposable
{
    private readonly EngineFixture _engine = new(step: 0.05);

    public void Dispose() => _engine.Dispose();

    // What each case does to its tween, once it has run a little.
    public static TheoryData<string> Endings => ["kill", "kill and complete", "kill all", "target destroyed", "completed", "sequence killed", "sequence completed"];

    [Theory]
    [MemberData(nameof(Endings))]
    public void An_ended_tween_lets_go_of_its_getter_setter_and_callbacks(string ending)
    {
        var (tween, held, completed) = Make(ending);
        _engine.Runtime.RunFrames(3);
        Assert.All(held, w => Assert.True(w.TryGetTarget(out _), "let go too early"));

        switch (ending)
        {
            case "kill" or "sequence killed":
                tween.Kill();
                break;
            case "kill and complete":
                tween.Kill(complete: true);
                break;
            case "kill all":
                Tweens.KillAll();
                break;
            case "target destroyed":
                SceneObject.Destroy((SceneObject)tween.Target!);
                break;
            case "completed" or "sequence completed":
                tween.Complete();
                break;
        }
        _engine.Runtime.RunFrames(2);
        Collect();

        Assert.False(tween.IsActive && !tween.IsComplete);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Equal(ending is "kill and complete" or "completed" or "sequence completed" ? 1 : 0, completed[0]);
        for (var i = 0; i < held.Count; i++)
        {
            Assert.False(held[i].TryGetTarget(out _), "piece " + i + " is still held after '" + ending + "'");
        }
        GC.KeepAlive(tween);
    }

    [Fact]
    public void A_sequence_killed_from_its_own_callback_stops_there()
    {
        var calls = new List<string>();
        var seq = Tweens.Sequence();
        seq.AppendCallback(() => calls.Add("first"));
        seq.AppendInterval(0.1f);
        // The next callback falls in the frame of the kill; the tween comes later.
        seq.AppendCallback(() =>
        {
            calls.Add("second");
            seq.Kill();
        });
        seq.AppendCallback(() => calls.Add("third"));
        seq.Insert(0.3f, Tweens.To(() => 0f, _ => calls.Add("set"), 1, 1));

        _engine.Runtime.RunFrames(30);

        Assert.Equal(["first", "second"], calls);
        Assert.False(seq.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    // Every delegate the tween is given closes over its own object; the weak references say whether
    // anything still holds those objects. Made apart so that no local of the test keeps them.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (Tween Tween, List<WeakReference<object>> Held, int[] Completed) Make(string ending)
    {
        var held = new List<WeakReference<object>>();
        var completed = new int[1];
        T Track<T>(T box) where T : class
        {
            held.Add(new WeakReference<object>(box));
            return box;
        }
        var getterBox = Track(new float[1]);
        var setterBox = Track(new float[1]);
        var startBox = Track(new object());
        var updateBox = Track(new object());
        var completeBox = Track(new object());
        Tween Value(float duration) => Tweens.To(() => getterBox[0], v => setterBox[0] = v, 10, duration)
            .OnStart(() => GC.KeepAlive(startBox))
            .OnUpdate(() => GC.KeepAlive(updateBox));
        void Done()
        {
            GC.KeepAlive(completeBox);
            completed[0]++;
        }
        Tween tween;
        if (ending.StartsWith("sequence", StringComparison.Ordinal))
        {
            var callbackBox = Track(new object());
            var seq = Tweens.Sequence();
            seq.Append(Value(5));
            seq.AppendCallback(() => GC.KeepAlive(callbackBox));
            tween = seq.OnComplete(Done);
        }
        else
        {
            tween = Value(5).OnComplete(Done);
            if (ending == "target destroyed")
            {
                tween.SetTarget(new SceneObject("Target"));
            }
        }
        return (tween, held, completed);
    }

    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
