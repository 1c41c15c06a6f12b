using System.Numerics;

namespace Shell.Script;

/// <summary>The angle between two vectors, which the platform's vector types do not have; the scripts see it as <c>Vector2.Angle</c> and <c>Vector3.Angle</c>.</summary>
public static class VectorAngles
{
    /// <summary>The angle between two directions in degrees, 0 to 180; 0 when either is zero.</summary>
    public static float Angle(Vector2 from, Vector2 to) => Degrees(Vector2.Dot(from, to), from.LengthSquared() * to.LengthSquared());

    /// <summary>The angle between two directions in degrees, 0 to 180; 0 when either is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to) => Degrees(Vector3.Dot(from, to), from.LengthSquared() * to.LengthSquared());

    private static float Degrees(float dot, float squares)
    {
        if (squares <= 0 || !float.IsFinite(squares))
        {
            return 0;
        }
        var cos = Math.Clamp(dot / MathF.Sqrt(squares), -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }
}
