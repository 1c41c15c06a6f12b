using Engine.App;
using Sdk;
using Shell.App;
using Shell.Sdk;
using Shell.Startup;
using TestSupport;

namespace Shell.Tests.Sdk;

/// <summary>
/// The editions whose start-up waits for the platform SDK controller: the stand-in activity comes
/// up, as on a phone, and its notice reaches the controller, before or after the chain has read
/// the server list.
/// </summary>
[Collection("engine")]
public sealed class PlatformSdkStartTests : IDisposable
{
    // Server type 1: the version update goes straight on to the (unregistered) last step.
    private const string List = """[ { "Platform": "Android", "ServerIp": "10.0.0.9:9000", "ServerType": 1, "IsOpenHotfix": false, "TexNum": 1, "UseTex": "" } ]""";

    private readonly LoopbackHttp _cdn = new((_, _) => (200, List, false));

    public PlatformSdkStartTests() => InitializeGame.ServerListAddress = _cdn.Base + "ServerPathJson/rlm07.txt";

    public void Dispose()
    {
        InitializeGame.ServerListAddress = null;
        _cdn.Dispose();
    }

    [Theory]
    [InlineData("tolmar", "at program start")]
    [InlineData("tolmar", "while the chain waits")]
    [InlineData("cressa", "at program start")]
    [InlineData("cressa", "while the chain waits")]
    [InlineData("dravik", "at program start")]
    public void The_activity_coming_up_starts_the_platform_SDK_once_and_the_chain_goes_on_once(string edition, string when)
    {
        using var shell = new SdkShell(procedures: [typeof(InitializeGame), typeof(UpdateVersion)]);
        InitializeGame.EditionOverride = edition;
        shell.Android.Edition = edition;
        if (when == "at program start")
        {
            SdkStandIns.StartActivity();
            shell.Frame();
            Assert.Equal(0, shell.UpdateVersionRuns);
        }

        ProcedureMgr.Instance.Run<InitializeGame>();
        shell.RunUntil(() => ProcedureMgr.Instance.Current is InitializeGame { WaitsForPlatformSdk: true } || shell.UpdateVersionRuns > 0, "the end of the server list step");
        if (when == "while the chain waits")
        {
            shell.Frame(3);
            Assert.Equal(0, shell.UpdateVersionRuns);
            SdkStandIns.StartActivity();
        }
        shell.Frame(3);

        Assert.Equal(1, shell.UpdateVersionRuns);
        string[] java = edition switch
        {
            "tolmar" => ["activity up", Application.Identifier + ".MainActivity.getInstance()", "_sdkInit()"],
            _ => ["activity up"],
        };
        Assert.Equal(java, SdkStandIns.Journal);
        Assert.Same(edition == "cressa" ? SdkStandIns.CurrentActivity : edition == "tolmar" ? SdkStandIns.EditionSdk : null, shell.Android.andrJO?.Target);

        // A second notice finds no chain waiting: nothing starts twice.
        SdkStandIns.StartActivity();
        shell.Frame(2);
        Assert.Equal(1, shell.UpdateVersionRuns);
        Assert.Equal(java.Length + 1, SdkStandIns.Journal.Count);
    }
}
