
namespace Lua.Bench;

/// <summary>
/// Raw LuaJIT and the layer in one process (both load the same LuaJIT), warmed up, then timed in
/// alternating rounds, so a busy machine slows both sides of each ratio alike. Each side runs
/// twice (two states of its own): the ratio of the twin to the first, the A/A pair, is the noise
/// of the measurement itself, and a ratio of layer to raw means something only where it stands
/// out of that. Prints the median of each side and the median and quartiles of the per-round ratios.
/// </summary>
public static class PairedRows
{
    public static void Run(int rounds)
    {
        using var raw = new RawWorkload();
        using var raw2 = new RawWorkload();
        using var layer = new LayerWorkload();
        using var layer2 = new LayerWorkload();
        var texts = Enumerable.Range(0, 256).Select(i => i.ToString("D3") + new string('x', 97)).ToArray();
        var data = new byte[1024];
        var next = 0;
        Console.WriteLine($"median of {rounds} alternating rounds after a warm-up; ratios: median [first quartile, third quartile] of the per-round ratios");
        Console.WriteLine($"{"row",-17} {"raw ns",7} {"layer ns",8}  {"layer/raw",-18} {"raw'/raw (A/A)",-18} {"layer'/layer (A/A)",-18}");
        Row("call no args", rounds, 200_000, 1,
            (w, n) => { for (var i = 0; i < n; i++) { w.CallGlobal(); } },
            (w, n) => { for (var i = 0; i < n; i++) { w.CallGlobal(); } },
            raw, raw2, layer, layer2);
        Row("call bool+string", rounds, 200_000, 1,
            (w, n) => { for (var i = 0; i < n; i++) { w.CallGlobal(true, texts[next++ & 255]); } },
            (w, n) => { for (var i = 0; i < n; i++) { w.CallGlobal(true, texts[next++ & 255]); } },
            raw, raw2, layer, layer2);
        Row("static add", rounds, 200, RuntimeRows.Loop,
            (w, n) => { for (var i = 0; i < n; i++) { w.StaticAdd(RuntimeRows.Loop); } },
            (w, n) => { for (var i = 0; i < n; i++) { w.StaticAdd(RuntimeRows.Loop); } },
            raw, raw2, layer, layer2);
        Row("property read", rounds, 200, RuntimeRows.Loop,
            (w, n) => { for (var i = 0; i < n; i++) { w.PropertyRead(RuntimeRows.Loop); } },
            (w, n) => { for (var i = 0; i < n; i++) { w.PropertyRead(RuntimeRows.Loop); } },
            raw, raw2, layer, layer2);
        Row("bytes 1 KiB", rounds, 200_000, 1,
            (w, n) => { for (var i = 0; i < n; i++) { w.Bytes(data); } },
            (w, n) => { for (var i = 0; i < n; i++) { w.Bytes(data); } },
            raw, raw2, layer, layer2);
        // LuaJIT interns every string: the same bytes again find the string made last time, so this
        // row hands over bytes Lua has not seen (a counter at the start, middle and end), as a
        // received message would.
        var fresh = new byte[1024];
        long serial = 0;
        Row("fresh bytes 1 KiB", rounds, 200_000, 1,
            (w, n) => { for (var i = 0; i < n; i++) { Stamp(fresh, ++serial); w.Bytes(fresh); } },
            (w, n) => { for (var i = 0; i < n; i++) { Stamp(fresh, ++serial); w.Bytes(fresh); } },
            raw, raw2, layer, layer2);
    }

    private static void Stamp(byte[] data, long serial)
    {
        BitConverter.TryWriteBytes(data.AsSpan(0), serial);
        BitConverter.TryWriteBytes(data.AsSpan(data.Length / 2), serial);
        BitConverter.TryWriteBytes(data.AsSpan(data.Length - 8), serial);
    }

    private static void Row(string name, int rounds, int n, int perCall, Action<RawWorkload, int> rawLoop, Action<LayerWorkload, int> layerLoop, params object[] workloads)
    {
        var ns = PairedTiming.Rounds(rounds, n, perCall, PairedTiming.Loops(rawLoop, layerLoop, workloads));
        var (raw, raw2, layer, layer2) = (ns[0], ns[1], ns[2], ns[3]);
        Console.WriteLine($"{name,-17} {PairedTiming.Median(raw),7:F1} {PairedTiming.Median(layer),8:F1}  "
            + $"{PairedTiming.Spread(layer, raw),-18} {PairedTiming.Spread(raw2, raw),-18} {PairedTiming.Spread(layer2, layer),-18}");
    }
}
