using Engine.Core;
using Engine.Runtime;
using Engine.UI;
using Shell.App;

namespace Desktop.Tests;

/// <summary>
/// What a script author meets in --dev: the lobby connected to the sample game server, a failed
/// start said with its file and line on the box, a broken template named with its reason, and a
/// log that says where the scripts come from.
/// </summary>
[Collection("desktop")]
public sealed class DevStartTests : IDisposable
{
    private const string Shown = "[sample] first screen shown";
    private readonly DesktopRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void The_lobby_connects_to_the_sample_game_server_and_the_log_says_where_the_scripts_come_from()
    {
        using var watchdog = Watchdog();
        var code = _run.Run(_run.Options(dev: true, frames: long.MaxValue / 2), (line, _) =>
        {
            if (line.StartsWith(Shown, StringComparison.Ordinal))
            {
                Tap("UIRoot/Canvas/Content/FirstScreen/StartButton");
            }
            else if (line.StartsWith("[sample] lobby: logged in as ", StringComparison.Ordinal))
            {
                MainThread.Post(() => EngineRuntime.Current.RequestQuit());
            }
        });

        Assert.True(code == 0 && _run.Count("Info:[sample] lobby: logged in as ") == 1, string.Join("\n", _run.Lines.TakeLast(40)));
        var server = Assert.Single(_run.Lines, l => l.StartsWith("Info:sample game server on 127.0.0.1:", StringComparison.Ordinal));
        Assert.Equal(server["Info:sample game server on ".Length..], Provider.GetServerIP);
        Assert.DoesNotContain(_run.Lines, l => l.Contains("没有可用的服务器", StringComparison.Ordinal) || l.Contains("gives no game server address", StringComparison.Ordinal));
        // The state reads a copy of the content's scripts; the log says that the copy is one, and of what.
        var scripts = Path.Combine(_run.Content, "Assets", "Art", "_Lua");
        var copy = Path.Combine(_run.Persistent, "Android", "Lua");
        Assert.Contains(_run.Lines, l => l.StartsWith("Info:development mode: scripts from " + scripts + ", copied to " + copy, StringComparison.Ordinal));
        Assert.Empty(_run.Exceptions);
    }

    [Fact]
    public void A_failed_start_shows_the_errors_first_line_with_file_and_line_and_retry_takes_the_mended_script()
    {
        var module = _run.Script("UI/FirstScreen.lua");
        var good = File.ReadAllText(module);
        File.WriteAllText(module, "local x = nil\nx.field = 1\n" + good);
        string? box = null;
        using var watchdog = Watchdog();
        var code = _run.Run(_run.Options(dev: true, frames: long.MaxValue / 2), (line, _) =>
        {
            if (line.StartsWith("the scripts did not start", StringComparison.Ordinal))
            {
                MainThread.Post(() =>
                {
                    box = SceneObject.Find("MessageBox/BG/label_des")?.GetComponent<TextLabel>()?.Text;
                    // Mended in the content folder, not watched: the retry's restart takes it.
                    File.WriteAllText(module, good);
                    TapAt(SceneObject.Find("MessageBox/BG/btn_yes")!.RectTransform!.WorldRect.Center);
                });
            }
            else if (line.StartsWith(Shown, StringComparison.Ordinal))
            {
                MainThread.Post(() => EngineRuntime.Current.RequestQuit());
            }
        });

        Assert.Equal(0, code);
        var lines = box?.Split('\n');
        Assert.NotNull(lines);
        Assert.Equal(2, lines.Length);
        Assert.Equal("游戏未能启动，请重试!", lines[0]);
        Assert.Matches(@"UI/FirstScreen\.lua:2: attempt to index .*nil", lines[1]);
        Assert.Single(_run.Lines, l => l.Contains("attempt to index", StringComparison.Ordinal));
        Assert.Equal(1, _run.Count("Info:---- Restar Game"));
        Assert.Equal(1, _run.Count("Info:" + Shown));
    }

    /// <summary>How a template breaks: the text replaced, its replacement, and what the reason says.</summary>
    public static TheoryData<string, string, string> TemplateFaults => new()
    {
        { "{", "{ not json", "not valid JSON" },
        { "\"_fontSize\": 40", "\"_fontSize\": \"big\"", "bad value for " },
        { "{ \"type\": \"Button\" }", "{ \"type\": \"Button\", \"fields\": { \"_targetGraphic\": { \"ref\": \"FirstScreen/Nowhere\" } } }", "refers to missing node 'FirstScreen/Nowhere'" },
    };

    [Theory]
    [MemberData(nameof(TemplateFaults))]
    public void A_template_that_cannot_be_built_is_named_with_its_reason_in_one_line(string from, string to, string reason)
    {
        var template = _run.Template("FirstScreen/FirstScreen.template");
        var text = File.ReadAllText(template);
        Assert.Contains(from, text, StringComparison.Ordinal);
        var at = text.IndexOf(from, StringComparison.Ordinal);
        File.WriteAllText(template, text[..at] + to + text[(at + from.Length)..]);
        using var watchdog = Watchdog();
        var code = _run.Run(_run.Options(dev: true, frames: long.MaxValue / 2), (line, _) =>
        {
            if (line.Contains("first screen: template", StringComparison.Ordinal))
            {
                MainThread.Post(() => EngineRuntime.Current.RequestQuit());
            }
        });

        Assert.Equal(0, code);
        var logged = Assert.Single(_run.Lines, l => l.Contains("FirstScreen.template", StringComparison.Ordinal));
        Assert.StartsWith("Error:the template 'Assets/Art/UI/FirstScreen/FirstScreen.template' cannot be instantiated: ", logged, StringComparison.Ordinal);
        Assert.Contains(reason, logged, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', logged);
        Assert.Empty(_run.Exceptions);
    }

    private static Timer Watchdog() =>
        new(_ => MainThread.Post(() => EngineRuntime.Current.RequestQuit()), null, TimeSpan.FromMinutes(2), Timeout.InfiniteTimeSpan);

    private static void Tap(string path) => MainThread.Post(() =>
    {
        var target = SceneObject.Find(path) ?? throw new InvalidOperationException("no " + path);
        TapAt(ScreenSpace.ScreenRect(target.RectTransform!).Center);
    });

    // A press and a release a frame apart.
    private static void TapAt(System.Numerics.Vector2 at)
    {
        EngineRuntime.Current.InputState.ScriptPress(0, at);
        MainThread.Post(() => EngineRuntime.Current.InputState.ScriptRelease(0, at));
    }
}
