using System.Net;
using System.Net.Sockets;
using Shell.Net;
using static Shell.Net.NetworkEventType;

namespace Shell.Tests.Net;

/// <summary>The engine over real loopback sockets, its events read straight off the queue.</summary>
public sealed class SocketEngineTests : IDisposable
{
    private static readonly TimeSpan Window = TimeSpan.FromMilliseconds(200);

    private readonly Loopback _peer = new();
    private readonly EventProbe _probe = new();
    private readonly List<Network> _engines = [];

    private Network ClientEngine(int port, out ClientSettings settings, bool sending = false)
    {
        settings = new ClientSettings(2, 8192, Loopback.Ip, port, 0);
        var network = new Network(settings, _probe) { SendingMessageInterval = 1 };
        network.InitClient(settings);
        if (sending)
        {
            network.InitSyncSendingThread();
        }
        _engines.Add(network);
        return network;
    }

    private (Network Network, NetworkEventArgs Connected, Socket Peer) Connected(bool sending = false)
    {
        var network = ClientEngine(_peer.Port, out var settings, sending);
        network.Connect(settings);
        var connected = _probe.Next();
        Assert.Equal(Connect, connected.Type);
        Assert.NotNull(connected.UserToken);
        Assert.Same(connected.UserToken.Socket, connected.Socket);
        return (network, connected, _peer.Accept());
    }

    [Fact]
    public void PeerCloseGivesDisconnectThenCloseAndPoolsACleanOperation()
    {
        var (network, connected, peer) = Connected();
        Assert.Equal(1, network.IdleOperations);
        peer.Send(Convert.FromHexString("00000002 4142 0000".Replace(" ", "")));
        var received = _probe.Next();
        Assert.Equal(Receive, received.Type);
        Assert.Equal("4142", Convert.ToHexString(received.Message!.Data));
        Assert.Same(connected.Socket, received.Socket);

        peer.Close();
        Assert.Equal([Disconnect, Close], _probe.NextTypes(2));
        Assert.True(_probe.Quiet(Window));
        // The operation goes back with its token reset: no socket, the torn frame forgotten.
        Assert.True(SpinWait.SpinUntil(() => network.IdleOperations == 2, EventProbe.Patience));
        Assert.Null(connected.UserToken!.Socket);
        Assert.Equal(0, connected.UserToken.ReceiveBuffer.DataBytes);
    }

    [Fact]
    public void LocalCloseAloneIsSilentUntilTheReceiveEnds()
    {
        var (network, connected, peer) = Connected();
        peer.Send(Protocol.SerializeWithLength(1, [7]));
        Assert.Equal(Receive, _probe.Next().Type);

        network.CloseClientSocket(connected.Socket!);
        Assert.Equal([Disconnect, Close], _probe.NextTypes(2));
        Assert.True(_probe.Quiet(Window));
        Assert.True(Loopback.SeesClose(peer));
        Assert.Equal("Socket cannot be null.", Assert.Throws<ArgumentNullException>(() => network.CloseClientSocket(null!)).Message);
    }

    [Fact]
    public void RejectedStreamEndsLikeADropAfterTheFramesBeforeIt()
    {
        var (_, _, peer) = Connected();
        peer.Send(Convert.FromHexString("00000001 41 FFFFFFFF 00".Replace(" ", "")));
        var received = _probe.Next();
        Assert.Equal((Receive, "41"), (received.Type, Convert.ToHexString(received.Message!.Data)));
        Assert.Equal([Disconnect, Close], _probe.NextTypes(2));
        Assert.True(_probe.Quiet(Window));
        Assert.True(Loopback.SeesClose(peer));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RefusedConnectGivesExactlyOneConnectFailed(bool connectCallRefuses)
    {
        using var refusing = Loopback.RefusingPort(out var port);
        var network = ClientEngine(port, out var settings);
        if (connectCallRefuses)
        {
            // A socket that is already listening: the connect call itself throws, and nothing starts.
            network.NewSocket = family =>
            {
                var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp);
                socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                socket.Listen();
                return socket;
            };
        }
        network.Connect(settings);
        var failed = _probe.Next();
        Assert.Equal(ConnectFailed, failed.Type);
        Assert.Null(failed.UserToken);
        Assert.Null(failed.Socket);
        Assert.True(_probe.Quiet(Window));
        Assert.Equal(2, network.IdleOperations);
    }

