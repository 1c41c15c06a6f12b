using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Notes what a canvas asks to draw: per call the texture, the corners' alpha and bounds, and the clip in force.</summary>
public sealed class RecordingPainter(Vector2 size) : IPainter
{
    public readonly record struct Call(Texture? Texture, float Alpha, Rect Bounds, Rect? Clip, int Triangles);

    private readonly Stack<Rect> _clips = new();

    public List<Call> Calls { get; } = [];

    public Vector2 Size { get; } = size;

    public void Clear(Color color) { }

    public void FillRect(Rect rect, Color color) { }

    public void DrawRectOutline(Rect rect, float thickness, Color color) { }

    public void PushClip(Rect rect) => _clips.Push(_clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect);

    public void PopClip() => _clips.Pop();

    public void DrawTriangles(Texture? texture, ReadOnlySpan<PaintVertex> vertices, ReadOnlySpan<int> indices)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var i in indices)
        {
            min = Vector2.Min(min, vertices[i].Position);
            max = Vector2.Max(max, vertices[i].Position);
        }
        Calls.Add(new Call(texture, vertices[indices[0]].Color.A, Rect.FromMinMax(min, max), _clips.Count > 0 ? _clips.Peek() : null, indices.Length / 3));
    }

    public void DrawTexture(Texture texture, Rect source, Rect destination, Color tint) { }
}
