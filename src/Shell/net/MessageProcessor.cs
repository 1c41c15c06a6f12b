using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Shell.Net;

/// <summary>
/// A connection's framer and event queue. The socket threads append received bytes and post
/// events; one thread at a time (the main thread) drains them. The queue is the only state the
/// two sides share.
/// </summary>
public class MessageProcessor
{
    /// <summary>Width of the length field in front of every payload.</summary>
    public const int MESSAGE_CONTENT_LENGTH_SIZE = 4;

    private const int MAX = AsyncUserToken.RECEIVE_BUFFER_MAX_SIZE;

    // Posters append to _catchedEvents under _gate. The draining thread reads _taken from _next on
    // without a lock and, once it has read it all, trades the two lists under _gate: one taking of
    // the lock per batch instead of one per event, and the order is that of posting.
    private readonly object _gate = new();
    private List<PostedEvent> _catchedEvents = new(64);
    private List<PostedEvent> _taken = new(64);
    private int _next;

    // A subclass that watches frames through EnqueueEvents gets them as records, as it always has;
    // otherwise a frame is queued as its payload alone.
    private readonly bool _framesAsRecords;

    // Frames cut from one receive are posted together, under one taking of the lock. One list per
    // thread: a receive is handled start to end on one thread.
    [ThreadStatic]
    private static List<PostedEvent>? _cut;

    [ThreadStatic]
    private static List<NetworkEventArgs>? _cutRecords;

