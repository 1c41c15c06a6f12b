using System.Runtime.InteropServices;

namespace Engine.Physics2D.Native;

/// <summary>One entry of <c>cpContactPointSet.points</c>: the contact on each shape's surface and their distance (negative: overlap).</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct CpContactPoint
{
    public CpVect PointA;
    public CpVect PointB;
    public double Distance;
}
