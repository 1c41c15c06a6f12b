using System.Globalization;
using System.Runtime.CompilerServices;
using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>
/// The typed conversions that compiled member invokers call: readers take the value at a stack
/// index as a C# type (raising <see cref="LuaArgumentException"/> when it does not fit), pushers
/// push a C# value of a known type. <see cref="MarshalExpressions"/> picks one of these per type
/// when a member is compiled, so no call decides a conversion by reflection.
/// </summary>
internal static unsafe class LuaMarshal
{
    // ---- readers ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToDouble(LuaState s, nint L, int idx)
    {
        int ok;
        var d = lua_tonumberx(L, idx, &ok);
        if (ok == 0)
        {
            throw LuaArgumentException.Expected(L, idx, "number");
        }
        return d;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ToInt64(LuaState s, nint L, int idx)
    {
        var d = ToDouble(s, L, idx);
        return d >= 9.2233720368547758e18 ? long.MaxValue : d <= -9.2233720368547758e18 ? long.MinValue : (long)d;
    }

    public static ulong ToUInt64(LuaState s, nint L, int idx)
    {
        var d = ToDouble(s, L, idx);
        return d <= 0 ? 0 : d >= 1.8446744073709552e19 ? ulong.MaxValue : (ulong)d;
    }

    public static bool ToBoolean(LuaState s, nint L, int idx) => lua_toboolean(L, idx) != 0;

    public static char ToChar(LuaState s, nint L, int idx)
    {
        if (lua_type(L, idx) == LUA_TSTRING)
        {
            var text = LuaStack.ToString(L, idx)!;
            if (text.Length == 1)
            {
                return text[0];
            }
        }
        return (char)ToInt64(s, L, idx);
    }

    public static string? ToStr(LuaState s, nint L, int idx)
    {
        var type = lua_type(L, idx);
        if (type == LUA_TSTRING || type == LUA_TNUMBER)
        {
            return LuaStack.ToString(L, idx);
        }
        if (type <= LUA_TNIL)
        {
            return null;
        }
        if (s.ToObjectOrNull(L, idx) is string str)
        {
            return str;
        }
        throw LuaArgumentException.Expected(L, idx, "string");
    }

    public static byte[]? ToBytes(LuaState s, nint L, int idx)
    {
        var type = lua_type(L, idx);
        if (type == LUA_TSTRING)
        {
            return LuaStack.ToSpan(L, idx).ToArray();
        }
        if (type <= LUA_TNIL)
        {
            return null;
        }
        if (s.ToObjectOrNull(L, idx) is byte[] bytes)
        {
            return bytes;
        }
        throw LuaArgumentException.Expected(L, idx, "string");
    }

    public static object? ToAny(LuaState s, nint L, int idx) => s.ToValue(L, idx);

    public static T? ToRef<T>(LuaState s, nint L, int idx) where T : class
    {
        var type = lua_type(L, idx);
        if (type <= LUA_TNIL)
        {
            return null;
        }
        var obj = s.ToObjectOrNull(L, idx);
        if (obj is T t)
        {
            return t;
        }
        if (type == LUA_TSTRING && typeof(T).IsAssignableFrom(typeof(string)))
        {
            return (T)(object)LuaStack.ToString(L, idx)!;
        }
        throw LuaArgumentException.Expected(L, idx, TypeNames.Of(typeof(T)));
    }

    public static T ToStruct<T>(LuaState s, nint L, int idx) where T : struct
    {
        if (s.ToObjectOrNull(L, idx) is T t)
        {
            return t;
        }
        throw LuaArgumentException.Expected(L, idx, TypeNames.Of(typeof(T)));
    }

    public static T? ToNullable<T>(LuaState s, nint L, int idx) where T : struct
    {
        if (lua_type(L, idx) <= LUA_TNIL)
        {
            return null;
        }
        return Converter<T>.Read(s, L, idx);
    }

    public static T? ToDelegate<T>(LuaState s, nint L, int idx) where T : Delegate
    {
        var type = lua_type(L, idx);
        if (type == LUA_TFUNCTION)
        {
            return (T)s.ToFunction(L, idx).ToDelegate(typeof(T));
        }
        if (type <= LUA_TNIL)
        {
            return null;
        }
        if (s.ToObjectOrNull(L, idx) is T d)
        {
            return d;
        }
        throw LuaArgumentException.Expected(L, idx, "function");
    }

    public static long ToEnum(LuaState s, nint L, int idx, Type enumType)
    {
        if (lua_type(L, idx) == LUA_TSTRING)
        {
            var name = LuaStack.ToString(L, idx)!;
            if (Enum.TryParse(enumType, name, ignoreCase: false, out var parsed))
            {
                return Convert.ToInt64(parsed, CultureInfo.InvariantCulture);
            }
        }
        else if (s.ToObjectOrNull(L, idx) is Enum boxed && boxed.GetType() == enumType)
        {
            return Convert.ToInt64(boxed, CultureInfo.InvariantCulture);
        }
        return ToInt64(s, L, idx);
    }

    public static LuaFunction? ToLuaFunction(LuaState s, nint L, int idx)
    {
        var type = lua_type(L, idx);
        if (type == LUA_TFUNCTION)
        {
            return s.ToFunction(L, idx);
        }
        return type <= LUA_TNIL ? null : throw LuaArgumentException.Expected(L, idx, "function");
    }

    public static LuaTable? ToLuaTable(LuaState s, nint L, int idx)
    {
        var type = lua_type(L, idx);
        if (type == LUA_TTABLE)
        {
            return s.ToTable(L, idx);
        }
        return type <= LUA_TNIL ? null : throw LuaArgumentException.Expected(L, idx, "table");
    }

    /// <summary>A list from a Lua sequence (1..n) or a list userdata.</summary>
    public static List<T>? ToList<T>(LuaState s, nint L, int idx)
    {
        var type = lua_type(L, idx);
        if (type <= LUA_TNIL)
        {
            return null;
        }
        if (type != LUA_TTABLE)
        {
            return s.ToObjectOrNull(L, idx) as List<T> ?? throw LuaArgumentException.Expected(L, idx, "table");
        }
        idx = LuaStack.AbsIndex(L, idx);
        var n = (int)lua_objlen(L, idx);
        var list = new List<T>(n);
        for (var i = 1; i <= n; i++)
        {
            lua_rawgeti(L, idx, i);
            list.Add(Converter<T>.Read(s, L, -1)!);
            lua_settop(L, -2);
        }
        return list;
    }

    /// <summary>An array from a Lua sequence (1..n) or an array userdata.</summary>
    public static T[]? ToArray<T>(LuaState s, nint L, int idx)
    {
        if (lua_type(L, idx) == LUA_TUSERDATA)
        {
            return s.ToObjectOrNull(L, idx) as T[] ?? throw LuaArgumentException.Expected(L, idx, "table");
        }
        return ToList<T>(s, L, idx)?.ToArray();
    }

    /// <summary>The arguments from <paramref name="idx"/> to the top as a params array.</summary>
    public static T[] ToParams<T>(LuaState s, nint L, int idx, int top)
    {
        if (top < idx)
        {
            return [];
        }
        var items = new T[top - idx + 1];
        for (var i = idx; i <= top; i++)
        {
            items[i - idx] = Converter<T>.Read(s, L, i)!;
        }
        return items;
    }

    /// <summary>A dictionary from the pairs of a Lua table, or a dictionary userdata.</summary>
    public static Dictionary<TKey, TValue>? ToDictionary<TKey, TValue>(LuaState s, nint L, int idx) where TKey : notnull
    {
        var type = lua_type(L, idx);
        if (type <= LUA_TNIL)
        {
            return null;
        }
        if (type != LUA_TTABLE)
        {
            return s.ToObjectOrNull(L, idx) as Dictionary<TKey, TValue> ?? throw LuaArgumentException.Expected(L, idx, "table");
        }
        idx = LuaStack.AbsIndex(L, idx);
        var map = new Dictionary<TKey, TValue>();
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            // A number key read as a string would change the key in place and break lua_next.
            lua_pushvalue(L, -2);
            var key = Converter<TKey>.Read(s, L, -1)!;
            map[key] = Converter<TValue>.Read(s, L, -2)!;
            lua_settop(L, -3);
        }
        return map;
    }

