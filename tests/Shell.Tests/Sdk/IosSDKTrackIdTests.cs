using Shell.Sdk;

namespace Shell.Tests.Sdk;

public sealed class IosSDKTrackIdTests
{
    [Fact]
    public void Tracking_ids_run_from_1000000_in_steps_of_1000_in_declaration_order()
    {
        var ids = Enum.GetValues<IosSDKTrackId>();
        Assert.Equal(31, ids.Length);
        Assert.Equal(Enumerable.Range(0, 31).Select(i => 1000000 + 1000 * i), ids.Select(id => (int)id));
        Assert.Equal(["StartGame", "ServerOpen"], [ids[0].ToString(), ids[^1].ToString()]);
        Assert.Equal(IosSDKTrackId.ServerOpen, (IosSDKTrackId)1030000);
    }
}
