using System.Diagnostics;
using System.Globalization;

namespace Session.Bench;

/// <summary>
/// The receive rows timed by hand in alternating rounds (blocking framer, session, script, the
/// script's loop in raw LuaJIT), at least 100 ms of batches each, printing the median rate of each
/// and the median (lowest–highest) of the per-round ratios.
/// </summary>
internal static class PairedRows
{
    public static void Run(int rounds, int[] sizes)
    {
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine($"median of {rounds} alternating rounds, messages per second");
        Console.WriteLine("| payload | blocking framer | session | script | raw LuaJIT | session / framer | script / framer | raw LuaJIT / framer |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (var size in sizes)
        {
            var bench = new ReceiveThroughput { PayloadSize = size };
            bench.Setup();
            try
            {
                var count = ReceiveThroughput.MessagesFor(size);
                var framer = new List<double>();
                var session = new List<double>();
                var script = new List<double>();
                var raw = new List<double>();
                var sessionRatio = new List<double>();
                var scriptRatio = new List<double>();
                var rawRatio = new List<double>();
                // One warm-up round of each.
                Time(bench.BlockingFramer);
                Time(bench.Session);
                Time(bench.Script);
                Time(bench.RawScript);
                for (var r = 0; r < rounds; r++)
                {
                    double f, s, l, w;
                    if ((r & 1) == 0)
                    {
                        f = Time(bench.BlockingFramer);
                        s = Time(bench.Session);
                        l = Time(bench.Script);
                        w = Time(bench.RawScript);
                    }
                    else
                    {
                        w = Time(bench.RawScript);
                        l = Time(bench.Script);
                        s = Time(bench.Session);
                        f = Time(bench.BlockingFramer);
                    }
                    framer.Add(count / f);
                    session.Add(count / s);
                    script.Add(count / l);
                    raw.Add(count / w);
                    sessionRatio.Add(f / s);
                    scriptRatio.Add(f / l);
                    rawRatio.Add(f / w);
                }
                Console.WriteLine(string.Format(c, "| {0} B | {1:N0} | {2:N0} | {3:N0} | {4:N0} | {5} | {6} | {7} |",
                    size, Median(framer), Median(session), Median(script), Median(raw), Range(sessionRatio), Range(scriptRatio), Range(rawRatio)));
            }
            finally
            {
                bench.Cleanup();
            }
        }
    }

    /// <summary>Seconds per batch, over batches run for at least 100 ms.</summary>
    private static double Time(Func<int> batch)
    {
        var sw = Stopwatch.StartNew();
        var n = 0;
        do
        {
            batch();
            n++;
        }
        while (sw.ElapsedMilliseconds < 100);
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
