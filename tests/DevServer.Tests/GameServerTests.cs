using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using DevServer.Game;
using DevServer.Game.Proto;
using Google.Protobuf;

namespace DevServer.Tests;

/// <summary>The sample game server on a loopback port the system picks, driven by plain socket clients.</summary>
public sealed class GameServerTests : IDisposable
{
    private const string Secret = "s3cr3t-token-value";

    private readonly GameServer _server = new()
    {
        Clock = new FixedClock(FixedClock.Noon),
        TokenCheck = static (_, token) => token != "bad",
    };

    private readonly ConcurrentQueue<string> _log = new();
    private readonly List<TestClient> _clients = [];

    public GameServerTests()
    {
        _server.Log = _log.Enqueue;
        _server.Start(IPAddress.Loopback, 0);
    }

    public void Dispose()
    {
        _clients.ForEach(c => c.Dispose());
        _server.Stop();
    }

    private static long NoonMs => FixedClock.Noon.ToUnixTimeMilliseconds();

    private TestClient Client()
    {
        var client = new TestClient(_server);
        _clients.Add(client);
        return client;
    }

    private void WaitOnline(int count) =>
        Assert.True(SpinWait.SpinUntil(() => _server.Online == count, TestClient.Patience), "online stayed " + _server.Online);

    [Theory]
    [InlineData("u1", Secret, ErrorCode.Ok)]
    [InlineData("", Secret, ErrorCode.BadRequest)]
    [InlineData("u1", "", ErrorCode.BadRequest)]
    [InlineData("u1", "bad", ErrorCode.LoginRejected)]
    [InlineData("u1", Secret + "-", ErrorCode.Ok)]
    public void Login_checks_the_user_id_and_token_and_never_logs_the_token(string uid, string token, ErrorCode expected)
    {
        var response = Client().Login(uid, token);

        Assert.Equal((int)expected, response.Code);
        Assert.Equal(NoonMs, response.ServerTime);
        if (expected == ErrorCode.Ok)
        {
            Assert.Equal((uid, "player " + uid, ""), (response.Uid, response.Name, response.Message));
        }
        else
        {
            Assert.Equal("", response.Uid);
            Assert.NotEmpty(response.Message);
        }
        Assert.DoesNotContain(_log, line => line.Contains(Secret) || (token.Length > 0 && line.Contains(token)));
    }

    [Fact]
    public void Overlong_user_ids_are_refused()
    {
        Assert.Equal((int)ErrorCode.TooLong, Client().Login(new string('u', GameServer.MaxUidLength + 1)).Code);
    }

    [Fact]
    public void Echo_returns_the_same_bytes_with_the_request_seq_before_any_login()
    {
        var client = Client();
        var data = ByteString.CopyFrom([.. Enumerable.Range(0, 100_000).Select(i => (byte)(i * 31))]);
        client.Send(MsgId.EchoReq, new Echo { Data = ByteString.CopyFrom(0, 255) });
        var seq = client.Send(MsgId.EchoReq, new Echo { Data = data });

        Assert.Equal(ByteString.CopyFrom(0, 255), client.Next(MsgId.EchoResp, Echo.Parser).Body.Data);
        var (got, echo) = client.Next(MsgId.EchoResp, Echo.Parser);
        Assert.Equal(seq, got);
        Assert.Equal(data, echo.Data);
    }

    [Fact]
    public void Chat_goes_to_every_connected_client_the_sender_too()
    {
        var alice = Client();
        var bob = Client();
        var lurker = Client();
        alice.Login("alice");
        bob.Login("bob");
        lurker.Send(MsgId.EchoReq, new Echo());
        lurker.Next(MsgId.EchoResp, Echo.Parser);

        alice.Send(MsgId.ChatReq, new ChatReq { Text = "你好, bob" });
        var expected = new ChatNotify { Uid = "alice", Name = "player alice", Text = "你好, bob", Time = NoonMs };
        foreach (var client in new[] { alice, bob, lurker })
        {
            Assert.Equal((0u, expected), client.Next(MsgId.ChatNotify, ChatNotify.Parser));
        }
    }

