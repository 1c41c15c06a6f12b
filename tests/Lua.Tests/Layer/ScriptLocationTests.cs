using Engine.Diagnostics;
using Lua.Binding;

namespace Lua.Tests.Layer;

/// <summary>
/// Script lines as the leak report names them: the line that hands a function to C#, read from
/// the debug records of LuaJIT (whose layout this checks), and the delegates tagged with it.
/// </summary>
[Collection("engine")]
public sealed class ScriptLocationTests : IDisposable
{
    private readonly LuaState _state = new(new LuaFileReader());

    public ScriptLocationTests()
    {
        _state.Classes.Export<Holder>();
    }

    public void Dispose() => _state.Dispose();

    [Fact]
    public void The_calling_line_and_the_defining_line_are_read_from_the_script()
    {
        var holder = new Holder { State = _state };
        _state.SetGlobal("h", holder);
        _state.DoString("""
            local x = 1
            local function helper()
              h:Mark()
            end
            helper()
            function later()
              return 1
            end
            """, "@UI/Chat.lua");
        Assert.Equal("UI/Chat.lua:3", holder.Where);
        Assert.Null(ScriptLocation.Caller(_state));
        Assert.Equal("UI/Chat.lua:6", ScriptLocation.Definition(_state.GetFunction("later")!));
    }

    [Fact]
    public void A_delegate_a_CSharp_object_keeps_past_its_state_is_left_behind_by_the_line_that_gave_it()
    {
        var kept = new Holder();
        var dropped = new Holder();
        _state.SetGlobal("kept", kept);
        _state.SetGlobal("dropped", dropped);
        _state.DoString("""
            kept.OnTick = function() end
            dropped.OnTick = function() end
            """, "@Lobby/Chat.lua");
        dropped.OnTick = null;
        _state.Dispose();
        LeakSources.NextEpoch();

        var found = LeakSources.Count().Entries.Where(e => e.Owner.Contains("Lobby/Chat.lua", StringComparison.Ordinal)).ToList();

        // Other tests of this process may leave their own: only this script's lines are looked at.
        Assert.Equal([(LeakKind.ScriptCallback, "from Lobby/Chat.lua:1", 1)], found);
        GC.KeepAlive(kept);
    }

    public sealed class Holder
    {
        internal LuaState? State { get; set; }

        public Action? OnTick { get; set; }

        public string? Where { get; private set; }

        public void Mark() => Where = ScriptLocation.Caller(State!);
    }
}
