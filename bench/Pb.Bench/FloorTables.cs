using System.Runtime.InteropServices;
using System.Text;
using DevServer.Game.Proto;
using Google.Protobuf;
using Lua.Native;
using Lua.Tests.Protobuf.Fixtures;
using Pb.Bench.Proto;
using static Lua.Native.LuaNative;

namespace Pb.Bench;

/// <summary>
/// The floor: a C function for Lua that parses with Google.Protobuf's generated classes and builds the table
/// pb.decode gives for the same bytes under its default options (proto3 zeros filled in, enums as names, a
/// oneof's member named under the oneof, 64-bit integers as numbers while a double holds them), by hand,
/// with nothing generic in between.
/// </summary>
public static unsafe class FloorTables
{
    private delegate void Builder(nint L, ReadOnlySpan<byte> data);

    private static readonly Builder[] Builders =
    [
        (L, d) => Push(L, Envelope.Parser.ParseFrom(d)),
        (L, d) => Push(L, LoginResp.Parser.ParseFrom(d)),
        (L, d) => Push(L, ChatNotify.Parser.ParseFrom(d)),
        (L, d) => Push(L, TimeResp.Parser.ParseFrom(d)),
        (L, d) => Push(L, Player.Parser.ParseFrom(d)),
        (L, d) => Push(L, Roster.Parser.ParseFrom(d)),
        (L, d) => Push(L, Series.Parser.ParseFrom(d)),
    ];

    private static readonly Dictionary<string, int> Index = new()
    {
        ["game.Envelope"] = 0,
        ["game.LoginResp"] = 1,
        ["game.ChatNotify"] = 2,
        ["game.TimeResp"] = 3,
        ["pbgame.Player"] = 4,
        ["pbbench.Roster"] = 5,
        ["pbbench.Series"] = 6,
    };

    private static readonly byte[][] ColorNames = [Utf8("COLOR_NONE"), Utf8("RED"), Utf8("GREEN")];
    private static readonly byte[] Scratch = new byte[4096];

    /// <summary>Sets the global <paramref name="global"/> to the floor function of one message type.</summary>
    public static void Register(nint L, string typeName, string global)
    {
        lua_pushinteger(L, Index[typeName]);
        lua_pushcclosure(L, &Floor, 1);
        var name = Key(global);
        lua_setfield(L, LUA_GLOBALSINDEX, name);
    }

    [UnmanagedCallersOnly]
    private static int Floor(nint L)
    {
        var which = (int)lua_tointeger(L, lua_upvalueindex(1));
        nuint length;
        var data = lua_tolstring(L, 1, &length);
        Builders[which](L, new ReadOnlySpan<byte>(data, (int)length));
        return 1;
    }

    private static void Push(nint L, Envelope m)
    {
        lua_createtable(L, 0, 3);
        Num(L, K.id, m.Id);
        Num(L, K.seq, m.Seq);
        Bytes(L, K.body, m.Body);
    }

    private static void Push(nint L, LoginResp m)
    {
        lua_createtable(L, 0, 5);
        Num(L, K.code, m.Code);
        Str(L, K.message, m.Message);
        Str(L, K.uid, m.Uid);
        Str(L, K.name, m.Name);
        Int64(L, K.server_time, m.ServerTime);
    }

    private static void Push(nint L, ChatNotify m)
    {
        lua_createtable(L, 0, 4);
        Str(L, K.uid, m.Uid);
        Str(L, K.name, m.Name);
        Str(L, K.text, m.Text);
        Int64(L, K.time, m.Time);
    }

    private static void Push(nint L, TimeResp m)
    {
        lua_createtable(L, 0, 2);
        Int64(L, K.server_time, m.ServerTime);
        Int64(L, K.client_time, m.ClientTime);
    }

    private static void Push(nint L, Item m)
    {
        lua_createtable(L, 0, 3);
        Num(L, K.id, m.Id);
        Str(L, K.name, m.Name);
        Bytes(L, K.blob, m.Blob);
    }

