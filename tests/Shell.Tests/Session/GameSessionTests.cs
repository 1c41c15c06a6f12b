using System.Net;
using System.Net.Sockets;
using Lua;
using Shell.Net;
using Shell.Script;
using Shell.Tests.Net;
using Shell.Tests.Script;

namespace Shell.Tests.Session;

/// <summary>
/// The session over real loopback sockets, drained as the scripts drain it, with its state
/// changes observed where they end up: "_G.OnSessionStateChanged" in a real Lua state.
/// </summary>
[Collection("engine")]
public sealed class GameSessionTests : IDisposable
{
    private const string InitLua = """
        states = {}
        function OnSessionStateChanged(state)
          states[#states + 1] = state
          SessionHook.Report(state)
        end
        """;

    private readonly Loopback _peer = new();
    private readonly List<EventProbe> _probes = [];
    private readonly GameSession _session;
    private readonly ScriptFolder _scripts;
    private readonly LuaState _state;
    private readonly List<Socket> _accepted = [];

    public GameSessionTests()
    {
        _session = new GameSession((ip, port, interval) =>
        {
            Assert.Equal(10, interval);
            var probe = new EventProbe();
            _probes.Add(probe);
            return new GameClient(ip, port, interval, probe);
        });
        _scripts = ScriptFolder.Files(("Init.lua", InitLua));
        _state = _scripts.NewState();
        _state.Classes.Export(typeof(SessionHook));
        _state.Classes.Export<GameSession>();
        _state.Classes.Export<LuaProtocol>();
        _state.Classes.Export<List<LuaProtocol>>();
        LuaCaller.Instance.Init(_state);
        _state.SetGlobal("session", _session);
    }

    public void Dispose()
    {
        SessionHook.OnState = null;
        _session.Dispose();
        _accepted.ForEach(s => s.Dispose());
        _peer.Dispose();
        _state.Dispose();
        _scripts.Dispose();
    }

    private EventProbe Probe => _probes[^1];

    private int[] States() =>
        [.. Enumerable.Range(1, _state.Eval<int>("return #states")).Select(i => _state.Eval<int>("return states[" + i + "]"))];

    private void DrainUntil(Func<bool> done) => Probe.DrainUntil(_session.Update, done);

    private Socket Connect()
    {
        _session.ConnectSocket(Loopback.Ip, _peer.Port);
        var before = States().Length;
        DrainUntil(() => States().Length > before);
        Assert.Equal((int)GameSessionState.CONNECTED, States()[^1]);
        var peer = _peer.Accept();
        _accepted.Add(peer);
        return peer;
    }

    private static byte[] Frames(params byte[][] payloads) => [.. payloads.SelectMany(p => Protocol.SerializeWithLength(1, p))];

    [Fact]
    public void Frames_come_in_batches_that_trade_places_at_each_fetch()
    {
        var peer = Connect();
        // An empty frame is cut once a byte follows it, so it does not come last.
        peer.Send(Frames([1], [], [2, 2]));
        DrainUntil(() => _session.ReceivedCount == 3);

        var first = _session.GetProtocols();
        Assert.Equal([[1], [], [2, 2]], first.Select(p => p.Data));
        Assert.All(first, p => Assert.Equal(1, p.Id));

        var second = _session.GetProtocols();
        Assert.Empty(second);
        Assert.Empty(first);
        Assert.NotSame(first, second);

        peer.Send(Frames([3]));
        DrainUntil(() => _session.ReceivedCount == 1);
        var third = _session.GetProtocols();
        Assert.Same(first, third);
        Assert.Equal([3], Assert.Single(third).Data);

        // Cleared before a fetch: lost.
        peer.Send(Frames([4]));
        DrainUntil(() => _session.ReceivedCount == 1);
        _session.ClearReceivedProtocols();
        Assert.Empty(_session.GetProtocols());
    }

