using System.Runtime.InteropServices;

namespace Lua.Native;

/// <summary>
/// Windows: LuaJIT places its areas itself. Its allocator asks <c>VirtualAlloc</c> for an exact
/// address within reach of its code, probing random addresses in the window until one is free; a
/// DLL is mapped high, far from where the runtime and its collector reserve their spans, so the
/// window around it stays mostly free (measured under Wine with many states and a crowded heap:
/// every state compiled). What is kept here is the library's extent, for the log.
/// </summary>
internal sealed unsafe partial class WindowsCodePlacement : IMachineCodePlacement
{
    private long _libraryStart;
    private long _libraryEnd;

    public nint Load(Func<nint> open, bool placeable)
    {
        var handle = open();
        (_libraryStart, _libraryEnd) = Extent(handle);
        return handle;
    }

    public string Describe(long address)
    {
        var below = address < _libraryStart;
        var distance = below ? _libraryStart - address : address - _libraryEnd;
        return "at 0x" + address.ToString("X") + " (" + (distance >> 20) + " MB " + (below ? "below" : "above") + " LuaJIT's code)";
    }

    /// <summary>The regions of the process map that belong to the module's image (a module handle is its base address).</summary>
    private static (long Start, long End) Extent(nint module)
    {
        MemoryInfo info;
        var at = module;
        var end = module;
        while (VirtualQuery(at, &info, (nuint)sizeof(MemoryInfo)) != 0 && info.AllocationBase == module)
        {
            end = info.BaseAddress + (nint)info.RegionSize;
            at = end;
        }
        return (module, end);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MemoryInfo
    {
        public nint BaseAddress;
        public nint AllocationBase;
        public uint AllocationProtect;
        public uint PartitionId;
        public nuint RegionSize;
        public uint State;
        public uint Protect;
        public uint Type;
        public uint Alignment;
    }

    [LibraryImport("kernel32.dll")]
    private static partial nuint VirtualQuery(nint address, MemoryInfo* buffer, nuint length);
}
