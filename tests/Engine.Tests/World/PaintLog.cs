using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.World;

/// <summary>Notes, in order, every fill and every triangle call with its texture and screen corners.</summary>
public sealed class PaintLog(Vector2 size) : IPainter
{
    public readonly record struct Call(string What, Texture? Texture, Vector2[] Corners, Color Color, Rect? Clip);

    private readonly Stack<Rect> _clips = new();

    public List<Call> Calls { get; } = [];

    public Vector2 Size { get; } = size;

    public IEnumerable<Call> Triangles => Calls.Where(c => c.What == "triangles");

    public void Clear(Color color) => Calls.Add(new("clear", null, [], color, null));

    public void FillRect(Rect rect, Color color) => Calls.Add(new("fill", null, [rect.Min, rect.Max], color, Clip));

    public void DrawRectOutline(Rect rect, float thickness, Color color) { }

    public void PushClip(Rect rect) => _clips.Push(rect);

    public void PopClip() => _clips.Pop();

    private Rect? Clip => _clips.Count > 0 ? _clips.Peek() : null;

    public void DrawTriangles(Texture? texture, ReadOnlySpan<PaintVertex> vertices, ReadOnlySpan<int> indices)
    {
        var used = new List<Vector2>();
        foreach (var i in indices)
        {
            if (!used.Contains(vertices[i].Position))
            {
                used.Add(vertices[i].Position);
            }
        }
        Calls.Add(new("triangles", texture, [.. used], vertices[indices[0]].Color, Clip));
    }

    public void DrawTexture(Texture texture, Rect source, Rect destination, Color tint) { }
}
