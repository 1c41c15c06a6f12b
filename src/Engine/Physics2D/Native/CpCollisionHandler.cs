using System.Runtime.InteropServices;

namespace Engine.Physics2D.Native;

/// <summary>
/// <c>cpCollisionHandler</c>, which the space owns: the world writes the begin and separate
/// functions and the user data into the default handler the space hands out.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct CpCollisionHandler
{
    public nuint TypeA;
    public nuint TypeB;
    public delegate* unmanaged[Cdecl]<nint, nint, nint, byte> BeginFunc;
    public nint PreSolveFunc;
    public nint PostSolveFunc;
    public delegate* unmanaged[Cdecl]<nint, nint, nint, void> SeparateFunc;
    public nint UserData;
}
