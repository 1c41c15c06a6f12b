using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using DevServer.Game;

namespace DevServer.Tests;

/// <summary>The JSON endpoint beside the game server, over real HTTP on loopback.</summary>
public sealed class GameHttpApiTests : IDisposable
{
    private static readonly long Noon = FixedClock.Noon.ToUnixTimeMilliseconds();

    private readonly GameServer _server = new() { Clock = new FixedClock(FixedClock.Noon) };
    private readonly HttpClient _http = new() { Timeout = TestClient.Patience };

    public GameHttpApiTests()
    {
        _server.Start(IPAddress.Loopback, 0);
    }

    public void Dispose()
    {
        _http.Dispose();
        _server.Stop();
    }

    private async Task<(HttpStatusCode Status, JsonObject Body)> Post(string body, string? url = null)
    {
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.ContentType = new("application/json");
        using var response = await _http.PostAsync(url ?? _server.HttpUrl, content);
        return (response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject());
    }

    public static TheoryData<string, HttpStatusCode, string> Answers => new()
    {
        { "", HttpStatusCode.OK, $$"""{"cmd":"status","code":0,"online":0,"time":{{Noon}}}""" },
        { """{"cmd":"status"}""", HttpStatusCode.OK, $$"""{"cmd":"status","code":0,"online":0,"time":{{Noon}}}""" },
        { """{"cmd":"time"}""", HttpStatusCode.OK, $$"""{"cmd":"time","code":0,"time":{{Noon}}}""" },
        { """{"cmd":"echo","data":{"a":[1,"好",null]}}""", HttpStatusCode.OK, """{"cmd":"echo","code":0,"data":{"a":[1,"好",null]}}""" },
        { """{"cmd":"nope"}""", HttpStatusCode.OK, """{"cmd":"nope","code":2,"message":"unknown command"}""" },
        { """{"data":1}""", HttpStatusCode.OK, """{"cmd":null,"code":1,"message":"\"cmd\" is missing"}""" },
        { "[1,2]", HttpStatusCode.BadRequest, """{"cmd":null,"code":1,"message":"the body is not a JSON object"}""" },
        { "{nope", HttpStatusCode.BadRequest, """{"cmd":null,"code":1,"message":"the body is not a JSON object"}""" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task Every_answer_names_its_command(string body, HttpStatusCode status, string expected)
    {
        var (got, answer) = await Post(body);
        Assert.Equal(status, got);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(expected), answer), answer.ToJsonString());
    }

    [Fact]
    public async Task Status_counts_the_connected_game_clients()
    {
        using var client = new TestClient(_server);
        client.Login("u1");
        Assert.True(SpinWait.SpinUntil(() => _server.Online == 1, TestClient.Patience));
        var (_, answer) = await Post("");
        Assert.Equal(1, (int)answer["online"]!);
    }

    [Fact]
    public async Task Only_posts_to_the_endpoint_within_the_size_limit_are_served()
    {
        using (var get = await _http.GetAsync(_server.HttpUrl))
        {
            Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
        }
        Assert.Equal(HttpStatusCode.NotFound, (await Post("{}", _server.HttpUrl + "/other")).Status);
        var big = "{\"cmd\":\"echo\",\"data\":\"" + new string('x', GameServer.MaxHttpBodyBytes) + "\"}";
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Post(big)).Status);
    }
}
