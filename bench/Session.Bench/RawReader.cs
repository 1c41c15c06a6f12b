using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lua;
using Lua.Native;
using Shell.Net;
using static Lua.Native.LuaNative;

namespace Session.Bench;

/// <summary>
/// The floor of the script row: the same Lua loop over the same session, in a state of raw LuaJIT
/// calls with no binding. <c>fetch()</c> runs Update and GetProtocols and gives the list as a
/// userdata; the list's and each record's <c>__index</c> are bare C functions comparing interned
/// keys; each record is a new userdata with a <c>__gc</c> that frees its slot. Nothing finds a
/// record's userdata again (pushing one record twice gives two), so this is below what any
/// binding that keeps an object's identity can reach. The state holds as much live data as the
/// script's state (small tables standing in for its classes): the collector's work per message
/// grows with the live heap, so a near-empty state would not be the same Lua work.
/// </summary>
internal sealed unsafe class RawReader : IDisposable
{
    private static readonly List<object?> _objects = [null];
    private static readonly Stack<int> _free = new();
    private static GameSession? _session;
    private static byte* _countKey;
    private static byte* _dataKey;
    private static int _listMeta;
    private static int _recordMeta;

    private readonly nint _lua;
    private readonly int _drain;

    public RawReader(GameSession session, long liveBytes)
    {
        _session = session;
        LuaLibrary.EnsureLoaded();
        var L = _lua = luaL_newstate();
        luaL_openlibs(L);
        _listMeta = Metatable(L, &ListIndexEntry);
        _recordMeta = Metatable(L, &RecordIndexEntry);
        _countKey = Intern(L, "Count");
        _dataKey = Intern(L, "Data");
        lua_pushcclosure(L, &FetchEntry, 0);
        LuaStack.RawSetField(L, LUA_GLOBALSINDEX, "fetch");
        var code = System.Text.Encoding.UTF8.GetBytes("""
            function drain()
              local list = fetch()
              local n = list.Count
              local bytes = 0
              for i = 0, n - 1 do
                bytes = bytes + #list[i].Data
              end
              return n
            end
            function fill(target)
              ballast = {}
              collectgarbage()
              local n = 0
              while collectgarbage('count') * 1024 < target do
                for _ = 1, 100 do n = n + 1 ballast[n] = { n } end
              end
              collectgarbage()
            end
            """);
        if (!LuaStack.LoadBuffer(L, code, "raw") || lua_pcall(L, 0, 0, 0) != LUA_OK)
        {
            throw new InvalidOperationException(LuaStack.ToString(L, -1));
        }
        LuaStack.RawGetField(L, LUA_GLOBALSINDEX, "fill");
        lua_pushnumber(L, liveBytes);
        if (lua_pcall(L, 1, 0, 0) != LUA_OK)
        {
            throw new InvalidOperationException(LuaStack.ToString(L, -1));
        }
        LuaStack.RawGetField(L, LUA_GLOBALSINDEX, "drain");
        _drain = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Bytes in use by this state's Lua heap.</summary>
    public long MemoryInUse => lua_gc(_lua, LUA_GCCOUNT, 0) * 1024L + lua_gc(_lua, LUA_GCCOUNTB, 0);

    /// <summary>A full collection of this state's Lua heap.</summary>
    public void Collect() => lua_gc(_lua, LUA_GCCOLLECT, 0);

    /// <summary>One call of <c>drain()</c>: the messages it read.</summary>
    public int Drain()
    {
        lua_rawgeti(_lua, LUA_REGISTRYINDEX, _drain);
        if (lua_pcall(_lua, 0, 1, 0) != LUA_OK)
        {
            throw new InvalidOperationException(LuaStack.ToString(_lua, -1));
        }
        var n = (int)lua_tointeger(_lua, -1);
        lua_settop(_lua, -2);
        return n;
    }

    public void Dispose()
    {
        lua_close(_lua);
        _objects.Clear();
        _objects.Add(null);
        _free.Clear();
        _session = null;
    }

    private static byte* Intern(nint L, string key)
    {
        LuaStack.PushString(L, key);
        var p = lua_tolstring_str(L, -1, null);
        luaL_ref(L, LUA_REGISTRYINDEX);
        return p;
    }

    private static int Metatable(nint L, delegate* unmanaged<nint, int> index)
    {
        lua_createtable(L, 0, 2);
        lua_pushcclosure(L, &CollectEntry, 0);
        LuaStack.RawSetField(L, -2, "__gc");
        lua_pushcclosure(L, index, 0);
        LuaStack.RawSetField(L, -2, "__index");
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private static void NewUserdata(nint L, object obj, int metatable)
    {
        int handle;
        if (_free.Count > 0)
        {
            handle = _free.Pop();
            _objects[handle] = obj;
        }
        else
        {
            handle = _objects.Count;
            _objects.Add(obj);
        }
        *(int*)lua_newuserdata(L, 4) = handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, metatable);
        lua_setmetatable(L, -2);
    }

    [UnmanagedCallersOnly]
    private static int FetchEntry(nint L) => Fetch(L);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Fetch(nint L)
    {
        _session!.Update();
        NewUserdata(L, _session.GetProtocols(), _listMeta);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int CollectEntry(nint L) => Collect(L);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Collect(nint L)
    {
        var handle = *(int*)lua_touserdata(L, 1);
        _objects[handle] = null;
        _free.Push(handle);
        return 0;
    }

    [UnmanagedCallersOnly]
    private static int ListIndexEntry(nint L) => ListIndex(L);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int ListIndex(nint L)
    {
        var list = (List<LuaProtocol>)_objects[*(int*)lua_touserdata(L, 1)]!;
        if (lua_type(L, 2) == LUA_TNUMBER)
        {
            NewUserdata(L, list[(int)lua_tonumber(L, 2)], _recordMeta);
            return 1;
        }
        if (lua_type(L, 2) == LUA_TSTRING && lua_tolstring_str(L, 2, null) == _countKey)
        {
            lua_pushnumber(L, list.Count);
            return 1;
        }
        return 0;
    }

    [UnmanagedCallersOnly]
    private static int RecordIndexEntry(nint L) => RecordIndex(L);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RecordIndex(nint L)
    {
        var record = (LuaProtocol)_objects[*(int*)lua_touserdata(L, 1)]!;
        if (lua_type(L, 2) == LUA_TSTRING && lua_tolstring_str(L, 2, null) == _dataKey)
        {
            LuaStack.PushBytes(L, record.Data);
            return 1;
        }
        return 0;
    }
}
