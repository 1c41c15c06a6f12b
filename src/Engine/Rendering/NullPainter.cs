using System.Numerics;
using Engine.Assets;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>A painter that draws nothing (no display server).</summary>
public sealed class NullPainter(Vector2 size) : IPainter
{
    public Vector2 Size { get; } = size;

    public void Clear(Color color) { }

    public void FillRect(Rect rect, Color color) { }

    public void DrawRectOutline(Rect rect, float thickness, Color color) { }

    public void PushClip(Rect rect) { }

    public void PopClip() { }

    public void DrawTriangles(Texture? texture, ReadOnlySpan<PaintVertex> vertices, ReadOnlySpan<int> indices) { }

    public void DrawTexture(Texture texture, Rect source, Rect destination, Color tint) { }
}
