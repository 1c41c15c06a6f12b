using System.Diagnostics;
using DevServer.Game.Proto;
using Google.Protobuf;
using Lua;
using Lua.Tests.Protobuf.Fixtures;
using Pb.Bench.Proto;

namespace Pb.Bench;

/// <summary>
/// pb.encode / pb.decode from a Lua loop, beside Google.Protobuf's own C# parse and serialize of the same bytes
/// and the floor: a Lua loop calling a C function that parses with Google.Protobuf and builds the same Lua table
/// by hand (<see cref="FloorTables"/>). The messages: the sample's (content/Proto/game.proto, compiled with protoc
/// as the packer does), the codec tests' Player, and 1,000-element repeated fields. All rows of a message run in
/// one process, warmed up, in rotating order each round; medians.
/// Run: dotnet run -c Release --project bench/Pb.Bench [-- rounds]
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0]) : 11;
        var root = RepositoryRoot();
        using var state = new LuaState(new LuaFileReader { Mode = LuaFileMode.CodeMap });
        LuaPb.Open(state);
        state.SetGlobal("game_schema", Protoc.Compile(Path.Combine(root, "content/Proto"), "game.proto"));
        state.SetGlobal("test_schema", Protoc.Compile(Path.Combine(root, "tests/Lua.Tests/Protobuf/Fixtures"), "pb_game.proto"));
        state.SetGlobal("bench_schema", Protoc.Compile(Path.Combine(root, "bench/Pb.Bench/Proto"), "pb_bench.proto"));
        state.DoString("""
            pb = require 'pb'
            assert(pb.load(game_schema)); assert(pb.load(test_schema)); assert(pb.load(bench_schema))
            local function same(a, b, path)
              if type(a) ~= 'table' or type(b) ~= 'table' then
                if a ~= b then error(path .. ': ' .. tostring(a) .. ' vs ' .. tostring(b)) end
                return
              end
              for k, v in pairs(a) do same(v, b[k], path .. '.' .. tostring(k)) end
              for k in pairs(b) do if a[k] == nil then error(path .. '.' .. tostring(k) .. ' missing') end end
            end
            check_same = same
            """);

        Console.WriteLine($"pb.encode / pb.decode beside Google.Protobuf, ns per message (median of {rounds} rounds); ratios to the floor row");
        Console.WriteLine();
        foreach (var (type, message) in Messages())
        {
            Measure(state, type, message, rounds);
        }
    }

    private static IEnumerable<(string Type, IMessage Message)> Messages()
    {
        var login = new LoginResp { Message = "welcome back", Uid = "u-1001", Name = "Ilse", ServerTime = 1_735_689_600_123 };
        yield return ("game.Envelope", new Envelope { Id = 2, Seq = 17, Body = login.ToByteString() });
        yield return ("game.LoginResp", login);
        yield return ("game.ChatNotify", new ChatNotify { Uid = "u-1001", Name = "Ilse", Text = "hello, world — 你好", Time = 1_735_689_600_123 });
        yield return ("game.TimeResp", new TimeResp { ServerTime = 1_735_689_600_123, ClientTime = 1_735_689_600_001 });
        yield return ("pbgame.Player", SamplePlayer());
        var roster = new Roster();
        for (var i = 0; i < 1000; i++)
        {
            roster.Members.Add(new Member { Id = i + 1, Name = "member" + i, Level = i % 60, Score = 1_000_000L * i });
        }
        yield return ("pbbench.Roster", roster);
        var series = new Series();
        for (var i = 0; i < 1000; i++)
        {
            series.Values.Add(i * 37 - 5000);
        }
        yield return ("pbbench.Series", series);
    }

    private static Player SamplePlayer()
    {
        var item = new Item { Id = 7, Name = "sword", Blob = ByteString.CopyFrom(1, 2, 3) };
        var p = new Player
        {
            Id = 150, Big = -3_000_000_000, U32 = 4_000_000_000, U64 = 9_000_000_000, S32 = -12, S64 = -9_000_000_000, F32 = 77,
            F64 = 88, Sf32 = -5, Sf64 = -6, Ratio = 0.5f, Score = 1234.5, Alive = true, Name = "Ilse", Token = ByteString.CopyFromUtf8("tok"),
            Color = Color.Green, Main = item, Say = "hi", Maybe = 5, Stamp = new Stamp { Seconds = 1_735_689_600, Zone = "UTC" },
            Friend = new Player { Id = 2, Name = "friend" }, Far = 9,
        };
        p.Bag.Add([item, new Item { Id = 8, Name = "shield" }, new Item { Id = 9, Name = "bow" }]);
        p.Levels.Add([1, 2, 3, 4, 5]);
        p.Deltas.Add([-1, 2, -3]);
        p.History.Add([Color.Red, Color.Green]);
        p.Tags.Add(["a", "bb"]);
        p.Samples.Add([0.25, 0.5, 0.75]);
        p.Counts.Add("gold", 10);
        p.Counts.Add("gems", 3);
        p.Items.Add(5, item);
        p.Items.Add(6, new Item { Id = 6 });
        p.Flags.Add(true, ByteString.CopyFromUtf8("on"));
        return p;
    }

    private static void Measure(LuaState state, string type, IMessage message, int rounds)
    {
        var bytes = message.ToByteArray();
        var parser = message.Descriptor.Parser;
        state.SetGlobal("data", bytes);
        FloorTables.Register(state.Handle, type, "floor");
        state.DoString($"""
            local T = '{type}'
            check_same(pb.decode(T, data), floor(data), T)
            -- (maps may come out in another order, so compare what the bytes decode to)
            check_same(pb.decode(T, pb.encode(T, pb.decode(T, data))), floor(data), T .. ' encoded again')
            """);
        var decode = Loop(state, $"local d, T, s = pb.decode, '{type}', data; for i = 1, n do d(T, s) end");
        var decodeNoDefaults = Loop(state, $"local d, T, s = pb.decode, '{type}', data; pb.option 'no_default_values'; for i = 1, n do d(T, s) end; pb.option 'auto_default_values'");
        var floor = Loop(state, "local f, s = floor, data; for i = 1, n do f(s) end");
        var encode = Loop(state, $"local e, T, t = pb.encode, '{type}', pb.decode('{type}', data); for i = 1, n do e(T, t) end");
        Action<int> parse = n =>
        {
            for (var i = 0; i < n; i++)
            {
                _ = parser.ParseFrom(bytes);
            }
        };
        Action<int> serialize = n =>
        {
            for (var i = 0; i < n; i++)
            {
                _ = message.ToByteArray();
            }
        };

        string[] names =
        [
            "floor: Google.Protobuf parse + Lua table",
            "pb.decode",
            "pb.decode, no_default_values",
            "Google.Protobuf parse (C# object only)",
            "pb.encode (of the decoded table)",
            "Google.Protobuf serialize (C# object)",
        ];
        var ns = Timing.Rounds(rounds, floor, decode, decodeNoDefaults, parse, encode, serialize);
        var floorNs = ns[0];
        Console.WriteLine($"{type} ({bytes.Length} bytes)");
        Console.WriteLine($"| {"row",-42} | {"ns",10} | {"× floor",8} |");
        Console.WriteLine($"|{new string('-', 44)}|{new string('-', 12)}|{new string('-', 10)}|");
        for (var i = 0; i < names.Length; i++)
        {
            Console.WriteLine($"| {names[i],-42} | {ns[i],10:F0} | {ns[i] / floorNs,8:F2} |");
        }
        Console.WriteLine();
    }

    /// <summary>A Lua function of n running <paramref name="body"/>, called from C# once per batch.</summary>
    private static Action<int> Loop(LuaState state, string body)
    {
        var function = state.Eval<LuaFunction>("return function(n) " + body + " end")!;
        return n => function.Call(n);
    }

    private static string RepositoryRoot()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "GameShell.slnx")))
        {
            dir = Path.GetDirectoryName(dir) ?? throw new InvalidOperationException("run from inside the repository");
        }
        return dir;
    }
}

