using System.Runtime.InteropServices;

namespace Lua.Native;

/// <summary>
/// What the Linux code placement needs of glibc's dynamic loader (in libc.so.6 since 2.34,
/// libdl.so.2 before) beyond opening a library: closing one and reading its link map.
/// </summary>
internal static unsafe partial class DynamicLoader
{
    private const int RTLD_DI_LINKMAP = 2;

    private static readonly bool _inLibc = HasLibcDlopen();

    public static int Close(nint handle) => _inLibc ? LibcClose(handle) : DlClose(handle);

    /// <summary>The load bias and the dynamic section of a loaded library (the first fields of its <c>link_map</c>).</summary>
    public static (nint Bias, nint Dynamic) LinkMap(nint handle)
    {
        nint map = 0;
        if ((_inLibc ? LibcInfo(handle, RTLD_DI_LINKMAP, &map) : DlInfo(handle, RTLD_DI_LINKMAP, &map)) != 0 || map == 0)
        {
            return (0, 0);
        }
        var fields = (nint*)map;
        return (fields[0], fields[2]);
    }

    private static bool HasLibcDlopen()
    {
        if (NativeLibrary.TryLoad("libc.so.6", out var libc))
        {
            return NativeLibrary.TryGetExport(libc, "dlopen", out _);
        }
        return false;
    }

    [LibraryImport("libc.so.6", EntryPoint = "dlclose")] private static partial int LibcClose(nint handle);
    [LibraryImport("libc.so.6", EntryPoint = "dlinfo")] private static partial int LibcInfo(nint handle, int request, void* arg);
    [LibraryImport("libdl.so.2", EntryPoint = "dlclose")] private static partial int DlClose(nint handle);
    [LibraryImport("libdl.so.2", EntryPoint = "dlinfo")] private static partial int DlInfo(nint handle, int request, void* arg);
}
