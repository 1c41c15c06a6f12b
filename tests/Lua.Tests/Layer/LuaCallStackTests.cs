using static Lua.Native.LuaNative;

namespace Lua.Tests.Layer;

/// <summary>
/// A call from C# outside any callback does not read the stack top before it runs; it must still
/// leave the main thread's stack exactly as it found it, whatever the call did, and read its
/// results where they are.
/// </summary>
public sealed class LuaCallStackTests : IDisposable
{
    private readonly LuaState _state = new(new LuaFileReader());

    public LuaCallStackTests()
    {
        _state.Classes.Export(typeof(Relay));
        _state.DoString("""
            function two(a) return a, a * 2 end
            function fail() error('no', 0) end
            function pass(f) return f end
            function viaCSharp(f) return Relay.Run(f) end
            """);
    }

    public void Dispose() => _state.Dispose();

    [Fact]
    public void Every_outcome_leaves_the_stack_as_it_was()
    {
        var L = _state.Handle;
        var top = lua_gettop(L);

        var call = _state.GetFunction("two")!.BeginCall();
        call.Push(21);
        call.PCall(2);
        Assert.Equal(21, call.Result<int>(0));
        Assert.Equal(42, call.Result<int>(1));
        // Another call while the first one's results are still on the stack.
        Assert.Equal(5, _state.GetFunction("two")!.Invoke<int, int>(5));
        Assert.Equal(42, call.Result<int>(1));
        call.End();
        Assert.Equal(top, lua_gettop(L));

        Assert.Equal("no", Assert.Throws<LuaException>(() => _state.GetFunction("fail")!.Call()).Message);
        Assert.Equal(top, lua_gettop(L));
        Assert.Equal("no", Assert.Throws<LuaException>(() =>
        {
            var c = _state.GetFunction("fail")!.BeginCall();
            c.PCall(1);
            c.End();
        }).Message);
        Assert.Equal(top, lua_gettop(L));

        // Ended without being made: the function and its arguments go.
        var unmade = _state.GetFunction("two")!.BeginCall();
        unmade.Push(1);
        unmade.Push("x");
        unmade.End();
        Assert.Equal(top, lua_gettop(L));

        // From inside a callback, on the callback's thread, with results.
        Assert.Equal(14, _state.GetFunction("viaCSharp")!.Invoke<LuaFunction, int>(_state.GetFunction("two")!));
        Assert.Equal(top, lua_gettop(L));
        Assert.Equal(_state.GetFunction("two"), _state.GetFunction("pass")!.Invoke<LuaFunction, LuaFunction>(_state.GetFunction("two")!));
        Assert.Equal(top, lua_gettop(L));
    }

    public static class Relay
    {
        public static int Run(LuaFunction f)
        {
            var call = f.BeginCall();
            call.Push(7);
            call.PCall(2);
            var r = call.Result<int>(1);
            call.End();
            return r;
        }
    }
}
