using System.Buffers;
using System.Runtime.InteropServices;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Lua.Protobuf;

/// <summary>
/// Reads wire bytes into the plain value tree. <see cref="CodedInputStream"/> bounds a nested payload only
/// inside <see cref="CodedInputStream.ReadMessage"/> and <see cref="CodedInputStream.ReadGroup"/>, which also
/// enforce its nesting limit, so this decoder hands itself to them as the "message" and reads the payload in
/// <see cref="IMessage.MergeFrom"/> according to the mode set just before the call. One instance per state.
/// </summary>
internal sealed class PbDecoder : IMessage
{
    private Mode _mode;
    private PbType? _type;
    private Dictionary<string, object?>? _message;
    private PbField? _field;
    private List<object?>? _list;
    private Dictionary<object, object?>? _map;

    // Where the reader is, so a wire error from CodedInputStream can name the type and field.
    private PbType? _atType;
    private PbField? _atField;

    private enum Mode
    {
        Message,
        Group,
        Packed,
        MapEntry,
    }

    MessageDescriptor IMessage.Descriptor => throw new NotSupportedException();

    public Dictionary<string, object?> Decode(PbType type, ReadOnlySpan<byte> data)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(data.Length);
        try
        {
            data.CopyTo(buffer);
            var input = new CodedInputStream(buffer, 0, data.Length);
            var result = new Dictionary<string, object?>();
            ReadFields(input, type, result, inGroup: false);
            return result;
        }
        catch (InvalidProtocolBufferException e)
        {
            var at = _atField is null ? _atType?.FullName : _atField.FullDisplayName;
            throw new PbException($"cannot decode {at ?? type.FullName}: {e.Message}", e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            _type = null;
            _message = null;
            _field = null;
            _list = null;
            _map = null;
            _atType = null;
            _atField = null;
        }
    }

    void IMessage.MergeFrom(CodedInputStream input)
    {
        switch (_mode)
        {
            case Mode.Message:
                ReadFields(input, _type!, _message!, inGroup: false);
                break;
            case Mode.Group:
                ReadFields(input, _type!, _message!, inGroup: true);
                break;
            case Mode.Packed:
                ReadPacked(input, _field!, _list!);
                break;
            default:
                ReadMapEntry(input, _field!, _map!);
                break;
        }
    }

    void IMessage.WriteTo(CodedOutputStream output) => throw new NotSupportedException();

    int IMessage.CalculateSize() => throw new NotSupportedException();

    private void ReadFields(CodedInputStream input, PbType type, Dictionary<string, object?> message, bool inGroup)
    {
        while (true)
        {
            _atType = type;
            _atField = null;
            var tag = input.ReadTag();
            if (tag == 0)
            {
                return;
            }

            var wireType = WireFormat.GetTagWireType(tag);
            if (inGroup && wireType == WireFormat.WireType.EndGroup)
            {
                // ReadGroup checks that the number matches the start tag.
                return;
            }

            var field = type.FindField(WireFormat.GetTagFieldNumber(tag));
            if (field is null)
            {
                input.SkipLastField();
                continue;
            }

            _atField = field;
            ReadField(input, field, wireType, message);
        }
    }

    private void ReadField(CodedInputStream input, PbField field, WireFormat.WireType wireType, Dictionary<string, object?> message)
    {
        if (field.IsMap)
        {
            Expect(field, wireType, WireFormat.WireType.LengthDelimited);
            if (!message.TryGetValue(field.Name, out var existing) || existing is not Dictionary<object, object?> map)
            {
                map = new Dictionary<object, object?>(PbKeyComparer.Instance);
                message[field.Name] = map;
            }

            _mode = Mode.MapEntry;
            _field = field;
            _map = map;
            input.ReadMessage(this);
            return;
        }

        if (field.IsRepeated)
        {
            if (!message.TryGetValue(field.Name, out var existing) || existing is not List<object?> list)
            {
                list = [];
                message[field.Name] = list;
            }

            // Packed and unpacked occurrences are both accepted, whatever the field declares.
            if (field.IsPackable && wireType == WireFormat.WireType.LengthDelimited)
            {
                _mode = Mode.Packed;
                _field = field;
                _list = list;
                input.ReadMessage(this);
                return;
            }

            Expect(field, wireType, field.WireType);
            list.Add(ReadValue(input, field, null));
            return;
        }

        Expect(field, wireType, field.WireType);
        foreach (var sibling in field.OneofSiblings)
        {
            message.Remove(sibling.Name);
        }

        // A message field that occurs twice merges, as protobuf parsers do.
        var previous = field.IsMessage && message.TryGetValue(field.Name, out var value) ? value as Dictionary<string, object?> : null;
        message[field.Name] = ReadValue(input, field, previous);
    }

