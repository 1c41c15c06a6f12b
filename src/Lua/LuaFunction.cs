using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Lua.Binding;

namespace Lua;

/// <summary>
/// A Lua function held from C#. Calls follow the relay protocol: <see cref="BeginCall"/> remembers
/// the stack top, the caller pushes the arguments, <see cref="LuaCall.PCall"/> makes the protected
/// call and <see cref="LuaCall.End"/> restores the top. A Lua error becomes a
/// <see cref="LuaException"/> carrying the Lua traceback. One <see cref="LuaFunction"/> exists per
/// Lua function at a time, so the delegates made from it are the same objects each time.
/// </summary>
public sealed class LuaFunction : LuaReference
{
    private ConcurrentDictionary<Type, Delegate>? _delegates;

    internal LuaFunction(LuaState state, int reference)
        : base(state, reference)
    {
    }

    /// <summary>Begins a call: pushes the error handler and the function. A released function gives a call that does nothing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public LuaCall BeginCall()
    {
        var state = State;
        var reference = Reference;
        if (reference < 1 || state.IsDisposed)
        {
            return default;
        }
        return new LuaCall(state, reference);
    }

    /// <summary>Calls the function with no arguments, ignoring its results.</summary>
    public void Call()
    {
        var call = BeginCall();
        call.PCall();
        call.End();
    }

    /// <summary>Calls the function with one argument, ignoring its results.</summary>
    public void Call<T1>(T1 a1)
    {
        var call = BeginCall();
        call.Push(a1);
        call.PCall();
        call.End();
    }

    /// <summary>Calls the function with two arguments, ignoring its results.</summary>
    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        var call = BeginCall();
        call.Push(a1);
        call.Push(a2);
        call.PCall();
        call.End();
    }

    /// <summary>Calls the function with no arguments and converts its first result.</summary>
    public TResult? Invoke<TResult>()
    {
        var call = BeginCall();
        call.PCall(1);
        var r = call.Result<TResult>();
        call.End();
        return r;
    }

    /// <summary>Calls the function with one argument and converts its first result.</summary>
    public TResult? Invoke<T1, TResult>(T1 a1)
    {
        var call = BeginCall();
        call.Push(a1);
        call.PCall(1);
        var r = call.Result<TResult>();
        call.End();
        return r;
    }

    /// <summary>A delegate of type <typeparamref name="TDelegate"/> that calls this function (the same object for the same type).</summary>
    public TDelegate ToDelegate<TDelegate>() where TDelegate : Delegate => (TDelegate)ToDelegate(typeof(TDelegate));

    /// <summary>A delegate of <paramref name="delegateType"/> that calls this function (the same object for the same type).</summary>
    public Delegate ToDelegate(Type delegateType)
    {
        _delegates ??= new ConcurrentDictionary<Type, Delegate>();
        return _delegates.GetOrAdd(delegateType, static (t, fn) => DelegateFactory.Create(t, fn), this);
    }
}
