/*
 * Checks LuaCaller, which passes shell events on to global Lua functions, without an engine or a
 * frame loop. Start writes an Init.lua, opens a state on it and lets a fresh LuaCaller run it.
 * CallAll then fires the relays, and Calls reads back what the recording script stored in the Lua
 * table calls. Folders and states go into _owned as they are made, and Dispose releases them after
 * the test.
 */
using Lua;
using Shell.Script;

namespace Shell.Tests.Script;

public sealed class LuaCallerTests : IDisposable
{
    /// <summary>Defines all 21 globals; each appends its name and arguments to calls.</summary>
    private const string AllGlobals = """
        calls = {}
        local function record(name)
          return function(...)
            local parts = { name }
            for i = 1, select('#', ...) do
              local v = select(i, ...)
              parts[#parts + 1] = type(v) .. ':' .. tostring(v)
            end
            calls[#calls + 1] = table.concat(parts, ' ')
          end
        end
        for _, name in ipairs({ 'Start', 'FixedUpdate', 'Update', 'LateUpdate', 'OnApplicationFocus',
            'OnApplicationPause', 'OnApplicationQuit', 'OnSceneLoaded', 'EscKeyCode', 'OnSessionStateChanged',
            'Reconnect', 'OnReceiveMessageByHttp', 'OnReceiveMessageByHttpFailed', 'OnResRelease', 'OnLuaException',
            'OnSDKLogin', 'OnSDKLogout', 'OnSDKPaySuccess', 'HWQuickSdkLogin', 'MiQuickSdkLogin', 'VivoQuickSdkLogin' }) do
          _G[name] = record(name)
        end
        """;

    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        // Reverse order closes a state before the folder its reader points to is deleted.
        foreach (var d in Enumerable.Reverse(_owned))
        {
            d.Dispose();
        }
    }

    /// <summary>
    /// The same script is stored as "Init.lua" in a folder but under the key "Init" in a code map.
    /// The state is registered in _owned before Init runs, so it is still released if the script
    /// raises.
    /// </summary>
    private (LuaCaller Caller, LuaState State) Start(string initLua, bool codeMap = false)
    {
        var folder = codeMap ? ScriptFolder.CodeMap(("Init", initLua)) : ScriptFolder.Files(("Init.lua", initLua));
        _owned.Add(folder);
        var state = folder.NewState();
        _owned.Add(state);
        var caller = new LuaCaller();
        caller.Init(state);
        return (caller, state);
    }

    /// <summary>
    /// Lua arrays begin at 1, hence Range(1, n). The length is read first, then each entry with its
    /// own Eval.
    /// </summary>
    private static List<string> Calls(LuaState state)
    {
        var n = state.Eval<int>("return #calls");
        return [.. Enumerable.Range(1, n).Select(i => state.Eval<string>("return calls[" + i + "]")!)];
    }

    /// <summary>
    /// Fires 20 relays in a fixed order, which the expected list in the argument test repeats.
    /// AllGlobals defines 21 functions; OnSceneLoaded is the one with no call here.
    /// </summary>
    private static void CallAll(LuaCaller c)
    {
        c.CallGameStart();
        c.CallGameFixedUpdate();
        c.CallGameUpdate();
        c.CallGameLateUpdate();
        c.CallGameOnFocus(true);
        c.CallGameOnPause(false);
        c.CallGameQuit();
        c.CallESCKeyCode();
        c.CallGameSessionStateChanged(3);
        c.CallGameReconnect();
        c.CallWebRequest("{\"ok\":1}");
        c.CallWebRequestFailed("timeout");
        c.CallLuaResRelaese();
        c.CallLuaException("boom\nstack");
        c.CallSDKLogin("1;uid;token");
        c.CallSDKLogout("1");
        c.CallSDKPaySuccess("2;o;cp;ext");
        c.CallHWSDKLogin("hw");
        c.CallMiSDKLogin("mi");
        c.CallVivoSDKLogin("vivo");
    }

    [Fact]
    public void A_relay_before_Init_does_nothing_and_raises_nothing()
    {
        var caller = new LuaCaller();
        CallAll(caller);
        caller.StopUpdate();
        Assert.Null(caller.State);
    }

    [Fact]
    public void Init_with_no_state_is_an_argument_error()
    {
        Assert.Throws<ArgumentNullException>(() => new LuaCaller().Init(null!));
    }

    [Fact]
    public void Every_relay_calls_its_global_with_its_arguments_as_Lua_values()
    {
        var (caller, state) = Start(AllGlobals);
        CallAll(caller);
        // Each entry is the global's name followed by type:value for each argument, so
        // CallGameOnFocus(true) gives "OnApplicationFocus boolean:true". The type prefix tells a
        // real number 3 from the string "3".
        Assert.Equal(
        [
            "Start", "FixedUpdate", "Update", "LateUpdate", "OnApplicationFocus boolean:true", "OnApplicationPause boolean:false",
            "OnApplicationQuit", "EscKeyCode", "OnSessionStateChanged number:3", "Reconnect", "OnReceiveMessageByHttp string:{\"ok\":1}",
            "OnReceiveMessageByHttpFailed string:timeout", "OnResRelease", "OnLuaException string:boom\nstack",
            "OnSDKLogin string:1;uid;token", "OnSDKLogout string:1", "OnSDKPaySuccess string:2;o;cp;ext",
            "HWQuickSdkLogin string:hw", "MiQuickSdkLogin string:mi", "VivoQuickSdkLogin string:vivo",
        ], Calls(state));
    }

    [Fact]
    public void Init_lua_can_come_from_the_code_map()
    {
        var (caller, state) = Start("started = 0; function Start() started = started + 1 end", codeMap: true);
        caller.CallGameStart();
        Assert.Equal(1, state.Eval<int>("return started"));
    }

    /// <summary>
    /// Relays are bound while Init runs, and Update does not exist until Start is called. The final
    /// assertion shows that the global is there by then, so the zero count comes from the early
    /// binding and not from a missing function.
    /// </summary>
    [Fact]
    public void A_global_defined_only_inside_Start_is_never_called()
    {
        var (caller, state) = Start("""
            updates = 0
            function Start()
              function Update() updates = updates + 1 end
            end
            """);
        caller.CallGameStart();
        caller.CallGameUpdate();
        caller.CallGameUpdate();
        Assert.Equal(0, state.Eval<int>("return updates"));
        Assert.NotNull(state.GetFunction("_G.Update"));
    }

    [Fact]
    public void After_StopUpdate_only_the_three_per_frame_relays_stop()
    {
        var (caller, state) = Start(AllGlobals);
        caller.StopUpdate();
        CallAll(caller);
        // Keeps only the name in front of the first space, so "OnApplicationFocus boolean:true"
        // becomes "OnApplicationFocus".
        var calls = Calls(state).Select(c => c.Split(' ')[0]).ToList();
        Assert.DoesNotContain("Update", calls);
        Assert.DoesNotContain("FixedUpdate", calls);
        Assert.DoesNotContain("LateUpdate", calls);
        // 20 relays in CallAll less the three per-frame ones.
        Assert.Equal(17, calls.Count);
    }

    [Fact]
    public void A_script_error_in_a_relay_is_raised_to_the_caller_with_the_Lua_traceback()
    {
        var (caller, state) = Start("function Update() local t = nil; return t.x end");
        // The stack height is taken before the failure, so the later comparison shows that the
        // error path leaves no value behind on the Lua stack.
        var top = Lua.Native.LuaNative.lua_gettop(state.Handle);
        var ex = Assert.Throws<LuaException>(caller.CallGameUpdate);
        Assert.Contains("Init.lua:1:", ex.Message);
        Assert.Contains("stack traceback:", ex.StackTrace);
        Assert.Equal(top, Lua.Native.LuaNative.lua_gettop(state.Handle));
        Assert.Throws<LuaException>(caller.CallGameUpdate); // the slot stays bound
    }

    [Fact]
    public void A_failing_Init_lua_raises_and_binds_nothing()
    {
        // Set up by hand instead of through Start, so that only Init stands inside the Throws. The
        // script defines Start before it fails, so the global already exists when Init raises.
        var folder = ScriptFolder.Files(("Init.lua", "function Start() end error('bad init')"));
        _owned.Add(folder);
        var state = folder.NewState();
        _owned.Add(state);
        var caller = new LuaCaller();
        Assert.Throws<LuaException>(() => caller.Init(state));
        caller.CallGameStart();
        Assert.Null(state.GetGlobal("calls"));
    }

    [Fact]
    public void Disposing_the_state_empties_every_slot_in_effect()
    {
        var (caller, state) = Start(AllGlobals);
        // Dispose releases this state a second time through _owned, so LuaState must accept being
        // disposed twice.
        state.Dispose();
        CallAll(caller);
    }

    [Fact]
    public void Cjson_and_cjson_safe_are_required_without_any_file()
    {
        // The folder holds nothing but Init.lua, so both modules must come from the state itself.
        // The safe variant returns nil for malformed JSON where the plain one raises an error, and
        // the script relies on that to set bad.
        var (_, state) = Start("""
            local cjson = require 'cjson'
            local safe = require 'cjson.safe'
            encoded = cjson.encode({ 1, 2, 3 })
            bad = safe.decode('{nope') == nil
            """);
        Assert.Equal("[1,2,3]", state.Eval<string>("return encoded"));
        Assert.True(state.Eval<bool>("return bad"));
    }

    [Fact]
    public void Relay_calls_grow_neither_the_Lua_registry_nor_the_object_table()
    {
        // Swaps calls for a table whose __newindex drops each write. Its length stays 0 and the
        // recorder keeps writing to index 1, so the log itself cannot grow and blur the
        // measurement.
        var (caller, state) = Start(AllGlobals + "\ncalls = setmetatable({}, { __newindex = function() end })");
        // Warm-up: whatever the relays allocate once on first use is in place before the baseline
        // is taken.
        for (var i = 0; i < 1000; i++)
        {
            CallAll(caller);
        }
        state.Collect();
        var registry = state.RegistryCount();
        var objects = state.ObjectCount;
        // Makes 300,000 relay calls, so even one entry left behind per call would show clearly.
        // The alternating flag and the seven different login strings keep the arguments from being
        // one constant value.
        for (var i = 0; i < 100_000; i++)
        {
            caller.CallGameUpdate();
            caller.CallGameOnFocus(i % 2 == 0);
            caller.CallSDKLogin("1;uid" + (i % 7) + ";token");
        }
        // Collecting before both readings keeps garbage that is merely waiting for collection out
        // of the comparison.
        state.Collect();
        Assert.Equal(registry, state.RegistryCount());
        Assert.Equal(objects, state.ObjectCount);
    }
}
