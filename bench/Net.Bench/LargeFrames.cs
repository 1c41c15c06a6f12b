using System.Diagnostics;
using Shell.Net;

namespace Net.Bench;

/// <summary>
/// One 9 MiB frame against nine 1 MiB frames, peer's socket to the drained queue of a game client,
/// and what the process's resident size does around the large frame. The first large frame on a
/// connection is counted apart: it is the one that finds the accumulator at its initial size. Measured by hand: the
/// resident size has to be read between the rounds.
/// </summary>
internal static class LargeFrames
{
    private const int MiB = 1 << 20;

    public sealed record Figures(double FirstLargeMs, double LargeMs, double MediumMs, double RssBeforeMiB, double RssAfterMiB, double RssAfterGcMiB, double PeakMiB);

    public static Figures Measure(int rounds)
    {
        using var listener = Wire.Listen();
        var (client, peer) = Wire.Game(listener, 10);
        var received = 0;
        byte[]? last = null;
        client.OnReceiveMessageEvent += (_, args) =>
        {
            received++;
            last = args.Message!.Data;
        };
        var large = Frames(1, 9 * MiB);
        var medium = Frames(9, MiB);
        using var toLarge = new Sender(peer, large);
        try
        {
            double Round(Sender sender, int frames)
            {
                var target = received + frames;
                var started = Stopwatch.GetTimestamp();
                sender.Go();
                while (received < target)
                {
                    client.Update();
                }
                var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                sender.Wait();
                last = null;
                return ms;
            }

            using var toMedium = new Sender(peer, medium);
            // Warm-up, then the resident size with nothing large under way.
            Round(toMedium, 9);
            Round(toMedium, 9);
            var before = Settled();
            var peak = before;
            using var sampler = new Timer(_ => peak = Math.Max(peak, Rss()), null, 0, 5);

            var firstLarge = Round(toLarge, 1);
            var after = Rss();
            var afterGc = Settled();
            var largeTimes = new List<double>();
            var mediumTimes = new List<double>();
            for (var i = 0; i < rounds; i++)
            {
                mediumTimes.Add(Round(toMedium, 9));
                largeTimes.Add(Round(toLarge, 1));
            }
            return new Figures(firstLarge, Median(largeTimes), Median(mediumTimes), before, after, afterGc, peak);
        }
        finally
        {
            client.Disconnect();
            peer.Dispose();
        }
    }

    private static byte[] Frames(int count, int payloadSize)
    {
        var payload = new byte[payloadSize];
        new Random(7).NextBytes(payload);
        var frame = Protocol.SerializeWithLength(1, payload);
        var frames = new byte[frame.Length * count];
        for (var i = 0; i < count; i++)
        {
            frame.CopyTo(frames, i * frame.Length);
        }
        return frames;
    }

    private static double Rss()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64 / (double)MiB;
    }

    /// <summary>The resident size once a full collection has given back what it can.</summary>
    private static double Settled()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return Rss();
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
