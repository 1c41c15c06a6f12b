using Engine.Faults;
using Lua;
using Lua.Native;

namespace Desktop;

/// <summary>
/// The native libraries the game needs besides the window's (LuaJIT, Lua CJSON, Chipmunk2D), loaded
/// at start: one missing or damaged stops the program at once, named with where it was looked for,
/// instead of after the update, when the scripts start, as an error the scripts' start cannot mend.
/// </summary>
internal static unsafe class NativeLibraries
{
    /// <summary>Loads them; throws the loader's <see cref="DllNotFoundException"/>, <see cref="BadImageFormatException"/> or <see cref="EntryPointNotFoundException"/>.</summary>
    public static void Load()
    {
        LuaLibrary.EnsureLoaded();
        // Opened and its entry looked up, not called: the scripts' state opens it when it is made.
        _ = LuaLibrary.OpenModuleFunction(LuaModules.CJsonPath, "luaopen_cjson");
        EngineLibraries.Load();
    }
}
