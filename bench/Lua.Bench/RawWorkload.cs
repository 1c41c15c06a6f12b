using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Lua.Native;
using static Lua.Native.LuaNative;

namespace Lua.Bench;

/// <summary>
/// The floor: LuaJIT through the layer's own raw imports and nothing else — functions by registry
/// reference, a bare C function for <c>add</c>, an <c>__index</c> that compares the key's interned
/// pointer, no error handler, no exception safety. Each instance keeps its own state (the key's
/// pointer belongs to its Lua state), found by the <c>__index</c> closure's upvalue, as a C module
/// finds its own; so two instances can run side by side (an A/A pair).
/// </summary>
public sealed unsafe class RawWorkload : IWorkload
{
    private static readonly Lock _gate = new();
    private static RawWorkload?[] _live = new RawWorkload?[8];
    private static int _used;

    private readonly Box[] _objects = [new Box()];
    private readonly byte* _valueKey;
    private readonly int _slot;
    private readonly nint _lua;
    private readonly int _noop;
    private readonly int _boolstr;
    private readonly int _bytes;
    private readonly int _addloop;
    private readonly int _readloop;

    public RawWorkload()
    {
        LuaLibrary.EnsureLoaded();
        _lua = luaL_newstate();
        luaL_openlibs(_lua);
        lua_pushcclosure(_lua, &AddEntry, 0);
        SetGlobal("add");

        lock (_gate)
        {
            if (_used == _live.Length)
            {
                Array.Resize(ref _live, _used * 2);
            }
            _slot = _used++;
            _live[_slot] = this;
        }
        *(int*)lua_newuserdata(_lua, 4) = 0;
        lua_createtable(_lua, 0, 1);
        lua_pushinteger(_lua, _slot);
        lua_pushcclosure(_lua, &IndexEntry, 1);
        SetField(-2, "__index");
        lua_setmetatable(_lua, -2);
        SetGlobal("obj");

        // The interned key "Value", kept alive in the registry so its pointer stays valid.
        LuaStack.PushString(_lua, "Value");
        _valueKey = lua_tolstring_str(_lua, -1, null);
        luaL_ref(_lua, LUA_REGISTRYINDEX);

        var code = Encoding.UTF8.GetBytes(Scripts.Common);
        if (!LuaStack.LoadBuffer(_lua, code, "bench") || lua_pcall(_lua, 0, 0, 0) != 0)
        {
            throw new InvalidOperationException(LuaStack.ToString(_lua, -1));
        }
        _noop = Ref("noop");
        _boolstr = Ref("boolstr");
        _bytes = Ref("bytes");
        _addloop = Ref("addloop");
        _readloop = Ref("readloop");
    }

    public void CallGlobal()
    {
        lua_rawgeti(_lua, LUA_REGISTRYINDEX, _noop);
        Check(lua_pcall(_lua, 0, 0, 0));
    }

    public void CallGlobal(bool flag, string text)
    {
        lua_rawgeti(_lua, LUA_REGISTRYINDEX, _boolstr);
        lua_pushboolean(_lua, flag ? 1 : 0);
        var buffer = stackalloc byte[text.Length * 3];
        var n = Encoding.UTF8.GetBytes(text, new Span<byte>(buffer, text.Length * 3));
        lua_pushlstring(_lua, buffer, (nuint)n);
        Check(lua_pcall(_lua, 2, 0, 0));
    }

    public void StaticAdd(int n)
    {
        lua_rawgeti(_lua, LUA_REGISTRYINDEX, _addloop);
        lua_pushnumber(_lua, n);
        Check(lua_pcall(_lua, 1, 0, 0));
    }

    public void PropertyRead(int n)
    {
        lua_rawgeti(_lua, LUA_REGISTRYINDEX, _readloop);
        lua_pushnumber(_lua, n);
        Check(lua_pcall(_lua, 1, 0, 0));
    }

    public void Bytes(byte[] data)
    {
        lua_rawgeti(_lua, LUA_REGISTRYINDEX, _bytes);
        fixed (byte* p = data)
        {
            lua_pushlstring(_lua, p, (nuint)data.Length);
        }
        Check(lua_pcall(_lua, 1, 0, 0));
    }

    public void Dispose()
    {
        lua_close(_lua);
        lock (_gate)
        {
            _live[_slot] = null;
        }
    }

    [UnmanagedCallersOnly]
    private static int AddEntry(nint L) => Add(L);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Add(nint L)
    {
        lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2));
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int IndexEntry(nint L) => Index(L);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Index(nint L)
    {
        var self = _live[(int)lua_tointeger(L, lua_upvalueindex(1))]!;
        if (lua_type(L, 2) == LUA_TSTRING && lua_tolstring_str(L, 2, null) == self._valueKey)
        {
            var handle = *(int*)lua_touserdata(L, 1);
            lua_pushnumber(L, self._objects[handle].Value);
            return 1;
        }
        return 0;
    }

    private void Check(int status)
    {
        if (status != 0)
        {
            var message = LuaStack.ToString(_lua, -1);
            lua_settop(_lua, 0);
            throw new InvalidOperationException(message);
        }
    }

    private void SetGlobal(string name)
    {
        LuaStack.RawSetField(_lua, LUA_GLOBALSINDEX, name);
    }

    private void SetField(int idx, string name) => LuaStack.RawSetField(_lua, idx, name);

    private int Ref(string global)
    {
        LuaStack.RawGetField(_lua, LUA_GLOBALSINDEX, global);
        return luaL_ref(_lua, LUA_REGISTRYINDEX);
    }
}
