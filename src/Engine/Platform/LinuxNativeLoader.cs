using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Platform;

/// <summary>glibc's dynamic loader (in libc.so.6 since 2.34, libdl.so.2 before).</summary>
internal sealed unsafe class LinuxNativeLoader : INativeLoader
{
    private const int RTLD_NOW = 2;
    private const int RTLD_NOLOAD = 4;
    private const int RTLD_GLOBAL = 0x100;

    // dlerror's words for a file that is there but is no library of this machine.
    private static readonly string[] DamageReasons = ["invalid ELF header", "file too short", "wrong ELF class", "ELF file", "ELF load command"];

    private readonly delegate* unmanaged<byte*, int, nint> _dlopen;
    private readonly delegate* unmanaged<byte*> _dlerror;
    private readonly delegate* unmanaged<nint, DlInfo*, int> _dladdr;

    public LinuxNativeLoader()
    {
        if (!Find("libc.so.6", out var lib) && !Find("libdl.so.2", out lib))
        {
            throw new DllNotFoundException("the system's dynamic loader (dlopen) cannot be found");
        }
        _dlopen = (delegate* unmanaged<byte*, int, nint>)NativeLibrary.GetExport(lib, "dlopen");
        _dlerror = (delegate* unmanaged<byte*>)NativeLibrary.GetExport(lib, "dlerror");
        _dladdr = (delegate* unmanaged<nint, DlInfo*, int>)NativeLibrary.GetExport(lib, "dladdr");
    }

    public NativeLoadAttempt Open(string pathOrName, bool global)
    {
        if (Path.IsPathRooted(pathOrName) && ElfFile.Shortfall(pathOrName) is { } cut)
        {
            return new NativeLoadAttempt(0, pathOrName + ": file too short (" + cut + ")", true);
        }
        var handle = Call(pathOrName, RTLD_NOW | (global ? RTLD_GLOBAL : 0));
        if (handle != 0)
        {
            return new NativeLoadAttempt(handle, "", false);
        }
        var error = _dlerror();
        var reason = error is null ? pathOrName + ": unknown error" : Marshal.PtrToStringUTF8((nint)error) ?? "";
        return new NativeLoadAttempt(0, reason, DamageReasons.Any(r => reason.Contains(r, StringComparison.Ordinal)));
    }

    public nint Loaded(string pathOrName) => Call(pathOrName, RTLD_NOW | RTLD_NOLOAD);

    public string? FileOf(nint address)
    {
        DlInfo info;
        if (_dladdr(address, &info) == 0 || info.FileName == 0)
        {
            return null;
        }
        return Marshal.PtrToStringUTF8(info.FileName);
    }

    private nint Call(string pathOrName, int flags)
    {
        var bytes = Encoding.UTF8.GetBytes(pathOrName + "\0");
        fixed (byte* p = bytes)
        {
            return _dlopen(p, flags);
        }
    }

    private static bool Find(string library, out nint handle) =>
        NativeLibrary.TryLoad(library, out handle) && NativeLibrary.TryGetExport(handle, "dlopen", out _);

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }
}
