using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;

namespace Engine.Physics2D;

/// <summary>
/// A polygon given by its corners in order (either winding), convex or not. A concave outline is
/// cut into triangles for contacts; <see cref="Collider2D.OverlapPoint"/> tests the outline itself.
/// An outline that crosses itself collides as its convex hull (with a warning) and is tested
/// even-odd.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    [LayoutField] private Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    /// <summary>The corners in local space, relative to the offset. Setting copies the array.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (var p in value)
            {
                Check(p.X, p.Y, nameof(Points));
            }
            _points = (Vector2[])value.Clone();
            GeometryChanged();
        }
    }

    public int PointCount => _points.Length;

    internal override bool ContainsLocal(Vector2 local) => _points.Length >= 3 && PolygonMath.Contains(_points, local);

    internal override void BuildPieces(List<ShapePiece> pieces)
    {
        var p = _points;
        if (p.Length < 3)
        {
            return;
        }
        if (PolygonMath.IsConvex(p))
        {
            pieces.Add(ShapePiece.Polygon((Vector2[])p.Clone()));
            return;
        }
        var triangles = new List<int>();
        if (!PolygonMath.Triangulate(p, triangles))
        {
            Log.Warning("the polygon collider of '" + Name + "' crosses itself: it collides as its convex hull");
            pieces.Add(ShapePiece.Polygon((Vector2[])p.Clone()));
            return;
        }
        for (var i = 0; i < triangles.Count; i += 3)
        {
            pieces.Add(ShapePiece.Polygon([p[triangles[i]], p[triangles[i + 1]], p[triangles[i + 2]]]));
        }
    }
}
