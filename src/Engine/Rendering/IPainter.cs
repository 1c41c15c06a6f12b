using System.Numerics;
using Engine.Assets;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Draws into the device screen. Coordinates are device pixels with the origin at the bottom-left
/// and y up, the same space as pointer positions.
/// </summary>
public interface IPainter
{
    /// <summary>The device screen's size in pixels.</summary>
    Vector2 Size { get; }

    /// <summary>
    /// Output pixels per device pixel: below 1 when the frame goes straight into a window smaller than
    /// the device. Text is rasterised at this size so it stays sharp.
    /// </summary>
    float PixelScale => 1f;

    void Clear(Color color);

    void FillRect(Rect rect, Color color);

    void DrawRectOutline(Rect rect, float thickness, Color color);

    /// <summary>Restricts drawing to a rectangle (intersected with the current one) until the matching pop.</summary>
    void PushClip(Rect rect);

    void PopClip();

    /// <summary>
    /// Draws triangles given as index triples into <paramref name="vertices"/>, sampling the texture
    /// (a plain white one when null) and multiplying it by each vertex colour.
    /// </summary>
    void DrawTriangles(Texture? texture, ReadOnlySpan<PaintVertex> vertices, ReadOnlySpan<int> indices);

    /// <summary>Draws a part of a texture (source in texture pixels, top-left origin) into a device rectangle.</summary>
    void DrawTexture(Texture texture, Rect source, Rect destination, Color tint);
}
