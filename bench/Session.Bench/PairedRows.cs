using System.Diagnostics;
using System.Globalization;

namespace Session.Bench;

/// <summary>
/// The receive rows timed by hand in alternating rounds (blocking framer, session, script, the
/// script's loop in raw LuaJIT, and the blocking framer again), at least 100 ms of batches each,
/// printing the median rate of each and the median (lowest–highest) of the per-round ratios. The
/// framer against itself is the A/A pair: how far two runs of the same code differ in this run,
/// which is the least difference the other ratios can show. Every slot starts after a full
/// collection, in .NET and Lua, so no row pays for another's garbage; each row is warmed first
/// for long enough that its code is past the first compilation tier.
/// </summary>
internal static class PairedRows
{
    private const int SlotMs = 100;
    private const int WarmMs = 600;

    public static void Run(int rounds, int[] sizes)
    {
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine($"median of {rounds} alternating rounds, messages per second; distinct payloads, a full collection before each slot");
        Console.WriteLine("| payload | blocking framer | session | script | raw LuaJIT | framer / framer (A/A) | session / framer | script / framer | raw LuaJIT / framer |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var size in sizes)
        {
            var bench = new ReceiveThroughput { PayloadSize = size };
            bench.Setup();
            try
            {
                var count = ReceiveThroughput.MessagesFor(size);
                double Time(Func<int> batch, int ms = SlotMs)
                {
                    bench.CollectGarbage();
                    return TimeBatches(batch, ms);
                }
                var framer = new List<double>();
                var session = new List<double>();
                var script = new List<double>();
                var raw = new List<double>();
                var sameRatio = new List<double>();
                var sessionRatio = new List<double>();
                var scriptRatio = new List<double>();
                var rawRatio = new List<double>();
                Time(bench.BlockingFramer, WarmMs);
                Time(bench.Session, WarmMs);
                Time(bench.Script, WarmMs);
                Time(bench.RawScript, WarmMs);
                for (var r = 0; r < rounds; r++)
                {
                    double f, s, l, w, g;
                    if ((r & 1) == 0)
                    {
                        f = Time(bench.BlockingFramer);
                        s = Time(bench.Session);
                        l = Time(bench.Script);
                        w = Time(bench.RawScript);
                        g = Time(bench.BlockingFramer);
                    }
                    else
                    {
                        g = Time(bench.BlockingFramer);
                        w = Time(bench.RawScript);
                        l = Time(bench.Script);
                        s = Time(bench.Session);
                        f = Time(bench.BlockingFramer);
                    }
                    // The rows are measured against the framer of their round: both of its runs.
                    var both = (f + g) / 2;
                    framer.Add(count / both);
                    session.Add(count / s);
                    script.Add(count / l);
                    raw.Add(count / w);
                    sameRatio.Add(f / g);
                    sessionRatio.Add(both / s);
                    scriptRatio.Add(both / l);
                    rawRatio.Add(both / w);
                }
                Console.WriteLine(string.Format(c, "| {0} B | {1:N0} | {2:N0} | {3:N0} | {4:N0} | {5} | {6} | {7} | {8} |",
                    size, Median(framer), Median(session), Median(script), Median(raw), Range(sameRatio), Range(sessionRatio), Range(scriptRatio), Range(rawRatio)));
            }
            finally
            {
                bench.Cleanup();
            }
        }
    }

    /// <summary>Seconds per batch, over batches run for at least the given milliseconds.</summary>
    private static double TimeBatches(Func<int> batch, int ms)
    {
        var sw = Stopwatch.StartNew();
        var n = 0;
        do
        {
            batch();
            n++;
        }
        while (sw.ElapsedMilliseconds < ms);
        return sw.Elapsed.TotalSeconds / n;
    }

    /// <summary>"median (lowest–highest)".</summary>
    private static string Range(List<double> values) =>
        string.Format(CultureInfo.InvariantCulture, "{0:F2} ({1:F2}–{2:F2})", Median(values), values.Min(), values.Max());

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
