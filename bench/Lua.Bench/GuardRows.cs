namespace Lua.Bench;

/// <summary>
/// The relay and member-call rows with the scripts' time limit off and on (5 s), beside raw LuaJIT,
/// in one process and in alternating rounds, so a busy machine slows every side alike. Besides the
/// guarded state ("on": the profiler timer, no hook until a call is overdue) runs a second one
/// that lost the timer to it and so keeps the count hook installed for good ("hook": the cost the
/// guard had with a permanent hook), and a second unguarded state ("off'"), whose ratio to "off"
/// is the noise of the measurement itself: a cost is measurable when it stands out of that.
/// Prints the median of each side and the median and quartiles of the per-round ratios.
/// </summary>
public static class GuardRows
{
    public static void Run(int rounds)
    {
        using var raw = new RawWorkload();
        using var off = new LayerWorkload();
        using var off2 = new LayerWorkload();
        using var hooked = new LayerWorkload(5);
        using var on = new LayerWorkload(5);
        if (!on.GuardsCompiledCode || hooked.GuardsCompiledCode)
        {
            throw new InvalidOperationException("the newest guarded state did not get the profiler timer");
        }
        var texts = Enumerable.Range(0, 256).Select(i => i.ToString("D3") + new string('x', 97)).ToArray();
        var data = new byte[1024];
        var next = 0;
        Console.WriteLine($"median of {rounds} rounds; ratios: median [first quartile, third quartile] of the per-round ratios");
        Console.WriteLine($"{"row",-17} {"raw ns",7} {"off ns",7} {"on ns",7} {"off'/off (noise)",-21} {"on/off",-21} {"hook/off",-21} {"off/raw",7} {"on/raw",6}");
        Row("call no args", rounds, 1_000_000, 1,
            (w, n) => { for (var i = 0; i < n; i++) { w.CallGlobal(); } },
            (w, n) => { for (var i = 0; i < n; i++) { w.CallGlobal(); } },
            raw, off, off2, hooked, on);
        Row("call bool+string", rounds, 1_000_000, 1,
            (w, n) => { for (var i = 0; i < n; i++) { w.CallGlobal(true, texts[next++ & 255]); } },
            (w, n) => { for (var i = 0; i < n; i++) { w.CallGlobal(true, texts[next++ & 255]); } },
            raw, off, off2, hooked, on);
        Row("static add", rounds, 1000, RuntimeRows.Loop,
            (w, n) => { for (var i = 0; i < n; i++) { w.StaticAdd(RuntimeRows.Loop); } },
            (w, n) => { for (var i = 0; i < n; i++) { w.StaticAdd(RuntimeRows.Loop); } },
            raw, off, off2, hooked, on);
        Row("property read", rounds, 1000, RuntimeRows.Loop,
            (w, n) => { for (var i = 0; i < n; i++) { w.PropertyRead(RuntimeRows.Loop); } },
            (w, n) => { for (var i = 0; i < n; i++) { w.PropertyRead(RuntimeRows.Loop); } },
            raw, off, off2, hooked, on);
        Row("bytes 1 KiB", rounds, 1_000_000, 1,
            (w, n) => { for (var i = 0; i < n; i++) { w.Bytes(data); } },
            (w, n) => { for (var i = 0; i < n; i++) { w.Bytes(data); } },
            raw, off, off2, hooked, on);
    }

    private static void Row(string name, int rounds, int n, int perCall, Action<RawWorkload, int> rawLoop, Action<LayerWorkload, int> layerLoop, params object[] workloads)
    {
        var ns = PairedTiming.Rounds(rounds, n, perCall, PairedTiming.Loops(rawLoop, layerLoop, workloads));
        var (raw, off, off2, hooked, on) = (ns[0], ns[1], ns[2], ns[3], ns[4]);
        Console.WriteLine($"{name,-17} {PairedTiming.Median(raw),7:F1} {PairedTiming.Median(off),7:F1} {PairedTiming.Median(on),7:F1} "
            + $"{Spread(off2, off),-21} {Spread(on, off),-21} {Spread(hooked, off),-21} {PairedTiming.Median(PairedTiming.Ratios(off, raw)),7:F2} {PairedTiming.Median(PairedTiming.Ratios(on, raw)),6:F2}");
    }

    private static string Spread(List<double> a, List<double> b)
    {
        var sorted = PairedTiming.Ratios(a, b).Order().ToList();
        return $"{sorted[sorted.Count / 2]:F3} [{sorted[sorted.Count / 4]:F3}, {sorted[sorted.Count * 3 / 4]:F3}]";
    }
}
