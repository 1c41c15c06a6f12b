/*
 * Compares the codec with Google.Protobuf on equal content. Each test states the same message
 * twice, as a generated class and as a tree, then decodes Google's bytes into the tree and encodes
 * the tree back. The results are compared as parsed messages and, where the field and entry order
 * is fixed, byte for byte. Together the tests cover proto3, maps, non-UTF-8 strings, proto2 groups
 * and editions features.
 */
using Google.Protobuf;
using Lua.Tests.Protobuf.Fixtures;
using static Lua.Tests.Protobuf.PbFixtures;

namespace Lua.Tests.Protobuf;

/// <summary>The codec against Google.Protobuf's own encoding of the same messages, both ways.</summary>
public class PbRoundTripTests
{
    /// <summary>
    /// Not valid UTF-8, and it contains zero bytes. Passing it through a .NET string would replace
    /// bytes, and treating zero as a terminator would cut it short.
    /// </summary>
    private static readonly byte[] OddBytes = [0x00, 0xff, 0xc3, 0x28, 0x00, 0x80];

    [Fact]
    public void Proto3MessageMatchesGoogleProtobufBothWays()
    {
        // Number fields sit at the edges of their types or are negative, where sign extension,
        // zigzag and fixed-width mistakes show. The empty Item in Bag and the zero in Maybe must
        // survive, the first as a list element and the second because the field tracks presence.
        var player = new Player
        {
            Id = -7,
            Big = long.MinValue,
            U32 = uint.MaxValue,
            U64 = ulong.MaxValue,
            S32 = int.MinValue,
            S64 = -123_456_789_012_345,
            F32 = 123_456,
            F64 = 1UL << 63,
            Sf32 = -1,
            Sf64 = long.MaxValue,
            Ratio = 0.5f,
            Score = -1e300,
            Alive = true,
            Name = "h\u00e9llo\0w\u00f6rld",
            Token = ByteString.CopyFrom(OddBytes),
            Color = Color.Green,
            Main = new Item { Id = 1, Name = "sword", Blob = ByteString.CopyFrom(1, 2, 3) },
            Bag = { new Item { Id = 2 }, new Item(), new Item { Name = "shield" } },
            Levels = { 1, -1, 300, int.MaxValue },
            Deltas = { -1, 0, 1 },
            History = { Color.Red, Color.None, (Color)9 },
            Tags = { "a", "", "\u65e5\u672c" },
            Samples = { 0.25, -3 },
            Counts = { ["gold"] = 10 },
            Items = { [42] = new Item { Id = 42 } },
            Flags = { [true] = ByteString.CopyFrom(OddBytes) },
            Give = new Item { Id = 5 },
            Maybe = 0,
            Stamp = new Stamp { Seconds = 1_700_000_000, Zone = "UTC" },
            Friend = new Player { Id = 2, Name = "bob", Friend = new Player { Alive = true } },
            Far = 9,
        };
        // Shows how each kind decodes. Signed and 32-bit integers become long, unsigned 64-bit
        // ones ulong, and float and double become double. String and bytes fields become byte
        // arrays. An enum value becomes its name, or a long when the enum has no such number, like
        // the 9 in history. The ratio of 0.5 is exact in binary, so widening the float does not
        // change it.
        var tree = new Dictionary<string, object?>
        {
            ["id"] = -7L,
            ["big"] = long.MinValue,
            ["u32"] = (long)uint.MaxValue,
            ["u64"] = ulong.MaxValue,
            ["s32"] = (long)int.MinValue,
            ["s64"] = -123_456_789_012_345L,
            ["f32"] = 123_456L,
            ["f64"] = 1UL << 63,
            ["sf32"] = -1L,
            ["sf64"] = long.MaxValue,
            ["ratio"] = 0.5,
            ["score"] = -1e300,
            ["alive"] = true,
            ["name"] = Utf8("h\u00e9llo\0w\u00f6rld"),
            ["token"] = OddBytes,
            ["color"] = "GREEN",
            ["main"] = new Dictionary<string, object?> { ["id"] = 1L, ["name"] = Utf8("sword"), ["blob"] = new byte[] { 1, 2, 3 } },
            ["bag"] = new List<object?>
            {
                new Dictionary<string, object?> { ["id"] = 2L },
                new Dictionary<string, object?>(),
                new Dictionary<string, object?> { ["name"] = Utf8("shield") },
            },
            ["levels"] = new List<object?> { 1L, -1L, 300L, (long)int.MaxValue },
            ["deltas"] = new List<object?> { -1L, 0L, 1L },
            ["history"] = new List<object?> { "RED", "COLOR_NONE", 9L },
            ["tags"] = new List<object?> { Utf8("a"), Utf8(""), Utf8("\u65e5\u672c") },
            ["samples"] = new List<object?> { 0.25, -3.0 },
            ["counts"] = new Dictionary<object, object?> { [Utf8("gold")] = 10L },
            ["items"] = new Dictionary<object, object?> { [42L] = new Dictionary<string, object?> { ["id"] = 42L } },
            ["flags"] = new Dictionary<object, object?> { [true] = OddBytes },
            ["give"] = new Dictionary<string, object?> { ["id"] = 5L },
            ["maybe"] = 0L,
            ["stamp"] = new Dictionary<string, object?> { ["seconds"] = 1_700_000_000L, ["zone"] = Utf8("UTC") },
            ["friend"] = new Dictionary<string, object?>
            {
                ["id"] = 2L,
                ["name"] = Utf8("bob"),
                ["friend"] = new Dictionary<string, object?> { ["alive"] = true },
            },
            ["far"] = 9L,
        };
        var state = State();
        var google = player.ToByteArray();

        PbTree.Equal(tree, state.Decode("pbgame.Player", google));
        // The type is named with its leading dot here and without it in the decode above, so both
        // spellings are used.
        var ours = state.Encode(".pbgame.Player", tree);
        // This comparison fails with readable field values, while the byte comparison after it
        // also catches differences in order or form.
        Assert.Equal(player, Player.Parser.ParseFrom(ours));
        // Both write fields in number order, so with one entry per map the bytes agree exactly.
        Assert.Equal(google, ours);
    }

