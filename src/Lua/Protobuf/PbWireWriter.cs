using System.Buffers.Binary;

namespace Lua.Protobuf;

/// <summary>
/// A growing buffer of protobuf wire values for <c>pb.pack</c>: varints, little-endian fixed values, length
/// prefixes, and length-delimited groups whose length is put in front once they are closed.
/// </summary>
internal sealed class PbWireWriter
{
    private byte[] _buffer = new byte[64];
    private readonly Stack<int> _open = new();

    public int Length { get; private set; }

    /// <summary>Groups opened and not yet closed.</summary>
    public int OpenCount => _open.Count;

    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, Length);

    public void Varint(ulong value)
    {
        var span = Reserve(10);
        var n = 0;
        while (value >= 0x80)
        {
            span[n++] = (byte)(value | 0x80);
            value >>= 7;
        }

        span[n++] = (byte)value;
        Length += n;
    }

    public void Fixed32(uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);
        Length += 4;
    }

    public void Fixed64(ulong value)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(Reserve(8), value);
        Length += 8;
    }

    public void Raw(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(Reserve(bytes.Length));
        Length += bytes.Length;
    }

    public void LengthDelimited(ReadOnlySpan<byte> bytes)
    {
        Varint((ulong)bytes.Length);
        Raw(bytes);
    }

    /// <summary>Starts a length-delimited group ("(" of a format).</summary>
    public void Open() => _open.Push(Length);

    /// <summary>Ends the innermost group (")"): its length goes in front of its bytes.</summary>
    public void Close() => InsertLength(_open.Pop());

    /// <summary>Puts the varint length of everything from <paramref name="offset"/> (0-based) to the end in front of it.</summary>
    public void InsertLength(int offset)
    {
        var length = (ulong)(Length - offset);
        Span<byte> prefix = stackalloc byte[10];
        var n = 0;
        while (length >= 0x80)
        {
            prefix[n++] = (byte)(length | 0x80);
            length >>= 7;
        }

        prefix[n++] = (byte)length;
        Reserve(n);
        _buffer.AsSpan(offset, Length - offset).CopyTo(_buffer.AsSpan(offset + n));
        prefix[..n].CopyTo(_buffer.AsSpan(offset));
        Length += n;
    }

    private Span<byte> Reserve(int count)
    {
        if (Length + count > _buffer.Length)
        {
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + count));
        }

        return _buffer.AsSpan(Length, count);
    }
}
