using System.Runtime.InteropServices;
using Engine.Diagnostics;

namespace Lua.Native;

/// <summary>
/// Address space for LuaJIT's machine code. LuaJIT links its traces to its own code with 32-bit
/// relative jumps, so every machine-code area must lie within ±1 GB of the library; an area it
/// cannot place there turns the JIT into a flush loop (or, with the state's check, off). In a
/// .NET process the band around a library loaded late is full: the runtime's 2 GB code
/// reservation above, the collector's reservation below, malloc arenas and thread stacks between.
/// <para>
/// So the library is not left to chance: before LuaJIT is loaded the layer reserves
/// <see cref="PoolSize"/> of address space with a hole right above it, and holds every other free
/// gap above that hole while the library loads; the kernel maps a library into the highest free
/// gap that fits, which is then the hole, and the reservation below is within reach of LuaJIT's
/// code however full the process gets later. LuaJIT's own <c>mmap</c> and <c>munmap</c> (its
/// import slots, not the process's) then go through <see cref="ImportFilters"/>: an area request
/// is served from the reservation, and a freed area is reserved again.
/// </para>
/// <para>
/// When the library cannot be placed (it was loaded already, or the hole was taken every time),
/// the largest free gap within reach at that moment becomes the reservation instead.
/// </para>
/// </summary>
internal static unsafe class MachineCodeReserve
{
    /// <summary>
    /// Size of one machine-code area, in KB (LuaJIT's <c>sizemcode</c>). Not a multiple of 128 KB:
    /// LuaJIT's heap maps only such multiples, with hints of its own that may fall in the same
    /// window, and a heap chunk (which LuaJIT may shrink or move with <c>mremap</c>) must never
    /// land in the reservation.
    /// </summary>
    public const int AreaKb = 960;

    /// <summary>Machine code of one state before LuaJIT flushes it all and starts again, in KB (<c>maxmcode</c>).</summary>
    public const int LimitKb = 32768;

    /// <summary>
    /// Traces of one state before LuaJIT flushes them all (<c>maxtrace</c>; LuaJIT's default is
    /// 1,000): a large script set would otherwise flush and compile again every few seconds.
    /// </summary>
    public const int TraceLimit = 8000;

    /// <summary>The reservation for machine code next to the library.</summary>
    public const long PoolSize = 512L << 20;

    /// <summary>The distance LuaJIT accepts between an area and the code it jumps to.</summary>
    public const long Range = (1L << 30) - (1L << 21);

    private const long AreaBytes = (long)AreaKb << 10;
    private const long HoleSize = 32L << 20;
    private const int Attempts = 8;

    private static readonly object _lock = new();
    private static readonly List<(long Start, long End)> _free = [];
    private static readonly Dictionary<long, long> _areas = [];
    private static long _poolStart;
    private static long _poolEnd;
    private static long _libraryStart;
    private static long _libraryEnd;
    private static nint _mmap;
    private static nint _munmap;

    /// <summary>True when LuaJIT was mapped into the hole above the reservation.</summary>
    public static bool Placed { get; private set; }

    /// <summary>True when LuaJIT's area requests are served from the reservation.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Where LuaJIT's code lies.</summary>
    public static (long Start, long End) Library => (_libraryStart, _libraryEnd);

    /// <summary>Bytes reserved for machine code.</summary>
    public static long ReservedBytes => _poolEnd - _poolStart;

    /// <summary>Machine-code areas handed to LuaJIT and not yet freed (all states), and their bytes.</summary>
    public static (int Count, long Bytes) AreasInUse
    {
        get
        {
            lock (_lock)
            {
                return (_areas.Count, _areas.Values.Sum());
            }
        }
    }

