using Lua.Tests.Protobuf;
using Lua.Tests.Protobuf.Fixtures;

namespace Lua.Tests.Layer;

public sealed class PbModuleTests : IDisposable
{
    private readonly LuaState _state = new(new LuaFileReader { Mode = LuaFileMode.CodeMap });

    public PbModuleTests()
    {
        LuaPb.Open(_state);
        _state.SetGlobal("schema", PbFixtures.DescriptorSet(PbGameReflection.Descriptor));
        _state.DoString("pb = require 'pb'; assert(pb.load(schema))");
    }

    public void Dispose() => _state.Dispose();

    [Fact]
    public void A_message_round_trips_through_Lua()
    {
        _state.DoString("""
            local p = {
              id = 7, big = '#9007199254740993', name = 'hero', token = 'a\0b', alive = true, ratio = 0.5,
              color = 'GREEN', main = { id = 1, name = 'sword' }, bag = { { id = 2 }, { id = 3, blob = '\0\1' } },
              levels = { 1, 2, 3 }, history = { 'RED', 2 }, tags = { 'x', 'y' },
              counts = { a = 1, b = 2 }, items = { [10] = { id = 10 }, [20] = { id = 20 } }, flags = { [true] = 'yes' },
              say = 'hello', maybe = 0, u64 = '#18446744073709551615', s64 = -5,
            }
            bytes = pb.encode('pbgame.Player', p)
            d = pb.decode('pbgame.Player', bytes)
            """);
        Assert.Equal(7, _state.Eval<int>("return d.id"));
        Assert.Equal("hero", _state.Eval<string>("return d.name"));
        Assert.Equal(new byte[] { (byte)'a', 0, (byte)'b' }, _state.Eval<byte[]>("return d.token"));
        Assert.True(_state.Eval<bool>("return d.alive"));
        Assert.Equal(0.5, _state.Eval<double>("return d.ratio"));
        Assert.Equal("GREEN", _state.Eval<string>("return d.color"));
        Assert.Equal("sword", _state.Eval<string>("return d.main.name"));
        Assert.Equal("2 3 2", _state.Eval<string>("return d.bag[1].id .. ' ' .. d.bag[2].id .. ' ' .. #d.bag[2].blob"));
        Assert.Equal("1,2,3", _state.Eval<string>("return table.concat(d.levels, ',')"));
        Assert.Equal("RED,GREEN", _state.Eval<string>("return table.concat(d.history, ',')"));
        Assert.Equal(3, _state.Eval<int>("return d.counts.a + d.counts.b"));
        Assert.Equal(30, _state.Eval<int>("return d.items[10].id + d.items[20].id"));
        Assert.Equal("yes", _state.Eval<string>("return d.flags[true]"));
        Assert.Equal("hello", _state.Eval<string>("return d.say"));
        Assert.Equal(0, _state.Eval<int>("return d.maybe"));
        Assert.Equal(-5, _state.Eval<int>("return d.s64"));
        Assert.Equal("#9007199254740993", _state.Eval<string>("return d.big"));
        Assert.Equal("#18446744073709551615", _state.Eval<string>("return d.u64"));
        Assert.Equal("table", _state.Eval<string>("return type(pb.decode('pbgame.Player', pb.encode('pbgame.Player', d)))"));

        var fromCs = Player.Parser.ParseFrom(_state.Eval<byte[]>("return bytes"));
        Assert.Equal(7, fromCs.Id);
        Assert.Equal(9007199254740993L, fromCs.Big);
        Assert.Equal(ulong.MaxValue, fromCs.U64);
        Assert.Equal(20, fromCs.Items[20].Id);
    }

    [Fact]
    public void Type_field_and_enum_queries()
    {
        Assert.Equal(".pbgame.Player Player message", _state.Eval<string>("return table.concat({ pb.type('pbgame.Player') }, ' ')"));
        Assert.Null(_state.Eval<string>("return pb.type('pbgame.Nope')"));
        Assert.Equal("name 14 string optional", _state.Eval<string>("local n, num, t, d, l = pb.field('pbgame.Player', 'name'); return table.concat({ n, num, t, l }, ' ')"));
        Assert.Equal("bag .pbgame.Item repeated", _state.Eval<string>("local n, num, t, d, l = pb.field('pbgame.Player', 18); return table.concat({ n, t, l }, ' ')"));
        Assert.Equal("action", _state.Eval<string>("return select(6, pb.field('pbgame.Player', 'say'))"));
        Assert.Equal(2, _state.Eval<int>("return pb.enum('pbgame.Color', 'GREEN')"));
        Assert.Equal("RED", _state.Eval<string>("return pb.enum('pbgame.Color', 1)"));
        Assert.True(_state.Eval<int>("local n = 0; for name, base, kind in pb.types() do n = n + 1 end; return n") >= 4);
        Assert.Equal(3, _state.Eval<int>("local n = 0; for name in pb.fields('pbgame.Item') do n = n + 1 end; return n"));
        Assert.Equal("0 false", _state.Eval<string>("local d = pb.defaults('pbgame.Player'); return d.id .. ' ' .. tostring(d.alive)"));
    }

    [Fact]
    public void Bad_input_raises_Lua_errors_and_clear_forgets_types()
    {
        var ex = Assert.Throws<LuaException>(() => _state.DoString("pb.encode('pbgame.Player', { id = 'x' })"));
        Assert.Contains("id", ex.Message);
        Assert.Contains("invalid varint value at offset 2", Assert.Throws<LuaException>(() => _state.DoString("pb.decode('pbgame.Player', '\\8')")).Message);
        Assert.False(_state.Eval<bool>("return (pb.load('not a descriptor set'))"));
        _state.DoString("pb.clear('pbgame.Item')");
        Assert.Null(_state.Eval<string>("return pb.type('pbgame.Item')"));
        _state.DoString("pb.clear()");
        Assert.Null(_state.Eval<string>("return pb.type('pbgame.Player')"));
    }
}
