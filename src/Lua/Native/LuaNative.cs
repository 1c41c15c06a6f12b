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
public static unsafe class LuaNative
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
    [DllImport(Lib, ExactSpelling = true)] public static extern nint luaL_newstate();
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_close(nint L);
    [DllImport(Lib, ExactSpelling = true)] public static extern void luaL_openlibs(nint L);
    [DllImport(Lib, ExactSpelling = true)] public static extern nint lua_newthread(nint L);
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_gc(nint L, int what, int data);
    [DllImport(Lib, ExactSpelling = true)] public static extern delegate* unmanaged<nint, int> lua_atpanic(nint L, delegate* unmanaged<nint, int> panicf);

    // ---- stack ----
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_gettop(nint L);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_settop(nint L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushvalue(nint L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_remove(nint L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_insert(nint L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_replace(nint L, int idx);
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_checkstack(nint L, int sz);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_xmove(nint from, nint to, int n);

    // ---- access ----
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_type(nint L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern byte* lua_typename(nint L, int tp);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_isnumber(nint L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_isstring(nint L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_rawequal(nint L, int idx1, int idx2);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern double lua_tonumber(nint L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern nint lua_tointeger(nint L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern double lua_tonumberx(nint L, int idx, int* isnum);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_toboolean(nint L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern nuint lua_objlen(nint L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void* lua_touserdata(nint L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern nint lua_tothread(nint L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void* lua_topointer(nint L, int idx);

    /// <summary>
    /// Converts a number in place to a string, which allocates and may run the collector: use
    /// <see cref="lua_tolstring_str"/> when the value is known to be a string already.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern byte* lua_tolstring(nint L, int idx, nuint* len);

    /// <summary><c>lua_tolstring</c> for a value whose type is known to be string (no conversion, no allocation).</summary>
    [DllImport(Lib, EntryPoint = "lua_tolstring", ExactSpelling = true), SuppressGCTransition]
    public static extern byte* lua_tolstring_str(nint L, int idx, nuint* len);

    // ---- push ----
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushnil(nint L);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushnumber(nint L, double n);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushinteger(nint L, nint n);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushboolean(nint L, int b);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushlightuserdata(nint L, void* p);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_pushlstring(nint L, byte* s, nuint len);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_pushstring(nint L, byte* s);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_pushcclosure(nint L, delegate* unmanaged<nint, int> fn, int n);
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_pushthread(nint L);

    // ---- get ----
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_gettable(nint L, int idx);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_getfield(nint L, int idx, byte* k);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_rawget(nint L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern void lua_rawgeti(nint L, int idx, int n);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_createtable(nint L, int narr, int nrec);
    [DllImport(Lib, ExactSpelling = true)] public static extern void* lua_newuserdata(nint L, nuint sz);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_getmetatable(nint L, int objindex);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_getfenv(nint L, int idx);

    // ---- set ----
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_settable(nint L, int idx);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_setfield(nint L, int idx, byte* k);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_rawset(nint L, int idx);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_rawseti(nint L, int idx, int n);
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_setmetatable(nint L, int objindex);
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_setfenv(nint L, int idx);

    // ---- calls and chunks ----
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_pcall(nint L, int nargs, int nresults, int errfunc);
    [DllImport(Lib, ExactSpelling = true)] public static extern int luaL_loadbuffer(nint L, byte* buff, nuint sz, byte* name);
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_resume(nint L, int narg);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition] public static extern int lua_status(nint L);
    [DllImport(Lib, ExactSpelling = true)] public static extern int lua_next(nint L, int idx);
    [DllImport(Lib, ExactSpelling = true)] public static extern void lua_concat(nint L, int n);

    // ---- auxiliary library ----
    [DllImport(Lib, ExactSpelling = true)] public static extern int luaL_ref(nint L, int t);
    [DllImport(Lib, ExactSpelling = true)] public static extern void luaL_unref(nint L, int t, int r);
    [DllImport(Lib, ExactSpelling = true)] public static extern int luaL_newmetatable(nint L, byte* tname);
    [DllImport(Lib, ExactSpelling = true)] public static extern void luaL_traceback(nint L, nint L1, byte* msg, int level);
    [DllImport(Lib, ExactSpelling = true)] public static extern void luaL_where(nint L, int level);
}
