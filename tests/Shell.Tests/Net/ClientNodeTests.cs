using System.Net;
using Shell.Net;

namespace Shell.Tests.Net;

public sealed class ClientNodeTests
{
    [Theory]
    [InlineData(5, new[] { 6, 6, 7 }, new[] { true, false, true }, 3)]
    [InlineData(65535, new[] { 0, 65536 }, new[] { false, false }, 1)]
    [InlineData(10, new[] { 65536 + 11, 12 }, new[] { true, true }, 3)]
    public void AckRangeGrowsOnlyByTheNextSequenceNumber(int start, int[] numbers, bool[] extended, int count)
    {
        var range = new AckRange((ushort)start);
        Assert.Equal(extended, numbers.Select(range.IsExtended).ToArray());
        Assert.Equal((start, count), (range.Start, (int)range.Count));
        Assert.Equal((0, 0), (new AckRange().Start, new AckRange().Count));
    }

    [Fact]
    public void SettingsTakeNumericAddressesOnly()
    {
        var settings = new ClientSettings(2, 8192, "127.0.0.1", 80, 0);
        Assert.Equal(new IPEndPoint(IPAddress.Loopback, 80), settings.EndPoint);
        Assert.Equal(new IPEndPoint(IPAddress.IPv6Loopback, 81), new ClientSettings(1, 1, "::1", 81, 0).EndPoint);
        Assert.Throws<FormatException>(() => new ClientSettings(2, 8192, "localhost", 80, 0));
        Assert.Throws<FormatException>(() => new GameClient("game.example", 80, 10));

        var server = new ServerSettings(3, 2, 4096, 9000, 16);
        Assert.Equal((3, 5, 4096, 16), (server.NumConnections, server.NumIO, server.BufferSize, server.Backlog));
        Assert.Equal(new IPEndPoint(IPAddress.Any, 9000), server.EndPoint);
    }
}
