namespace Shell.Net;

/// <summary>The game's connection: sends framed messages and reports its life as
/// <see cref="GameSessionState"/> values, on the main thread inside <see cref="ClientNode.Update"/>.</summary>
public class GameClient : ClientNode
{
    public GameClient(string ip, int port, int sendingMessageInterval)
        : base(ip, port)
    {
        _network.SendingMessageInterval = sendingMessageInterval;
        Startup.RestartReport.TagClient(this, ip, port);
    }

    /// <summary>With a framer of the caller's choosing.</summary>
    internal GameClient(string ip, int port, int sendingMessageInterval, MessageProcessor messageProcessor)
        : base(ip, port, messageProcessor)
    {
        _network.SendingMessageInterval = sendingMessageInterval;
    }

    public event GameSessionStateChanged? OnGameSessionStateChangedEvent;

    /// <summary>Also starts the sending thread.</summary>
    public override void Init()
    {
        base.Init();
        _network.InitSyncSendingThread();
    }

    /// <summary>Queues an already framed message on the current socket. Before the
    /// <c>Connect</c> event has been drained there is none, and the message is dropped.</summary>
    public void Send(byte[] message) => _network.Send(_socket, message);

    internal Network Network => _network;

    protected override void OnConnect(Network network, NetworkEventArgs args)
    {
        base.OnConnect(network, args);
        OnGameSessionStateChangedEvent?.Invoke(GameSessionState.CONNECTED);
    }

    protected override void OnConnectFailed(Network network, NetworkEventArgs args)
    {
        base.OnConnectFailed(network, args);
        OnGameSessionStateChangedEvent?.Invoke(GameSessionState.CONNECT_FAILED);
    }

    protected override void OnDisconnect(Network network, NetworkEventArgs args)
    {
        base.OnDisconnect(network, args);
        OnGameSessionStateChangedEvent?.Invoke(GameSessionState.DISCONNECT);
    }
}
