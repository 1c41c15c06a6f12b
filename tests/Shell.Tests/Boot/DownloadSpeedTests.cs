using Shell.Startup;

namespace Shell.Tests.Boot;

public sealed class DownloadSpeedTests
{
    [Fact]
    public void Speed_and_time_left_come_from_the_last_seconds_of_progress()
    {
        var speed = new DownloadSpeed();
        Assert.Equal("", speed.Sample(0.0, 0, 10 * 1048576));
        Assert.Equal("", speed.Sample(0.1, 104857, 10 * 1048576));
        Assert.Equal("2 MB/s · 剩余 4 秒", speed.Sample(1.0, 2 * 1048576, 10 * 1048576));
        // Older readings drop out of the window, so a stall shows at once.
        Assert.Equal("0 B/s", speed.Sample(5.0, 2 * 1048576, 10 * 1048576));
    }

    [Theory]
    [InlineData(0.2, "1 秒")]
    [InlineData(59, "59 秒")]
    [InlineData(61, "1 分 1 秒")]
    [InlineData(3700, "1 小时 1 分")]
    public void Times_left_read_naturally(double seconds, string text) => Assert.Equal(text, DownloadSpeed.FormatSeconds(seconds));
}
