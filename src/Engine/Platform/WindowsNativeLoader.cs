using System.Runtime.InteropServices;

namespace Engine.Platform;

/// <summary>The Windows loader. A library loaded by full path takes the libraries it links from its own folder first.</summary>
internal sealed unsafe partial class WindowsNativeLoader : INativeLoader
{
    private const uint LOAD_WITH_ALTERED_SEARCH_PATH = 0x8;
    private const uint GET_MODULE_HANDLE_EX_FLAG_FROM_ADDRESS = 0x4;
    private const uint GET_MODULE_HANDLE_EX_FLAG_UNCHANGED_REFCOUNT = 0x2;
    private const int ERROR_BAD_FORMAT = 11;
    private const int ERROR_BAD_EXE_FORMAT = 193;
    private const int ERROR_EXE_MACHINE_TYPE_MISMATCH = 216;

    public NativeLoadAttempt Open(string pathOrName, bool global)
    {
        // Every library's exports are visible to the libraries loaded after it through their import
        // tables, by file name: there is no global flag to give.
        var handle = LoadLibraryExW(pathOrName, 0, Path.IsPathRooted(pathOrName) ? LOAD_WITH_ALTERED_SEARCH_PATH : 0);
        if (handle != 0)
        {
            return new NativeLoadAttempt(handle, "", false);
        }
        var code = Marshal.GetLastPInvokeError();
        var reason = pathOrName + ": " + Marshal.GetPInvokeErrorMessage(code).Replace("%1", pathOrName, StringComparison.Ordinal).TrimEnd('.', ' ', '\r', '\n') + " (error " + code + ")";
        return new NativeLoadAttempt(0, reason, code is ERROR_BAD_EXE_FORMAT or ERROR_BAD_FORMAT or ERROR_EXE_MACHINE_TYPE_MISMATCH);
    }

    public nint Loaded(string pathOrName) => GetModuleHandleW(pathOrName);

    public string? FileOf(nint address)
    {
        if (GetModuleHandleExW(GET_MODULE_HANDLE_EX_FLAG_FROM_ADDRESS | GET_MODULE_HANDLE_EX_FLAG_UNCHANGED_REFCOUNT, address, out var module) == 0)
        {
            return null;
        }
        var buffer = stackalloc char[1024];
        var length = GetModuleFileNameW(module, buffer, 1024);
        return length == 0 ? null : new string(buffer, 0, (int)length);
    }

    [LibraryImport("kernel32.dll", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial nint LoadLibraryExW(string fileName, nint file, uint flags);

    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial nint GetModuleHandleW(string moduleName);

    [LibraryImport("kernel32.dll")]
    private static partial int GetModuleHandleExW(uint flags, nint address, out nint module);

    [LibraryImport("kernel32.dll")]
    private static partial uint GetModuleFileNameW(nint module, char* fileName, uint size);
}
