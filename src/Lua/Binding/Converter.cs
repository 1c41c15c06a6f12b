using System.Linq.Expressions;

namespace Lua.Binding;

/// <summary>Reads and pushes values of one C# type, compiled once per type (delegates, results, collections).</summary>
internal static class Converter<T>
{
    public static readonly Func<LuaState, nint, int, T> Read = BuildRead();

    public static readonly Action<LuaState, nint, T> Push = BuildPush();

    private static Func<LuaState, nint, int, T> BuildRead()
    {
        var s = Expression.Parameter(typeof(LuaState), "s");
        var L = Expression.Parameter(typeof(nint), "L");
        var idx = Expression.Parameter(typeof(int), "idx");
        var body = MarshalExpressions.Read(typeof(T), s, L, idx);
        if (body.Type != typeof(T))
        {
            body = Expression.Convert(body, typeof(T));
        }
        return Expression.Lambda<Func<LuaState, nint, int, T>>(body, s, L, idx).Compile();
    }

    private static Action<LuaState, nint, T> BuildPush()
    {
        var s = Expression.Parameter(typeof(LuaState), "s");
        var L = Expression.Parameter(typeof(nint), "L");
        var value = Expression.Parameter(typeof(T), "value");
        return Expression.Lambda<Action<LuaState, nint, T>>(MarshalExpressions.Push(typeof(T), s, L, value), s, L, value).Compile();
    }
}
