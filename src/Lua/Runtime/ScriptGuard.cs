using System.Diagnostics;
using System.Globalization;
using Engine.Diagnostics;
using Lua.Binding;
using Lua.Native;
using static Lua.Native.LuaNative;

namespace Lua.Runtime;

/// <summary>
/// Stops a call from C# into Lua that runs past its time limit with the Lua error "script ran
/// longer than N s", raised where the script is, and keeps raising it at every instruction until
/// that outermost call has returned (so a <c>pcall</c> inside the loop cannot swallow it for good).
/// <para>
/// Nothing is timed per call: the relay only counts its outermost calls (<see cref="LuaState.OuterCalls"/>,
/// odd while one runs), and a check that runs now and then reads the clock the first time it sees
/// a call and each time after. The checks come from LuaJIT's profiler timer, which the state holds
/// in line mode (one state per process can): compiled code then tests a flag at each new source
/// line, leaves the trace when the timer has set it, and the profiler's callback runs at that safe
/// point, as it does in interpreted code. The callback cannot raise an error itself, nor install a
/// hook (the profiler puts the hook mask back as it was when it returns), so once a call is overdue
/// it arms the platform's trigger (<see cref="IGuardTrigger"/>: on Linux the next profiler signal on
/// this thread, on Windows a watchdog thread), which installs a count hook of 1 that raises at the
/// next instruction. Until then no hook is installed at all: a hook
/// sends every interpreted instruction through LuaJIT's hooked dispatch, a few per cent of the
/// binding's calls.
/// </para>
/// <para>
/// Where that cannot be had (a state that lost the timer to a newer one, another architecture) the
/// count hook stays installed and fires every <see cref="HookInterval"/> interpreted instructions,
/// and the profiler's callback drops its count to 1 (a count survives the callback).
/// </para>
/// </summary>
internal sealed unsafe class ScriptGuard
{
    /// <summary>Interpreted instructions between two checks of the count hook (a few milliseconds of pure Lua).</summary>
    internal const int HookInterval = 1 << 20;

    /// <summary>Line-level checks in compiled code, a sample every 50 ms of the process's CPU time.</summary>
    private const string ProfileMode = "li50";

    // The hook: check() answers nil while the call is within its limit, else the message and
    // whether the limit has just run out; the first time it names the script's line and records the
    // traceback there, the one the outermost call reports even when the error surfaces elsewhere.
    private const string HookCode = """
        local check, record, sethook, getinfo, error = ...
        local pending
        local function guard()
          local message, first = check()
          if message == nil then return end
          if first or pending == nil then
            local at = getinfo(2, "Sl")
            pending = (at ~= nil and at.currentline > 0) and (at.short_src .. ":" .. at.currentline .. ": " .. message) or message
            record(pending)
            sethook(guard, "", 1)
          end
          error(pending, 0)
        end
        return guard
        """;

    private static readonly Lock _gate = new();

    /// <summary>The guard whose state holds LuaJIT's profiler (one per process).</summary>
    private static ScriptGuard? _profiled;

    private readonly LuaState _state;
    private int _hookRef;
    private nint _hookFunction;
    private bool _onDemand;
    private bool _armed;
    private int _setHookRef;
    private long _limitTicks;
    private string _message = "";
    private int _seenCall = -1;
    private long _seenAt;
    private bool _tripped;
    private string? _trace;

    internal ScriptGuard(LuaState state)
    {
        _state = state;
    }

    /// <summary>The limit in seconds (0: off).</summary>
    internal double Limit { get; private set; }

    /// <summary>True while this state holds the profiler, so compiled loops are stopped too.</summary>
    internal bool HoldsProfiler => ReferenceEquals(Volatile.Read(ref _profiled), this);

