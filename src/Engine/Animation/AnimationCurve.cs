using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// A curve through keys, evaluated as a cubic Hermite spline between neighbouring keys (each
/// key's out-slope and the next key's in-slope, per unit of time). Before the first key the curve
/// holds the first value, after the last the last value; an infinite slope makes a step.
/// </summary>
public sealed class AnimationCurve
{
    [LayoutField] private CurveKey[] _keys = [];

    public AnimationCurve()
    {
    }

    public AnimationCurve(params CurveKey[] keys)
    {
        Keys = keys;
    }

    /// <summary>The keys, kept sorted by time.</summary>
    public CurveKey[] Keys
    {
        get => _keys;
        set => _keys = (value ?? []).OrderBy(k => k.Time).ToArray();
    }

    public int Length => _keys.Length;

    public CurveKey this[int index] => _keys[index];

    public int AddKey(float time, float value) => AddKey(new CurveKey(time, value));

    public int AddKey(CurveKey key)
    {
        var list = _keys.ToList();
        if (list.Any(k => k.Time == key.Time))
        {
            return -1;
        }
        list.Add(key);
        Keys = [.. list];
        return Array.FindIndex(_keys, k => k.Time == key.Time);
    }

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0)
        {
            return 0f;
        }
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }
        if (time >= keys[^1].Time)
        {
            return keys[^1].Value;
        }
        var i = 0;
        while (i < keys.Length - 2 && time >= keys[i + 1].Time)
        {
            i++;
        }
        var a = keys[i];
        var b = keys[i + 1];
        var dt = b.Time - a.Time;
        if (dt <= 0f)
        {
            return b.Value;
        }
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
        {
            return a.Value;
        }
        var t = (time - a.Time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = 2f * t3 - 3f * t2 + 1f;
        var h10 = t3 - 2f * t2 + t;
        var h01 = -2f * t3 + 3f * t2;
        var h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new CurveKey(t0, v0, 0, slope), new CurveKey(t1, v1, slope, 0));
    }

    /// <summary>A smooth start and stop from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new CurveKey(t0, v0, 0, 0), new CurveKey(t1, v1, 0, 0));

    public static AnimationCurve Constant(float t0, float t1, float value) =>
        new(new CurveKey(t0, value), new CurveKey(t1, value));
}
