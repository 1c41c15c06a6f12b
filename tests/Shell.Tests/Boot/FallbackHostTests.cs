using Shell.App;

namespace Shell.Tests.Boot;

[Collection("engine")]
public sealed class FallbackHostTests
{
    [Fact]
    public void A_configured_fallback_cdn_serves_the_same_folder_and_none_means_the_main_host()
    {
        try
        {
            ShellConfig.FallbackOssPath = "https://backup.example.com/cdn/";
            var services = new RemoteServices();
            Assert.Equal(TestSetup.Oss + "rlm07/Android/a.bundle", services.GetRemoteMainURL("a.bundle"));
            Assert.Equal("https://backup.example.com/cdn/rlm07/Android/a.bundle", services.GetRemoteFallbackURL("a.bundle"));
            Assert.Throws<ArgumentException>(() => ShellConfig.FallbackOssPath = "http://backup.example.com/");
        }
        finally
        {
            ShellConfig.FallbackOssPath = "";
        }
        var plain = new RemoteServices();
        Assert.Equal(plain.GetRemoteMainURL("b"), plain.GetRemoteFallbackURL("b"));
    }
}
