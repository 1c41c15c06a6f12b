/*
 * Checks what PbState.Encode writes, what it accepts and how it refuses. Inputs are trees of
 * dictionaries, lists and boxed values like those a Lua script would hand over. Accepted trees are
 * compared as exact bytes or parsed back with Google's generated classes, and refused ones by the
 * text of the PbException. The remaining tests cover self-containing tables, unknown types and the
 * condition of a state after a failed call.
 */
using Google.Protobuf;
using Lua.Protobuf;
using Lua.Tests.Protobuf.Fixtures;
using static Lua.Tests.Protobuf.PbFixtures;

namespace Lua.Tests.Protobuf;

public class PbEncodeTests
{
    /// <summary>
    /// Each row gives a type, a tree and the exact bytes expected. Deltas are zigzag encoded, so 1
    /// and 2 become 2 and 4, each behind its own tag 0xa0 0x01 (field 20 as a varint). Levels share
    /// one tag, 0x9a 0x01, and a byte length of 2.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object?>, byte[]> PresenceCases => new()
    {
        // proto3 fields without presence are not written when zero …
        {
            "pbgame.Player",
            new() { ["id"] = 0L, ["name"] = "", ["token"] = Array.Empty<byte>(), ["alive"] = false, ["color"] = "COLOR_NONE", ["ratio"] = 0.0, ["levels"] = new List<object?>() },
            []
        },
        // … but "optional", oneof members and empty messages are.
        { "pbgame.Player", new() { ["maybe"] = 0L }, [0xe8, 0x01, 0x00] },
        { "pbgame.Player", new() { ["say"] = "" }, [0xda, 0x01, 0x00] },
        { "pbgame.Player", new() { ["main"] = new Dictionary<string, object?>() }, [0x8a, 0x01, 0x00] },
        // proto2 writes every present value.
        { "pblegacy.Legacy", new() { ["id"] = 0L, ["zero"] = 0L, ["on"] = false }, [0x08, 0x00, 0x70, 0x00, 0x78, 0x00] },
        // Packed fields go in one run, unpacked ones one tag per element.
        { "pbgame.Player", new() { ["levels"] = new List<object?> { 1L, 2L }, ["deltas"] = new List<object?> { 1L, 2L } }, [0x9a, 0x01, 0x02, 0x01, 0x02, 0xa0, 0x01, 0x02, 0xa0, 0x01, 0x04] },
        { "pblegacy.Legacy", new() { ["plain"] = new List<object?> { 1L, 2L }, ["dense"] = new List<object?> { 1L, 2L } }, [0x40, 0x01, 0x40, 0x02, 0x4a, 0x02, 0x01, 0x02] },
    };

    /// <summary>
    /// Each row puts one wrong value into one Player field and gives the message after "cannot
    /// encode ". Elements are counted from 1, as in Lua. Errors inside a map or a nested message
    /// name the inner type, such as CountsEntry or Item, instead of the outer field. Lists and
    /// dictionaries are both reported as "table", so a filled list given for a message reads
    /// "expected a table ..., got table".
    /// </summary>
    public static TheoryData<string, object?, string> WrongValues => new()
    {
        { "id", "7", ".pbgame.Player.id: expected an integer (int32), got string" },
        { "id", 1.5, ".pbgame.Player.id: expected an integer (int32), got number 1.5" },
        { "id", 4_294_967_296L, ".pbgame.Player.id: expected an integer (int32), got number 4294967296" },
        { "u32", -1L, ".pbgame.Player.u32: expected an integer (uint32), got number -1" },
        { "u64", -1.0, ".pbgame.Player.u64: expected an integer (uint64), got number -1" },
        { "big", double.NaN, ".pbgame.Player.big: expected an integer (int64), got number NaN" },
        { "score", true, ".pbgame.Player.score: expected a number, got boolean" },
        { "alive", 1L, ".pbgame.Player.alive: expected a boolean, got number 1" },
        { "name", 5L, ".pbgame.Player.name: expected a string, got number 5" },
        { "color", "PURPLE", ".pbgame.Player.color: 'PURPLE' is not a value of enum .pbgame.Color" },
        { "main", 5L, ".pbgame.Player.main: expected a table (message .pbgame.Item), got number 5" },
        { "main", new List<object?> { 1L }, ".pbgame.Player.main: expected a table (message .pbgame.Item), got table" },
        { "levels", 5L, ".pbgame.Player.levels: expected a list, got number 5" },
        { "levels", new List<object?> { 1L, "x" }, ".pbgame.Player.levels: expected an integer (int32), got string" },
        { "tags", new List<object?> { null }, ".pbgame.Player.tags: element 1 is nil" },
        { "counts", new List<object?> { 1L }, ".pbgame.Player.counts: expected a table (map), got table" },
        { "counts", new Dictionary<object, object?> { ["a"] = "x" }, ".pbgame.Player.CountsEntry.value: expected an integer (int32), got string" },
        { "items", new Dictionary<object, object?> { ["a"] = new Dictionary<string, object?>() }, ".pbgame.Player.ItemsEntry.key: expected an integer (int64), got string" },
        { "bag", new List<object?> { new Dictionary<string, object?> { ["id"] = "x" } }, ".pbgame.Item.id: expected an integer (int32), got string" },
    };

