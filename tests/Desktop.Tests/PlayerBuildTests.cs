/*
 * Runs the program in child processes with a settings file written for the case, and checks what
 * those settings change: which options are refused, whether repository content is served, which
 * warnings are printed, where data is stored and how the window looks. Most tests write shell.json
 * through Settings, pass it with --config and keep data under a temporary folder that Dispose
 * removes. The headless cases wait for the process to end and read its output; the window case
 * inspects a live window and then kills the process.
 */
using System.Text.Json;

namespace Desktop.Tests;

/// <summary>
/// The program as a player's build runs it: its settings file says what the build was made for
/// (players or development), its window and its version, and its data lives in the platform's place.
/// Windowed runs share the display and its pointer with the other desktop tests: one at a time.
/// </summary>
[Collection("desktop")]
public sealed class PlayerBuildTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("desktop-player-").FullName;

    public void Dispose()
    {
        try
        {
            // xUnit creates an instance per test case, so this removes one case's settings, data
            // and log. An IOException is ignored so that cleanup cannot fail a passed test.
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string Data => Path.Combine(_dir, "data");

    /// <summary>A settings file as the publish step writes one, with the fields given.</summary>
    private string Settings(object fields)
    {
        // The path is the same on every call, so a second call in one test replaces the first
        // file. Run the child that needs the earlier settings to its end before calling again.
        var path = Path.Combine(_dir, "shell.json");
        File.WriteAllText(path, JsonSerializer.Serialize(fields));
        return path;
    }

    /// <summary>
    /// The params array takes the option together with its value if it has one, so "--content"
    /// arrives with its folder and the others arrive alone.
    /// </summary>
    [Theory]
    [InlineData("--dev")]
    [InlineData("--watch")]
    [InlineData("--overlay")]
    [InlineData("--content", "{repo}")]
    public void A_players_build_refuses_what_only_works_beside_the_source(params string[] option)
    {
        var config = Settings(new { developmentBuild = false });
        // Attribute arguments must be constants, so the repository path is filled in here. It is a
        // real folder, which leaves the kind of build as the reason for refusal.
        var args = option.Select(a => a.Replace("{repo}", DesktopRun.RepositoryContent(), StringComparison.Ordinal));
        var (code, stdout, stderr) = ProgramProcess.RunToEnd(["--config", config, "--headless", "--frames", "3", "--persistent-data", Data, .. args]);

        Assert.Equal(2, code);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Only the option's name, option[0], appears in the message, not its value.
        Assert.Equal(option[0] + ": this is a player's build, which does not take it; ./publish.sh --dev makes a build that does", line);
        Assert.DoesNotContain("   at ", stdout + stderr);
    }

    [Fact]
    public void A_players_build_serves_no_content_folder_and_keeps_the_support_options()
    {
        // The test's program sits inside the repository, whose content a checkout's run would pack and serve.
        var config = Settings(new { developmentBuild = false });
        var (code, stdout, stderr) = ProgramProcess.RunToEnd(["--config", config, "--headless", "--frames", "3", "--persistent-data", Data,
            "--device", "720x1280@320", "--fixed-step", "0.02", "--sdk", "privacy=agree", "--script-time-limit", "3"]);

        Assert.True(code == 0, stderr);
        Assert.DoesNotContain("development CDN", stdout);
        Assert.DoesNotContain("developer overlay", stdout);
        Assert.Contains("no CDN address is set", stdout);

        // The same settings without the mark: the checkout's default start.
        var checkout = Settings(new { developmentBuild = true });
        // The control for the checks above: from the same place, with only the mark changed and
        // the support options dropped, the development CDN does start. Without it, the missing CDN
        // line would prove little.
        var (devCode, devStdout, _) = ProgramProcess.RunToEnd(["--config", checkout, "--headless", "--frames", "3", "--persistent-data", Data]);
        Assert.Equal(0, devCode);
        Assert.Contains("development CDN http://127.0.0.1:", devStdout);
    }

    [Fact]
    public void A_build_on_the_development_cdn_says_so_at_start_with_its_version()
    {
        var config = Settings(new
        {
            ossPath = "http://127.0.0.1:9/",
            manifestPublicKey = "MCowBQYDK2VwAyEAGb9ECWmEzf6FQbrBZ9w7lshQhqowtrbLDFw4rXAxZuE=",
            developmentBuild = false,
            developmentCdn = true,
            version = "3.4.5",
        });
        var (code, stdout, stderr) = ProgramProcess.RunToEnd(["--config", config, "--headless", "--frames", "3", "--persistent-data", Data]);

        Assert.True(code == 0, stderr);
        Assert.Contains("GameShell 3.4.5 on ", stdout);
        // Single makes this the one output line that mentions the development CDN, so a repeated
        // warning or a started CDN server fails too.
        var warning = Assert.Single(stdout.Split('\n'), l => l.Contains("development CDN", StringComparison.Ordinal));
        Assert.Equal("[warning] this build reads the development CDN settings (http://127.0.0.1:9/ and the development key): "
            + "./publish.sh --cdn URL --public-key KEY makes a build for players", warning);
    }

    /// <summary>Where the data goes by default: the variables given, and the folder the log file is found in.</summary>
    public static TheoryData<string, string, string> DataPlaces => new()
    {
        { "{dir}/xdg", "{dir}/home", "{dir}/xdg/GameShell" },
        { "", "{dir}/home", "{dir}/home/.local/share/GameShell" },
        { "relative/xdg", "{dir}/home", "{dir}/home/.local/share/GameShell" },
    };

    /// <summary>
    /// The log's location shows which folder was chosen. An absolute XDG_DATA_HOME wins: {dir}/xdg
    /// gives {dir}/xdg/GameShell. An empty or relative one is passed over for .local/share under
    /// HOME.
    /// </summary>
    [Theory]
    [MemberData(nameof(DataPlaces))]
    public void Persistent_data_is_in_the_platforms_own_place(string xdgDataHome, string home, string expected)
    {
        // These variables do not decide the place on Windows, so there the case passes without
        // checking anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        string Here(string s) => s.Replace("{dir}", _dir, StringComparison.Ordinal);
        // No --persistent-data here, unlike the other tests, because it would override the default
        // being checked.
        var (code, _, stderr) = ProgramProcess.RunToEnd(["--headless", "--frames", "1", "--oss", "http://127.0.0.1:9/"],
            new Dictionary<string, string> { ["XDG_DATA_HOME"] = Here(xdgDataHome), ["HOME"] = Here(home) });

        Assert.True(code == 0, stderr);
        Assert.True(File.Exists(Path.Combine(Here(expected), "shell.log")), "no log in " + Here(expected));
        Assert.Contains("GameShell", File.ReadAllText(Path.Combine(Here(expected), "shell.log")));
    }

    /// <summary>The icon the settings name: none, the repository's, a missing file, a file that is no PNG; and the warning expected.</summary>
    public static TheoryData<string?, string?> Icons => new()
    {
        { null, null },
        { "{repo}/icon.png", null },
        { "{dir}/nothing.png", "[warning] window icon {dir}/nothing.png does not exist: the window has no icon of its own" },
        { "{dir}/broken.png", "[warning] window icon {dir}/broken.png is not a readable PNG: the window has no icon of its own" },
    };

    [Theory]
    [MemberData(nameof(Icons))]
    public void The_window_has_the_title_and_icon_of_the_settings(string? icon, string? warning)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "this test needs a display (run it under xvfb-run)");
        // A null icon stays null through the ?. and is written to the settings as null, which is
        // the case of no icon named.
        string? Here(string? s) => s?.Replace("{dir}", _dir, StringComparison.Ordinal).Replace("{repo}", DesktopRun.RepositoryContent(), StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(_dir, "broken.png"), "not a picture");
        // The temporary folder's random name makes the title unique, so the search by title cannot
        // find a window left by another run.
        var title = "Title From Settings " + Path.GetFileName(_dir);
        var config = Settings(new { developmentBuild = false, ossPath = "http://127.0.0.1:9/", windowTitle = title, windowIcon = Here(icon) });
        using var child = System.Diagnostics.Process.Start(ProgramProcess.Info(["--config", config, "--persistent-data", Data, "--frames", "100000"]))!;
        // Both pipes are drained from the start; a child that fills an unread pipe would block and
        // might never show its window.
        var stdout = child.StandardOutput.ReadToEndAsync();
        _ = child.StandardError.ReadToEndAsync();
        try
        {
            var window = X11Window.WaitFor(title, child);
            // The icon's first two numbers: its width and height.
            var iconProperty = X11Window.Output("xprop", "-id", window, "-f", "_NET_WM_ICON", "32c", " = $0, $1\n", "_NET_WM_ICON");
            // Only the repository's icon, a name with no warning expected, must set the property,
            // at 256 by 256. With no name, a missing file or a broken one the window must lack it.
            if (icon is not null && warning is null)
            {
                Assert.Equal("_NET_WM_ICON(CARDINAL) = 256, 256", iconProperty.Trim());
            }
            else
            {
                Assert.Contains("not found", iconProperty, StringComparison.Ordinal);
            }
        }
        finally
        {
            // The frame count is far more than the test needs, so the child is ended here, also
            // when an assertion fails. Its exit closes the pipes and lets the read of its output
            // complete.
            child.Kill();
            child.WaitForExit();
        }
        var warnings = stdout.Result.Split('\n').Where(l => l.Contains("window icon", StringComparison.Ordinal)).ToArray();
        // Compares the whole list, so a good icon or none must print no icon warning, and a bad
        // one exactly one.
        Assert.Equal(warning is null ? [] : [Here(warning)!], warnings);
    }
}
