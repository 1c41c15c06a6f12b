using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Filters;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Engine.Diagnostics;
using Net.Bench;

// The engine logs each connect; the figures are what this run is for.
Log.ConsoleOutput = false;

// Short settings, in process: the whole run takes a few minutes.
var config = DefaultConfig.Instance
    .AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance))
    .WithOptions(ConfigOptions.DisableOptimizationsValidator);

var run = args.Length == 0 ? "all" : args[0];
// A second argument keeps only the named methods, for quick looks at one figure.
if (args.Length > 1)
{
    var keep = args[1].Split(',');
    config = config.AddFilter(new SimpleFilter(b => keep.Contains(b.Descriptor.WorkloadMethod.Name)));
}
var receive = run is "all" or "receive" ? BenchmarkRunner.Run<ReceiveThroughput>(config) : null;
var echo = run is "all" or "echo" ? BenchmarkRunner.Run<EchoRoundTrip>(config) : null;
var idle = run is "all" or "idle" ? IdleDelay.Measure(200) : null;
var large = run is "all" or "large" ? LargeFrames.Measure(10) : null;

var c = CultureInfo.InvariantCulture;
if (receive is not null)
{
    Console.WriteLine();
    Console.WriteLine("Receive path, messages per second (mean of the batch):");
    Console.WriteLine("| payload | GameClient | blocking bytes (floor) | blocking framer | Pipelines | GameClient / blocking framer | GameClient alloc per msg | what-if 8 KiB slices / blocking framer | what-if 256 KiB slices / blocking framer |");
    Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
    foreach (var size in new[] { 16, 256, 4096, 262144 })
    {
        var count = ReceiveThroughput.MessagesFor(size);
        double Rate(string method) => count / (Mean(receive, method, size) / 1e9);
        var game = Rate("GameClient");
        var framer = Rate("BlockingFramer");
        var alloc = Allocated(receive, "GameClient", size) / (double)count;
        Console.WriteLine(string.Format(c, "| {0} B | {1:N0} | {2:N0} | {3:N0} | {4:N0} | {5:F2} | {6:F0} B | {7:F2} | {8:F2} |",
            size, game, Rate("PlainReceive"), framer, Rate("Pipelines"), game / framer, alloc, Rate("NarrowSlices") / framer, Rate("WideSlices") / framer));
    }
}
if (echo is not null)
{
    Console.WriteLine();
    Console.WriteLine("Round trip of a 64-byte echo:");
    Console.WriteLine("| path | mean |");
    Console.WriteLine("|---|---|");
    foreach (var (method, label) in new[] { ("Game", "GameClient, 10 ms interval"), ("Eager", "GameClient, interval 0"), ("Plain", "blocking sockets") })
    {
        Console.WriteLine(string.Format(c, "| {0} | {1:N1} µs |", label, Mean(echo, method, null) / 1e3));
    }
}
if (idle is not null)
{
    Console.WriteLine();
    Console.WriteLine("Send after an idle spell of 15-35 ms, until the peer has the message (200 samples):");
    Console.WriteLine("| path | mean | median | p95 | max |");
    Console.WriteLine("|---|---|---|---|---|");
    foreach (var f in idle)
    {
        Console.WriteLine(string.Format(c, "| {0} | {1:F3} ms | {2:F3} ms | {3:F3} ms | {4:F3} ms |", f.Name, f.Mean, f.Median, f.P95, f.Max));
    }
}
if (large is not null)
{
    Console.WriteLine();
    Console.WriteLine("Large frames, peer to the drained queue of a GameClient (later rounds: median of 10):");
    Console.WriteLine("| first 9 MiB frame on the connection | later 9 MiB frames | nine 1 MiB frames | first / nine | later / nine | RSS before | RSS after the first 9 MiB frame | after a full GC | peak |");
    Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
    Console.WriteLine(string.Format(c, "| {0:F1} ms | {1:F1} ms | {2:F1} ms | {3:F2} | {4:F2} | {5:F0} MiB | {6:F0} MiB | {7:F0} MiB | {8:F0} MiB |",
        large.FirstLargeMs, large.LargeMs, large.MediumMs, large.FirstLargeMs / large.MediumMs, large.LargeMs / large.MediumMs,
        large.RssBeforeMiB, large.RssAfterMiB, large.RssAfterGcMiB, large.PeakMiB));
}

static BenchmarkReport? Report(Summary summary, string method, int? size) =>
    summary.Reports.SingleOrDefault(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method
        && (size is null || (int)r.BenchmarkCase.Parameters["PayloadSize"] == size));

static double Mean(Summary summary, string method, int? size) => Report(summary, method, size)?.ResultStatistics?.Mean ?? double.NaN;

static long Allocated(Summary summary, string method, int size) =>
    Report(summary, method, size) is { } report ? report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase) ?? 0 : 0;