    /// <summary>Turns the guard on with a limit, changes the limit, or turns it off (0). Between calls only.</summary>
    internal void SetLimit(nint L, double seconds)
    {
        if (seconds <= 0)
        {
            if (Limit > 0)
            {
                Limit = 0;
                ReleaseProfiler(L);
                SetHook(L, 0);
            }
            return;
        }
        _limitTicks = (long)Math.Min(seconds * Stopwatch.Frequency, long.MaxValue / 2.0);
        _message = "script ran longer than " + seconds.ToString("0.###", CultureInfo.InvariantCulture) + " s";
        if (Limit <= 0)
        {
            if (_hookRef == 0)
            {
                MakeHook(L);
            }
            // Installed once through debug.sethook, so LuaJIT's hook function finds the guard.
            SetHook(L, HookInterval);
            _hookFunction = lua_gethook(L);
            TakeProfiler(L);
            if (_onDemand)
            {
                lua_sethook(L, 0, 0, 0);
            }
        }
        Limit = seconds;
    }

    /// <summary>True when the outermost call now running has been seen running longer than the limit.</summary>
    internal bool IsOverdue()
    {
        var calls = _state.OuterCalls;
        if ((calls & 1) == 0 || Limit <= 0)
        {
            return false;
        }
        var now = Stopwatch.GetTimestamp();
        if (calls != _seenCall)
        {
            // The first sight of this call: its time counts from here, a little after it began.
            _seenCall = calls;
            _seenAt = now;
            return false;
        }
        return now - _seenAt >= _limitTicks;
    }

    /// <summary>
    /// At the end of an outermost call that ran out of time: the call's error becomes the one
    /// raised where the limit ran out, and the hook goes back to none (or its interval).
    /// </summary>
    internal void Reset(nint L, int status)
    {
        _tripped = false;
        _state.GuardPending = false;
        _seenCall = -1;
        if (_armed)
        {
            _armed = false;
            LuaPlatform.GuardTrigger.Disarm();
        }
        if (status != LUA_OK && _trace is not null)
        {
            LuaStack.PushString(L, _trace);
            lua_replace(L, -2);
        }
        _trace = null;
        if (Limit > 0)
        {
            if (_onDemand)
            {
                lua_sethook(L, 0, 0, 0);
            }
            else
            {
                SetHook(L, HookInterval);
            }
        }
    }

    /// <summary>Before the state closes: gives the profiler back.</summary>
    internal void Close(nint L)
    {
        Limit = 0;
        ReleaseProfiler(L);
    }

    private void MakeHook(nint L)
    {
        var top = lua_gettop(L);
        if (!LuaStack.LoadBuffer(L, System.Text.Encoding.UTF8.GetBytes(HookCode), "=guard"))
        {
            throw _state.PopError(L, top);
        }
        _state.PushNativeClosure(L, new DelegateFunction("guard.check", static (s, l) => s.Guard!.Check(l), 2));
        _state.PushNativeClosure(L, new DelegateFunction("guard.record", static (s, l) => s.Guard!.Record(l), 0));
        LuaStack.RawGetField(L, LUA_GLOBALSINDEX, "debug");
        LuaStack.RawGetField(L, -1, "sethook");
        lua_pushvalue(L, -1);
        _setHookRef = luaL_ref(L, LUA_REGISTRYINDEX);
        LuaStack.RawGetField(L, -2, "getinfo");
        lua_remove(L, -3);
        LuaStack.RawGetField(L, LUA_GLOBALSINDEX, "error");
        if (lua_pcall(L, 5, 1, 0) != LUA_OK)
        {
            throw _state.PopError(L, top);
        }
        _hookRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
    }

