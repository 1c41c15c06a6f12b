using System.Numerics;

namespace Engine.Physics2D;

/// <summary>One convex part of a collider, in the collider's local space: a circle or a convex polygon.</summary>
internal readonly struct ShapePiece
{
    private ShapePiece(Vector2 center, float radius, Vector2[]? points)
    {
        Center = center;
        Radius = radius;
        Points = points;
    }

    public Vector2 Center { get; }

    public float Radius { get; }

    /// <summary>The polygon's corners; null for a circle.</summary>
    public Vector2[]? Points { get; }

    public bool IsCircle => Points is null;

    public static ShapePiece Circle(Vector2 center, float radius) => new(center, radius, null);

    public static ShapePiece Polygon(Vector2[] points) => new(default, 0, points);
}
