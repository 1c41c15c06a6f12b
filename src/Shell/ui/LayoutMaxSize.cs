using Engine.Core;
using Engine.UI;

namespace Shell.UI;

/// <summary>
/// A layout element that stops its object growing past a maximum height or width: once the
/// rectangle is larger than the maximum the preferred size is pinned to it, and once the content
/// (the children's extent) is smaller again the pin is taken off, so the object shrinks with it.
/// −1 means no maximum.
/// </summary>
public sealed class LayoutMaxSize : LayoutElement
{
    public float maxHeight = -1;
    public float maxWidth = -1;

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        UpdateMaxSize();
    }

    public override void CalculateLayoutInputVertical()
    {
        base.CalculateLayoutInputVertical();
        UpdateMaxSize();
    }

    protected override void OnRectSizeChanged()
    {
        base.OnRectSizeChanged();
        UpdateMaxSize();
    }

    private void UpdateMaxSize()
    {
        if (SceneObject.RectTransform is not { } rect)
        {
            return;
        }
        if (!UpdateAxis(rect, 1))
        {
            return;
        }
        UpdateAxis(rect, 0);
    }

    /// <summary>False when the children have no rectangle to measure: the whole update stops.</summary>
    private bool UpdateAxis(RectTransform rect, int axis)
    {
        var max = axis == 1 ? maxHeight : maxWidth;
        if (max == -1)
        {
            return true;
        }
        var preferred = axis == 1 ? PreferredHeight : PreferredWidth;
        var current = axis == 1 ? rect.Size.Y : rect.Size.X;
        if (preferred == -1)
        {
            if (max < current)
            {
                SetPreferred(axis, max);
            }
            return true;
        }
        if (rect.ChildCount == 0)
        {
            return true;
        }
        var low = float.MaxValue;
        var high = float.MinValue;
        var measured = false;
        foreach (var child in rect.Children)
        {
            if (child is not RectTransform c)
            {
                continue;
            }
            measured = true;
            var pos = axis == 1 ? c.LocalPosition.Y : c.LocalPosition.X;
            var size = axis == 1 ? c.Size.Y : c.Size.X;
            var pivot = axis == 1 ? c.Pivot.Y : c.Pivot.X;
            low = MathF.Min(low, pos - size * pivot);
            high = MathF.Max(high, pos + size * (1 - pivot));
        }
        if (!measured)
        {
            return false;
        }
        if (preferred > high - low)
        {
            SetPreferred(axis, -1);
        }
        return true;
    }

    private void SetPreferred(int axis, float value)
    {
        if (axis == 1)
        {
            PreferredHeight = value;
        }
        else
        {
            PreferredWidth = value;
        }
    }
}
