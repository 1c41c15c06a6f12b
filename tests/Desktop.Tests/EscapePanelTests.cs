/*
 * Drives the sample headlessly through its own log: the callback passed to Run reacts to log
 * lines, and what it posts to the main thread presses the settings button, then Escape, and
 * finally quits when the leave question is logged. The assertions then check the exit code, the
 * order of the logged lines and that no exception was recorded.
 */
using Engine.Core;
using Engine.Input;
using Engine.Runtime;
using Engine.UI;

namespace Desktop.Tests;

/// <summary>The back key closes the sample's settings panel before the game's own EscKeyCode gets it.</summary>
[Collection("desktop")]
public sealed class EscapePanelTests : IDisposable
{
    private readonly DesktopRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Escape_closes_the_open_settings_panel_and_only_the_next_one_asks_to_leave()
    {
        var panelGone = false;
        // The frame limit is too large to be reached, so this timer ends a stuck run after two
        // minutes. It fires on a pool thread, hence the post; the line sequence below then comes
        // up short and fails the test.
        using var watchdog = new Timer(_ => MainThread.Post(() => EngineRuntime.Current.RequestQuit()), null, TimeSpan.FromMinutes(2), Timeout.InfiniteTimeSpan);
        var code = _run.Run(_run.Options(dev: true, frames: long.MaxValue / 2), (line, _) =>
        {
            if (line.StartsWith("[sample] first screen shown", StringComparison.Ordinal))
            {
                MainThread.Post(() =>
                {
                    var button = SceneObject.Find("UIRoot/Canvas/Content/FirstScreen/SettingsButton") ?? throw new InvalidOperationException("no settings button");
                    var at = ScreenSpace.ScreenRect(button.RectTransform!).Center;
                    EngineRuntime.Current.InputState.ScriptPress(0, at);
                    // Posting the release from inside the press puts it in a later frame, so the
                    // interface sees the button held before it is let go.
                    MainThread.Post(() => EngineRuntime.Current.InputState.ScriptRelease(0, at));
                });
            }
            else if (line.StartsWith("[sample] settings: panel shown", StringComparison.Ordinal) || line == "[sample] settings: closed")
            {
                MainThread.Post(() =>
                {
                    // Runs for both panel lines and the last value counts: false while the panel
                    // is open, true once "closed" has been logged.
                    panelGone = SceneObject.Find("UIRoot/Canvas/Content/SettingsPanel") is null;
                    EngineRuntime.Current.InputState.PressKey(Key.Escape);
                    MainThread.Post(() => EngineRuntime.Current.InputState.ReleaseKey(Key.Escape));
                });
            }
            else if (line == "[sample] back key: asking whether to leave")
            {
                Engine.App.Application.Quit();
            }
        });

        Assert.Equal(0, code);
        Assert.True(panelGone);
        // Recorded lines carry the level, so 14 characters, the length of "Info:[sample] ", are
        // cut off. The shown line has a varying tail and is reduced to "shown".
        var sample = _run.Lines.Where(l => l.StartsWith("Info:[sample] settings: panel shown", StringComparison.Ordinal) || l is "Info:[sample] settings: closed" or "Info:[sample] back key: asking whether to leave")
            .Select(l => l.StartsWith("Info:[sample] settings: panel shown", StringComparison.Ordinal) ? "shown" : l[14..]).ToList();
        Assert.Equal(["shown", "settings: closed", "back key: asking whether to leave"], sample);
        Assert.Empty(_run.Exceptions);
    }
}
