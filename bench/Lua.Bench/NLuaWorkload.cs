namespace Lua.Bench;

/// <summary>NLua 1.6 (over KeraLua's Lua 5.4): the same script, its own object binding and function calls.</summary>
public sealed class NLuaWorkload : IWorkload
{
    private readonly NLua.Lua _lua;
    private readonly NLua.LuaFunction _noop;
    private readonly NLua.LuaFunction _boolstr;
    private readonly NLua.LuaFunction _addloop;
    private readonly NLua.LuaFunction _readloop;
    private readonly int _bytes;

    public NLuaWorkload()
    {
        _lua = new NLua.Lua();
        _lua.RegisterFunction("add", typeof(Calc).GetMethod(nameof(Calc.Add)));
        _lua["obj"] = new Box();
        _lua.DoString(Scripts.Common);
        _noop = _lua.GetFunction("noop");
        _boolstr = _lua.GetFunction("boolstr");
        _addloop = _lua.GetFunction("addloop");
        _readloop = _lua.GetFunction("readloop");
        // NLua hands a byte[] over as an object; a string of its bytes goes through its KeraLua state.
        _lua.State.GetGlobal("bytes");
        _bytes = _lua.State.Ref(KeraLua.LuaRegistry.Index);
    }

    public void CallGlobal() => _noop.Call();

    public void CallGlobal(bool flag, string text) => _boolstr.Call(flag, text);

    public void StaticAdd(int n) => _addloop.Call(n);

    public void PropertyRead(int n) => _readloop.Call(n);

    public void Bytes(byte[] data)
    {
        var state = _lua.State;
        state.RawGetInteger(KeraLua.LuaRegistry.Index, _bytes);
        state.PushBuffer(data);
        if (state.PCall(1, 0, 0) != KeraLua.LuaStatus.OK)
        {
            throw new InvalidOperationException(state.ToString(-1));
        }
    }

    public void Dispose() => _lua.Dispose();
}