    public MessageProcessor()
    {
        _framesAsRecords = GetType().GetMethod(nameof(EnqueueEvents), BindingFlags.Instance | BindingFlags.NonPublic,
            [typeof(ReadOnlySpan<NetworkEventArgs>)])!.DeclaringType != typeof(MessageProcessor);
    }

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
    /// after frame at a moving offset, each frame judged by its own length alone: which frames are
    /// cut, and where the stream is refused, does not depend on how the bytes were split. Frames
    /// are cut straight from the received bytes where they lie and only the leftover is stored,
    /// moved down once per receive. A frame larger than the accumulator gets its whole size in one
    /// step as soon as its length is known, and the accumulator goes back to its own storage once
    /// no such frame is left in it.</para>
    /// </summary>
    internal bool ReceiveMessage(AsyncUserToken token, byte[] received, int offset, int count)
    {
        var accumulator = token.ReceiveBuffer;
        var total = accumulator.DataBytes + count;
        var front = FrontFrameSize(accumulator.Buffer.AsSpan(0, accumulator.DataBytes), received.AsSpan(offset, count));
        if (front > total && front > accumulator.Buffer.Length)
        {
            accumulator.Reserve(front);
        }
        // A receive that completes the front frame is cut across both parts, so it needs no room
        // beyond its leftover; otherwise bytes that do not fit go in first, growing exactly as needed.
        var grows = accumulator.Buffer.Length - accumulator.DataBytes < count && !(front >= 0 && front <= total);
        if (grows)
        {
            accumulator.Copy(received, offset, count);
        }
        var stored = accumulator.Buffer.AsSpan(0, accumulator.DataBytes);
        var incoming = grows ? ReadOnlySpan<byte>.Empty : received.AsSpan(offset, count);
        var cut = _cut ??= new List<PostedEvent>(64);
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
        ReadOnlySpan<byte> stored, ReadOnlySpan<byte> incoming, List<PostedEvent> cut)
    {
        var accumulator = token.ReceiveBuffer;
        var socket = token.Socket;
        var total = stored.Length + incoming.Length;
        var position = 0;
        var accepted = true;
        // Frames that begin among the stored bytes, which the accumulator holds at most one of
        // unless it had to grow.
        while (position < stored.Length && total - position > MESSAGE_CONTENT_LENGTH_SIZE)
        {
            var length = ReadLength(stored, incoming, position);
            if ((uint)length > MAX)
            {
                accepted = false;
                break;
            }
            if (total - position - MESSAGE_CONTENT_LENGTH_SIZE < length)
            {
                break;
            }
            var data = length == 0 ? [] : GC.AllocateUninitializedArray<byte>(length);
            CopyOut(stored, incoming, position + MESSAGE_CONTENT_LENGTH_SIZE, data);
            cut.Add(new PostedEvent(token, socket, data));
            position += length + MESSAGE_CONTENT_LENGTH_SIZE;
        }
        if (accepted && position >= stored.Length)
        {
            // The same steps on frames that lie wholly in the received bytes: the common case.
            var at = position - stored.Length;
            while (incoming.Length - at > MESSAGE_CONTENT_LENGTH_SIZE)
            {
                var length = BinaryPrimitives.ReadInt32BigEndian(incoming[at..]);
                if ((uint)length > MAX)
                {
                    accepted = false;
                    break;
                }
                if (incoming.Length - at - MESSAGE_CONTENT_LENGTH_SIZE < length)
                {
                    break;
                }
                var data = length == 0 ? [] : GC.AllocateUninitializedArray<byte>(length);
                incoming.Slice(at + MESSAGE_CONTENT_LENGTH_SIZE, length).CopyTo(data);
                cut.Add(new PostedEvent(token, socket, data));
                at += length + MESSAGE_CONTENT_LENGTH_SIZE;
            }
            position = stored.Length + at;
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
        // A large frame's storage is kept only while a large frame is still coming.
        accumulator.GiveBack(Math.Max(accumulator.DataBytes, FrontFrameSize(accumulator.Buffer.AsSpan(0, accumulator.DataBytes), [])));

        if (cut.Count > 0)
        {
            PostFrames(CollectionsMarshal.AsSpan(cut));
        }
        return accepted;
    }

    /// <summary>Bytes the frame at the front of the stream takes, length field included; -1 when
    /// its length is not all there yet or is one the stream is refused for.</summary>
    private static int FrontFrameSize(ReadOnlySpan<byte> stored, ReadOnlySpan<byte> incoming)
    {
        if (stored.Length + incoming.Length < MESSAGE_CONTENT_LENGTH_SIZE)
        {
            return -1;
        }
        var length = ReadLength(stored, incoming, 0);
        return length is >= 0 and <= MAX ? length + MESSAGE_CONTENT_LENGTH_SIZE : -1;
    }

    private static int ReadLength(ReadOnlySpan<byte> stored, ReadOnlySpan<byte> incoming, int position)
    {
        if (position + MESSAGE_CONTENT_LENGTH_SIZE <= stored.Length)
        {
            return BinaryPrimitives.ReadInt32BigEndian(stored[position..]);
        }
        if (position >= stored.Length)
        {
            return BinaryPrimitives.ReadInt32BigEndian(incoming[(position - stored.Length)..]);
        }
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

    private void PostFrames(ReadOnlySpan<PostedEvent> frames)
    {
        if (_framesAsRecords)
        {
            var records = _cutRecords ??= new List<NetworkEventArgs>(64);
            try
            {
                foreach (var frame in frames)
                {
                    records.Add(frame.ToArgs());
                }
                EnqueueEvents(CollectionsMarshal.AsSpan(records));
            }
            finally
            {
                records.Clear();
            }
            return;
        }
        lock (_gate)
        {
            _catchedEvents.AddRange(frames);
        }
        OnPosted(frames.Length);
    }

    /// <summary>Posts an event; any thread.</summary>
    public virtual void EnqueueEvent(NetworkEventArgs e)
    {
        if (e is null)
        {
            throw new ArgumentNullException(null, "Items added to a ThreadSafedQueue cannot be null.");
        }
        lock (_gate)
        {
            _catchedEvents.Add(new PostedEvent(e));
        }
        OnPosted(1);
    }

    /// <summary>Posts several events in order, as one step of the queue.</summary>
    protected virtual void EnqueueEvents(ReadOnlySpan<NetworkEventArgs> events)
    {
        lock (_gate)
        {
            foreach (var e in events)
            {
                _catchedEvents.Add(new PostedEvent(e));
            }
        }
        OnPosted(events.Length);
    }

    /// <summary>Runs on the posting thread after <paramref name="count"/> events were queued.</summary>
    protected virtual void OnPosted(int count)
    {
    }

    /// <summary>Takes the oldest event; the draining thread.</summary>
    public bool TryDequeueEvent([NotNullWhen(true)] out NetworkEventArgs? e)
    {
        if (TryTake(out var posted))
        {
            e = posted.ToArgs();
            return true;
        }
        e = null;
        return false;
    }

    /// <summary>Takes the oldest entry as it was queued; the draining thread.</summary>
    internal bool TryTake(out PostedEvent e)
    {
        if (_next == _taken.Count)
        {
            // Read to the end: drop the references in one go and take the next batch.
            _taken.Clear();
            _next = 0;
            lock (_gate)
            {
                (_taken, _catchedEvents) = (_catchedEvents, _taken);
            }
            if (_taken.Count == 0)
            {
                e = default;
                return false;
            }
        }
        e = _taken[_next++];
        return true;
    }

    /// <summary>Events waiting, read without the lock: a hint for the drain loop.</summary>
    public int CatchedEventCounts() => _taken.Count - _next + Volatile.Read(ref _catchedEvents).Count;
}
