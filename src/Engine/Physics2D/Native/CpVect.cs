using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Physics2D.Native;

/// <summary><c>cpVect</c>: two <c>cpFloat</c>s, which are doubles in the Debian build.</summary>
[StructLayout(LayoutKind.Sequential)]
internal readonly struct CpVect(double x, double y)
{
    public readonly double X = x;
    public readonly double Y = y;

    public static CpVect Of(Vector2 v) => new(v.X, v.Y);

    public static CpVect operator -(CpVect a, CpVect b) => new(a.X - b.X, a.Y - b.Y);

    public Vector2 ToVector2() => new((float)X, (float)Y);
}
