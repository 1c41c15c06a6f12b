using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using DevServer.Game.Proto;
using Google.Protobuf;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Shell.Net;

namespace DevServer.Game;

/// <summary>
/// The sample game server: accepts game clients through the socket engine's server mode, speaks
/// the 4-byte big-endian frame, and serves the protocol of content/Proto/game.proto (login, echo,
/// chat to everyone, server time, kick), with a built-in member of the chat (<see cref="ChatGuide"/>). Beside it, an HTTP endpoint answers the scripts' JSON
/// posts (<see cref="HttpUrl"/>).
/// <para>Threads: the engine's I/O threads accept, receive and cut frames; one pump thread
/// ("game-server") handles every event and request in order and makes all sends, so the
/// connection table needs no lock. <see cref="Kick"/> hands its work to the pump.</para>
/// <para>Set <see cref="TokenCheck"/>, <see cref="Clock"/> and <see cref="Log"/> before
/// <see cref="Start"/>. A server starts once; <see cref="Stop"/> ends it for good.</para>
/// </summary>
public sealed class GameServer : IDisposable
{
    /// <summary>Most clients served at once; further ones wait in the listen backlog. Each
    /// connection slot carries the engine's 5 MiB receive accumulator.</summary>
    public const int MaxConnections = 16;

    /// <summary>Longest chat text, in UTF-16 code units.</summary>
    public const int MaxChatLength = 500;

    /// <summary>Longest user id and token accepted at login.</summary>
    public const int MaxUidLength = 128;

    public const int MaxTokenLength = 4096;

    /// <summary>Largest JSON post body served; a longer one is answered 413.</summary>
    public const int MaxHttpBodyBytes = 64 * 1024;

    private const int ReceiveSliceBytes = 8192;
    private const int SpareReceiveOperations = 2;
    private const int ListenBacklog = 64;

    // A client that stops reading would otherwise stall the pump, and every other client with it.
    private static readonly TimeSpan SendTimeout = TimeSpan.FromSeconds(5);

    // A kicked client gets its last message and a clean end of stream; one that does not close
    // its side within this time is cut off.
    private const long KickGraceMs = 2000;

    // After a Close event the engine hands the connection's token back a moment later; until then
    // the pump looks again at this pace.
    private static readonly TimeSpan SweepPace = TimeSpan.FromMilliseconds(10);
    private const long SweepWindowMs = 1000;
    private static readonly TimeSpan IdleWait = TimeSpan.FromSeconds(1);

    private readonly object _life = new();
    private readonly Dictionary<Socket, GameConnection> _connections = [];
    private readonly List<GameConnection> _sweep = [];
    private readonly ConcurrentQueue<Action> _commands = new();
    private ServerEvents? _events;
    private Network? _network;
    private Thread? _pump;
    private WebApplication? _http;
    private bool _started;
    private volatile bool _stopping;
    private long _sweepUntil;
    private int _online;

    /// <summary>The game port clients connect to (the one the system chose when started with 0).</summary>
    public int Port { get; private set; }

    /// <summary>The HTTP port of <see cref="HttpUrl"/>.</summary>
    public int HttpPort { get; private set; }

    public IPAddress? Address { get; private set; }

    /// <summary>Where the scripts post their JSON: "http://ADDRESS:PORT/api".</summary>
    public string HttpUrl => "http://" + new IPEndPoint(Address ?? IPAddress.Loopback, HttpPort) + GameHttpApi.Path;

    /// <summary>Decides whether a login's token belongs to its user id; by default every non-empty token does.</summary>
    public Func<string, string, bool> TokenCheck { get; set; } = static (_, _) => true;

    /// <summary>Whether the built-in <see cref="ChatGuide"/> answers chat lines that mention it.</summary>
    public bool GuideAnswers { get; set; } = true;

    /// <summary>The server's clock, for the times it reports.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Receives one line per connection, login, kick and fault. Tokens never appear in it.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>Clients connected and not being closed.</summary>
    public int Online => Volatile.Read(ref _online);

