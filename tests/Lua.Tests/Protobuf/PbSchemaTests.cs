/*
 * Checks the schema side of PbState: what Load makes of a descriptor set, how types, fields and
 * enum values are looked up, and which defaults they carry. Lookup tests start from the fully
 * loaded State(), while the loading tests begin with an empty PbState and add sets step by step.
 * Edited builds slightly broken copies of the legacy schema, and BadSets uses them to show that a
 * refused set changes nothing.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Lua.Protobuf;
using Lua.Tests.Protobuf.Fixtures;
using static Lua.Tests.Protobuf.PbFixtures;

namespace Lua.Tests.Protobuf;

public class PbSchemaTests
{
    /// <summary>
    /// Scalars report their bare type name, while messages and enums report a full name with a
    /// leading dot. A packed list has its own label, and a map field is a repeated field of its
    /// entry type. Maybe reports no oneof, although protoc describes a proto3 "optional" field
    /// through a synthetic one.
    /// </summary>
    public static TheoryData<string, string, int, string, PbLabel, string?> FieldCases => new()
    {
        { "pbgame.Player", "id", 1, "int32", PbLabel.Optional, null },
        { "pbgame.Player", "levels", 19, "int32", PbLabel.Packed, null },
        { "pbgame.Player", "deltas", 20, "sint64", PbLabel.Repeated, null },
        { "pbgame.Player", "history", 21, ".pbgame.Color", PbLabel.Packed, null },
        { "pbgame.Player", "tags", 22, "string", PbLabel.Repeated, null },
        { "pbgame.Player", "main", 17, ".pbgame.Item", PbLabel.Optional, null },
        { "pbgame.Player", "counts", 24, ".pbgame.Player.CountsEntry", PbLabel.Repeated, null },
        { "pbgame.Player", "say", 27, "string", PbLabel.Optional, "action" },
        { "pbgame.Player", "give", 28, ".pbgame.Item", PbLabel.Optional, "action" },
        { "pbgame.Player", "maybe", 29, "int32", PbLabel.Optional, null },
        { "pbgame.Player", "stamp", 30, ".pbcommon.Stamp", PbLabel.Optional, null },
        { "pblegacy.Legacy", "id", 1, "int32", PbLabel.Required, null },
        { "pblegacy.Legacy", "plain", 8, "int32", PbLabel.Repeated, null },
        { "pblegacy.Legacy", "dense", 9, "int32", PbLabel.Packed, null },
        { "pblegacy.Legacy", "extra", 10, ".pblegacy.Legacy.Extra", PbLabel.Optional, null },
        { "pbeditions.Note", "loose", 3, "int32", PbLabel.Repeated, null },
        { "pbeditions.Note", "tight", 4, "int32", PbLabel.Packed, null },
    };

    [Fact]
    public void TypesAreFoundWithOrWithoutTheLeadingDot()
    {
        var state = State();

        var player = state.FindType("pbgame.Player");
        Assert.NotNull(player);
        Assert.Same(player, state.FindType(".pbgame.Player"));
        Assert.Equal((".pbgame.Player", "Player", PbTypeKind.Message), (player.FullName, player.Name, player.Kind));
        Assert.Equal(PbTypeKind.Map, state.FindType("pbgame.Player.CountsEntry")?.Kind);
        Assert.Equal(PbTypeKind.Enum, state.FindType(".pbgame.Color")?.Kind);
        // Lookup needs the full name with its package. The leading dot is the sole part that may
        // be left out.
        Assert.Null(state.FindType("Player"));
        Assert.Contains(state.Types, t => t.FullName == ".pbcommon.Stamp");
        // Full names are unique in the list, even though several files were loaded together with
        // their imports.
        Assert.Equal(state.Types.Count, state.Types.Select(t => t.FullName).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(FieldCases))]
    public void FieldsReportNumberTypeLabelAndOneof(string type, string name, int number, string typeName, PbLabel label, string? oneof)
    {
        var field = State().FindType(type)?.FindField(name);

        Assert.NotNull(field);
        Assert.Equal((name, number, typeName, label, oneof), (field.Name, field.Number, field.TypeName, field.Label, field.OneofName));
        // Looking the field up by number returns the very object found by name, so the two indexes
        // cannot disagree about its details.
        Assert.Same(field, field.DeclaringType.FindField(number));
    }

    [Fact]
    public void FieldsListInDeclarationOrderAndFindByNumberWhenSparse()
    {
        var player = State().FindType("pbgame.Player")!;

        Assert.Equal(["id", "big", "u32"], player.Fields.Take(3).Select(f => f.Name));
        // A number far above the others must be found, and a number in the gap must give null
        // instead of a neighbouring field.
        Assert.Equal("far", player.FindField(100000)?.Name);
        Assert.Null(player.FindField(99));
        // Both fields are repeated messages on the wire. The map is told apart by its entry type,
        // not by its label.
        Assert.True(player.FindField("counts")!.IsMap);
        Assert.False(player.FindField("bag")!.IsMap);
    }

    /// <summary>
    /// A field without a declared default gets the zero of its type, and an enum its first value,
    /// as "other" does with "A". Repeated fields, messages and oneof members get no entry, but
    /// maybe does, although it tracks presence. DefaultText stays null when the schema declares no
    /// default, so the two cases can be told apart.
    /// </summary>
    [Fact]
    public void DefaultsAreDeclaredValuesOrZeros()
    {
        var state = State();

        PbTree.Equal(
            new Dictionary<string, object?>
            {
                ["id"] = 0L,
                ["name"] = Utf8("anon"),
                ["level"] = -5L,
                ["ratio"] = double.PositiveInfinity,
                ["magic"] = new byte[] { 1, 0, (byte)'z', 0xff },
                ["kind"] = "B",
                ["other"] = "A",
                ["max"] = ulong.MaxValue,
                ["on"] = true,
                ["zero"] = 0L,
            },
            state.Defaults("pblegacy.Legacy"));
        var player = state.Defaults(".pbgame.Player");
        Assert.Equal("COLOR_NONE", player["color"]);
        Assert.Equal(0UL, player["u64"]);
        Assert.Equal(Array.Empty<byte>(), player["token"]);
        Assert.Equal(0L, player["maybe"]);
        Assert.DoesNotContain("say", player.Keys);
        Assert.DoesNotContain("main", player.Keys);
        Assert.DoesNotContain("levels", player.Keys);
        Assert.Equal("anon", state.FindType("pblegacy.Legacy")!.FindField("name")!.DefaultText);
        Assert.Null(state.FindType("pbgame.Player")!.FindField("name")!.DefaultText);
    }

    /// <summary>
    /// An unknown name gives false and an unknown number gives null, so neither lookup throws.
    /// Values come in declaration order.
    /// </summary>
    [Fact]
    public void EnumsLookUpBothWays()
    {
        var color = State().FindType("pbgame.Color")!;

        Assert.True(color.TryGetEnumNumber("GREEN", out var green));
        Assert.Equal(2, green);
        Assert.Equal("RED", color.GetEnumName(1));
        Assert.False(color.TryGetEnumNumber("PURPLE", out _));
        Assert.Null(color.GetEnumName(9));
        Assert.Equal([new PbEnumValue("COLOR_NONE", 0), new PbEnumValue("RED", 1), new PbEnumValue("GREEN", 2)], color.Values);
    }

    /// <summary>
    /// Pairs a part of the expected error with a set that must be refused. Unless told otherwise,
    /// Edited changes the field level of Legacy: number 1 collides with id, and "twelve" is no
    /// integer. The last row builds a map entry whose second field has number 3, while an entry
    /// must consist of key 1 and value 2.
    /// </summary>
    public static TheoryData<string, byte[]> BadSets()
    {
        var good = DescriptorSet(PbGameReflection.Descriptor);
        return new TheoryData<string, byte[]>
        {
            { "not a descriptor set", [0xff, 0xff, 0xff] },
            { "not a descriptor set", good[..(good.Length / 2)] },
            { "used twice", Edited(f => f.Number = 1) },
            { "invalid number", Edited(f => f.Number = 0) },
            { "no known type", Edited(f => f.Type = (FieldDescriptorProto.Types.Type)99) },
            { "names no type", Edited(f => { f.Type = FieldDescriptorProto.Types.Type.Message; f.TypeName = ""; }) },
            { "invalid default", Edited(f => f.DefaultValue = "twelve") },
            { "oneof that does not exist", Edited(f => f.OneofIndex = 5) },
            { "map entry", Edited(f => f.Number = 3, field: "name", message: "Entry", mapEntry: true) },
        };
    }

    [Theory]
    [MemberData(nameof(BadSets))]
    public void BadSetsAreRefusedAndLeaveTheLoadedTypes(string reason, byte[] set)
    {
        var state = new PbState();
        // Legacy is loaded first so that the refused set has something it could damage.
        Assert.True(state.Load(DescriptorSet(PbLegacyReflection.Descriptor), out _));

        Assert.False(state.Load(set, out var error));

        Assert.Contains(reason, error);
        // Each edited set also declares a valid pbgame.Player. Finding it would mean that part of
        // a refused set had been kept.
        Assert.Null(state.FindType("pbgame.Player"));
        Assert.NotEmpty(state.Encode("pblegacy.Legacy", new Dictionary<string, object?> { ["id"] = 1L }));
    }

    [Fact]
    public void LoadsMergeAndResolveReferencesAcrossSets()
    {
        var state = new PbState();
        var player = new Dictionary<string, object?> { ["stamp"] = new Dictionary<string, object?> { ["seconds"] = 5L } };
        // Holds the game schema without its import, unlike DescriptorSet, which would bring the
        // common types along.
        var gameOnly = new FileDescriptorSet { File = { FileDescriptorProto.Parser.ParseFrom(PbGameReflection.Descriptor.SerializedData) } };

        Assert.True(state.Load(gameOnly.ToByteArray(), out _));
        // This one field object is kept and read again after each step. Its Type is null while the
        // target is missing, is filled in once a later set supplies it, and becomes null again
        // when that type is cleared.
        var stamp = state.FindType("pbgame.Player")!.FindField("stamp")!;
        Assert.Null(stamp.Type);
        Assert.Contains(".pbgame.Player.stamp: type .pbcommon.Stamp is not loaded",
            Assert.Throws<PbException>(() => state.Encode("pbgame.Player", player)).Message);

        Assert.True(state.Load(DescriptorSet(PbCommonReflection.Descriptor), out _));
        Assert.Equal(".pbcommon.Stamp", stamp.Type?.FullName);
        Assert.Equal(new Player { Stamp = new Stamp { Seconds = 5 } }, Player.Parser.ParseFrom(state.Encode("pbgame.Player", player)));

        Assert.True(state.Clear(".pbcommon.Stamp"));
        // The type went in the line above, so a second attempt reports false. The different
        // spelling shows that both forms address the same type.
        Assert.False(state.Clear("pbcommon.Stamp"));
        Assert.Null(stamp.Type);
        Assert.Throws<PbException>(() => state.Encode("pbcommon.Stamp", new Dictionary<string, object?>()));

        state.Clear();
        Assert.Empty(state.Types);
        Assert.Throws<PbException>(() => state.Decode("pbgame.Player", []));
    }

    /// <summary>
    /// Runs the real compiler, so it needs the tools package in the NuGet cache. It covers a
    /// descriptor set written by protoc itself, where the other tests use sets rebuilt from the
    /// generated classes.
    /// </summary>
    [Fact]
    public void ProtocDescriptorSetWithImportsLoads()
    {
        var state = new PbState();
        var player = new Player { Id = 3, Stamp = new Stamp { Zone = "UTC" }, Counts = { ["a"] = 1 }, History = { Color.Red } };

        Assert.True(state.Load(RunProtoc("--include_imports", "pb_game.proto"), out var error), error);

        Assert.NotNull(state.FindType("pbcommon.Stamp"));
        Assert.Equal(player, Player.Parser.ParseFrom(state.Encode("pbgame.Player", state.Decode("pbgame.Player", player.ToByteArray()))));
    }

    /// <summary>The legacy fixture with one field of Legacy (or of a new message holding id and name) changed.</summary>
    private static byte[] Edited(Action<FieldDescriptorProto> edit, string field = "level", string message = "Legacy", bool mapEntry = false)
    {
        // Parsing anew gives a private copy on each call, so edits do not reach the shared
        // descriptor or another row.
        var file = FileDescriptorProto.Parser.ParseFrom(PbLegacyReflection.Descriptor.SerializedData);
        file.Name = "edited.proto";
        // The new package moves the copied types away from the .pblegacy names that the test has
        // already loaded.
        file.Package = "pbgame";
        var legacy = file.MessageType.Single(m => m.Name == "Legacy");
        var target = file.MessageType.FirstOrDefault(m => m.Name == message);
        // Applies to a message name the fixture lacks, such as "Entry". For an existing message
        // mapEntry has no effect.
        if (target is null)
        {
            target = new DescriptorProto { Name = message, Options = new MessageOptions { MapEntry = mapEntry } };
            // The fields are cloned because edit changes them in place, and Legacy's own id and
            // name must stay as they are.
            target.Field.Add(legacy.Field.Where(f => f.Name is "id" or "name").Select(f => f.Clone()));
            // The first field is id, which Legacy marks as required. Making it optional leaves the
            // requested edit as the deviation under test.
            target.Field[0].Label = FieldDescriptorProto.Types.Label.Optional;
            file.MessageType.Add(target);
        }

        edit(target.Field.Single(f => f.Name == field));
        // An empty message that BadSetsAreRefusedAndLeaveTheLoadedTypes looks for to detect a
        // partly applied load.
        file.MessageType.Add(new DescriptorProto { Name = "Player" });
        return new FileDescriptorSet { File = { file } }.ToByteArray();
    }
}
