using System.Runtime.CompilerServices;
using Lua.Binding;
using static Lua.Native.LuaNative;

namespace Lua;

/// <summary>
/// One call of a Lua function in progress, made by <see cref="LuaFunction.BeginCall"/>: the stack
/// top at the beginning, the error handler and the function, then the arguments as they are pushed.
/// A call on a released function is empty and does nothing.
/// </summary>
public ref struct LuaCall
{
    private readonly LuaState? _state;
    private readonly nint _thread;
    /// <summary>The stack top at the beginning; -1 for a call outside any callback until the call has returned (see the constructor).</summary>
    private int _top;
    private readonly int _handler;
    private int _firstResult;
    private int _argc;
    /// <summary>True once a call without results has returned or failed: the stack is back at its top already.</summary>
    private bool _settled;

    /// <summary>Begins a call on the thread of the running callback, or on the main thread outside any.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal LuaCall(LuaState state, int reference)
    {
        _state = state;
        var L = state.CallbackThread;
        if (L == 0)
        {
            // Outside any callback the handler waits at the bottom of the main thread, and the top
            // is not read: lua_pcall leaves exactly its results (or the error) where the function
            // was, so PCall learns the top from what the call left, and a call without results
            // needs neither lua_gettop nor lua_settop (a P/Invoke less each per relay).
            L = state.Handle;
            _top = -1;
            _handler = LuaState.MainHandlerIndex;
        }
        else
        {
            _top = lua_gettop(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, state.TracebackRef);
            _handler = _top + 1;
            _firstResult = _top + 2;
        }
        _thread = L;
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
    }

    /// <summary>False for the empty call of a released function.</summary>
    public readonly bool IsValid => _state is not null;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(bool value)
    {
        if (_state is null)
        {
            return;
        }
        lua_pushboolean(_thread, value ? 1 : 0);
        _argc++;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(double value)
    {
        if (_state is null)
        {
            return;
        }
        lua_pushnumber(_thread, value);
        _argc++;
    }

    public void Push(int value) => Push((double)value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(string? value)
    {
        if (_state is null)
        {
            return;
        }
        LuaStack.PushString(_thread, value);
        _argc++;
    }

    /// <summary>Pushes bytes as a Lua string holding exactly these bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(ReadOnlySpan<byte> bytes)
    {
        if (_state is null)
        {
            return;
        }
        LuaStack.PushBytes(_thread, bytes);
        _argc++;
    }

    /// <summary>Pushes a byte array as a Lua string holding exactly its bytes (nil for null).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(byte[]? bytes)
    {
        if (_state is null)
        {
            return;
        }
        if (bytes is null)
        {
            lua_pushnil(_thread);
        }
        else
        {
            LuaStack.PushBytes(_thread, bytes);
        }
        _argc++;
    }

    /// <summary>Pushes any value by its type (as the binding does for a C# member of that type).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push<T>(T value)
    {
        if (_state is null)
        {
            return;
        }
        Converter<T>.Push(_state, _thread, value);
        _argc++;
    }

    /// <summary>Makes the protected call; a Lua error restores the stack and throws <see cref="LuaException"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PCall(int resultCount = 0)
    {
        if (_state is null)
        {
            return;
        }
        if (_top < 0)
        {
            if (_state.OuterProtectedCall(_thread, _argc, resultCount, _handler) != LUA_OK)
            {
                Fail(_state, _thread, -1);
            }
            if (resultCount == 0)
            {
                _settled = true;
                return;
            }
            _top = lua_gettop(_thread) - resultCount;
            _firstResult = _top + 1;
            return;
        }
        if (lua_pcall(_thread, _argc, resultCount, _handler) != LUA_OK)
        {
            Fail(_state, _thread, _top);
        }
    }

    // Static, so that the call does not take the struct's address: a struct whose address is taken
    // lives in memory, and every field of every call is stored and read back. A call outside any
    // callback (top -1) knows its top from the error message lua_pcall left in the function's place.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Fail(LuaState state, nint thread, int top) => throw state.PopError(thread, top >= 0 ? top : lua_gettop(thread) - 1);

    /// <summary>Result <paramref name="index"/> (from 0) of the call, converted like a C# parameter of that type.</summary>
    public readonly T? Result<T>(int index = 0)
        => _state is null ? default : Converter<T>.Read(_state, _thread, _firstResult + index);

    /// <summary>Ends the call: the stack returns to the top remembered at the beginning.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void End()
    {
        if (_state is null || _settled)
        {
            return;
        }
        if (_top >= 0)
        {
            lua_settop(_thread, _top);
        }
        else
        {
            // Ended before the call was made: the function and its arguments are still above the top.
            lua_settop(_thread, -(_argc + 2));
        }
    }
}
