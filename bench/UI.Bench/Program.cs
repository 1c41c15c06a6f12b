using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(UI.Bench.InterfaceFrameBench).Assembly).Run(args);
