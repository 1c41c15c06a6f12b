/*
 * Appends an endless tween to the entry script, plays the game four times in one run and counts
 * the live tweens at each first screen. The first screen's log line drives the loop: it posts a
 * count, then asks for a restart or, after the fourth count, quits. The leak counter identifies
 * the tween by the script line that created it, so other tweens do not disturb the result.
 */
using Engine.Diagnostics;
using Engine.Runtime;
using Shell.App;

namespace Desktop.Tests;

/// <summary>
/// A game whose entry script starts an endless tween driven by script functions, restarted again
/// and again: each game has its own one tween, never the old games' ones too.
/// </summary>
[Collection("desktop")]
public sealed class RestartTweenTests : IDisposable
{
    /// <summary>
    /// Loops of -1 never finish, so only the restart can end this tween.
    /// </summary>
    private const string Pulse = """

        local pulse = 0
        Tweens.To(function() return pulse end, function(v) pulse = v end, 100, 2):SetLoops(-1, LoopType.Yoyo)
        """;

    private readonly DesktopRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void An_endless_script_tween_ends_at_each_restart_and_does_not_pile_up()
    {
        var init = _run.Script("Init.lua");
        var text = File.ReadAllText(init).TrimEnd('\n') + "\n" + Pulse + "\n";
        File.WriteAllText(init, text);
        // Owners end in script name and line, so the line is worked out from the text: newlines
        // before the call plus one. With 40 newlines before it, the suffix is "Init.lua:41".
        var suffix = "Init.lua:" + (text[..text.IndexOf("Tweens.To(", StringComparison.Ordinal)].Count(c => c == '\n') + 1);
        var live = new List<int>();

        var code = _run.Run(_run.Options(dev: true, frames: 400000), (message, _) =>
        {
            if (!message.StartsWith("[sample] first screen shown", StringComparison.Ordinal))
            {
                return;
            }
            MainThread.Post(() =>
            {
                // Counts are summed because one entry can stand for several tweens.
                live.Add(LeakSources.CountLive().Entries
                    .Where(e => e.Kind == LeakKind.Tween && e.Owner.EndsWith(suffix, StringComparison.Ordinal))
                    .Sum(e => e.Count));
                // Counts one to three each ask for a restart and the fourth quits, which makes
                // three restarts.
                if (live.Count < 4)
                {
                    Provider.LuaMgr!.L!.DoString("RestartGame.Request()");
                }
                else
                {
                    EngineRuntime.Current.RequestQuit();
                }
            });
        });

        Assert.Equal(0, code);
        // Tweens surviving a restart would read 1, 2, 3, 4, and one that did not start again would
        // read 0.
        Assert.Equal([1, 1, 1, 1], live);
        Assert.Equal(3, _run.Count("Info:---- Restar Game"));
        Assert.Equal(3, _run.Count("Info:restart: nothing left behind"));
        Assert.Empty(_run.Exceptions);
    }
}
