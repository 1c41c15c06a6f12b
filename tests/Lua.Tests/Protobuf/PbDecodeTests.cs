/*
 * Checks how PbState.Decode handles raw protobuf bytes, malformed and merely unusual. Fixed cases
 * compare the PbException text or the decoded tree, in which numbers are boxed and strings are
 * UTF-8 byte arrays, with a hand-written expectation. Two fuzz tests then feed Mutate's damaged
 * copies of valid messages and of descriptor sets to the codec, where a PbException or a refused
 * load is an accepted outcome and another exception type fails the test.
 */
using Google.Protobuf;
using Lua.Protobuf;
using Lua.Tests.Protobuf.Fixtures;
using static Lua.Tests.Protobuf.PbFixtures;

namespace Lua.Tests.Protobuf;

public class PbDecodeTests
{
    /// <summary>
    /// Payloads that the descriptor fuzz test decodes against every message type that survives
    /// mutation, so most pairings of payload and schema do not match.
    /// </summary>
    private static readonly byte[][] SampleMessages =
    [
        new Player { Id = 3, Name = "x", Main = new Item { Id = 1 }, Counts = { ["a"] = 1 } }.ToByteArray(),
        new Legacy { Id = 1, Extra = new Legacy.Types.Extra { X = 2 } }.ToByteArray(),
    ];

    /// <summary>
    /// Rows hold a label, the input bytes and the start of the expected message. A tag is number *
    /// 8 + wire type as a varint: 0x88 0x01 is 8 + 128 = 136, field 17 (main) as a varint, and 0x93
    /// 0x03 is 19 + 384 = 403, field 50 opening a group. A row whose text ends in ": " pins just
    /// the place of the error, because the reason after it is free.
    /// </summary>
    public static TheoryData<string, byte[], string> BadInput()
    {
        // 150 wrappers around one player pass the limit of 100 nested messages, so the error has
        // to come from the depth check on otherwise valid bytes.
        var deep = new Player { Id = 1 };
        for (var i = 0; i < 150; i++)
        {
            deep = new Player { Friend = deep };
        }

        return new TheoryData<string, byte[], string>
        {
            { "truncated varint", [0x08, 0x80], ".pbgame.Player.id: " },
            { "truncated tag", [0x80], ".pbgame.Player: " },
            { "varint of eleven bytes", [0x08, .. Enumerable.Repeat((byte)0xff, 10), 0x01], ".pbgame.Player.id: " },
            { "wrong wire type for a scalar", [0x0a, 0x00], ".pbgame.Player.id: wire type LengthDelimited does not fit int32" },
            { "wrong wire type for a message", [0x88, 0x01, 0x01], ".pbgame.Player.main: wire type Varint does not fit .pbgame.Item" },
            { "wrong wire type for a map", [0xc0, 0x01, 0x01], ".pbgame.Player.counts: wire type Varint does not fit .pbgame.Player.CountsEntry" },
            { "wrong wire type in a map entry", [0xc2, 0x01, 0x02, 0x08, 0x01], ".pbgame.Player.CountsEntry.key: wire type Varint does not fit string" },
            { "wire type 7", [0x0f], ".pbgame.Player.id: wire type 7 does not fit int32" },
            { "length past end", [0x72, 0x05, 0x61, 0x62], ".pbgame.Player.name: " },
            { "message length past end", [0x8a, 0x01, 0x0a, 0x08, 0x01], ".pbgame.Item: " },
            { "length past end of the enclosing message", [0x8a, 0x01, 0x03, 0x12, 0x05, 0x61], ".pbgame.Item.name: " },
            { "packed run ends inside a value", [0xba, 0x01, 0x03, 0x00, 0x00, 0x00], ".pbgame.Player.samples: " },
            { "zero tag", [0x00], ".pbgame.Player: " },
            { "end group without a start", [0x94, 0x03], ".pbgame.Player: " },
            { "group that never ends", [0x93, 0x03, 0x08, 0x01], ".pbgame.Player: " },
            { "group ended by another number", [0x93, 0x03, 0x9c, 0x03], ".pbgame.Player: " },
            { "nesting deeper than 100", deep.ToByteArray(), ".pbgame.Player.friend: " },
        };
    }

    [Theory]
    [MemberData(nameof(BadInput))]
    public void BadInputRaisesAnErrorNamingTypeAndField(string what, byte[] data, string where)
    {
        var error = Assert.Throws<PbException>(() => State().Decode("pbgame.Player", data));

        // Only the start is compared, which lets one test serve rows that give the full reason and
        // rows that give just the type or field.
        Assert.StartsWith("cannot decode " + where, error.Message);
        // A message that stops at the colon would satisfy the prefix check while giving no reason,
        // so that is ruled out here.
        Assert.False(error.Message.EndsWith(": ", StringComparison.Ordinal), what);
    }

