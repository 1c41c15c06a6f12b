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

foreach (var tool in new[] { "nginx", "wget", "curl", "aria2c" })
{
    if (!Tools.Available(tool) && tool != "nginx")
    {
        Console.Error.WriteLine(tool + " is missing: apt-get install wget curl aria2 nginx");
        return 2;
    }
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
return 0;