    [Theory]
    [MemberData(nameof(PresenceCases))]
    public void PresenceAndPackingDecideWhatIsWritten(string type, Dictionary<string, object?> message, byte[] expected)
    {
        Assert.Equal(expected, State().Encode(type, message));
    }

    /// <summary>
    /// Lua has one table type and may hold whole numbers as floats, so the encoder has to take the
    /// shape from the schema. An empty list passes as a message or a map, an empty dictionary
    /// passes as a list, and 5.0 passes as an integer. 1.8e19 exceeds the signed 64-bit range but
    /// fits u64. Unknown names, keys that are not strings and null values are skipped in a message.
    /// </summary>
    [Fact]
    public void ValuesAsLuaHandsThemOverAreAccepted()
    {
        var state = State();
        var message = new Dictionary<object, object?>
        {
            ["id"] = 5.0,
            ["u64"] = 1.8e19,
            ["s64"] = -3,
            ["ratio"] = 2L,
            ["token"] = "abc",
            ["color"] = 2.0,
            ["history"] = new List<object?> { Utf8("RED"), 7L },
            ["main"] = new List<object?>(),
            ["bag"] = new Dictionary<object, object?>(),
            ["friend"] = new Dictionary<object, object?> { ["name"] = "\u00e9", [1.0] = "not a field name" },
            ["items"] = new Dictionary<object, object?> { [42.0] = new Dictionary<object, object?>() },
            ["counts"] = new Dictionary<string, object?> { ["x"] = 1L },
            ["flags"] = new List<object?>(),
            ["no_such_field"] = 1L,
            ["stamp"] = null,
        };

        var bytes = state.Encode("pbgame.Player", message);

        // Bag, flags, stamp and no_such_field have no counterpart here, because they must leave no
        // trace in the bytes. History keeps 7 although the enum has no such value.
        var expected = new Player
        {
            Id = 5,
            U64 = 18_000_000_000_000_000_000,
            S64 = -3,
            Ratio = 2,
            Token = ByteString.CopyFromUtf8("abc"),
            Color = Color.Green,
            History = { Color.Red, (Color)7 },
            Main = new Item(),
            Friend = new Player { Name = "\u00e9" },
            Items = { [42] = new Item() },
            Counts = { ["x"] = 1 },
        };
        Assert.Equal(expected, Player.Parser.ParseFrom(bytes));
    }

    [Theory]
    [MemberData(nameof(WrongValues))]
    public void WrongValuesRaiseAnErrorNamingTypeAndField(string field, object? value, string message)
    {
        // The later initializer wins, so in the rows for "id" the wrong value replaces the valid
        // 1.
        var error = Assert.Throws<PbException>(() => State().Encode("pbgame.Player", new Dictionary<string, object?> { ["id"] = 1L, [field] = value }));

        Assert.Equal("cannot encode " + message, error.Message);
    }

    [Fact]
    public void ATableThatContainsItselfRaisesInsteadOfOverflowingTheStack()
    {
        var player = new Dictionary<string, object?> { ["id"] = 1L };
        // The dictionary is now its own friend, so encoding never reaches an end by itself. The
        // depth limit has to stop it, since a stack overflow in .NET cannot be caught and would
        // end the whole test run.
        player["friend"] = player;

        var error = Assert.Throws<PbException>(() => State().Encode("pbgame.Player", player));

        Assert.Contains("nest deeper than 100", error.Message);
    }

    /// <summary>
    /// A name that is not loaded and a name that belongs to an enum get different reasons, and both
    /// the encoding and the decoding side check the type before doing any work on the data.
    /// </summary>
    [Fact]
    public void UnknownTypesAndEnumsRaise()
    {
        var state = State();

        Assert.Contains("pbgame.Nope: no such type", Assert.Throws<PbException>(() => state.Encode("pbgame.Nope", new Dictionary<string, object?>())).Message);
        Assert.Contains(".pbgame.Color: it is an enum", Assert.Throws<PbException>(() => state.Decode("pbgame.Color", [])).Message);
        Assert.Throws<PbException>(() => state.Defaults("pbgame.Nope"));
    }

    [Fact]
    public void TheStateIsReusableAfterAFailedEncode()
    {
        // One state must serve all three encodes, because a fresh one would hide anything left
        // over from the failed call.
        var state = State();
        var good = new Dictionary<string, object?> { ["main"] = new Dictionary<string, object?> { ["id"] = 1L }, ["bag"] = new List<object?> { new Dictionary<string, object?> { ["id"] = 2L } } };
        var expected = state.Encode("pbgame.Player", good);
        // Main is valid and has a lower field number (17) than far (100000). Fields are written in
        // number order, so the failure comes after part of the message has been produced.
        var bad = new Dictionary<string, object?> { ["main"] = new Dictionary<string, object?> { ["id"] = 1L }, ["far"] = "x" };

        Assert.Throws<PbException>(() => state.Encode("pbgame.Player", bad));

        // Leftovers of the failed call would show up as extra bytes or wrong nested lengths
        // compared with the first result.
        Assert.Equal(expected, state.Encode("pbgame.Player", good));
    }
}
