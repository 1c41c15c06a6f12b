using Engine.Runtime;

namespace Desktop.Tests;

/// <summary>
/// The restart of a development run: the start-up's fixed pauses are left out unless the option
/// keeps them, and the scripts' hook runs before the teardown, whatever it raises.
/// </summary>
[Collection("desktop")]
public sealed class DevRestartTests : IDisposable
{
    private const string Shown = "[sample] first screen shown";
    private readonly DesktopRun _run = new();

    public void Dispose()
    {
        DevModeSwitch.KeepPauses = false;
        _run.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_save_of_the_entry_script_restarts_after_the_hook_and_reaches_the_first_screen_without_the_pauses_unless_kept(bool keepPauses)
    {
        var screen = _run.Script("UI/FirstScreen.lua");
        // A module defines the hook, as a game's own restart code would.
        File.WriteAllText(screen, File.ReadAllText(screen).Replace("\nreturn M", """

            function _G.OnGameRestart()
              Log.info("OnGameRestart: the interface is still up " .. tostring(SceneObject.Find("UIRoot") ~= nil))
              error("a stop that failed")
            end
            return M
            """, StringComparison.Ordinal));
        var times = new List<float>();
        var restartAt = 0f;
        using var watchdog = new Timer(_ => MainThread.Post(() => EngineRuntime.Current.RequestQuit()), null, TimeSpan.FromMinutes(2), Timeout.InfiniteTimeSpan);
        var code = _run.Run(_run.Options(dev: true, watch: true, frames: long.MaxValue / 2, devPauses: keepPauses), (line, _) =>
        {
            if (line == "---- Restar Game")
            {
                restartAt = Time.TimeSinceStart;
            }
            if (!line.StartsWith(Shown, StringComparison.Ordinal))
            {
                return;
            }
            // Game time: the headless run steps a fixed 1/60 s a frame, whatever the machine.
            times.Add(Time.TimeSinceStart);
            if (times.Count == 1)
            {
                File.AppendAllText(_run.Script("Init.lua"), "\n-- saved\n");
            }
            else
            {
                Engine.App.Application.Quit();
            }
        });

        Assert.Equal(0, code);
        Assert.Equal(2, times.Count);
        // The loading screen's seven pauses of 0.5 s, or none of them.
        var start = times[0];
        var restart = times[1] - restartAt;
        if (keepPauses)
        {
            Assert.InRange(start, 3.5f, 10f);
            Assert.InRange(restart, 3.5f, 10f);
        }
        else
        {
            Assert.InRange(start, 0f, 1f);
            Assert.InRange(restart, 0f, 1f);
        }
        var hook = _run.Lines.IndexOf("Info:[sample] OnGameRestart: the interface is still up true");
        Assert.InRange(hook, _run.Lines.IndexOf("Info:---- Restar Game"), _run.Lines.FindIndex(l => l.StartsWith("Info:lua state disposed", StringComparison.Ordinal)));
        var error = Assert.Single(_run.Lines, l => l.StartsWith("Error:OnGameRestart failed, the restart goes on: ", StringComparison.Ordinal));
        Assert.Contains("UI/FirstScreen.lua:", error, StringComparison.Ordinal);
        Assert.Contains("a stop that failed", error, StringComparison.Ordinal);
        Assert.Equal(1, _run.Count("Info:restart: nothing left behind"));
        Assert.Empty(_run.Exceptions);
    }
}
