using Sdk.Dialogs;
using Shell.Startup;

namespace Shell.Tests.Sdk;

[Collection("engine")]
public sealed class InitSdkTests
{
    public static TheoryData<string, string, string, string> Rows => new()
    {
        // edition, platform, channel, what starting the SDK reaches
        { "quick", "Android", "qk_sudra0.1", "privacy dialog" },
        { "quick", "Android", "qk_ketto0.1", "privacy dialog" },
        { "quick", "Android", "qk_brumo0.1", "privacy dialog" },
        { "quick", "Android", "qk_orvane0.1", "SDK start, then UpdateVersion" },
        { "quick", "Android", "velmora", "SDK start, then UpdateVersion" },
        { "quick", "iOS", "qk_brumo0.1", "SDK start, then UpdateVersion" },
        { "quick", "Windows", "qk_sudra0.1", "SDK start, then UpdateVersion" },
        { "velmora", "Android", "velmora", "UpdateVersion" },
        { "velmora", "Windows", "rlm07", "UpdateVersion" },
        { "dravik", "Android", "rlm07", "nothing" },
        { "tolmar", "iOS", "rlm07", "nothing" },
        { "cressa", "webGL", "rlm07", "UpdateVersion" },
        { "tolmar", "Windows", "rlm07", "nothing" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_edition_platform_and_channel_starts_what_its_row_names(string edition, string platform, string channel, string expected)
    {
        using var shell = new SdkShell("privacy=ask", procedures: typeof(UpdateVersion));
        new InitializeGame().Start(InitializeGame.Decide(edition, platform, channel));
        shell.Frame(2);

        var started = shell.Sdk.Calls.Contains("init");
        var reached = (SdkDialogs.Current?.Kind, started, shell.UpdateVersionRuns) switch
        {
            (SdkDialogKind.Privacy, false, 0) => "privacy dialog",
            (null, true, 1) => "SDK start, then UpdateVersion",
            (null, false, 1) => "UpdateVersion",
            (null, false, 0) => "nothing",
            var other => "unexpected " + other,
        };
        Assert.Equal(expected, reached);
    }
}
