using static Lua.Native.LuaNative;

namespace Lua;

/// <summary>A Lua table held from C# (a table passed where a C# parameter takes any object).</summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaState state, int reference)
        : base(state, reference)
    {
    }

    /// <summary>Reads t[key] without metamethods (null for nil or a released table).</summary>
    public object? this[string key]
    {
        get
        {
            var L = State.CurrentThread;
            Push(L);
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_settop(L, -2);
                return null;
            }
            LuaStack.RawGetField(L, -1, key);
            var value = State.ToValue(L, -1);
            lua_settop(L, -3);
            return value;
        }
    }

    /// <summary>Reads t[index] without metamethods (null for nil or a released table).</summary>
    public object? this[int index]
    {
        get
        {
            var L = State.CurrentThread;
            Push(L);
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_settop(L, -2);
                return null;
            }
            lua_rawgeti(L, -1, index);
            var value = State.ToValue(L, -1);
            lua_settop(L, -3);
            return value;
        }
    }

    /// <summary>The length of the array part (<c>#t</c> without metamethods).</summary>
    public int Length
    {
        get
        {
            var L = State.CurrentThread;
            Push(L);
            var n = lua_type(L, -1) == LUA_TTABLE ? (int)lua_objlen(L, -1) : 0;
            lua_settop(L, -2);
            return n;
        }
    }
}
