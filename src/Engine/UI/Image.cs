using System.Numerics;
using Engine.Assets;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Draws a sprite over its rectangle: stretched (simple), nine-sliced, or partly filled. Without a
/// sprite it is a plain rectangle of its colour. Its preferred size for layouts is the sprite's
/// native size.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    [LayoutField] private Sprite? _sprite;
    [LayoutField] private ImageType _type = ImageType.Simple;
    [LayoutField] private bool _preserveAspect;
    [LayoutField] private bool _fillCenter = true;
    [LayoutField] private FillMethod _fillMethod = FillMethod.Horizontal;
    [LayoutField] private int _fillOrigin;
    [LayoutField] private float _fillAmount = 1f;
    [LayoutField] private bool _fillClockwise = true;
    [LayoutField] private float _pixelsPerUnitMultiplier = 1f;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (!ReferenceEquals(_sprite, value))
            {
                _sprite = value;
                SetVerticesDirty();
            }
        }
    }

    public ImageType Type
    {
        get => _type;
        set
        {
            _type = value;
            SetVerticesDirty();
        }
    }

    public bool PreserveAspect
    {
        get => _preserveAspect;
        set
        {
            _preserveAspect = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether a sliced image draws its middle.</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set
        {
            _fillCenter = value;
            SetVerticesDirty();
        }
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set
        {
            _fillMethod = value;
            SetVerticesDirty();
        }
    }

    public int FillOrigin
    {
        get => _fillOrigin;
        set
        {
            _fillOrigin = value;
            SetVerticesDirty();
        }
    }

    /// <summary>0..1: how much of a filled image shows.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (v != _fillAmount)
            {
                _fillAmount = v;
                SetVerticesDirty();
            }
        }
    }

    public bool FillClockwise
    {
        get => _fillClockwise;
        set
        {
            _fillClockwise = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Scales a sliced border: 2 makes it half as thick.</summary>
    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        set
        {
            _pixelsPerUnitMultiplier = MathF.Max(0.01f, value);
            SetVerticesDirty();
        }
    }

    public override Texture? MainTexture => _sprite?.Texture ?? Texture.White;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    public float MinWidth => 0;
    public float PreferredWidth => _sprite is null ? 0 : _type == ImageType.Sliced ? (_sprite.Border.X + _sprite.Border.Z) * BorderScale : _sprite.NativeSize.X;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => _sprite is null ? 0 : _type == ImageType.Sliced ? (_sprite.Border.Y + _sprite.Border.W) * BorderScale : _sprite.NativeSize.Y;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    private float BorderScale => _sprite is null ? 1f : 100f / _sprite.PixelsPerUnit / _pixelsPerUnitMultiplier;

    /// <summary>Sizes the rectangle to the sprite's native size.</summary>
    public override void SetNativeSize()
    {
        if (_sprite is null)
        {
            return;
        }
        var rt = RectTransform;
        rt.SetSize(_sprite.NativeSize);
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        var r = RectTransform.Rect;
        var color = Color;
        var uv = _sprite?.Uv ?? new Vector4(0, 0, 1, 1);
        if (_sprite is null)
        {
            mesh.AddQuad(r.Min, r.Max, new Vector2(0, 1), new Vector2(1, 0), color);
            return;
        }
        if (_preserveAspect && _type != ImageType.Sliced)
        {
            r = FitAspect(r, _sprite.Rect.Width / _sprite.Rect.Height);
        }
        switch (_type)
        {
            case ImageType.Sliced when _sprite.HasBorder:
                AddSliced(mesh, r, uv, color);
                break;
            case ImageType.Filled:
                AddFilled(mesh, r, uv, color);
                break;
            default:
                mesh.AddQuad(r.Min, r.Max, new Vector2(uv.X, uv.W), new Vector2(uv.Z, uv.Y), color);
                break;
        }
    }

    private Rect FitAspect(Rect r, float aspect)
    {
        if (r.Width <= 0 || r.Height <= 0 || aspect <= 0)
        {
            return r;
        }
        var pivot = RectTransform.Pivot;
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
    }

    private void AddSliced(UIMesh mesh, Rect r, Vector4 uv, Color color)
    {
        var s = _sprite!;
        var b = s.Border * BorderScale;
        // A rectangle thinner than its borders shrinks them in proportion.
        var sx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1f;
        var sy = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1f;
        float[] xs = [r.X, r.X + b.X * sx, r.XMax - b.Z * sx, r.XMax];
        float[] ys = [r.Y, r.Y + b.Y * sy, r.YMax - b.W * sy, r.YMax];
        var tw = s.Texture.Width;
        var th = s.Texture.Height;
        float[] us = [uv.X, uv.X + s.Border.X / tw, uv.Z - s.Border.Z / tw, uv.Z];
        // v runs from the top of the texture: the bottom row of the mesh uses the largest v.
        float[] vs = [uv.W, uv.W - s.Border.Y / th, uv.Y + s.Border.W / th, uv.Y];
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !_fillCenter)
                {
                    continue;
                }
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0)
                {
                    continue;
                }
                mesh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), color);
            }
        }
    }

    private void AddFilled(UIMesh mesh, Rect r, Vector4 uv, Color color)
    {
        var f = _fillAmount;
        if (f <= 0f)
        {
            return;
        }
        Vector2 UvAt(Vector2 p) => new(
            uv.X + (uv.Z - uv.X) * (r.Width > 0 ? (p.X - r.X) / r.Width : 0),
            uv.W + (uv.Y - uv.W) * (r.Height > 0 ? (p.Y - r.Y) / r.Height : 0));
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                var w = r.Width * f;
                var min = _fillOrigin == 1 ? new Vector2(r.XMax - w, r.Y) : r.Min;
                var max = min + new Vector2(w, r.Height);
                mesh.AddQuad(min, max, UvAt(min), UvAt(max), color);
                return;
            }
            case FillMethod.Vertical:
            {
                var h = r.Height * f;
                var min = _fillOrigin == 1 ? new Vector2(r.X, r.YMax - h) : r.Min;
                var max = min + new Vector2(r.Width, h);
                mesh.AddQuad(min, max, UvAt(min), UvAt(max), color);
                return;
            }
        }
        var origin = ((_fillOrigin % 4) + 4) % 4;
        Vector2 centre;
        float range, a0;
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
                range = 90f;
                a0 = 90f - 90f * origin;
                centre = origin switch { 0 => r.Min, 1 => new Vector2(r.X, r.YMax), 2 => r.Max, _ => new Vector2(r.XMax, r.Y) };
                break;
            case FillMethod.Radial180:
                range = 180f;
                a0 = 180f - 90f * origin;
                centre = origin switch
                {
                    0 => new Vector2(r.Center.X, r.Y),
                    1 => new Vector2(r.X, r.Center.Y),
                    2 => new Vector2(r.Center.X, r.YMax),
                    _ => new Vector2(r.XMax, r.Center.Y),
                };
                break;
            default:
                range = 360f;
                a0 = origin switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
                centre = r.Center;
                break;
        }
        // Clockwise runs towards smaller angles from a0; counter-clockwise fills the same range from its other end.
        var from = _fillClockwise ? a0 : a0 - range;
        var sweep = (_fillClockwise ? -1f : 1f) * f * range;
        // The outline follows the rectangle: the two ends of the sweep plus every corner inside it.
        var angles = new List<float> { from, from + sweep };
        var lo = MathF.Min(from, from + sweep);
        var hi = MathF.Max(from, from + sweep);
        foreach (var corner in (ReadOnlySpan<Vector2>)[r.Min, new Vector2(r.X, r.YMax), r.Max, new Vector2(r.XMax, r.Y)])
        {
            var d = corner - centre;
            if (d.LengthSquared() < 1e-8f)
            {
                continue;
            }
            var a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            for (var turn = -2; turn <= 2; turn++)
            {
                var ta = a + 360f * turn;
                if (ta > lo + 1e-3f && ta < hi - 1e-3f)
                {
                    angles.Add(ta);
                }
            }
        }
        angles.Sort();
        if (_fillClockwise)
        {
            angles.Reverse();
        }
        var c = mesh.AddVertex(centre, UvAt(centre), color);
        var prev = -1;
        foreach (var a in angles)
        {
            var p = RayToRect(centre, a * MathF.PI / 180f, r);
            var idx = mesh.AddVertex(p, UvAt(p), color);
            if (prev >= 0)
            {
                mesh.AddTriangle(c, prev, idx);
            }
            prev = idx;
        }
    }

    private static Vector2 RayToRect(Vector2 c, float angle, Rect r)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (r.XMax - c.X) / d.X);
        if (d.X < -1e-6f) t = MathF.Min(t, (r.X - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.YMax - c.Y) / d.Y);
        if (d.Y < -1e-6f) t = MathF.Min(t, (r.Y - c.Y) / d.Y);
        if (t == float.MaxValue || t < 0)
        {
            t = 0;
        }
        return c + d * t;
    }
}
