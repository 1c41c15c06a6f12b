/*
 * Checks that a LuaState with ScriptTimeLimit set stops scripts that run too long, names the line
 * they were on, and remains usable afterwards. Most tests get their state from NewState, which
 * sets the limit and then loads the looping functions of Loops under the chunk name "loops". They
 * call one of these through GetFunction or run a chunk with DoString, and read the LuaException.
 * Others look at the hook mask and at ScriptTimeLimitCoversCompiledCode to see which mechanism is
 * active. The tests depend on real elapsed time, so each stopped loop costs at least a good part
 * of a second.
 */
using System.Diagnostics;
using static Lua.Native.LuaNative;

namespace Lua.Tests.Layer;

/// <summary>The time limit of calls from C# into Lua: endless loops, interpreted and compiled, are stopped at their line.</summary>
public sealed class ScriptGuardTests
{
    /// <summary>
    /// In seconds. The expected messages spell out "0.3 s" as text, so a change here must be made
    /// there as well.
    /// </summary>
    private const double Limit = 0.3;

    // Each function loops for ever; the number is the line the error must name.
    private const string Loops = """
        function compiled()
          local x = 0
          while true do x = x + 1 end
        end
        function interpreted()
          jit.off(interpreted)
          local x = 0
          while true do x = x + 1 end
        end
        function swallowing()
          local n = 0
          while true do n = n + 1; pcall(function() while true do end end) end
        end
        function deep()
          local t, i = {}, 0
          local function inner(j) t[j % 8] = j; return j + 1 end repeat i = inner(i) until false
        end
        function inroutine()
          local co = coroutine.wrap(function()
            local x = 0
            while true do x = x + 1 end
          end)
          co()
        end
        function ok(n) return n + 1 end
        """;

    public static TheoryData<string, int> Cases => new()
    {
        { "compiled", 3 },
        { "interpreted", 8 },
        { "swallowing", 12 },
        { "deep", 16 },
        { "inroutine", 21 },
    };

    /// <summary>
    /// The swallowing case is the hard one: its pcall catches an error raised in the inner loop and
    /// the outer loop would carry on, yet the error must still reach C#. For inroutine the error
    /// has to cross from a coroutine to its caller.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void An_endless_loop_is_stopped_at_its_line_and_the_state_goes_on(string function, int line)
    {
        using var state = NewState();
        // Taken before the call and compared after the exception, to show that the failed call
        // left nothing on the Lua stack.
        var top = lua_gettop(state.Handle);

        var watch = Stopwatch.StartNew();
        var ex = Assert.Throws<LuaException>(() => state.GetFunction(function)!.Call());
        watch.Stop();

        Assert.Equal("loops:" + line + ": script ran longer than 0.3 s", ex.Message);
        Assert.StartsWith("stack traceback:", ex.LuaTraceback);
        Assert.Contains("loops:" + line + ":", ex.LuaTraceback);
        Assert.True(watch.Elapsed.TotalSeconds >= Limit, "stopped before the limit: " + watch.Elapsed);
        Assert.Equal(top, lua_gettop(state.Handle));

        // The next calls run as before, with no hook left behind, each with a fresh budget, and a
        // second loop is stopped again.
        Assert.Equal(42, state.GetFunction("ok")!.Invoke<int, int>(41));
        Assert.Equal(0, lua_gethookmask(state.Handle));
        var again = Assert.Throws<LuaException>(() => state.GetFunction(function)!.Call());
        Assert.Equal(ex.Message, again.Message);
    }

    /// <summary>
    /// Guards the "compiled" case against passing only because the loop was interpreted. The
    /// callback counts a finished trace that belongs to compiled() and links back to itself as a
    /// loop; it has to be attached before the call, since the trace is recorded while the loop
    /// runs.
    /// </summary>
    [Fact]
    public void The_compiled_case_really_runs_machine_code()
    {
        using var state = NewState();
        Assert.True(state.JitOn);
        Assert.True(state.ScriptTimeLimitCoversCompiledCode);
        // Traces that close a loop inside compiled() are recorded by the JIT's own event.
        state.DoString("""
            looptraces = 0
            jit.attach(function(what, tr, func, pc, otr, oex)
              if what == "stop" and func == compiled then
                local info = require("jit.util").traceinfo(tr)
                if info and info.linktype == "loop" then looptraces = looptraces + 1 end
              end
            end, "trace")
            """, "=attach");
        Assert.Throws<LuaException>(() => state.GetFunction("compiled")!.Call());
        Assert.True(state.Eval<int>("return looptraces") >= 1);
    }

