using Lua.Tests.Protobuf;
using Lua.Tests.Protobuf.Fixtures;

namespace Lua.Tests.Layer;

/// <summary>pb.option and the value forms it chooses, and pb.pack, pb.unpack, pb.tohex and pb.fromhex, all from Lua.</summary>
public sealed class PbOptionTests : IDisposable
{
    private readonly LuaState _state = new(new LuaFileReader { Mode = LuaFileMode.CodeMap });

    public PbOptionTests()
    {
        LuaPb.Open(_state);
        _state.SetGlobal("schema", PbFixtures.DescriptorSet(PbGameReflection.Descriptor, PbLegacyReflection.Descriptor));
        _state.DoString("pb = require 'pb'; assert(pb.load(schema))");
    }

    public void Dispose() => _state.Dispose();

    private string Eval(string code) => _state.Eval<string>(code)!;

    [Fact]
    public void Out_of_the_box_proto3_messages_get_their_defaults_and_proto2_ones_only_what_was_sent()
    {
        Assert.Equal("0 0 COLOR_NONE false  0 nil nil nil table table", Eval("""
            local p = pb.decode('pbgame.Player', '')
            return table.concat({ p.id, p.big, p.color, tostring(p.alive), p.name, p.u64,
              tostring(p.maybe), tostring(p.say), tostring(p.main), type(p.bag), type(p.counts) }, ' ')
            """));
        Assert.Equal("7 nil nil", Eval("""
            local l = pb.decode('pblegacy.Legacy', pb.encode('pblegacy.Legacy', { id = 7 }))
            return l.id .. ' ' .. tostring(l.name) .. ' ' .. tostring(l.kind)
            """));
    }

