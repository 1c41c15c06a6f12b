using Shell.App;

namespace Shell.Tests.Boot;

public sealed class GlobalDefineTests
{
    [Fact]
    public void The_derived_addresses_are_exact_for_the_builds_identifiers()
    {
        Assert.Equal(TestSetup.Oss + "rlm07/Android", GlobalDefine.hotfixServerPath);
        Assert.Equal(TestSetup.Oss + "ServerPathJson/qk_brumo0.1.txt", GlobalDefine.serverPath);
        // No "/" between the platform folder and the file: the folder is "AndroidSensitiveWord".
        Assert.Equal(TestSetup.Oss + "rlm07/AndroidSensitiveWord/SensitiveWord.json", GlobalDefine.SensitiveWordPath_CDN);
        Assert.Equal(("quick", "qk_brumo0.1", "rlm07"), (Main.Platform_channel, Main.Channel, Main.SubChannel));
    }

    [Fact]
    public void The_text_table_has_17_entries_in_their_places()
    {
        Assert.Equal(17, GlobalDefine.ShellText.Length);
        Assert.Equal("初始化失败，请重试!", GlobalDefine.ShellText[0]);
        Assert.Equal("资源检查中...", GlobalDefine.ShellText[9]);
        Assert.Equal("正在加载所需资源", GlobalDefine.ShellText[15]);
        Assert.Equal("连接服务器失败,请重试", GlobalDefine.ShellText[16]);
        Assert.Equal("DefaultPackage", GlobalDefine.packageName);
        Assert.Equal((255f, 0f), (GlobalDefine.alpha0.R, GlobalDefine.alpha0.A));
        Assert.Equal(255f, GlobalDefine.alpha1.A);
    }

    [Theory]
    [InlineData("https://cdn.example.com/", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("http://localhost:8080/cdn/", true)]
    [InlineData("https://cdn.example.com", false)]
    [InlineData("http://cdn.example.com/", false)]
    [InlineData("cdn.example.com/", false)]
    [InlineData("/var/www/", false)]
    [InlineData("", false)]
    public void Only_absolute_addresses_ending_in_a_slash_are_accepted_https_or_loopback(string value, bool ok)
    {
        Assert.Equal(ok, ShellConfig.TryValidateOssPath(value, out var error));
        Assert.Equal(ok, error.Length == 0);
    }
}