    /// <summary>
    /// Runs calls of 0.075 s for 0.9 s in all, about twelve of them. Each stays below the 0.3 s
    /// limit while their sum goes well past it, so a budget shared between calls would throw here;
    /// finishing without an exception is the whole check.
    /// </summary>
    [Fact]
    public void Many_short_calls_are_each_timed_on_their_own()
    {
        using var state = NewState();
        state.DoString("""
            function busy(seconds)
              local t = os.clock()
              while os.clock() - t < seconds do end
            end
            """, "=busy");
        var busy = state.GetFunction("busy")!;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < Limit * 3)
        {
            busy.Call(Limit / 4);
        }
    }

    [Fact]
    public void A_script_run_by_DoString_is_guarded_too_and_the_message_follows_the_setting()
    {
        using var state = new LuaState(new LuaFileReader());
        state.ScriptTimeLimit = 0.25;
        var ex = Assert.Throws<LuaException>(() => state.DoString("local n = 0\nwhile true do n = n + 1 end", "=chunk"));
        Assert.Equal("chunk:2: script ran longer than 0.25 s", ex.Message);
    }

    /// <summary>
    /// The hook is looked at from both sides: the mask read from C# between calls, and the count
    /// that debug.gethook returns inside a script after a million quick iterations. Setting the
    /// limit to 0 ends the cover of compiled code while calls go on working, and a negative limit
    /// is refused.
    /// </summary>
    [Fact]
    public void No_hook_runs_until_a_call_is_overdue_and_a_limit_of_zero_gives_the_profiler_back()
    {
        using var state = NewState();
        Assert.True(state.ScriptTimeLimitCoversCompiledCode);
        Assert.Equal(0, lua_gethookmask(state.Handle));
        Assert.True(state.Eval<bool>("local x = 0 for i = 1, 1e6 do x = x + i end local _, _, count = debug.gethook() return count == 0"));
        state.ScriptTimeLimit = 0;
        Assert.Equal(0, lua_gethookmask(state.Handle));
        Assert.False(state.ScriptTimeLimitCoversCompiledCode);
        Assert.Equal(42, state.GetFunction("ok")!.Invoke<int, int>(41));
        Assert.Throws<ArgumentOutOfRangeException>(() => state.ScriptTimeLimit = -1);
    }

    /// <summary>
    /// The script's pcall returns false for the throwing getter, which is the value Eval reads. The
    /// endless loop afterwards proves that handling this error did not switch the time limit off.
    /// </summary>
    [Fact]
    public void A_member_error_caught_by_the_script_leaves_the_guard_in_place()
    {
        using var state = NewState();
        state.Classes.Export(typeof(Probe));
        // The member's error is raised by a hook of its own, which puts back what it found.
        Assert.False(state.Eval<bool>("return (pcall(function() return Probe.Fails end))"));
        var ex = Assert.Throws<LuaException>(() => state.DoString("local n = 0\nwhile true do n = n + 1 end", "=after"));
        Assert.Equal("after:2: script ran longer than 0.3 s", ex.Message);
    }

    public static class Probe
    {
        public static int Fails => throw new InvalidOperationException("no value");
    }

    /// <summary>
    /// Creation order matters: the state made last has the cover of compiled code, and the older
    /// one loses it. The older one is therefore tried with "interpreted", whose jit.off keeps it
    /// out of machine code, where its count hook can stop it.
    /// </summary>
    [Fact]
    public void The_newest_guarded_state_takes_the_profiler_from_an_older_one_still_open()
    {
        using var older = NewState();
        using var newer = NewState();
        Assert.True(newer.ScriptTimeLimitCoversCompiledCode);
        Assert.False(older.ScriptTimeLimitCoversCompiledCode);
        Assert.Contains("script ran longer than", Assert.Throws<LuaException>(() => newer.DoString("while true do end", "=n")).Message, StringComparison.Ordinal);

        // The older one keeps its count hook installed, so its interpreted loops are still stopped.
        Assert.NotEqual(0, lua_gethookmask(older.Handle) & LUA_MASKCOUNT);
        Assert.Equal("loops:8: script ran longer than 0.3 s", Assert.Throws<LuaException>(() => older.GetFunction("interpreted")!.Call()).Message);
    }

    /// <summary>
    /// The caller owns the state and must dispose it. The leading "=" makes Lua use the rest of the
    /// chunk name as it stands, which gives the "loops:" prefix in messages.
    /// </summary>
    private static LuaState NewState()
    {
        var state = new LuaState(new LuaFileReader());
        state.ScriptTimeLimit = Limit;
        state.DoString(Loops, "=loops");
        return state;
    }
}
