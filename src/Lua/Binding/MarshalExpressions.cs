using System.Linq.Expressions;
using System.Reflection;

namespace Lua.Binding;

/// <summary>
/// Picks, once per C# type, the <see cref="LuaMarshal"/> reader and pusher for it and builds the
/// expression that calls them; member invokers and <see cref="Converter{T}"/> are compiled from these.
/// </summary>
internal static class MarshalExpressions
{
    private static readonly Type _m = typeof(LuaMarshal);

    /// <summary>The range-checked reader of each integer type.</summary>
    private static readonly Dictionary<Type, string> _integerReaders = new()
    {
        [typeof(int)] = nameof(LuaMarshal.ToInt32),
        [typeof(uint)] = nameof(LuaMarshal.ToUInt32),
        [typeof(short)] = nameof(LuaMarshal.ToInt16),
        [typeof(ushort)] = nameof(LuaMarshal.ToUInt16),
        [typeof(byte)] = nameof(LuaMarshal.ToByte),
        [typeof(sbyte)] = nameof(LuaMarshal.ToSByte),
        [typeof(long)] = nameof(LuaMarshal.ToInt64),
        [typeof(ulong)] = nameof(LuaMarshal.ToUInt64),
    };

    /// <summary>Reads the value at <paramref name="idx"/> as <paramref name="type"/>.</summary>
    public static Expression Read(Type type, Expression s, Expression L, Expression idx)
    {
        if (type == typeof(double))
        {
            return Call("ToDouble", s, L, idx);
        }
        if (type == typeof(float) || type == typeof(decimal))
        {
            return Expression.Convert(Call("ToDouble", s, L, idx), type);
        }
        if (type == typeof(bool))
        {
            return Call("ToBoolean", s, L, idx);
        }
        if (type == typeof(string))
        {
            return Call("ToStr", s, L, idx);
        }
        if (type == typeof(byte[]))
        {
            return Call("ToBytes", s, L, idx);
        }
        if (type == typeof(char))
        {
            return Call("ToChar", s, L, idx);
        }
        if (_integerReaders.TryGetValue(type, out var reader))
        {
            return Call(reader, s, L, idx);
        }
        if (type.IsEnum)
        {
            var raw = Expression.Call(_m.GetMethod("ToEnum")!, s, L, idx, Expression.Constant(type));
            return Expression.Convert(Expression.Convert(raw, Enum.GetUnderlyingType(type)), type);
        }
        if (type == typeof(object))
        {
            return Call("ToAny", s, L, idx);
        }
        if (type == typeof(LuaFunction))
        {
            return Call("ToLuaFunction", s, L, idx);
        }
        if (type == typeof(LuaTable))
        {
            return Call("ToLuaTable", s, L, idx);
        }
        if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
        {
            return Generic("ToDelegate", type, s, L, idx);
        }
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            return Generic("ToNullable", inner, s, L, idx);
        }
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            return Generic("ToArray", type.GetElementType()!, s, L, idx);
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return Generic("ToList", type.GetGenericArguments()[0], s, L, idx);
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var args = type.GetGenericArguments();
            return Expression.Call(_m.GetMethod("ToDictionary")!.MakeGenericMethod(args), s, L, idx);
        }
        if (type.IsValueType)
        {
            return Generic("ToStruct", type, s, L, idx);
        }
        return Generic("ToRef", type, s, L, idx);
    }

    /// <summary>Pushes <paramref name="value"/> (of <paramref name="type"/>) as its Lua value.</summary>
    public static Expression Push(Type type, Expression s, Expression L, Expression value)
    {
        if (type == typeof(bool))
        {
            return Call("PushBoolean", s, L, value);
        }
        if (type == typeof(double))
        {
            return Call("PushDouble", s, L, value);
        }
        if (type == typeof(long))
        {
            return Call("PushInt64", s, L, value);
        }
        if (type == typeof(ulong))
        {
            return Call("PushUInt64", s, L, value);
        }
        if (type.IsEnum)
        {
            return Call("PushDouble", s, L, Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(type)), typeof(double)));
        }
        if ((type.IsPrimitive && type != typeof(nint) && type != typeof(nuint)) || type == typeof(decimal))
        {
            return Call("PushDouble", s, L, Expression.Convert(value, typeof(double)));
        }
        if (type == typeof(string))
        {
            return Call("PushStr", s, L, value);
        }
        if (type == typeof(byte[]))
        {
            return Call("PushBytes", s, L, value);
        }
        if (typeof(LuaReference).IsAssignableFrom(type))
        {
            return Call("PushLuaRef", s, L, Expression.Convert(value, typeof(LuaReference)));
        }
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            return Call("PushDelegate", s, L, Expression.Convert(value, typeof(Delegate)));
        }
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            return Expression.Call(_m.GetMethod("PushNullable")!.MakeGenericMethod(inner), s, L, value);
        }
        if (type.IsValueType)
        {
            return Expression.Call(_m.GetMethod("PushBoxed")!.MakeGenericMethod(type), s, L, value);
        }
        if (type == typeof(object) || type.IsInterface)
        {
            return Call("PushAny", s, L, Expression.Convert(value, typeof(object)));
        }
        return Call("PushRef", s, L, Expression.Convert(value, typeof(object)));
    }

    private static MethodCallExpression Call(string name, params Expression[] args) => Expression.Call(_m.GetMethod(name)!, args);

    private static MethodCallExpression Generic(string name, Type arg, params Expression[] args)
        => Expression.Call(_m.GetMethod(name)!.MakeGenericMethod(arg), args);

    /// <summary>Whether members with this parameter or result type can be exported (no pointers, by-ref-likes or open generics).</summary>
    public static bool CanMarshal(Type type)
    {
        if (type.IsByRef)
        {
            type = type.GetElementType()!;
        }
        return !type.IsPointer && !type.IsByRefLike && !type.ContainsGenericParameters && !type.IsFunctionPointer
            && type != typeof(nint) && type != typeof(nuint) && type != typeof(TypedReference);
    }
}
