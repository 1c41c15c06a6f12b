
namespace Lua.Bench;

/// <summary>
/// Raw LuaJIT and the layer in one process (both load the same LuaJIT), timed in alternating
/// rounds, so a busy machine slows both sides of each ratio alike. Prints the median of each side
/// and the median of the per-round ratios.
/// </summary>
public static class PairedRows
{
    public static void Run(int rounds)
    {
        using var raw = new RawWorkload();
        using var layer = new LayerWorkload();
        var texts = Enumerable.Range(0, 256).Select(i => i.ToString("D3") + new string('x', 97)).ToArray();
        var data = new byte[1024];
        var next = 0;
        Console.WriteLine($"{"row",-20} {"raw ns",8} {"layer ns",9} {"ratio",6}  (median of {rounds} alternating rounds)");
        Row("call no args", rounds, 200_000, 1, w => w.CallGlobal(), raw, layer);
        Row("call bool+string", rounds, 200_000, 1, w => w.CallGlobal(true, texts[next++ & 255]), raw, layer);
        Row("static add", rounds, 200, RuntimeRows.Loop, w => w.StaticAdd(RuntimeRows.Loop), raw, layer);
        Row("property read", rounds, 200, RuntimeRows.Loop, w => w.PropertyRead(RuntimeRows.Loop), raw, layer);
        Row("bytes 1 KiB", rounds, 200_000, 1, w => w.Bytes(data), raw, layer);
    }

    private static void Row(string name, int rounds, int n, int perCall, Action<IWorkload> op, IWorkload raw, IWorkload layer)
    {
        var ns = PairedTiming.Rounds(rounds, n, perCall, op, raw, layer);
        var ratios = PairedTiming.Ratios(ns[1], ns[0]);
        Console.WriteLine($"{name,-20} {PairedTiming.Median(ns[0]),8:F1} {PairedTiming.Median(ns[1]),9:F1} {PairedTiming.Median(ratios),6:F2}");
    }
}
