using Shell.App;

namespace Shell.Tests.App;

public sealed class FormatBytesTests
{
    [Theory]
    [InlineData(0L, "0 B")]
    [InlineData(-5L, "0 B")]
    [InlineData(1L, "1 B")]
    [InlineData(1023L, "1023 B")]
    [InlineData(1024L, "1 KB")]
    [InlineData(1536L, "1.5 KB")]
    [InlineData(1048575L, "1024 KB")]
    [InlineData(2097152L, "2 MB")]
    [InlineData(1073741824L, "1 GB")]
    [InlineData(5905580032L, "5.5 GB")]
    [InlineData(1234567L, "1.18 MB")]
    public void Byte_counts_format_with_at_most_two_decimals_and_their_unit(long bytes, string expected)
    {
        Assert.Equal(expected, Utility.FormatBytes(bytes));
    }

    [Fact]
    public void Remote_files_live_under_the_hot_update_address_on_both_hosts()
    {
        var services = new RemoteServices();
        Assert.Equal(GlobalDefine.hotfixServerPath + "/DefaultPackage_1.0.bundle", services.GetRemoteMainURL("DefaultPackage_1.0.bundle"));
        Assert.Equal(services.GetRemoteMainURL("a.txt"), services.GetRemoteFallbackURL("a.txt"));
        Assert.Equal("Android", Utility.GetPlatformName());
    }
}

[Collection("engine")]
public sealed class HandleErrorTests : IDisposable
{
    private readonly ShellEngine _engine;
    private readonly IDisposable _resources;

    public HandleErrorTests()
    {
        _resources = ShippedContent.UseShippedResources();
        _engine = new ShellEngine();
    }

    public void Dispose()
    {
        MessageBox.Dispose();
        _engine.Dispose();
        _resources.Dispose();
    }

    [Fact]
    public void The_error_prompt_runs_the_action_of_the_answer_and_skips_a_missing_one()
    {
        var ran = new List<string>();
        var box = Utility.HandleError("下载失败，请检查网络状态后重试", "重试", "退出", () => ran.Add("ok"), () => ran.Add("no"));
        Assert.Equal("", box.BoxObject!.Transform.Find("BG/Title/label_title")!.SceneObject.GetComponent<Engine.UI.TextLabel>()!.Text);
        box.OnClickNo();
        Utility.HandleError("x", "a", "b", () => ran.Add("ok"), null).OnClickOk();
        Utility.HandleError("x", "a", "b", null, null).OnClickNo();
        Assert.Equal(["no", "ok"], ran);
    }
}
