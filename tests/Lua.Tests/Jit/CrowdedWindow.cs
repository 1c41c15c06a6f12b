using Lua.Native;

namespace Lua.Tests.Jit;

/// <summary>
/// Takes every free gap within 2 GB of LuaJIT's code, as a big game's threads and allocations
/// would in time; gives them back on dispose.
/// </summary>
internal sealed class CrowdedWindow : IDisposable
{
    private readonly List<(long Start, long End)> _held = [];

    public CrowdedWindow()
    {
        var (lo, hi) = LuaJitCode();
        var from = hi - (2L << 30);
        var to = lo + (2L << 30);
        var room = AddressSpace.StackRoom();
        foreach (var (start, end) in AddressSpace.Gaps(AddressSpace.Read(), room < 0 ? -1 : room))
        {
            var a = Math.Max(start, from);
            var b = Math.Min(end, to);
            if (b > a && AddressSpace.TryReserveAt(a, b - a))
            {
                _held.Add((a, b));
            }
        }
    }

    /// <summary>The mappings of LuaJIT's library, from the process's memory map.</summary>
    public static (long Start, long End) LuaJitCode()
    {
        LuaLibrary.EnsureLoaded();
        var code = (long)LuaLibrary.Symbol("lua_pcall");
        var maps = AddressSpace.Read();
        var path = maps.First(m => m.Start <= code && code < m.End).Path;
        var mine = maps.Where(m => m.Path == path).ToList();
        return (mine.Min(m => m.Start), mine.Max(m => m.End));
    }

    public void Dispose()
    {
        foreach (var (start, end) in _held)
        {
            AddressSpace.Release(start, end - start);
        }
        _held.Clear();
    }
}