    /// <summary>Starts listening on <paramref name="address"/>; a port of 0 lets the system choose.</summary>
    public void Start(IPAddress address, int port, int httpPort = 0)
    {
        ArgumentNullException.ThrowIfNull(address);
        lock (_life)
        {
            if (_started)
            {
                throw new InvalidOperationException("a game server starts once");
            }
            _started = true;
        }
        Address = address;
        EnsureFree(address, port);
        _events = new ServerEvents();
        var settings = new ServerSettings(MaxConnections, SpareReceiveOperations, ReceiveSliceBytes, address, port, ListenBacklog);
        _network = new Network(settings, _events);
        _network.InitServer(settings);
        _network.Listen(settings);
        if (_network.ListenEndPoint is not IPEndPoint bound)
        {
            _network.Shutdown();
            throw new IOException("the game server cannot listen on " + new IPEndPoint(address, port));
        }
        Port = bound.Port;
        try
        {
            _http = StartHttp(address, httpPort);
        }
        catch
        {
            _network.Shutdown();
            throw;
        }
        _pump = new Thread(Pump) { IsBackground = true, Name = "game-server" };
        _pump.Start();
        Write("game server on " + bound + ", JSON posts to " + HttpUrl);
    }

    /// <summary>Sends the clients logged in as <paramref name="uid"/> a kick notice, then closes their connections.</summary>
    public void Kick(string uid, string reason)
    {
        ArgumentNullException.ThrowIfNull(uid);
        ArgumentNullException.ThrowIfNull(reason);
        _commands.Enqueue(() =>
        {
            foreach (var connection in _connections.Values)
            {
                if (connection.Uid == uid && connection.ClosingSince is null)
                {
                    Kick(connection, 0, reason);
                }
            }
        });
        _events?.Wake();
    }

