using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lua.Native;
using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>
/// The native callbacks of the layer: static <see cref="UnmanagedCallersOnlyAttribute"/> functions
/// whose pointers live in static fields. Each closure made by the layer carries one upvalue, the
/// number of its slot in <see cref="NativeSlots"/>, so a callback finds its managed state and its
/// function or class with one array read and no lookup by name.
/// <para>
/// No C# exception crosses the native boundary, and no Lua error is raised from C# (a Lua error
/// unwinding through managed frames would corrupt the runtime): a failed call of an exported
/// method leaves its message for its native stub, which raises it once the managed frames have
/// returned (<see cref="RaisingCall"/>); any other failed call returns <c>ERR, message</c>, and the
/// Lua wrapper the prelude puts around the native function raises it as a Lua error. The bodies stay in small non-inlined helpers, and every P/Invoke stays out of
/// the one try region, <see cref="Guarded"/>: the JIT inlines a P/Invoke neither inside an unmanaged-callers-only method nor
/// inside a try block, and a P/Invoke that is not inlined costs several times more.
/// </para>
/// </summary>
internal static unsafe class NativeEntry
{
    /// <summary>Entry of every <see cref="NativeFunction"/> behind a Lua wrapper, or called by the layer's own Lua code.</summary>
    public static readonly delegate* unmanaged<nint, int> Call = &CallEntry;

    /// <summary>
    /// Entry of a <see cref="NativeFunction"/> a script calls directly, through its stub in
    /// <see cref="Native.RaisingStubs"/> (which passes the slot): a failure leaves its message on the
    /// stack and answers -1, and the stub raises it.
    /// </summary>
    public static readonly delegate* unmanaged<nint, int, int> RaisingCall = &RaisingCallEntry;

    /// <summary>The <c>__gc</c> of the layer's userdata: releases the object handle.</summary>
    public static readonly delegate* unmanaged<nint, int> Collect = &CollectEntry;

    /// <summary>The <c>__index</c> of every class's userdata: fields, properties, methods, number-keyed indexers.</summary>
    public static readonly delegate* unmanaged<nint, int> Index = &IndexEntry;

    /// <summary>The <c>__newindex</c> of every class's userdata: writable fields and properties, number-keyed indexers.</summary>
    public static readonly delegate* unmanaged<nint, int> NewIndex = &NewIndexEntry;

    /// <summary>The marker that leads a failed call's results (a light userdata, unique in the process).</summary>
    public static readonly void* ErrorMarker = NativeMemory.AllocZeroed(16);

    /// <summary>The body of <see cref="Collect"/>, run through <see cref="Guarded"/> like every other entry.</summary>
    private static readonly Invoker _release = static (state, L, _) =>
    {
        state.ReleaseUserdata(L, 1);
        return 0;
    };

    [UnmanagedCallersOnly]
    private static int CallEntry(nint L) => Dispatch(L);

