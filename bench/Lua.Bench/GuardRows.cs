
namespace Lua.Bench;

/// <summary>
/// The relay and member-call rows with the scripts' time limit off and on (5 s), beside raw LuaJIT,
/// in one process and in alternating rounds, so a busy machine slows every side alike. Prints the
/// median of each side, the median per-round ratio on/off, and on/raw. With GUARD_NOPROF=1 another
/// state takes the profiler first, so "on" has the count hook alone (to tell the two costs apart).
/// </summary>
public static class GuardRows
{
    public static void Run(int rounds)
    {
        using var holder = Environment.GetEnvironmentVariable("GUARD_NOPROF") == "1" ? new LayerWorkload(5) : null;
        using var raw = new RawWorkload();
        using var off = new LayerWorkload();
        using var on = new LayerWorkload(5);
        if (holder is null && !on.GuardsCompiledCode)
        {
            throw new InvalidOperationException("the guarded state did not get the profiler timer");
        }
        var texts = Enumerable.Range(0, 256).Select(i => i.ToString("D3") + new string('x', 97)).ToArray();
        var data = new byte[1024];
        var next = 0;
        Console.WriteLine($"{"row",-20} {"raw ns",8} {"off ns",8} {"on ns",8} {"on/off",7} {"off/raw",8} {"on/raw",7}  (median of {rounds} rounds)");
        Row("call no args", rounds, 200_000, 1, w => w.CallGlobal(), raw, off, on);
        Row("call bool+string", rounds, 200_000, 1, w => w.CallGlobal(true, texts[next++ & 255]), raw, off, on);
        Row("static add", rounds, 200, RuntimeRows.Loop, w => w.StaticAdd(RuntimeRows.Loop), raw, off, on);
        Row("property read", rounds, 200, RuntimeRows.Loop, w => w.PropertyRead(RuntimeRows.Loop), raw, off, on);
        Row("bytes 1 KiB", rounds, 200_000, 1, w => w.Bytes(data), raw, off, on);
    }

    private static void Row(string name, int rounds, int n, int perCall, Action<IWorkload> op, IWorkload raw, IWorkload off, IWorkload on)
    {
        var ns = PairedTiming.Rounds(rounds, n, perCall, op, raw, off, on);
        var onOff = PairedTiming.Ratios(ns[2], ns[1]);
        var offRaw = PairedTiming.Ratios(ns[1], ns[0]);
        var onRaw = PairedTiming.Ratios(ns[2], ns[0]);
        Console.WriteLine($"{name,-20} {PairedTiming.Median(ns[0]),8:F1} {PairedTiming.Median(ns[1]),8:F1} {PairedTiming.Median(ns[2]),8:F1} {PairedTiming.Median(onOff),7:F3} {PairedTiming.Median(offRaw),8:F2} {PairedTiming.Median(onRaw),7:F2}");
    }
}