    /// <summary>
    /// Loads LuaJIT through <paramref name="open"/> into the hole above a fresh reservation (when
    /// <paramref name="placeable"/>: the library is not loaded yet), then takes over its area
    /// requests. Returns the library's handle.
    /// </summary>
    public static nint Load(Func<nint> open, bool placeable)
    {
        if (RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            return open();
        }
        for (var attempt = 1; ; attempt++)
        {
            long reservation = 0, hole = 0;
            var held = new List<(long Start, long End)>();
            if (placeable)
            {
                reservation = AddressSpace.Reserve(PoolSize + HoleSize);
                if (reservation != 0)
                {
                    hole = reservation + PoolSize;
                    AddressSpace.Release(hole, HoleSize);
                    HoldGapsAbove(hole + HoleSize, held);
                }
            }
            nint handle;
            try
            {
                handle = open();
            }
            catch
            {
                if (reservation != 0)
                {
                    AddressSpace.Release(reservation, PoolSize);
                }
                throw;
            }
            finally
            {
                foreach (var (start, end) in held)
                {
                    AddressSpace.Release(start, end - start);
                }
            }
            var (lo, hi) = Extent(handle);
            if (hole != 0 && lo >= hole && hi <= hole + HoleSize)
            {
                Placed = true;
                Install(handle, lo, hi, reservation, hole);
                Log.Info("LuaJIT loaded at 0x" + lo.ToString("X") + ", machine code space 0x" + reservation.ToString("X") + "-0x" + hole.ToString("X") + " (" + (PoolSize >> 20) + " MB) reserved below it");
                return handle;
            }
            if (reservation != 0)
            {
                AddressSpace.Release(reservation, PoolSize);
            }
            // Nothing else uses the library yet, so closing it unmaps it and the next try starts clean.
            if (placeable && attempt < Attempts && DynamicLoader.Close(handle) == 0)
            {
                continue;
            }
            var (from, to) = HoldLargestGapNear(lo, hi);
            Install(handle, lo, hi, from, to);
            Log.Warning("LuaJIT loaded at 0x" + lo.ToString("X") + " outside the space reserved for it; " + ((to - from) >> 20) + " MB free within reach of its code kept for machine code");
            return handle;
        }
    }

    /// <summary>
    /// Where a machine-code address lies, for the log: its area (when it came from the
    /// reservation) and its distance from LuaJIT's code.
    /// </summary>
    public static string Describe(long address)
    {
        var distance = address < _libraryStart ? _libraryStart - address : address - _libraryEnd;
        var where = " (" + (distance >> 20) + " MB " + (address < _libraryStart ? "below" : "above") + " LuaJIT's code)";
        lock (_lock)
        {
            var (area, size) = _areas.FirstOrDefault(a => a.Key <= address && address < a.Key + a.Value);
            return area == 0 ? "at 0x" + address.ToString("X") + where : "area 0x" + area.ToString("X") + "-0x" + (area + size).ToString("X") + where;
        }
    }

    /// <summary>True when <paramref name="address"/> lies in the space reserved for machine code.</summary>
    public static bool InReservation(long address) => _poolStart <= address && address < _poolEnd;

    /// <summary>The start of the area handed to LuaJIT (and not freed since) that holds <paramref name="address"/>; 0 when none does.</summary>
    public static long AreaOf(long address)
    {
        lock (_lock)
        {
            return _areas.FirstOrDefault(a => a.Key <= address && address < a.Key + a.Value).Key;
        }
    }

    /// <summary>LuaJIT measures from its exit handler rounded down to 64 KB, which may lie that far below the library's start.</summary>
    private static long ReachTop(long lo) => (lo & ~0xffffL) + Range;

    /// <summary>
    /// Holds every free gap above <paramref name="from"/> (up to the main stack), so that a mapping
    /// without a fixed place goes below it. A gap that changed meanwhile (another thread mapped or
    /// unmapped there) is read again, until one pass finds nothing left to hold.
    /// </summary>
    private static void HoldGapsAbove(long from, List<(long Start, long End)> held)
    {
        for (var pass = 0; pass < 8; pass++)
        {
            var missed = false;
            foreach (var (start, end) in AddressSpace.Gaps(AddressSpace.Read()))
            {
                var s = Math.Max(start, from);
                if (end <= s)
                {
                    continue;
                }
                missed = true;
                if (AddressSpace.TryReserveAt(s, end - s))
                {
                    held.Add((s, end));
                }
            }
            if (!missed)
            {
                return;
            }
        }
    }

