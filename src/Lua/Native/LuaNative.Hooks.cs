using System.Runtime.InteropServices;

namespace Lua.Native;

/// <summary>Debug hooks and LuaJIT's sampling profiler, which the script guard stands on.</summary>
public static unsafe partial class LuaNative
{
    public const int LUA_MASKCALL = 1;
    public const int LUA_MASKRET = 2;
    public const int LUA_MASKLINE = 4;
    public const int LUA_MASKCOUNT = 8;

    // Hooks are global to a LuaJIT state; lua_sethook may even be called from inside the profiler's callback.
    [LibraryImport(Lib)] public static partial int lua_sethook(nint L, nint func, int mask, int count);
    [LibraryImport(Lib)] public static partial nint lua_gethook(nint L);
    [LibraryImport(Lib)] public static partial int lua_gethookmask(nint L);
    [LibraryImport(Lib)] public static partial int lua_gethookcount(nint L);

    /// <summary>
    /// Starts the process's one profiler timer for the state of <paramref name="L"/> ("l": compiled
    /// code checks for a sample at each new source line; "i50": every 50 ms of CPU time). The
    /// callback runs on the state's thread at a safe point: (data, L of the running thread, samples, vmstate).
    /// </summary>
    [LibraryImport(Lib)] public static partial void luaJIT_profile_start(nint L, byte* mode, delegate* unmanaged<nint, nint, int, int, void> cb, nint data);
    [LibraryImport(Lib)] public static partial void luaJIT_profile_stop(nint L);
}
