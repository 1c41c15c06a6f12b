using System.Text;

namespace Lua.Tests.Jit;

/// <summary>Lua code that shows whether a state compiles, and code that fills the machine-code space.</summary>
internal static class HotCode
{
    /// <summary>Runs a fresh hot loop and returns the address of the machine code it was compiled to (0: it was not).</summary>
    public const string CompiledLoop = """
        local util = require('jit.util')
        local function hot(n) local s = 0 for i = 1, n do s = s + i % 7 end return s end
        local trace
        local function watch(what, tr, func) if what == 'stop' and func == hot then trace = trace or tr end end
        jit.attach(watch, 'trace')
        hot(1000)
        jit.attach(watch)
        if not jit.status() or not trace then return 0 end
        local _, address = util.tracemc(trace)
        return address
        """;

    /// <summary>
    /// Defines <c>Fill(n)</c>: compiles <paramref name="functions"/> generated functions, each a
    /// loop of <paramref name="terms"/> terms, running each <c>n</c> times through its loop.
    /// </summary>
    public static string Filler(int functions, int terms)
    {
        var sb = new StringBuilder("local F = {}\n");
        for (var k = 0; k < functions; k++)
        {
            sb.Append("F[").Append(k + 1).Append("] = function(t, n) local s = 0 for i = 1, n do ");
            for (var j = 0; j < terms; j++)
            {
                sb.Append("s = s + t[").Append(j % 8 + 1).Append("] * ").Append(k * 97 + j + 1).Append(" + i * ").Append(j + 2).Append(' ');
            }
            sb.Append("end return s end\n");
        }
        sb.Append("""
            local t = { 1, 2, 3, 4, 5, 6, 7, 8 }
            function Fill(n) local s = 0 for k = 1, #F do s = s + F[k](t, n) end return s end
            """);
        return sb.ToString();
    }

    /// <summary>The traces alive in a state: the address and machine-code size of each.</summary>
    public static List<(long Address, int Bytes)> Traces(LuaState state)
    {
        var text = state.Eval<string>("""
            local util = require('jit.util')
            local out = {}
            for tr = 1, 65535 do
              local mcode, address = util.tracemc(tr)
              if mcode then out[#out + 1] = string.format('%.0f:%d', address, #mcode) end
            end
            return table.concat(out, ' ')
            """)!;
        return [.. text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t => t.Split(':')).Select(p => (long.Parse(p[0]), int.Parse(p[1])))];
    }
}
