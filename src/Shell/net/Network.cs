using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine.Diagnostics;

namespace Shell.Net;

/// <summary>
/// The asynchronous TCP engine under one connection (client mode) or one listening socket
/// (server mode).
/// <para>Threads: the main thread constructs it, connects, sends, closes and raises the
/// <c>On…</c> events while it drains the event queue. One sending thread makes blocking sends;
/// when idle it waits up to <see cref="SendingMessageInterval"/> ms per turn, and a queued message
/// ends the wait. The platform's I/O completion threads run connect, accept and receive
/// completions and the framer. Neither of the last two ever calls application code: every
/// happening becomes an event in the <see cref="MessageProcessor"/>'s queue.</para>
/// <para>Events of one connection, in queue order: <c>Connect</c> or <c>ConnectFailed</c>; any
/// number of <c>Receive</c>; then <c>Disconnect</c> and <c>Close</c> when the peer closes, a
/// receive fails or the framer refuses the stream. A connect that cannot even start posts
/// <c>ConnectFailed</c>. A send that finds the connection dead posts a <c>Disconnect</c> of its
/// own.</para>
/// <para>Locks: the outgoing-queue guard (on the queue object) is taken before the queue's own
/// lock, never the other way round.</para>
/// </summary>
public sealed class Network
{
    // Read by the developer overlay from the main thread; written by the sending and receiving threads.
    private long _bytesSent;
    private long _bytesReceived;

    /// <summary>Bytes written to the connection so far.</summary>
    public long BytesSent => Interlocked.Read(ref _bytesSent);

    /// <summary>Bytes read from the connection so far.</summary>
    public long BytesReceived => Interlocked.Read(ref _bytesReceived);

    private readonly SemaphoreSlim? _maxNumberAcceptedClients;
    private int _numConnectedSockets;
    private Socket? _serverSocket;
    private int _sendingMessageInterval;
    private readonly ThreadSafedQueue<NetworkEventArgs> _catchedMessage = new();
    private Thread? _messageSendingThread;
    private volatile bool _isConnectedToServer;
    private readonly ThreadSafedStack<SocketOperation> _ioPool = new();
    private readonly BufferManager _bufferManager;
    private readonly MessageProcessor _messageProcessor;

    // The engine's end (Shutdown): the sending thread stops, and sockets the owner never
    // learnt of (an attempt still under way, a connection whose Connect event was not drained)
    // are closed rather than left open with nobody to drain them.
    private readonly object _lifeGuard = new();
    private volatile bool _shutdown;
    private Socket? _connectingSocket;
    private Socket? _connectedSocket;
    private readonly CancellationTokenSource? _stopAccepting;

    // The sending thread's idle wait: 1 while it waits (or is about to), and the signal that ends
    // it. Before it parks, the thread spins for SpinTicks (50 µs).
    private static readonly long SpinTicks = Stopwatch.Frequency / 20_000;
    private int _idling;
    private readonly AutoResetEvent _wake = new(false);

