using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Packages.Bench;

// Everything runs in this process: the servers and the engine run are set up once per case.
var config = ManualConfig.CreateMinimumViable()
    .AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance)
        .WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(1).WithIterationCount(args.Contains("--quick") ? 3 : 6))
    .AddColumn(StatisticColumn.Min, StatisticColumn.Median)
    .WithOption(ConfigOptions.DisableOptimizationsValidator, true);

foreach (var tool in new[] { "nginx", "wget", "curl", "aria2c", "xvfb-run" })
{
    if (!Tools.Available(tool) && tool != "nginx")
    {
        Console.Error.WriteLine(tool + " is missing: apt-get install wget curl aria2 nginx xvfb xauth");
        return 2;
    }
}

// The real program's update step beside wget and curl: --player runs only that row.
var rounds = Arg("--rounds") is { } r ? int.Parse(r, System.Globalization.CultureInfo.InvariantCulture) : 5;
if (args.Contains("--player"))
{
    PlayerWaitMeasure.Run(Programs(), rounds);
    return 0;
}

if (!args.Contains("--no-download"))
{
    BenchmarkRunner.Run<DownloadBenchmarks>(config);
}
// The cache check is a few milliseconds: more iterations steady it.
var cacheConfig = ManualConfig.CreateMinimumViable()
    .AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(3).WithIterationCount(20))
    .AddColumn(StatisticColumn.Min, StatisticColumn.Median)
    .WithOption(ConfigOptions.DisableOptimizationsValidator, true);
BenchmarkRunner.Run<CacheCheckBenchmarks>(cacheConfig);
var (written, refetched, share) = ResumeMeasure.Run();
Console.WriteLine();
Console.WriteLine("| resumed update | bytes written before the stop | bytes fetched again | share |");
Console.WriteLine("|---|---:|---:|---:|");
Console.WriteLine($"| large set, stopped half way | {written:N0} | {refetched:N0} | {share:P3} |");
if (!args.Contains("--no-player"))
{
    PlayerWaitMeasure.Run(Programs(), rounds);
}
return 0;

// --desktop A.dll,B.dll runs those programs in turn; by default this checkout's, built as run.sh does.
string[] Programs() => Arg("--desktop") is { } list ? list.Split(',') : [DesktopBuild.Build()];

string? Arg(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
