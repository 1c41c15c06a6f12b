using System.Collections;
using System.Text;
using Google.Protobuf;

namespace Lua.Protobuf;

/// <summary>
/// Writes the plain value tree in two passes over the same code: the first (no output stream) checks every
/// value and records the length of each nested payload in pre-order; the second writes into an array of the
/// exact size, taking those lengths in the same order. One instance per state.
/// </summary>
internal sealed class PbEncoder
{
    private const int MaxDepth = 100;

    private readonly List<int> _lengths = [];
    private int _next;

    /// <summary>Write a field without presence even when it holds its zero (lua-protobuf's "encode_default_values").</summary>
    public bool WriteZeros { get; set; }

    public byte[] Encode(PbType type, object message)
    {
        _lengths.Clear();
        var size = Fields(type, message, null, 0);
        var bytes = new byte[size];
        var output = new CodedOutputStream(bytes);
        _next = 0;
        Fields(type, message, output, 0);
        output.CheckNoSpaceLeft();
        if (_lengths.Count > 4096)
        {
            _lengths.Clear();
            _lengths.TrimExcess();
        }

        return bytes;
    }

    private int Fields(PbType type, object message, CodedOutputStream? output, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new PbException($"cannot encode {type.FullName}: messages nest deeper than {MaxDepth} (does a table contain itself?)");
        }

        var size = 0;
        foreach (var field in type.FieldsByNumber)
        {
            if (!TryGetField(message, field.Name, out var value) || value is null)
            {
                continue;
            }

            if (field.IsMap)
            {
                size += Map(field, value, output, depth);
            }
            else if (field.IsRepeated)
            {
                size += Repeated(field, value, output, depth);
            }
            else
            {
                size += Single(field, value, output, depth, skipZero: !field.HasPresence && !WriteZeros);
            }
        }

