using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Base of the layout groups: lays out the active children of its object that do not ignore
/// layout, inside its padding, aligned by <see cref="ChildAlignment"/>. Positions along an axis are
/// measured from the top-left inner corner, y downwards; children get top-left anchors.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    [LayoutField] private Padding _padding;
    [LayoutField] private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    private readonly float[] _totalMin = new float[2];
    private readonly float[] _totalPreferred = new float[2];
    private readonly float[] _totalFlexible = new float[2];

    public Padding Padding
    {
        get => _padding;
        set => _padding = value;
    }

    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set => _childAlignment = value;
    }

    public RectTransform RectTransform => SceneObject.RectTransform ?? throw new InvalidOperationException("layout group '" + Name + "' needs a rectangle transform");

    /// <summary>The children laid out, as gathered by the last horizontal input calculation.</summary>
    protected List<RectTransform> RectChildren { get; } = [];

    public float MinWidth => _totalMin[0];
    public float PreferredWidth => _totalPreferred[0];
    public float FlexibleWidth => _totalFlexible[0];
    public float MinHeight => _totalMin[1];
    public float PreferredHeight => _totalPreferred[1];
    public float FlexibleHeight => _totalFlexible[1];
    public int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        var list4 = Transform.Children;
        for (var k4 = 0; k4 < list4.Count; k4++)
        {
            var child = list4[k4];
            if (child is RectTransform rt && rt.SceneObject.ActiveInHierarchy && !LayoutUtility.IsIgnored(rt))
            {
                RectChildren.Add(rt);
            }
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => _totalMin[axis];

    protected float GetTotalPreferredSize(int axis) => _totalPreferred[axis];

    protected float GetTotalFlexibleSize(int axis) => _totalFlexible[axis];

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        _totalMin[axis] = min;
        _totalPreferred[axis] = preferred;
        _totalFlexible[axis] = flexible;
    }

    /// <summary>0, 0.5 or 1: the alignment's column (axis 0) or row counted from the top (axis 1).</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>Where content of the given size (padding excluded) starts on an axis, by the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        var available = axis == 0 ? RectTransform.Size.X : RectTransform.Size.Y;
        var surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child on an axis at a distance from the top-left inner corner, with a size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        AnchorTopLeft(rect);
        var sd = rect.SizeDelta;
        var ap = rect.AnchoredPosition;
        if (axis == 0)
        {
            rect.SizeDelta = new Vector2(size, sd.Y);
            rect.AnchoredPosition = new Vector2(pos + size * rect.Pivot.X, ap.Y);
        }
        else
        {
            rect.SizeDelta = new Vector2(sd.X, size);
            rect.AnchoredPosition = new Vector2(ap.X, -pos - size * (1f - rect.Pivot.Y));
        }
    }

    /// <summary>Places a child on an axis keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos)
    {
        AnchorTopLeft(rect);
        var ap = rect.AnchoredPosition;
        var size = axis == 0 ? rect.SizeDelta.X : rect.SizeDelta.Y;
        rect.AnchoredPosition = axis == 0
            ? new Vector2(pos + size * rect.Pivot.X, ap.Y)
            : new Vector2(ap.X, -pos - size * (1f - rect.Pivot.Y));
    }

    private static void AnchorTopLeft(RectTransform rect)
    {
        var up = new Vector2(0, 1);
        if (rect.AnchorMin != up || rect.AnchorMax != up)
        {
            // Keep the size while moving the anchors, so sizeDelta stays the full size.
            var size = rect.Size;
            rect.AnchorMin = up;
            rect.AnchorMax = up;
            rect.SizeDelta = size;
        }
    }
}
