using System.Buffers.Binary;
using System.Net.Sockets;

namespace Session.Bench;

/// <summary>
/// The best plain alternative: blocking receives into one 64 KiB buffer, frames parsed in
/// place, each payload copied out; a payload larger than the buffer is read straight into
/// its own array.
/// </summary>
internal sealed class BlockingFramer(Socket socket)
{
    private readonly byte[] _buffer = new byte[64 * 1024];
    private int _start;
    private int _end;

    /// <summary>Reads until <paramref name="messages"/> payloads have been cut; returns the last.</summary>
    public byte[] Read(int messages)
    {
        byte[] last = [];
        while (messages > 0)
        {
            var have = _end - _start;
            if (have >= 4)
            {
                var length = BinaryPrimitives.ReadInt32BigEndian(_buffer.AsSpan(_start));
                if (have - 4 >= length)
                {
                    last = Copy(_buffer.AsSpan(_start + 4, length));
                    _start += 4 + length;
                    messages--;
                    continue;
                }
                if (length + 4 > _buffer.Length)
                {
                    last = GC.AllocateUninitializedArray<byte>(length);
                    var part = have - 4;
                    _buffer.AsSpan(_start + 4, part).CopyTo(last);
                    Wire.ReceiveExactly(socket, last, part, length - part);
                    _start = _end = 0;
                    messages--;
                    continue;
                }
            }
            if (_start > 0)
            {
                _buffer.AsSpan(_start, have).CopyTo(_buffer);
                _start = 0;
                _end = have;
            }
            var n = socket.Receive(_buffer, _end, _buffer.Length - _end, SocketFlags.None);
            if (n == 0)
            {
                throw new IOException("connection ended");
            }
            _end += n;
        }
        return last;
    }

    /// <summary>The payload copy, allocated as the engine allocates its own.</summary>
    internal static byte[] Copy(ReadOnlySpan<byte> payload)
    {
        if (payload.IsEmpty)
        {
            return [];
        }
        var copy = GC.AllocateUninitializedArray<byte>(payload.Length);
        payload.CopyTo(copy);
        return copy;
    }
}