    /// <summary>
    /// Map order on the wire is not part of the protobuf contract, so with many entries the check
    /// compares parsed content in both directions and leaves the bytes alone.
    /// </summary>
    [Fact]
    public void MapsWithManyEntriesMatchGoogleProtobuf()
    {
        var player = new Player();
        var counts = new Dictionary<object, object?>();
        var items = new Dictionary<object, object?>();
        for (var i = 0; i < 50; i++)
        {
            player.Counts["k" + i] = i * 7;
            // Keys run from -25 to 24, so negative, zero and positive integer keys all occur.
            player.Items[i - 25] = new Item { Id = i, Name = "n" + i };
            counts[Utf8("k" + i)] = (long)(i * 7);
            var item = new Dictionary<string, object?> { ["name"] = Utf8("n" + i) };
            // Item.id has no presence, so a zero is not written and the decoded item lacks it. For
            // i = 0 the expected entry is key -25 with just the name "n0".
            if (i != 0)
            {
                item["id"] = (long)i;
            }

            items[(long)(i - 25)] = item;
        }

        // Entries keep their values even when they are zero, as every protobuf writer does.
        player.Counts[""] = 0;
        counts[Utf8("")] = 0L;
        var tree = new Dictionary<string, object?> { ["counts"] = counts, ["items"] = items };
        var state = State();

        PbTree.Equal(tree, state.Decode("pbgame.Player", player.ToByteArray()));
        Assert.Equal(player, Player.Parser.ParseFrom(state.Encode("pbgame.Player", tree)));
    }

