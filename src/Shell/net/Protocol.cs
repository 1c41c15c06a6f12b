using System.Buffers.Binary;

namespace Shell.Net;

/// <summary>The wire frame: a 4-byte big-endian length, then the payload.</summary>
public static class Protocol
{
    /// <summary>Frames <paramref name="protocol"/>. The id travels inside the payload, so it
    /// is not written.</summary>
    public static byte[] SerializeWithLength(int id, byte[] protocol)
    {
        ArgumentNullException.ThrowIfNull(protocol);
        var frame = GC.AllocateUninitializedArray<byte>(protocol.Length + MessageProcessor.MESSAGE_CONTENT_LENGTH_SIZE);
        BinaryPrimitives.WriteInt32BigEndian(frame, protocol.Length);
        protocol.CopyTo(frame, MessageProcessor.MESSAGE_CONTENT_LENGTH_SIZE);
        return frame;
    }
}