    /// <summary>debug.sethook(guard, "", count), or debug.sethook() for 0; a C call, so no script instruction runs.</summary>
    private void SetHook(nint L, int count)
    {
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _setHookRef);
        if (count > 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _hookRef);
            LuaStack.PushString(L, "");
            lua_pushinteger(L, count);
            lua_pcall(L, 3, 0, 0);
        }
        else
        {
            lua_pcall(L, 0, 0, 0);
        }
        lua_settop(L, top);
    }

    /// <summary>The hook's <c>check()</c>: nothing within the limit, else the message and whether it is the first time.</summary>
    private int Check(nint L)
    {
        if (!_tripped)
        {
            if (!IsOverdue())
            {
                if (_onDemand && !_armed)
                {
                    lua_sethook(L, 0, 0, 0);
                }
                return 0;
            }
            _tripped = true;
            _state.GuardPending = true;
            _trace = null;
            LuaStack.PushString(L, _message);
            lua_pushboolean(L, 1);
            return 2;
        }
        LuaStack.PushString(L, _message);
        lua_pushboolean(L, 0);
        return 2;
    }

    /// <summary>
    /// The hook's <c>record(message)</c>: the error text the outermost call will report, the
    /// message with the traceback taken here by the state's handler (read now: the state may
    /// have started, and got its script-frames-only handler, after the hook was made).
    /// </summary>
    private int Record(nint L)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _state.TracebackRef);
        lua_pushvalue(L, 1);
        _trace = lua_pcall(L, 1, 1, 0) == LUA_OK ? LuaStack.ToString(L, -1) : LuaStack.ToString(L, 1);
        return 0;
    }

    private void TakeProfiler(nint L)
    {
        lock (_gate)
        {
            // The newest state takes the timer: the game runs one state at a time, and an older one
            // still open (a test's, a tool's) is more likely forgotten than the one now starting.
            if (_profiled is { } older && !ReferenceEquals(older, this))
            {
                LuaPlatform.GuardTrigger.Disarm();
                if (!older._state.IsDisposed)
                {
                    luaJIT_profile_stop(older._state.Handle);
                    older.KeepHookInstalled();
                    Log.Warning("script guard: the profiler timer moves to the newest Lua state; compiled loops of an older state still open run unguarded");
                }
                Volatile.Write(ref _profiled, null);
            }
            var mode = stackalloc byte[ProfileMode.Length + 1];
            for (var i = 0; i < ProfileMode.Length; i++)
            {
                mode[i] = (byte)ProfileMode[i];
            }
            mode[ProfileMode.Length] = 0;
            luaJIT_profile_start(L, mode, &Sample, 0);
            _onDemand = _hookFunction != 0 && LuaPlatform.GuardTrigger.Chain(_hookFunction);
            Volatile.Write(ref _profiled, this);
        }
    }

    /// <summary>Without the timer only the count hook checks: it goes back in, at its interval.</summary>
    private void KeepHookInstalled()
    {
        var wasOnDemand = _onDemand;
        _onDemand = false;
        _armed = false;
        if (wasOnDemand && Limit > 0 && _hookFunction != 0)
        {
            lua_sethook(_state.Handle, _hookFunction, LUA_MASKCOUNT, HookInterval);
        }
    }

    private void ReleaseProfiler(nint L)
    {
        lock (_gate)
        {
            if (ReferenceEquals(_profiled, this))
            {
                LuaPlatform.GuardTrigger.Disarm();
                _armed = false;
                luaJIT_profile_stop(L);
                Volatile.Write(ref _profiled, null);
            }
            _onDemand = false;
        }
    }

    /// <summary>
    /// The profiler's callback, at a safe point of the running thread. Over the limit: arms the
    /// trigger (or, with the hook installed for good, drops its count to 1, which survives the
    /// profiler's restore), so the hook raises at the next instruction. Nothing here can throw.
    /// </summary>
    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static void Sample(nint data, nint L, int samples, int vmstate)
    {
        var guard = Volatile.Read(ref _profiled);
        if (guard is null || guard._tripped || !guard.IsOverdue())
        {
            return;
        }
        if (guard._onDemand)
        {
            // With a hook of the script's own installed the guard stays off (as documented).
            if (!guard._armed && lua_gethookmask(L) == 0)
            {
                guard._armed = true;
                guard._state.GuardPending = true;
                LuaPlatform.GuardTrigger.Arm(guard._state.Handle);
            }
            return;
        }
        var hook = lua_gethook(L);
        if (hook != 0)
        {
            lua_sethook(L, hook, LUA_MASKCOUNT, 1);
        }
    }
}
