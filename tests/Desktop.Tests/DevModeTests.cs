using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>The script author's loop: --dev reads the content folder, --watch brings saves into the running game.</summary>
[Collection("desktop")]
public sealed class DevModeTests(ITestOutputHelper output) : IDisposable
{
    private const string Shown = "[sample] first screen shown";
    private const string TitleLine = "if title then title.Text = \"星落之城\" end";
    private readonly DesktopRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Dev_mode_shows_the_first_screen_and_a_save_of_a_script_and_a_template_reaches_it_in_one_reload()
    {
        var labels = new List<(string Title, string Status)>();
        var saved = System.Diagnostics.Stopwatch.StartNew();
        var code = _run.Run(_run.Options(dev: true, watch: true, frames: 400000), (line, _) =>
        {
            if (!line.StartsWith(Shown, StringComparison.Ordinal))
            {
                return;
            }
            labels.Add((Label("Title"), Label("Status")));
            if (labels.Count == 1)
            {
                Edit(_run.Script("UI/FirstScreen.lua"), TitleLine, "if title then title.Text = \"新的标题\" end");
                Edit(_run.Template("FirstScreen/FirstScreen.template"), "点击开始，进入星落之城", "模板里的新提示");
                saved.Restart();
            }
            else
            {
                output.WriteLine("save to screen: " + saved.ElapsedMilliseconds + " ms");
                Engine.App.Application.Quit();
            }
        });

        Assert.Equal(0, code);
        Assert.Equal([("星落之城", "点击开始，进入星落之城"), ("新的标题", "模板里的新提示")], labels);
        // Both saves came into one reload: the entry script ran twice in all, after one restart that left nothing behind.
        Assert.Equal(2, _run.Count("Info:[sample] Init.lua done"));
        Assert.Equal(1, _run.Count("Info:---- Restar Game"));
        Assert.Equal(1, _run.Count("Info:restart: nothing left behind"));
        Assert.Empty(_run.Exceptions);
    }

    [Fact]
    public void A_save_during_a_reload_waits_for_it_and_a_script_that_does_not_compile_is_reported_once_and_changes_nothing()
    {
        var screens = 0;
        var reloads = 0;
        var script = _run.Script("UI/FirstScreen.lua");
        // Saves of this module take the restart, which is what this test follows (a swap in place keeps the screen).
        Edit(script, "clicks = 0,", "clicks = 0,\n  NoReload = true,");
        var titles = new List<string>();
        var code = _run.Run(_run.Options(dev: true, watch: true, frames: 600000), (line, kind) =>
        {
            if (line.StartsWith("content changed", StringComparison.Ordinal) && ++reloads == 1)
            {
                // The template change makes the package start again: this save lands in the middle of it.
                Edit(script, TitleLine, "if title then title.Text = \"第二次\" end");
            }
            if (line.StartsWith("script error", StringComparison.Ordinal))
            {
                File.WriteAllText(script, File.ReadAllText(script)[("local broken = = 1\n").Length..].Replace("第二次", "修好了"));
            }
            if (!line.StartsWith(Shown, StringComparison.Ordinal))
            {
                return;
            }
            titles.Add(Label("Title"));
            switch (++screens)
            {
                case 1:
                    Edit(_run.Template("FirstScreen/FirstScreen.template"), "点击开始，进入星落之城", "第一次");
                    break;
                case 3:
                    File.WriteAllText(script, "local broken = = 1\n" + File.ReadAllText(script));
                    break;
                case 4:
                    Engine.App.Application.Quit();
                    break;
            }
        });

        Assert.Equal(0, code);
        Assert.Equal(["星落之城", "星落之城", "第二次", "修好了"], titles);
        var errors = _run.Lines.Where(l => l.StartsWith("Error:", StringComparison.Ordinal)).ToList();
        Assert.Equal(["Error:script error, not reloaded: UI/FirstScreen.lua:1: unexpected symbol near '='"], errors);
        Assert.Empty(_run.Exceptions);
        // One state at a time: each start but the last was disposed before the next began.
        Assert.Equal(4, _run.Count("Info:[sample] Init.lua done"));
        // Every reload was the game's restart, and none left anything behind.
        Assert.Equal(3, _run.Count("Info:---- Restar Game"));
        Assert.Equal(3, _run.Count("Info:restart: nothing left behind"));
        var started = _run.Count("Info:lua state started");
        var disposed = _run.Lines.TakeWhile(l => !l.StartsWith("Info:[sample] quit", StringComparison.Ordinal)).Count(l => l.StartsWith("Info:lua state disposed", StringComparison.Ordinal));
        Assert.Equal(started - 1, disposed);
    }

    private static string Label(string name) =>
        SceneObject.FindComponents<TextLabel>().FirstOrDefault(l => l.SceneObject.Name == name && l.SceneObject.Transform.Parent?.SceneObject.Name == "FirstScreen")?.Text ?? "(none)";

    private static void Edit(string path, string from, string to)
    {
        var text = File.ReadAllText(path);
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));
    }
}
