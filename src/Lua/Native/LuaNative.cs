using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lua.Native;

/// <summary>
/// The raw import layer of LuaJIT 2.1 (the Lua 5.1 C API): blittable signatures only, no
/// marshalling. Strings are <c>byte*</c> (UTF-8, NUL-terminated where the C API says so), a
/// <c>lua_State*</c> is an <see cref="nint"/>, a <c>lua_CFunction</c> a function pointer.
/// <para>
/// Imports marked <see cref="SuppressGCTransitionAttribute"/> are the ones that can neither run the
/// Lua collector (and with it a <c>__gc</c> finaliser that calls back into C#), nor call a
/// metamethod, nor raise a Lua error. Everything else keeps the normal transition.
/// </para>
/// The library is resolved by <see cref="LuaLibrary"/>, which loads it with global symbols.
/// </summary>
public static unsafe partial class LuaNative
{
    /// <summary>The import name that <see cref="LuaLibrary"/> resolves to the loaded LuaJIT.</summary>
    public const string Lib = "luajit";

    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCSTEP = 5;

    /// <summary>The pseudo-index of upvalue <paramref name="i"/> of the running C closure.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    // ---- state ----
    [LibraryImport(Lib)] public static partial nint luaL_newstate();
    [LibraryImport(Lib)] public static partial void lua_close(nint L);
    [LibraryImport(Lib)] public static partial void luaL_openlibs(nint L);
    [LibraryImport(Lib)] public static partial nint lua_newthread(nint L);
    [LibraryImport(Lib)] public static partial int lua_gc(nint L, int what, int data);
    [LibraryImport(Lib)] public static partial delegate* unmanaged<nint, int> lua_atpanic(nint L, delegate* unmanaged<nint, int> panicf);

    // ---- stack ----
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gettop(nint L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_settop(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushvalue(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_remove(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_insert(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_replace(nint L, int idx);
    [LibraryImport(Lib)] public static partial int lua_checkstack(nint L, int sz);
    [LibraryImport(Lib)] public static partial void lua_xmove(nint from, nint to, int n);

    // ---- access ----
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_type(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial byte* lua_typename(nint L, int tp);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_isnumber(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_isstring(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawequal(nint L, int idx1, int idx2);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double lua_tonumber(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial nint lua_tointeger(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double lua_tonumberx(nint L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_toboolean(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial nuint lua_objlen(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void* lua_touserdata(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial nint lua_tothread(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void* lua_topointer(nint L, int idx);

    /// <summary>
    /// Converts a number in place to a string, which allocates and may run the collector: use
    /// <see cref="lua_tolstring_str"/> when the value is known to be a string already.
    /// </summary>
    [LibraryImport(Lib)] public static partial byte* lua_tolstring(nint L, int idx, nuint* len);

    /// <summary><c>lua_tolstring</c> for a value whose type is known to be string (no conversion, no allocation).</summary>
    [LibraryImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    public static partial byte* lua_tolstring_str(nint L, int idx, nuint* len);

    // ---- push ----
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnil(nint L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnumber(nint L, double n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushinteger(nint L, nint n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushboolean(nint L, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushlightuserdata(nint L, void* p);
    [LibraryImport(Lib)] public static partial void lua_pushlstring(nint L, byte* s, nuint len);
    [LibraryImport(Lib)] public static partial void lua_pushstring(nint L, byte* s);
    [LibraryImport(Lib)] public static partial void lua_pushcclosure(nint L, delegate* unmanaged<nint, int> fn, int n);
    [LibraryImport(Lib)] public static partial int lua_pushthread(nint L);

    // ---- get ----
    [LibraryImport(Lib)] public static partial void lua_gettable(nint L, int idx);
    [LibraryImport(Lib)] public static partial void lua_getfield(nint L, int idx, byte* k);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rawget(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rawgeti(nint L, int idx, int n);
    [LibraryImport(Lib)] public static partial void lua_createtable(nint L, int narr, int nrec);
    [LibraryImport(Lib)] public static partial void* lua_newuserdata(nint L, nuint sz);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_getmetatable(nint L, int objindex);
    [LibraryImport(Lib)] public static partial void lua_getfenv(nint L, int idx);

    // ---- set ----
    [LibraryImport(Lib)] public static partial void lua_settable(nint L, int idx);
    [LibraryImport(Lib)] public static partial void lua_setfield(nint L, int idx, byte* k);
    [LibraryImport(Lib)] public static partial void lua_rawset(nint L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawseti(nint L, int idx, int n);
    [LibraryImport(Lib)] public static partial int lua_setmetatable(nint L, int objindex);
    [LibraryImport(Lib)] public static partial int lua_setfenv(nint L, int idx);

    /// <summary><c>lua_rawseti</c> for an index inside the table's array part, which writes the slot and allocates nothing.</summary>
    [LibraryImport(Lib, EntryPoint = "lua_rawseti"), SuppressGCTransition]
    public static partial void lua_rawseti_array(nint L, int idx, int n);

    /// <summary><c>lua_setmetatable</c> for a userdata or table only (not a type's shared metatable, whose change flushes the traces).</summary>
    [LibraryImport(Lib, EntryPoint = "lua_setmetatable"), SuppressGCTransition]
    public static partial int lua_setmetatable_obj(nint L, int objindex);

    // ---- calls and chunks ----
    [LibraryImport(Lib)] public static partial int lua_pcall(nint L, int nargs, int nresults, int errfunc);
    [LibraryImport(Lib)] public static partial int luaL_loadbuffer(nint L, byte* buff, nuint sz, byte* name);
    [LibraryImport(Lib)] public static partial int lua_resume(nint L, int narg);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_status(nint L);
    [LibraryImport(Lib)] public static partial int lua_next(nint L, int idx);
    [LibraryImport(Lib)] public static partial void lua_concat(nint L, int n);

    // ---- auxiliary library ----
    [LibraryImport(Lib)] public static partial int luaL_ref(nint L, int t);
    [LibraryImport(Lib)] public static partial void luaL_unref(nint L, int t, int r);
    [LibraryImport(Lib)] public static partial int luaL_newmetatable(nint L, byte* tname);
    [LibraryImport(Lib)] public static partial void luaL_traceback(nint L, nint L1, byte* msg, int level);
    [LibraryImport(Lib)] public static partial void luaL_where(nint L, int level);
}
