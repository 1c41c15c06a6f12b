using System.Numerics;
using Engine.Assets;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The triangles a graphic draws, in its local space: vertices, index triples, and runs of indices
/// that share a texture (a label spans several glyph pages). Mesh modifiers may change any of it.
/// </summary>
public sealed class UIMesh
{
    public List<UIVertex> Vertices { get; } = [];

    public List<int> Indices { get; } = [];

    /// <summary>Runs of <see cref="Indices"/>: the texture (null = the graphic's own) and the index range.</summary>
    public List<(Texture? Texture, int Start, int Count)> Segments { get; } = [];

    public int VertexCount => Vertices.Count;

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
        Segments.Clear();
    }

    public int AddVertex(Vector2 position, Vector2 uv, Color color)
    {
        Vertices.Add(new UIVertex(position, uv, color));
        return Vertices.Count - 1;
    }

    public void AddTriangle(int a, int b, int c, Texture? texture = null)
    {
        if (Segments.Count == 0 || !ReferenceEquals(Segments[^1].Texture, texture))
        {
            Segments.Add((texture, Indices.Count, 0));
        }
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
        var s = Segments[^1];
        Segments[^1] = (s.Texture, s.Start, s.Count + 3);
    }

    /// <summary>Adds a quad from its bottom-left and top-right corners and their texture coordinates (v down).</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color, Texture? texture = null)
    {
        // uvMin is the texture coordinate at the bottom-left corner, uvMax at the top-right one.
        var i = AddVertex(min, uvMin, color);
        AddVertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y), color);
        AddVertex(max, uvMax, color);
        AddVertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y), color);
        AddTriangle(i, i + 2, i + 1, texture);
        AddTriangle(i, i + 3, i + 2, texture);
    }

    /// <summary>Adds a quad of four arbitrary corners (bottom-left, top-left, top-right, bottom-right).</summary>
    public void AddQuad(ReadOnlySpan<UIVertex> corners, Texture? texture = null)
    {
        var i = Vertices.Count;
        for (var k = 0; k < 4; k++)
        {
            Vertices.Add(corners[k]);
        }
        AddTriangle(i, i + 2, i + 1, texture);
        AddTriangle(i, i + 3, i + 2, texture);
    }
}
