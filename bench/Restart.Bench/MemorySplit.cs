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
