using System.Buffers;
using System.IO.Pipelines;
using System.Net.Sockets;

namespace Session.Bench;

/// <summary>A framer over System.IO.Pipelines reading a network stream; each payload copied out.</summary>
internal sealed class PipeFramer(Socket socket)
{
    private readonly PipeReader _reader = PipeReader.Create(new NetworkStream(socket), new StreamPipeReaderOptions(bufferSize: 64 * 1024));

    public byte[] Read(int messages)
    {
        byte[] last = [];
        while (messages > 0)
        {
            var pending = _reader.ReadAsync();
            var result = pending.IsCompleted ? pending.Result : pending.AsTask().GetAwaiter().GetResult();
            var buffer = result.Buffer;
            var reader = new SequenceReader<byte>(buffer);
            while (messages > 0 && reader.TryReadBigEndian(out int length))
            {
                if (reader.Remaining < length)
                {
                    reader.Rewind(4);
                    break;
                }
                last = length == 0 ? [] : GC.AllocateUninitializedArray<byte>(length);
                reader.UnreadSequence.Slice(0, length).CopyTo(last);
                reader.Advance(length);
                messages--;
            }
            _reader.AdvanceTo(reader.Position, buffer.End);
            if (result.IsCompleted && messages > 0)
            {
                throw new IOException("connection ended");
            }
        }
        return last;
    }
}
