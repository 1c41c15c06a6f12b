using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Scripts.Bench;

// In process: the engine run and the package are set up once and reused by every iteration.
var config = ManualConfig.CreateMinimumViable()
    .AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(2).WithIterationCount(args.Contains("--quick") ? 5 : 15))
    .AddColumn(StatisticColumn.Min, StatisticColumn.Median)
    .WithOption(ConfigOptions.DisableOptimizationsValidator, true);
BenchmarkRunner.Run<ScriptLoadBenchmarks>(config);
