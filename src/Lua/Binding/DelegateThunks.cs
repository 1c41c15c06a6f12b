namespace Lua.Binding;

/// <summary>
/// The bodies of delegates made from Lua functions, one per shape: begin the call, push each
/// argument by its static type, protected call, convert the result, end the call.
/// Generated shapes: up to six parameters, with and without a result.
/// </summary>
public static class DelegateThunks
{
    public static void Action0(LuaFunction fn)
    {
        var call = fn.BeginCall();
        call.PCall();
        call.End();
    }

    public static TResult Func0<TResult>(LuaFunction fn)
    {
        var call = fn.BeginCall();
        call.PCall(1);
        var result = call.Result<TResult>();
        call.End();
        return result!;
    }

    public static void Action1<T1>(LuaFunction fn, T1 a1)
    {
        var call = fn.BeginCall();
        call.Push(a1);
        call.PCall();
        call.End();
    }

    public static TResult Func1<T1, TResult>(LuaFunction fn, T1 a1)
    {
        var call = fn.BeginCall();
        call.Push(a1);
        call.PCall(1);
        var result = call.Result<TResult>();
        call.End();
        return result!;
    }

    public static void Action2<T1, T2>(LuaFunction fn, T1 a1, T2 a2)
    {
        var call = fn.BeginCall();
        call.Push(a1);
        call.Push(a2);
        call.PCall();
        call.End();
    }

    public static TResult Func2<T1, T2, TResult>(LuaFunction fn, T1 a1, T2 a2)
    {
        var call = fn.BeginCall();
        call.Push(a1);
        call.Push(a2);
        call.PCall(1);
        var result = call.Result<TResult>();
        call.End();
        return result!;
    }

    public static void Action3<T1, T2, T3>(LuaFunction fn, T1 a1, T2 a2, T3 a3)
    {
        var call = fn.BeginCall();
        call.Push(a1);
        call.Push(a2);
        call.Push(a3);
        call.PCall();
        call.End();
    }

    public static TResult Func3<T1, T2, T3, TResult>(LuaFunction fn, T1 a1, T2 a2, T3 a3)
    {
        var call = fn.BeginCall();
        call.Push(a1);
        call.Push(a2);
        call.Push(a3);
        call.PCall(1);
        var result = call.Result<TResult>();
        call.End();
        return result!;
    }

    public static void Action4<T1, T2, T3, T4>(LuaFunction fn, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var call = fn.BeginCall();
        call.Push(a1);
        call.Push(a2);
        call.Push(a3);
        call.Push(a4);
        call.PCall();
        call.End();
    }

    public static TResult Func4<T1, T2, T3, T4, TResult>(LuaFunction fn, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var call = fn.BeginCall();
        call.Push(a1);
        call.Push(a2);
        call.Push(a3);
        call.Push(a4);
        call.PCall(1);
        var result = call.Result<TResult>();
        call.End();
        return result!;
    }

    public static void Action5<T1, T2, T3, T4, T5>(LuaFunction fn, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        var call = fn.BeginCall();
        call.Push(a1);
        call.Push(a2);
        call.Push(a3);
        call.Push(a4);
        call.Push(a5);
        call.PCall();
        call.End();
    }

    public static TResult Func5<T1, T2, T3, T4, T5, TResult>(LuaFunction fn, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        var call = fn.BeginCall();
        call.Push(a1);
        call.Push(a2);
        call.Push(a3);
        call.Push(a4);
        call.Push(a5);
        call.PCall(1);
        var result = call.Result<TResult>();
        call.End();
        return result!;
    }

    public static void Action6<T1, T2, T3, T4, T5, T6>(LuaFunction fn, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        var call = fn.BeginCall();
        call.Push(a1);
        call.Push(a2);
        call.Push(a3);
        call.Push(a4);
        call.Push(a5);
        call.Push(a6);
        call.PCall();
        call.End();
    }

    public static TResult Func6<T1, T2, T3, T4, T5, T6, TResult>(LuaFunction fn, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        var call = fn.BeginCall();
        call.Push(a1);
        call.Push(a2);
        call.Push(a3);
        call.Push(a4);
        call.Push(a5);
        call.Push(a6);
        call.PCall(1);
        var result = call.Result<TResult>();
        call.End();
        return result!;
    }
}
