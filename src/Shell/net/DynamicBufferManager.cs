namespace Shell.Net;

/// <summary>
/// A connection's receive accumulator: valid bytes always start at 0. It grows to exactly the
/// size needed (no doubling) and never shrinks. Touched only by the thread handling the
/// connection's current receive.
/// </summary>
public sealed class DynamicBufferManager
{
    public DynamicBufferManager(int totalBytes)
    {
        Buffer = new byte[totalBytes];
    }

    public byte[] Buffer { get; private set; }

    public int DataBytes { get; private set; }

    public void Copy(byte[] src)
    {
        if (src is null)
        {
            throw new ArgumentNullException(null, "src cannot be null.");
        }
        Copy(src, 0, src.Length);
    }

    /// <summary>Appends <paramref name="count"/> bytes of <paramref name="src"/>.</summary>
    public void Copy(byte[] src, int srcOffset, int count)
    {
        if (src is null)
        {
            throw new ArgumentNullException(null, "src cannot be null.");
        }
        var incoming = src.AsSpan(srcOffset, count);
        if (Buffer.Length - DataBytes < count)
        {
            // Every byte of the new array is written below, so it need not be zeroed first.
            var grown = GC.AllocateUninitializedArray<byte>(DataBytes + count);
            Buffer.AsSpan(0, DataBytes).CopyTo(grown);
            incoming.CopyTo(grown.AsSpan(DataBytes));
            Buffer = grown;
        }
        else
        {
            incoming.CopyTo(Buffer.AsSpan(DataBytes));
        }
        DataBytes += count;
    }

    /// <summary>Drops the first <paramref name="count"/> valid bytes.</summary>
    public void Clear(int count)
    {
        if (count < DataBytes)
        {
            Buffer.AsSpan(count, DataBytes - count).CopyTo(Buffer);
            DataBytes -= count;
        }
        else
        {
            DataBytes = 0;
        }
    }
}
