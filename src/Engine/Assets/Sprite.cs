using System.Numerics;
using Engine.Core;

namespace Engine.Assets;

/// <summary>
/// A part of a texture to draw as a picture: its rectangle in texture pixels (top-left origin), the
/// nine-slice border (pixels kept unscaled at the left, bottom, right and top) and the pixels per
/// interface unit (100 means one texture pixel is one unit at native size).
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect? rect = null, Vector4 border = default, float pixelsPerUnit = 100f, string? address = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        Border = border;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        Address = address ?? texture.Address;
    }

    public Texture Texture { get; }

    /// <summary>The sprite's pixels in its texture (x, y from the top-left, width, height).</summary>
    public Rect Rect { get; }

    /// <summary>Left, bottom, right, top border in pixels, for sliced drawing.</summary>
    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }

    public string? Address { get; set; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>The size in interface units at 100 pixels per unit.</summary>
    public Vector2 NativeSize => new Vector2(Rect.Width, Rect.Height) * (100f / PixelsPerUnit);

    /// <summary>Texture coordinates of the sprite rectangle: u0, v0 (top-left) and u1, v1 (bottom-right).</summary>
    public Vector4 Uv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    public static Sprite Create(Texture texture, Vector4 border = default) => new(texture, null, border);

    public override string ToString() => (Address ?? "sprite") + " " + Rect.Width + "x" + Rect.Height;
}
