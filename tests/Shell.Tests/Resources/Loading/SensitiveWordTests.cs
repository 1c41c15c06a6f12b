using System.Net;
using System.Net.Sockets;
using Shell.App;
using Shell.Resources;
using Shell.Tests.Script.Loading;

using TestSupport;

namespace Shell.Tests.Resources.Loading;

/// <summary>The sensitive-word fetch: the CDN copy over real HTTP on loopback, the built-in copy when the CDN fails.</summary>
[Collection("engine")]
public sealed class SensitiveWordTests : IDisposable
{
    private const string Cdn = "[{\"id\":1,\"word\":\"cdn-one\"},{\"id\":2,\"word\":\"cdn-two\"}]";

    private readonly List<WordsData>? _saved = GlobalDefine.sensitiveList;
    private readonly LoadingScreen _screen = new();

    public void Dispose()
    {
        _screen.Dispose();
        GlobalDefine.sensitiveList = _saved;
    }

    private string BuiltInPath => GlobalDefine.SensitiveWordPath_Local;

    private void ShipBuiltIn() => SampleContent.CopyTree("StreamingAssets", Path.Combine(_screen.Engine.Folder, "data", "StreamingAssets"));

    private void Fetch(string address)
    {
        GlobalDefine.sensitiveList = null;
        _screen.Manager.SensitiveWordCdn = address;
        _screen.Manager.InitSome();
        _screen.RunUntil(() => _screen.Logs.Any(l => l.Contains("屏蔽词库", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_CDN_copy_wins_when_it_can_be_read()
    {
        ShipBuiltIn();
        using var http = new LoopbackHttp((path, _) => path == "/words.json" ? (200, Cdn, false) : (404, "", false));
        var address = http.Base + "words.json";

        Fetch(address);

        Assert.Equal(["cdn-one", "cdn-two"], GlobalDefine.sensitiveList!.Select(w => w.word));
        Assert.Equal(2, GlobalDefine.sensitiveList![1].id);
        Assert.True(_screen.Logged("Info:GetSensitiveConfig --- " + address));
        Assert.True(_screen.Logged("Info:cdn --- " + address));
        Assert.True(_screen.Logged("Info:------- 屏蔽词库 初始化成功... 2"));
        Assert.DoesNotContain(_screen.Logs, l => l.StartsWith("Info:catch local", StringComparison.Ordinal));
    }

    public static TheoryData<string> Failures => new() { "refused", "404" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_CDN_gives_the_built_in_copy(string failure)
    {
        ShipBuiltIn();
        var shipped = System.Text.Json.JsonSerializer.Deserialize<List<WordsData>>(File.ReadAllText(BuiltInPath), new System.Text.Json.JsonSerializerOptions { IncludeFields = true })!;
        using var http = new LoopbackHttp((_, _) => failure == "404" ? (404, "missing", false) : (200, Cdn, false));
        var address = failure == "refused" ? "http://127.0.0.1:" + ClosedPort() + "/words.json" : http.Base + "words.json";

        Fetch(address);

        Assert.True(_screen.Logged("Info:catch local --- " + BuiltInPath), string.Join(" | ", _screen.Logs));
        Assert.Equal(shipped.Select(w => (w.id, w.word)), GlobalDefine.sensitiveList!.Select(w => (w.id, w.word)));
        Assert.True(_screen.Logged("Info:------- 屏蔽词库 初始化成功... " + shipped.Count));
    }

    [Fact]
    public void No_copy_anywhere_logs_the_failure_and_keeps_the_old_list()
    {
        var address = "http://127.0.0.1:" + ClosedPort() + "/words.json";
        Fetch(address);

        Assert.Null(GlobalDefine.sensitiveList);
        Assert.True(_screen.Logged("Error:------- 屏蔽词库 初始化失败..."));
        Assert.False(_screen.Logged("Info:cdn --- " + address));
    }

    [Fact]
    public void A_CDN_file_that_is_not_a_list_ends_the_fetch_with_one_error_line_and_stores_nothing()
    {
        using var http = new LoopbackHttp((_, _) => (200, "{\"id\":1}", false));
        GlobalDefine.sensitiveList = null;
        _screen.Manager.SensitiveWordCdn = http.Base + "w.json";
        _screen.Manager.InitSome();
        _screen.RunUntil(() => _screen.Logs.Any(l => l.StartsWith("Error:------- 屏蔽词库 初始化失败... " + http.Base + "w.json", StringComparison.Ordinal)));

        Assert.Null(GlobalDefine.sensitiveList);
        Assert.DoesNotContain(_screen.Logs, l => l.StartsWith("Exception:", StringComparison.Ordinal));
    }

    /// <summary>A loopback port nothing listens on: taken from the system, then closed.</summary>
    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
