using System.Runtime.CompilerServices;
using Lua.Runtime;
using static Lua.Native.LuaNative;

namespace Lua;

public sealed partial class LuaState
{
    private ScriptGuard? _guard;

    /// <summary>Counts the calls from C# into Lua made outside any callback, twice each: odd while one runs.</summary>
    internal int OuterCalls;

    /// <summary>Set while the running outermost call is past its time limit: the guard has to tidy up when it returns.</summary>
    internal bool GuardPending;

    internal ScriptGuard? Guard => _guard;

    /// <summary>
    /// The time limit, in seconds, of one call from C# into Lua made outside any callback (a relay,
    /// a delegate, a routine's step, <see cref="DoFile"/>, ...), nested calls included; 0 (the
    /// default) turns the guard off. Past it the script gets the Lua error "script ran longer than
    /// N s" at the line it is running, again at every instruction until that call has returned, and
    /// the call raises it as a <see cref="LuaException"/> with the traceback taken where the time ran
    /// out. Set it between calls. A script that sets its own debug hook, or starts LuaJIT's profiler,
    /// turns the guard off.
    /// </summary>
    public double ScriptTimeLimit
    {
        get => _guard?.Limit ?? 0;
        set
        {
            if (!double.IsFinite(value) || value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a number of seconds, 0 or more (0: no limit)");
            }
            ThrowIfDisposed();
            if (value == 0 && _guard is null)
            {
                return;
            }
            _guard ??= new ScriptGuard(this);
            _guard.SetLimit(_main, value);
        }
    }

    /// <summary>
    /// True when the guard also stops compiled loops: this state holds LuaJIT's profiler timer,
    /// which one state per process can.
    /// </summary>
    public bool ScriptTimeLimitCoversCompiledCode => _guard is { Limit: > 0, HoldsProfiler: true };

    /// <summary>
    /// <c>lua_pcall</c>, counted as an outermost call when no callback is running (then
    /// <paramref name="L"/> is the main thread); the guard's error replaces the call's own when its
    /// time ran out.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int ProtectedCall(nint L, int nargs, int nresults, int errfunc)
        => CallbackThread != 0 ? lua_pcall(L, nargs, nresults, errfunc) : OuterProtectedCall(L, nargs, nresults, errfunc);

    /// <summary><see cref="ProtectedCall"/> for a caller that knows no callback is running.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int OuterProtectedCall(nint L, int nargs, int nresults, int errfunc)
    {
        // Only a guard reads the count (one made later starts from an even count, as between calls).
        if (_guard is null)
        {
            return lua_pcall(L, nargs, nresults, errfunc);
        }
        // Nothing else counts while this call runs (every call made inside it is made from a
        // callback), so two plain stores do what two increments would, without reading the field back.
        var calls = OuterCalls;
        OuterCalls = calls + 1;
        var status = lua_pcall(L, nargs, nresults, errfunc);
        OuterCalls = calls + 2;
        if (GuardPending)
        {
            _guard!.Reset(L, status);
        }
        return status;
    }
}
