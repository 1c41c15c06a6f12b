using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Platform;

namespace Engine.Physics2D.Native;

/// <summary>Where <see cref="Chipmunk"/>'s imports come from: the program's folder first, then the system's package.</summary>
internal static class ChipmunkLibrary
{
    public static readonly NativeLibraryName Name = new(
        "Chipmunk2D",
        ThisPlatform.Pick("libchipmunk.so.7", "chipmunk.dll"),
        ThisPlatform.Pick<IReadOnlyList<string>>(["libchipmunk.so.7"], ["chipmunk.dll"]));

    private static nint _handle;

#pragma warning disable CA2255 // The resolver must be in place before any import of this assembly is bound.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void InstallResolver() => NativeLibrary.SetDllImportResolver(typeof(ChipmunkLibrary).Assembly, Resolve);

    private static nint Resolve(string libraryName, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (libraryName != Chipmunk.Lib)
        {
            return 0;
        }
        if (_handle == 0)
        {
            _handle = NativeLibraries.Load(Name);
        }
        return _handle;
    }
}
