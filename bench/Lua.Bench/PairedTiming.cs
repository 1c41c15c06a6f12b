using System.Diagnostics;

namespace Lua.Bench;

/// <summary>
/// Timing shared by the paired tables: workloads measured in alternating order each round (so a
/// drift of the machine hits both sides alike), medians per row.
/// </summary>
public static class PairedTiming
{
    /// <summary>Nanoseconds per operation: <paramref name="loop"/> making <paramref name="n"/> calls, each doing <paramref name="perCall"/> operations.</summary>
    public static double Time(Action<int> loop, int n, int perCall)
    {
        var sw = Stopwatch.StartNew();
        loop(n);
        return sw.Elapsed.TotalNanoseconds / n / perCall;
    }

    /// <summary>
    /// The timed loop of one row for each workload. Each side's loop is its own code (a lambda
    /// written for its class, calling it directly): one loop over the interface, shared by every
    /// side, would let the JIT's profile-guided devirtualisation inline the call for whichever
    /// class it saw most and leave the other a virtual call, and the ratio would measure that.
    /// </summary>
    public static Action<int>[] Loops<TA, TB>(Action<TA, int> a, Action<TB, int> b, params object[] workloads)
        => [.. workloads.Select(w => w switch
        {
            TA x => (Action<int>)(n => a(x, n)),
            TB y => n => b(y, n),
            _ => throw new ArgumentException("a workload of neither type: " + w.GetType().Name),
        })];

    /// <summary>
    /// A warm-up (<see cref="WarmUp"/>), then <paramref name="rounds"/> rounds with the order of
    /// the workloads rotating (no side always runs first); the nanoseconds of each workload per round, in the order given.
    /// </summary>
    public static List<double>[] Rounds(int rounds, int n, int perCall, params Action<int>[] ops)
    {
        var ns = ops.Select(_ => new List<double>()).ToArray();
        WarmUp(n, perCall, ops);
        for (var r = 0; r < rounds; r++)
        {
            var times = new double[ops.Length];
            for (var k = 0; k < ops.Length; k++)
            {
                var i = (k + r) % ops.Length;
                times[i] = Time(ops[i], n, perCall);
            }
            for (var i = 0; i < ops.Length; i++)
            {
                ns[i].Add(times[i]);
            }
        }
        return ns;
    }

    /// <summary>
    /// Runs every workload until its time holds still: .NET compiles each method at tier 0 first and
    /// recompiles a hot one in the background only once no new tier-0 work has come for a while
    /// (and moves long loops over by on-stack replacement), so timing from the first calls on
    /// measures partly unoptimised code. Passes of <paramref name="n"/> calls each, with a pause
    /// for the background compiler, until two passes in a row agree within 3 % for every workload
    /// (at least 0.5 s, at most 20 passes).
    /// </summary>
    public static void WarmUp(int n, int perCall, params Action<int>[] ops)
    {
        var clock = Stopwatch.StartNew();
        var last = new double[ops.Length];
        var agreed = 0;
        for (var pass = 0; pass < 20; pass++)
        {
            var steady = pass > 0;
            for (var i = 0; i < ops.Length; i++)
            {
                var t = Time(ops[i], n, perCall);
                steady &= Math.Abs(t - last[i]) <= 0.03 * t;
                last[i] = t;
            }
            agreed = steady ? agreed + 1 : 0;
            if (agreed >= 2 && clock.Elapsed.TotalSeconds >= 0.5)
            {
                return;
            }
            Thread.Sleep(150);
        }
    }

    /// <summary>The median and quartiles of the per-round ratios a[r] / b[r]: "1.23 [1.20, 1.27]".</summary>
    public static string Spread(List<double> a, List<double> b)
    {
        var sorted = Ratios(a, b).Order().ToList();
        return $"{sorted[sorted.Count / 2]:F2} [{sorted[sorted.Count / 4]:F2}, {sorted[sorted.Count * 3 / 4]:F2}]";
    }

    /// <summary>The per-round ratios a[r] / b[r].</summary>
    public static List<double> Ratios(List<double> a, List<double> b) => [.. a.Zip(b, static (x, y) => x / y)];

    public static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
