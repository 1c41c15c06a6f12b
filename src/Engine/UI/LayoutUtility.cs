/*
 * Answers what minimum, preferred and flexible size a rectangle asks for on either axis, and
 * whether it sits out of its parent's layout. The size getters all end in Property, which picks
 * one value from the components on the rectangle's object. Nothing is cached, so results reflect
 * the components as they are at the time of the call.
 */
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The sizes a layout group reads from a child: of the live layout elements on the child's object,
/// the one with the highest priority that has an opinion (a value of 0 or more) decides.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinWidth(RectTransform rect) => Property(rect, static e => e.MinWidth, 0f);

    /// <summary>
    /// Never below the minimum: a minimum of 50 with a preferred width of 30 gives 50.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(GetMinWidth(rect), Property(rect, static e => e.PreferredWidth, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => Property(rect, static e => e.FlexibleWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => Property(rect, static e => e.MinHeight, 0f);

    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(GetMinHeight(rect), Property(rect, static e => e.PreferredHeight, 0f));

    public static float GetFlexibleHeight(RectTransform rect) => Property(rect, static e => e.FlexibleHeight, 0f);

    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    /// <summary>Whether a live component on the object takes it out of its parent's layout.</summary>
    public static bool IsIgnored(RectTransform rect)
    {
        var list10 = rect.SceneObject.Components;
        for (var k10 = 0; k10 < list10.Count; k10++)
        {
            var c = list10[k10];
            // One enabled ignorer is enough, whatever the other components say.
            if (c is ILayoutIgnorer { IgnoreLayout: true } && c.IsActiveAndEnabled)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Returns the fallback when no component offers a value of 0 or more.
    /// </summary>
    private static float Property(RectTransform rect, Func<ILayoutElement, float> get, float fallback)
    {
        var best = fallback;
        var bestPriority = int.MinValue;
        var list11 = rect.SceneObject.Components;
        for (var k11 = 0; k11 < list11.Count; k11++)
        {
            var c = list11[k11];
            // An element that ignores layout does not contribute its sizes either.
            if (c is not ILayoutElement e || !c.IsActiveAndEnabled || (c is ILayoutIgnorer { IgnoreLayout: true }))
            {
                continue;
            }
            var v = get(e);
            // Skipped before priorities are compared, so an element without an opinion cannot hide
            // a lower one that has a value.
            if (v < 0)
            {
                continue;
            }
            // Priority outranks size: 50 at priority 1 beats 80 at priority 0. At equal priority
            // the larger value wins, so component order does not matter.
            if (e.LayoutPriority > bestPriority)
            {
                best = v;
                bestPriority = e.LayoutPriority;
            }
            else if (e.LayoutPriority == bestPriority && v > best)
            {
                best = v;
            }
        }
        return best;
    }
}
