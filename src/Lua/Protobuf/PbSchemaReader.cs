using System.Globalization;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Lua.Protobuf;

/// <summary>
/// Turns a serialized descriptor set into unlinked <see cref="PbType"/>s and the fields its <c>extend</c> blocks
/// add to other messages, or an error text.
/// </summary>
internal static class PbSchemaReader
{
    private const int MaxFieldNumber = 536_870_911;

    private static readonly HashSet<string> NoMapEntries = [];

    public static List<PbType>? Read(ReadOnlySpan<byte> data, out List<PbField> extensions, out string? error)
    {
        extensions = [];
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(data);
        }
        catch (InvalidProtocolBufferException e)
        {
            error = "not a descriptor set: " + e.Message;
            return null;
        }

        var types = new List<PbType>();
        foreach (var file in set.File)
        {
            var prefix = file.Package.Length == 0 ? "" : "." + file.Package;
            var features = FileFeatures(file);
            var proto3 = file.Syntax == "proto3";
            foreach (var message in file.MessageType)
            {
                error = ReadMessage(prefix, message, features, proto3, types, extensions);
                if (error is not null)
                {
                    return null;
                }
            }

            error = ReadExtensions(prefix, file.Extension, features, extensions);
            if (error is not null)
            {
                return null;
            }

            foreach (var enumType in file.EnumType)
            {
                error = ReadEnum(prefix, enumType, types);
                if (error is not null)
                {
                    return null;
                }
            }
        }

