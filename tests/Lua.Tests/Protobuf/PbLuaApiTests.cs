/*
 * Runs Lua chunks against the pb module and compares what they return with literal text, so each
 * expectation is a short script beside its exact result. The constructor opens pb in a new
 * LuaState and loads one descriptor set holding the pbgame and pblegacy schemas; after that, every
 * test reaches the module through Lua globals. Four theories take their rows from static tables:
 * API results, helper modules, decoded shapes and error messages. The facts cover what a one-line
 * script cannot: a file round trip, bytes checked by Google.Protobuf, and a descriptor set built
 * by hand.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Lua.Tests.Protobuf.Fixtures;

namespace Lua.Tests.Protobuf;

/// <summary>
/// pb from Lua against what lua-protobuf documents: its whole API, the helper modules, the decoded shapes scripts
/// rely on, its error messages, and descriptor sets written the way its run-time compiler writes them.
/// </summary>
public sealed class PbLuaApiTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class again for each fact and each theory row, so every script starts
    /// from a new state. The rows depend on this: many switch options, install hooks or clear types
    /// without undoing it, while others expect the defaults and the full schema.
    /// </summary>
    private readonly LuaState _state = new(new LuaFileReader { Mode = LuaFileMode.CodeMap });

    public PbLuaApiTests()
    {
        LuaPb.Open(_state);
        // The schema stays behind as a Lua global because the first Api row loads it a second time
        // and compares the returned offset with #schema + 1. Both files are needed: the pbgame
        // rows check proto3 behaviour and the pblegacy rows proto2.
        _state.SetGlobal("schema", PbFixtures.DescriptorSet(PbGameReflection.Descriptor, PbLegacyReflection.Descriptor));
        // Assigned without local, so pb outlives this chunk and the later ones can use it. The
        // assert turns a failed load into an exception here, before any row could fail for a
        // misleading reason.
        _state.DoString("pb = require 'pb'; assert(pb.load(schema))");
    }

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// Some scripts return a Lua number, such as the count of map types, so the expected text also
    /// relies on Eval&lt;string&gt; turning numbers into strings. Rows that expect a nil wrap it in
    /// tostring, which makes it the visible word "nil" instead of a null result.
    /// </summary>
    private string Eval(string code) => _state.Eval<string>(code)!;

    /// <summary>
    /// Each row is a script and the text it must return. The doubled backslashes leave decimal
    /// escapes for Lua to read: '\\128\\1\\2' is the bytes 80 01 02, where 80 01 is the varint 128,
    /// or field 16 with wire type 0, and 2 is GREEN. Rows use select('#', ...) to count results,
    /// because it tells returning nothing from returning nil; two such zero counts joined give
    /// "00".
    /// </summary>
    public static TheoryData<string, string> Api() => new()
    {
        // pb.load: true and the offset after the set; false and an offset for bytes that are no set
        { "local ok, n = pb.load(schema); return tostring(ok) .. ' ' .. tostring(n == #schema + 1)", "true true" },
        { "local ok, n = pb.load('\\255\\255'); return tostring(ok) .. ' ' .. type(n)", "false number" },
        { "local ok, err = pb.loadfile('/nonexistent/x.pb'); return tostring(ok) .. ' ' .. err", "nil /nonexistent/x.pb: No such file or directory" },
        // pb.field: name, number, type, default text, label; oneof members add the oneof's name and index
        { "return table.concat({ pb.field('pblegacy.Legacy', 'kind') }, ' ')", "kind 6 .pblegacy.Kind B optional" },
        { "return select('#', pb.field('pblegacy.Legacy', 'id')) .. ' ' .. select(5, pb.field('pblegacy.Legacy', 'id'))", "5 optional" },
        { "local t = { pb.field('pbgame.Player', 28) }; return table.concat({ t[1], t[2], t[3], tostring(t[4]), t[5], t[6], t[7] }, ' ')", "give 28 .pbgame.Item nil optional action 0" },
        { "return select(5, pb.field('pbgame.Player', 'levels')) .. ' ' .. select(5, pb.field('pbgame.Player', 'deltas'))", "packed repeated" },
        { "return select('#', pb.field('pbgame.Player', 'nope')) .. select('#', pb.type('pbgame.Nope'))", "00" },
        // pb.fields of an enum iterates its names and numbers
        { "local t = {}; for name, n in pb.fields('pbgame.Color') do t[#t + 1] = name .. '=' .. n end; return table.concat(t, ' ')", "COLOR_NONE=0 RED=1 GREEN=2" },
        { "return pb.enum('pbgame.Color', 'GREEN') .. pb.enum('pbgame.Color', 1) .. select('#', pb.enum('pbgame.Color', 9))", "2RED0" },
        { "local n = 0; for name, base, kind in pb.types() do if kind == 'map' then n = n + 1 end end; return n", "3" },
        // pb.state: a fresh state has no types; switching back restores the schema
        { "local old = pb.state(nil); local t = pb.type('pbgame.Player'); local fresh = pb.state(old); return tostring(t) .. ' ' .. pb.type('pbgame.Player') .. ' ' .. tostring(fresh ~= old)", "nil .pbgame.Player true" },
        { "local old = pb.state(nil); pb.option 'enum_as_value'; pb.state(old); return pb.decode('pbgame.Player', '\\128\\1\\2').color", "GREEN" },
        { "return tostring(pb.state() == pb.state()) .. ' ' .. tostring(pb.state()):sub(1, 8)", "true pb.State" },
        // hooks run only once enabled; a hook's result replaces the value
        { "pb.hook('pbgame.Item', function(t) t.tag = 'seen' end); local a = pb.decode('pbgame.Item', '\\8\\1').tag; pb.option 'enable_hooks'; return tostring(a) .. ' ' .. pb.decode('pbgame.Item', '\\8\\1').tag", "nil seen" },
        { "pb.option 'enable_hooks'; pb.hook('pbgame.Color', function(v) return 'hooked:' .. v end); return pb.decode('pbgame.Player', '\\128\\1\\2').color", "hooked:GREEN" },
        { "pb.option 'enable_enchooks'; local f = function(t) return { id = t.id * 2 } end; local old = pb.encode_hook('pbgame.Item', f); return tostring(old) .. ' ' .. pb.decode('pbgame.Item', pb.encode('pbgame.Item', { id = 4 })).id .. ' ' .. tostring(pb.encode_hook('pbgame.Item') == f)", "nil 8 true" },
        { "pb.hook('pbgame.Item', print); pb.hook('pbgame.Item', nil); return tostring(pb.hook('pbgame.Item'))", "nil" },
        // pb.clear of one type and of everything
        { "pb.clear('pbgame.Item'); return tostring((pb.type('pbgame.Item'))) .. ' ' .. pb.type('pbgame.Player')", "nil .pbgame.Player" },
        { "pb.clear(); return tostring((pb.type('pbgame.Player')))", "nil" },
        { "return pb.result('abcdef', 2, -2) .. ' ' .. pb.result('abcdef', -2) .. ' ' .. pb.tohex('abc', 2)", "bcde ef 62 63" },
    };

    [Theory]
    [MemberData(nameof(Api))]
    public void The_pb_functions_return_what_lua_protobuf_documents(string code, string expected) => Assert.Equal(expected, Eval(code));

    /// <summary>
    /// In the first row the buffer already holds 01; 150 packs as 96 01, and the parentheses put
    /// the length 02 before 01 02, six bytes in all. In the second, '#' with position 2 measures
    /// the bytes from there on, 02 03, and inserts their length before them: 01 02 02 03. The conv
    /// rows show zigzag, where -1 becomes 1 and -2 becomes 3, and the raw bits of a float, where 1
    /// becomes 1065353216.
    /// </summary>
    public static TheoryData<string, string> Helpers() => new()
    {
        // pb.buffer: pack appends, '()' nests a length-delimited value, '#' inserts a length, # and result
        { "local b = pb.buffer.new('\\1'); b:pack('v(vv)', 150, 1, 2); return pb.tohex(b:result()) .. ' / ' .. #b", "01 96 01 02 01 02 / 6" },
        { "local b = require('pb.buffer')(); b:pack('vvv', 1, 2, 3):pack('#', 2); return b:tohex()", "01 02 02 03" },
        { "return pb.tohex(pb.buffer.pack('s', 'hi')) .. ' ' .. tostring(pb.buffer.new()):sub(1, 10)", "02 68 69 pb.Buffer:" },
        { "local b = pb.buffer.new('x'); pb.encode('pbgame.Item', { id = 1 }, b); return b:tohex() .. ' ' .. pb.decode('pbgame.Item', pb.buffer.new('\\8\\7')).id", "78 08 01 7" },
        // pb.slice: views, enter/leave, positions, nil past the end of the view
        { "local s = pb.slice.new(pb.buffer.pack('v(vv)v', 5, 6, 7, 8)); local a = s:unpack('v'); s:enter(); local b, c, d = s:unpack('vvv'); local _, lv = s:leave(); return table.concat({ a, b, c, tostring(d), lv, s:unpack('v'), #s }, ' ')", "5 6 7 nil 1 8 0" },
        { "local s = pb.slice.new('\\1\\2\\3'); local a, b, pos = s:unpack('v*v@', 1); return a .. b .. pos .. ' ' .. s:level() .. ' ' .. table.concat({ s:level(1) }, ',')", "112 1 2,1,3" },
        { "local s = pb.slice.new('\\1\\2\\3\\4', 2, 3); return table.concat({ s:unpack('vv') }, ',') .. ' ' .. tostring(s:unpack('v'))", "2,3 nil" },
        { "local s = pb.slice('\\1\\8\\150\\1'); s:unpack('v'); return pb.decode('pbgame.Item', s).id", "150" },
        { "return table.concat({ pb.slice.unpack('\\2hi\\5', 'sv') }, ',')", "hi,5" },
        // pb.conv
        { "local c = require 'pb.conv'; return table.concat({ c.encode_sint32(-1), c.decode_sint32(3), c.encode_int32(-1), c.decode_uint32(-1), c.encode_sint64(-2) }, ' ')", "1 -2 -1 4294967295 3" },
        { "local c = pb.conv; return c.decode_float(c.encode_float(0.5)) .. ' ' .. c.decode_double(c.encode_double(-2.25)) .. ' ' .. c.encode_float(1)", "0.5 -2.25 1065353216" },
    };

    [Theory]
    [MemberData(nameof(Helpers))]
    public void The_helper_modules_work_as_documented(string code, string expected) => Assert.Equal(expected, Eval(code));

    [Fact]
    public void Pb_io_reads_and_dumps_binary_files()
    {
        // A fresh GUID in the name keeps test runs that share the temp directory from touching
        // each other's file.
        var path = Path.Combine(Path.GetTempPath(), $"pbio-{Guid.NewGuid():N}.bin");
        try
        {
            // Handing the path over as a global avoids writing it into Lua source, where the
            // backslashes of a Windows path would be read as escapes.
            _state.SetGlobal("path", path);
            // dump writes its arguments one after another, a string and then a buffer, giving 00
            // 01 FF 0A. The zero byte would show a reader that stops at a terminator, and the 0A
            // one that translates line endings.
            Assert.Equal("true 4 00 01 FF 0A", Eval("local ok = pb.io.dump(path, '\\0\\1', pb.buffer.new('\\255\\n')); local d = pb.io.read(path); return tostring(ok) .. ' ' .. #d .. ' ' .. pb.tohex(d)"));
            Assert.Equal("nil", Eval("return tostring(pb.io.read(path .. '.missing'))"));
        }
        finally
        {
            // File.Delete does nothing when the file does not exist, so a dump that failed to
            // create it still surfaces as its own assertion and not as an error from the cleanup.
            File.Delete(path);
        }
    }

    /// <summary>
    /// Hex rows can be read by splitting each tag into field number times 8 plus wire type. 98 01
    /// is 152, field 19 as a varint, and 9A 01 is 154, the same field length-delimited; so 98 01
    /// 01, 9A 01 02 02 03 and 98 01 04 join into levels 1,2,3,4. In the group row 53 and 54 open
    /// and close field 10. In the last row the entry holds only 10 07, its value, so the key falls
    /// back to the empty string.
    /// </summary>
    public static TheoryData<string, string> Semantics() => new()
    {
        // the set member of a oneof is named on the decoded table
        { "local d = pb.decode('pbgame.Player', pb.encode('pbgame.Player', { give = { id = 3 } })); return d.action .. ' ' .. d.give.id .. ' ' .. tostring(d.say)", "give 3 nil" },
        { "local d = pb.decode('pbgame.Player', pb.encode('pbgame.Player', { say = 'hi' }) .. pb.encode('pbgame.Player', { give = {} })); return d.action", "give" },
        // absent repeated and map fields: {} for proto3 under the automatic defaults, nil for proto2 unless asked
        { "local p = pb.decode('pbgame.Player', ''); return type(p.bag) .. ' ' .. type(p.counts) .. ' ' .. tostring(p.main)", "table table nil" },
        { "local l = pb.decode('pblegacy.Legacy', '\\8\\1'); return tostring(l.plain) .. ' ' .. tostring(l.name)", "nil nil" },
        { "pb.option 'decode_default_array'; return type(pb.decode('pblegacy.Legacy', '\\8\\1').plain)", "table" },
        { "pb.option 'no_default_values'; local p = pb.decode('pbgame.Player', ''); return tostring(p.bag) .. ' ' .. tostring(p.id)", "nil nil" },
        { "pb.option 'use_default_values'; local l = pb.decode('pblegacy.Legacy', '\\8\\1'); return tostring(l.plain) .. ' ' .. l.name .. ' ' .. l.kind .. ' ' .. tostring(l.zero)", "nil anon B nil" },
        { "pb.option 'use_default_metatable'; local l = pb.decode('pblegacy.Legacy', '\\8\\1'); return l.name .. ' ' .. tostring(rawget(l, 'name')) .. ' ' .. tostring(getmetatable(l) == pb.defaults('pblegacy.Legacy'))", "anon nil true" },
        { "pb.option 'decode_default_message'; local p = pb.decode('pbgame.Player', ''); return p.main.id .. ' ' .. tostring(p.give)", "0 nil" },
        // enums as names or numbers, also for defaults and unknown numbers
        { "local p = pb.decode('pbgame.Player', '\\128\\1\\9'); return p.color .. ' ' .. pb.decode('pbgame.Player', '').color", "9 COLOR_NONE" },
        { "pb.option 'enum_as_value'; return pb.decode('pbgame.Player', '\\128\\1\\2').color .. ' ' .. pb.decode('pbgame.Player', '').color .. ' ' .. tostring(pb.decode('pblegacy.Legacy', '').kind)", "2 0 nil" },
        // proto3 optional: present even at zero, absent stays nil
        { "local b = pb.encode('pbgame.Player', { maybe = 0, id = 0 }); return pb.tohex(b) .. ' ' .. pb.decode('pbgame.Player', b).maybe .. ' ' .. tostring(pb.decode('pbgame.Player', '').maybe)", "E8 01 00 0 nil" },
        // packed and unpacked occurrences of one repeated field both accepted, in order
        { "local d = pb.decode('pbgame.Player', pb.fromhex('98 01 01 9A 01 02 02 03 98 01 04')); return table.concat(d.levels, ',')", "1,2,3,4" },
        { "return pb.tohex(pb.encode('pbgame.Player', { levels = { 1, 2 }, deltas = { -1 } }))", "9A 01 02 01 02 A0 01 01" },
        { "local d = pb.decode('pbgame.Player', pb.fromhex('9A 01 03 01 FF 01 9A 01 0A FF FF FF FF FF FF FF FF FF 01')); return table.concat(d.levels, ',') .. ' ' .. #d.levels", "1,255,-1 3" },
        // proto3 defaults for what a message (nested too) left out, beside what it held
        { "local d = pb.decode('pbgame.Player', pb.encode('pbgame.Player', { main = { name = 'x' }, levels = { 7 } })); return table.concat({ d.main.id, d.main.name, d.id, d.color, #d.bag, d.levels[1], tostring(d.friend) }, ' ')", "0 x 0 COLOR_NONE 0 7 nil" },
        // unknown fields of every wire type are skipped
        { "return pb.decode('pbgame.Item', pb.fromhex('B8 06 01 B9 06 0000000000000000 BA 06 01 00 BB 06 08 01 BC 06 BD 06 00000000 08 05')).id", "5" },
        // groups, encoded and decoded
        { "local b = pb.encode('pblegacy.Legacy', { id = 1, extra = { x = 2, notes = { 'a' } } }); local l = pb.decode('pblegacy.Legacy', b); return pb.tohex(b) .. ' / ' .. l.extra.x .. l.extra.notes[1]", "08 01 53 58 02 62 01 61 54 / 2a" },
        // proto3 zeros are left out, unless encode_default_values
        { "local a = #pb.encode('pbgame.Player', { id = 0, name = '', alive = false }); pb.option 'encode_default_values'; return a .. ' ' .. #pb.encode('pbgame.Player', { id = 0, name = '', alive = false })", "0 6" },
        // a map entry without key or value decodes to the zero of the missing part
        { "local d = pb.decode('pbgame.Player', pb.fromhex('C2 01 02 10 07')); return tostring(d.counts[''])", "7" },
    };

    [Theory]
    [MemberData(nameof(Semantics))]
    public void Decoded_tables_have_lua_protobufs_shape(string code, string expected) => Assert.Equal(expected, Eval(code));

    /// <summary>
    /// Checks the encoder against an independent implementation, since a round trip through pb
    /// alone would miss a mistake that its encoder and decoder share.
    /// </summary>
    [Fact]
    public void Encoded_bytes_are_what_Google_Protobuf_reads()
    {
        // The values are picked for their encodings: -2 needs a ten-byte varint, 300 a two-byte
        // one, and the 200-character name pushes its own length and those of the messages around
        // it past 127, where a length takes two bytes. The largest unsigned 64-bit value is passed
        // as a string starting with '#', because a Lua number is a double and cannot hold it
        // exactly.
        var bytes = _state.Eval<byte[]>("""
            return pb.encode('pbgame.Player', { id = -2, name = 'n', levels = { 1, 300 }, counts = { a = 1 },
              items = { [5] = { id = 5, name = string.rep('x', 200) } }, give = { id = 9 }, f64 = '#18446744073709551615' })
            """)!;
        var player = Player.Parser.ParseFrom(bytes);
        Assert.Equal(-2, player.Id);
        Assert.Equal(new[] { 1, 300 }, player.Levels);
        Assert.Equal(1, player.Counts["a"]);
        Assert.Equal(200, player.Items[5].Name.Length);
        Assert.Equal(9, player.Give.Id);
        Assert.Equal(ulong.MaxValue, player.F64);
        // Stricter than the field checks above: Google.Protobuf must write the same bytes again,
        // so field order, packing and varint lengths have to match too. Each map has a single
        // entry, which keeps map ordering out of the comparison.
        Assert.Equal(bytes, new Player(player).ToByteArray());
    }

    /// <summary>
    /// Offsets in the wire errors count from 1. In '\\114\\5ab' the tag 114 is field 14,
    /// length-delimited, the length says 5, and the content starts at offset 3 with only two bytes
    /// left. In '\\165\\1' the tag itself takes two bytes, field 20 with wire type 5, so the
    /// mismatch is reported at offset 3. Errors in the arguments name the function and argument,
    /// while errors in the data carry only the message.
    /// </summary>
    public static TheoryData<string, string> Errors() => new()
    {
        { "pb.encode('pbgame.Nope', {})", "bad argument #1 to 'encode' (type 'pbgame.Nope' does not exists)" },
        { "pb.decode('pbgame.Nope', '')", "bad argument #1 to 'decode' (type 'pbgame.Nope' does not exists)" },
        { "pb.encode('pbgame.Player')", "bad argument #2 to 'encode' (table expected, got no value)" },
        { "pb.encode('pbgame.Player', { id = 'x' })", "bad argument #2 to 'encode' (number expected for field 'id', got string)" },
        { "pb.encode('pbgame.Player', { name = 5 })", "bad argument #2 to 'encode' (string expected for field 'name', got number)" },
        { "pb.encode('pbgame.Player', { main = 5 })", "bad argument #2 to 'encode' (table expected at field 'main', got number)" },
        { "pb.encode('pbgame.Player', { levels = 1 })", "bad argument #2 to 'encode' (table expected at field 'levels', got number)" },
        { "pb.encode('pbgame.Player', { color = 'BLUE' })", "bad argument #2 to 'encode' (can not encode unknown enum 'BLUE' at field 'color')" },
        { "pb.encode('pbgame.Player', { color = true })", "bad argument #2 to 'encode' (number/string expected at field 'color', got boolean)" },
        { "pb.decode('pbgame.Player', 5)", "bad argument #2 to 'decode' (string/buffer/slice expected, got number)" },
        { "pb.decode('pbgame.Player', '\\8')", "invalid varint value at offset 2" },
        { "pb.decode('pbgame.Player', '\\114\\5ab')", "unfinished bytes (len 5 at offset 3)" },
        { "pb.decode('pbgame.Player', '\\77\\1')", "invalid fixed32 value at offset 2" },
        { "pb.decode('pbgame.Player', '\\10\\0')", "type mismatch for field 'id' at offset 2, varint expected for type int32, got bytes" },
        { "pb.decode('pbgame.Player', '\\165\\1')", "type mismatch for repeated field 'deltas' at offset 3, varint expected for type sint64, got 32bit" },
        { "pb.option 'no_such_option'", "bad argument #1 to 'option' (invalid option 'no_such_option')" },
        { "pb.hook('pbgame.Nope')", "bad argument #1 to 'hook' (type not found)" },
        { "pb.hook('pbgame.Item', 5)", "bad argument #2 to 'hook' (function expected, got number)" },
        { "pb.defaults('pbgame.Nope')", "bad argument #1 to 'defaults' (type not found)" },
        { "pb.slice.unpack('\\1', 'z')", "bad argument #1 to 'unpack' (invalid formater: 'z')" },
        { "pb.slice.new('\\128'):unpack('v')", "invalid varint value at offset 1" },
        { "pb.buffer.new():pack('z', 1)", "calling 'pack' on bad self (invalid formater: 'z')" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void Misuse_raises_lua_protobufs_message(string code, string expected)
    {
        // pcall catches the error so that its text can be compared. The wrapped function returns
        // nothing, so a call that merely reports failure through its results would show up as
        // "true nil" and fail the next check.
        var message = Eval("local ok, err = pcall(function() " + code + " end); return tostring(ok) .. ' ' .. tostring(err)");
        Assert.StartsWith("false ", message);
        // Only the end is compared, because Lua may put the chunk name and line in front of an
        // error message.
        Assert.EndsWith(expected, message);
    }

    /// <summary>A descriptor set shaped as lua-protobuf's run-time compiler writes it: no source info, no json names, absolute type names, defaults as text.</summary>
    private static byte[] CompiledAtRunTime()
    {
        // The proto2 half of the set. Its defaults are strings whatever the field's type: "100"
        // for an int32 and the value name "ON" for an enum.
        var proto2 = new FileDescriptorProto { Name = "rt2.proto", Package = "rt", Syntax = "proto2" };
        proto2.EnumType.Add(new EnumDescriptorProto { Name = "Mode", Value = { new EnumValueDescriptorProto { Name = "OFF", Number = 0 }, new EnumValueDescriptorProto { Name = "ON", Number = 1 } } });
        var old = new DescriptorProto { Name = "Old" };
        old.Field.Add(Field("hp", 1, FieldDescriptorProto.Types.Type.Int32, FieldDescriptorProto.Types.Label.Optional, defaultValue: "100"));
        old.Field.Add(Field("mode", 2, FieldDescriptorProto.Types.Type.Enum, FieldDescriptorProto.Types.Label.Optional, ".rt.Mode", "ON"));
        old.Field.Add(Field("tag", 3, FieldDescriptorProto.Types.Type.String, FieldDescriptorProto.Types.Label.Optional, defaultValue: "none"));
        // Points at a message of the second file, which the set lists later and this file does not
        // name as a dependency. Loading therefore has to cope with a type name that is used before
        // its definition arrives.
        old.Field.Add(Field("next", 4, FieldDescriptorProto.Types.Type.Message, FieldDescriptorProto.Types.Label.Optional, ".rt.New"));
        proto2.MessageType.Add(old);

        var proto3 = new FileDescriptorProto { Name = "rt3.proto", Package = "rt", Syntax = "proto3" };
        // A map field has no type of its own in a descriptor: it is a repeated message field whose
        // entry type is nested in the owner, is flagged MapEntry, and has key as field 1 and value
        // as field 2. Without the flag, scores would be a plain list of messages.
        var entry = new DescriptorProto { Name = "ScoresEntry", Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(Field("key", 1, FieldDescriptorProto.Types.Type.String, FieldDescriptorProto.Types.Label.Optional));
        entry.Field.Add(Field("value", 2, FieldDescriptorProto.Types.Type.Int64, FieldDescriptorProto.Types.Label.Optional));
        var fresh = new DescriptorProto { Name = "New", NestedType = { entry } };
        // No packed option is set, so its packing is left to the proto3 default for repeated
        // numbers.
        fresh.Field.Add(Field("ids", 1, FieldDescriptorProto.Types.Type.Int32, FieldDescriptorProto.Types.Label.Repeated));
        fresh.Field.Add(Field("scores", 2, FieldDescriptorProto.Types.Type.Message, FieldDescriptorProto.Types.Label.Repeated, ".rt.New.ScoresEntry"));
        fresh.Field.Add(Field("mode", 3, FieldDescriptorProto.Types.Type.Enum, FieldDescriptorProto.Types.Label.Optional, ".rt.Mode"));
        proto3.MessageType.Add(fresh);
        proto3.Dependency.Add("rt2.proto");
        // The order matters to what is tested: proto2 comes first, so Old.next is read before New
        // is defined, while New.mode refers back to an enum already seen.
        return new FileDescriptorSet { File = { proto2, proto3 } }.ToByteArray();
    }

    /// <summary>
    /// Builds one field descriptor. Message and enum fields pass typeName as an absolute name with
    /// a leading dot; scalar fields leave it out and name the defaultValue argument instead.
    /// </summary>
    private static FieldDescriptorProto Field(string name, int number, FieldDescriptorProto.Types.Type type, FieldDescriptorProto.Types.Label label,
        string? typeName = null, string? defaultValue = null)
    {
        var field = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label };
        // The optional parts are assigned only when given, because the generated string setters
        // throw on null. Skipping them also leaves the field unset, so the serialized descriptor
        // shows no default at all rather than an empty one.
        if (typeName is not null)
        {
            field.TypeName = typeName;
        }
        if (defaultValue is not null)
        {
            field.DefaultValue = defaultValue;
        }
        return field;
    }

    [Fact]
    public void A_schema_compiled_at_run_time_loads_and_works()
    {
        _state.SetGlobal("runtime", CompiledAtRunTime());
        // The inner parentheses cut the results of pb.load down to the first, the success flag.
        Assert.Equal("true", Eval("return tostring((pb.load(runtime)))"));
        // The round trip comes before the option is switched on, so o shows what was really
        // encoded: a packed list, a map entry and an enum inside a message from the other file.
        // Then d is decoded from no bytes at all, so its 100, ON and none can only come from the
        // default texts in the descriptor.
        Assert.Equal("100 ON none 3 7 ON", Eval("""
            local o = pb.decode('rt.Old', pb.encode('rt.Old', { next = { ids = { 3 }, scores = { a = 7 }, mode = 'ON' } }))
            pb.option 'use_default_values'
            local d = pb.decode('rt.Old', '')
            return table.concat({ d.hp, d.mode, d.tag, o.next.ids[1], o.next.scores.a, o.next.mode }, ' ')
            """));
        // Looks the type up with a leading dot, where the script above used the name without one;
        // both must reach the same message. The 100 here is the declared default, in the fourth
        // place between type and label.
        Assert.Equal("rt.Old hp 1 int32 100 optional", Eval("return 'rt.Old ' .. table.concat({ pb.field('.rt.Old', 'hp') }, ' ')"));
    }
}