    /// <summary>Reserves the largest free gap within reach of the library (at most <see cref="PoolSize"/> of it, the part nearest the code).</summary>
    private static (long Start, long End) HoldLargestGapNear(long lo, long hi)
    {
        const long Align = 1 << 16;
        var room = AddressSpace.StackRoom();
        var gaps = AddressSpace.Gaps(AddressSpace.Read(), room < 0 ? -1 : room)
            .Select(g => (Start: (Math.Max(g.Start, hi - Range) + Align - 1) & ~(Align - 1), End: Math.Min(g.End, ReachTop(lo)) & ~(Align - 1)))
            .Where(g => g.End - g.Start >= AreaBytes)
            .OrderByDescending(g => g.End - g.Start);
        foreach (var (start, end) in gaps)
        {
            var size = Math.Min(end - start, PoolSize);
            var at = end <= lo ? end - size : start;
            if (AddressSpace.TryReserveAt(at, size))
            {
                return (at, at + size);
            }
        }
        return (0, 0);
    }

    /// <summary>The mappings of the library that holds <c>lua_pcall</c>.</summary>
    private static (long Start, long End) Extent(nint handle)
    {
        var code = (long)LuaLibrary.Symbol(handle, "lua_pcall");
        var maps = AddressSpace.Read();
        var path = maps.FirstOrDefault(m => m.Start <= code && code < m.End).Path;
        long lo = long.MaxValue, hi = 0;
        foreach (var m in maps)
        {
            if (string.IsNullOrEmpty(path) ? m.Start <= code && code < m.End : m.Path == path)
            {
                lo = Math.Min(lo, m.Start);
                hi = Math.Max(hi, m.End);
            }
        }
        return lo <= hi ? (lo, hi) : (code, code + 1);
    }

    private static void Install(nint handle, long lo, long hi, long poolStart, long poolEnd)
    {
        _libraryStart = lo;
        _libraryEnd = hi;
        _poolStart = poolStart;
        _poolEnd = poolEnd;
        lock (_lock)
        {
            _free.Clear();
            if (poolEnd > poolStart)
            {
                _free.Add((poolStart, poolEnd));
            }
        }
        if (poolEnd <= poolStart)
        {
            return;
        }
        var (bias, dynamic) = DynamicLoader.LinkMap(handle);
        // What the slots lead to once bound: a slot of a lazily bound library still leads to the
        // loader, which would bind it again over the filter on the first call.
        var mmap = LuaLibrary.Symbol(handle, "mmap64");
        var munmap = LuaLibrary.Symbol(handle, "munmap");
        delegate* unmanaged<nint, nuint, int, int, int, nint, nint> mmapHook = &MmapHook;
        delegate* unmanaged<nint, nuint, int> munmapHook = &MunmapHook;
        var (mmapFilter, munmapFilter) = dynamic == 0 || mmap == 0 || munmap == 0
            ? (0, 0)
            : ImportFilters.Build(AreaBytes, (nint)mmapHook, mmap, poolStart, poolEnd, (nint)munmapHook, munmap);
        if (mmapFilter == 0)
        {
            Log.Warning("LuaJIT's memory calls could not be redirected: it places its machine code on its own");
            return;
        }
        _mmap = mmap;
        _munmap = munmap;
        // Areas are freed through the reservation before any is handed out. glibc's mmap and
        // mmap64 are one function; a library imports one of them.
        ImportSlots.Replace(bias, dynamic, "munmap", munmapFilter);
        Installed = ImportSlots.Replace(bias, dynamic, "mmap64", mmapFilter) + ImportSlots.Replace(bias, dynamic, "mmap", mmapFilter) > 0;
    }

    /// <summary>True for the hints LuaJIT gives when it asks for an area: it probes the whole window around its code.</summary>
    private static bool IsAreaHint(long hint) => hint >= _libraryStart - Range - (1L << 21) && hint <= _libraryEnd + Range + (1L << 21);

