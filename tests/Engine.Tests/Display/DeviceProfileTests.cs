using Engine.Display;

namespace Engine.Tests.Display;

public sealed class DeviceProfileTests
{
    [Theory]
    [InlineData("1080x2400@400,safe=88", 1080, 2400, 400f, 88f, 992f)]
    [InlineData("1536x2048@264", 1536, 2048, 264f, 0f, 1536f)]
    [InlineData("720X1280", 720, 1280, 0f, 0f, 720f)]
    [InlineData("1080x2400@400,safe=10:0:20:0", 1080, 2400, 400f, 10f, 1050f)]
    public void Profiles_parse(string text, int w, int h, float dpi, float safeX, float safeW)
    {
        var p = DeviceProfile.Parse(text);
        Assert.Equal((w, h, dpi, safeX, safeW), (p.Width, p.Height, p.Dpi, p.SafeArea.X, p.SafeArea.Width));
    }

    [Theory]
    [InlineData("")]
    [InlineData("1080")]
    [InlineData("0x100@1")]
    [InlineData("1080x2400@-1")]
    [InlineData("1080x2400@400,notch=1")]
    [InlineData("1080x2400@400,safe=1080")]
    public void Bad_profiles_are_refused_with_a_reason(string text)
    {
        Assert.False(DeviceProfile.TryParse(text, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
