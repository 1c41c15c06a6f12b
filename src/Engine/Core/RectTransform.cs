using System.Numerics;

namespace Engine.Core;

/// <summary>
/// The transform of an interface element: a rectangle placed by anchors (fractions of the parent's
/// rectangle), a pivot (fraction of its own), a size offset and an anchored position. Units are the
/// canvas's reference units; y grows upwards.
/// </summary>
public class RectTransform : Transform
{
    [LayoutField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [LayoutField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [LayoutField] private Vector2 _pivot = new(0.5f, 0.5f);
    [LayoutField] private Vector2 _anchoredPosition;
    [LayoutField] private Vector2 _sizeDelta = new(100, 100);

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => _anchorMin = value;
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => _anchorMax = value;
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => _pivot = value;
    }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => _anchoredPosition = value;
    }

    /// <summary>Size beyond what the anchors span (the whole size when both anchors coincide).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => _sizeDelta = value;
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set => SetOffsets(value, OffsetMax);
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set => SetOffsets(OffsetMin, value);
    }

    /// <summary>The parent's rectangle in the parent's local space, or an empty one at the root.</summary>
    public Rect ParentRect => Parent is RectTransform p ? p.Rect : new Rect(0, 0, 0, 0);

    /// <summary>This rectangle in its own local space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle's size: the anchors' span of the parent plus the size offset.</summary>
    public Vector2 Size => ParentRect.Size * (_anchorMax - _anchorMin) + _sizeDelta;

    /// <summary>Sets the size along one axis so that the anchors' span plus the offset gives it.</summary>
    public void SetSize(Vector2 size) => _sizeDelta = size - ParentRect.Size * (_anchorMax - _anchorMin);

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var r = Rect;
        var m = LocalToWorld;
        return
        [
            Vector3.Transform(new Vector3(r.X, r.Y, 0), m),
            Vector3.Transform(new Vector3(r.X, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m),
        ];
    }

    /// <summary>The world-space bounds of the rectangle (axis aligned).</summary>
    public Rect WorldRect
    {
        get
        {
            var c = GetWorldCorners();
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var v in c)
            {
                min = Vector2.Min(min, new Vector2(v.X, v.Y));
                max = Vector2.Max(max, new Vector2(v.X, v.Y));
            }
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>Fills the parent exactly (anchors 0..1, no offsets).</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
    }

    protected override Vector3 LocalOrigin()
    {
        var pr = ParentRect;
        var anchorRef = new Vector2(pr.X, pr.Y) + pr.Size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
        var xy = anchorRef + _anchoredPosition;
        return new Vector3(xy.X, xy.Y, StoredLocalPosition.Z);
    }

    protected override void SetLocalOrigin(Vector3 value)
    {
        var current = LocalOrigin();
        _anchoredPosition += new Vector2(value.X - current.X, value.Y - current.Y);
        StoredLocalPosition = new Vector3(0, 0, value.Z);
    }

    internal override void CopyFrom(Transform other)
    {
        base.CopyFrom(other);
        if (other is RectTransform r)
        {
            _anchorMin = r._anchorMin;
            _anchorMax = r._anchorMax;
            _pivot = r._pivot;
            _anchoredPosition = r._anchoredPosition;
            _sizeDelta = r._sizeDelta;
        }
    }

    private void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        _sizeDelta = offsetMax - offsetMin;
        _anchoredPosition = offsetMin + _sizeDelta * _pivot;
    }
}
