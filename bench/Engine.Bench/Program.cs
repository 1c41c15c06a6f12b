using BenchmarkDotNet.Running;

if (args.Contains("--draw-cost"))
{
    Engine.Bench.DrawCostMeasure.Run();
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Engine.Bench.FrameLoopBench).Assembly).Run(args);