    [Fact]
    public void StringFieldsKeepArbitraryBytes()
    {
        var state = State();
        var tree = new Dictionary<string, object?>
        {
            ["name"] = OddBytes,
            ["tags"] = new List<object?> { OddBytes, Array.Empty<byte>() },
            ["counts"] = new Dictionary<object, object?> { [OddBytes] = 1L },
            ["main"] = new Dictionary<string, object?> { ["name"] = OddBytes },
        };

        var bytes = state.Encode("pbgame.Player", tree);

        // 0x72 is 14 * 8 + 2, the tag of name, followed by the length 6 and the six raw bytes.
        // Name has the lowest number in this tree (main is 17, tags 22, counts 24), so it comes
        // first in the output.
        Assert.Equal([0x72, (byte)OddBytes.Length, .. OddBytes], bytes[..(OddBytes.Length + 2)]);
        PbTree.Equal(tree, state.Decode("pbgame.Player", bytes));
    }

    /// <summary>
    /// Proto2 fields track presence, so the zeros and the empty name set here are written and come
    /// back. Fields left unset, such as on, must be missing from the decoded tree. The group Extra
    /// is framed by start and end tags instead of a length.
    /// </summary>
    [Fact]
    public void Proto2MessageWithGroupAndPresentZerosMatchesGoogleProtobuf()
    {
        var legacy = new Legacy
        {
            Id = 0,
            Name = "",
            Kind = Kind.A,
            Plain = { 1, 2 },
            Dense = { 3, 4 },
            Extra = new Legacy.Types.Extra { X = 7, Notes = { "n" } },
            Max = 0,
            Zero = 0,
        };
        var tree = new Dictionary<string, object?>
        {
            ["id"] = 0L,
            ["name"] = Array.Empty<byte>(),
            ["kind"] = "A",
            ["plain"] = new List<object?> { 1L, 2L },
            ["dense"] = new List<object?> { 3L, 4L },
            ["extra"] = new Dictionary<string, object?> { ["x"] = 7L, ["notes"] = new List<object?> { Utf8("n") } },
            ["max"] = 0UL,
            ["zero"] = 0L,
        };
        var state = State();
        var google = legacy.ToByteArray();

        PbTree.Equal(tree, state.Decode("pblegacy.Legacy", google));
        var ours = state.Encode("pblegacy.Legacy", tree);
        Assert.Equal(legacy, Legacy.Parser.ParseFrom(ours));
        // Exact bytes also prove the framing of the group and the packing of dense against plain,
        // which a parser would accept in either form.
        Assert.Equal(google, ours);
    }

    /// <summary>
    /// In an editions file, features choose per field what proto2 and proto3 fix for the whole
    /// file. In the expected bytes, 0x10 0x00 is kept with its zero, and 0x18 appears once for each
    /// loose element. 0x22 0x02 opens the packed run of tight, and 0x2b to 0x2c encloses inner as
    /// group 5.
    /// </summary>
    [Fact]
    public void EditionsFeaturesMatchGoogleProtobuf()
    {
        var note = new Note { Count = 0, Kept = 0, Loose = { 1, 2 }, Tight = { 3, 4 }, Inner = new Note.Types.Inner { X = 5 } };
        var tree = new Dictionary<string, object?>
        {
            ["count"] = 0L,
            ["kept"] = 0L,
            ["loose"] = new List<object?> { 1L, 2L },
            ["tight"] = new List<object?> { 3L, 4L },
            ["inner"] = new Dictionary<string, object?> { ["x"] = 5L },
        };
        var state = State();
        var google = note.ToByteArray();

        var ours = state.Encode("pbeditions.Note", tree);

        // Implicit presence drops count; kept is explicit; loose is expanded, tight packed, inner delimited.
        Assert.Equal([0x10, 0x00, 0x18, 0x01, 0x18, 0x02, 0x22, 0x02, 0x03, 0x04, 0x2b, 0x08, 0x05, 0x2c], ours);
        Assert.Equal(google, ours);
        // Count was in the tree to show that its zero is dropped on encoding. The bytes no longer
        // hold it, so it has to leave the tree after the encode and before the decode is compared.
        tree.Remove("count");
        PbTree.Equal(tree, state.Decode("pbeditions.Note", google));
    }
}