    [Fact]
    public void ConnectSocket_while_connected_closes_the_old_connection_without_a_state_change()
    {
        var old = Connect();
        _session.ConnectSocket(Loopback.Ip, _peer.Port);
        Assert.True(_session.IsConnected());
        Assert.True(_session.IsConnecting());
        Assert.True(Loopback.SeesClose(old));

        _accepted.Add(_peer.Accept());
        DrainUntil(() => States().Length == 2);
        Assert.Equal([1, 1], States());
        Assert.Equal(Loopback.Ip, _session.Ip);
        Assert.Equal(_peer.Port, _session.Port);
        // The old client's Disconnect and Close are posted, and nobody drains them.
        Assert.True(SpinWait.SpinUntil(() => _probes[0].CatchedEventCounts() >= 2, EventProbe.Patience));
        _session.Update();
        Assert.Equal([1, 1], States());
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void IsConnecting_holds_from_ConnectSocket_until_the_Update_that_drains_the_outcome(bool listening, int outcome)
    {
        using var refusing = Loopback.RefusingPort(out var refusedPort);
        var port = listening ? _peer.Port : refusedPort;
        Assert.False(_session.IsConnecting());

        _session.ConnectSocket(Loopback.Ip, port);
        Assert.True(_session.IsConnecting());
        Probe.WaitPosted();
        Assert.True(_session.IsConnecting());
        _session.Update();
        Assert.False(_session.IsConnecting());
        Assert.Equal([outcome], States());

        _session.ConnectSocket(Loopback.Ip, port);
        Assert.True(_session.IsConnecting());
        _session.CloseSocket();
        Assert.False(_session.IsConnecting());
    }

    [Fact]
    public void Every_state_a_client_reports_reaches_the_scripts_in_order()
    {
        var peer = Connect();
        Assert.True(_session.IsConnected());

        peer.Close();
        DrainUntil(() => States().Length == 2);
        Assert.False(_session.IsConnected());

        using var refusing = Loopback.RefusingPort(out var refusedPort);
        _session.ConnectSocket(Loopback.Ip, refusedPort);
        DrainUntil(() => States().Length == 3);
        Assert.Equal([1, 3, 2], States());
        Assert.False(_session.IsConnected());

        // Closing keeps the last state.
        Connect();
        _session.CloseSocket();
        Assert.True(_session.IsConnected());
        Assert.Equal([1, 3, 2, 1], States());
    }

    private const string TrySend = "local ok, err = pcall(function() session:SendProtocol(1, 'x') end) return ok and 'sent' or tostring(err)";

    public static TheoryData<string, string> Drops => new()
    {
        { "the peer closes", "" },
        { "a negative length", "FFFFFFFF 00" },
        { "a length one over the limit", "00A00001 00" },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void Every_drop_reaches_the_scripts_and_sending_then_fails_as_with_no_connection(string name, string refused)
    {
        var withoutClient = _state.Eval<string>(TrySend);
        Assert.Contains("SendProtocol needs a connection", withoutClient);
        var peer = Connect();
        peer.Send(Frames([7]));
        if (refused == "")
        {
            peer.Close();
        }
        else
        {
            peer.Send(Convert.FromHexString(refused.Replace(" ", "")));
        }
        DrainUntil(() => States().Length == 2);
        Assert.True(States().SequenceEqual([1, 3]), name + ": states " + string.Join(",", States()));
        Assert.False(_session.IsConnected());
        Assert.False(_session.IsConnecting());
        Assert.Equal([7], Assert.Single(_session.GetProtocols()).Data);
        Assert.Equal(withoutClient, _state.Eval<string>(TrySend));
        if (refused != "")
        {
            Assert.True(Loopback.SeesClose(peer));
        }
        Probe.Settle(TimeSpan.FromMilliseconds(200));
        _session.Update();
        Assert.Equal([1, 3], States());
    }

    [Fact]
    public void A_connect_whose_socket_call_refuses_ends_in_connect_failed_once()
    {
        var session = new GameSession((ip, port, interval) =>
        {
            var probe = new EventProbe();
            _probes.Add(probe);
            var client = new GameClient(ip, port, interval, probe);
            // A socket already listening: the connect call throws before anything starts.
            client.Network.NewSocket = family =>
            {
                var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp);
                socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                socket.Listen();
                _accepted.Add(socket);
                return socket;
            };
            return client;
        });
        _state.SetGlobal("session", session);
        try
        {
            _state.DoString($"session:ConnectSocket('{Loopback.Ip}', {_peer.Port})");
            Assert.True(session.IsConnecting());
            Probe.DrainUntil(session.Update, () => States().Length > 0);
            Probe.Settle(TimeSpan.FromMilliseconds(200));
            session.Update();
            Assert.Equal([(int)GameSessionState.CONNECT_FAILED], States());
            Assert.False(session.IsConnecting());
            Assert.False(session.IsConnected());
            Assert.Contains("SendProtocol needs a connection", _state.Eval<string>(TrySend));
            Assert.False(_peer.HasPending(TimeSpan.FromMilliseconds(100)));
        }
        finally
        {
            session.Dispose();
        }
    }

    [Fact]
    public void Closing_from_inside_a_state_change_reports_nothing_more()
    {
        SessionHook.OnState = state =>
        {
            if (state != (int)GameSessionState.CONNECTED)
            {
                return;
            }
            _session.CloseSocket();
            // The close makes the old client's receive end: its Disconnect is now in the queue the
            // running drain loop reads.
            Assert.True(SpinWait.SpinUntil(() => _probes[0].CatchedEventCounts() >= 2, EventProbe.Patience));
        };
        _session.ConnectSocket(Loopback.Ip, _peer.Port);
        DrainUntil(() => States().Length > 0);
        _accepted.Add(_peer.Accept());
        _session.Update();
        Assert.Equal([1], States());
        Assert.True(_session.IsConnected());
    }

    [Fact]
    public void A_host_name_fails_with_a_format_error_after_closing_the_previous_connection()
    {
        Assert.Throws<InvalidOperationException>(() => _session.SendProtocol(1, [1]));
        var old = Connect();

        Assert.Throws<FormatException>(() => _session.ConnectSocket("localhost", _peer.Port));
        Assert.True(Loopback.SeesClose(old));
        Assert.False(_session.IsConnecting());
        Assert.Throws<InvalidOperationException>(() => _session.SendProtocol(1, [1]));
        Assert.Equal("localhost", _session.Ip);
    }

    [Fact]
    public void Scripts_send_and_read_payloads_as_Lua_strings_of_exactly_their_bytes()
    {
        _state.DoString($"session:ConnectSocket('{Loopback.Ip}', {_peer.Port})");
        DrainUntil(() => States().Length > 0);
        var peer = _peer.Accept();
        _accepted.Add(peer);

        _state.DoString("session:SendProtocol(42, 'a\\0\\255z')");
        Assert.Equal([0, 0, 0, 4, (byte)'a', 0, 255, (byte)'z'], Loopback.ReadExactly(peer, 8));

        peer.Send(Frames([], [0, 255, 10]));
        DrainUntil(() => _session.ReceivedCount == 2);
        _state.DoString("""
            got = {}
            local list = session:GetProtocols()
            for i = 0, list.Count - 1 do
              local p = list[i]
              got[#got + 1] = p.Id .. ':' .. p.Data
            end
            """);
        Assert.Equal(2, _state.Eval<int>("return #got"));
        Assert.True(_state.Eval<bool>("return got[1] == '1:' and got[2] == '1:\\0\\255\\n'"));
    }
}
