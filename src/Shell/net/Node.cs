namespace Shell.Net;

/// <summary>
/// Ties one socket engine to one event queue and brings the engine's events to the main
/// thread. A node is a plain object: its owner calls <see cref="Init"/> once, <see cref="Start"/>
/// to connect, and <see cref="Update"/> every frame on the main thread; every subscriber runs
/// inside <see cref="Update"/>.
/// </summary>
public class Node
{
    protected readonly MessageProcessor _messageProcessor;
    protected readonly Network _network;

    protected Node(MessageProcessor messageProcessor, Network network)
    {
        ArgumentNullException.ThrowIfNull(messageProcessor);
        ArgumentNullException.ThrowIfNull(network);
        _messageProcessor = messageProcessor;
        _network = network;
    }

    /// <summary>Receivers of complete messages. The record is valid during the call; the payload
    /// array (<c>args.Message.Data</c>) is the subscriber's to keep.</summary>
    public event ReceiveMessageCallback? OnReceiveMessageEvent;

    public virtual void Init()
    {
    }

    public virtual void Start()
    {
    }

    public virtual void Update()
    {
    }

    public virtual void OnReceiveMessage(NetworkEventArgs args) => OnReceiveMessageEvent?.Invoke(this, args);
}