    [Theory]
    [InlineData(false, "hi", ErrorCode.NotLoggedIn)]
    [InlineData(true, " ", ErrorCode.BadRequest)]
    [InlineData(true, null, ErrorCode.TooLong)]
    public void Chat_that_cannot_be_sent_is_answered_with_an_error_to_the_sender_only(bool loggedIn, string? text, ErrorCode expected)
    {
        var sender = Client();
        var other = Client();
        other.Login("other");
        if (loggedIn)
        {
            sender.Login("sender");
        }
        var seq = sender.Send(MsgId.ChatReq, new ChatReq { Text = text ?? new string('x', GameServer.MaxChatLength + 1) });
        var (got, error) = sender.Next(MsgId.ErrorResp, ErrorResp.Parser);
        Assert.Equal((seq, (int)expected, (int)MsgId.ChatReq), (got, error.Code, error.ReqId));

        // Nothing reached the other client: its next message is the answer to its own request.
        other.Send(MsgId.TimeReq, new TimeReq());
        other.Next(MsgId.TimeResp, TimeResp.Parser);
    }

    [Fact]
    public void Time_answers_the_server_clock_and_returns_the_client_time()
    {
        var client = Client();
        var seq = client.Send(MsgId.TimeReq, new TimeReq { ClientTime = 1234567890123 });
        Assert.Equal((seq, new TimeResp { ServerTime = NoonMs, ClientTime = 1234567890123 }), client.Next(MsgId.TimeResp, TimeResp.Parser));
    }

    [Theory]
    [InlineData("asked")]
    [InlineData("host")]
    [InlineData("elsewhere")]
    public void A_kick_sends_its_notice_then_closes_the_connection(string how)
    {
        var client = Client();
        client.Login("u1");
        WaitOnline(1);
        uint seq = 0;
        string reason;
        switch (how)
        {
            case "asked":
                seq = client.Send(MsgId.KickReq, new KickReq { Reason = "bye" });
                reason = "bye";
                break;
            case "host":
                _server.Kick("u1", "maintenance");
                reason = "maintenance";
                break;
            default:
                Assert.Equal((int)ErrorCode.Ok, Client().Login("u1").Code);
                reason = "logged in elsewhere";
                break;
        }

        Assert.Equal((seq, new KickNotify { Reason = reason }), client.Next(MsgId.KickNotify, KickNotify.Parser));
        Assert.True(client.SeesEnd());
        client.Dispose();
        WaitOnline(how == "elsewhere" ? 1 : 0);
    }

    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFF }, 0, ErrorCode.BadRequest)]
    [InlineData(new byte[] { 0x08, 99, 0x10, 5 }, 99, ErrorCode.UnknownMessage)]
    [InlineData(new byte[] { 0x08, 1, 0x10, 5, 0x1A, 2, 0x0A, 9 }, 1, ErrorCode.BadRequest)]
    public void A_request_the_server_cannot_serve_gets_an_error_and_the_connection_stays(byte[] payload, int requestId, ErrorCode expected)
    {
        var client = Client();
        client.SendRaw(payload);
        var (seq, error) = client.Next(MsgId.ErrorResp, ErrorResp.Parser);
        Assert.Equal((requestId == 0 ? 0u : 5u, (int)expected, requestId), (seq, error.Code, error.ReqId));

        client.Send(MsgId.EchoReq, new Echo { Data = ByteString.CopyFromUtf8("still here") });
        Assert.Equal("still here", client.Next(MsgId.EchoResp, Echo.Parser).Body.Data.ToStringUtf8());
    }

    [Fact]
    public void The_server_listens_on_the_given_address_and_port_only_and_Stop_closes_every_client()
    {
        Assert.NotEqual(0, _server.Port);
        using (var other = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            var refused = Assert.Throws<SocketException>(() => other.Connect(IPAddress.Parse("127.0.0.2"), _server.Port));
            Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
        }
        Assert.Throws<InvalidOperationException>(() => _server.Start(IPAddress.Loopback, 0));
        using (var taken = new GameServer())
        {
            Assert.Throws<IOException>(() => taken.Start(IPAddress.Loopback, _server.Port));
        }

        var client = Client();
        client.Login("u1");
        _server.Stop();
        Assert.True(client.SeesEnd());
        Assert.Equal(0, _server.Online);

        // The server closed first, so its end of that connection lingers; the port is free all the same.
        using var again = new GameServer();
        again.Start(IPAddress.Loopback, _server.Port);
        using var next = new TestClient(again);
        Assert.Equal((int)ErrorCode.Ok, next.Login("u2").Code);
    }
}