    private static void Push(nint L, Player m)
    {
        lua_createtable(L, 0, 34);
        Num(L, K.id, m.Id);
        Int64(L, K.big, m.Big);
        Num(L, K.u32, m.U32);
        UInt64(L, K.u64, m.U64);
        Num(L, K.s32, m.S32);
        Int64(L, K.s64, m.S64);
        Num(L, K.f32, m.F32);
        UInt64(L, K.f64, m.F64);
        Num(L, K.sf32, m.Sf32);
        Int64(L, K.sf64, m.Sf64);
        Num(L, K.ratio, m.Ratio);
        Num(L, K.score, m.Score);
        lua_pushboolean(L, m.Alive ? 1 : 0);
        lua_setfield(L, -2, K.alive);
        Str(L, K.name, m.Name);
        Bytes(L, K.token, m.Token);
        Enum(L, K.color, (int)m.Color);
        if (m.Main is { } main)
        {
            Push(L, main);
            lua_setfield(L, -2, K.main);
        }

        lua_createtable(L, m.Bag.Count, 0);
        for (var i = 0; i < m.Bag.Count; i++)
        {
            Push(L, m.Bag[i]);
            lua_rawseti(L, -2, i + 1);
        }

        lua_setfield(L, -2, K.bag);
        lua_createtable(L, m.Levels.Count, 0);
        for (var i = 0; i < m.Levels.Count; i++)
        {
            lua_pushnumber(L, m.Levels[i]);
            lua_rawseti(L, -2, i + 1);
        }

        lua_setfield(L, -2, K.levels);
        lua_createtable(L, m.Deltas.Count, 0);
        for (var i = 0; i < m.Deltas.Count; i++)
        {
            lua_pushnumber(L, m.Deltas[i]);
            lua_rawseti(L, -2, i + 1);
        }

        lua_setfield(L, -2, K.deltas);
        lua_createtable(L, m.History.Count, 0);
        for (var i = 0; i < m.History.Count; i++)
        {
            PushEnum(L, (int)m.History[i]);
            lua_rawseti(L, -2, i + 1);
        }

        lua_setfield(L, -2, K.history);
        lua_createtable(L, m.Tags.Count, 0);
        for (var i = 0; i < m.Tags.Count; i++)
        {
            PushStr(L, m.Tags[i]);
            lua_rawseti(L, -2, i + 1);
        }

        lua_setfield(L, -2, K.tags);
        lua_createtable(L, m.Samples.Count, 0);
        for (var i = 0; i < m.Samples.Count; i++)
        {
            lua_pushnumber(L, m.Samples[i]);
            lua_rawseti(L, -2, i + 1);
        }

        lua_setfield(L, -2, K.samples);
        lua_createtable(L, 0, m.Counts.Count);
        foreach (var (key, value) in m.Counts)
        {
            PushStr(L, key);
            lua_pushnumber(L, value);
            lua_rawset(L, -3);
        }

        lua_setfield(L, -2, K.counts);
        lua_createtable(L, 0, m.Items.Count);
        foreach (var (key, value) in m.Items)
        {
            lua_pushnumber(L, key);
            Push(L, value);
            lua_rawset(L, -3);
        }

        lua_setfield(L, -2, K.items);
        lua_createtable(L, 0, m.Flags.Count);
        foreach (var (key, value) in m.Flags)
        {
            lua_pushboolean(L, key ? 1 : 0);
            PushBytes(L, value);
            lua_rawset(L, -3);
        }

        lua_setfield(L, -2, K.flags);
        switch (m.ActionCase)
        {
            case Player.ActionOneofCase.Say:
                Str(L, K.say, m.Say);
                Str(L, K.action, "say");
                break;
            case Player.ActionOneofCase.Give:
                Push(L, m.Give);
                lua_setfield(L, -2, K.give);
                Str(L, K.action, "give");
                break;
        }

        if (m.HasMaybe)
        {
            Num(L, K.maybe, m.Maybe);
        }

        if (m.Stamp is { } stamp)
        {
            lua_createtable(L, 0, 2);
            Int64(L, K.seconds, stamp.Seconds);
            Str(L, K.zone, stamp.Zone);
            lua_setfield(L, -2, K.stamp);
        }

        if (m.Friend is { } friend)
        {
            Push(L, friend);
            lua_setfield(L, -2, K.friend);
        }

        Num(L, K.far, m.Far);
    }

