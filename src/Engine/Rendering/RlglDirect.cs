using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// The three rlgl calls made once per painted vertex, imported without the GC transition: they only
/// copy numbers into raylib's batch, and the painter makes tens of thousands of them a frame.
/// </summary>
internal static partial class RlglDirect
{
    private const string Lib = "raylib";

    [LibraryImport(Lib, EntryPoint = "rlColor4ub"), SuppressGCTransition]
    internal static partial void Color4ub(byte r, byte g, byte b, byte a);

    [LibraryImport(Lib, EntryPoint = "rlTexCoord2f"), SuppressGCTransition]
    internal static partial void TexCoord2f(float x, float y);

    [LibraryImport(Lib, EntryPoint = "rlVertex2f"), SuppressGCTransition]
    internal static partial void Vertex2f(float x, float y);
}
