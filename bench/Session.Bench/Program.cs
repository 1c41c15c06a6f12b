using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Filters;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Engine.Diagnostics;
using Session.Bench;

// The engine logs each connect; the figures are what this run is for.
Log.ConsoleOutput = false;

// Short settings, in process: the whole run takes a few minutes.
var config = DefaultConfig.Instance
    .AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance))
    .WithOptions(ConfigOptions.DisableOptimizationsValidator);

var run = args.Length == 0 ? "all" : args[0];
// "paired [rounds] [sizes]": the session, the script and its raw-LuaJIT floor beside the blocking framer in
// alternating rounds, without BenchmarkDotNet, so a busy machine slows each ratio's sides alike.
if (run == "paired")
{
    PairedRows.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 15,
        args.Length > 2 ? [.. args[2].Split(',').Select(a => int.Parse(a, CultureInfo.InvariantCulture))] : [16, 256, 4096, 262144]);
    return;
}
// A second argument keeps only the named methods, for quick looks at one figure.
if (args.Length > 1)
{
    var keep = args[1].Split(',');
    config = config.AddFilter(new SimpleFilter(b => keep.Contains(b.Descriptor.WorkloadMethod.Name)));
}
var receive = run is "all" or "receive" ? BenchmarkRunner.Run<ReceiveThroughput>(config) : null;
var echo = run is "all" or "echo" ? BenchmarkRunner.Run<EchoRoundTrip>(config) : null;

var c = CultureInfo.InvariantCulture;
if (receive is not null)
{
    Console.WriteLine();
    Console.WriteLine("Receive path, messages per second (mean of the batch):");
    Console.WriteLine("| payload | GameSession to GetProtocols | read by a Lua script | the same in raw LuaJIT (floor) | GameClient (layer below) | blocking bytes (floor) | blocking framer | Pipelines | session / blocking framer | script / blocking framer | raw LuaJIT / blocking framer | session / GameClient | session alloc per msg |");
    Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|");
    foreach (var size in new[] { 16, 256, 4096, 262144 })
    {
        var count = ReceiveThroughput.MessagesFor(size);
        double Rate(string method) => count / (Mean(receive, method, size) / 1e9);
        var session = Rate("Session");
        var framer = Rate("BlockingFramer");
        var alloc = Allocated(receive, "Session", size) / (double)count;
        var client = Rate("Client");
        var script = Rate("Script");
        var raw = Rate("RawScript");
        Console.WriteLine(string.Format(c, "| {0} B | {1:N0} | {2:N0} | {3:N0} | {4:N0} | {5:N0} | {6:N0} | {7:N0} | {8:F2} | {9:F2} | {10:F2} | {11:F2} | {12:F0} B |",
            size, session, script, raw, client, Rate("PlainReceive"), framer, Rate("Pipelines"), session / framer, script / framer, raw / framer, session / client, alloc));
    }
}
if (echo is not null)
{
    Console.WriteLine();
    Console.WriteLine("Round trip of a 64-byte echo:");
    Console.WriteLine("| path | mean |");
    Console.WriteLine("|---|---|");
    foreach (var (method, label) in new[] { ("Session", "GameSession, raw echo peer"), ("SampleServer", "GameSession, sample server's ECHO_REQ"), ("Plain", "blocking sockets") })
    {
        Console.WriteLine(string.Format(c, "| {0} | {1:N1} µs |", label, Mean(echo, method, null) / 1e3));
    }
}

static BenchmarkReport? Report(Summary summary, string method, int? size) =>
    summary.Reports.SingleOrDefault(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method
        && (size is null || (int)r.BenchmarkCase.Parameters["PayloadSize"] == size));

static double Mean(Summary summary, string method, int? size) => Report(summary, method, size)?.ResultStatistics?.Mean ?? double.NaN;

static long Allocated(Summary summary, string method, int size) =>
    Report(summary, method, size) is { } report ? report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase) ?? 0 : 0;