    /// <summary>
    /// 0x53 is 10 * 8 + 3, which opens group field 10 (extra), and 0x58 0x01 is field 11 with the
    /// value 1. The data then stops without the end tag 0x54. The expected prefix has no colon, so
    /// an error naming either the group type or one of its fields passes.
    /// </summary>
    [Fact]
    public void GroupFieldsCheckTheirEnd()
    {
        var error = Assert.Throws<PbException>(() => State().Decode("pblegacy.Legacy", [0x53, 0x58, 0x01]));

        Assert.StartsWith("cannot decode .pblegacy.Legacy.Extra", error.Message);
    }

    [Fact]
    public void UnknownFieldsOfEveryWireTypeAreSkipped()
    {
        var player = new Player { Id = 1, Main = new Item { Name = "x" }, Levels = { 1, 2 } };
        using var stream = new MemoryStream();
        var output = new CodedOutputStream(stream);
        output.WriteTag(50, WireFormat.WireType.Varint);
        output.WriteUInt64(ulong.MaxValue);
        output.WriteTag(51, WireFormat.WireType.Fixed64);
        output.WriteFixed64(1);
        output.WriteTag(52, WireFormat.WireType.LengthDelimited);
        output.WriteBytes(ByteString.CopyFrom(0x08, 0x01));
        // The group holds a field numbered 1, the same number as Player.id. A decoder that skipped
        // the start tag but not the contents would read id = 9, which the comparisons below would
        // catch.
        output.WriteTag(53, WireFormat.WireType.StartGroup);
        output.WriteTag(1, WireFormat.WireType.Varint);
        output.WriteInt32(9);
        output.WriteTag(53, WireFormat.WireType.EndGroup);
        output.WriteTag(54, WireFormat.WireType.Fixed32);
        output.WriteFixed32(1);
        // CodedOutputStream buffers its output, so the stream lacks the pending bytes until this
        // flush and ToArray must come after it.
        output.Flush();
        var unknown = stream.ToArray();
        var state = State();

        // Unknown fields go on both sides of the known ones, so a skip that stops too early or too
        // late disturbs the player's fields or runs off the end.
        var decoded = state.Decode("pbgame.Player", [.. unknown, .. player.ToByteArray(), .. unknown]);

        PbTree.Equal(state.Decode("pbgame.Player", player.ToByteArray()), decoded);
        Assert.Empty(state.Decode("pbgame.Player", unknown));
        // Zero bytes are a valid message, and absent fields stay absent from the tree instead of
        // appearing with defaults.
        Assert.Empty(state.Decode("pbgame.Player", []));
    }

    /// <summary>
    /// Elements from both forms are appended in wire order. The deltas are zigzag encoded: the
    /// packed run 0x01 0x02 gives -1 and 1, and the single 0x03 after it gives -2.
    /// </summary>
    [Fact]
    public void RepeatedScalarsDecodeFromEitherForm()
    {
        // levels (packed) arrives unpacked, then packed; deltas (unpacked) arrives packed, then unpacked.
        byte[] data = [0x98, 0x01, 0x05, 0x9a, 0x01, 0x02, 0x06, 0x07, 0xa2, 0x01, 0x02, 0x01, 0x02, 0xa0, 0x01, 0x03];

        var decoded = State().Decode("pbgame.Player", data);

        PbTree.Equal(
            new Dictionary<string, object?>
            {
                ["levels"] = new List<object?> { 5L, 6L, 7L },
                ["deltas"] = new List<object?> { -1L, 1L, -2L },
            },
            decoded);
        // Google's parser reads the same bytes, which confirms that the hand-built data means what
        // the expected tree says.
        Assert.Equal(new Player { Levels = { 5, 6, 7 }, Deltas = { -1, 1, -2 } }, Player.Parser.ParseFrom(data));
    }

    [Fact]
    public void RepeatedOccurrencesFollowProtobufRules()
    {
        // A later scalar wins, a message occurring twice merges, a oneof keeps its last member, a map its last entry per key.
        var parts = new IMessage[]
        {
            new Player { Id = 1, Say = "hi", Main = new Item { Id = 1 }, Counts = { ["k"] = 1 } },
            new Player { Id = 2, Give = new Item { Id = 3 }, Main = new Item { Name = "x" }, Counts = { ["k"] = 2, ["j"] = 0 } },
        };
        // Joining the encodings of two messages yields one valid message in which each field of
        // both occurs in turn, so repeated occurrences need no hand-written bytes.
        var data = parts.SelectMany(p => p.ToByteArray()).ToArray();

        var decoded = State().Decode("pbgame.Player", data);

        // The map keys are byte arrays, which a plain Dictionary compares by reference, so a
        // lookup with a new Utf8("k") would miss. That is why trees are compared through
        // PbTree.Equal. "say" is missing because "give", a later member of the same oneof,
        // replaced it.
        PbTree.Equal(
            new Dictionary<string, object?>
            {
                ["id"] = 2L,
                ["give"] = new Dictionary<string, object?> { ["id"] = 3L },
                ["main"] = new Dictionary<string, object?> { ["id"] = 1L, ["name"] = Utf8("x") },
                ["counts"] = new Dictionary<object, object?> { [Utf8("k")] = 2L, [Utf8("j")] = 0L },
            },
            decoded);
        Assert.Equal(Player.Parser.ParseFrom(data).Main, new Item { Id = 1, Name = "x" });
    }

