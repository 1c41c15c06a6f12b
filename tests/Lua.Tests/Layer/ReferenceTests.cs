namespace Lua.Tests.Layer;

public sealed class ReferenceTests : IDisposable
{
    private readonly LuaState _state = new(new LuaFileReader());

    public ReferenceTests()
    {
        _state.Classes.Export<Events>();
    }

    public void Dispose() => _state.Dispose();

    [Fact]
    public void Delegates_CSharp_drops_release_their_Lua_functions()
    {
        var events = new Events();
        _state.SetGlobal("ev", events);
        _state.DoString("for i = 1, 10 do ev.OnText = function(t) end end");
        Collect();
        var baseline = _state.RegistryCount();

        _state.DoString("for i = 1, 5000 do local n = i; ev.OnText = function(t) return n end end");
        events.OnText = null;
        Collect();
        Assert.InRange(_state.RegistryCount(), baseline - 5, baseline + 5);
    }

    [Fact]
    public void The_same_function_gives_the_same_delegate_so_it_can_be_removed()
    {
        var events = new Events();
        _state.SetGlobal("ev", events);
        _state.DoString("f = function() end; ev.OnPing = f");
        var first = events.OnPing;
        _state.DoString("ev.OnPing = f");
        Assert.Same(first, events.OnPing);
        Assert.True(_state.Eval<bool>("return ev.OnPing == f"));
    }

    [Fact]
    public void A_delegate_called_after_its_state_is_disposed_does_nothing()
    {
        var state = new LuaState(new LuaFileReader());
        state.Classes.Export<Events>();
        var events = new Events();
        state.SetGlobal("ev", events);
        state.DoString("ev.OnPing = function() error('must not run') end; ev.Transform = function(v) return v end");
        state.Dispose();
        events.Ping();
        Assert.Equal(0, events.Apply(5));
    }

    [Fact]
    public void A_Lua_error_inside_a_delegate_called_from_Lua_comes_back_as_a_Lua_error()
    {
        _state.SetGlobal("ev", new Events());
        var ex = Assert.Throws<LuaException>(() => _state.DoString("ev:Register(function(n) error('inner ' .. n) end)"));
        Assert.Contains("inner 42", ex.Message);
        Assert.Equal("ok", _state.Eval<string>("local ok = pcall(function() ev:Register(function() error('x') end) end); return ok and 'no' or 'ok'"));
    }

    private void Collect()
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            _state.Collect();
        }
    }
}
