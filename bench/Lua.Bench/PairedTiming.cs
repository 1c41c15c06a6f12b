using System.Diagnostics;

namespace Lua.Bench;

/// <summary>
/// Timing shared by the paired tables: workloads measured in alternating order each round (so a
/// drift of the machine hits both sides alike), medians per row.
/// </summary>
public static class PairedTiming
{
    /// <summary>Nanoseconds per operation: <paramref name="n"/> calls of <paramref name="op"/>, each doing <paramref name="perCall"/> operations.</summary>
    public static double Time<T>(T w, Action<T> op, int n, int perCall)
    {
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < n; i++)
        {
            op(w);
        }
        return sw.Elapsed.TotalNanoseconds / n / perCall;
    }

    /// <summary>
    /// One warm-up call of each workload, then <paramref name="rounds"/> rounds with the order of
    /// the workloads rotating (no side always runs first); the nanoseconds of each workload per round, in the order given.
    /// </summary>
    public static List<double>[] Rounds<T>(int rounds, int n, int perCall, Action<T> op, params T[] workloads)
    {
        var ns = workloads.Select(_ => new List<double>()).ToArray();
        foreach (var w in workloads)
        {
            Time(w, op, n, perCall);
        }
        for (var r = 0; r < rounds; r++)
        {
            var times = new double[workloads.Length];
            for (var k = 0; k < workloads.Length; k++)
            {
                var i = (k + r) % workloads.Length;
                times[i] = Time(workloads[i], op, n, perCall);
            }
            for (var i = 0; i < workloads.Length; i++)
            {
                ns[i].Add(times[i]);
            }
        }
        return ns;
    }

    /// <summary>The per-round ratios a[r] / b[r].</summary>
    public static List<double> Ratios(List<double> a, List<double> b) => [.. a.Zip(b, static (x, y) => x / y)];

    public static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