    private static void Push(nint L, Roster m)
    {
        lua_createtable(L, 0, 1);
        lua_createtable(L, m.Members.Count, 0);
        for (var i = 0; i < m.Members.Count; i++)
        {
            var member = m.Members[i];
            lua_createtable(L, 0, 4);
            Num(L, K.id, member.Id);
            Str(L, K.name, member.Name);
            Num(L, K.level, member.Level);
            Int64(L, K.score, member.Score);
            lua_rawseti(L, -2, i + 1);
        }

        lua_setfield(L, -2, K.members);
    }

    private static void Push(nint L, Series m)
    {
        lua_createtable(L, 0, 1);
        lua_createtable(L, m.Values.Count, 0);
        for (var i = 0; i < m.Values.Count; i++)
        {
            lua_pushnumber(L, m.Values[i]);
            lua_rawseti(L, -2, i + 1);
        }

        lua_setfield(L, -2, K.values);
    }

    private static void Num(nint L, byte* key, double value)
    {
        lua_pushnumber(L, value);
        lua_setfield(L, -2, key);
    }

    private static void Int64(nint L, byte* key, long value)
    {
        if (Math.Abs(value) <= 1L << 53)
        {
            lua_pushnumber(L, value);
        }
        else
        {
            PushStr(L, "#" + value);
        }

        lua_setfield(L, -2, key);
    }

    private static void UInt64(nint L, byte* key, ulong value)
    {
        if (value <= 1UL << 53)
        {
            lua_pushnumber(L, value);
        }
        else
        {
            PushStr(L, "#" + value);
        }

        lua_setfield(L, -2, key);
    }

    private static void Str(nint L, byte* key, string value)
    {
        PushStr(L, value);
        lua_setfield(L, -2, key);
    }

    private static void Bytes(nint L, byte* key, ByteString value)
    {
        PushBytes(L, value);
        lua_setfield(L, -2, key);
    }

    private static void Enum(nint L, byte* key, int value)
    {
        PushEnum(L, value);
        lua_setfield(L, -2, key);
    }

    private static void PushEnum(nint L, int value)
    {
        if ((uint)value < (uint)ColorNames.Length)
        {
            fixed (byte* p = ColorNames[value])
            {
                lua_pushlstring(L, p, (nuint)ColorNames[value].Length);
            }
        }
        else
        {
            lua_pushnumber(L, value);
        }
    }

    private static void PushStr(nint L, string value)
    {
        var buffer = value.Length * 3 <= Scratch.Length ? Scratch : new byte[Encoding.UTF8.GetMaxByteCount(value.Length)];
        var n = Encoding.UTF8.GetBytes(value, buffer);
        fixed (byte* p = buffer)
        {
            lua_pushlstring(L, p, (nuint)n);
        }
    }

    private static void PushBytes(nint L, ByteString value)
    {
        fixed (byte* p = value.Span)
        {
            lua_pushlstring(L, p, (nuint)value.Length);
        }
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    private static byte* Key(string name) => (byte*)Marshal.StringToCoTaskMemUTF8(name);

    /// <summary>Field names as C strings, made once.</summary>
    private static class K
    {
#pragma warning disable IDE1006, SA1307 // named as the fields are
        public static readonly byte* id = Key("id"), seq = Key("seq"), body = Key("body"), code = Key("code"), message = Key("message"),
            uid = Key("uid"), name = Key("name"), server_time = Key("server_time"), client_time = Key("client_time"), text = Key("text"),
            time = Key("time"), blob = Key("blob"), big = Key("big"), u32 = Key("u32"), u64 = Key("u64"), s32 = Key("s32"), s64 = Key("s64"),
            f32 = Key("f32"), f64 = Key("f64"), sf32 = Key("sf32"), sf64 = Key("sf64"), ratio = Key("ratio"), score = Key("score"),
            alive = Key("alive"), token = Key("token"), color = Key("color"), main = Key("main"), bag = Key("bag"), levels = Key("levels"),
            deltas = Key("deltas"), history = Key("history"), tags = Key("tags"), samples = Key("samples"), counts = Key("counts"),
            items = Key("items"), flags = Key("flags"), say = Key("say"), give = Key("give"), action = Key("action"), maybe = Key("maybe"),
            stamp = Key("stamp"), seconds = Key("seconds"), zone = Key("zone"), friend = Key("friend"), far = Key("far"),
            level = Key("level"), members = Key("members"), values = Key("values");
#pragma warning restore IDE1006, SA1307
    }
}
