using System.Runtime.InteropServices;

namespace Engine.Physics2D.Native;

/// <summary>
/// <c>cpContactPointSet</c>: an <c>int</c> count (padded to 8), the normal from shape A towards
/// shape B, and <c>CP_MAX_CONTACTS_PER_ARBITER</c> (2) points.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct CpContactPointSet
{
    public const int MaxPoints = 2;

    public int Count;
    public CpVect Normal;
    public CpContactPoint Point0;
    public CpContactPoint Point1;

    public readonly CpContactPoint this[int index] => index == 0 ? Point0 : Point1;
}
