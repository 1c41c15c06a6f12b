using System.Numerics;
using Engine.Core;
using Engine.Runtime;

namespace Engine.Tweening;

/// <summary>
/// Makes tweens and drives them: every frame, after the frame's time has advanced, each playing
/// tween steps by the scaled (or real) frame time. Tweens of a finished engine run are dropped.
/// </summary>
public static class Tweens
{
    private static readonly List<Tween> _active = [];
    private static EngineRuntime? _owner;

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
            }
        }
    }

    internal static void Detach(Tween tween) => _active.Remove(tween);

    private static T Add<T>(T tween) where T : Tween
    {
        var runtime = EngineRuntime.CurrentOrNull;
        if (!ReferenceEquals(runtime, _owner))
        {
            _active.Clear();
            _owner = runtime;
        }
        if (runtime is not null)
        {
            TweenDriver.Ensure();
        }
        _active.Add(tween);
        return tween;
    }
}
