using System.Runtime.InteropServices;

namespace Engine.Physics2D.Native;

/// <summary><c>cpTransform</c>: the 2 × 3 affine matrix <c>a b c d tx ty</c> (column-major, as in the C header).</summary>
[StructLayout(LayoutKind.Sequential)]
internal readonly struct CpTransform(double a, double b, double c, double d, double tx, double ty)
{
    public readonly double A = a;
    public readonly double B = b;
    public readonly double C = c;
    public readonly double D = d;
    public readonly double Tx = tx;
    public readonly double Ty = ty;

    public static readonly CpTransform Identity = new(1, 0, 0, 1, 0, 0);
}
