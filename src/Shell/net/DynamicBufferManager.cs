namespace Shell.Net;

/// <summary>
/// A connection's receive accumulator: valid bytes always start at 0. <see cref="Copy(byte[], int, int)"/>
/// grows it to exactly the size needed; the framer reserves a large frame's whole size in one step
/// beforehand and gives the memory back once the frame is cut. Touched only by the thread handling
/// the connection's current receive.
/// </summary>
public sealed class DynamicBufferManager
{
    // The array the accumulator was created with, taken back once a large frame has gone.
    private readonly byte[] _home;

    public DynamicBufferManager(int totalBytes)
    {
        _home = new byte[totalBytes];
        Buffer = _home;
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
            Reserve(DataBytes + count);
        }
        incoming.CopyTo(Buffer.AsSpan(DataBytes));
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

    /// <summary>Grows the storage to at least <paramref name="capacity"/> bytes in one step.</summary>
    internal void Reserve(int capacity)
    {
        if (capacity <= Buffer.Length)
        {
            return;
        }
        // Only the valid bytes are copied, and the rest is written before it is read.
        var grown = GC.AllocateUninitializedArray<byte>(capacity);
        Buffer.AsSpan(0, DataBytes).CopyTo(grown);
        Buffer = grown;
    }

    /// <summary>Goes back to the original storage when it holds <paramref name="keep"/> bytes (at
    /// least the valid ones), so a large frame does not keep its memory after it has been cut.</summary>
    internal void GiveBack(int keep)
    {
        if (ReferenceEquals(Buffer, _home) || Math.Max(keep, DataBytes) > _home.Length)
        {
            return;
        }
        Buffer.AsSpan(0, DataBytes).CopyTo(_home);
        Buffer = _home;
    }
}