/// <summary>Batches sized to about 20 ms, warm-up until the times hold still, then rounds in rotating order.</summary>
internal static class Timing
{
    public static double[] Rounds(int rounds, params Action<int>[] ops)
    {
        var batch = ops.Select(Calibrate).ToArray();
        for (var pass = 0; pass < 5; pass++)
        {
            for (var i = 0; i < ops.Length; i++)
            {
                Time(ops[i], batch[i]);
            }
        }
        var ns = ops.Select(_ => new List<double>()).ToArray();
        for (var r = 0; r < rounds; r++)
        {
            for (var k = 0; k < ops.Length; k++)
            {
                var i = (k + r) % ops.Length;
                ns[i].Add(Time(ops[i], batch[i]));
            }
        }
        return [.. ns.Select(list => list.Order().ElementAt(list.Count / 2))];
    }

    private static int Calibrate(Action<int> op)
    {
        var n = 1;
        while (true)
        {
            var sw = Stopwatch.StartNew();
            op(n);
            if (sw.Elapsed.TotalMilliseconds >= 20 || n >= 1 << 24)
            {
                return n;
            }
            n *= 2;
        }
    }

    private static double Time(Action<int> op, int n)
    {
        var sw = Stopwatch.StartNew();
        op(n);
        return sw.Elapsed.TotalNanoseconds / n;
    }
}
