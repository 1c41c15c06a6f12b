using Google.Protobuf;

namespace Lua.Protobuf;

/// <summary>
/// One field of a loaded message type. <see cref="Type"/> and <see cref="IsMap"/> are resolved whenever the
/// owning <see cref="PbState"/> loads or clears types, so a field may point at a type loaded later.
/// </summary>
public sealed class PbField
{
    internal PbField(PbType declaringType, string name, int number, PbFieldType fieldType, PbLabel label,
        string typeName, string? defaultText, string? oneofName, bool hasPresence, bool isGroup)
    {
        DeclaringType = declaringType;
        Name = name;
        Number = number;
        FieldType = fieldType;
        Label = label;
        TypeName = typeName;
        DefaultText = defaultText;
        OneofName = oneofName;
        HasPresence = hasPresence;
        IsGroup = isGroup;
        IsPackable = fieldType is not (PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message or PbFieldType.Group);
        WireType = isGroup ? WireFormat.WireType.StartGroup : WireTypeOf(fieldType);
        Tag = WireFormat.MakeTag(number, WireType);
        TagSize = CodedOutputStream.ComputeTagSize(number);
        NameUtf8 = System.Text.Encoding.UTF8.GetBytes(name);
        NameZ = [.. NameUtf8, 0];
    }

    /// <summary>The name as the Lua string key is made of, so pushing it needs no encoding.</summary>
    internal byte[] NameUtf8 { get; }

    /// <summary><see cref="NameUtf8"/> with a terminating zero, for <c>lua_setfield</c>.</summary>
    internal byte[] NameZ { get; }

    /// <summary>The position in <see cref="PbType.Fields"/> of the message it is in now.</summary>
    internal int Index { get; set; }

    /// <summary>The oneof's name as UTF-8 (null outside a oneof), the key a decoded table names the set member under.</summary>
    internal byte[]? OneofUtf8 { get; set; }

    /// <summary><see cref="OneofUtf8"/> with a terminating zero, for <c>lua_setfield</c>.</summary>
    internal byte[]? OneofZ => OneofUtf8 is null ? null : _oneofZ ??= [.. OneofUtf8, 0];

    private byte[]? _oneofZ;

    /// <summary>The position of the field's oneof in its message (0-based); -1 outside a oneof.</summary>
    public int OneofIndex { get; internal set; } = -1;

    /// <summary>Declared by an <c>extend</c> of another message; it lives among that message's fields, under its own name.</summary>
    public bool IsExtension { get; internal init; }

    /// <summary>The message the field is read and written in: for an extension, the extended message once it is loaded.</summary>
    public PbType DeclaringType { get; internal set; }

    public string Name { get; }

    public int Number { get; }

    public PbFieldType FieldType { get; }

    /// <summary>"int32", "string", … for scalars; the full name with a leading "." for messages and enums.</summary>
    public string TypeName { get; internal set; }

    /// <summary>The message, map entry or enum type of the field; null for scalars and while that type is not loaded.</summary>
    public PbType? Type { get; internal set; }

    public PbLabel Label { get; }

    public bool IsRepeated => Label is PbLabel.Repeated or PbLabel.Packed;

    /// <summary>True for a repeated field whose type is a map entry; its value is a dictionary, not a list.</summary>
    public bool IsMap { get; internal set; }

    /// <summary>The oneof the field belongs to; null outside a oneof (a proto3 "optional" is not reported as one).</summary>
    public string? OneofName { get; }

    /// <summary>The default as written in the .proto (proto2 and editions only); null when none was declared.</summary>
    public string? DefaultText { get; }

    /// <summary>
    /// What a reader sees when the field is absent: the declared default or the type's zero, typed as
    /// <see cref="PbState.Decode"/> returns values (an enum's default is its value name). Null for repeated, map
    /// and message fields. Shared: do not modify a <c>byte[]</c> default.
    /// </summary>
    public object? DefaultValue { get; internal set; }

    /// <summary>False when a zero value is simply not written (proto3 scalars outside a oneof or "optional").</summary>
    public bool HasPresence { get; }

    internal bool IsGroup { get; }

    internal bool IsMessage => FieldType is PbFieldType.Message or PbFieldType.Group;

    internal bool IsPackable { get; }

    internal WireFormat.WireType WireType { get; }

    internal uint Tag { get; }

    internal int TagSize { get; }

    /// <summary>The other members of this field's oneof, which a decoded occurrence of this field replaces.</summary>
    internal PbField[] OneofSiblings { get; set; } = [];

    internal PbField? MapKey { get; set; }

    internal PbField? MapValue { get; set; }

    /// <summary>The type name as the descriptor wrote it; a relative one resolves from the declaring type outwards.</summary>
    internal string DeclaredTypeName { get; init; } = "";

    /// <summary>Where relative type names resolve from: the declaring type, or the scope an <c>extend</c> is written in.</summary>
    internal string? ResolveScope { get; init; }

    /// <summary>The extended message's name as the descriptor wrote it (extensions only).</summary>
    internal string Extendee { get; init; } = "";

    internal string FullDisplayName => DeclaringType.FullName + "." + Name;

    internal static WireFormat.WireType WireTypeOf(PbFieldType type) => type switch
    {
        PbFieldType.Double or PbFieldType.Fixed64 or PbFieldType.SFixed64 => WireFormat.WireType.Fixed64,
        PbFieldType.Float or PbFieldType.Fixed32 or PbFieldType.SFixed32 => WireFormat.WireType.Fixed32,
        PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message => WireFormat.WireType.LengthDelimited,
        PbFieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };
}
