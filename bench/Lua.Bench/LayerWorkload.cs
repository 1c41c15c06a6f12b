namespace Lua.Bench;

/// <summary>The binding layer: an exported class, an object as userdata, functions held as <see cref="LuaFunction"/>.</summary>
public sealed class LayerWorkload : IWorkload
{
    private readonly LuaState _state;
    private readonly LuaFunction _noop;
    private readonly LuaFunction _boolstr;
    private readonly LuaFunction _bytes;
    private readonly LuaFunction _addloop;
    private readonly LuaFunction _readloop;

    /// <summary>A workload whose state has the scripts' time limit <paramref name="scriptTimeLimit"/> (0: none).</summary>
    public LayerWorkload(double scriptTimeLimit = 0)
    {
        _state = new LuaState(new LuaFileReader()) { ScriptTimeLimit = scriptTimeLimit };
        _state.Classes.Export(typeof(Calc));
        _state.Classes.Export<Box>();
        _state.SetGlobal("obj", new Box());
        _state.DoString("add = Calc.Add\n" + Scripts.Common, "bench");
        _noop = _state.GetFunction("noop")!;
        _boolstr = _state.GetFunction("boolstr")!;
        _bytes = _state.GetFunction("bytes")!;
        _addloop = _state.GetFunction("addloop")!;
        _readloop = _state.GetFunction("readloop")!;
    }

    public void CallGlobal()
    {
        var call = _noop.BeginCall();
        call.PCall();
        call.End();
    }

    public void CallGlobal(bool flag, string text)
    {
        var call = _boolstr.BeginCall();
        call.Push(flag);
        call.Push(text);
        call.PCall();
        call.End();
    }

    public void StaticAdd(int n)
    {
        var call = _addloop.BeginCall();
        call.Push(n);
        call.PCall();
        call.End();
    }

    public void PropertyRead(int n)
    {
        var call = _readloop.BeginCall();
        call.Push(n);
        call.PCall();
        call.End();
    }

    public void Bytes(byte[] data)
    {
        var call = _bytes.BeginCall();
        call.Push(data);
        call.PCall();
        call.End();
    }

    /// <summary>True when the time limit also covers compiled code (the state holds the profiler timer).</summary>
    public bool GuardsCompiledCode => _state.ScriptTimeLimitCoversCompiledCode;

    public void Dispose() => _state.Dispose();
}
