using Engine.Core;
using Engine.Runtime;
using Engine.UI;
using Shell.App;

namespace Desktop.Tests;

/// <summary>
/// A package version whose scripts fail at start, as the player meets it on the default start
/// (packed content, development CDN): a box in the player's language instead of a loading screen
/// stuck at 90 %, its retry restarting the game into the last version that started, or into the
/// box again when there is none; the error logged once each time.
/// </summary>
[Collection("desktop")]
public sealed class StartFailureTests : IDisposable
{
    private const string Shown = "[sample] first screen shown, resource version ";
    private const string Failed = "Error:the scripts did not start";

    private readonly DesktopRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>How a version breaks: the script edited, its new text ({0}: the old one), and the error's message.</summary>
    public static TheoryData<string, string, string> Breakages => new()
    {
        { "Init.lua", "error('broken on purpose')\n{0}", "broken on purpose" },
        { "UI/FirstScreen.lua", "error('module broken on purpose')\n{0}", "module broken on purpose" },
        { "Init.lua", "{0}\nfunction _G.Start() error('start broken on purpose') end\n", "start broken on purpose" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public async Task Retry_on_the_box_restarts_into_the_last_version_that_started(string script, string edit, string message)
    {
        var good = await Play(Shown, () => Assert.Empty(_run.Exceptions));
        var version = good.Single(l => l.StartsWith("Info:" + Shown, StringComparison.Ordinal))[("Info:" + Shown).Length..];
        var path = _run.Script(script);
        File.WriteAllText(path, edit.Replace("{0}", File.ReadAllText(path), StringComparison.Ordinal));
        var line = Array.FindIndex(File.ReadAllLines(path), l => l.Contains(message, StringComparison.Ordinal)) + 1;
        _run.Lines.Clear();

        var boxes = new List<string>();
        await Play(Shown, onFailure: () =>
        {
            boxes.Add(BoxText());
            TapBox("btn_yes");
        });

        // One box, its retry one restart, which booted the version that started before.
        Assert.Equal(["启动失败|游戏未能启动，请重试!|重试|退出"], boxes);
        Assert.Equal(1, _run.Count("Info:---- Restar Game"));
        Assert.Equal(1, _run.Count("Info:" + Shown + version));
        var rolledBack = Assert.Single(_run.Lines, l => l.Contains("did not start last time", StringComparison.Ordinal));
        Assert.Contains("starting version " + version, rolledBack, StringComparison.Ordinal);
        // The error once, with its place in the script, and as nothing else: no exception entry,
        // so no second report through the scripts' own exception handler.
        var logged = Assert.Single(_run.Lines, l => l.Contains(message, StringComparison.Ordinal) && !l.Contains("did not start last time", StringComparison.Ordinal));
        Assert.StartsWith(Failed, logged, StringComparison.Ordinal);
        Assert.Contains("): " + script + ":" + line + ": " + message, logged, StringComparison.Ordinal);
        Assert.Empty(_run.Exceptions);
    }

    [Fact]
    public async Task With_no_version_that_started_retry_shows_the_box_again_and_quit_ends_the_program()
    {
        var init = _run.Script("Init.lua");
        File.WriteAllText(init, "error('broken on purpose')\n" + File.ReadAllText(init));
        var boxes = new List<string>();
        var code = 0;
        await Play(null, onFailure: () =>
        {
            boxes.Add(BoxText());
            TapBox(boxes.Count == 1 ? "btn_yes" : "btn_no");
        }, code: c => code = c);

        Assert.Equal(0, code);
        Assert.Equal(2, boxes.Count);
        Assert.All(boxes, b => Assert.Equal("启动失败|游戏未能启动，请重试!|重试|退出", b));
        Assert.Equal(1, _run.Count("Info:---- Restar Game"));
        Assert.Single(_run.Lines, l => l.Contains("no earlier version that started is cached: trying it again", StringComparison.Ordinal));
        Assert.Equal(2, _run.Count(Failed));
        Assert.DoesNotContain(_run.Lines, l => l.StartsWith("Info:" + Shown, StringComparison.Ordinal));
        Assert.Empty(_run.Exceptions);
    }

    /// <summary>
    /// Runs the default start until the line (then quits) or until the program quits by itself; a
    /// failed start's box is handed to <paramref name="onFailure"/> once it is on screen.
    /// </summary>
    private async Task<List<string>> Play(string? until, Action? check = null, Action? onFailure = null, Action<int>? code = null)
    {
        await using var servers = await SampleServers.StartIfNeededAsync(_run.Content, _run.Persistent);
        using var watchdog = new Timer(_ => MainThread.Post(() => EngineRuntime.Current.RequestQuit()), null, TimeSpan.FromMinutes(2), Timeout.InfiniteTimeSpan);
        var exit = _run.Run(_run.Options(frames: long.MaxValue / 2), (line, _) =>
        {
            if (until is not null && line.StartsWith(until, StringComparison.Ordinal))
            {
                MainThread.Post(() => EngineRuntime.Current.RequestQuit());
            }
            else if (line.StartsWith(Failed["Error:".Length..], StringComparison.Ordinal) && onFailure is not null)
            {
                // The box is shown right after the line; it is on screen from the next frame.
                MainThread.Post(onFailure);
            }
        });
        code?.Invoke(exit);
        check?.Invoke();
        return [.. _run.Lines];
    }

    private static string BoxText()
    {
        var box = Assert.Single(MessageBox.Showed);
        Assert.True(box.BoxObject!.ActiveInHierarchy);
        return Text("MessageBox/BG/Title/label_title") + "|" + Text("MessageBox/BG/label_des") + "|" + Text("MessageBox/BG/btn_yes/text") + "|" + Text("MessageBox/BG/btn_no/text");
    }

    private static string Text(string path) => SceneObject.Find(path)?.GetComponent<TextLabel>()?.Text ?? "(none)";

    // A press and a release a frame apart, where the player's finger would land.
    private static void TapBox(string button)
    {
        var at = SceneObject.Find("MessageBox/BG/" + button)!.RectTransform!.WorldRect.Center;
        EngineRuntime.Current.InputState.ScriptPress(0, at);
        MainThread.Post(() => EngineRuntime.Current.InputState.ScriptRelease(0, at));
    }
}
