using System.Globalization;
using System.Runtime.InteropServices;

/// <summary>
/// Where the process's memory is: what the collector has committed, what malloc hands out (native
/// libraries: the window, audio, images), and resident memory split into anonymous and file-backed
/// pages (code and mapped files).
/// </summary>
internal static partial class MemorySplit
{
    public static double GcCommittedMb => GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0;

    /// <summary>Bytes malloc has handed out and not had back, its arenas and large blocks alike.</summary>
    public static double MallocInUseMb
    {
        get
        {
            var info = mallinfo2();
            return ((double)info.Uordblks + info.Hblkhd) / 1048576.0;
        }
    }

    /// <summary>RssAnon and RssFile of /proc/self/status, in MB.</summary>
    public static (double Anon, double File) Resident()
    {
        double anon = 0, file = 0;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("RssAnon:", StringComparison.Ordinal))
            {
                anon = Kb(line) / 1024.0;
            }
            else if (line.StartsWith("RssFile:", StringComparison.Ordinal))
            {
                file = Kb(line) / 1024.0;
            }
        }
        return (anon, file);
    }

    /// <summary>
    /// Resident pages of /proc/self/smaps not backed by a file, in MB: executable ones (code the
    /// runtime and LuaJIT compile; the runtime maps its code through a memory file, writable and
    /// executable views of the same pages, counted once) and the rest
    /// (the collector's heap, malloc arenas, thread stacks, LuaJIT's heap).
    /// </summary>
    public static (double Code, double Data) Anonymous()
    {
        double code = 0, data = 0;
        var kind = 0;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            // A mapping's first line: "start-end perms offset dev inode [path]"; its fields follow.
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 5 && parts[0].Contains('-') && !parts[0].EndsWith(':'))
            {
                var path = parts.Length == 6 ? parts[5].Trim() : "";
                var memoryFile = path.StartsWith("/memfd:", StringComparison.Ordinal);
                var executable = parts[1].Contains('x');
                // A memory file's writable view shows the same pages as its executable one.
                kind = (path.StartsWith('/') && !memoryFile) || (memoryFile && !executable) ? 0 : executable ? 1 : 2;
                continue;
            }
            if (kind != 0 && line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                var mb = Kb(line) / 1024.0;
                if (kind == 1)
                {
                    code += mb;
                }
                else
                {
                    data += mb;
                }
            }
        }
        return (code, data);
    }

    /// <summary>What malloc holds from the system (arenas and large blocks), used or free, in MB.</summary>
    public static double MallocHeldMb
    {
        get
        {
            var info = mallinfo2();
            return ((double)info.Arena + info.Hblkhd) / 1048576.0;
        }
    }

    private static double Kb(string line) =>
        double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena;
        public nuint Ordblks;
        public nuint Smblks;
        public nuint Hblks;
        public nuint Hblkhd;
        public nuint Usmblks;
        public nuint Fsmblks;
        public nuint Uordblks;
        public nuint Fordblks;
        public nuint Keepcost;
    }

    [LibraryImport("libc.so.6")]
    private static partial MallInfo2 mallinfo2();
}
