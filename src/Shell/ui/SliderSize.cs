using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Shell.UI;

/// <summary>
/// With <see cref="size"/> set, sizes the second object of the <see cref="ComplexButton"/> beside
/// it to the first one's rectangle, in its parent's lower-left corner, and stops drawing its image.
/// </summary>
public sealed class SliderSize : Component
{
    public bool size;

    protected override void OnFirstFrame()
    {
        if (!size || GetComponent<ComplexButton>() is not { } button || button.objs is not { Count: >= 2 } objs)
        {
            return;
        }
        if (EngineObject.IsNull(objs[0]) || EngineObject.IsNull(objs[1]) || objs[0].RectTransform is not { } from || objs[1].RectTransform is not { } to)
        {
            return;
        }
        var wanted = from.Size;
        FromLowerLeft(to, wanted);
        // The engine's graphics have no separate cull flag; a disabled image is neither drawn nor hit, as a culled one.
        if (objs[1].GetComponent<Image>() is { } image)
        {
            image.Enabled = false;
        }
    }

    // Against the parent's left and bottom edges, inset 0, at the given width and height.
    private static void FromLowerLeft(RectTransform rect, Vector2 wanted)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = wanted;
        rect.AnchoredPosition = wanted * rect.Pivot;
    }
}