    public static TheoryData<string, string, string> Forms() => new()
    {
        // option, Lua expression over d (a decoded pbgame.Player), expected
        { "enum_as_name", "d.color .. ' ' .. d.history[1] .. ' ' .. d.history[2]", "GREEN RED GREEN" },
        { "enum_as_value", "d.color .. ' ' .. d.history[1] .. ' ' .. d.history[2] .. ' ' .. type(d.color)", "2 1 2 number" },
        { "enum_as_value", "pb.defaults('pbgame.Player').color .. ' ' .. select(4, pb.field('pblegacy.Legacy', 'kind'))", "0 B" },
        { "int64_as_number", "d.s64 .. ' ' .. d.big .. ' ' .. d.u64 .. ' ' .. d.f64", "-3000000000 #9007199254740993 #18446744073709551615 5000000000" },
        { "int64_as_string", "d.s64 .. ' ' .. d.big .. ' ' .. d.u64 .. ' ' .. d.f64 .. ' ' .. d.sf64", "#-3000000000 #9007199254740993 #18446744073709551615 #5000000000 -7" },
        { "int64_as_hexstring", "d.s64 .. ' ' .. d.big .. ' ' .. d.u64 .. ' ' .. d.f64 .. ' ' .. d.id", "#-0xB2D05E00 #0x20000000000001 #0xFFFFFFFFFFFFFFFF #0x12A05F200 150" },
        { "int64_as_string", "d.deltas[1] .. ' ' .. d.deltas[2] .. ' ' .. tostring(d.items['#5000000000'] ~= nil)", "4294967295 #4294967296 true" },
        { "int64_as_string", "d.u32 .. ' ' .. d.f32", "4294967295 4294967295" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Decoded_enums_and_64_bit_integers_take_the_form_the_option_names(string option, string expression, string expected)
    {
        _state.DoString("""
            local p = {
              id = 150, color = 'GREEN', history = { 'RED', 2 }, s64 = -3000000000, big = '#9007199254740993',
              u64 = '#0xFFFFFFFFFFFFFFFF', f64 = 5000000000LL, sf64 = -7, deltas = { 4294967295, '4294967296' },
              items = { ['#5000000000'] = { id = 1 } }, u32 = 4294967295, f32 = 4294967295,
            }
            bytes = pb.encode('pbgame.Player', p)
            """);
        _state.DoString("pb.option '" + option + "'");
        Assert.Equal(expected, Eval("local d = pb.decode('pbgame.Player', bytes); return " + expression));
    }

    [Fact]
    public void Encode_takes_every_integer_text_and_boxed_64_bit_integers_exactly()
    {
        var player = Player.Parser.ParseFrom(_state.Eval<byte[]>("""
            return pb.encode('pbgame.Player', { big = '-#0x123abcdef', u64 = 18446744073709551615ULL, s64 = '9007199254740993',
              sf64 = -9223372036854775807LL - 1, f64 = '#18446744073709551615', id = '#-5', deltas = { '0x10', '+7', -1LL } })
            """));
        Assert.Equal(-0x123abcdefL, player.Big);
        Assert.Equal(ulong.MaxValue, player.U64);
        Assert.Equal(9007199254740993L, player.S64);
        Assert.Equal(long.MinValue, player.Sf64);
        Assert.Equal(ulong.MaxValue, player.F64);
        Assert.Equal(-5, player.Id);
        Assert.Equal(new long[] { 16, 7, -1 }, player.Deltas);
        var ex = Assert.Throws<LuaException>(() => _state.DoString("pb.encode('pbgame.Player', { big = '#aaaa' })"));
        Assert.Contains("bad argument #2 to 'encode' (number expected for field 'big', got string)", ex.Message);
        // A negative uint64 wraps as it does in two's complement.
        Assert.Equal(ulong.MaxValue, Player.Parser.ParseFrom(_state.Eval<byte[]>("return pb.encode('pbgame.Player', { u64 = -1LL })")).U64);
    }

    [Fact]
    public void Default_value_options_fill_copy_or_read_through_the_default_table()
    {
        const string empty = "pb.decode('pblegacy.Legacy', pb.encode('pblegacy.Legacy', { id = 1 }))";
        _state.DoString("pb.option 'use_default_values'");
        Assert.Equal("anon -5 B #18446744073709551615 true inf nil", Eval("local l = " + empty + """

            return table.concat({ l.name, l.level, l.kind, l.max, tostring(l.on), tostring(l.ratio), tostring(l.plain) }, ' ')
            """));
        // proto3 'optional' has presence: no default is filled in.
        Assert.Equal("nil 0", Eval("local p = pb.decode('pbgame.Player', ''); return tostring(p.maybe) .. ' ' .. p.id"));

        _state.DoString("pb.option 'use_default_metatable'");
        Assert.Equal("anon nil true", Eval("local l = " + empty + """

            return l.name .. ' ' .. tostring(rawget(l, 'name')) .. ' ' .. tostring(getmetatable(l).__index == pb.defaults('pblegacy.Legacy'))
            """));

        _state.DoString("pb.option 'no_default_values'");
        Assert.Equal("nil nil", Eval("local p = pb.decode('pbgame.Player', ''); return tostring(p.id) .. ' ' .. tostring(p.name)"));

        _state.DoString("pb.option 'auto_default_values'");
        Assert.Equal("0 nil", Eval("local p = pb.decode('pbgame.Player', ''); return p.id .. ' ' .. tostring(rawget(" + empty + ", 'name'))"));
    }

    [Fact]
    public void A_default_table_the_script_sets_is_the_one_decode_uses()
    {
        Assert.True(_state.Eval<bool>("return pb.defaults('pblegacy.Legacy') == pb.defaults('pblegacy.Legacy')"));
        _state.DoString("""
            pb.option 'use_default_values'
            old = pb.defaults('pblegacy.Legacy', { name = 'guest', level = 3 })
            """);
        Assert.Equal("guest 3 nil anon", Eval("""
            local l = pb.decode('pblegacy.Legacy', '')
            return l.name .. ' ' .. l.level .. ' ' .. tostring(l.kind) .. ' ' .. old.name
            """));
        _state.DoString("pb.defaults('pblegacy.Legacy', nil)");
        Assert.Equal("anon B", Eval("local l = pb.decode('pblegacy.Legacy', ''); return l.name .. ' ' .. l.kind"));
    }

    [Fact]
    public void Absent_repeated_and_message_fields_decode_as_tables_when_asked()
    {
        Assert.Equal("table nil", Eval("local p = pb.decode('pbgame.Player', ''); return type(p.bag) .. ' ' .. tostring(p.main)"));
        Assert.Equal("nil nil", Eval("local l = pb.decode('pblegacy.Legacy', ''); return tostring(l.name) .. ' ' .. tostring(l.kind)"));
        _state.DoString("pb.option 'decode_default_array'; pb.option 'decode_default_message'");
        Assert.Equal("0 0 0 0 nil nil", Eval("""
            local p = pb.decode('pbgame.Player', pb.encode('pbgame.Player', { levels = { 1 } }))
            return table.concat({ #p.bag, #p.tags, next(p.counts) == nil and 0 or 1, p.main.id,
              tostring(p.friend.friend), tostring(p.give) }, ' ')
            """));
        Assert.Equal(1, _state.Eval<int>("return #pb.decode('pbgame.Player', pb.encode('pbgame.Player', { levels = { 1 } })).levels"));
        _state.DoString("pb.defaults('*array', { kind = 'array' }); pb.defaults('*map', { kind = 'map' })");
        Assert.Equal("array array map", Eval("""
            local p = pb.decode('pbgame.Player', pb.encode('pbgame.Player', { levels = { 1 }, counts = { a = 1 } }))
            return getmetatable(p.levels).kind .. ' ' .. getmetatable(p.bag).kind .. ' ' .. getmetatable(p.counts).kind
            """));
        _state.DoString("pb.option 'no_decode_default_array'; pb.option 'no_decode_default_message'; pb.option 'no_default_values'");
        Assert.Equal("nil nil", Eval("local p = pb.decode('pbgame.Player', ''); return tostring(p.bag) .. ' ' .. tostring(p.main)"));
    }

    [Fact]
    public void Encode_default_values_writes_the_zeros_of_proto3_fields()
    {
        Assert.Equal("", Eval("return pb.tohex(pb.encode('pbgame.Player', { id = 0, name = '' }))"));
        _state.DoString("pb.option 'encode_default_values'");
        Assert.Equal("08 00 72 00", Eval("return pb.tohex(pb.encode('pbgame.Player', { id = 0, name = '' }))"));
        _state.DoString("pb.option 'no_encode_default_values'; pb.option 'encode_order'; pb.option 'disable_hooks'");
        Assert.Equal("", Eval("return pb.tohex(pb.encode('pbgame.Player', { id = 0 }))"));
    }

    [Theory]
    [InlineData("pb.option 'int64_as_nubmer'", "bad argument #1 to 'option' (invalid option 'int64_as_nubmer')")]
    [InlineData("pb.option({})", "bad argument #1 to 'option' (string expected, got table)")]
    public void An_option_that_does_not_exist_raises_an_error_naming_it(string code, string message)
    {
        var ex = Assert.Throws<LuaException>(() => _state.DoString(code, "=options"));
        Assert.Contains(message, ex.Message);
        Assert.StartsWith("options:1: ", ex.Message);
    }

    [Fact]
    public void Tohex_and_fromhex_are_the_two_ways_of_one_text()
    {
        Assert.Equal("08 96 01", Eval("return pb.tohex(pb.encode('pbgame.Player', { id = 150 }))"));
        Assert.Equal("", Eval("return pb.tohex('')"));
        Assert.True(_state.Eval<bool>("return pb.fromhex('08 96 01') == '\\8\\150\\1' and pb.fromhex('089601') == pb.fromhex(' 08\\n9601 ')"));
        Assert.True(_state.Eval<bool>("return pb.fromhex('ff Ab') == '\\255\\171'"));
        Assert.Contains("'g' at offset 2 is not a hex digit", Assert.Throws<LuaException>(() => _state.DoString("pb.fromhex('0g')")).Message);
        Assert.Contains("an odd number of hex digits", Assert.Throws<LuaException>(() => _state.DoString("pb.fromhex('089')")).Message);
    }

    public static TheoryData<string, string, string> Packed() => new()
    {
        // format, arguments, hex of the bytes
        { "v", "150", "96 01" },
        { "v", "-1", "FF FF FF FF FF FF FF FF FF 01" },
        { "d", "-2", "FE FF FF FF" },
        { "q", "'#0x0102030405060708'", "08 07 06 05 04 03 02 01" },
        { "s", "'abc'", "03 61 62 63" },
        { "c", "'ab'", "61 62" },
        { "b", "true", "01" },
        { "f", "1.5", "00 00 C0 3F" },
        { "F", "-2", "00 00 00 00 00 00 00 C0" },
        { "i", "-1", "FF FF FF FF FF FF FF FF FF 01" },
        { "j", "-1", "01" },
        { "u", "4294967295", "FF FF FF FF 0F" },
        { "x", "4294967295", "FF FF FF FF" },
        { "y", "-1", "FF FF FF FF" },
        { "I", "-2LL", "FE FF FF FF FF FF FF FF FF 01" },
        { "J", "'#-9223372036854775808'", "FF FF FF FF FF FF FF FF FF 01" },
        { "U", "18446744073709551615ULL", "FF FF FF FF FF FF FF FF FF 01" },
        { "X", "'18446744073709551615'", "FF FF FF FF FF FF FF FF" },
        { "Y", "-1", "FF FF FF FF FF FF FF FF" },
        { "v(vv)v", "8, 1, 2, 3", "08 02 01 02 03" },
        { "v((v))", "1, 2", "01 02 01 02" },
        { "vvv#", "1, 2, 3, 2", "01 02 02 03" },
    };

    [Theory]
    [MemberData(nameof(Packed))]
    public void Pack_writes_each_format_and_unpack_reads_it_back(string format, string arguments, string hex)
    {
        Assert.Equal(hex, Eval("return pb.tohex(pb.pack('" + format + "', " + arguments + "))"));
        if (format.Length == 1 && format != "c")
        {
            Assert.Equal(hex, Eval("pb.option 'int64_as_string'; return pb.tohex(pb.pack('" + format + "', pb.unpack(pb.pack('" + format + "', " + arguments + "), '" + format + "')))"));
        }
    }

    [Fact]
    public void Unpack_reads_values_positions_and_counted_runs()
    {
        Assert.Equal("150 3 abc 7 hi 150", Eval("""
            local data = pb.pack('vsc', 150, 'abc', 'hi')
            local a, p1, s, p2, c, v = pb.unpack(data, 'v@s@c*v', 2, 1)
            return table.concat({ a, p1, s, p2, c, v }, ' ')
            """));
        Assert.Equal("1 2 3 nil", Eval("local a, b, c, d = pb.unpack(pb.pack('vvv', 1, 2, 3), 'vvv'); return a .. ' ' .. b .. ' ' .. c .. ' ' .. tostring(d)"));
        Assert.Equal("2", Eval("return tostring(pb.unpack(pb.pack('vv', 1, 2), '+v', 1))"));
        Assert.Equal(12, _state.Eval<int>("return select('#', pb.unpack(pb.pack('vvvvvvvvvvvv', 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12), 'vvvvvvvvvvvv'))"));
        Assert.Equal("-1 -1 -1 4294967295 true", Eval("""
            local i, j, y, u, b = pb.unpack(pb.pack('ijyub', -1, -1, -1, 4294967295, true), 'ijyub')
            return table.concat({ i, j, y, u, tostring(b) }, ' ')
            """));
    }

    [Theory]
    [InlineData("pb.pack('i', 2^31)", "pb.pack: 'i' (argument #2) expects an integer in -2147483648..2147483647, got number 2147483648")]
    [InlineData("pb.pack('u', -1)", "pb.pack: 'u' (argument #2) expects an integer in 0..4294967295, got number -1")]
    [InlineData("pb.pack('v', 1.5)", "pb.pack: 'v' (argument #2) expects an integer, got number 1.5")]
    [InlineData("pb.pack('s', {})", "pb.pack: 's' (argument #2) expects a string, got table")]
    [InlineData("pb.pack('(v', 1)", "pb.pack: a '(' is not closed")]
    [InlineData("pb.pack('v)', 1)", "pb.pack: ')' closes no '('")]
    [InlineData("pb.pack('nope.Type', 1)", "pb.pack: 'nope.Type' is neither a format nor a loaded message type")]
    [InlineData("pb.unpack('\\128', 'v')", "pb.unpack: the data ends inside a varint at offset 2")]
    [InlineData("pb.unpack('\\5ab', 's')", "pb.unpack: the data ends inside a length-delimited value at offset 1")]
    [InlineData("pb.unpack('ab', 'c', 3)", "pb.unpack: the data ends inside a run of bytes at offset 1")]
    [InlineData("pb.unpack('ab', '*v', 9)", "pb.unpack: '*' moves to offset 9, outside the data (1..3)")]
    [InlineData("pb.unpack('\\1\\2\\3', 'd')", "pb.unpack: the data ends inside a fixed32 at offset 1")]
    public void Pack_and_unpack_refuse_what_does_not_fit(string code, string message)
    {
        var ex = Assert.Throws<LuaException>(() => _state.DoString(code));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void A_message_type_packs_and_unpacks_its_fields_in_number_order()
    {
        var item = Item.Parser.ParseFrom(_state.Eval<byte[]>("return pb.pack('pbgame.Item', 7, 'sword', nil)"));
        Assert.Equal(7, item.Id);
        Assert.Equal("sword", item.Name);
        Assert.Equal("7 sword  3", Eval("""
            local id, name, blob = pb.unpack(pb.pack('pbgame.Item', 7, 'sword'), 'pbgame.Item')
            return table.concat({ id, name, blob, select('#', pb.unpack('', 'pbgame.Item')) }, ' ')
            """));
        Assert.Equal("i s v I", Eval("return table.concat({ pb.typefmt('int32'), pb.typefmt('pbgame.Item'), pb.typefmt('.pbgame.Color'), pb.typefmt('int64') }, ' ')"));
    }
}
