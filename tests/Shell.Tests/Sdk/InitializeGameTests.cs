using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;
using Sdk.Dialogs;
using Shell.App;
using Shell.Startup;

using TestSupport;

namespace Shell.Tests.Sdk;

[Collection("engine")]
public sealed class InitializeGameTests : IDisposable
{
    private const string TwoAndroid = """
        [ { "Platform": "Android", "ServerIp": "10.0.0.1:9000", "ServerType": 2, "IsOpenHotfix": false, "TexNum": 2, "UseTex": "a" },
          { "Platform": "iOS", "ServerIp": "ios.example:9000", "ServerType": 3, "IsOpenHotfix": true, "TexNum": 9, "UseTex": "i" },
          { "Platform": "Android", "ServerIp": "10.0.0.2:9001", "ServerType": 1, "IsOpenHotfix": true, "TexNum": 3, "UseTex": "b" } ]
        """;

    private readonly List<string> _replies = [];
    private readonly LoopbackHttp _cdn;
    private int _requests;

    public InitializeGameTests()
    {
        _cdn = new LoopbackHttp((path, _) =>
        {
            var n = Interlocked.Increment(ref _requests);
            var reply = _replies[Math.Min(n, _replies.Count) - 1];
            return reply.StartsWith("500 ", StringComparison.Ordinal) ? (500, reply[4..], false) : (200, reply, false);
        });
        InitializeGame.ServerListAddress = _cdn.Base + "ServerPathJson/qk_brumo0.1.txt";
    }

    public void Dispose()
    {
        InitializeGame.ServerListAddress = null;
        _cdn.Dispose();
    }

    private static SdkShell Shell(string sdk = "privacy=agree") =>
        new(sdk, procedures: [typeof(InitializeGame), typeof(UpdateVersion)]);

    private static bool Logged(SdkShell shell, string line) => shell.Lines.Any(l => l.Condition == line);

    [Fact]
    public void The_last_Android_entry_of_the_list_wins_and_the_build_then_starts_the_channel_SDK_once()
    {
        _replies.Add(TwoAndroid);
        using var shell = Shell();
        ProcedureMgr.Instance.Run<InitializeGame>();
        shell.RunUntil(() => shell.UpdateVersionRuns > 0, "the version update");
        shell.Frame(5);

        Assert.Equal((1, "10.0.0.2:9001", true, 3, "b"), (Provider.GetServerType, Provider.GetServerIP, Provider.IsHotFix, Provider.TexNum, Provider.UseTex));
        Assert.Contains(("InitServer() Resp ... " + TwoAndroid, LogKind.Error), shell.Lines);
        Assert.True(Logged(shell, "初始化服务器完成....... 1,10.0.0.2:9001,True,3"));
        Assert.Equal("资源检查中...", shell.Caption);
        Assert.Equal(1, _requests);
        // The default build: edition "quick", Android, channel "qk_brumo0.1" goes through the privacy dialog.
        Assert.Equal([SdkDialogKind.Privacy], SdkDialogs.Shown);
        Assert.Equal(1, shell.UpdateVersionRuns);
    }

    [Fact]
    public void A_list_without_an_Android_entry_leaves_the_first_start_values_and_the_update_is_skipped()
    {
        _replies.Add("""[ { "Platform": "iOS", "ServerIp": "ios.example:9000", "ServerType": 1, "IsOpenHotfix": true, "TexNum": 4 } ]""");
        using var shell = Shell();
        ProcedureMgr.Instance.Run<InitializeGame>();
        shell.RunUntil(() => shell.UpdateVersionRuns > 0, "the version update");
        Assert.Equal((2, "", false, 1), (Provider.GetServerType, Provider.GetServerIP, Provider.IsHotFix, Provider.TexNum));
        Assert.Equal("资源检查中...    50.0%", shell.Caption);
        Assert.True(Logged(shell, "初始化服务器完成....... 2,,False,1"));
        Assert.True(Logged(shell, "Can not found state node : UpdaterDone"));
    }