        error = null;
        return types;
    }

    public static string ScalarName(PbFieldType type) => type switch
    {
        PbFieldType.Double => "double",
        PbFieldType.Float => "float",
        PbFieldType.Int64 => "int64",
        PbFieldType.UInt64 => "uint64",
        PbFieldType.Int32 => "int32",
        PbFieldType.Fixed64 => "fixed64",
        PbFieldType.Fixed32 => "fixed32",
        PbFieldType.Bool => "bool",
        PbFieldType.String => "string",
        PbFieldType.Group => "group",
        PbFieldType.Message => "message",
        PbFieldType.Bytes => "bytes",
        PbFieldType.UInt32 => "uint32",
        PbFieldType.Enum => "enum",
        PbFieldType.SFixed32 => "sfixed32",
        PbFieldType.SFixed64 => "sfixed64",
        PbFieldType.SInt32 => "sint32",
        _ => "sint64",
    };

    private static Features FileFeatures(FileDescriptorProto file) => file.Syntax switch
    {
        "proto3" => new Features(ImplicitPresence: true, Packed: true, Delimited: false),
        "editions" => new Features(ImplicitPresence: false, Packed: true, Delimited: false).With(file.Options?.Features),
        _ => new Features(ImplicitPresence: false, Packed: false, Delimited: false),
    };

    private static string? ReadMessage(string scope, DescriptorProto message, Features features, bool proto3, List<PbType> types,
        List<PbField> extensions)
    {
        if (message.Name.Length == 0)
        {
            return $"a message in {Display(scope)} has no name";
        }

        var fullName = scope + "." + message.Name;
        var isMapEntry = message.Options?.MapEntry == true;
        var type = new PbType(fullName, isMapEntry ? PbTypeKind.Map : PbTypeKind.Message) { IsProto3 = proto3 };
        features = features.With(message.Options?.Features);

        var mapEntries = new HashSet<string>(StringComparer.Ordinal);
        foreach (var nested in message.NestedType)
        {
            if (nested.Options?.MapEntry == true)
            {
                mapEntries.Add(fullName + "." + nested.Name);
            }
        }

        var fields = new PbField[message.Field.Count];
        for (var i = 0; i < fields.Length; i++)
        {
            var error = ReadField(type, message, message.Field[i], features, mapEntries, null, out fields[i]);
            if (error is not null)
            {
                return error;
            }
        }

        var setError = type.SetFields(fields);
        if (setError is not null)
        {
            return setError;
        }

        foreach (var field in fields)
        {
            if (field.OneofName is { } oneof)
            {
                field.OneofSiblings = [.. fields.Where(f => f != field && f.OneofName == oneof)];
            }
        }

        if (isMapEntry && (type.FindField(1) is not { IsRepeated: false, IsMessage: false } || type.FindField(2) is not { IsRepeated: false }))
        {
            return $"map entry {fullName} needs a scalar key = 1 and a value = 2";
        }

        types.Add(type);
        foreach (var nested in message.NestedType)
        {
            var error = ReadMessage(fullName, nested, features, proto3, types, extensions);
            if (error is not null)
            {
                return error;
            }
        }

        var extendError = ReadExtensions(fullName, message.Extension, features, extensions);
        if (extendError is not null)
        {
            return extendError;
        }

        foreach (var nested in message.EnumType)
        {
            var error = ReadEnum(fullName, nested, types);
            if (error is not null)
            {
                return error;
            }
        }

        return null;
    }

    /// <summary>
    /// The fields of <c>extend</c> blocks written in <paramref name="scope"/>. Each names the message it extends,
    /// which may be loaded before or after it; until then it is held by the state, not by a type.
    /// </summary>
    private static string? ReadExtensions(string scope, IList<FieldDescriptorProto> protos, Features features, List<PbField> extensions)
    {
        foreach (var proto in protos)
        {
            if (proto.Extendee.Length == 0)
            {
                return $"extension {Display(scope)}.{proto.Name} names no message it extends";
            }

            // Stands for the extended message until the state attaches the field to it.
            var extendee = new PbType(proto.Extendee.StartsWith('.') ? proto.Extendee : "." + proto.Extendee, PbTypeKind.Message);
            var error = ReadField(extendee, null, proto, features, NoMapEntries, scope, out var field);
            if (error is not null)
            {
                return error;
            }

            extensions.Add(field);
        }

        return null;
    }

    /// <param name="extendScope">For an extension, the scope its <c>extend</c> is written in; null for a message's own field.</param>
    private static string? ReadField(PbType owner, DescriptorProto? message, FieldDescriptorProto proto, Features features,
        HashSet<string> mapEntries, string? extendScope, out PbField field)
    {
        field = null!;
        var where = $"field {owner.FullName}.{proto.Name}";
        if (proto.Name.Length == 0)
        {
            return $"a field of {owner.FullName} has no name";
        }

        if (proto.Number is < 1 or > MaxFieldNumber)
        {
            return $"{where} has the invalid number {proto.Number}";
        }

        if (!proto.HasType || !Enum.IsDefined((PbFieldType)(int)proto.Type))
        {
            return $"{where} has no known type";
        }

        var fieldType = (PbFieldType)(int)proto.Type;
        var named = fieldType is PbFieldType.Message or PbFieldType.Group or PbFieldType.Enum;
        if (named && proto.TypeName.Length == 0)
        {
            return $"{where} names no type";
        }

        features = features.With(proto.Options?.Features);
        var repeated = proto.Label == FieldDescriptorProto.Types.Label.Repeated;
        var required = proto.Label == FieldDescriptorProto.Types.Label.Required
            || proto.Options?.Features is { HasFieldPresence: true, FieldPresence: FeatureSet.Types.FieldPresence.LegacyRequired };
        var isGroup = fieldType == PbFieldType.Group
            || (fieldType == PbFieldType.Message && features.Delimited && !mapEntries.Contains(proto.TypeName));
        var packable = fieldType is not (PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message or PbFieldType.Group);
        var packed = repeated && packable && (proto.Options is { HasPacked: true } options ? options.Packed : features.Packed);

        string? oneof = null;
        var oneofIndex = -1;
        if (proto.HasOneofIndex)
        {
            if (message is null || proto.OneofIndex < 0 || proto.OneofIndex >= message.OneofDecl.Count)
            {
                return $"{where} names a oneof that does not exist";
            }

            if (!proto.Proto3Optional)
            {
                oneof = message.OneofDecl[proto.OneofIndex].Name;
                oneofIndex = proto.OneofIndex;
            }
        }

        var label = repeated ? (packed ? PbLabel.Packed : PbLabel.Repeated) : required ? PbLabel.Required : PbLabel.Optional;
        // Extensions always track presence, in proto3 files too.
        var hasPresence = !repeated && (fieldType is PbFieldType.Message or PbFieldType.Group || proto.HasOneofIndex
            || !features.ImplicitPresence || extendScope is not null);
        var defaultText = proto.HasDefaultValue ? proto.DefaultValue : null;
        field = new PbField(owner, proto.Name, proto.Number, fieldType, label, named ? proto.TypeName : ScalarName(fieldType),
            defaultText, oneof, hasPresence, isGroup)
        {
            DeclaredTypeName = proto.TypeName,
            IsExtension = extendScope is not null,
            ResolveScope = extendScope,
            Extendee = extendScope is null ? "" : proto.Extendee,
            OneofIndex = oneofIndex,
            OneofUtf8 = oneof is null ? null : Encoding.UTF8.GetBytes(oneof),
        };

        if (repeated || fieldType is PbFieldType.Message or PbFieldType.Group)
        {
            return null;
        }

        if (fieldType == PbFieldType.Enum)
        {
            // Enum defaults are resolved at link, once the enum type is known.
            field.DefaultValue = defaultText;
            return null;
        }

        if (defaultText is null)
        {
            field.DefaultValue = PbValues.Zero(fieldType);
            return null;
        }

        var parsed = ParseDefault(fieldType, defaultText);
        if (parsed is null)
        {
            return $"{where} has the invalid default '{defaultText}'";
        }

        field.DefaultValue = parsed;
        return null;
    }

    private static string? ReadEnum(string scope, EnumDescriptorProto proto, List<PbType> types)
    {
        if (proto.Name.Length == 0)
        {
            return $"an enum in {Display(scope)} has no name";
        }

        var type = new PbType(scope + "." + proto.Name, PbTypeKind.Enum);
        type.SetValues([.. proto.Value.Select(v => new PbEnumValue(v.Name, v.Number))]);
        types.Add(type);
        return null;
    }

    private static object? ParseDefault(PbFieldType type, string text)
    {
        var invariant = CultureInfo.InvariantCulture;
        switch (type)
        {
            case PbFieldType.Int32 or PbFieldType.SInt32 or PbFieldType.SFixed32:
                return int.TryParse(text, NumberStyles.AllowLeadingSign, invariant, out var i) ? PbValues.Box(i) : null;
            case PbFieldType.Int64 or PbFieldType.SInt64 or PbFieldType.SFixed64:
                return long.TryParse(text, NumberStyles.AllowLeadingSign, invariant, out var l) ? PbValues.Box(l) : null;
            case PbFieldType.UInt32 or PbFieldType.Fixed32:
                return uint.TryParse(text, NumberStyles.None, invariant, out var u) ? PbValues.Box(u) : null;
            case PbFieldType.UInt64 or PbFieldType.Fixed64:
                return ulong.TryParse(text, NumberStyles.None, invariant, out var ul) ? ul : null;
            case PbFieldType.Float or PbFieldType.Double:
                return text switch
                {
                    "inf" => double.PositiveInfinity,
                    "-inf" => double.NegativeInfinity,
                    "nan" => double.NaN,
                    _ => double.TryParse(text, NumberStyles.Float, invariant, out var d) ? d : null,
                };
            case PbFieldType.Bool:
                return text switch { "true" => PbValues.True, "false" => PbValues.False, _ => null };
            case PbFieldType.String:
                return Encoding.UTF8.GetBytes(text);
            default:
                return Unescape(text);
        }
    }

    /// <summary>Bytes defaults are stored C-escaped ("\001", "\x7f", "\n").</summary>
    private static byte[]? Unescape(string text)
    {
        var bytes = new List<byte>(text.Length);
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] != '\\')
            {
                var run = text.IndexOf('\\', i);
                run = run < 0 ? text.Length : run;
                bytes.AddRange(Encoding.UTF8.GetBytes(text[i..run]));
                i = run;
                continue;
            }

            if (++i == text.Length)
            {
                return null;
            }

            var c = text[i];
            if (c is >= '0' and <= '7' || c == 'x')
            {
                var hex = c == 'x';
                var start = hex ? i + 1 : i;
                var end = start;
                while (end < text.Length && end < start + (hex ? 2 : 3) && (hex ? char.IsAsciiHexDigit(text[end]) : text[end] is >= '0' and <= '7'))
                {
                    end++;
                }

                if (end == start)
                {
                    return null;
                }

                var value = Convert.ToInt32(text[start..end], hex ? 16 : 8);
                if (value > byte.MaxValue)
                {
                    return null;
                }

                bytes.Add((byte)value);
                i = end;
                continue;
            }

            byte? escaped = c switch
            {
                'a' => 7,
                'b' => 8,
                'f' => 12,
                'n' => 10,
                'r' => 13,
                't' => 9,
                'v' => 11,
                '\\' or '\'' or '"' or '?' => (byte)c,
                _ => null,
            };
            if (escaped is null)
            {
                return null;
            }

            bytes.Add(escaped.Value);
            i++;
        }

        return [.. bytes];
    }

    private static string Display(string scope) => scope.Length == 0 ? "the root package" : scope;

    /// <summary>The resolved editions features that change the wire format; proto2 and proto3 are fixed sets of them.</summary>
    private readonly record struct Features(bool ImplicitPresence, bool Packed, bool Delimited)
    {
        public Features With(FeatureSet? set) => set is null
            ? this
            : new Features(
                set.HasFieldPresence ? set.FieldPresence == FeatureSet.Types.FieldPresence.Implicit : ImplicitPresence,
                set.HasRepeatedFieldEncoding ? set.RepeatedFieldEncoding == FeatureSet.Types.RepeatedFieldEncoding.Packed : Packed,
                set.HasMessageEncoding ? set.MessageEncoding == FeatureSet.Types.MessageEncoding.Delimited : Delimited);
    }
}
