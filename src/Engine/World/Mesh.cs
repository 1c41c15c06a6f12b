using System.Numerics;
using Engine.Core;

namespace Engine.World;

/// <summary>
/// Triangles in an object's local space: corner positions, texture coordinates (0..1, v from the
/// top row down), optional corner colours and index triples. Lists that are shorter than the
/// positions give white and (0, 0) to the rest; triples that name a missing corner are skipped.
/// </summary>
public sealed class Mesh
{
    [LayoutField] private Vector3[] _vertices = [];
    [LayoutField] private Vector2[] _uv = [];
    [LayoutField] private Color[] _colors = [];
    [LayoutField] private int[] _triangles = [];

    public Vector3[] Vertices
    {
        get => _vertices;
        set => _vertices = value ?? [];
    }

    public Vector2[] Uv
    {
        get => _uv;
        set => _uv = value ?? [];
    }

    public Color[] Colors
    {
        get => _colors;
        set => _colors = value ?? [];
    }

    public int[] Triangles
    {
        get => _triangles;
        set => _triangles = value ?? [];
    }

    /// <summary>A rectangle of the given size centred on the origin, its texture upright.</summary>
    public static Mesh Quad(Vector2 size)
    {
        var h = size * 0.5f;
        return new Mesh
        {
            Vertices = [new(-h.X, -h.Y, 0), new(h.X, -h.Y, 0), new(h.X, h.Y, 0), new(-h.X, h.Y, 0)],
            Uv = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
    }
}
