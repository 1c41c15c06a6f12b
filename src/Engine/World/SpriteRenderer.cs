using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Engine.World;

/// <summary>
/// Draws a sprite in its object's x-y plane, centred on the object: one world unit is
/// <see cref="Sprite.PixelsPerUnit"/> of its pixels. Without a sprite it draws a plain square of
/// one unit in its colour.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    [LayoutField] private Sprite? _sprite;
    [LayoutField] private bool _flipX;
    [LayoutField] private bool _flipY;

    public Sprite? Sprite
    {
        get => _sprite;
        set => _sprite = value;
    }

    public bool FlipX
    {
        get => _flipX;
        set => _flipX = value;
    }

    public bool FlipY
    {
        get => _flipY;
        set => _flipY = value;
    }

    /// <summary>The sprite's size in world units (before its object's scale).</summary>
    public Vector2 Size => _sprite is null ? Vector2.One : new Vector2(_sprite.Rect.Width, _sprite.Rect.Height) / _sprite.PixelsPerUnit;

    internal override void Draw(in CameraProjection camera, WorldBatch batch, IPainter painter)
    {
        var half = Size * 0.5f;
        var uv = _sprite?.Uv ?? new Vector4(0, 0, 1, 1);
        var (u0, u1) = _flipX ? (uv.Z, uv.X) : (uv.X, uv.Z);
        // Texture rows run top down: the bottom edge samples v1.
        var (vBottom, vTop) = _flipY ? (uv.Y, uv.W) : (uv.W, uv.Y);
        var m = Transform.LocalToWorld;
        var color = Color;
        batch.Begin(4);
        batch.AddVertex(camera, Vector3.Transform(new Vector3(-half.X, -half.Y, 0), m), new Vector2(u0, vBottom), color);
        batch.AddVertex(camera, Vector3.Transform(new Vector3(half.X, -half.Y, 0), m), new Vector2(u1, vBottom), color);
        batch.AddVertex(camera, Vector3.Transform(new Vector3(half.X, half.Y, 0), m), new Vector2(u1, vTop), color);
        batch.AddVertex(camera, Vector3.Transform(new Vector3(-half.X, half.Y, 0), m), new Vector2(u0, vTop), color);
        batch.AddTriangle(camera, 0, 1, 2);
        batch.AddTriangle(camera, 0, 2, 3);
        batch.Flush(painter, _sprite?.Texture);
    }
}
