using System.Runtime.CompilerServices;
using static Lua.Native.LuaNative;

namespace Lua.Native;

/// <summary>
/// Where LuaJIT keeps a thread's <c>base</c> and <c>top</c> pointers inside its <c>lua_State</c>, so
/// that the entry of every exported method can compare the argument count with the one it expects
/// without a P/Invoke (<c>lua_gettop</c> is <c>top - base</c> in 8-byte slots). Found once by
/// trying the two layouts LuaJIT 2.1 has on x86-64 (with 64-bit or 32-bit object references)
/// against <c>lua_gettop</c>; where neither holds, <see cref="Known"/> stays false and callers ask
/// LuaJIT.
/// </summary>
internal static unsafe class StackLayout
{
    private static int _base = -1;
    private static int _top = -1;
    private static int _probed;

    /// <summary>True once a probe found the layout.</summary>
    public static bool Known => _base >= 0;

    /// <summary><c>lua_gettop</c> read from the thread itself; only while <see cref="Known"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Top(nint L) => (int)((*(long*)(L + _top) - *(long*)(L + _base)) >> 3);

    /// <summary>Finds the layout on a live thread (once per process); leaves its stack as it was.</summary>
    public static void Probe(nint L)
    {
        if (Interlocked.Exchange(ref _probed, 1) != 0)
        {
            return;
        }
        var top = lua_gettop(L);
        foreach (var (b, t) in new[] { (32, 40), (16, 24) })
        {
            var holds = true;
            for (var n = 0; n < 3 && holds; n++)
            {
                var have = lua_gettop(L);
                holds = (*(long*)(L + t) - *(long*)(L + b)) >> 3 == have;
                lua_pushnil(L);
            }
            lua_settop(L, top);
            if (holds)
            {
                _top = t;
                _base = b;
                return;
            }
        }
    }
}