    private object ReadValue(CodedInputStream input, PbField field, Dictionary<string, object?>? into)
    {
        if (!field.IsMessage)
        {
            return ReadScalar(input, field);
        }

        var type = field.Type ?? throw new PbException($"cannot decode {field.FullDisplayName}: type {field.TypeName} is not loaded");
        var message = into ?? [];
        _type = type;
        _message = message;
        if (field.IsGroup)
        {
            _mode = Mode.Group;
            input.ReadGroup(this);
        }
        else
        {
            _mode = Mode.Message;
            input.ReadMessage(this);
        }

        return message;
    }

    private void ReadPacked(CodedInputStream input, PbField field, List<object?> list)
    {
        while (!input.IsAtEnd)
        {
            list.Add(ReadScalar(input, field));
        }

        // At the limit this reads nothing but clears the last tag, which ReadMessage expects of a finished payload.
        input.ReadTag();
    }

    private void ReadMapEntry(CodedInputStream input, PbField field, Dictionary<object, object?> map)
    {
        var keyField = field.MapKey!;
        var valueField = field.MapValue!;
        object? key = null;
        object? value = null;
        while (true)
        {
            _atType = keyField.DeclaringType;
            _atField = null;
            var tag = input.ReadTag();
            if (tag == 0)
            {
                break;
            }

            var entryField = WireFormat.GetTagFieldNumber(tag) switch
            {
                1 => keyField,
                2 => valueField,
                _ => null,
            };
            if (entryField is null)
            {
                input.SkipLastField();
                continue;
            }

            _atField = entryField;
            Expect(entryField, WireFormat.GetTagWireType(tag), entryField.WireType);
            if (entryField == keyField)
            {
                key = ReadValue(input, keyField, null);
            }
            else
            {
                value = ReadValue(input, valueField, value as Dictionary<string, object?>);
            }
        }

        map[key ?? keyField.DefaultValue!] = value ?? (valueField.IsMessage ? new Dictionary<string, object?>() : valueField.DefaultValue);
    }

    private static object ReadScalar(CodedInputStream input, PbField field) => field.FieldType switch
    {
        PbFieldType.Double => input.ReadDouble(),
        PbFieldType.Float => (double)input.ReadFloat(),
        PbFieldType.Int64 => PbValues.Box(input.ReadInt64()),
        PbFieldType.UInt64 => input.ReadUInt64(),
        PbFieldType.Int32 => PbValues.Box(input.ReadInt32()),
        PbFieldType.Fixed64 => input.ReadFixed64(),
        PbFieldType.Fixed32 => PbValues.Box(input.ReadFixed32()),
        PbFieldType.Bool => input.ReadBool() ? PbValues.True : PbValues.False,
        PbFieldType.UInt32 => PbValues.Box(input.ReadUInt32()),
        PbFieldType.Enum => EnumValue(field, input.ReadEnum()),
        PbFieldType.SFixed32 => PbValues.Box(input.ReadSFixed32()),
        PbFieldType.SFixed64 => PbValues.Box(input.ReadSFixed64()),
        PbFieldType.SInt32 => PbValues.Box(input.ReadSInt32()),
        PbFieldType.SInt64 => PbValues.Box(input.ReadSInt64()),
        _ => ReadBytes(input),
    };

    private static object EnumValue(PbField field, int number) => field.Type?.GetEnumName(number) ?? PbValues.Box(number);

    private static byte[] ReadBytes(CodedInputStream input)
    {
        // ReadBytes copies into a fresh array; take that array rather than copying it again.
        var bytes = input.ReadBytes();
        return MemoryMarshal.TryGetArray(bytes.Memory, out var segment) && segment.Offset == 0 && segment.Count == segment.Array!.Length
            ? segment.Array
            : bytes.ToByteArray();
    }

    private static void Expect(PbField field, WireFormat.WireType actual, WireFormat.WireType expected)
    {
        if (actual != expected)
        {
            throw new PbException($"cannot decode {field.FullDisplayName}: wire type {actual} does not fit {field.TypeName}");
        }
    }
}
