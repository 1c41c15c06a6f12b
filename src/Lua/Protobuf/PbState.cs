namespace Lua.Protobuf;

/// <summary>
/// The protobuf schema and codec behind the Lua module <c>pb</c> (the API lua-protobuf users know), with no
/// dependency on Lua. One instance per Lua state; not thread-safe.
/// <para>
/// Schema: <see cref="Load"/> merges the message and enum types of a serialized <c>FileDescriptorSet</c>
/// (<c>protoc -o file.pb --include_imports</c>); a type loaded again replaces the earlier one, and field
/// references resolve by name across loads. The fields of <c>extend</c> blocks join the message they extend,
/// under their own names, whichever of the two is loaded first. <see cref="Clear()"/> / <see cref="Clear(string)"/>
/// remove types, <see cref="Clear(string, string)"/> one field.
/// <see cref="FindType"/> and <see cref="Types"/> give <see cref="PbType"/> (name, kind, fields, enum values);
/// <see cref="PbField"/> gives name, number, type name, label (packed), default and oneof.
/// <see cref="Defaults"/> gives the values an absent field reads as. Type names take an optional leading ".".
/// </para>
/// <para>
/// Values: a message is a <c>Dictionary&lt;string, object?&gt;</c> keyed by field name; a repeated field a
/// <c>List&lt;object?&gt;</c>; a map a <c>Dictionary&lt;object, object?&gt;</c>; signed and 32-bit integers
/// <c>long</c>; uint64 and fixed64 <c>ulong</c>; float and double <c>double</c>; bool <c>bool</c>; string and
/// bytes <c>byte[]</c> holding the exact bytes (also map keys, which compare by content); an enum its value
/// name as a <c>string</c>, or a <c>long</c> for a number the enum does not name.
/// </para>
/// <para>
/// <see cref="Encode(string, IReadOnlyDictionary{string, object?})"/> also accepts, anywhere in the tree:
/// messages as <c>IReadOnlyDictionary&lt;object, object?&gt;</c> with string keys; lists as any
/// <c>IList</c>; maps as either dictionary shape; an empty <c>List&lt;object?&gt;</c> or empty dictionary
/// for any of the three (an empty Lua table); any integral number type, and a <c>double</c> with an
/// integral value, for integer fields; <c>string</c> (written as UTF-8) for string and bytes fields; an
/// enum value name (<c>string</c> or UTF-8 <c>byte[]</c>) or number for enums. Null values and keys that
/// name no field are skipped. Fields are written in number order. A proto3 field without presence is not
/// written when it holds its zero (unless <see cref="EncodeDefaultValues"/>); proto2, "optional" and oneof
/// fields are written whenever present.
/// Repeated scalars are written packed when the field is packed.
/// </para>
/// <para>
/// <see cref="Decode"/> returns only the fields present on the wire; unknown fields are skipped; packed and
/// unpacked repeated scalars are both accepted; a oneof keeps its last member.
/// </para>
/// <para>
/// Errors in encode and decode input raise <see cref="PbException"/>, naming the type and field; nesting is
/// limited to 100 levels both ways.
/// </para>
/// </summary>
public sealed class PbState
{
    private readonly Dictionary<string, PbType> _types = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PbType>.AlternateLookup<ReadOnlySpan<char>> _lookup;
    private readonly PbEncoder _encoder = new();
    private readonly PbDecoder _decoder = new();
    private readonly List<PbField> _extensions = [];
    private PbType[]? _snapshot;

