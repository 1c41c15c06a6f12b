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
        return ok != 0 ? d : ToDoubleSlow(s, L, idx);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double ToDoubleSlow(LuaState s, nint L, int idx)
    {
        if (lua_type(L, idx) == LUA_TCDATA && TryExactInteger(s, L, idx, out var bits, out var unsigned))
        {
            return unsigned ? (ulong)bits : bits;
        }
        throw LuaArgumentException.Expected(L, idx, "number");
    }

    // Integers: a fraction is cut off (scripts rely on it), but a number that does not fit the
    // parameter, NaN and infinity are errors rather than a silently wrapped value. 64-bit
    // parameters also take LuaJIT's boxed 64-bit integers (5LL, 5ULL) and decimal strings, exactly.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ToInt32(LuaState s, nint L, int idx)
    {
        int ok;
        var d = Math.Truncate(lua_tonumberx(L, idx, &ok));
        if (ok != 0 && d >= int.MinValue && d <= int.MaxValue)
        {
            return (int)d;
        }
        return (int)ToIntegerSlow(s, L, idx, ok != 0, int.MinValue, int.MaxValue, typeof(int));
    }

    public static uint ToUInt32(LuaState s, nint L, int idx) => (uint)ToInteger(s, L, idx, uint.MinValue, uint.MaxValue, typeof(uint));

    public static short ToInt16(LuaState s, nint L, int idx) => (short)ToInteger(s, L, idx, short.MinValue, short.MaxValue, typeof(short));

    public static ushort ToUInt16(LuaState s, nint L, int idx) => (ushort)ToInteger(s, L, idx, ushort.MinValue, ushort.MaxValue, typeof(ushort));

    public static byte ToByte(LuaState s, nint L, int idx) => (byte)ToInteger(s, L, idx, byte.MinValue, byte.MaxValue, typeof(byte));

    public static sbyte ToSByte(LuaState s, nint L, int idx) => (sbyte)ToInteger(s, L, idx, sbyte.MinValue, sbyte.MaxValue, typeof(sbyte));

    public static long ToInt64(LuaState s, nint L, int idx)
    {
        if (lua_type(L, idx) == LUA_TNUMBER)
        {
            var d = Math.Truncate(lua_tonumber(L, idx));
            if (d >= -TwoTo63 && d < TwoTo63)
            {
                return (long)d;
            }
        }
        if (TryExactInteger(s, L, idx, out var bits, out var unsigned))
        {
            return unsigned && (ulong)bits > long.MaxValue ? throw OutOfRange(s, L, idx, typeof(long)) : bits;
        }
        int ok;
        var n = Math.Truncate(lua_tonumberx(L, idx, &ok));
        return ok != 0 && n >= -TwoTo63 && n < TwoTo63 ? (long)n : throw NotAnInteger(s, L, idx, ok != 0, typeof(long));
    }

    public static ulong ToUInt64(LuaState s, nint L, int idx)
    {
        if (lua_type(L, idx) == LUA_TNUMBER)
        {
            var d = Math.Truncate(lua_tonumber(L, idx));
            if (d >= 0 && d < TwoTo64)
            {
                return (ulong)d;
            }
        }
        if (TryExactInteger(s, L, idx, out var bits, out var unsigned))
        {
            return !unsigned && bits < 0 ? throw OutOfRange(s, L, idx, typeof(ulong)) : (ulong)bits;
        }
        int ok;
        var n = Math.Truncate(lua_tonumberx(L, idx, &ok));
        return ok != 0 && n >= 0 && n < TwoTo64 ? (ulong)n : throw NotAnInteger(s, L, idx, ok != 0, typeof(ulong));
    }

    private const double TwoTo63 = 9223372036854775808d;
    private const double TwoTo64 = 18446744073709551616d;

    /// <summary>Largest magnitude a double holds with every integer below it exact (2^53).</summary>
    private const double MaxExact = 9007199254740992d;

    /// <summary>LuaJIT's type number of FFI data (<c>lua_type</c> gives it; Lua 5.1 has no name for it).</summary>
    internal const int LUA_TCDATA = 10;

    /// <summary>An integer in [min, max] (32-bit bounds) from a number, a numeric string or a boxed 64-bit integer.</summary>
    public static long ToInteger(LuaState s, nint L, int idx, double min, double max, Type type)
    {
        int ok;
        var d = Math.Truncate(lua_tonumberx(L, idx, &ok));
        if (ok != 0 && d >= min && d <= max)
        {
            return (long)d;
        }
        return ToIntegerSlow(s, L, idx, ok != 0, min, max, type);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static long ToIntegerSlow(LuaState s, nint L, int idx, bool isNumber, double min, double max, Type type)
    {
        if (!isNumber && TryExactInteger(s, L, idx, out var bits, out var unsigned))
        {
            var fits = unsigned ? (ulong)bits <= (ulong)max : bits >= (long)min && bits <= (long)max;
            return fits ? bits : throw OutOfRange(s, L, idx, type);
        }
        throw NotAnInteger(s, L, idx, isNumber, type);
    }

    /// <summary>
    /// A boxed 64-bit integer (int64_t or uint64_t cdata) or, for a string, its exact decimal
    /// integer: the 64 bits and whether they are unsigned. False for anything else.
    /// </summary>
    internal static bool TryExactInteger(LuaState s, nint L, int idx, out long bits, out bool unsigned)
    {
        var type = lua_type(L, idx);
        if (type == LUA_TCDATA)
        {
            var kind = s.Classes.Int64Kind(L, idx);
            if (kind != 0)
            {
                bits = *(long*)lua_topointer(L, idx);
                unsigned = kind == 2;
                return true;
            }
        }
        else if (type == LUA_TSTRING)
        {
            var text = LuaStack.ToSpan(L, idx);
            if (System.Buffers.Text.Utf8Parser.TryParse(text, out long l, out var used) && used == text.Length)
            {
                (bits, unsigned) = (l, false);
                return true;
            }
            if (System.Buffers.Text.Utf8Parser.TryParse(text, out ulong u, out used) && used == text.Length)
            {
                (bits, unsigned) = ((long)u, true);
                return true;
            }
        }
        (bits, unsigned) = (0, false);
        return false;
    }

    private static LuaArgumentException NotAnInteger(LuaState s, nint L, int idx, bool isNumber, Type type)
        => isNumber || lua_type(L, idx) == LUA_TCDATA ? OutOfRange(s, L, idx, type) : LuaArgumentException.Expected(L, idx, "number");

    private static LuaArgumentException OutOfRange(LuaState s, nint L, int idx, Type type)
    {
        if (lua_type(L, idx) == LUA_TCDATA && !TryExactInteger(s, L, idx, out _, out _))
        {
            return LuaArgumentException.Expected(L, idx, "number");
        }
        return LuaArgumentException.Bad(idx, "number " + NumberText(s, L, idx) + " is out of range for " + TypeNames.Of(type));
    }

    /// <summary>A number as a script would print it (integers without a fraction, "nan", "inf", 5LL).</summary>
    private static string NumberText(LuaState s, nint L, int idx)
    {
        if (TryExactInteger(s, L, idx, out var bits, out var unsigned) && lua_type(L, idx) == LUA_TCDATA)
        {
            return unsigned ? ((ulong)bits).ToString(CultureInfo.InvariantCulture) + "ULL" : bits.ToString(CultureInfo.InvariantCulture) + "LL";
        }
        var d = lua_tonumber(L, idx);
        return double.IsNaN(d) ? "nan" : double.IsInfinity(d) ? (d > 0 ? "inf" : "-inf")
            : d == Math.Truncate(d) && Math.Abs(d) < 1e21 ? d.ToString("F0", CultureInfo.InvariantCulture) : d.ToString("R", CultureInfo.InvariantCulture);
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
        return (char)ToInteger(s, L, idx, char.MinValue, char.MaxValue, typeof(char));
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

    /// <summary>
    /// An <c>object</c> parameter: as <see cref="LuaState.ToValue"/>, except that an integral number
    /// within the 32-bit range arrives as an <c>int</c>, as a C# caller would have passed it, so code
    /// that tells numbers by their boxed type (<c>obj is int</c>) sees a script's -5 as one.
    /// </summary>
    public static object? ToAny(LuaState s, nint L, int idx)
    {
        if (lua_type(L, idx) == LUA_TNUMBER)
        {
            var d = lua_tonumber(L, idx);
            return d >= int.MinValue && d <= int.MaxValue && Math.Floor(d) == d ? (int)d : (object)d;
        }
        return s.ToValue(L, idx);
    }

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
        var underlying = Enum.GetUnderlyingType(enumType);
        return underlying == typeof(int) ? ToInt32(s, L, idx)
            : underlying == typeof(long) ? ToInt64(s, L, idx)
            : underlying == typeof(ulong) ? (long)ToUInt64(s, L, idx)
            : underlying == typeof(uint) ? ToUInt32(s, L, idx)
            : underlying == typeof(short) ? ToInt16(s, L, idx)
            : underlying == typeof(ushort) ? ToUInt16(s, L, idx)
            : underlying == typeof(byte) ? ToByte(s, L, idx)
            : ToSByte(s, L, idx);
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

    /// <summary>
    /// A 64-bit integer: a Lua number while a double holds it exactly (|v| &lt;= 2^53), beyond that a
    /// boxed int64_t, so that no digit is lost; it converts back exactly where a long is taken.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushInt64(LuaState s, nint L, long value)
    {
        if (value >= -(long)MaxExact && value <= (long)MaxExact)
        {
            lua_pushnumber(L, value);
        }
        else
        {
            s.Classes.PushBoxedInteger(L, value, unsigned: false);
        }
    }

    /// <summary>As <see cref="PushInt64"/>: beyond 2^53 a boxed uint64_t.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushUInt64(LuaState s, nint L, ulong value)
    {
        if (value <= (ulong)MaxExact)
        {
            lua_pushnumber(L, value);
        }
        else
        {
            s.Classes.PushBoxedInteger(L, (long)value, unsigned: true);
        }
    }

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
