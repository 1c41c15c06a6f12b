using System.Net;
using DevServer.Game;
using DevServer.Game.Proto;

namespace DevServer.Tests;

/// <summary>The server's built-in chat member: it answers, to everyone, only the lines that mention it.</summary>
public sealed class ChatGuideTests : IDisposable
{
    private readonly GameServer _server = new() { Clock = new FixedClock(FixedClock.Noon) };
    private readonly List<TestClient> _clients = [];

    public ChatGuideTests() => _server.Start(IPAddress.Loopback, 0);

    public void Dispose()
    {
        _clients.ForEach(c => c.Dispose());
        _server.Stop();
    }

    private TestClient Client(string uid)
    {
        var client = new TestClient(_server);
        _clients.Add(client);
        Assert.Equal(0, client.Login(uid).Code);
        return client;
    }

    [Fact]
    public void A_line_that_mentions_the_guide_is_answered_to_everyone_after_the_line_itself()
    {
        var alice = Client("alice");
        var bob = Client("bob");

        alice.Send(MsgId.ChatReq, new ChatReq { Text = "@小星 现在几点了？" });
        foreach (var client in new[] { alice, bob })
        {
            Assert.Equal("alice", client.Next(MsgId.ChatNotify, ChatNotify.Parser).Body.Uid);
            var (seq, answer) = client.Next(MsgId.ChatNotify, ChatNotify.Parser);
            // Noon UTC is 20:00 in the players' zone.
            Assert.Equal((0u, ChatGuide.Uid, ChatGuide.Name, "现在是北京时间 20:00:00。"), (seq, answer.Uid, answer.Name, answer.Text));
        }

        // A line without the mention gets no answer: the next message is bob's own line.
        // bob sends only once alice's line is through: two connections are not ordered otherwise.
        alice.Send(MsgId.ChatReq, new ChatReq { Text = "小星你好" });
        Assert.Equal("小星你好", alice.Next(MsgId.ChatNotify, ChatNotify.Parser).Body.Text);
        bob.Send(MsgId.ChatReq, new ChatReq { Text = "bye" });
        Assert.Equal("bye", alice.Next(MsgId.ChatNotify, ChatNotify.Parser).Body.Text);
    }

    [Theory]
    [InlineData("@小星 你好", "你好！我是向导小星，想知道时间就问我「几点了」。")]
    [InlineData("@小星 训练场在哪", "训练场就在大厅中间：点木桩出伤害数字，连点五下有暴击！")]
    [InlineData("@小星", "我在！问我「几点了」或者「训练场」试试。")]
    [InlineData("@小星 吃了吗", "收到你的话啦。可以问我「几点了」或者「训练场」。")]
    [InlineData("小星 你好", null)]
    public void The_answers(string line, string? expected)
    {
        Assert.Equal(expected, ChatGuide.Answer(line, FixedClock.Noon));
    }

    [Fact]
    public void Nobody_logs_in_under_the_guide_s_user_id()
    {
        var client = new TestClient(_server);
        _clients.Add(client);
        Assert.Equal((int)ErrorCode.LoginRejected, client.Login(ChatGuide.Uid).Code);
    }
}