    public PbState()
    {
        _lookup = _types.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>
    /// Whether a field without presence is written even when it holds its zero (default false: a proto3 zero
    /// travels as nothing).
    /// </summary>
    public bool EncodeDefaultValues
    {
        get => _encoder.WriteZeros;
        set => _encoder.WriteZeros = value;
    }

    /// <summary>Every loaded type, a snapshot that later loads and clears do not change.</summary>
    public IReadOnlyList<PbType> Types => _snapshot ??= [.. _types.Values];

    /// <summary>
    /// Merges the types of a serialized <c>FileDescriptorSet</c>. On bad input returns false with a reason and
    /// leaves the loaded types as they were; never throws for bad input.
    /// </summary>
    public bool Load(ReadOnlySpan<byte> fileDescriptorSet, out string? error)
    {
        var loaded = PbSchemaReader.Read(fileDescriptorSet, out var extensions, out error);
        if (loaded is null)
        {
            return false;
        }

        foreach (var type in loaded)
        {
            _types[type.FullName[1..]] = type;
        }

        foreach (var extension in extensions)
        {
            // Loading an extension again replaces it.
            _extensions.RemoveAll(e => e.Number == extension.Number && e.Extendee == extension.Extendee);
            _extensions.Add(extension);
        }

        Changed();
        return true;
    }

    public void Clear()
    {
        _types.Clear();
        _extensions.Clear();
        Changed();
    }

    /// <summary>
    /// Removes one type and the extensions attached to it; fields that refer to it stay, unresolved, until it is
    /// loaded again.
    /// </summary>
    public bool Clear(string typeName)
    {
        if (!_lookup.Remove(Key(typeName), out _, out var type))
        {
            return false;
        }

        _extensions.RemoveAll(e => type.Extensions.Contains(e));
        Changed();
        return true;
    }

    /// <summary>Removes one field (or attached extension), named or numbered, from a message; false when there is none.</summary>
    public bool Clear(string typeName, string field) => Clear(FindType(typeName), FindType(typeName)?.FindField(field));

    /// <inheritdoc cref="Clear(string, string)"/>
    public bool Clear(string typeName, int field) => Clear(FindType(typeName), FindType(typeName)?.FindField(field));

    private bool Clear(PbType? type, PbField? field)
    {
        if (type is null || field is null)
        {
            return false;
        }

        if (!_extensions.Remove(field))
        {
            type.RemoveOwnField(field);
        }

        Changed();
        return true;
    }

    /// <summary>A type by full name, with or without the leading ".".</summary>
    public PbType? FindType(string name) => _lookup.TryGetValue(Key(name), out var type) ? type : null;

    /// <summary>
    /// The value each singular scalar or enum field of a message reads as when absent (its declared default or
    /// its type's zero); repeated, map and message fields and members of a oneof are left out. A fresh table.
    /// </summary>
    public Dictionary<string, object?> Defaults(string typeName)
    {
        var type = MessageType(typeName, "defaults of");
        var defaults = new Dictionary<string, object?>();
        foreach (var field in type.Fields)
        {
            if (field.DefaultValue is { } value && field.OneofName is null)
            {
                defaults[field.Name] = value is byte[] bytes ? bytes.ToArray() : value;
            }
        }

        return defaults;
    }

    public byte[] Encode(string typeName, IReadOnlyDictionary<string, object?> message) =>
        _encoder.Encode(MessageType(typeName, "encode"), message);

    public byte[] Encode(string typeName, IReadOnlyDictionary<object, object?> message) =>
        _encoder.Encode(MessageType(typeName, "encode"), message);

    public Dictionary<string, object?> Decode(string typeName, ReadOnlySpan<byte> data) =>
        _decoder.Decode(MessageType(typeName, "decode"), data);

    private static ReadOnlySpan<char> Key(string name) => name.StartsWith('.') ? name.AsSpan(1) : name;

    private PbType MessageType(string typeName, string action)
    {
        var type = FindType(typeName) ?? throw new PbException($"cannot {action} {typeName}: no such type is loaded");
        return type.Kind == PbTypeKind.Enum ? throw new PbException($"cannot {action} {type.FullName}: it is an enum, not a message") : type;
    }

    private void Changed()
    {
        _snapshot = null;
        AttachExtensions();
        foreach (var type in _types.Values)
        {
            foreach (var field in type.Fields)
            {
                if (field.FieldType is PbFieldType.Message or PbFieldType.Group or PbFieldType.Enum)
                {
                    Link(field);
                }
            }
        }
    }

    private void AttachExtensions()
    {
        var attached = new Dictionary<PbType, List<PbField>>();
        foreach (var extension in _extensions)
        {
            if (Resolve(extension.Extendee, extension.ResolveScope!) is { Kind: PbTypeKind.Message } target)
            {
                (attached.TryGetValue(target, out var list) ? list : attached[target] = []).Add(extension);
            }
        }

        foreach (var type in _types.Values)
        {
            type.SetExtensions(attached.TryGetValue(type, out var list) ? [.. list] : []);
        }
    }

    private void Link(PbField field)
    {
        var target = Resolve(field.DeclaredTypeName, field.ResolveScope ?? field.DeclaringType.FullName);
        var fits = field.FieldType == PbFieldType.Enum ? target?.Kind == PbTypeKind.Enum : target?.Kind is PbTypeKind.Message or PbTypeKind.Map;
        field.Type = fits ? target : null;
        field.TypeName = field.Type?.FullName ?? field.DeclaredTypeName;
        field.IsMap = field.IsRepeated && !field.IsGroup && field.Type?.Kind == PbTypeKind.Map;
        field.MapKey = field.IsMap ? field.Type!.FindField(1) : null;
        field.MapValue = field.IsMap ? field.Type!.FindField(2) : null;
        if (field.FieldType == PbFieldType.Enum && !field.IsRepeated)
        {
            field.DefaultValue = field.DefaultText
                ?? (field.Type is { Values.Count: > 0 } enumType ? enumType.Values[0].Name : PbValues.Box(0));
        }
    }

    /// <summary>Absolute names (".pkg.Msg", as protoc writes them) directly; relative ones from the innermost scope out.</summary>
    private PbType? Resolve(string name, string scope)
    {
        if (name.StartsWith('.'))
        {
            return FindType(name);
        }

        while (true)
        {
            var candidate = scope + "." + name;
            if (_lookup.TryGetValue(candidate.AsSpan(1), out var type))
            {
                return type;
            }

            if (scope.Length == 0)
            {
                return null;
            }

            scope = scope[..Math.Max(0, scope.LastIndexOf('.'))];
        }
    }
}
