using System.Net;
using System.Net.Sockets;
using Shell.App;
using Shell.Resources;
using TestSupport;

namespace Shell.Tests.Resources.Loading;

/// <summary>A sensitive-word list that is not one: one line naming where it came from and why, and the game goes on with the list it had.</summary>
[Collection("engine")]
public sealed class SensitiveWordFaultTests : IDisposable
{
    private readonly List<WordsData>? _saved = GlobalDefine.sensitiveList;
    private readonly List<WordsData> _before = [new() { id = 7, word = "before" }];
    private readonly LoadingScreen _screen = new();

    public void Dispose()
    {
        _screen.Dispose();
        GlobalDefine.sensitiveList = _saved;
    }

    /// <summary>The CDN's reply (null: nothing listens), the built-in copy (null: none), and what the line says of the reason.</summary>
    public static TheoryData<string?, string?, string, string> Faults => new()
    {
        { "<html>not found</html>", null, "cdn", "'<' is an invalid start of a value (line 1, byte 1)" },
        { "{\"id\":1,\"word\":\"x\"}", null, "cdn", "a value of the wrong kind at $ (line 1, byte 2)" },
        { "[{\"id\":\"one\",\"word\":\"x\"}]", null, "cdn", "a value of the wrong kind at $[0].id" },
        { "null", null, "cdn", "it holds null" },
        { null, "[{\"id\":1,", "built-in", "(line 1," },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_list_that_is_not_json_words_is_said_in_one_line_and_the_old_list_stays(string? cdnBody, string? builtIn, string from, string reason)
    {
        if (builtIn is not null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(GlobalDefine.SensitiveWordPath_Local)!);
            File.WriteAllText(GlobalDefine.SensitiveWordPath_Local, builtIn);
        }
        using var http = new LoopbackHttp((_, _) => (200, cdnBody ?? "", false));
        var cdn = cdnBody is null ? "http://127.0.0.1:" + ClosedPort() + "/words.json" : http.Base + "words.json";
        var source = from == "cdn" ? cdn : GlobalDefine.SensitiveWordPath_Local;
        GlobalDefine.sensitiveList = _before;
        _screen.Manager.SensitiveWordCdn = cdn;
        _screen.Manager.InitSome();
        _screen.RunUntil(() => _screen.Logs.Any(l => l.Contains("屏蔽词库", StringComparison.Ordinal)));
        // A few frames more: whatever else the fetch would log is in by then.
        for (var i = 0; i < 5; i++)
        {
            _screen.Engine.Runtime.RunFrame();
        }

        Assert.Same(_before, GlobalDefine.sensitiveList);
        var line = Assert.Single(_screen.Logs, l => l.Contains("屏蔽词库", StringComparison.Ordinal));
        Assert.StartsWith("Error:------- 屏蔽词库 初始化失败... " + source + " is not a JSON list of {\"id\", \"word\"} entries: ", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', line);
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
