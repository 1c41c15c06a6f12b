using static Lua.Tests.Protobuf.PbFixtures;

namespace Lua.Tests.Protobuf;

/// <summary>
/// proto2 <c>extend</c> from Lua: extension fields are fields of the extended message under their own names, as
/// lua-protobuf has them, whichever of the two descriptor sets is loaded first; and pb.clear of one field.
/// </summary>
public sealed class PbExtensionTests : IDisposable
{
    private static readonly byte[] Extensions = RunProtoc("pb_extend.proto");
    private static readonly byte[] Base = RunProtoc("pb_extend_base.proto");

    private readonly LuaState _state = new(new LuaFileReader { Mode = LuaFileMode.CodeMap });

    public PbExtensionTests()
    {
        LuaPb.Open(_state);
        _state.SetGlobal("ext", Extensions);
        _state.SetGlobal("base", Base);
        // The extensions first: they wait for the message they extend.
        _state.DoString("pb = require 'pb'; assert(pb.load(ext)); assert(pb.load(base))");
    }

    public void Dispose() => _state.Dispose();

    public static TheoryData<string, string> Cases() => new()
    {
        // written under their own numbers beside the message's own fields
        { "return pb.tohex(pb.encode('pbext.Base', { id = 1, ext_name = 'a', ext_list = { 1, 2 }, ext_note = { text = 'n' }, held = true }))",
            "08 01 A2 06 01 61 AA 06 02 01 02 B2 06 03 0A 01 6E F0 06 01" },
        // and read back under their names, the nested extend's too
        { "local t = pb.decode('pbext.Base', pb.fromhex('08 01 A2 06 01 61 AA 06 02 01 02 B2 06 03 0A 01 6E F0 06 01')); return table.concat({ t.id, t.ext_name, t.ext_list[1], t.ext_list[2], t.ext_note.text, tostring(t.held) }, ' ')",
            "1 a 1 2 n true" },
        // unpacked occurrences of the packed extension are accepted
        { "return table.concat(pb.decode('pbext.Base', pb.fromhex('A8 06 05 A8 06 06')).ext_list, ',')", "5,6" },
        // type information lists them among the fields; a declared default reads as text, and as its value with use_default_values (a proto2 field without one stays nil)
        { "return table.concat({ pb.field('pbext.Base', 'ext_level') }, ' ') .. ' / ' .. pb.field('pbext.Base', 110)", "ext_level 103 int32 7 optional / held" },
        { "local t = {}; for name in pb.fields('pbext.Base') do t[#t + 1] = name end; table.sort(t); return table.concat(t, ' ')", "ext_level ext_list ext_name ext_note held id" },
        { "pb.option 'use_default_values'; local t = pb.decode('pbext.Base', ''); return t.ext_level .. ' ' .. tostring(t.id)", "7 nil" },
        // the message loaded first and its extensions after, or the message loaded again: the same
        { "pb.clear(); pb.load(base); pb.load(ext); return pb.tohex(pb.encode('pbext.Base', { ext_name = 'a' }))", "A2 06 01 61" },
        { "pb.load(base); return pb.tohex(pb.encode('pbext.Base', { ext_name = 'a' }))", "A2 06 01 61" },
        // without the message they extend, they are nowhere
        { "pb.clear(); pb.load(ext); return tostring((pb.type('pbext.Base'))) .. ' ' .. tostring((pb.field('pbext.Holder', 'held')))", "nil nil" },
        // pb.clear(type, field) by name or number: the field is gone and its occurrences are skipped as unknown
        { "pb.clear('pbext.Base', 'ext_name'); return pb.tohex(pb.encode('pbext.Base', { id = 1, ext_name = 'a' })) .. ' ' .. tostring(pb.decode('pbext.Base', pb.fromhex('A2 06 01 61')).ext_name)", "08 01 nil" },
        { "pb.clear('pbext.Base', 1); return pb.tohex(pb.encode('pbext.Base', { id = 1, held = false })) .. ' ' .. select('#', pb.field('pbext.Base', 'id'))", "F0 06 00 0" },
        // clearing the message drops what extended it: loaded again alone, it has only its own fields
        { "pb.clear('pbext.Base'); pb.load(base); return select('#', pb.field('pbext.Base', 'ext_name')) .. ' ' .. pb.tohex(pb.encode('pbext.Base', { id = 2, ext_name = 'a' }))", "0 08 02" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Extension_fields_live_in_the_message_they_extend(string code, string expected) =>
        Assert.Equal(expected, _state.Eval<string>(code));
}
