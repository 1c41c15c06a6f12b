using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Services.Bench.TimerFrameBench).Assembly).Run(args);
