using Engine.Animation;

namespace Shell.UI;

/// <summary>What the two floating HUD components share: their default curves, the lifetime their keys give, and the order of their entries.</summary>
internal static class HUDCurves
{
    public static AnimationCurve DefaultOffset() => new(new CurveKey(0f, 0f), new CurveKey(3f, 40f));

    public static AnimationCurve DefaultAlpha() => new(new CurveKey(0f, 1f), new CurveKey(1f, 0f));

    public static AnimationCurve DefaultScale() => new(new CurveKey(0f, 0f), new CurveKey(0.25f, 1f));

    /// <summary>A curve a layout left without keys (or empty) counts as not set: the default stands in for it.</summary>
    public static AnimationCurve Effective(AnimationCurve? curve, AnimationCurve fallback) =>
        curve is null || curve.Length == 0 ? fallback : curve;

    /// <summary>The time of the last key of the longest of the key arrays.</summary>
    public static float Lifetime(CurveKey[] a, CurveKey[] b, CurveKey[] c, CurveKey[] d) =>
        MathF.Max(MathF.Max(LastTime(a), LastTime(b)), MathF.Max(LastTime(c), LastTime(d)));

    private static float LastTime(CurveKey[] keys) => keys.Length == 0 ? float.NegativeInfinity : keys[^1].Time;

    /// <summary>The scale at an age, never below 0.001 so a graphic is never collapsed to nothing.</summary>
    public static float ScaleAt(AnimationCurve curve, float age) => MathF.Max(0.001f, curve.Evaluate(age));

    /// <summary>
    /// Sorts in place, keeping the order of entries that compare equal, so entries that start moving
    /// together never swap places between adds. Only the newest entry is ever out of place, which
    /// insertion makes a single pass.
    /// </summary>
    public static void StableSort<T>(List<T> list, Comparison<T> comparison)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && comparison(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
