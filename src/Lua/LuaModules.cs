using Engine.Platform;
using Lua.Native;
using static Lua.Native.LuaNative;

namespace Lua;

/// <summary>
/// Native Lua modules opened into a state's loaded-modules table (the registry's "_LOADED", which
/// is <c>package.loaded</c>), so that <c>require</c> finds them without any file lookup.
/// </summary>
public static unsafe class LuaModules
{
    /// <summary>Environment variable naming the Lua CJSON library file to load instead of searching for it.</summary>
    public const string CJsonPathVariable = "GAMESHELL_LUA_CJSON";

    /// <summary>Lua CJSON: the program's folder first, then Debian's lua-cjson for Lua 5.1 (Windows: the DLL search).</summary>
    public static readonly NativeLibraryName CJson = new(
        "Lua CJSON",
        ThisPlatform.Pick("cjson.so", "cjson.dll"),
        ThisPlatform.Pick<IReadOnlyList<string>>(
            [
                "/usr/lib/x86_64-linux-gnu/lua/5.1/cjson.so",
                "/usr/lib/aarch64-linux-gnu/lua/5.1/cjson.so",
                "/usr/local/lib/lua/5.1/cjson.so",
                "/usr/lib/lua/5.1/cjson.so",
            ],
            ["cjson.dll"]));

    /// <summary>
    /// The file of the Lua CJSON library, found and loaded (so a missing or damaged one is reported
    /// here, with every place looked). LuaJIT is loaded first: the module's Lua calls bind to it.
    /// </summary>
    public static string CJsonPath
    {
        get
        {
            var path = Environment.GetEnvironmentVariable(CJsonPathVariable);
            if (!string.IsNullOrEmpty(path))
            {
                return path;
            }
            LuaLibrary.EnsureLoaded();
            var handle = NativeLibraries.Load(CJson);
            var open = LuaLibrary.Symbol(handle, "luaopen_cjson");
            return (open == 0 ? null : ThisPlatform.Loader.FileOf(open)) ?? NativeLibraries.Locate(CJson);
        }
    }

    /// <summary>
    /// Calls the open function <paramref name="openSymbol"/> of the Lua C library at
    /// <paramref name="libraryPath"/> and stores the module table it returns in "_LOADED" under
    /// <paramref name="loadedName"/>.
    /// </summary>
    public static void Open(LuaState state, string loadedName, string libraryPath, string openSymbol)
    {
        ArgumentNullException.ThrowIfNull(state);
        var open = LuaLibrary.OpenModuleFunction(libraryPath, openSymbol);
        Open(state, loadedName, open);
    }

    /// <summary>Calls a module's open function and stores its result in "_LOADED" under <paramref name="loadedName"/>.</summary>
    public static void Open(LuaState state, string loadedName, delegate* unmanaged<nint, int> open)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(loadedName);
        var L = state.Handle;
        var top = lua_gettop(L);
        LuaStack.RawGetField(L, LUA_REGISTRYINDEX, "_LOADED");
        lua_rawgeti(L, LUA_REGISTRYINDEX, state.TracebackRef);
        lua_pushcclosure(L, open, 0);
        LuaStack.PushString(L, loadedName);
        if (lua_pcall(L, 1, 1, top + 2) != LUA_OK)
        {
            throw state.PopError(L, top);
        }
        if (lua_type(L, -1) == LUA_TNIL)
        {
            lua_settop(L, -2);
            lua_pushboolean(L, 1);
        }
        LuaStack.RawSetField(L, top + 1, loadedName);
        lua_settop(L, top);
    }

    /// <summary>Stores the value on top of the stack in "_LOADED" under <paramref name="loadedName"/>, popping it.</summary>
    public static void SetLoaded(LuaState state, nint L, string loadedName)
    {
        ArgumentNullException.ThrowIfNull(state);
        LuaStack.RawGetField(L, LUA_REGISTRYINDEX, "_LOADED");
        lua_insert(L, -2);
        LuaStack.RawSetField(L, -2, loadedName);
        lua_settop(L, -2);
    }
}
