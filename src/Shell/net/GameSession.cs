using System.Collections;
using Engine.App;
using Engine.Diagnostics;
using Engine.Web;
using Shell.App;
using Shell.Script;

namespace Shell.Net;

/// <summary>
/// The scripts' way to the network: one TCP connection to the game server, whose received frames
/// the scripts fetch in batches, and JSON posts over HTTP whose answers reach
/// "_G.OnReceiveMessageByHttp".
/// <para>Main thread only. Socket events arrive only inside <see cref="Update"/>, which drains the
/// current client's queue: state changes reach "_G.OnSessionStateChanged" nested in that call, and
/// received frames wait in the receive list for <see cref="GetProtocols"/>. Each connect builds a
/// new client; a closed one is dropped and never drained again.</para>
/// </summary>
public sealed class GameSession
{
    /// <summary>The game connection's sending pause when it has nothing to send, in milliseconds.</summary>
    private const int SENDING_MESSAGE_INTERVAL = 10;

    private const float HTTP_TIMEOUT_SECONDS = 10f;

    private GameClient? _client;
    private static GameSession? _instance;
    private GameSessionState _curState = GameSessionState.DEFAULT;
    private List<LuaProtocol> _recvProtocolList = [];
    private List<LuaProtocol> _sendProtocolList = [];
    private readonly Func<string, int, int, GameClient> _newClient;

    private GameSession()
        : this(static (ip, port, interval) => new GameClient(ip, port, interval))
    {
    }

    /// <summary>A session whose clients come from <paramref name="newClient"/> (ip, port, sending pause).</summary>
    internal GameSession(Func<string, int, int, GameClient> newClient)
    {
        _newClient = newClient;
    }

    /// <summary>The singleton, created on first use.</summary>
    public static GameSession Instance => _instance ??= new GameSession();

    /// <summary>The address last passed to <see cref="ConnectSocket"/>.</summary>
    public string Ip { get; set; } = "";

    /// <summary>The port last passed to <see cref="ConnectSocket"/>.</summary>
    public int Port { get; set; }

    /// <summary>
    /// Closes any previous connection silently and starts connecting to a numeric address; the
    /// outcome arrives as a state change during a later <see cref="Update"/>. A host name fails
    /// with a <see cref="FormatException"/>, leaving no client.
    /// </summary>
    public void ConnectSocket(string ip, int port)
    {
        Ip = ip;
        Port = port;
        CloseSocket();
        var client = _newClient(ip, port, SENDING_MESSAGE_INTERVAL);
        _client = client;
        client.Init();
        client.OnReceiveMessageEvent -= OnReceiveMessageCallback;
        client.OnReceiveMessageEvent += OnReceiveMessageCallback;
        client.OnGameSessionStateChangedEvent -= OnGameSessionStateChanged;
        client.OnGameSessionStateChangedEvent += OnGameSessionStateChanged;
        client.Start();
    }

    /// <summary>
    /// Closes and drops the current client. No state change follows, and the last state stays as
    /// it was until the next client reports.
    /// </summary>
    public void CloseSocket()
    {
        var client = _client;
        if (client is null)
        {
            return;
        }
        // Closing from inside a state change runs within the old client's drain loop, which goes on
        // dispatching whatever its socket threads post meanwhile, among them the Disconnect this
        // very close causes: unhooked first, a dropped client reaches neither list nor scripts.
        client.OnReceiveMessageEvent -= OnReceiveMessageCallback;
        client.OnGameSessionStateChangedEvent -= OnGameSessionStateChanged;
        client.Disconnect();
        client.ResetConnectingFlag();
        _client = null;
    }

    /// <summary>True from <see cref="ConnectSocket"/> until the <see cref="Update"/> that drains the connect's outcome.</summary>
    public bool IsConnecting() => _client?.IsConnecting() ?? false;

    /// <summary>Whether the last state a client reported is <see cref="GameSessionState.CONNECTED"/>.</summary>
    public bool IsConnected() => _curState == GameSessionState.CONNECTED;

