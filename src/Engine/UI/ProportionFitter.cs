/*
 * Sizes this rectangle from its parent's size and the stored aspect ratio; both layout passes run
 * the same Apply, which does nothing in mode None, without a parent rectangle, or while a parent
 * side is zero or negative.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>Keeps its rectangle at an aspect ratio (width ÷ height), centred in the parent, fitting inside it or covering it.</summary>
public sealed class ProportionFitter : Component, ILayoutController
{
    [LayoutField] private ProportionMode _aspectMode = ProportionMode.EnvelopeParent;
    [LayoutField] private float _aspectRatio = 1f;

    public ProportionMode ProportionMode
    {
        get => _aspectMode;
        set => _aspectMode = value;
    }

    public float AspectRatio
    {
        get => _aspectRatio;
        set => _aspectRatio = MathF.Max(0.001f, value);
    }

    public void SetLayoutHorizontal() => Apply();

    public void SetLayoutVertical() => Apply();

    private void Apply()
    {
        if (_aspectMode == ProportionMode.None || SceneObject.RectTransform is not { } rt || rt.Parent is not RectTransform parent)
        {
            return;
        }
        var p = parent.Size;
        if (p.X <= 0 || p.Y <= 0)
        {
            return;
        }
        var wide = p.X / p.Y > _aspectRatio;
        var cover = _aspectMode == ProportionMode.EnvelopeParent;
        // In a 200 by 100 parent with ratio 1, covering keeps the full width and gives 200 by 200,
        // while fitting keeps the full height and gives 100 by 100.
        var size = wide == cover ? new Vector2(p.X, p.X / _aspectRatio) : new Vector2(p.Y * _aspectRatio, p.Y);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.AnchoredPosition = Vector2.Zero;
        // With the anchors stretched over the parent, SizeDelta is the difference from the
        // parent's size.
        rt.SizeDelta = size - p;
    }
}
