namespace Desktop.Tests;

/// <summary>
/// Every platform edition besides the default, built with -p:ShellEdition=NAME and started as the
/// desktop program's default start, reaches the sample game's first screen: its server list is
/// served, its platform SDK is started as the platform would start it, and the back keys pressed
/// before the SDK is up raise nothing.
/// </summary>
public sealed class EditionStartTests(EditionRuns runs) : IClassFixture<EditionRuns>
{
    public static TheoryData<string, string[]> Rows => new()
    {
        // edition, what its start-up shows between the server list and the version update, in order
        { "velmora", ["ServerPathJson/velmora.txt", "InitializeGame --> UpdateVersion"] },
        { "dravik", ["ServerPathJson/rlm07.txt", "----- AndroidSDKController InitSDK ... dravik", "InitializeGame --> UpdateVersion"] },
        { "tolmar", ["ServerPathJson/rlm07.txt", "----- AndroidSDKController InitSDK ... tolmar", "----- AndroidSDKController _sdkInit", "InitializeGame --> UpdateVersion"] },
        { "cressa", ["ServerPathJson/rlm07.txt", "----- AndroidSDKController InitSDK ... cressa", "InitializeGame --> UpdateVersion"] },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public async Task The_edition_reaches_the_first_screen_with_its_server_list_and_platform_SDK(string edition, string[] sdkSteps)
    {
        var run = await runs.Of(edition);
        Assert.True(run.Failure is null, run.ToString());
        string[] inOrder =
        [
            "---- init package",
            .. sdkSteps,
            "---- update version",
            "Manifest 更新成功",
            "--------------- Lua 加载完成",
            "[sample] Start, resource version",
            "[sample] first screen shown",
        ];
        var at = 0;
        foreach (var expected in inOrder)
        {
            var found = -1;
            for (var i = at; i < run.Lines.Count && found < 0; i++)
            {
                if (run.Lines[i].Contains(expected, StringComparison.Ordinal))
                {
                    found = i;
                }
            }
            Assert.True(found >= 0, "missing, or out of order: " + expected + "\n" + run);
            at = found + 1;
        }
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("[exception]", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Lines, l => l.Contains("初始化服务器失败", StringComparison.Ordinal));
        if (edition != "tolmar")
        {
            Assert.DoesNotContain(run.Lines, l => l.Contains("_sdkInit", StringComparison.Ordinal));
        }
        // The back keys of the first frames came before the SDK was up: they reached no SDK and raised nothing.
        Assert.DoesNotContain(run.Lines, l => l.Contains("_sdkBack", StringComparison.Ordinal));
    }
}
