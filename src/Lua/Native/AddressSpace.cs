using System.Runtime.InteropServices;

namespace Lua.Native;

/// <summary>The process's virtual address space as Linux shows it, and the calls that reserve and release parts of it.</summary>
internal static unsafe partial class AddressSpace
{
    public const int PROT_NONE = 0;
    public const int PROT_READ = 1;
    public const int PROT_WRITE = 2;
    public const int PROT_EXEC = 4;
    public const int MAP_PRIVATE = 0x02;
    public const int MAP_FIXED = 0x10;
    public const int MAP_ANONYMOUS = 0x20;
    public const int MAP_NORESERVE = 0x4000;
    public const int MAP_FIXED_NOREPLACE = 0x100000;

    /// <summary>Start of the kernel's half of the address space: user mappings lie below.</summary>
    private const long UserTop = 0x0000_8000_0000_0000;

    private static readonly nint Failed = -1;

    /// <summary>The current mappings, in address order.</summary>
    public static List<Mapping> Read()
    {
        var list = new List<Mapping>();
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var dash = line.IndexOf('-');
            var space = line.IndexOf(' ', dash + 1);
            if (dash <= 0 || space <= dash)
            {
                continue;
            }
            var start = Hex(line.AsSpan(0, dash));
            var end = Hex(line.AsSpan(dash + 1, space - dash - 1));
            var perms = line.Substring(space + 1, 4);
            // The path is the sixth field; it may hold spaces, so take the rest of the line.
            var path = "";
            var field = 0;
            for (var i = space; i < line.Length && field < 5; i++)
            {
                if (line[i] == ' ' && i + 1 < line.Length && line[i + 1] != ' ')
                {
                    field++;
                    if (field == 5)
                    {
                        path = line[(i + 1)..];
                    }
                }
            }
            list.Add(new Mapping(start, end, perms, path));
        }
        return list;
    }

    /// <summary>A hexadecimal address; parsed by hand, as the first use of the culture-aware parser loads ICU (tens of ms).</summary>
    private static long Hex(ReadOnlySpan<char> text)
    {
        var value = 0L;
        foreach (var c in text)
        {
            value = (value << 4) | (long)(c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10);
        }
        return value;
    }

    /// <summary>
    /// The free gaps between mappings, in address order, up to the main stack. The gap right below
    /// the stack (where the kernel maps nothing on its own) is left out, or with
    /// <paramref name="belowStack"/> given only its part that far below the stack.
    /// </summary>
    public static List<(long Start, long End)> Gaps(List<Mapping> maps, long belowStack = -1)
    {
        var gaps = new List<(long, long)>();
        for (var i = 1; i < maps.Count; i++)
        {
            if (maps[i].Start >= UserTop)
            {
                break;
            }
            var end = maps[i].Start;
            if (maps[i].Path == "[stack]")
            {
                if (belowStack >= 0 && end - belowStack > maps[i - 1].End)
                {
                    gaps.Add((maps[i - 1].End, end - belowStack));
                }
                break;
            }
            if (end > maps[i - 1].End)
            {
                gaps.Add((maps[i - 1].End, end));
            }
        }
        return gaps;
    }

    /// <summary>
    /// Room the main stack may grow into: its limit (at least the 128 MB the kernel keeps free for
    /// it) and a guard; -1 when it has no limit.
    /// </summary>
    public static long StackRoom()
    {
        const int RLIMIT_STACK = 3;
        ulong* limit = stackalloc ulong[2];
        if (Getrlimit(RLIMIT_STACK, limit) != 0 || limit[0] == ulong.MaxValue)
        {
            return -1;
        }
        return (long)Math.Min(Math.Max(limit[0], 128UL << 20), 1UL << 40) + (16L << 20);
    }

    /// <summary>Reserves <paramref name="size"/> bytes anywhere (no access, no memory charged); 0 when the kernel refuses.</summary>
    public static nint Reserve(long size)
    {
        var p = Mmap(0, (nuint)size, PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE, -1, 0);
        return p == Failed ? 0 : p;
    }

    /// <summary>Reserves exactly [<paramref name="at"/>, +<paramref name="size"/>) when all of it is free.</summary>
    public static bool TryReserveAt(long at, long size)
    {
        var p = Mmap((nint)at, (nuint)size, PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED_NOREPLACE, -1, 0);
        if (p == at)
        {
            return true;
        }
        // A kernel that does not know MAP_FIXED_NOREPLACE takes the address as a hint only.
        if (p != Failed)
        {
            Munmap(p, (nuint)size);
        }
        return false;
    }

    /// <summary>Turns part of a reservation into fresh memory with <paramref name="prot"/>.</summary>
    public static bool Commit(long at, long size, int prot)
        => Mmap((nint)at, (nuint)size, prot, MAP_PRIVATE | MAP_ANONYMOUS | MAP_FIXED, -1, 0) == at;

    /// <summary>Turns memory back into a reservation in one step, so nothing else can map there meanwhile.</summary>
    public static bool Decommit(long at, long size)
        => Mmap((nint)at, (nuint)size, PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED, -1, 0) == at;

    public static void Release(long at, long size) => Munmap((nint)at, (nuint)size);

    public static bool Protect(long at, long size, int prot) => Mprotect((nint)at, (nuint)size, prot) == 0;

    [LibraryImport("libc.so.6", EntryPoint = "mmap", SetLastError = true)]
    public static partial nint Mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);

    [LibraryImport("libc.so.6", EntryPoint = "munmap", SetLastError = true)]
    public static partial int Munmap(nint addr, nuint length);

    [LibraryImport("libc.so.6", EntryPoint = "getrlimit")]
    private static partial int Getrlimit(int resource, ulong* limit);

    [LibraryImport("libc.so.6", EntryPoint = "mprotect", SetLastError = true)]
    private static partial int Mprotect(nint addr, nuint length, int prot);
}
