using BenchmarkDotNet.Attributes;

namespace Lua.Bench;

/// <summary>One workload, four runtimes: raw LuaJIT (the baseline), the layer, KeraLua, NLua.</summary>
[MemoryDiagnoser]
public abstract class RuntimeRows
{
    public const int Loop = 1000;

    private static readonly string[] _texts = [.. Enumerable.Range(0, 256).Select(i => (i.ToString("D3") + new string('x', 97)))];

    private readonly byte[] _data = [.. Enumerable.Range(0, 1024).Select(i => (byte)i)];
    private int _next;

    protected IWorkload W { get; private set; } = null!;

    protected byte[] Data => _data;

    /// <summary>A different 100-byte string each call, so Lua interns a fresh one.</summary>
    protected string NextText() => _texts[_next++ & 255];

    [GlobalSetup(Target = "RawLuaJit")]
    public void SetupRaw() => W = new RawWorkload();

    [GlobalSetup(Target = "Layer")]
    public void SetupLayer() => W = new LayerWorkload();

    [GlobalSetup(Target = "KeraLua")]
    public void SetupKeraLua() => W = new KeraLuaWorkload();

    [GlobalSetup(Target = "NLua")]
    public void SetupNLua() => W = new NLuaWorkload();

    [GlobalCleanup]
    public void Cleanup() => W?.Dispose();

    protected abstract void Run();
}

/// <summary>Rows whose one invocation is one call.</summary>
public abstract class CallRows : RuntimeRows
{
    [Benchmark(Baseline = true)]
    public void RawLuaJit() => Run();

    [Benchmark]
    public void Layer() => Run();

    [Benchmark]
    public void KeraLua() => Run();

    [Benchmark]
    public void NLua() => Run();
}

/// <summary>Rows whose one invocation runs a Lua loop of <see cref="RuntimeRows.Loop"/> calls; times are per call.</summary>
public abstract class LoopRows : RuntimeRows
{
    [Benchmark(Baseline = true, OperationsPerInvoke = Loop)]
    public void RawLuaJit() => Run();

    [Benchmark(OperationsPerInvoke = Loop)]
    public void Layer() => Run();

    [Benchmark(OperationsPerInvoke = Loop)]
    public void KeraLua() => Run();

    [Benchmark(OperationsPerInvoke = Loop)]
    public void NLua() => Run();
}

public class CallGlobalNoArgs : CallRows
{
    protected override void Run() => W.CallGlobal();
}

public class CallGlobalBoolString : CallRows
{
    protected override void Run() => W.CallGlobal(true, NextText());
}

public class LuaToCsStaticAdd : LoopRows
{
    protected override void Run() => W.StaticAdd(Loop);
}

public class LuaToCsPropertyRead : LoopRows
{
    protected override void Run() => W.PropertyRead(Loop);
}

public class ByteArrayToLua : CallRows
{
    protected override void Run() => W.Bytes(Data);
}
