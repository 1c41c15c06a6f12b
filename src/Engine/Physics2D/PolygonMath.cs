using System.Numerics;

namespace Engine.Physics2D;

/// <summary>
/// Plane polygon helpers. The physics engine only takes convex shapes, so a concave outline is cut
/// into triangles by ear clipping; the point test runs on the outline itself, so it is exact for
/// any simple polygon.
/// </summary>
internal static class PolygonMath
{
    /// <summary>Twice the signed area: positive for a counter-clockwise outline.</summary>
    public static float SignedArea2(ReadOnlySpan<Vector2> p)
    {
        var sum = 0f;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
        {
            sum += p[j].X * p[i].Y - p[i].X * p[j].Y;
        }
        return sum;
    }

    public static bool IsConvex(ReadOnlySpan<Vector2> p)
    {
        var n = p.Length;
        if (n < 3)
        {
            return false;
        }
        var sign = 0;
        for (var i = 0; i < n; i++)
        {
            var c = Cross(p[i], p[(i + 1) % n], p[(i + 2) % n]);
            if (MathF.Abs(c) < 1e-12f)
            {
                continue;
            }
            var s = c > 0 ? 1 : -1;
            if (sign != 0 && s != sign)
            {
                return false;
            }
            sign = s;
        }
        return sign != 0;
    }

    /// <summary>
    /// Crossing test (even-odd): true when the point is inside the outline. Points exactly on an
    /// edge may fall either way.
    /// </summary>
    public static bool Contains(ReadOnlySpan<Vector2> p, Vector2 point)
    {
        var inside = false;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
        {
            var a = p[i];
            var b = p[j];
            if ((a.Y > point.Y) != (b.Y > point.Y) && point.X < (b.X - a.X) * (point.Y - a.Y) / (b.Y - a.Y) + a.X)
            {
                inside = !inside;
            }
        }
        return inside;
    }

    /// <summary>
    /// Cuts a simple polygon into triangles (index triples into <paramref name="p"/>). False when
    /// the outline crosses itself (no ear can be found).
    /// </summary>
    public static bool Triangulate(ReadOnlySpan<Vector2> p, List<int> triangles)
    {
        triangles.Clear();
        var n = p.Length;
        if (n < 3)
        {
            return false;
        }
        var ccw = SignedArea2(p) > 0;
        var ring = new List<int>(n);
        for (var i = 0; i < n; i++)
        {
            ring.Add(ccw ? i : n - 1 - i);
        }
        var guard = 0;
        while (ring.Count > 3)
        {
            if (++guard > n * n)
            {
                return false;
            }
            var cut = false;
            for (var i = 0; i < ring.Count; i++)
            {
                var ia = ring[(i + ring.Count - 1) % ring.Count];
                var ib = ring[i];
                var ic = ring[(i + 1) % ring.Count];
                var area = Cross(p[ia], p[ib], p[ic]);
                if (area <= 0)
                {
                    if (MathF.Abs(area) < 1e-12f)
                    {
                        // A straight corner adds no area: drop it.
                        ring.RemoveAt(i);
                        cut = true;
                        break;
                    }
                    continue;
                }
                if (AnyInside(p, ring, ia, ib, ic))
                {
                    continue;
                }
                triangles.Add(ia);
                triangles.Add(ib);
                triangles.Add(ic);
                ring.RemoveAt(i);
                cut = true;
                break;
            }
            if (!cut)
            {
                return false;
            }
        }
        if (MathF.Abs(Cross(p[ring[0]], p[ring[1]], p[ring[2]])) >= 1e-12f)
        {
            triangles.Add(ring[0]);
            triangles.Add(ring[1]);
            triangles.Add(ring[2]);
        }
        return triangles.Count > 0;
    }

    private static bool AnyInside(ReadOnlySpan<Vector2> p, List<int> ring, int ia, int ib, int ic)
    {
        foreach (var k in ring)
        {
            if (k == ia || k == ib || k == ic)
            {
                continue;
            }
            var q = p[k];
            if (Cross(p[ia], p[ib], q) >= 0 && Cross(p[ib], p[ic], q) >= 0 && Cross(p[ic], p[ia], q) >= 0)
            {
                return true;
            }
        }
        return false;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
}
