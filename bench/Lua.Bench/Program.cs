using System.Diagnostics;
using BenchmarkDotNet.Running;

namespace Lua.Bench;

/// <summary>
/// The binding layer against raw LuaJIT through the same P/Invoke (the floor) and against KeraLua
/// and NLua doing the same work. Each row runs in its own process (BenchmarkDotNet's default), so a
/// process that loads LuaJIT with global symbols never loads KeraLua's Lua 5.4 too.
/// Run: dotnet run -c Release --project bench/Lua.Bench -- --filter '*' --job short
/// A rough check without BenchmarkDotNet: ... -- --smoke raw|layer|keralua|nlua (one runtime per process).
/// The JIT's machine-code space filled past 1 MB in a crowded process: ... -- --jit [functions] [threads].
/// Raw and layer side by side in one process, warmed up, in alternating rounds, each with its A/A pair: ... -- --paired [rounds].
/// The layer with the scripts' time limit off and on (and with a permanent hook), beside raw and an A/A pair: ... -- --guard [rounds].
/// C# objects pushed as userdata, raw and layer alike, each with its A/A pair: ... -- --push [rounds].
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length >= 1 && args[0] == "--jit")
        {
            JitFill.Run(args.Length > 1 ? int.Parse(args[1]) : 600, args.Length > 2 ? int.Parse(args[2]) : 64);
            return;
        }
        if (args.Length >= 1 && args[0] == "--guard")
        {
            GuardRows.Run(args.Length > 1 ? int.Parse(args[1]) : 21);
            return;
        }
        if (args.Length >= 1 && args[0] == "--push")
        {
            PushRows.Run(args.Length > 1 ? int.Parse(args[1]) : 21);
            return;
        }
        if (args.Length >= 1 && args[0] == "--paired")
        {
            PairedRows.Run(args.Length > 1 ? int.Parse(args[1]) : 21);
            return;
        }
        if (args.Length == 2 && args[0] == "--smoke")
        {
            Smoke(args[1]);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    private static void Smoke(string runtime)
    {
        using IWorkload w = runtime switch
        {
            "raw" => new RawWorkload(),
            "layer" => new LayerWorkload(),
            "keralua" => new KeraLuaWorkload(),
            "nlua" => new NLuaWorkload(),
            _ => throw new ArgumentException("raw, layer, keralua or nlua"),
        };
        var text = new string('x', 100);
        var data = new byte[1024];
        Measure("call no args", 2_000_000, 1, () => w.CallGlobal());
        Measure("call bool+string", 2_000_000, 1, () => w.CallGlobal(true, text));
        Measure("static add", 2_000, 1000, () => w.StaticAdd(1000));
        Measure("property read", 2_000, 1000, () => w.PropertyRead(1000));
        Measure("bytes 1 KiB", 2_000_000, 1, () => w.Bytes(data));
    }

    private static void Measure(string name, int n, int perCall, Action action)
    {
        for (var i = 0; i < n / 10; i++)
        {
            action();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < n; i++)
        {
            action();
        }
        sw.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Console.WriteLine($"{name,-18} {sw.Elapsed.TotalNanoseconds / n / perCall,8:F1} ns/op  {(double)allocated / n,6:F1} B/call");
    }
}
