using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Lua.Native;

namespace Lua.Bench;

/// <summary>
/// Fills LuaJIT's machine-code space past 1 MB in a process as crowded as a big game's and shows
/// that the code stays compiled: the same generated script set timed with the JIT and with
/// <c>jit.off()</c> in the same run, and where its machine code lies.
/// Run: dotnet run -c Release --project bench/Lua.Bench -- --jit [functions] [threads]
/// </summary>
internal static class JitFill
{
    /// <summary>LuaJIT rejects an area farther than this from its exit handler.</summary>
    private const long Reach = (1L << 30) - (1L << 21);

    public static void Run(int functions, int threads)
    {
        // Before LuaJIT loads: threads that each take a malloc arena and keep their stack, as a game's would.
        var release = new ManualResetEventSlim();
        var ready = new CountdownEvent(threads);
        for (var i = 0; i < threads; i++)
        {
            new Thread(() =>
            {
                Marshal.FreeHGlobal(Marshal.AllocHGlobal(4096));
                ready.Signal();
                release.Wait();
            }) { IsBackground = true }.Start();
        }
        ready.Wait();

        var sw = Stopwatch.StartNew();
        LuaLibrary.EnsureLoaded();
        var load = sw.Elapsed.TotalMilliseconds;
        var (lo, hi) = MachineCodeReserve.Library;
        Console.WriteLine($"{threads} threads started before LuaJIT loaded; loading took {load:F1} ms");
        Console.WriteLine($"LuaJIT at 0x{lo:X}, placed in the hole above its reservation: {MachineCodeReserve.Placed}, calls redirected: {MachineCodeReserve.Installed}, reserved {MachineCodeReserve.ReservedBytes >> 20} MB");
        var taken = Crowd(lo, hi);
        Console.WriteLine($"then {taken >> 20} MB of free space within 2 GB of LuaJIT taken (the window is full)");

        var script = Filler(functions, 32);
        using var jit = new LuaState(new LuaFileReader());
        using var interpreted = new LuaState(new LuaFileReader());
        interpreted.DoString("jit.off()");
        jit.DoString(script, "=filler");
        interpreted.DoString(script, "=filler");

        sw.Restart();
        jit.Eval<double>("return Fill(100)");
        var compile = sw.Elapsed.TotalMilliseconds;
        var traces = Traces(jit);
        var bytes = traces.Sum(t => t.Bytes);
        var areas = traces.Select(t => MachineCodeReserve.AreaOf(t.Address)).Distinct().Count();
        var reach = traces.All(t => t.Address >= hi - Reach && t.Address < lo + Reach);
        var reserved = traces.All(t => MachineCodeReserve.InReservation(t.Address));
        Console.WriteLine($"{functions} functions: {traces.Count} traces, {bytes / 1024.0 / 1024.0:F2} MB of machine code in {areas} areas of {MachineCodeReserve.AreaKb} KB (first run, compiling: {compile:F0} ms)");
        var far = traces.Max(t => t.Address < lo ? lo - t.Address : t.Address - hi) / 1024.0 / 1024.0;
        Console.WriteLine($"farthest trace {far:F0} MB from LuaJIT's code (limit {Reach >> 20} MB); every trace within reach: {reach}; in the reserved space: {reserved}; JIT on: {jit.Eval<bool>("return (jit.status())")}, areas of all states in use: {MachineCodeReserve.AreasInUse.Count}");

        const int Rounds = 5;
        var tJit = Time(jit, Rounds);
        var tOff = Time(interpreted, Rounds);
        var after = Traces(jit);
        Console.WriteLine($"Fill(1000) x {Rounds}: JIT {tJit:F1} ms, jit.off {tOff:F1} ms, jit.off / JIT = {tOff / tJit:F1}");
        Console.WriteLine($"after timing: {after.Count} traces, {after.Sum(t => t.Bytes) / 1024.0 / 1024.0:F2} MB (no flush: {after.Count >= traces.Count})");
        release.Set();
    }

    private static double Time(LuaState state, int rounds)
    {
        state.Eval<double>("return Fill(1000)");
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < rounds; i++)
        {
            state.Eval<double>("return Fill(1000)");
        }
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>Takes every free gap within 2 GB of LuaJIT (kept for the rest of the run).</summary>
    private static long Crowd(long lo, long hi)
    {
        var total = 0L;
        var room = AddressSpace.StackRoom();
        foreach (var (start, end) in AddressSpace.Gaps(AddressSpace.Read(), room < 0 ? -1 : room))
        {
            var a = Math.Max(start, hi - (2L << 30));
            var b = Math.Min(end, lo + (2L << 30));
            if (b > a && AddressSpace.TryReserveAt(a, b - a))
            {
                total += b - a;
            }
        }
        return total;
    }

    /// <summary><c>Fill(n)</c> runs <paramref name="functions"/> generated loops of <paramref name="terms"/> terms each, <c>n</c> times round.</summary>
    private static string Filler(int functions, int terms)
    {
        var sb = new StringBuilder("local F = {}\n");
        for (var k = 0; k < functions; k++)
        {
            sb.Append("F[").Append(k + 1).Append("] = function(t, n) local s = 0 for i = 1, n do ");
            for (var j = 0; j < terms; j++)
            {
                sb.Append("s = s + t[").Append(j % 8 + 1).Append("] * ").Append(k * 97 + j + 1).Append(" + i * ").Append(j + 2).Append(' ');
            }
            sb.Append("end return s end\n");
        }
        sb.Append("local t = { 1, 2, 3, 4, 5, 6, 7, 8 }\nfunction Fill(n) local s = 0 for k = 1, #F do s = s + F[k](t, n) end return s end\n");
        return sb.ToString();
    }

    private static List<(long Address, int Bytes)> Traces(LuaState state)
    {
        var text = state.Eval<string>("""
            local util = require('jit.util')
            local out = {}
            for tr = 1, 65535 do
              local mcode, address = util.tracemc(tr)
              if mcode then out[#out + 1] = string.format('%.0f:%d', address, #mcode) end
            end
            return table.concat(out, ' ')
            """)!;
        return [.. text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t => t.Split(':')).Select(p => (long.Parse(p[0]), int.Parse(p[1])))];
    }
}
