using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Overrides the sizes a layout group reads for its object (−1 leaves a size to the other elements
/// there, such as a text label). It can also take the object out of its parent's layout.
/// </summary>
public class LayoutElement : Component, ILayoutElement, ILayoutIgnorer
{
    [LayoutField] private bool _ignoreLayout;
    [LayoutField] private float _minWidth = -1;
    [LayoutField] private float _minHeight = -1;
    [LayoutField] private float _preferredWidth = -1;
    [LayoutField] private float _preferredHeight = -1;
    [LayoutField] private float _flexibleWidth = -1;
    [LayoutField] private float _flexibleHeight = -1;
    [LayoutField] private int _layoutPriority = 1;

    private Vector2 _lastSize = new(float.NaN);

    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set => _ignoreLayout = value;
    }

    public float MinWidth
    {
        get => _minWidth;
        set => _minWidth = value;
    }

    public float MinHeight
    {
        get => _minHeight;
        set => _minHeight = value;
    }

    public float PreferredWidth
    {
        get => _preferredWidth;
        set => _preferredWidth = value;
    }

    public float PreferredHeight
    {
        get => _preferredHeight;
        set => _preferredHeight = value;
    }

    public float FlexibleWidth
    {
        get => _flexibleWidth;
        set => _flexibleWidth = value;
    }

    public float FlexibleHeight
    {
        get => _flexibleHeight;
        set => _flexibleHeight = value;
    }

    public int LayoutPriority
    {
        get => _layoutPriority;
        set => _layoutPriority = value;
    }

    public virtual void CalculateLayoutInputHorizontal()
    {
        if (SceneObject.RectTransform is { } rt && rt.Size != _lastSize)
        {
            var first = float.IsNaN(_lastSize.X);
            _lastSize = rt.Size;
            if (!first)
            {
                OnRectSizeChanged();
            }
        }
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    /// <summary>Called in the layout pass after the object's rectangle changed size since the last pass.</summary>
    protected virtual void OnRectSizeChanged()
    {
    }
}
