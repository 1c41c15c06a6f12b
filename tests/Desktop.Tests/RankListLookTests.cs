using Desktop;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Runtime;
using Engine.UI;
using Shell.App;
using Shell.UI;

namespace Desktop.Tests;

/// <summary>
/// The sample's ranking of 1,000 players, opened from Lua over the first screen of a real start,
/// scrolled to the middle and saved from the window (under Xvfb) as a picture to look at.
/// </summary>
[Collection("desktop")]
public sealed class RankListLookTests
{
    private const string List = "UIRoot/Canvas/Content/RankList/List";

    // Runs an action a number of frames later (each post runs at the start of the next frame).
    private static void Later(int frames, Action action) =>
        MainThread.Post(() =>
        {
            if (frames <= 0)
            {
                action();
            }
            else
            {
                Later(frames - 1, action);
            }
        });

    [Fact]
    public void The_ranking_opened_from_a_script_and_scrolled_to_the_middle_shows_entries_500_on()
    {
        using var run = new DesktopRun();
        var shot = Path.Combine(run.Folder, "ranklist.png");
        var display = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };
        string[] shown = [];
        var first = 0;
        var options = new DesktopOptions
        {
            Headless = true,
            // Development mode: the content is served from the folder, not from a CDN that only one run per process may start.
            Dev = true,
            Frames = 3600,
            PersistentDataPath = run.Persistent,
            Sdk = "privacy=agree,login=auto",
            ContentPath = run.Content,
            Device = "1080x1920@440",
            ScreenshotPath = display ? shot : null,
        };
        var code = run.Run(options, (line, _) =>
        {
            if (line.StartsWith("[sample] first screen shown", StringComparison.Ordinal))
            {
                MainThread.Post(() => Provider.LuaMgr!.L!.DoString("require('UI.RankList').open()"));
            }
            else if (line.StartsWith("[sample] ranklist: shown", StringComparison.Ordinal))
            {
                Later(5, () => Provider.LuaMgr!.L!.DoString("require('UI.RankList').scrollTo(500)"));
            }
            else if (line == "[sample] ranklist: scroll to 500")
            {
                Later(10, () =>
                {
                    var list = SceneObject.Find(List)!.GetComponent<RecyclingScrollList>()!;
                    first = list.FirstVisibleIndex;
                    shown = [.. Enumerable.Range(list.FirstVisibleIndex, list.LastVisibleIndex - list.FirstVisibleIndex + 1)
                        .Select(i => list.GetCell(i)!.Transform.Find("Rank")!.SceneObject.GetComponent<TextLabel>()!.Text)];
                    EngineRuntime.Current.RequestQuit();
                });
            }
        });
        Assert.Equal(0, code);
        Assert.Empty(run.Exceptions);
        Assert.Contains(run.Lines, l => l.StartsWith("Info:[sample] ranklist: shown, 1000 entries on ", StringComparison.Ordinal));
        Assert.Equal(500, first);
        Assert.Equal("500", shown[0]);
        Assert.True(shown.Length >= 7, "rows in view: " + shown.Length);
        Assert.Equal(Enumerable.Range(500, shown.Length).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), shown);
        if (display)
        {
            Assert.True(new FileInfo(shot).Length > 10_000, "the ranking was not saved");
            var docs = Environment.GetEnvironmentVariable("RANKLIST_SHOT");
            if (!string.IsNullOrEmpty(docs))
            {
                File.Copy(shot, docs, overwrite: true);
            }
        }
    }
}
