using System.Net.Sockets;

namespace Shell.Net;

/// <summary>
/// One entry of a connection's event queue: an event posted whole, or a frame the framer cut,
/// kept as its token, the token's socket at that moment and the payload, so that a frame costs
/// no record of its own on its way to the main thread.
/// </summary>
internal readonly struct PostedEvent
{
    // The event posted whole (a NetworkEventArgs), or the payload of a cut frame (a byte array):
    // one field for both keeps the queue's entries small.
    private readonly object _item;

    public PostedEvent(NetworkEventArgs args)
    {
        _item = args;
        Token = null;
        Socket = null;
    }

    public PostedEvent(AsyncUserToken token, Socket? socket, byte[] data)
    {
        _item = data;
        Token = token;
        Socket = socket;
    }

    /// <summary>The event, when it was posted whole; null for a cut frame.</summary>
    public NetworkEventArgs? Args => _item as NetworkEventArgs;

    public AsyncUserToken? Token { get; }

    public Socket? Socket { get; }

    /// <summary>The payload of a cut frame; null for an event posted whole.</summary>
    public byte[]? Data => _item as byte[];

    /// <summary>The event as a record of its own.</summary>
    public NetworkEventArgs ToArgs() => Args ?? new NetworkEventArgs(NetworkEventType.Receive, Token, Socket, new RawMessage(Data!));
}
