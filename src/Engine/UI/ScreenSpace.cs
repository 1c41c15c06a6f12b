using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Conversions between screen pixels and the local space of interface rectangles, through the
/// canvas they are on (and its camera, if any).
/// </summary>
public static class ScreenSpace
{
    /// <summary>
    /// The point of the rectangle's plane under a screen point, in its local space. The camera is
    /// used for rectangles that are not on a canvas; on a canvas, the canvas's own view decides.
    /// </summary>
    public static bool ScreenPointToLocalPoint(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 local)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return ToLocal(rect, screenPoint, WorldToScreenOf(rect, camera), out local);
    }

    /// <summary>The world point of the rectangle's plane under a screen point.</summary>
    public static bool ScreenPointToWorldPoint(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 world)
    {
        if (!ScreenPointToLocalPoint(rect, screenPoint, camera, out var local))
        {
            world = default;
            return false;
        }
        world = Vector3.Transform(new Vector3(local, 0), rect.LocalToWorld);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera) =>
        ScreenPointToLocalPoint(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>A world point as screen pixels, through a camera (null: world units are pixels).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera is null)
        {
            return new Vector2(world.X, world.Y);
        }
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The screen rectangle (axis-aligned bounds) that a rectangle covers.</summary>
    public static Rect ScreenRect(RectTransform rect, Camera? camera = null) => ScreenBounds(rect, WorldToScreenOf(rect, camera));

    internal static Matrix4x4 WorldToScreenOf(RectTransform rect, Camera? camera)
    {
        var canvas = Canvas.Of(rect.SceneObject);
        if (canvas is not null)
        {
            return canvas.RootCanvas.WorldToScreen;
        }
        return camera is null ? Matrix4x4.Identity : camera.WorldToScreenMatrix;
    }

    internal static bool ToLocal(RectTransform rect, Vector2 screen, Matrix4x4 worldToScreen, out Vector2 local)
    {
        var m = rect.LocalToWorld * worldToScreen;
        // Local points lie on z = 0, so only the 2D affine part matters.
        var det = m.M11 * m.M22 - m.M12 * m.M21;
        if (MathF.Abs(det) < 1e-12f)
        {
            local = default;
            return false;
        }
        var x = screen.X - m.M41;
        var y = screen.Y - m.M42;
        local = new Vector2((x * m.M22 - y * m.M21) / det, (y * m.M11 - x * m.M12) / det);
        return true;
    }

    internal static Rect ScreenBounds(RectTransform rect, Matrix4x4 worldToScreen)
    {
        var r = rect.Rect;
        var m = rect.LocalToWorld * worldToScreen;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.FromMinMax(min, max);
    }
}