        return size;
    }

    private int Single(PbField field, object value, CodedOutputStream? output, int depth, bool skipZero)
    {
        if (!field.IsMessage)
        {
            return Scalar(field, value, output, withTag: true, skipZero);
        }

        var type = field.Type ?? throw new PbException($"cannot encode {field.FullDisplayName}: type {field.TypeName} is not loaded");
        var message = AsMessage(field, value);
        if (field.IsGroup)
        {
            output?.WriteTag(field.Tag);
            var inner = Fields(type, message, output, depth + 1);
            output?.WriteTag(field.Number, WireFormat.WireType.EndGroup);
            return 2 * field.TagSize + inner;
        }

        int length;
        if (output is null)
        {
            var slot = Reserve();
            length = Fields(type, message, null, depth + 1);
            _lengths[slot] = length;
        }
        else
        {
            length = _lengths[_next++];
            output.WriteTag(field.Tag);
            output.WriteLength(length);
            Fields(type, message, output, depth + 1);
        }

        return field.TagSize + CodedOutputStream.ComputeLengthSize(length) + length;
    }

    private int Repeated(PbField field, object value, CodedOutputStream? output, int depth)
    {
        var list = AsList(field, value);
        if (list.Count == 0)
        {
            return 0;
        }

        if (field.Label != PbLabel.Packed)
        {
            var size = 0;
            for (var i = 0; i < list.Count; i++)
            {
                size += Single(field, Element(field, list, i), output, depth, skipZero: false);
            }

            return size;
        }

        int length;
        if (output is null)
        {
            var slot = Reserve();
            length = 0;
            for (var i = 0; i < list.Count; i++)
            {
                length += Scalar(field, Element(field, list, i), null, withTag: false, skipZero: false);
            }

            _lengths[slot] = length;
        }
        else
        {
            length = _lengths[_next++];
            output.WriteTag(field.Number, WireFormat.WireType.LengthDelimited);
            output.WriteLength(length);
            for (var i = 0; i < list.Count; i++)
            {
                Scalar(field, list[i]!, output, withTag: false, skipZero: false);
            }
        }

        return field.TagSize + CodedOutputStream.ComputeLengthSize(length) + length;
    }

    private int Map(PbField field, object value, CodedOutputStream? output, int depth)
    {
        var size = 0;
        switch (value)
        {
            case IReadOnlyDictionary<object, object?> keyed:
                foreach (var (key, item) in keyed)
                {
                    size += Entry(field, key, item, output, depth);
                }

                break;
            case IReadOnlyDictionary<string, object?> named:
                foreach (var (key, item) in named)
                {
                    size += Entry(field, key, item, output, depth);
                }

                break;
            case List<object?> { Count: 0 }:
                break;
            default:
                throw Expected(field, "a table (map)", value);
        }

        return size;
    }

    private int Entry(PbField field, object key, object? value, CodedOutputStream? output, int depth)
    {
        var keyField = field.MapKey!;
        var valueField = field.MapValue!;
        if (value is null)
        {
            throw new PbException($"cannot encode {field.FullDisplayName}: the map holds no value for a key");
        }

        int length;
        if (output is null)
        {
            var slot = Reserve();
            length = Single(keyField, key, null, depth + 1, skipZero: false) + Single(valueField, value, null, depth + 1, skipZero: false);
            _lengths[slot] = length;
        }
        else
        {
            length = _lengths[_next++];
            output.WriteTag(field.Number, WireFormat.WireType.LengthDelimited);
            output.WriteLength(length);
            Single(keyField, key, output, depth + 1, skipZero: false);
            Single(valueField, value, output, depth + 1, skipZero: false);
        }

        return field.TagSize + CodedOutputStream.ComputeLengthSize(length) + length;
    }

    private int Reserve()
    {
        _lengths.Add(0);
        return _lengths.Count - 1;
    }

    /// <summary>Checks, sizes and (with an output) writes one scalar; returns 0 for a skipped zero.</summary>
    private static int Scalar(PbField field, object value, CodedOutputStream? output, bool withTag, bool skipZero)
    {
        int size;
        switch (field.FieldType)
        {
            case PbFieldType.Int32 or PbFieldType.SInt32 or PbFieldType.SFixed32:
            {
                var v = ToInt32(field, value);
                if (skipZero && v == 0)
                {
                    return 0;
                }

                Tag(field, output, withTag);
                switch (field.FieldType)
                {
                    case PbFieldType.Int32:
                        output?.WriteInt32(v);
                        size = CodedOutputStream.ComputeInt32Size(v);
                        break;
                    case PbFieldType.SInt32:
                        output?.WriteSInt32(v);
                        size = CodedOutputStream.ComputeSInt32Size(v);
                        break;
                    default:
                        output?.WriteSFixed32(v);
                        size = 4;
                        break;
                }

                break;
            }

            case PbFieldType.Int64 or PbFieldType.SInt64 or PbFieldType.SFixed64:
            {
                var v = ToInt64(field, value);
                if (skipZero && v == 0)
                {
                    return 0;
                }

                Tag(field, output, withTag);
                switch (field.FieldType)
                {
                    case PbFieldType.Int64:
                        output?.WriteInt64(v);
                        size = CodedOutputStream.ComputeInt64Size(v);
                        break;
                    case PbFieldType.SInt64:
                        output?.WriteSInt64(v);
                        size = CodedOutputStream.ComputeSInt64Size(v);
                        break;
                    default:
                        output?.WriteSFixed64(v);
                        size = 8;
                        break;
                }

                break;
            }

            case PbFieldType.UInt32 or PbFieldType.Fixed32:
            {
                var v = ToUInt64(field, value);
                if (v > uint.MaxValue)
                {
                    throw Expected(field, IntegerWord(field), value);
                }

                if (skipZero && v == 0)
                {
                    return 0;
                }

                Tag(field, output, withTag);
                if (field.FieldType == PbFieldType.UInt32)
                {
                    output?.WriteUInt32((uint)v);
                    size = CodedOutputStream.ComputeUInt32Size((uint)v);
                }
                else
                {
                    output?.WriteFixed32((uint)v);
                    size = 4;
                }

                break;
            }

            case PbFieldType.UInt64 or PbFieldType.Fixed64:
            {
                var v = ToUInt64(field, value);
                if (skipZero && v == 0)
                {
                    return 0;
                }

                Tag(field, output, withTag);
                if (field.FieldType == PbFieldType.UInt64)
                {
                    output?.WriteUInt64(v);
                    size = CodedOutputStream.ComputeUInt64Size(v);
                }
                else
                {
                    output?.WriteFixed64(v);
                    size = 8;
                }

                break;
            }

            case PbFieldType.Bool:
            {
                var v = value as bool? ?? throw Expected(field, "a boolean", value);
                if (skipZero && !v)
                {
                    return 0;
                }

                Tag(field, output, withTag);
                output?.WriteBool(v);
                size = 1;
                break;
            }

            case PbFieldType.Float:
            {
                var v = (float)ToDouble(field, value);
                if (skipZero && v == 0)
                {
                    return 0;
                }

                Tag(field, output, withTag);
                output?.WriteFloat(v);
                size = 4;
                break;
            }

            case PbFieldType.Double:
            {
                var v = ToDouble(field, value);
                if (skipZero && v == 0)
                {
                    return 0;
                }

                Tag(field, output, withTag);
                output?.WriteDouble(v);
                size = 8;
                break;
            }

            case PbFieldType.Enum:
            {
                var v = ToEnum(field, value);
                if (skipZero && v == 0)
                {
                    return 0;
                }

                Tag(field, output, withTag);
                output?.WriteEnum(v);
                size = CodedOutputStream.ComputeEnumSize(v);
                break;
            }

            default:
                if (value is byte[] bytes)
                {
                    if (skipZero && bytes.Length == 0)
                    {
                        return 0;
                    }

                    Tag(field, output, withTag);
                    output?.WriteBytes(UnsafeByteOperations.UnsafeWrap(bytes));
                    size = CodedOutputStream.ComputeLengthSize(bytes.Length) + bytes.Length;
                }
                else if (value is string text)
                {
                    if (skipZero && text.Length == 0)
                    {
                        return 0;
                    }

                    Tag(field, output, withTag);
                    output?.WriteString(text);
                    size = CodedOutputStream.ComputeStringSize(text);
                }
                else
                {
                    throw Expected(field, "a string", value);
                }

                break;
        }

        return withTag ? field.TagSize + size : size;
    }

    private static void Tag(PbField field, CodedOutputStream? output, bool withTag)
    {
        if (withTag)
        {
            output?.WriteTag(field.Tag);
        }
    }

    private static bool TryGetField(object message, string name, out object? value)
    {
        switch (message)
        {
            case IReadOnlyDictionary<string, object?> named:
                return named.TryGetValue(name, out value);
            case IReadOnlyDictionary<object, object?> keyed:
                return keyed.TryGetValue(name, out value);
            default:
                // An empty list: the empty table, read as an empty message.
                value = null;
                return false;
        }
    }

    private static object AsMessage(PbField field, object value) =>
        value is IReadOnlyDictionary<string, object?> or IReadOnlyDictionary<object, object?> or List<object?> { Count: 0 }
            ? value
            : throw Expected(field, $"a table (message {field.TypeName})", value);

    private static IList AsList(PbField field, object value) => value switch
    {
        IList list and not byte[] => list,
        IReadOnlyDictionary<string, object?> { Count: 0 } or IReadOnlyDictionary<object, object?> { Count: 0 } => Array.Empty<object>(),
        _ => throw Expected(field, "a list", value),
    };

    private static object Element(PbField field, IList list, int index) =>
        list[index] ?? throw new PbException($"cannot encode {field.FullDisplayName}: element {index + 1} is nil");

    private static int ToInt32(PbField field, object value)
    {
        var v = ToInt64(field, value);
        return v is >= int.MinValue and <= int.MaxValue ? (int)v : throw Expected(field, IntegerWord(field), value);
    }

    private static long ToInt64(PbField field, object value) => value switch
    {
        long v => v,
        int v => v,
        double v when double.IsFinite(v) && v == Math.Truncate(v) && v >= -9.2233720368547758E18 && v < 9.2233720368547758E18 => (long)v,
        ulong v when v <= long.MaxValue => (long)v,
        uint v => v,
        short v => v,
        ushort v => v,
        sbyte v => v,
        byte v => v,
        float v when float.IsFinite(v) && v == MathF.Truncate(v) && v >= -9.2233720368547758E18f && v < 9.2233720368547758E18f => (long)v,
        _ => throw Expected(field, IntegerWord(field), value),
    };

    private static ulong ToUInt64(PbField field, object value) => value switch
    {
        ulong v => v,
        long v when v >= 0 => (ulong)v,
        int v when v >= 0 => (ulong)v,
        double v when double.IsFinite(v) && v == Math.Truncate(v) && v >= 0 && v < 1.8446744073709552E19 => (ulong)v,
        uint v => v,
        ushort v => v,
        byte v => v,
        short v when v >= 0 => (ulong)v,
        sbyte v when v >= 0 => (ulong)v,
        float v when float.IsFinite(v) && v == MathF.Truncate(v) && v >= 0 && v < 1.8446744073709552E19f => (ulong)v,
        _ => throw Expected(field, IntegerWord(field), value),
    };

    private static double ToDouble(PbField field, object value) => value switch
    {
        double v => v,
        float v => v,
        long v => v,
        int v => v,
        ulong v => v,
        uint v => v,
        short v => v,
        ushort v => v,
        sbyte v => v,
        byte v => v,
        _ => throw Expected(field, "a number", value),
    };

    private static int ToEnum(PbField field, object value)
    {
        var name = value switch
        {
            string text => text,
            byte[] bytes => Encoding.UTF8.GetString(bytes),
            _ => null,
        };
        if (name is null)
        {
            var number = ToInt64(field, value);
            return number is >= int.MinValue and <= int.MaxValue ? (int)number : throw Expected(field, $"a value of enum {field.TypeName}", value);
        }

        if (field.Type is null)
        {
            throw new PbException($"cannot encode {field.FullDisplayName}: enum {field.TypeName} is not loaded");
        }

        return field.Type.TryGetEnumNumber(name, out var found)
            ? found
            : throw new PbException($"cannot encode {field.FullDisplayName}: '{name}' is not a value of enum {field.TypeName}");
    }

    private static string IntegerWord(PbField field) => $"an integer ({PbSchemaReader.ScalarName(field.FieldType)})";

    private static PbException Expected(PbField field, string expected, object? value) =>
        new($"cannot encode {field.FullDisplayName}: expected {expected}, got {PbValues.Describe(value)}");
}