    [Theory]
    [InlineData("<!DOCTYPE html><html><body><h1>502 Bad Gateway</h1></body></html>")]
    [InlineData("")]
    [InlineData("""{ "Platform": "Android" }""")]
    [InlineData("""[ 1, 2 ]""")]
    [InlineData("""[ { "Platform": "Android", "ServerType": "one" } ]""")]
    [InlineData("null")]
    public void A_list_the_reader_cannot_take_shows_the_retry_box_and_OK_reads_the_list_once_it_is_served_again(string reply)
    {
        _replies.AddRange([reply, TwoAndroid]);
        using var shell = Shell();
        shell.AddMessageBoxTemplate();
        ProcedureMgr.Instance.Run<InitializeGame>();
        shell.RunUntil(() => MessageBox.Showed.Count > 0, "the retry box");
        shell.Frame(5);

        var box = MessageBox.Showed.Single();
        string Text(string path) => box.BoxObject!.Transform.Find(path)!.SceneObject.GetComponent<TextLabel>()!.Text;
        Assert.Equal(["InitializeGame", "初始化失败，请重试!", "重试", "退出"],
            [Text("BG/Title/label_title"), Text("BG/label_des"), Text("BG/btn_yes/text"), Text("BG/btn_no/text")]);
        Assert.Single(shell.Lines, l => l.Condition.StartsWith("初始化服务器失败.......the server list is not a JSON array of server entries: ", StringComparison.Ordinal));
        Assert.DoesNotContain(shell.Lines, l => l.Kind == LogKind.Exception);
        Assert.Equal((2, ""), (Provider.GetServerType, Provider.GetServerIP));
        Assert.DoesNotContain("showPrivace", shell.Sdk.Calls);
        Assert.IsType<InitializeGame>(ProcedureMgr.Instance.Current);

        box.BoxObject!.Transform.Find("BG/btn_yes")!.SceneObject.GetComponent<Button>()!.Press();
        shell.RunUntil(() => shell.UpdateVersionRuns > 0, "the version update after the retry");
        Assert.Equal(2, _requests);
        Assert.Equal((1, "10.0.0.2:9001"), (Provider.GetServerType, Provider.GetServerIP));
        Assert.Equal(1, shell.UpdateVersionRuns);
    }

    [Fact]
    public void A_failed_request_shows_the_retry_box_whose_OK_asks_again()
    {
        _replies.AddRange(["500 down", TwoAndroid]);
        using var shell = Shell();
        shell.AddMessageBoxTemplate();
        ProcedureMgr.Instance.Run<InitializeGame>();
        shell.RunUntil(() => MessageBox.Showed.Count > 0, "the retry box");

        var box = MessageBox.Showed.Single();
        string Text(string path) => box.BoxObject!.Transform.Find(path)!.SceneObject.GetComponent<TextLabel>()!.Text;
        Assert.Equal(["InitializeGame", "初始化失败，请重试!", "重试", "退出"],
            [Text("BG/Title/label_title"), Text("BG/label_des"), Text("BG/btn_yes/text"), Text("BG/btn_no/text")]);
        Assert.True(Logged(shell, "初始化服务器失败.......HTTP/1.1 500 X"));
        Assert.Equal(1, _requests);

        box.BoxObject!.Transform.Find("BG/btn_yes")!.SceneObject.GetComponent<Button>()!.Press();
        shell.RunUntil(() => shell.UpdateVersionRuns > 0, "the version update after the retry");
        Assert.Equal(2, _requests);
        Assert.Equal(1, Provider.GetServerType);
        Assert.False(shell.Engine.Runtime.QuitRequested);
    }

    [Fact]
    public void No_in_the_retry_box_quits_and_leaving_the_procedure_closes_the_box()
    {
        _replies.Add("500 down");
        using var shell = Shell();
        shell.AddMessageBoxTemplate();
        ProcedureMgr.Instance.Run<InitializeGame>();
        shell.RunUntil(() => MessageBox.Showed.Count > 0, "the retry box");
        ProcedureMgr.Instance.Run<UpdateVersion>();
        Assert.Empty(MessageBox.Showed);

        ProcedureMgr.Instance.Run<InitializeGame>();
        shell.RunUntil(() => MessageBox.Showed.Count > 0, "the second retry box");
        MessageBox.Showed.Single().OnClickNo();
        Assert.True(shell.Engine.Runtime.QuitRequested);
        Assert.Equal(2, _requests);
    }

    [Fact]
    public void Development_mode_sends_no_request_and_finishes_after_one_frame()
    {
        using var shell = Shell();
        Provider.Development = true;
        ProcedureMgr.Instance.Run<InitializeGame>();
        var done = "Can not found state node : UpdaterDone";
        Assert.False(Logged(shell, done));
        Assert.Equal("资源检查中...    50.0%", shell.Caption);
        shell.Frame();
        Assert.True(Logged(shell, done));
        Assert.True(Logged(shell, "----- Develop True || isEditor False"));
        Assert.Equal(0, _requests);
        Assert.Equal(0, shell.UpdateVersionRuns);
    }
}
