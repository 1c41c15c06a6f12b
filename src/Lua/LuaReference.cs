namespace Lua;

/// <summary>
/// A C# handle on a Lua value kept in the state's registry. <see cref="Reference"/> is the registry
/// reference, a number of at least 1 while it holds; a released reference (disposed here, or its
/// state disposed) reads as a number below 1. A reference the C# side drops is released by the
/// state on the main thread after the collector finds it (never from the finaliser itself).
/// </summary>
public abstract class LuaReference : IDisposable
{
    private readonly LuaState _state;

    private protected LuaReference(LuaState state, int reference)
    {
        _state = state;
        Reference = reference;
    }

    ~LuaReference()
    {
        if (Reference >= 1)
        {
            _state.QueueRelease(Reference);
        }
    }

    /// <summary>The registry reference; below 1 once released.</summary>
    public int Reference { get; private set; }

    /// <summary>True while the reference holds and its state is open.</summary>
    public bool IsAlive => Reference >= 1 && !_state.IsDisposed;

    /// <summary>The state the value lives in.</summary>
    public LuaState State => _state;

    /// <summary>Releases the reference now (main thread only).</summary>
    public void Dispose()
    {
        if (Reference >= 1)
        {
            var r = Reference;
            Reference = -1;
            if (!_state.IsDisposed)
            {
                _state.ReleaseReference(r);
            }
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>Pushes the value on the stack of <paramref name="L"/> (nil once released).</summary>
    public void Push(nint L)
    {
        if (IsAlive)
        {
            Native.LuaNative.lua_rawgeti(L, Native.LuaNative.LUA_REGISTRYINDEX, Reference);
        }
        else
        {
            Native.LuaNative.lua_pushnil(L);
        }
    }

    /// <summary>Marks the reference released without touching the state (the state is closing).</summary>
    internal void MarkReleased()
    {
        Reference = -1;
        GC.SuppressFinalize(this);
    }
}