    /// <summary>The object of the userdata a member is called on (at 1), or null; the invoker checks its class.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? ToSelfObject(LuaState s, nint L) => s.ToObjectOrNull(L, 1);

    /// <summary>The error for a member called on something that is not an object of its class.</summary>
    public static Exception BadSelf(nint L, Type type) => LuaArgumentException.BadSelf(L, type);

    /// <summary>The boxed value a member of a value type is called on (the box itself, so members change it in place).</summary>
    public static object ToSelfBox(LuaState s, nint L, Type type)
    {
        var obj = s.ToObjectOrNull(L, 1);
        return obj is not null && obj.GetType() == type ? obj : throw LuaArgumentException.BadSelf(L, type);
    }

    // ---- pushers ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushDouble(LuaState s, nint L, double value) => lua_pushnumber(L, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(LuaState s, nint L, bool value) => lua_pushboolean(L, value ? 1 : 0);

    public static void PushStr(LuaState s, nint L, string? value) => LuaStack.PushString(L, value);

    public static void PushBytes(LuaState s, nint L, byte[]? value)
    {
        if (value is null)
        {
            lua_pushnil(L);
        }
        else
        {
            LuaStack.PushBytes(L, value);
        }
    }

    public static void PushAny(LuaState s, nint L, object? value) => s.PushValue(L, value);

    public static void PushRef(LuaState s, nint L, object? value) => s.PushObject(L, value);

    public static void PushBoxed<T>(LuaState s, nint L, T value) where T : struct => s.PushObject(L, value);

    public static void PushNullable<T>(LuaState s, nint L, T? value) where T : struct
    {
        if (value is { } v)
        {
            Converter<T>.Push(s, L, v);
        }
        else
        {
            lua_pushnil(L);
        }
    }

    public static void PushDelegate(LuaState s, nint L, Delegate? value)
    {
        if (value is { Target: LuaFunction fn })
        {
            fn.Push(L);
        }
        else
        {
            s.PushObject(L, value);
        }
    }

    public static void PushLuaRef(LuaState s, nint L, LuaReference? value)
    {
        if (value is null)
        {
            lua_pushnil(L);
        }
        else
        {
            value.Push(L);
        }
    }
}
