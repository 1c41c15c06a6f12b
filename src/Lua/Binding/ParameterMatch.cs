using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>
/// How well a Lua argument fits one C# parameter, used to choose among overloads: the kind of
/// the parameter is worked out once, when the member is compiled; a call only compares Lua types.
/// </summary>
internal readonly struct ParameterMatch
{
    private readonly Kind _kind;
    private readonly Type _type;

    public ParameterMatch(Type type)
    {
        if (type.IsByRef)
        {
            type = type.GetElementType()!;
        }
        _type = Nullable.GetUnderlyingType(type) ?? type;
        IsNullable = _type != type || !type.IsValueType;
        _kind = KindOf(_type);
    }

    private enum Kind
    {
        Number,
        Boolean,
        String,
        Bytes,
        Char,
        Enum,
        Function,
        Table,
        Any,
        Object,
        Collection,
    }

    private bool IsNullable { get; }

    /// <summary>A score for the value at <paramref name="idx"/>: below 0 when it cannot be passed, higher when it fits better.</summary>
    public int Score(LuaState s, nint L, int idx)
    {
        var luaType = lua_type(L, idx);
        if (luaType <= LUA_TNIL)
        {
            return _kind == Kind.Boolean ? 1 : IsNullable ? 1 : -1;
        }
        switch (_kind)
        {
            case Kind.Number:
                return luaType == LUA_TNUMBER ? 3
                    : luaType == LUA_TSTRING && lua_isnumber(L, idx) != 0 ? 1
                    : luaType == LuaMarshal.LUA_TCDATA ? (_type == typeof(long) || _type == typeof(ulong) ? 3 : 2)
                    : -1;
            case Kind.Boolean:
                return luaType == LUA_TBOOLEAN ? 3 : -1;
            case Kind.String:
                return luaType == LUA_TSTRING ? 3 : luaType == LUA_TNUMBER ? 1 : ObjectScore(s, L, idx);
            case Kind.Bytes:
                return luaType == LUA_TSTRING ? 2 : ObjectScore(s, L, idx);
            case Kind.Char:
                return luaType == LUA_TNUMBER || (luaType == LUA_TSTRING && lua_objlen(L, idx) == 1) ? 2 : -1;
            case Kind.Enum:
                return luaType == LUA_TNUMBER ? 3 : luaType == LUA_TSTRING ? 2 : ObjectScore(s, L, idx);
            case Kind.Function:
                return luaType == LUA_TFUNCTION ? 3 : ObjectScore(s, L, idx);
            case Kind.Table:
                return luaType == LUA_TTABLE ? 3 : -1;
            case Kind.Any:
                return 1;
            case Kind.Collection:
                return luaType == LUA_TTABLE ? 2 : ObjectScore(s, L, idx);
            default:
                return ObjectScore(s, L, idx);
        }
    }

    private int ObjectScore(LuaState s, nint L, int idx)
    {
        var obj = s.ToObjectOrNull(L, idx);
        if (obj is null)
        {
            return -1;
        }
        var type = obj.GetType();
        return type == _type ? 4 : _type.IsAssignableFrom(type) ? 3 : -1;
    }

    private static Kind KindOf(Type type)
    {
        if (type == typeof(bool))
        {
            return Kind.Boolean;
        }
        if (type == typeof(string))
        {
            return Kind.String;
        }
        if (type == typeof(byte[]))
        {
            return Kind.Bytes;
        }
        if (type == typeof(char))
        {
            return Kind.Char;
        }
        if (type.IsEnum)
        {
            return Kind.Enum;
        }
        if (type.IsPrimitive || type == typeof(decimal))
        {
            return Kind.Number;
        }
        if (type == typeof(object))
        {
            return Kind.Any;
        }
        if (type == typeof(LuaFunction) || (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate)))
        {
            return Kind.Function;
        }
        if (type == typeof(LuaTable))
        {
            return Kind.Table;
        }
        if ((type.IsArray && type.GetArrayRank() == 1)
            || (type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(List<>) || type.GetGenericTypeDefinition() == typeof(Dictionary<,>))))
        {
            return Kind.Collection;
        }
        return Kind.Object;
    }
}
