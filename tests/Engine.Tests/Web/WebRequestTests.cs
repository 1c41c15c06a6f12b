using Engine.Web;

using TestSupport;

namespace Engine.Tests.Web;

[Collection("engine")]
public sealed class WebRequestTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    private readonly LoopbackHttp _server = new((path, body) => path switch
    {
        "/ok" => (200, "[{\"名\":\"值\"}]", false),
        "/echo" => (200, "got " + body, false),
        "/missing" => (404, "nope", false),
        _ => (200, "", true),
    });

    public void Dispose()
    {
        _server.Dispose();
        _engine.Dispose();
    }

    private void WaitFor(WebRequest r)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!r.IsDone && DateTime.UtcNow < deadline)
        {
            _engine.Runtime.RunFrame();
            Thread.Sleep(1);
        }
        Assert.True(r.IsDone, "request did not finish");
    }

    [Fact]
    public void Get_and_post_finish_on_the_main_thread_with_the_body()
    {
        var get = WebRequest.Get(_server.Base + "ok", 5);
        var post = WebRequest.Post(_server.Base + "echo", "{\"a\":1}", "application/json", 5);
        Assert.False(get.IsDone);
        WaitFor(get);
        WaitFor(post);
        Assert.Equal((200, "[{\"名\":\"值\"}]", true), (get.StatusCode, get.Text, get.Succeeded));
        Assert.Equal("got {\"a\":1}", post.Text);
    }

    [Fact]
    public void Error_status_time_out_and_refused_connection_are_failures_that_say_which()
    {
        var missing = WebRequest.Get(_server.Base + "missing", 5);
        var slow = WebRequest.Get(_server.Base + "hang", 0.2f);
        var refused = WebRequest.Get("http://127.0.0.1:1/", 5);
        var bad = WebRequest.Get("ftp://example/", 5);
        WaitFor(missing);
        WaitFor(slow);
        WaitFor(refused);
        Assert.True(missing.IsHttpError);
        Assert.Contains("404", missing.Error);
        Assert.True(slow.IsTimeout);
        Assert.True(refused.IsConnectionError);
        Assert.True(bad.IsDone && bad.IsConnectionError);
        Assert.All([missing, slow, refused, bad], r => Assert.False(r.Succeeded));
    }
}
