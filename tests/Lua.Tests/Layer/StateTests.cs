/*
 * Covers the basic life of a LuaState: its libraries, function lookup, errors turned into
 * exceptions, collection and disposal. Each test creates its own state, runs a small script and
 * reads the outcome through Eval, GetFunction or the raw stack top. Tests that read the log first
 * call Log.BindMainThread, then subscribe a handler, and unsubscribe in a finally block because
 * the log is static and would otherwise go on calling it.
 */
using Engine.Diagnostics;

namespace Lua.Tests.Layer;

/// <summary>In the engine collection: these tests read the engine's log, which is delivered on one thread.</summary>
[Collection("engine")]
public sealed class StateTests
{
    /// <summary>
    /// Each value can come only from a working library: bit.band(12, 6) is 1100 and 0110 in binary,
    /// so 0100 or 4, and string.sub('abc', 2, 2) is the second character because Lua counts from 1
    /// and includes the end.
    /// </summary>
    [Fact]
    public void A_state_has_the_standard_libraries_and_jit_ffi_and_bit()
    {
        using var state = new LuaState(new LuaFileReader());
        state.Start();
        Assert.StartsWith("LuaJIT 2.1", state.Eval<string>("return jit.version"));
        Assert.Equal(4, state.Eval<int>("return bit.band(12, 6)"));
        Assert.Equal(8, state.Eval<int>("local ffi = require 'ffi'; return ffi.sizeof('double')"));
        Assert.Equal("b", state.Eval<string>("return string.sub('abc', 2, 2)"));
        Assert.Equal(3, state.Eval<int>("return #table.concat({'a','b','c'})"));
    }

    [Fact]
    public void A_gc_metamethod_that_raises_during_a_collection_is_logged_and_the_state_goes_on()
    {
        // Shared by the handler and the assertion below, and locked in both places so that an
        // entry arriving on another thread cannot change the list while it is read.
        var warnings = new List<string>();
        LogHandler onLog = (c, _, k) =>
        {
            if (k == LogKind.Warning)
            {
                lock (warnings)
                {
                    warnings.Add(c);
                }
            }
        };
        // Entries written on another thread than the log's main one wait for a frame; this test is that thread.
        Log.BindMainThread();
        Log.MessageReceived += onLog;
        try
        {
            using var state = new LuaState(new LuaFileReader());
            // Stopping the automatic collector keeps the proxy from being finalised early, so its
            // error arises in the explicit Collect. newproxy(true) gives a userdata with a
            // metatable of its own, and clearing p makes it unreachable.
            state.DoString("collectgarbage('stop'); local p = newproxy(true); getmetatable(p).__gc = function() error('finaliser failed') end; p = nil", "=gc");
            state.Collect();
            Assert.Equal(2, state.Eval<int>("return 1 + 1"));
            lock (warnings)
            {
                Assert.Contains(warnings, w => w.StartsWith("a __gc metamethod raised during a collection: ", StringComparison.Ordinal) && w.Contains("finaliser failed", StringComparison.Ordinal));
            }
        }
        finally
        {
            Log.MessageReceived -= onLog;
        }
    }

    [Fact]
    public void A_Lua_error_becomes_a_LuaException_with_the_Lua_traceback()
    {
        using var state = new LuaState(new LuaFileReader());
        state.DoString("function fail() error('boom') end", "=test");
        var fn = state.GetFunction("fail")!;
        // Read after GetFunction, so the comparison at the end measures the failed call alone.
        var top = Lua.Native.LuaNative.lua_gettop(state.Handle);
        var ex = Assert.Throws<LuaException>(() => fn.Call());
        Assert.Contains("boom", ex.Message);
        Assert.StartsWith("stack traceback:", ex.LuaTraceback);
        Assert.Contains("test:1", ex.LuaTraceback);
        Assert.StartsWith("stack traceback:", ex.StackTrace);
        Assert.Equal(top, Lua.Native.LuaNative.lua_gettop(state.Handle));
    }

    /// <summary>
    /// A nil in the middle of a path, as with UI.Missing, gives null and not an error. Only the
    /// lookup with logMissing set may write an error entry, which the pair Update and Quiet tells
    /// apart.
    /// </summary>
    [Fact]
    public void Dotted_paths_find_functions_and_a_missing_one_can_be_logged()
    {
        using var state = new LuaState(new LuaFileReader());
        state.DoString("Start = function() end; UI = { Login = { Open = function() end } }");
        Assert.NotNull(state.GetFunction("_G.Start"));
        Assert.NotNull(state.GetFunction("UI.Login.Open"));
        Assert.Null(state.GetFunction("UI.Missing.Open"));
        var logged = new List<string>();
        LogHandler handler = (c, _, k) => { if (k == LogKind.Error) { logged.Add(c); } };
        Log.BindMainThread();
        Log.MessageReceived += handler;
        try
        {
            Assert.Null(state.GetFunction("_G.Update", logMissing: true));
            Assert.Null(state.GetFunction("_G.Quiet"));
        }
        finally
        {
            Log.MessageReceived -= handler;
        }
        Assert.Contains(logged, l => l.Contains("_G.Update"));
        Assert.DoesNotContain(logged, l => l.Contains("_G.Quiet"));
    }

    /// <summary>
    /// Two lookups must give the same object, so functions can be compared by reference in C#.
    /// </summary>
    [Fact]
    public void The_same_Lua_function_gives_the_same_LuaFunction()
    {
        using var state = new LuaState(new LuaFileReader());
        state.DoString("function f() end");
        Assert.Same(state.GetFunction("f"), state.GetFunction("f"));
    }

    [Fact]
    public void Disposing_the_state_marks_every_reference_released()
    {
        // Without "using", because the test disposes the state itself and then examines the
        // function that is left: Reference is at least 1 while held and below 1 after.
        var state = new LuaState(new LuaFileReader());
        state.DoString("function f() end");
        var fn = state.GetFunction("f")!;
        Assert.True(fn.Reference >= 1);
        state.Dispose();
        Assert.True(fn.Reference < 1);
        Assert.False(fn.IsAlive);
        fn.Call(); // a released function does nothing
    }

    /// <summary>
    /// CodeMap mode and the explicit Open calls come before any require, so the modules are found
    /// already loaded. On the malformed text '{bad', cjson raises an error while cjson.safe returns
    /// nil; the extra parentheses keep only that first result.
    /// </summary>
    [Fact]
    public void Cjson_and_cjson_safe_are_opened_into_loaded_modules_without_file_lookup()
    {
        using var state = new LuaState(new LuaFileReader { Mode = LuaFileMode.CodeMap });
        LuaModules.Open(state, "cjson", LuaModules.CJsonPath, "luaopen_cjson");
        LuaModules.Open(state, "cjson.safe", LuaModules.CJsonPath, "luaopen_cjson_safe");
        Assert.Equal("{\"a\":1}", state.Eval<string>("return require('cjson').encode({a = 1})"));
        Assert.Equal(2, state.Eval<int>("return require('cjson').decode('[1,2]')[2]"));
        Assert.Null(state.Eval<string>("return (require('cjson.safe').decode('{bad'))"));
        Assert.Throws<LuaException>(() => state.DoString("require('cjson').decode('{bad')"));
    }
}
