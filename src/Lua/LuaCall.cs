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
    private readonly int _top;
    private readonly int _handler;
    private readonly int _firstResult;
    private int _argc;
    /// <summary>True once a call without results has returned or failed: the stack is back at its top already.</summary>
    private bool _settled;

    /// <summary>Begins a call on the thread of the running callback, or on the main thread outside any.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal LuaCall(LuaState state, int reference)
    {
        _state = state;
        var L = state.CallbackThread;
        var atTopLevel = L == 0;
        if (atTopLevel)
        {
            L = state.Handle;
        }
        _thread = L;
        _top = lua_gettop(L);
        if (atTopLevel)
        {
            _handler = LuaState.MainHandlerIndex;
            _firstResult = _top + 1;
        }
        else
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, state.TracebackRef);
            _handler = _top + 1;
            _firstResult = _top + 2;
        }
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
        if (_state.ProtectedCall(_thread, _argc, resultCount, _handler) != LUA_OK)
        {
            Fail();
        }
        // lua_pcall leaves exactly its results where the function was, so a call without results
        // and without a handler of its own (one outside any callback) leaves the stack at the top
        // remembered at the beginning, and End need not set it: a P/Invoke less per relay.
        _settled = resultCount == 0 && _firstResult == _top + 1;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private readonly void Fail() => throw _state!.PopError(_thread, _top);

    /// <summary>Result <paramref name="index"/> (from 0) of the call, converted like a C# parameter of that type.</summary>
    public readonly T? Result<T>(int index = 0)
        => _state is null ? default : Converter<T>.Read(_state, _thread, _firstResult + index);

    /// <summary>Ends the call: the stack returns to the top remembered at the beginning.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void End()
    {
        if (_state is not null && !_settled)
        {
            lua_settop(_thread, _top);
        }
    }
}
