namespace Shell.Net;

/// <summary>A run of consecutive 16-bit sequence numbers.</summary>
public sealed class AckRange
{
    public AckRange()
    {
    }

    public AckRange(ushort start)
    {
        Start = start;
        Count = 1;
    }

    public ushort Start { get; private set; }

    public ushort Count { get; private set; }

    /// <summary>Takes in <paramref name="sequenceNumber"/> when it is the next one. The sum is
    /// not wrapped, so a range never grows across 65535 to 0.</summary>
    public bool IsExtended(int sequenceNumber)
    {
        if (Start + Count != (sequenceNumber & 0xFFFF))
        {
            return false;
        }
        Count++;
        return true;
    }
}
