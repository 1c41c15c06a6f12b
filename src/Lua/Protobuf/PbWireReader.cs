using System.Buffers.Binary;

namespace Lua.Protobuf;

/// <summary>Reads protobuf wire values from bytes for <c>pb.unpack</c>; a value cut off by the end raises <see cref="PbException"/>.</summary>
internal ref struct PbWireReader
{
    private readonly ReadOnlySpan<byte> _data;

    public PbWireReader(ReadOnlySpan<byte> data)
    {
        _data = data;
    }

    /// <summary>The offset of the next byte to read (0-based).</summary>
    public int Position { get; set; }

    public readonly int Length => _data.Length;

    public ulong Varint()
    {
        ulong value = 0;
        for (var shift = 0; shift < 70; shift += 7)
        {
            if (Position >= _data.Length)
            {
                throw Cut("varint");
            }

            var b = _data[Position++];
            if (shift == 63 && b > 1)
            {
                throw new PbException($"pb.unpack: varint at offset {Position} does not fit 64 bits");
            }

            value |= (ulong)(b & 0x7f) << shift;
            if (b < 0x80)
            {
                return value;
            }
        }

        throw new PbException($"pb.unpack: varint at offset {Position} is longer than 10 bytes");
    }

    public uint Fixed32() => BinaryPrimitives.ReadUInt32LittleEndian(Bytes(4, "fixed32"));

    public ulong Fixed64() => BinaryPrimitives.ReadUInt64LittleEndian(Bytes(8, "fixed64"));

    public ReadOnlySpan<byte> LengthDelimited()
    {
        var start = Position;
        var length = Varint();
        if (length > (ulong)(_data.Length - Position))
        {
            Position = start;
            throw Cut("length-delimited value");
        }

        return Bytes((int)length, "length-delimited value");
    }

    public ReadOnlySpan<byte> Bytes(int count, string what = "bytes")
    {
        if (count < 0 || count > _data.Length - Position)
        {
            throw Cut(what);
        }

        var bytes = _data.Slice(Position, count);
        Position += count;
        return bytes;
    }

    private readonly PbException Cut(string what) => new($"pb.unpack: the data ends inside a {what} at offset {Position + 1}");
}
