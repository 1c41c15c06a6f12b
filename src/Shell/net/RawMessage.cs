namespace Shell.Net;

/// <summary>One message payload.</summary>
public sealed class RawMessage
{
    /// <summary>Copies <paramref name="count"/> bytes of <paramref name="src"/>.</summary>
    public RawMessage(byte[] src, int srcOffset, int count)
    {
        ArgumentNullException.ThrowIfNull(src);
        // An empty payload has nothing to own, so it shares the one empty array.
        Data = count == 0 ? [] : src.AsSpan(srcOffset, count).ToArray();
    }

    /// <summary>Wraps <paramref name="src"/> itself, without a copy.</summary>
    public RawMessage(byte[] src)
    {
        ArgumentNullException.ThrowIfNull(src);
        Data = src;
    }

    public byte[] Data { get; private set; }

    internal void Refill(byte[] src) => Data = src;
}
