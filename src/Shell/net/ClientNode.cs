using System.Net.Sockets;

namespace Shell.Net;

/// <summary>
/// A node with one outgoing connection. Used for one connection: construct, <see cref="Init"/>,
/// <see cref="Start"/>, <see cref="Update"/> each frame, <see cref="Disconnect"/> at the end.
/// </summary>
public class ClientNode : Node
{
    /// <summary>Bytes per receive slice. Frames, events and their order do not depend on how the
    /// stream is split, so a slice this size serves many frames per receive completion.</summary>
    internal const int RECEIVE_SLICE_SIZE = 65536;

    protected readonly ClientSettings _settings;
    private int _connectingFlag;
    protected Socket? _socket;

    // The record every frame is handed over in; see DispatchFrame.
    private NetworkEventArgs? _frameRecord;
    private bool _inFrame;

    /// <summary>Fails with a <see cref="FormatException"/>, before any engine, thread or socket
    /// exists, when <paramref name="ip"/> is not a numeric address.</summary>
    public ClientNode(string ip, int port)
        : this(new ClientSettings(2, RECEIVE_SLICE_SIZE, ip, port, 0), new MessageProcessor())
    {
    }

    /// <summary>With a framer of the caller's choosing.</summary>
    internal ClientNode(string ip, int port, MessageProcessor messageProcessor)
        : this(new ClientSettings(2, RECEIVE_SLICE_SIZE, ip, port, 0), messageProcessor)
    {
    }

    private ClientNode(ClientSettings settings, MessageProcessor messageProcessor)
        : base(messageProcessor, new Network(settings, messageProcessor))
    {
        _settings = settings;
    }

    public override void Init()
    {
        _network.OnConnectEvent += OnConnect;
        _network.OnConnectFailedEvent += OnConnectFailed;
        _network.OnDisconnectEvent += OnDisconnect;
        _network.OnCloseEvent += OnClose;
        _network.InitClient(_settings);
    }

    /// <summary>Starts a connect unless one is already under way.</summary>
    public override void Start()
    {
        if (TrySetConnectingFlag())
        {
            _network.Connect(_settings);
        }
    }

    /// <summary>Dispatches every queued event, including those posted while it runs.</summary>
    public override void Update()
    {
        // TryTake fails only once nothing is queued, so it stands for the count test; it also takes
        // events posted while the loop runs.
        while (_messageProcessor.TryTake(out var posted))
        {
            if (posted.Args is not { } args)
            {
                DispatchFrame(posted);
                continue;
            }
            switch (args.Type)
            {
                case NetworkEventType.Connect:
                    _network.OnConnect(args);
                    break;
                case NetworkEventType.ConnectFailed:
                    _network.OnConnectFailed(args);
                    break;
                case NetworkEventType.Disconnect:
                    _network.OnDisconnect(args);
                    break;
                case NetworkEventType.Receive:
                    OnReceiveMessage(args);
                    break;
                case NetworkEventType.Close:
                    _network.OnClose(args);
                    break;
                default:
                    break;
            }
        }
    }

    /// <summary>
    /// Hands a cut frame to <see cref="Node.OnReceiveMessage"/> in one record reused for every
    /// frame, so a frame costs nothing beyond its payload. Subscribers read the record during their
    /// call (the payload array is theirs to keep); one that drains again from inside its call gets
    /// records of its own for what it drains.
    /// </summary>
    private void DispatchFrame(in PostedEvent frame)
    {
        if (_inFrame)
        {
            OnReceiveMessage(frame.ToArgs());
            return;
        }
        var record = _frameRecord ??= new NetworkEventArgs(NetworkEventType.Receive, null, null, new RawMessage([]));
        record.Refill(frame.Token, frame.Socket, frame.Data!);
        _inFrame = true;
        try
        {
            OnReceiveMessage(record);
        }
        finally
        {
            _inFrame = false;
            // Holds on to neither the payload nor the socket until the next frame.
            record.Refill(null, null, []);
        }
    }

    /// <summary>Whether the client holds a connected socket: from the drained <c>Connect</c> until
    /// the connection ends or is closed.</summary>
    internal bool HasSocket => _socket is not null;

    public bool TrySetConnectingFlag() => Interlocked.CompareExchange(ref _connectingFlag, 1, 0) == 0;

    public bool IsConnecting() => _connectingFlag == 1;

    public void ResetConnectingFlag() => Interlocked.Exchange(ref _connectingFlag, 0);

    /// <summary>
    /// Ends the client: closes the connected socket (the receive that ends then queues
    /// <c>Disconnect</c> and <c>Close</c>) and shuts the engine down, so its sending thread stops
    /// and a connect still under way, or one whose <c>Connect</c> was not drained yet, is closed
    /// too.
    /// </summary>
    public void Disconnect()
    {
        if (_socket is not null)
        {
            _network.CloseClientSocket(_socket);
            _socket = null;
        }
        _network.Shutdown();
    }

    protected virtual void OnConnect(Network network, NetworkEventArgs args)
    {
        _socket = args.Socket;
        Interlocked.Exchange(ref _connectingFlag, 0);
    }

    protected virtual void OnConnectFailed(Network network, NetworkEventArgs args)
    {
        _socket = null;
        Interlocked.Exchange(ref _connectingFlag, 0);
    }

    protected virtual void OnDisconnect(Network network, NetworkEventArgs args) => _socket = null;

    protected virtual void OnClose(Network network, NetworkEventArgs args) => _socket = null;
}