    /// <summary>Closes every connection and both listeners.</summary>
    public void Stop()
    {
        lock (_life)
        {
            if (!_started || _stopping)
            {
                return;
            }
            _stopping = true;
        }
        _events?.Wake();
        _pump?.Join();
        if (_network is not null)
        {
            _network.Shutdown();
            // Accepted after the pump's last turn: nobody else would close these.
            while (_events!.TryDequeueEvent(out var e))
            {
                if (e.Type == NetworkEventType.Accept && e.Socket is { } socket)
                {
                    _network.CloseClientSocket(socket);
                }
            }
            foreach (var connection in _connections.Values)
            {
                _network.CloseClientSocket(connection.Socket);
            }
        }
        _connections.Clear();
        Volatile.Write(ref _online, 0);
        if (_http is not null)
        {
            _http.StopAsync().GetAwaiter().GetResult();
            _http.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    public void Dispose() => Stop();

    internal long NowMs => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// The engine listens with address reuse, which on Linux also lets a second listener share a
    /// port that is already served and take part of its clients; such a start must fail instead.
    /// </summary>
    private static void EnsureFree(IPAddress address, int port)
    {
        if (port == 0)
        {
            return;
        }
        // A plain bind: it fails on a listening port, and not on connections an earlier run left behind.
        using var probe = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            probe.Bind(new IPEndPoint(address, port));
        }
        catch (SocketException ex)
        {
            throw new IOException("the game server cannot listen on " + new IPEndPoint(address, port) + ": " + ex.Message, ex);
        }
    }

    private WebApplication StartHttp(IPAddress address, int port)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            k.Listen(address, port);
            k.AddServerHeader = false;
        });
        var app = builder.Build();
        var api = new GameHttpApi(this);
        app.Run(api.HandleAsync);
        app.StartAsync().GetAwaiter().GetResult();
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        HttpPort = new Uri(addresses.First()).Port;
        return app;
    }

    // ---- the pump thread ----

    private void Pump()
    {
        var events = _events!;
        while (true)
        {
            events.Wait(Busy() ? SweepPace : IdleWait);
            if (_stopping)
            {
                return;
            }
            while (_commands.TryDequeue(out var command))
            {
                Guard("a command", command);
            }
            while (events.TryDequeueEvent(out var e))
            {
                Guard("an event", () => Dispatch(e));
            }
            Sweep();
        }
    }

    private bool Busy()
    {
        if (Environment.TickCount64 < _sweepUntil)
        {
            return true;
        }
        foreach (var connection in _connections.Values)
        {
            if (connection.ClosingSince is not null)
            {
                return true;
            }
        }
        return false;
    }

    private void Guard(string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            // One bad request must not stop the server for everyone.
            Write("fault while handling " + what + ": " + ex);
        }
    }

    private void Dispatch(NetworkEventArgs e)
    {
        switch (e.Type)
        {
            case NetworkEventType.Accept when e.Socket is { } socket && e.UserToken is { } token:
                Accepted(socket, token);
                break;
            case NetworkEventType.Receive when e.Socket is { } socket && _connections.TryGetValue(socket, out var connection):
                if (connection.ClosingSince is null)
                {
                    Handle(connection, e.Message!.Data);
                }
                break;
            case NetworkEventType.Disconnect or NetworkEventType.Close:
                // These carry no connection: the sweep finds which one ended.
                _sweepUntil = Environment.TickCount64 + SweepWindowMs;
                break;
            default:
                break;
        }
    }

    private void Accepted(Socket socket, AsyncUserToken token)
    {
        var peer = "?";
        try
        {
            socket.NoDelay = true;
            socket.SendTimeout = (int)SendTimeout.TotalMilliseconds;
            peer = socket.RemoteEndPoint?.ToString() ?? "?";
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // Gone already; the sweep removes it.
        }
        _connections[socket] = new GameConnection(socket, token, peer);
        Write("client " + peer + " connected");
        Count();
    }

    private void Sweep()
    {
        if (_connections.Count == 0)
        {
            return;
        }
        var now = Environment.TickCount64;
        _sweep.Clear();
        _sweep.AddRange(_connections.Values);
        foreach (var connection in _sweep)
        {
            if (connection.IsGone)
            {
                _connections.Remove(connection.Socket);
                Write("client " + connection.Peer + (connection.Uid is null ? "" : " (" + Printable(connection.Uid) + ")") + " left");
            }
            else if (connection.ClosingSince is { } since && now - since > KickGraceMs)
            {
                _network!.CloseClientSocket(connection.Socket);
            }
        }
        Count();
    }

    private void Count()
    {
        var online = 0;
        foreach (var connection in _connections.Values)
        {
            if (connection.ClosingSince is null)
            {
                online++;
            }
        }
        Volatile.Write(ref _online, online);
    }

    // ---- requests ----

    private void Handle(GameConnection connection, byte[] payload)
    {
        Envelope envelope;
        try
        {
            envelope = Envelope.Parser.ParseFrom(payload);
        }
        catch (InvalidProtocolBufferException)
        {
            Error(connection, 0, 0, ErrorCode.BadRequest, "the frame is not an Envelope");
            return;
        }
        var seq = envelope.Seq;
        switch ((MsgId)envelope.Id)
        {
            case MsgId.LoginReq when Body(connection, envelope, LoginReq.Parser) is { } login:
                Login(connection, seq, login);
                break;
            case MsgId.EchoReq when Body(connection, envelope, Echo.Parser) is { } echo:
                Send(connection, MsgId.EchoResp, seq, echo);
                break;
            case MsgId.ChatReq when Body(connection, envelope, ChatReq.Parser) is { } chat:
                Chat(connection, seq, chat);
                break;
            case MsgId.TimeReq when Body(connection, envelope, TimeReq.Parser) is { } time:
                Send(connection, MsgId.TimeResp, seq, new TimeResp { ServerTime = NowMs, ClientTime = time.ClientTime });
                break;
            case MsgId.KickReq when Body(connection, envelope, KickReq.Parser) is { } kick:
                Kick(connection, seq, kick.Reason.Length > 0 ? kick.Reason : "kicked at your request");
                break;
            case MsgId.LoginReq or MsgId.EchoReq or MsgId.ChatReq or MsgId.TimeReq or MsgId.KickReq:
                // The body did not decode; Body has answered.
                break;
            default:
                Error(connection, seq, envelope.Id, ErrorCode.UnknownMessage, "the server does not serve message " + envelope.Id);
                break;
        }
    }

    private T? Body<T>(GameConnection connection, Envelope envelope, MessageParser<T> parser) where T : class, IMessage<T>
    {
        try
        {
            return parser.ParseFrom(envelope.Body);
        }
        catch (InvalidProtocolBufferException)
        {
            Error(connection, envelope.Seq, envelope.Id, ErrorCode.BadRequest, "the body is not a " + typeof(T).Name);
            return null;
        }
    }

    private void Login(GameConnection connection, uint seq, LoginReq request)
    {
        LoginResp Fail(ErrorCode code, string message) => new() { Code = (int)code, Message = message, ServerTime = NowMs };

        if (request.Uid.Length == 0 || request.Token.Length == 0)
        {
            Send(connection, MsgId.LoginResp, seq, Fail(ErrorCode.BadRequest, "uid and token are required"));
            return;
        }
        if (request.Uid.Length > MaxUidLength || request.Token.Length > MaxTokenLength)
        {
            Send(connection, MsgId.LoginResp, seq, Fail(ErrorCode.TooLong, "uid or token too long"));
            return;
        }
        if (request.Uid == ChatGuide.Uid)
        {
            // Nobody may chat under the guide's name.
            Send(connection, MsgId.LoginResp, seq, Fail(ErrorCode.LoginRejected, "this user id is reserved"));
            return;
        }
        bool accepted;
        try
        {
            accepted = TokenCheck(request.Uid, request.Token);
        }
        catch (Exception ex)
        {
            Write("token check failed: " + ex.Message);
            accepted = false;
        }
        if (!accepted)
        {
            Write("login of " + Printable(request.Uid) + " from " + connection.Peer + " rejected");
            Send(connection, MsgId.LoginResp, seq, Fail(ErrorCode.LoginRejected, "the token was not accepted"));
            return;
        }
        foreach (var other in _connections.Values)
        {
            if (other != connection && other.Uid == request.Uid && other.ClosingSince is null)
            {
                Kick(other, 0, "logged in elsewhere");
            }
        }
        connection.Uid = request.Uid;
        connection.Name = "player " + request.Uid;
        Write("client " + connection.Peer + " logged in as " + Printable(request.Uid));
        Send(connection, MsgId.LoginResp, seq, new LoginResp
        {
            Code = (int)ErrorCode.Ok,
            Uid = connection.Uid,
            Name = connection.Name,
            ServerTime = NowMs,
        });
    }

    private void Chat(GameConnection connection, uint seq, ChatReq request)
    {
        if (connection.Uid is null)
        {
            Error(connection, seq, (int)MsgId.ChatReq, ErrorCode.NotLoggedIn, "log in before chatting");
            return;
        }
        if (string.IsNullOrWhiteSpace(request.Text))
        {
            Error(connection, seq, (int)MsgId.ChatReq, ErrorCode.BadRequest, "empty chat text");
            return;
        }
        if (request.Text.Length > MaxChatLength)
        {
            Error(connection, seq, (int)MsgId.ChatReq, ErrorCode.TooLong, "chat text longer than " + MaxChatLength);
            return;
        }
        ChatToAll(new ChatNotify { Uid = connection.Uid, Name = connection.Name, Text = request.Text, Time = NowMs });
        if (GuideAnswers && ChatGuide.Answer(request.Text, Clock.GetUtcNow()) is { } answer)
        {
            ChatToAll(new ChatNotify { Uid = ChatGuide.Uid, Name = ChatGuide.Name, Text = answer, Time = NowMs });
        }
    }

    private void ChatToAll(ChatNotify notice)
    {
        foreach (var to in _connections.Values)
        {
            if (to.ClosingSince is null)
            {
                Send(to, MsgId.ChatNotify, 0, notice);
            }
        }
    }

    /// <summary>The last message, then an end of stream; the sweep cuts off a client that does not close its side.</summary>
    private void Kick(GameConnection connection, uint seq, string reason)
    {
        Send(connection, MsgId.KickNotify, seq, new KickNotify { Reason = reason });
        if (connection.ClosingSince is null)
        {
            connection.ClosingSince = Environment.TickCount64;
            try
            {
                connection.Socket.Shutdown(SocketShutdown.Send);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
            }
        }
        Write("client " + connection.Peer + (connection.Uid is null ? "" : " (" + Printable(connection.Uid) + ")") + " kicked: " + Printable(reason));
        Count();
    }

    private void Error(GameConnection connection, uint seq, int requestId, ErrorCode code, string message) =>
        Send(connection, MsgId.ErrorResp, seq, new ErrorResp { Code = (int)code, Message = message, ReqId = requestId });

    private void Send(GameConnection connection, MsgId id, uint seq, IMessage body)
    {
        var envelope = new Envelope { Id = (int)id, Seq = seq, Body = body.ToByteString() };
        var frame = Protocol.SerializeWithLength((int)id, envelope.ToByteArray());
        try
        {
            var sent = 0;
            while (sent < frame.Length)
            {
                sent += connection.Socket.Send(frame, sent, frame.Length - sent, SocketFlags.None);
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // Dead or stuck: its receive ends with the close, and the sweep removes it.
            if (connection.ClosingSince is null)
            {
                connection.ClosingSince = Environment.TickCount64;
                Write("client " + connection.Peer + " cut off: " + ex.Message);
            }
            _network!.CloseClientSocket(connection.Socket);
            Count();
        }
    }

    private void Write(string line) => Log?.Invoke(line);

    /// <summary>Text from a client, safe to put in a log line.</summary>
    private static string Printable(string text)
    {
        var b = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            b.Append(char.IsControl(c) ? '?' : c);
        }
        return b.ToString();
    }
}
