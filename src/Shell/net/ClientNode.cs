using System.Net.Sockets;

namespace Shell.Net;

/// <summary>
/// A node with one outgoing connection. Used for one connection: construct, <see cref="Init"/>,
/// <see cref="Start"/>, <see cref="Update"/> each frame, <see cref="Disconnect"/> at the end.
/// </summary>
public class ClientNode : Node
{
    protected readonly ClientSettings _settings;
    private int _connectingFlag;
    protected Socket? _socket;

    /// <summary>Fails with a <see cref="FormatException"/>, before any engine, thread or socket
    /// exists, when <paramref name="ip"/> is not a numeric address.</summary>
    public ClientNode(string ip, int port)
        : this(new ClientSettings(2, 8192, ip, port, 0), new MessageProcessor())
    {
    }

    /// <summary>With a framer of the caller's choosing.</summary>
    internal ClientNode(string ip, int port, MessageProcessor messageProcessor)
        : this(new ClientSettings(2, 8192, ip, port, 0), messageProcessor)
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
        while (_messageProcessor.CatchedEventCounts() >= 1)
        {
            if (!_messageProcessor.TryDequeueEvent(out var args))
            {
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
