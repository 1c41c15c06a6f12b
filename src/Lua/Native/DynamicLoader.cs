using System.Runtime.InteropServices;

namespace Lua.Native;

/// <summary>The dynamic loader of glibc (in libc.so.6 since 2.34, libdl.so.2 before).</summary>
internal static unsafe partial class DynamicLoader
{
    public const int RTLD_NOW = 2;
    public const int RTLD_NOLOAD = 4;
    public const int RTLD_GLOBAL = 0x100;
    private const int RTLD_DI_LINKMAP = 2;

    private static readonly bool _inLibc = HasLibcDlopen();

    public static nint Open(byte* path, int flags) => _inLibc ? LibcOpen(path, flags) : DlOpen(path, flags);

    public static int Close(nint handle) => _inLibc ? LibcClose(handle) : DlClose(handle);

    public static nint Sym(nint handle, byte* name) => _inLibc ? LibcSym(handle, name) : DlSym(handle, name);

    public static byte* Error() => _inLibc ? LibcError() : DlError();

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

    [LibraryImport("libc.so.6", EntryPoint = "dlopen")] private static partial nint LibcOpen(byte* path, int flags);
    [LibraryImport("libc.so.6", EntryPoint = "dlclose")] private static partial int LibcClose(nint handle);
    [LibraryImport("libc.so.6", EntryPoint = "dlsym")] private static partial nint LibcSym(nint handle, byte* name);
    [LibraryImport("libc.so.6", EntryPoint = "dlerror")] private static partial byte* LibcError();
    [LibraryImport("libc.so.6", EntryPoint = "dlinfo")] private static partial int LibcInfo(nint handle, int request, void* arg);
    [LibraryImport("libdl.so.2", EntryPoint = "dlopen")] private static partial nint DlOpen(byte* path, int flags);
    [LibraryImport("libdl.so.2", EntryPoint = "dlclose")] private static partial int DlClose(nint handle);
    [LibraryImport("libdl.so.2", EntryPoint = "dlsym")] private static partial nint DlSym(nint handle, byte* name);
    [LibraryImport("libdl.so.2", EntryPoint = "dlerror")] private static partial byte* DlError();
    [LibraryImport("libdl.so.2", EntryPoint = "dlinfo")] private static partial int DlInfo(nint handle, int request, void* arg);
}
