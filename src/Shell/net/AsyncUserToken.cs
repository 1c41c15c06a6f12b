using System.Net.Sockets;

namespace Shell.Net;

/// <summary>Per-connection state riding on a receive operation; pooled with it.</summary>
public sealed class AsyncUserToken
{
    /// <summary>Initial accumulator capacity: ordinary traffic never grows it.</summary>
    public const int RECEIVE_BUFFER_SIZE = 5_242_880;

    /// <summary>Largest accepted frame length and largest accepted backlog of uncut bytes.</summary>
    public const int RECEIVE_BUFFER_MAX_SIZE = 10_485_760;

    public AsyncUserToken()
        : this(RECEIVE_BUFFER_SIZE)
    {
    }

    /// <summary>With a smaller accumulator, so that its growth can be exercised cheaply.</summary>
    internal AsyncUserToken(int receiveBufferSize)
    {
        ReceiveBuffer = new DynamicBufferManager(receiveBufferSize);
    }

    public Socket? Socket { get; set; }

    /// <summary>Bytes received and not yet cut into messages.</summary>
    public DynamicBufferManager ReceiveBuffer { get; }

    public void Reset()
    {
        Socket = null;
        ReceiveBuffer.Clear(int.MaxValue);
        // A pooled token must not hold on to a large frame's storage.
        ReceiveBuffer.GiveBack(0);
    }
}
