using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Runtime;

namespace Engine.Tweening;

/// <summary>
/// Makes tweens and drives them: every frame, after the frame's time has advanced, each playing
/// tween steps by the scaled (or real) frame time. Tweens of a finished engine run are killed.
/// Each tween made here is tagged with its run and the script line that asked for it (see
/// <see cref="LeakSources.Caller"/>), so the restart's leak report can name the live ones.
/// </summary>
public static class Tweens
{
    private static readonly List<Tween> _active = [];
    private static EngineRuntime? _owner;

    // The driven list is the register of live tweens: counted from it, a tween costs no entry of its own.
    static Tweens() => LeakSources.Register("tweens", CountInto);

    /// <summary>The ease of new value tweens (sequences are linear).</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens being driven (not those inside sequences).</summary>
    public static int ActiveCount => _active.Count;

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(new Tweener<float>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Add(new Tweener<Vector2>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Add(new Tweener<Vector3>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Add(new Tweener<Color>(getter, setter, end, duration, static (a, b, t) =>
            new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t)));

    public static Sequence Sequence() => Add(new Sequence());

    /// <summary>Kills every tween made for a target (with complete, each first jumps to its end).</summary>
    public static int Kill(object target, bool complete = false)
    {
        var n = 0;
        foreach (var t in _active.ToArray())
        {
            if (ReferenceEquals(t.Target, target))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    /// <summary>Kills every tween being driven (the restart ends the old game's tweens this way).</summary>
    public static void KillAll(bool complete = false)
    {
        foreach (var t in _active.ToArray())
        {
            t.Kill(complete);
        }
        _active.Clear();
    }

    /// <summary>Steps every playing tween; the frame loop calls it once per frame.</summary>
    public static void Update(float scaledDelta, float unscaledDelta)
    {
        if (_active.Count == 0)
        {
            return;
        }
        foreach (var t in _active.ToArray())
        {
            if (!t.Step(scaledDelta, unscaledDelta))
            {
                _active.Remove(t);
                // Done for good: nothing drives it again, so its callbacks can go.
                t.Release();
            }
        }
    }

    internal static void Detach(Tween tween) => _active.Remove(tween);

    private static T Add<T>(T tween) where T : Tween
    {
        var runtime = EngineRuntime.CurrentOrNull;
        if (!ReferenceEquals(runtime, _owner))
        {
            foreach (var old in _active)
            {
                old.Kill();
            }
            _active.Clear();
            _owner = runtime;
        }
        if (runtime is not null)
        {
            TweenDriver.Ensure();
        }
        tween.Epoch = LeakSources.Epoch;
        tween.Origin = LeakSources.CallerNow();
        _active.Add(tween);
        return tween;
    }

    // Main thread, as every count is: live tweens of earlier runs (of any run for a live view).
    private static void CountInto(LeakTally tally)
    {
        var epoch = LeakSources.Epoch;
        var first = LeakSources.EngineEpoch;
        foreach (var t in _active)
        {
            if (t.IsActive && !t.IsComplete && t.Epoch >= first && (tally.Live || t.Epoch < epoch) && !LeakSources.IsExempt(t))
            {
                tally.Add(LeakKind.Tween, OwnerOf(t));
            }
        }
    }

    // "from UI/Reward.lua:94" for a script's tween; a tween made by C# is named by its object.
    private static string OwnerOf(Tween tween)
    {
        if (tween.Origin is { } where)
        {
            return "from " + where;
        }
        return tween.Target switch
        {
            Component { IsDestroyed: false } c => "on '" + c.SceneObject.Name + "'",
            SceneObject { IsDestroyed: false } o => "on '" + o.Name + "'",
            _ => "",
        };
    }
}