    // What the developer overlay shows of the session.
    internal GameSessionState State => _curState;

    internal GameClient? Client => _client;

    /// <summary>
    /// Frames <paramref name="message"/> and queues it; while the connect is under way it is
    /// dropped. Without a connection (none made, or the last one has failed or ended) it fails,
    /// rather than letting the message vanish.
    /// </summary>
    public void SendProtocol(int id, byte[] message)
    {
        var client = _client;
        if (client is null || (!client.HasSocket && !client.IsConnecting()))
        {
            throw new InvalidOperationException("SendProtocol needs a connection: call ConnectSocket first.");
        }
        client.Send(Protocol.SerializeWithLength(id, message));
    }

    /// <summary>Dispatches the current client's socket events; the scripts call it once per frame.</summary>
    public void Update() => _client?.Update();

    /// <summary>
    /// Every message received since the previous call, oldest first. The list stays valid until the
    /// next call, which empties and reuses it.
    /// </summary>
    public List<LuaProtocol> GetProtocols()
    {
        _sendProtocolList.Clear();
        var received = _recvProtocolList;
        lock (received)
        {
            _recvProtocolList = _sendProtocolList;
            _sendProtocolList = received;
        }
        return _sendProtocolList;
    }

    /// <summary>Messages received and not fetched yet.</summary>
    internal int ReceivedCount => _recvProtocolList.Count;

    /// <summary>Drops every message not fetched yet.</summary>
    public void ClearReceivedProtocols()
    {
        var received = _recvProtocolList;
        lock (received)
        {
            received.Clear();
        }
    }

    /// <summary>Closes the connection and forgets the singleton; the next <see cref="Instance"/> is a new session.</summary>
    public void Dispose()
    {
        CloseSocket();
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    /// <summary>
    /// Posts <paramref name="json"/> (an empty body when absent) to <paramref name="url"/>; the
    /// response body goes to "_G.OnReceiveMessageByHttp". A failed post asks the player to retry,
    /// which posts the same request again, or to quit.
    /// </summary>
    public void SendHttpJson(string url, string? json)
    {
        var starter = Provider.RoutineStarter ?? throw new InvalidOperationException("SendHttpJson needs the routine starter: Main is not running.");
        starter.StartRoutine(Send(url, json));
    }

    /// <summary>Accepts its arguments and does nothing.</summary>
    public void SendHttpProtocal(string url, int protoId, byte[] protoData)
    {
    }

    internal void OnReceiveMessageCallback(Node node, NetworkEventArgs args)
    {
        // The framer cut the payload into an array of its own that nothing else holds or reuses,
        // so the scripts can have that very array: copying it again would change nothing they see.
        var protocol = new LuaProtocol(1, args.Message!.Data);
        var received = _recvProtocolList;
        lock (received)
        {
            received.Add(protocol);
        }
    }

    internal void OnGameSessionStateChanged(GameSessionState state)
    {
        _curState = state;
        LuaCaller.Instance.CallGameSessionStateChanged((int)state);
    }

    /// <summary>The HTTP routine: one post, then the answer to the scripts or the retry box.</summary>
    internal IEnumerator Send(string url, string? json)
    {
        if (!IsHttpAddress(url))
        {
            // Nothing was sent, and a retry would fail the same way: no box.
            Log.Info("SendHttpJson: the request cannot be built: '" + url + "' is not an http(s) address");
            yield break;
        }
        // No header of the session's own: the body goes as raw bytes, without a Content-Type.
        var request = WebRequest.Post(url, json ?? "", null, HTTP_TIMEOUT_SECONDS);
        yield return request;

        if (request.Succeeded)
        {
            LuaCaller.Instance.CallWebRequest(request.Text);
            yield break;
        }
        Log.Error(request.Error);
        Utility.HandleError(GlobalDefine.ShellText[16], GlobalDefine.ShellText[1], GlobalDefine.ShellText[2],
            () => SendHttpJson(url, json), Application.Quit);
    }

    private static bool IsHttpAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
