/*
 * SetLayoutHorizontal writes the width and SetLayoutVertical the height, both through Fit, which
 * leaves the other axis of SizeDelta as it was.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>Sizes its own rectangle to the minimum or preferred size of what is on it (a label's text, a group's children).</summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    [LayoutField] private FitMode _horizontalFit;
    [LayoutField] private FitMode _verticalFit;

    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set => _horizontalFit = value;
    }

    public FitMode VerticalFit
    {
        get => _verticalFit;
        set => _verticalFit = value;
    }

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);

    public void SetLayoutVertical() => Fit(1, _verticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || SceneObject.RectTransform is not { } rt)
        {
            return;
        }
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // SizeDelta counts from the span between the anchors, so that span is taken off: with a
        // parent 400 wide, anchors 0 to 0.5 and a wanted width of 250, it becomes 250 - 200 = 50.
        var span = rt.ParentRect.Size * (rt.AnchorMax - rt.AnchorMin);
        var sd = rt.SizeDelta;
        rt.SizeDelta = axis == 0 ? new Vector2(size - span.X, sd.Y) : new Vector2(sd.X, size - span.Y);
    }
}