    /// <summary>
    /// Both halves of a map entry may be missing on the wire. The missing half becomes an empty
    /// byte string, 0, false or an empty message according to its type, and the entry itself is
    /// kept.
    /// </summary>
    [Fact]
    public void MapEntriesMissingKeyOrValueTakeTheirZeros()
    {
        // counts: an empty entry; items: an entry with only a key; flags: an entry with only a value.
        byte[] data = [0xc2, 0x01, 0x00, 0xca, 0x01, 0x02, 0x08, 0x07, 0xd2, 0x01, 0x03, 0x12, 0x01, 0x41];

        PbTree.Equal(
            new Dictionary<string, object?>
            {
                ["counts"] = new Dictionary<object, object?> { [Array.Empty<byte>()] = 0L },
                ["items"] = new Dictionary<object, object?> { [7L] = new Dictionary<string, object?>() },
                ["flags"] = new Dictionary<object, object?> { [false] = Utf8("A") },
            },
            State().Decode("pbgame.Player", data));
    }

    [Fact]
    public void FuzzedInputRaisesOnlyPbExceptionAndDecodedTreesEncodeAgain()
    {
        var state = State();
        // A fixed seed repeats the same mutations on each run, so a failure can be reproduced.
        // Adding or reordering draws in Mutate changes all later inputs and may move the count
        // checked at the end.
        var random = new Random(20240601);
        var seeds = new[]
        {
            new Player
            {
                Id = 3, Name = "abc", Main = new Item { Id = 1, Blob = ByteString.CopyFrom(1, 2) }, Levels = { 1, 300, -5 },
                Deltas = { 4, -4 }, Counts = { ["a"] = 1 }, Items = { [1] = new Item { Name = "i" } }, Give = new Item(),
                Friend = new Player { Friend = new Player { Samples = { 1.5 } } }, Far = 1,
            }.ToByteArray(),
            new Legacy { Id = 1, Extra = new Legacy.Types.Extra { X = 2, Notes = { "n" } }, Plain = { 1 }, Dense = { 2, 3 } }.ToByteArray(),
        };
        var types = new[] { "pbgame.Player", "pblegacy.Legacy" };
        var decodedOnce = 0;

        for (var i = 0; i < 4000; i++)
        {
            // One index picks both the seed and the type name, so the two arrays must stay in the
            // same order.
            var which = i % 2;
            var data = Mutate(seeds[which], random);
            Dictionary<string, object?> tree;
            try
            {
                tree = state.Decode(types[which], data);
            }
            catch (PbException)
            {
                continue;
            }

            decodedOnce++;
            // Encode stands outside the try block: a tree that Decode produced must be encodable,
            // and even a PbException here fails the test.
            state.Encode(types[which], tree);
        }

        // The bounds guard the test itself. If nearly all or nearly none of the 4000 inputs
        // decoded, one of the two paths would hardly be exercised.
        Assert.InRange(decodedOnce, 100, 3900);
    }

    [Fact]
    public void FuzzedDescriptorSetsNeverThrow()
    {
        var random = new Random(7);
        var set = DescriptorSet(PbGameReflection.Descriptor, PbLegacyReflection.Descriptor);
        var loaded = 0;

        for (var i = 0; i < 1500; i++)
        {
            var state = new PbState();
            // Load runs without a try block, because damaged sets must be reported through its
            // result and a non-empty error, not by throwing.
            if (!state.Load(Mutate(set, random), out var error))
            {
                Assert.False(string.IsNullOrEmpty(error));
                continue;
            }

            loaded++;
            foreach (var type in state.Types.Where(t => t.Kind == PbTypeKind.Message))
            {
                // A damaged schema that still loads may clash with the payload, so PbException is
                // tolerated. When Decode raises it, Defaults is not reached for that type in this
                // round.
                try
                {
                    state.Decode(type.FullName, SampleMessages[i % SampleMessages.Length]);
                    state.Defaults(type.FullName);
                }
                catch (PbException)
                {
                }
            }
        }

        Assert.InRange(loaded, 10, 1499);
    }

    /// <summary>
    /// Applies one to three random edits to a copy, leaving the seed intact for later rounds:
    /// overwrite a byte, flip one bit, cut off the tail, insert a byte or remove one.
    /// </summary>
    private static byte[] Mutate(byte[] seed, Random random)
    {
        var data = seed.ToList();
        var edits = random.Next(1, 4);
        // A cut at position 0 empties the list, and the count check then ends the loop, since no
        // index would be valid for another edit.
        for (var e = 0; e < edits && data.Count > 0; e++)
        {
            var at = random.Next(data.Count);
            switch (random.Next(5))
            {
                case 0:
                    data[at] = (byte)random.Next(256);
                    break;
                case 1:
                    data[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 2:
                    data.RemoveRange(at, data.Count - at);
                    break;
                case 3:
                    data.Insert(at, (byte)random.Next(256));
                    break;
                default:
                    data.RemoveAt(at);
                    break;
            }
        }

        return [.. data];
    }
}
