using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;

namespace Shell.Net;

/// <summary>
/// A connection's framer and event queue. The socket threads append received bytes and post
/// events; the main thread drains them. The queue is the only state the two sides share.
/// </summary>
public class MessageProcessor
{
    /// <summary>Width of the length field in front of every payload.</summary>
    public const int MESSAGE_CONTENT_LENGTH_SIZE = 4;

    private const int MAX = AsyncUserToken.RECEIVE_BUFFER_MAX_SIZE;

    private readonly ThreadSafedQueue<NetworkEventArgs> _catchedEvents = new();

    // Frames cut from one receive are posted together, under one taking of the queue's lock, so
    // the I/O thread and the draining main thread do not contend for it once per frame. One list
    // per thread: a receive is handled start to end on one thread.
    [ThreadStatic]
    private static List<NetworkEventArgs>? _cut;

    /// <summary>
    /// Runs on the thread handling a receive completion. Appends the bytes just received to the
    /// token's accumulator and posts one <see cref="NetworkEventType.Receive"/> per complete
    /// frame; false when the stream must be closed.
    /// </summary>
    public virtual bool ReceiveMessage(SocketOperation operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        var token = (AsyncUserToken)operation.UserToken!;
        return ReceiveMessage(token, operation.Buffer!, operation.Offset, operation.BytesTransferred);
    }

    /// <summary>
    /// The framing step on bytes already in memory.
    /// <para>The stream is read as the accumulator's bytes followed by the received ones, frame
    /// after frame at a moving offset. <c>left</c> is at each step what the accumulator would hold
    /// had every earlier frame been appended and cleared at once, so each check, each event and
    /// the accumulator's final content are the same; the leftover is moved down once per receive,
    /// not after every frame. While the bytes fit without growing the accumulator, frames are cut
    /// straight from the received bytes and only the leftover is stored.</para>
    /// </summary>
    internal bool ReceiveMessage(AsyncUserToken token, byte[] received, int offset, int count)
    {
        var accumulator = token.ReceiveBuffer;
        var grows = accumulator.Buffer.Length - accumulator.DataBytes < count;
        if (grows)
        {
            accumulator.Copy(received, offset, count);
        }
        // Growing is left to Copy, exactly as it would grow; then every byte is among the stored ones.
        var stored = accumulator.Buffer.AsSpan(0, accumulator.DataBytes);
        var incoming = grows ? ReadOnlySpan<byte>.Empty : received.AsSpan(offset, count);
        var cut = _cut ??= new List<NetworkEventArgs>(64);
        try
        {
            return Cut(token, received, offset, count, grows, stored, incoming, cut);
        }
        finally
        {
            // Never carried over: the next receive on this thread may be another connection's.
            cut.Clear();
        }
    }

    private bool Cut(AsyncUserToken token, byte[] received, int offset, int count, bool grows,
        ReadOnlySpan<byte> stored, ReadOnlySpan<byte> incoming, List<NetworkEventArgs> cut)
    {
        var accumulator = token.ReceiveBuffer;
        var total = stored.Length + incoming.Length;
        var position = 0;
        var accepted = true;
        while (total - position > MESSAGE_CONTENT_LENGTH_SIZE)
        {
            var left = total - position;
            var length = position + MESSAGE_CONTENT_LENGTH_SIZE <= stored.Length
                ? BinaryPrimitives.ReadInt32BigEndian(stored[position..])
                : position >= stored.Length
                    ? BinaryPrimitives.ReadInt32BigEndian(incoming[(position - stored.Length)..])
                    : ReadStraddling(stored, incoming, position);
            if (length < 0 || length > MAX || left > MAX)
            {
                accepted = false;
                break;
            }
            if (left - MESSAGE_CONTENT_LENGTH_SIZE < length)
            {
                break;
            }
            var data = length == 0 ? [] : GC.AllocateUninitializedArray<byte>(length);
            CopyOut(stored, incoming, position + MESSAGE_CONTENT_LENGTH_SIZE, data);
            cut.Add(new NetworkEventArgs(NetworkEventType.Receive, token, new RawMessage(data)));
            position += length + MESSAGE_CONTENT_LENGTH_SIZE;
        }

        if (grows || position < stored.Length)
        {
            // The leftover starts among the stored bytes: keep them all, then drop what was cut.
            if (!grows)
            {
                accumulator.Copy(received, offset, count);
            }
            if (position > 0)
            {
                accumulator.Clear(position);
            }
        }
        else
        {
            accumulator.Clear(int.MaxValue);
            var from = position - stored.Length;
            accumulator.Copy(received, offset + from, count - from);
        }

        if (cut.Count > 0)
        {
            EnqueueEvents(CollectionsMarshal.AsSpan(cut));
        }
        return accepted;
    }

    private static int ReadStraddling(ReadOnlySpan<byte> stored, ReadOnlySpan<byte> incoming, int position)
    {
        Span<byte> header = stackalloc byte[MESSAGE_CONTENT_LENGTH_SIZE];
        CopyOut(stored, incoming, position, header);
        return BinaryPrimitives.ReadInt32BigEndian(header);
    }

    /// <summary>Copies the stream's bytes from <paramref name="start"/> on, where the stream is
    /// <paramref name="stored"/> followed by <paramref name="incoming"/>.</summary>
    private static void CopyOut(ReadOnlySpan<byte> stored, ReadOnlySpan<byte> incoming, int start, Span<byte> destination)
    {
        if (start >= stored.Length)
        {
            incoming.Slice(start - stored.Length, destination.Length).CopyTo(destination);
            return;
        }
        var first = Math.Min(stored.Length - start, destination.Length);
        stored.Slice(start, first).CopyTo(destination);
        incoming[..(destination.Length - first)].CopyTo(destination[first..]);
    }

    /// <summary>Posts an event; any thread.</summary>
    public virtual void EnqueueEvent(NetworkEventArgs e) => _catchedEvents.Enqueue(e);

    /// <summary>Posts several events in order, as one step of the queue.</summary>
    protected virtual void EnqueueEvents(ReadOnlySpan<NetworkEventArgs> events) => _catchedEvents.EnqueueRange(events);

    /// <summary>Takes the oldest event; the main thread.</summary>
    public bool TryDequeueEvent([NotNullWhen(true)] out NetworkEventArgs? e) => _catchedEvents.TryDequeue(out e);

    /// <summary>Events waiting, read without the lock: a hint for the drain loop.</summary>
    public int CatchedEventCounts() => _catchedEvents.Count;
}