    [Fact]
    public void SendsLeaveInCallOrderAndSurviveASendOnAClosedSocket()
    {
        var (network, connected, peer) = Connected(sending: true);
        var closed = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        closed.Dispose();
        // Large enough that each blocking send is cut into many pieces by the kernel.
        var first = Protocol.SerializeWithLength(1, Enumerable.Repeat((byte)0xA1, 3_000_000).ToArray());
        var second = Protocol.SerializeWithLength(1, Enumerable.Repeat((byte)0xB2, 2_000_000).ToArray());

        network.Send(closed, Protocol.SerializeWithLength(1, [0xEE]));
        network.Send(null, Protocol.SerializeWithLength(1, [0xEF]));
        network.Send(connected.Socket, first);
        network.Send(connected.Socket, second);

        Assert.Equal(first.Concat(second), Loopback.ReadExactly(peer, first.Length + second.Length));
        Assert.False(peer.Poll(Window, SelectMode.SelectRead));
        Assert.True(network.SendingThread!.IsAlive);
        Assert.Equal("Message cannot be null.", Assert.Throws<ArgumentNullException>(() => network.Send(connected.Socket, null!)).Message);
    }

    [Fact]
    public void AQueuedMessageWakesTheSendingThreadAndOneQueuedBeforeAnyConnectIsStillDiscarded()
    {
        var network = ClientEngine(_peer.Port, out var settings, sending: true);
        // An idle pause far beyond the test's patience: only the wake can get a message out in time.
        network.SendingMessageInterval = 600_000;
        // A connection the engine did not make; the engine itself has never been connected yet.
        using var other = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        other.Connect(IPAddress.Loopback, _peer.Port);
        using var otherPeer = _peer.Accept();
        network.Send(other, Protocol.SerializeWithLength(1, [0xEE]));
        Assert.False(otherPeer.Poll(Window, SelectMode.SelectRead));

        network.Connect(settings);
        var connected = _probe.Next();
        using var peer = _peer.Accept();
        var first = Protocol.SerializeWithLength(1, [1, 2, 3]);
        network.Send(connected.Socket, first);
        Assert.Equal(first, Loopback.ReadExactly(peer, first.Length));
        var second = Protocol.SerializeWithLength(1, [4]);
        var late = Protocol.SerializeWithLength(1, [5, 6]);
        network.Send(connected.Socket, second);
        network.Send(other, late);
        Assert.Equal(second, Loopback.ReadExactly(peer, second.Length));
        // What the other connection gets first is the late message: the early one was dropped.
        Assert.Equal(late, Loopback.ReadExactly(otherPeer, late.Length));
    }

    [Fact]
    public void SendOnAResetConnectionGivesDisconnectAndClosesThatSocket()
    {
        var (network, connected, peer) = Connected(sending: true);
        // A second connection the engine does not receive on, so only the sending thread sees its end.
        var other = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        other.Connect(IPAddress.Loopback, _peer.Port);
        var otherPeer = _peer.Accept();
        otherPeer.LingerState = new LingerOption(true, 0);
        otherPeer.Close();
        Assert.True(other.Poll(EventProbe.Patience, SelectMode.SelectRead));

        network.Send(other, Protocol.SerializeWithLength(1, [1]));
        Assert.Equal(Disconnect, _probe.Next().Type);
        // The socket is closed right after the event is posted.
        Assert.True(SpinWait.SpinUntil(() => IsClosed(other), EventProbe.Patience));

        var after = Protocol.SerializeWithLength(1, [2]);
        network.Send(connected.Socket, after);
        Assert.Equal(after, Loopback.ReadExactly(peer, after.Length));
        Assert.True(_probe.Quiet(Window));
    }

    [Fact]
    public void ServerGivesASlotBackWhenAnAcceptedConnectionCloses()
    {
        var settings = new ServerSettings(1, 1, 8192, 0, 8);
        var server = new Network(settings, _probe);
        _engines.Add(server);
        server.InitServer(settings);
        server.Listen(settings);
        var endPoint = new IPEndPoint(IPAddress.Loopback, ((IPEndPoint)server.ListenEndPoint!).Port);

        using var first = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        first.Connect(endPoint);
        var accepted = _probe.Next();
        Assert.Equal(Accept, accepted.Type);
        Assert.NotNull(accepted.Socket);

        using var second = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        second.Connect(endPoint);
        second.Send(Protocol.SerializeWithLength(1, [2]));
        Assert.True(_probe.Quiet(Window), "a second connection was served past the limit");

        first.Close();
        Assert.Equal([Disconnect, Close, Accept], _probe.NextTypes(3));
        var received = _probe.Next();
        Assert.Equal((Receive, "02"), (received.Type, Convert.ToHexString(received.Message!.Data)));
        Assert.Equal(2, server.AcceptedConnections);
        second.Close();
        Assert.Equal([Disconnect, Close], _probe.NextTypes(2));
    }

    private static bool IsClosed(Socket socket)
    {
        try
        {
            _ = socket.Available;
            return false;
        }
        catch (ObjectDisposedException)
        {
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        _engines.ForEach(e => e.Shutdown());
        _peer.Dispose();
    }
}
