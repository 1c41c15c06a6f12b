/*
 * Runs the game inside the test process with file watching on, edits its Lua scripts while it
 * plays and checks whether each save was swapped in or caused a restart. The callback passed to
 * the run is the script of each test: a logged line triggers the next step, and the last step
 * quits. Steps that touch the scene or wait for it are posted to the main thread through Tap and
 * WaitFor. The frame limit is practically endless, so a run ends by that quit, by WaitFor giving
 * up or by the watchdog. Assertions on the collected lines follow after the run has returned.
 */
using Engine.Core;
using Engine.Runtime;
using Engine.UI;
using Lua.Runtime;
using Shell.App;

namespace Desktop.Tests;

/// <summary>
/// The script author's loop under --dev --watch: a saved module is swapped into the running game,
/// which stays on its screen; what cannot be swapped restarts, saying why in the reload's line.
/// </summary>
[Collection("desktop")]
public sealed class ReloadInPlaceTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Callbacks receive a message without its level, while the collected lines carry one, hence
    /// the "Info:" put before this text in the counts.
    /// </summary>
    private const string FirstShown = "[sample] first screen shown";
    private const string Clock = "UIRoot/Canvas/Content/Lobby/TopBar/Clock";
    /// <summary>
    /// Lua source that must stand in UI/Lobby.lua exactly like this; Edit fails the test when it
    /// does not.
    /// </summary>
    private const string ClockLine = "\"服务器时间 \" .. clockText(now)";
    private readonly DesktopRun _run = new();

    public void Dispose()
    {
        // What the run logged, for a failure's reader.
        foreach (var line in _run.Lines.Where(l => !l.StartsWith("Info:[sample] http", StringComparison.Ordinal)))
        {
            // Only the first line of a message is kept, which cuts off stack traces.
            output.WriteLine(line.Split('\n')[0]);
        }
        _run.Dispose();
    }

    /// <summary>
    /// The words on the clock are the signal: the old ones prove the lobby is ticking before the
    /// save, the new ones prove that the running timer reached the new function. Identities are
    /// read on both sides of the save and compared at the end.
    /// </summary>
    [Fact]
    public void A_saved_module_is_swapped_into_the_lobby_it_drives_keeping_its_table_its_data_and_the_screen()
    {
        var lobby = _run.Script("UI/Lobby.lua");
        string? table = null, handler = null, clockBefore = null;
        string?[]? after = null;
        using var watchdog = Watchdog();
        var code = _run.Run(_run.Options(dev: true, watch: true, frames: long.MaxValue / 2), (line, _) =>
        {
            if (line.StartsWith(FirstShown, StringComparison.Ordinal))
            {
                Tap("UIRoot/Canvas/Content/FirstScreen/StartButton");
            }
            else if (line.StartsWith("[sample] lobby: logged in as ", StringComparison.Ordinal))
            {
                // After the first tick, so the clock shows the old words before the save.
                WaitFor(() => Text(Clock).StartsWith("服务器时间 ", StringComparison.Ordinal), () =>
                {
                    clockBefore = Text(Clock);
                    // Lua's tostring gives a table or function its address, so equal strings mean
                    // the same object and different strings another one. Both must be read before
                    // the edit.
                    table = Eval("return tostring(package.loaded['UI.Lobby'])");
                    handler = Eval("return tostring(package.loaded['Common.Net'].handler)");
                    // This write is the save that the watcher picks up; the next step waits for
                    // the line reporting the swap.
                    Edit(lobby, ClockLine, "\"服务器时钟 \" .. clockText(now)");
                });
            }
            else if (line.StartsWith("reloaded in place: UI/Lobby.lua", StringComparison.Ordinal))
            {
                // The clock ticks on a timer of another module, whose routine holds the old function.
                WaitFor(() => Text(Clock).StartsWith("服务器时钟 ", StringComparison.Ordinal), () =>
                {
                    var M = "package.loaded['UI.Lobby']";
                    after =
                    [
                        Eval("return tostring(" + M + ")"),
                        Eval("return tostring(package.loaded['Common.Net'].handler)"),
                        Eval("return tostring(" + M + ".loggedIn) .. ' ' .. " + M + ".logins .. ' ' .. tostring(" + M + ".root ~= nil)"),
                    ];
                    Engine.App.Application.Quit();
                });
            }
        });

        Assert.Equal(0, code);
        Assert.NotNull(clockBefore);
        // Stays null if the clock never showed the new words, because WaitFor then quits without
        // running its action.
        Assert.NotNull(after);
        // The same table, another function where the session module stored the lobby's handler, the data as it was.
        Assert.Equal(table, after[0]);
        Assert.NotEqual(handler, after[1]);
        // Logged in, one login, root present: a module that had started afresh would have lost
        // these fields, and a second login would have raised the count to 2.
        Assert.Equal("true 1 true", after[2]);
        Assert.Single(_run.Lines, l => l.StartsWith("Info:reloaded in place: UI/Lobby.lua (UI.Lobby, ", StringComparison.Ordinal));
        // No restart, one first screen and one run of the entry script together show that the same
        // game went on.
        Assert.Equal(0, _run.Count("Info:---- Restar Game"));
        Assert.Equal(1, _run.Count("Info:" + FirstShown));
        Assert.Equal(1, _run.Count("Info:[sample] Init.lua done"));
        Assert.Empty(_run.Exceptions);
    }

    [Fact]
    public void Hooks_run_after_the_swap_with_the_old_fields_and_the_module_name_and_an_error_in_one_is_logged_and_keeps_the_swap()
    {
        // The hooks are written before the run, so the first load already defines them; the save
        // during the run then changes only the logged words.
        var screen = _run.Script("UI/FirstScreen.lua");
        // The entry script is not edited: a module defines the global hook.
        Edit(screen, "return M", """
            function M.OnReload(old)
              Log.info("OnReload: clicks " .. tostring(old.clicks) .. ", same show " .. tostring(old.show == M.show))
            end
            function _G.OnReload(name)
              Log.info("global OnReload " .. name)
              error("hook failed")
            end
            return M
            """);
        using var watchdog = Watchdog();
        var code = _run.Run(_run.Options(dev: true, watch: true, frames: long.MaxValue / 2), (line, _) =>
        {
            if (line.StartsWith(FirstShown, StringComparison.Ordinal))
            {
                // Posted so that the scripts are touched at the start of a later frame and not
                // from inside the log call.
                MainThread.Post(() =>
                {
                    // Sets a field on the live table that the file does not contain, so the hook
                    // can see 7 only through the old fields. The empty return value is there
                    // because Eval expects a string.
                    Eval("package.loaded['UI.FirstScreen'].clicks = 7 return ''");
                    Edit(screen, "Log.info(\"OnReload: clicks", "Log.info(\"OnReload (saved): clicks");
                });
            }
            else if (line.StartsWith("after the reload of", StringComparison.Ordinal))
            {
                // The global hook raises its error after both hooks have logged, so this line is
                // the last one the test needs.
                Engine.App.Application.Quit();
            }
        });

        Assert.Equal(0, code);
        // The new hook ran (its new words); "old" holds the fields as they were, old functions included.
        Assert.Contains("Info:[sample] OnReload (saved): clicks 7, same show false", _run.Lines);
        Assert.Contains("Info:[sample] global OnReload UI.FirstScreen", _run.Lines);
        var error = Assert.Single(_run.Lines, l => l.StartsWith("Error:after the reload of UI/FirstScreen.lua: OnReload: ", StringComparison.Ordinal));
        Assert.Contains("hook failed", error, StringComparison.Ordinal);
        Assert.Single(_run.Lines, l => l.StartsWith("Info:reloaded in place: UI/FirstScreen.lua", StringComparison.Ordinal));
        Assert.Equal(0, _run.Count("Info:---- Restar Game"));
    }

    /// <summary>
    /// Each row names the script to save, an edit made before the start (null for none) and the
    /// reason expected in the log. In the last row the first load sets a global, so loading the
    /// file again in the same game trips the assert.
    /// </summary>
    [Theory]
    [InlineData("Init.lua", null, "Init.lua is the entry script, whose globals the shell binds once")]
    [InlineData("UI/FirstScreen.lua", "local M = {\n  NoReload = true,", "UI/FirstScreen.lua is marked NoReload")]
    [InlineData("UI/FirstScreen.lua", "assert(not _G.screenLoaded, \"loaded twice\") _G.screenLoaded = true\nlocal Log", "UI/FirstScreen.lua raised an error when loaded again: UI/FirstScreen.lua:4: loaded twice")]
    public void A_save_the_swap_cannot_take_restarts_and_says_why_in_one_line(string script, string? before, string why)
    {
        var path = _run.Script(script);
        if (before is not null)
        {
            var text = File.ReadAllText(path);
            // Picks the text to replace from how the replacement begins: the NoReload row opens
            // the module table, the assert row goes in front of the first "local Log" and stays on
            // its line, which keeps the expected line number 4.
            var at = before.StartsWith("local M", StringComparison.Ordinal) ? "local M = {" : "local Log";
            Assert.Contains(at, text);
            File.WriteAllText(path, ReplaceFirst(text, at, before));
        }
        var screens = 0;
        using var watchdog = Watchdog();
        var code = _run.Run(_run.Options(dev: true, watch: true, frames: long.MaxValue / 2), (line, _) =>
        {
            if (!line.StartsWith(FirstShown, StringComparison.Ordinal))
            {
                return;
            }
            // The first screen appears once per game: the first time the file is saved, the second
            // time the restart is complete and the run can end.
            if (++screens == 1)
            {
                // A comment is enough to count as a change and leaves the script's behaviour
                // alone, so the restarted game reaches its screen again.
                File.AppendAllText(path, "\n-- saved\n");
            }
            else
            {
                Engine.App.Application.Quit();
            }
        });

        Assert.Equal(0, code);
        var reload = Assert.Single(_run.Lines, l => l.StartsWith("Info:content changed", StringComparison.Ordinal));
        Assert.EndsWith("; not in place: " + why, reload, StringComparison.Ordinal);
        Assert.Equal(1, _run.Count("Info:---- Restar Game"));
        Assert.Equal(0, _run.Count("Info:reloaded in place"));
        Assert.Equal(2, screens);
    }

    /// <summary>
    /// Replaces one occurrence, where Edit replaces them all. The text must be present, since an
    /// index of -1 would make the slice throw; the caller asserts that first.
    /// </summary>
    private static string ReplaceFirst(string text, string from, string to)
    {
        var i = text.IndexOf(from, StringComparison.Ordinal);
        return text[..i] + to + text[(i + from.Length)..];
    }

    /// <summary>
    /// Looks the Lua state up at each call instead of keeping it, and throws when no scripts are
    /// running.
    /// </summary>
    private static string? Eval(string code) =>
        (Provider.ScriptRoot?.GetComponent<LuaLooper>()?.State ?? throw new InvalidOperationException("no scripts running")).Eval<string>(code);

    /// <summary>
    /// Fires once after two minutes, on a pool thread, so the quit is posted to the main thread.
    /// Callers hold it with using, which stops it when the test ends.
    /// </summary>
    private static Timer Watchdog() =>
        new(_ => MainThread.Post(() => EngineRuntime.Current.RequestQuit()), null, TimeSpan.FromMinutes(2), Timeout.InfiniteTimeSpan);

    // Checks once a frame, for up to five seconds of frames.
    private static void WaitFor(Func<bool> condition, Action then, int frames = 300) => MainThread.Post(() =>
    {
        // The check is itself posted, so even a condition that already holds is acted on a frame
        // later, not within the caller.
        if (condition())
        {
            then();
        }
        else if (frames > 0)
        {
            WaitFor(condition, then, frames - 1);
        }
        else
        {
            // Out of frames: quitting lets the run return, and the test's assertions then fail
            // instead of the run hanging.
            EngineRuntime.Current.RequestQuit();
        }
    });

    /// <summary>
    /// A missing object, component or text gives "(none)", so WaitFor can poll a path before the
    /// screen behind it exists.
    /// </summary>
    private static string Text(string path) => SceneObject.Find(path)?.GetComponent<TextLabel>()?.Text ?? "(none)";

    private static void Edit(string path, string from, string to)
    {
        var text = File.ReadAllText(path);
        // Without this, a text that is not found would save the file unchanged and the test would
        // wait for a reload of nothing.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));
    }

    /// <summary>
    /// The press and the release fall in successive frames, as the inner post runs one frame later.
    /// The release reuses the pressed point, so it lands there even if the target moves.
    /// </summary>
    private static void Tap(string path) => MainThread.Post(() =>
    {
        var target = SceneObject.Find(path) ?? throw new InvalidOperationException("no " + path);
        var at = ScreenSpace.ScreenRect(target.RectTransform!).Center;
        EngineRuntime.Current.InputState.ScriptPress(0, at);
        MainThread.Post(() => EngineRuntime.Current.InputState.ScriptRelease(0, at));
    });
}