    public Network(ClientSettings settings, MessageProcessor msgProcessor)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(msgProcessor);
        _bufferManager = new BufferManager(settings.NumIO * settings.BufferSize, settings.BufferSize);
        _messageProcessor = msgProcessor;
    }

    public Network(ServerSettings settings, MessageProcessor msgProcessor)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(msgProcessor);
        _bufferManager = new BufferManager(settings.NumIO * settings.BufferSize, settings.BufferSize);
        _messageProcessor = msgProcessor;
        _maxNumberAcceptedClients = new SemaphoreSlim(settings.NumConnections, settings.NumConnections);
        _numConnectedSockets = 0;
        _stopAccepting = new CancellationTokenSource();
    }

    public event NetworkEventCallback? OnAcceptEvent;

    public event NetworkEventCallback? OnConnectEvent;

    public event NetworkEventCallback? OnConnectFailedEvent;

    public event NetworkEventCallback? OnDisconnectEvent;

    public event NetworkEventCallback? OnCloseEvent;

    /// <summary>The sending thread's longest pause, in milliseconds, when it has nothing to send; a
    /// queued message ends the pause.</summary>
    public int SendingMessageInterval
    {
        get => Volatile.Read(ref _sendingMessageInterval);
        set => Volatile.Write(ref _sendingMessageInterval, value);
    }

    internal Thread? SendingThread => _messageSendingThread;

    internal bool IsShutdown => _shutdown;

    internal int IdleOperations => _ioPool.Count;

    internal int AcceptedConnections => Volatile.Read(ref _numConnectedSockets);

    /// <summary>Server mode: where the listening socket is bound (the port the system chose for
    /// port 0), or null when not listening.</summary>
    public EndPoint? ListenEndPoint => _serverSocket?.LocalEndPoint;

    public void InitClient(ClientSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _bufferManager.InitBuffer();
        InitIOPool(settings.NumIO);
    }

    public void InitServer(ServerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _bufferManager.InitBuffer();
        InitIOPool(settings.NumIO);
    }

    /// <summary>Starts the sending thread; it runs until <see cref="Shutdown"/>.</summary>
    public void InitSyncSendingThread()
    {
        if (_messageSendingThread is not null)
        {
            return;
        }
        lock (_catchedMessage)
        {
            _catchedMessage.Clear();
        }
        _messageSendingThread = new Thread(SendMessage) { IsBackground = true, Name = "net-send" };
        _messageSendingThread.Start();
    }

    /// <summary>Makes the socket of a connect attempt.</summary>
    internal Func<AddressFamily, Socket> NewSocket { get; set; } =
        static family => new Socket(family, SocketType.Stream, ProtocolType.Tcp);

    /// <summary>Starts one asynchronous connect; its outcome arrives as an event, also when the
    /// attempt cannot even start (<c>ConnectFailed</c> then).</summary>
    public void Connect(ClientSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Socket? socket = null;
        SocketOperation? operation = null;
        try
        {
            socket = NewSocket(settings.EndPoint.AddressFamily);
            lock (_lifeGuard)
            {
                if (_shutdown)
                {
                    socket.Dispose();
                    return;
                }
                _connectingSocket = socket;
            }
            operation = new SocketOperation(ConnectEventArg_Completed)
            {
                AcceptSocket = socket,
                RemoteEndPoint = settings.EndPoint,
            };
            if (!socket.ConnectAsync(operation))
            {
                ProcessConnect(operation);
            }
        }
        catch (Exception ex)
        {
            // Nothing was started, so no completion will report: the owner must still hear that
            // the attempt is over, or it waits for it for ever.
            Log.Warning("connect to " + settings.EndPoint + " could not start: " + ex.Message);
            operation?.Dispose();
            if (!_shutdown)
            {
                Post(NetworkEventType.ConnectFailed, null);
            }
            if (socket is not null)
            {
                lock (_lifeGuard)
                {
                    if (ReferenceEquals(_connectingSocket, socket))
                    {
                        _connectingSocket = null;
                    }
                }
                socket.Dispose();
            }
        }
    }

    /// <summary>Queues one outgoing message. <paramref name="socket"/> may be none: such a
    /// message is dropped by the sending thread.</summary>
    public void Send(Socket? socket, byte[] message)
    {
        if (message is null)
        {
            throw new ArgumentNullException(null, "Message cannot be null.");
        }
        var record = new NetworkEventArgs(socket, new RawMessage(message));
        lock (_catchedMessage)
        {
            _catchedMessage.Enqueue(record);
        }
        // The sending thread takes it now instead of when its idle pause runs out. Only the first
        // message after it went idle signals; the exchange also orders the enqueue before the read.
        if (Interlocked.CompareExchange(ref _idling, 0, 1) == 1)
        {
            _wake.Set();
        }
    }

    /// <summary>Shuts the socket down and closes it. Posts nothing: the receive that ends
    /// because of it reports <c>Disconnect</c> and <c>Close</c>.</summary>
    public void CloseClientSocket(Socket socket)
    {
        if (socket is null)
        {
            throw new ArgumentNullException(null, "Socket cannot be null.");
        }
        CloseQuietly(socket);
    }

    /// <summary>
    /// Ends the engine: the sending thread stops (messages still queued are dropped), an attempt
    /// still connecting is closed and reports nothing, a connection the owner has not heard of
    /// yet is closed, and a listening socket stops. Events already queued stay queued. An engine
    /// serves one connection, so nothing starts again afterwards.
    /// </summary>
    public void Shutdown()
    {
        Socket? connecting;
        Socket? connected;
        lock (_lifeGuard)
        {
            if (_shutdown)
            {
                return;
            }
            _shutdown = true;
            connecting = _connectingSocket;
            connected = _connectedSocket;
            _connectingSocket = null;
            _connectedSocket = null;
        }
        _wake.Set();
        CloseQuietly(connecting);
        CloseQuietly(connected);
        // An accept waiting for a free slot would otherwise wait for good.
        _stopAccepting?.Cancel();
        CloseQuietly(_serverSocket);
    }

    /// <summary>Server mode: binds, listens and starts accepting. A failure is swallowed.</summary>
    public void Listen(ServerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        try
        {
            _serverSocket = new Socket(settings.EndPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            _serverSocket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            _serverSocket.Bind(settings.EndPoint);
            _serverSocket.Listen(settings.Backlog);
            StartAccept(null);
        }
        catch (Exception ex)
        {
            Log.Warning("listen on " + settings.EndPoint + " failed: " + ex.Message);
        }
    }

    public void OnAccept(NetworkEventArgs args) => OnAcceptEvent?.Invoke(this, args);

    public void OnConnect(NetworkEventArgs args) => OnConnectEvent?.Invoke(this, args);

    public void OnConnectFailed(NetworkEventArgs args) => OnConnectFailedEvent?.Invoke(this, args);

    public void OnDisconnect(NetworkEventArgs args) => OnDisconnectEvent?.Invoke(this, args);

    public void OnClose(NetworkEventArgs args) => OnCloseEvent?.Invoke(this, args);

    private void Post(NetworkEventType type, AsyncUserToken? token) =>
        _messageProcessor.EnqueueEvent(new NetworkEventArgs(type, token, null));

    private void ConnectEventArg_Completed(object? sender, SocketOperation operation)
    {
        if (operation.LastOperation != SocketAsyncOperation.Connect)
        {
            throw new ArgumentException("The last operation completed on the socket was not a connect.");
        }
        ProcessConnect(operation);
    }

    private void ProcessConnect(SocketOperation operation)
    {
        try
        {
            var socket = operation.AcceptSocket;
            var succeeded = operation.SocketError == SocketError.Success;
            bool ended;
            lock (_lifeGuard)
            {
                if (ReferenceEquals(_connectingSocket, socket))
                {
                    _connectingSocket = null;
                }
                ended = _shutdown;
                if (!ended && succeeded)
                {
                    _connectedSocket = socket;
                }
            }
            if (ended)
            {
                // The owner is gone: nobody would ever drain the outcome or close the socket.
                CloseQuietly(socket);
                return;
            }
            if (!succeeded)
            {
                Post(NetworkEventType.ConnectFailed, null);
                socket?.Dispose();
                return;
            }
            _isConnectedToServer = true;
            var io = GetIOEventArgs();
            var token = (AsyncUserToken)io.UserToken!;
            token.Socket = socket;
            Post(NetworkEventType.Connect, token);
            ReceiveAsync(io);
            operation.AcceptSocket = null;
        }
        catch (Exception ex)
        {
            Log.Warning("connect completion failed: " + ex.Message);
        }
        finally
        {
            operation.Dispose();
        }
    }

    private void SendMessage()
    {
        while (!_shutdown)
        {
            try
            {
                if (!_isConnectedToServer)
                {
                    lock (_catchedMessage)
                    {
                        _catchedMessage.Clear();
                    }
                    Idle();
                }
                else if (_catchedMessage.Count < 1)
                {
                    Idle();
                }
                else if (_catchedMessage.TryDequeue(out var record) && record.Socket is { } socket)
                {
                    SendWhole(socket, record.Message!.Data);
                }
            }
            catch (Exception ex)
            {
                // One bad message must not end the thread: it is the connection's only sender.
                Log.Exception(ex);
            }
        }
    }

    private void SendWhole(Socket socket, byte[] data)
    {
        try
        {
            var sent = 0;
            while (sent < data.Length)
            {
                sent += socket.Send(data, sent, data.Length - sent, SocketFlags.None);
            }
            Interlocked.Add(ref _bytesSent, sent);
        }
        catch (SocketException)
        {
            if (!socket.Connected)
            {
                Post(NetworkEventType.Disconnect, null);
                CloseClientSocket(socket);
            }
        }
        catch (ObjectDisposedException)
        {
            // Closed on the main thread while the message waited: there is nobody to send it to.
        }
    }

    private void Idle()
    {
        var interval = SendingMessageInterval;
        if (interval <= 0)
        {
            Thread.Sleep(0);
            return;
        }
        // A short spin first: a message that follows soon (an answer to what was just sent) leaves
        // at once, without the cost of waking a parked thread.
        var spinUntil = Stopwatch.GetTimestamp() + SpinTicks;
        var spinner = new SpinWait();
        while (_catchedMessage.Count < 1 && !_shutdown && Stopwatch.GetTimestamp() < spinUntil)
        {
            spinner.SpinOnce(sleep1Threshold: -1);
        }
        // Then a timed wait rather than a sleep: Send and Shutdown end it early. The queue is looked
        // at again after the flag is up, so a message queued just before the wait is not left
        // waiting for the interval.
        Interlocked.Exchange(ref _idling, 1);
        if (!_shutdown && _catchedMessage.Count < 1)
        {
            _wake.WaitOne(interval);
        }
        Interlocked.Exchange(ref _idling, 0);
    }

    private void InitIOPool(int numIO)
    {
        for (var i = 0; i < numIO; i++)
        {
            _ioPool.Push(CreateIOEventArgs());
        }
    }

    private SocketOperation CreateIOEventArgs()
    {
        var operation = new SocketOperation(IOEventArg_Completed) { UserToken = new AsyncUserToken() };
        _bufferManager.SetBuffer(operation);
        return operation;
    }

    private SocketOperation GetIOEventArgs() =>
        _ioPool.TryPop(out var operation) ? operation : CreateIOEventArgs();

    private void IOEventArg_Completed(object? sender, SocketOperation operation)
    {
        switch (operation.LastOperation)
        {
            case SocketAsyncOperation.Send:
                return;
            case SocketAsyncOperation.Receive:
                if (ProcessReceive(operation))
                {
                    ReceiveAsync(operation);
                }
                return;
            default:
                throw new ArgumentException("The last operation completed on the socket was not a receive or send.");
        }
    }

    private void ReceiveAsync(SocketOperation operation)
    {
        try
        {
            var socket = ((AsyncUserToken)operation.UserToken!).Socket!;
            // Receives that complete at once are processed in this loop, not by recursion, so a
            // peer that keeps the socket full cannot grow the stack.
            while (!socket.ReceiveAsync(operation))
            {
                if (!ProcessReceive(operation))
                {
                    return;
                }
            }
        }
        catch (ObjectDisposedException)
        {
            // The socket was closed before the receive could start.
        }
        catch (Exception ex)
        {
            Log.Warning("receive could not start: " + ex.Message);
        }
    }

    /// <summary>Handles one receive; true when the next receive should start.</summary>
    private bool ProcessReceive(SocketOperation operation)
    {
        try
        {
            if (operation.BytesTransferred <= 0 || operation.SocketError != SocketError.Success)
            {
                Post(NetworkEventType.Disconnect, null);
                CloseClientSocket(operation);
                return false;
            }
            Interlocked.Add(ref _bytesReceived, operation.BytesTransferred);
            if (!_messageProcessor.ReceiveMessage(operation))
            {
                // A refused stream ends the connection as any other drop does, so the owner hears
                // of it the same way.
                Post(NetworkEventType.Disconnect, null);
                CloseClientSocket(operation);
                return false;
            }
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning("receive completion failed: " + ex.Message);
            return false;
        }
    }

    private void CloseClientSocket(SocketOperation operation)
    {
        Post(NetworkEventType.Close, null);
        CloseQuietly((operation.UserToken as AsyncUserToken)?.Socket);
        CollectIOEventArgs(operation, true);
        // In server mode every receive operation serves an accepted connection: its slot is free again.
        _maxNumberAcceptedClients?.Release();
    }

    private void CollectIOEventArgs(SocketOperation operation, bool resetUserToken)
    {
        ArgumentNullException.ThrowIfNull(operation);
        if (resetUserToken && operation.UserToken is AsyncUserToken token)
        {
            token.Reset();
        }
        if (operation.Buffer is not null)
        {
            operation.SetBuffer(operation.Offset, _bufferManager.BufferSize);
        }
        _ioPool.Push(operation);
    }

    private void StartAccept(SocketOperation? operation)
    {
        operation ??= new SocketOperation(AcceptEventArg_Completed);
        // Accepts that complete at once are processed in this loop, not by recursion.
        while (!_shutdown)
        {
            try
            {
                operation.AcceptSocket = null;
                _maxNumberAcceptedClients!.Wait(_stopAccepting!.Token);
                if (_serverSocket!.AcceptAsync(operation))
                {
                    return;
                }
            }
            catch (Exception ex) when (ex is ObjectDisposedException or SocketException or InvalidOperationException or OperationCanceledException)
            {
                return;
            }
            ProcessAccept(operation);
        }
    }

    private void AcceptEventArg_Completed(object? sender, SocketOperation operation)
    {
        if (operation.LastOperation != SocketAsyncOperation.Accept)
        {
            throw new ArgumentException("The last operation completed on the socket was not a accept.");
        }
        ProcessAccept(operation);
        StartAccept(operation);
    }

    private void ProcessAccept(SocketOperation operation)
    {
        if (operation.SocketError != SocketError.Success)
        {
            ReleaseAcceptSocket(operation);
            _maxNumberAcceptedClients!.Release();
            return;
        }
        try
        {
            Interlocked.Increment(ref _numConnectedSockets);
            var io = GetIOEventArgs();
            var token = (AsyncUserToken)io.UserToken!;
            token.Socket = operation.AcceptSocket;
            Post(NetworkEventType.Accept, token);
            ReceiveAsync(io);
        }
        catch (Exception ex)
        {
            Log.Warning("accept completion failed: " + ex.Message);
        }
    }

    private static void ReleaseAcceptSocket(SocketOperation operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        try
        {
            operation.AcceptSocket?.Close();
        }
        catch (Exception)
        {
            // Already gone.
        }
        operation.AcceptSocket = null;
    }

    private static void CloseQuietly(Socket? socket)
    {
        if (socket is null)
        {
            return;
        }
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception)
        {
            // Not connected, or already closed: closing below is all that is left.
        }
        try
        {
            socket.Close();
        }
        catch (Exception)
        {
            // Closing twice is harmless.
        }
    }
}