    /// <summary>
    /// LuaJIT's <c>mmap</c> for a request of an area's size (the filter passes no other). An area
    /// request has a hint within reach of its code and is served from the reservation; anything
    /// else passes through (as does an area of another size, which a script may set: LuaJIT then
    /// probes for room on its own).
    /// </summary>
    [UnmanagedCallersOnly]
    private static nint MmapHook(nint addr, nuint length, int prot, int flags, int fd, nint offset)
    {
        if (addr != 0 && fd == -1 && offset == 0 && flags == (AddressSpace.MAP_PRIVATE | AddressSpace.MAP_ANONYMOUS)
            && (prot & ~AddressSpace.PROT_EXEC) == (AddressSpace.PROT_READ | AddressSpace.PROT_WRITE) && IsAreaHint(addr))
        {
            var area = Take((long)length, prot);
            if (area != 0)
            {
                return (nint)area;
            }
        }
        // LuaJIT reads no errno after mmap or munmap, so none is carried back through this frame.
        return ((delegate* unmanaged<nint, nuint, int, int, int, nint, nint>)_mmap)(addr, length, prot, flags, fd, offset);
    }

    /// <summary>LuaJIT's <c>munmap</c> for an address in the reservation (the filter passes no other).</summary>
    [UnmanagedCallersOnly]
    private static int MunmapHook(nint addr, nuint length)
    {
        // Only whole areas are ever given back; unmapping anything else there would open the reservation.
        return Give(addr, (long)length) ? 0 : -1;
    }

    /// <summary>Takes the free part nearest the library that fits <paramref name="length"/>; 0 when none does.</summary>
    private static long Take(long length, int prot)
    {
        var page = (long)Environment.SystemPageSize;
        length = (length + page - 1) & ~(page - 1);
        lock (_lock)
        {
            var best = -1;
            var bestDistance = long.MaxValue;
            for (var i = 0; i < _free.Count; i++)
            {
                var (start, end) = _free[i];
                if (end - start < length)
                {
                    continue;
                }
                var distance = end <= _libraryStart ? _libraryStart - end : start - _libraryEnd;
                if (distance < bestDistance)
                {
                    best = i;
                    bestDistance = distance;
                }
            }
            if (best < 0)
            {
                return 0;
            }
            var (s, e) = _free[best];
            var at = e <= _libraryStart ? e - length : s;
            if (!AddressSpace.Commit(at, length, prot))
            {
                return 0;
            }
            if (at == s && at + length == e)
            {
                _free.RemoveAt(best);
            }
            else
            {
                _free[best] = at == s ? (at + length, e) : (s, at);
            }
            _areas[at] = length;
            return at;
        }
    }

    /// <summary>Reserves an area again and returns it to the free parts; false for an address that starts no area.</summary>
    private static bool Give(long at, long length)
    {
        lock (_lock)
        {
            if (!_areas.Remove(at, out var size) || (length + Environment.SystemPageSize - 1) / Environment.SystemPageSize * Environment.SystemPageSize != size)
            {
                if (size != 0)
                {
                    _areas[at] = size;
                }
                return false;
            }
            if (!AddressSpace.Decommit(at, size))
            {
                // Unmapped instead; that piece is not handed out again.
                ((delegate* unmanaged<nint, nuint, int>)_munmap)((nint)at, (nuint)size);
                return true;
            }
            var i = 0;
            while (i < _free.Count && _free[i].Start < at)
            {
                i++;
            }
            _free.Insert(i, (at, at + size));
            if (i + 1 < _free.Count && _free[i + 1].Start == at + size)
            {
                _free[i] = (at, _free[i + 1].End);
                _free.RemoveAt(i + 1);
            }
            if (i > 0 && _free[i - 1].End == at)
            {
                _free[i - 1] = (_free[i - 1].Start, _free[i].End);
                _free.RemoveAt(i);
            }
            return true;
        }
    }
}