    /// <summary>
    /// The whole fast path in one frame: the stub hands over the slot, so no upvalue is read and the
    /// method needs no P/Invoke of its own (reading the top goes through <see cref="StackLayout"/>),
    /// which lets the try region sit here instead of in a helper a call further down. Every P/Invoke
    /// of a failure stays in <see cref="Raise"/>, outside the try region.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int RaisingCallEntry(nint L, int id)
    {
        ref readonly var slot = ref NativeSlots.Get(id);
        var state = slot.State;
        var entry = slot.Entry;
        if (state is null || entry is null)
        {
            return Raise(L, "the Lua state of this function has been disposed");
        }
        // What the fixed-count wrapper did: exactly that many arguments, the missing ones nil.
        var arguments = slot.Arguments;
        if (arguments >= 0 && (!StackLayout.Known || StackLayout.Top(L) != arguments))
        {
            SetTop(L, arguments);
        }
        var previous = state.CallbackThread;
        state.CallbackThread = L;
        int results;
        try
        {
            results = entry(state, L, 0);
        }
        catch (Exception ex)
        {
            state.CallbackThread = previous;
            return Raise(L, ScriptErrors.ForCall(Logged(ex, slot.Function!.Name), slot.Function!, state, L));
        }
        state.CallbackThread = previous;
        return results;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void SetTop(nint L, int top) => lua_settop(L, top);

    /// <summary>
    /// Leaves the error a failed call raises on the stack, with the position of the script line
    /// that called it (past the layer's own Lua frames, as the wrapper's error(message, level)
    /// did; none when a C function called it), and answers -1 for the stub.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Raise(nint L, string message)
    {
        luaL_where(L, ScriptLocation.ScriptLevel(L));
        LuaStack.PushString(L, message);
        lua_concat(L, 2);
        return -1;
    }

    [UnmanagedCallersOnly]
    private static int CollectEntry(nint L) => CollectCore(L);

    [UnmanagedCallersOnly]
    private static int IndexEntry(nint L) => IndexCore(L);

    [UnmanagedCallersOnly]
    private static int NewIndexEntry(nint L) => NewIndexCore(L);

    /// <summary>
    /// <c>__index(object, key)</c>: the key's interned string finds the member (no C# string is
    /// made); a method gives its Lua function, a field or property its value, a number key the
    /// indexer's value; anything else nil. A failing getter's error is raised at the script's next
    /// instruction (<see cref="RaiseLater"/>).
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int IndexCore(nint L)
    {
        ref readonly var slot = ref NativeSlots.Get((int)lua_tointeger(L, lua_upvalueindex(1)));
        var state = slot.State;
        var binding = slot.Class;
        if (state is null || binding is null)
        {
            return 0;
        }
        var keyType = lua_type(L, 2);
        Invoker? entry = null;
        if (keyType == LUA_TSTRING)
        {
            if (binding.FindMember((nint)lua_tolstring_str(L, 2, null)) is { } member)
            {
                if (member.MethodRef != 0)
                {
                    lua_rawgeti(L, LUA_REGISTRYINDEX, member.MethodRef);
                    return 1;
                }
                entry = member.Getter;
            }
        }
        else if (keyType == LUA_TNUMBER)
        {
            entry = binding.IndexGet;
        }
        if (entry is null)
        {
            lua_pushnil(L);
            return 1;
        }
        var results = Guarded(state, entry, L, out var failure);
        if (failure is null)
        {
            return results;
        }
        var name = binding.Name + "." + LuaStack.ToString(L, 2);
        return RaiseLater(state, L, ScriptErrors.ForWrite(Logged(failure, name), name, null, L, 3));
    }

    /// <summary><c>__newindex(object, key, value)</c>: writes a field, property or number-keyed indexer; anything else is an error.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int NewIndexCore(nint L)
    {
        ref readonly var slot = ref NativeSlots.Get((int)lua_tointeger(L, lua_upvalueindex(1)));
        var state = slot.State;
        var binding = slot.Class;
        if (state is null || binding is null)
        {
            return 0;
        }
        var keyType = lua_type(L, 2);
        Invoker? entry;
        InstanceMember? member = null;
        if (keyType == LUA_TSTRING)
        {
            member = binding.FindMember((nint)lua_tolstring_str(L, 2, null));
            entry = member?.Setter;
        }
        else
        {
            entry = keyType == LUA_TNUMBER ? binding.IndexSet : null;
        }
        if (entry is null)
        {
            return RaiseLater(state, L, member is not null
                ? binding.Name + "." + member.Name + " is read-only"
                : binding.Name + " has no member '" + LuaStack.ToString(L, 2) + "'");
        }
        Guarded(state, entry, L, out var failure);
        if (failure is null)
        {
            return 0;
        }
        var name = binding.Name + "." + LuaStack.ToString(L, 2);
        return RaiseLater(state, L, ScriptErrors.ForWrite(Logged(failure, name), name, member?.ValueType, L, 3));
    }

    /// <summary>Hands an error to the prelude, which raises it at the script's next instruction; the metamethod itself returns nothing.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RaiseLater(LuaState state, nint L, string message)
    {
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, state.SetHookRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, state.RaiseLaterRef);
        // The position of the script line that used the member, as error(message, 2) would give it.
        luaL_where(L, 1);
        LuaStack.PushString(L, message);
        if (lua_pcall(L, 2, 1, 0) == LUA_OK)
        {
            // debug.sethook(raiser, "", 1), straight from C: the next instruction run is the script's.
            LuaStack.PushString(L, "");
            lua_pushnumber(L, 1);
            lua_pcall(L, 3, 0, 0);
        }
        lua_settop(L, top);
        return 0;
    }

    /// <summary>
    /// Hands the C# side of a failure (the exception and its stack) to the debug log: the script
    /// gets Lua's words only. A mismatched argument is the layer's own finding and has no C# story.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Exception Logged(Exception failure, string member)
    {
        if (failure is System.Reflection.TargetInvocationException { InnerException: { } inner })
        {
            failure = inner;
        }
        if (failure is not LuaArgumentException && LuaState.DebugLog is { } debug)
        {
            debug("Lua: " + member + " raised " + failure);
        }
        return failure;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Dispatch(nint L)
    {
        ref readonly var slot = ref NativeSlots.Get((int)lua_tointeger(L, lua_upvalueindex(1)));
        var state = slot.State;
        var entry = slot.Entry;
        if (state is null || entry is null)
        {
            return Fail(L, "the Lua state of this function has been disposed");
        }
        var results = Guarded(state, entry, L, out var failure);
        return failure is null ? results : Fail(L, ScriptErrors.ForCall(Logged(failure, slot.Function!.Name), slot.Function!, state, L));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int CollectCore(nint L)
    {
        var state = NativeSlots.Get((int)lua_tointeger(L, lua_upvalueindex(1))).State;
        if (state is null)
        {
            return 0;
        }
        Guarded(state, _release, L, out var failure);
        if (failure is not null)
        {
            // Nothing may escape a finaliser; the handle stays taken, which only costs memory.
            Engine.Diagnostics.Log.Error("Lua: releasing a userdata failed: " + failure.Message);
        }
        return 0;
    }

    /// <summary>
    /// The one guarded region of the layer: runs an invoker with the state's callback thread set to
    /// <paramref name="L"/> and catches whatever it throws. It makes no P/Invoke itself and is not
    /// inlined, so the entry points that call it have no try region and their LuaJIT calls stay inlined.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Guarded(LuaState state, Invoker entry, nint L, out Exception? failure)
    {
        var previous = state.CallbackThread;
        state.CallbackThread = L;
        failure = null;
        var results = 0;
        try
        {
            results = entry(state, L, 0);
        }
        catch (Exception ex)
        {
            failure = ex;
        }
        // Every exception is caught above, so no finally is needed to restore the thread.
        state.CallbackThread = previous;
        return results;
    }

    /// <summary>Leaves ERR, message on the stack as the call's two results.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Fail(nint L, string message)
    {
        lua_pushlightuserdata(L, ErrorMarker);
        LuaStack.PushString(L, message);
        return 2;
    }
}
