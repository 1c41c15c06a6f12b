using System.Net.Sockets;
using Shell.Net;
using static Shell.Net.GameSessionState;

namespace Shell.Tests.Net;

/// <summary>The game's client node over real loopback sockets, drained as the main thread would.</summary>
public sealed class GameClientTests : IDisposable
{
    private static readonly TimeSpan Window = TimeSpan.FromMilliseconds(200);

    private readonly Loopback _peer = new();
    private readonly EventProbe _probe = new();
    private readonly List<GameSessionState> _states = [];
    private readonly List<byte[]> _messages = [];
    private readonly List<GameClient> _clients = [];

    private GameClient Client(int? port = null, bool listen = true)
    {
        var client = new GameClient(Loopback.Ip, port ?? _peer.Port, 10, _probe);
        client.Init();
        client.OnGameSessionStateChangedEvent += _states.Add;
        if (listen)
        {
            client.OnReceiveMessageEvent += (node, args) =>
            {
                Assert.Same(client, node);
                _messages.Add(args.Message!.Data);
            };
        }
        _clients.Add(client);
        return client;
    }

    private void DrainUntil(GameClient client, Func<bool> done) => _probe.DrainUntil(client.Update, done);

    private (GameClient Client, Socket Peer) Connected(bool listen = true)
    {
        var client = Client(listen: listen);
        client.Start();
        DrainUntil(client, () => _states.Count > 0);
        Assert.Equal([CONNECTED], _states);
        return (client, _peer.Accept());
    }

    [Fact]
    public void ReportsConnectedThenDisconnectWhenThePeerCloses()
    {
        var client = Client();
        client.Start();
        Assert.True(client.IsConnecting());
        DrainUntil(client, () => _states.Count > 0);
        Assert.False(client.IsConnecting());
        var peer = _peer.Accept();

        peer.Send([.. Protocol.SerializeWithLength(1, []), .. Protocol.SerializeWithLength(1, [1, 2])]);
        DrainUntil(client, () => _messages.Count == 2);
        Assert.Empty(_messages[0]);
        Assert.Equal([1, 2], _messages[1]);

        peer.Close();
        DrainUntil(client, () => _states.Count == 2);
        _probe.Settle(Window);
        client.Update();
        Assert.Equal([CONNECTED, DISCONNECT], _states);
    }

    [Fact]
    public void RefusedConnectReportsConnectFailedAndClearsTheFlag()
    {
        using var refusing = Loopback.RefusingPort(out var port);
        var client = Client(port);
        client.Start();
        DrainUntil(client, () => _states.Count > 0);
        _probe.Settle(Window);
        client.Update();
        Assert.Equal([CONNECT_FAILED], _states);
        Assert.False(client.IsConnecting());
    }

    [Fact]
    public void StartTwiceConnectsOnce()
    {
        var client = Client();
        client.Start();
        client.Start();
        DrainUntil(client, () => _states.Count > 0);
        using var peer = _peer.Accept();
        Assert.False(_peer.HasPending(Window));
        client.Update();
        Assert.Equal([CONNECTED], _states);
    }

    [Fact]
    public void SendBeforeTheConnectIsDrainedIsDropped()
    {
        var client = Client();
        client.Start();
        client.Send(Protocol.SerializeWithLength(1, [0xDD]));
        DrainUntil(client, () => _states.Count > 0);
        var peer = _peer.Accept();

        var later = Protocol.SerializeWithLength(1, [0xAA, 0xBB]);
        client.Send(later);
        Assert.Equal(later, Loopback.ReadExactly(peer, later.Length));
        Assert.False(peer.Poll(Window, SelectMode.SelectRead));
    }

    [Fact]
    public void TwoSendsArriveInCallOrderEachInOnePiece()
    {
        var (client, peer) = Connected();
        var first = Protocol.SerializeWithLength(1, Enumerable.Range(0, 1_500_000).Select(i => (byte)i).ToArray());
        var second = Protocol.SerializeWithLength(1, Enumerable.Range(0, 700_000).Select(i => (byte)(i * 7)).ToArray());
        client.Send(first);
        client.Send(second);
        Assert.Equal(first.Concat(second), Loopback.ReadExactly(peer, first.Length + second.Length));
    }

    [Fact]
    public void MessagesWithoutASubscriberAreConsumed()
    {
        var (client, peer) = Connected(listen: false);
        peer.Send(Protocol.SerializeWithLength(1, [9]));
        _probe.WaitPosted();
        client.Update();
        Assert.Equal(0, _probe.CatchedEventCounts());
    }

    [Fact]
    public void DisconnectClosesTheSocketAndEndsTheSendingThread()
    {
        var (client, peer) = Connected();
        var sender = client.Network.SendingThread!;
        Assert.True(sender.IsAlive);
        client.Disconnect();
        Assert.True(sender.Join(EventProbe.Patience));
        Assert.True(Loopback.SeesClose(peer));
        // The ending receive still reports, but the session drops the client and never drains it.
        DrainUntil(client, () => _states.Count == 2);
        Assert.Equal([CONNECTED, DISCONNECT], _states);
        client.Send(Protocol.SerializeWithLength(1, [1]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DisconnectBeforeTheConnectIsDrainedClosesItsSocket(bool afterConnectPosted)
    {
        var client = Client();
        client.Start();
        if (afterConnectPosted)
        {
            _probe.WaitPosted();
        }
        client.Disconnect();
        client.ResetConnectingFlag();
        Assert.False(client.IsConnecting());
        using var peer = _peer.Accept();
        Assert.True(Loopback.SeesClose(peer));
        Assert.True(client.Network.SendingThread!.Join(EventProbe.Patience));
    }

    public void Dispose()
    {
        _clients.ForEach(c => c.Disconnect());
        _peer.Dispose();
    }
}
