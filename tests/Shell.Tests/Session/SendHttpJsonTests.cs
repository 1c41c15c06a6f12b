using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using DevServer.Game;
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;
using Lua;
using Shell.App;
using Shell.Net;
using Shell.Script;
using Shell.Tests.App;
using Shell.Tests.Net;
using Shell.Tests.Script;

namespace Shell.Tests.Session;

/// <summary>The JSON post through a real engine run, a real HTTP peer on loopback and the shipped message box.</summary>
[Collection("engine")]
public sealed class SendHttpJsonTests : IDisposable
{
    private readonly ShellEngine _engine;
    private readonly HttpPeer _http = new();
    private readonly ScriptFolder _scripts;
    private readonly LuaState _state;
    private readonly GameSession _session = new(static (ip, port, interval) => new GameClient(ip, port, interval));
    private readonly List<(string Text, LogKind Kind)> _log = [];

    public SendHttpJsonTests()
    {
        ShippedContent.UseShippedResources();
        _engine = new ShellEngine();
        var host = new SceneObject("GameEnter");
        var main = host.AddComponent<Main>();
        // Routines only: the start-up chain stays out of these runs.
        main.Enabled = false;
        Provider.RoutineStarter = main;

        _scripts = ScriptFolder.Files(("Init.lua", "answers = {} function OnReceiveMessageByHttp(text) answers[#answers + 1] = text end"));
        _state = _scripts.NewState();
        LuaCaller.Instance.Init(_state);
        // After binding, which reports the globals this script leaves out.
        Log.MessageReceived += OnLog;
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        MessageBox.Dispose();
        Provider.RoutineStarter = null;
        _engine.Dispose();
        _state.Dispose();
        _scripts.Dispose();
        _http.Dispose();
    }

    private void OnLog(string condition, string stackTrace, LogKind kind) => _log.Add((condition, kind));

    private string[] Answers() =>
        [.. Enumerable.Range(1, _state.Eval<int>("return #answers")).Select(i => _state.Eval<string>("return answers[" + i + "]")!)];

    /// <summary>Runs frames until <paramref name="done"/> holds; the HTTP answer lands on the main thread in some frame.</summary>
    private void RunUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + EventProbe.Patience;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "condition not reached in time");
            _engine.Runtime.RunFrame();
            Thread.Sleep(1);
        }
    }

    private static string Label(MessageBox box, string path) =>
        box.BoxObject!.Transform.Find(path)!.SceneObject.GetComponent<TextLabel>()!.Text;

    [Theory]
    [InlineData(null, "")]
    [InlineData("{\"msg\":\"你好\"}", "{\"msg\":\"你好\"}")]
    public void The_body_is_the_JSON_text_in_UTF8_and_the_answer_reaches_the_scripts(string? json, string expected)
    {
        _http.Reply(200, "{\"ok\":\"好\"}");
        _session.SendHttpJson(_http.Url, json);

        var seen = _http.Next();
        Assert.Equal("POST", seen.Method);
        Assert.Equal("/api/post", seen.Path);
        Assert.Equal(Encoding.UTF8.GetBytes(expected), seen.Body);
        // The session sets no header of its own.
        Assert.False(seen.Headers.ContainsKey("Content-Type"));
        RunUntil(() => Answers().Length == 1);
        Assert.Equal(["{\"ok\":\"好\"}"], Answers());
        Assert.Empty(MessageBox.Showed);
    }

    [Fact]
    public void A_failed_post_asks_to_retry_and_OK_posts_the_identical_request_again()
    {
        _http.Reply(500, "busy").Reply(200, "{\"ok\":2}");
        _session.SendHttpJson(_http.Url, "{\"a\":1}");
        var first = _http.Next();
        RunUntil(() => MessageBox.Showed.Count == 1);

        var box = MessageBox.Showed[0];
        Assert.Equal(GlobalDefine.ShellText[16], Label(box, "BG/label_des"));
        Assert.Equal("重试", Label(box, "BG/btn_yes/text"));
        Assert.Equal("退出", Label(box, "BG/btn_no/text"));
        Assert.Contains(_log, e => e.Kind == LogKind.Error && e.Text.Contains("500"));
        Assert.Empty(Answers());

        box.OnClickOk();
        var again = _http.Next();
        Assert.Equal((first.Method, first.Path), (again.Method, again.Path));
        Assert.Equal(first.Headers.Keys.Order(), again.Headers.Keys.Order());
        Assert.Equal(first.Body, again.Body);
        RunUntil(() => Answers().Length == 1);
        Assert.Equal(["{\"ok\":2}"], Answers());
        Assert.Empty(MessageBox.Showed);
        Assert.False(_engine.Runtime.QuitRequested);
    }

    [Theory]
    [InlineData("{\"cmd\":\"echo\",\"data\":{\"a\":[1,\"好\"]}}", "{\"cmd\":\"echo\",\"code\":0,\"data\":{\"a\":[1,\"好\"]}}")]
    [InlineData(null, "{\"cmd\":\"status\",\"code\":0,\"online\":0,\"time\":1704110400000}")]
    public void The_sample_servers_endpoint_answers_posts_that_carry_no_content_type(string? json, string expected)
    {
        using var server = new GameServer { Clock = new FixedTime() };
        server.Start(IPAddress.Loopback, 0);
        _session.SendHttpJson(server.HttpUrl, json);
        RunUntil(() => Answers().Length == 1);
        var answer = JsonNode.Parse(Answers()[0]);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(expected), answer), answer!.ToJsonString());
        Assert.Empty(MessageBox.Showed);
    }

    private sealed class FixedTime : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new(2024, 1, 1, 12, 0, 0, TimeSpan.Zero);
    }

    [Fact]
    public void Choosing_No_after_a_transport_failure_quits()
    {
        using var refusing = Loopback.RefusingPort(out var port);
        _session.SendHttpJson("http://127.0.0.1:" + port + "/api", "{}");
        RunUntil(() => MessageBox.Showed.Count == 1);

        MessageBox.Showed[0].OnClickNo();
        Assert.True(_engine.Runtime.QuitRequested);
        Assert.Empty(MessageBox.Showed);
    }

    [Fact]
    public void A_request_that_cannot_be_built_is_logged_and_asks_nothing()
    {
        _session.SendHttpJson("not an address", "{}");
        _engine.Runtime.RunFrames(3);

        Assert.Contains(_log, e => e.Kind == LogKind.Info && e.Text.Contains("'not an address'"));
        Assert.DoesNotContain(_log, e => e.Kind is LogKind.Error or LogKind.Exception);
        Assert.Empty(MessageBox.Showed);
        Assert.Empty(Answers());
        Assert.Empty(_http.Requests);
    }
}
