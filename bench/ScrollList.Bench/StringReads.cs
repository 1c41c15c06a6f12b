using System.Diagnostics;
using System.Globalization;
using System.Text;
using Lua;
using static Lua.Native.LuaNative;

namespace ScrollList.Bench;

/// <summary>
/// What reading a Lua string into C# costs, the layer's way beside decoding it afresh each time (as
/// it did before it kept short strings): the list's texts read again (found), and texts never read
/// before (each one new, the worst case for keeping them), in alternating rounds.
/// </summary>
internal static class StringReads
{
    public static void Run(int rounds)
    {
        using var state = new LuaState(new LuaFileReader());
        state.Start();
        var L = state.Handle;
        // A table of the ranking's 3,000 texts, and one of 200,000 texts never repeated.
        state.DoString("""
            known = {}
            local given = { '星', '月', '风', '云', '林', '海', '山', '雪' }
            for i = 1, 1000 do
              known[#known + 1] = tostring(i)
              known[#known + 1] = given[i % 8 + 1] .. given[(i * 7) % 8 + 1] .. '玩家' .. i
              known[#known + 1] = tostring(2000000 - i * 1337)
            end
            fresh = {}
            for i = 1, 200000 do fresh[i] = 'message ' .. i end
            """);
        var known = Table(state, "known");
        var fresh = Table(state, "fresh");
        Read(L, known, 3000, layer: true);
        var rows = new (string Name, int Table, int Count, bool Layer)[]
        {
            ("known texts, decoded each time", known, 3000, false),
            ("known texts, the layer", known, 3000, true),
            ("new texts, decoded each time", fresh, 200_000, false),
            ("new texts, the layer", fresh, 200_000, true),
        };
        var times = rows.Select(_ => new List<double>()).ToArray();
        var bytes = new long[rows.Length];
        var collections = new int[rows.Length, 3];
        for (var r = 0; r < rounds; r++)
        {
            for (var i = 0; i < rows.Length; i++)
            {
                var row = rows[i];
                var reads = row.Table == known ? 200_000 : row.Count;
                var g0 = GC.CollectionCount(0);
                var g1 = GC.CollectionCount(1);
                var g2 = GC.CollectionCount(2);
                var b0 = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                for (var done = 0; done < reads; done += row.Count)
                {
                    Read(L, row.Table, Math.Min(row.Count, reads - done), row.Layer);
                }
                var t1 = Stopwatch.GetTimestamp();
                times[i].Add(Stopwatch.GetElapsedTime(t0, t1).TotalNanoseconds / reads);
                bytes[i] = (GC.GetAllocatedBytesForCurrentThread() - b0) / reads;
                collections[i, 0] += GC.CollectionCount(0) - g0;
                collections[i, 1] += GC.CollectionCount(1) - g1;
                collections[i, 2] += GC.CollectionCount(2) - g2;
            }
        }
        Console.WriteLine("| Lua string read into C# | ns/read (median) | min | max | vs decoded each time | bytes/read | collections gen0/1/2 |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        for (var i = 0; i < rows.Length; i++)
        {
            var sorted = times[i].Order().ToList();
            var baseline = times[i - i % 2].Order().ElementAt(sorted.Count / 2);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {rows[i].Name} | {sorted[sorted.Count / 2]:0.0} | {sorted[0]:0.0} | {sorted[^1]:0.0} | {sorted[sorted.Count / 2] / baseline:0.00}x | {bytes[i]} | {collections[i, 0]}/{collections[i, 1]}/{collections[i, 2]} |"));
        }
    }

    private static int Table(LuaState state, string name)
    {
        var L = state.Handle;
        LuaStack.RawGetField(L, LUA_GLOBALSINDEX, name);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private static int _sink;

    private static void Read(nint L, int table, int count, bool layer)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, table);
        for (var i = 1; i <= count; i++)
        {
            lua_rawgeti(L, -1, i);
            var s = layer ? LuaStack.ToString(L, -1)! : Encoding.UTF8.GetString(LuaStack.ToSpan(L, -1));
            _sink += s.Length;
            lua_settop(L, -2);
        }
        lua_settop(L, -2);
    }
}
