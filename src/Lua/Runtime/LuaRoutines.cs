using System.Collections;
using Engine.Core;
using Engine.Routines;
using static Lua.Native.LuaNative;

namespace Lua.Runtime;

/// <summary>
/// Routine support: once attached to a host component, a script calls
/// <c>StartRoutine(fn, ...)</c> to run <c>fn</c> in a Lua coroutine that a C# routine on the host
/// resumes; inside it <c>WaitTime(t)</c>, <c>WaitRealTime(t)</c>, <c>WaitFrames(n)</c>,
/// <c>Yield()</c> (one frame), <c>WaitEndOfFrame()</c>, <c>WaitPhysicsStep()</c> or
/// <c>Yield(x)</c> (a C# routine, enumerator or operation) say when it goes on.
/// <c>StopRoutine(co)</c> ends it. The routines die with the host; a script error ends its routine
/// and is logged as an exception by the engine, with the coroutine's traceback.
/// </summary>
public static class LuaRoutines
{
    private const int WaitFrame = 1;
    private const int WaitSeconds = 2;
    private const int WaitReal = 3;
    private const int WaitEnd = 4;
    private const int WaitFixed = 5;
    private const int WaitObject = 6;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<LuaState, Dictionary<LuaReference, Routine>> _running = new();

    /// <summary>Attaches the routine support of <paramref name="state"/> to <paramref name="host"/>.</summary>
    public static void Attach(LuaState state, Component host)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(host);
        state.Start();
        state.RoutineHost = host;
    }

    /// <summary>The native <c>startroutine(co)</c> of the prelude.</summary>
    internal static int Start(LuaState state, nint L)
    {
        var host = state.RoutineHost ?? throw new InvalidOperationException("StartRoutine: the routine support is not attached to a component");
        if (lua_type(L, 1) != LUA_TTHREAD)
        {
            throw new ArgumentException("StartRoutine: a coroutine expected");
        }
        var coroutine = state.ToReference(L, 1);
        var resume = state.PreludeFunction("resume");
        var routines = _running.GetOrCreateValue(state);
        foreach (var done in routines.Where(r => r.Value.IsDone).Select(r => r.Key).ToList())
        {
            routines.Remove(done);
            done.Dispose();
        }
        var body = new Body(state, coroutine, resume, routines);
        var routine = host.StartRoutine(body);
        routine.Origin = Binding.ScriptLocation.Caller(state);
        routines[coroutine] = routine;
        return 0;
    }

    /// <summary>The native <c>stoproutine(co)</c> of the prelude.</summary>
    internal static int Stop(LuaState state, nint L)
    {
        if (!_running.TryGetValue(state, out var routines))
        {
            return 0;
        }
        foreach (var (reference, routine) in routines)
        {
            reference.Push(L);
            var same = lua_rawequal(L, -1, 1) != 0;
            lua_settop(L, -2);
            if (same)
            {
                routine.Stop();
                routines.Remove(reference);
                reference.Dispose();
                break;
            }
        }
        return 0;
    }

    /// <summary>The C# routine that resumes one coroutine and yields what it waits for.</summary>
    private sealed class Body(LuaState state, LuaReference coroutine, LuaFunction resume, Dictionary<LuaReference, Routine> routines) : IEnumerator
    {
        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (state.IsDisposed || !coroutine.IsAlive)
            {
                return false;
            }
            var call = resume.BeginCall();
            call.Push<LuaReference>(coroutine);
            call.PCall(2);
            var kind = call.Result<int>();
            Current = kind switch
            {
                WaitSeconds => new WaitSeconds(call.Result<float>(1)),
                WaitReal => new WaitRealSeconds(call.Result<float>(1)),
                WaitEnd => WaitEndOfFrame.Instance,
                WaitObject => call.Result<object>(1),
                WaitFrame or WaitFixed => null,
                _ => null,
            };
            var error = kind < 0 ? call.Result<string>(1) : null;
            call.End();
            if (kind <= 0)
            {
                Finish();
                if (error is not null)
                {
                    throw LuaException.FromHandlerText(error);
                }
                return false;
            }
            return true;
        }

        public void Reset() => throw new NotSupportedException();

        private void Finish()
        {
            routines.Remove(coroutine);
            coroutine.Dispose();
        }
    }
}
