/*
 * Runs the published Windows build under Wine against a CDN with the second content version, and
 * checks what it prints and draws. Two tests go through RunToEnd, where a frame count makes the
 * program end by itself. The click test starts the program without a frame count and leaves the
 * privacy question open, then works the window with xdotool. The screenshot test also runs the
 * Linux build with matching options and compares the pictures.
 */
namespace PlayerBuild.Tests;

/// <summary>The Windows build under Wine, headless and in a window, against the development CDN on loopback.</summary>
[Collection(PlayerBuildCollection.Name)]
public sealed class WindowsBuildTests(PublishedBuilds builds)
{
    private const int Frames = 1200;
    /// <summary>
    /// Built from the CDN's own version constant, so a first screen on another resource version
    /// does not match.
    /// </summary>
    private const string Shown = "first screen shown, resource version " + SecondVersionCdn.Version;

    [Fact]
    public async Task Headless_run_updates_to_the_second_version_with_the_jit_on()
    {
        using var build = Unpacked.Archive(builds.WindowsArchive);
        foreach (var name in new[] { "GameShell.exe", "lua51.dll", "cjson.dll", "chipmunk.dll", "raylib.dll", "Data/shell.json" })
        {
            Assert.True(File.Exists(Path.Combine(build.Folder, name)), name + " is missing from the Windows build");
        }
        await using var cdn = await SecondVersionCdn.StartAsync(builds.Repository);
        var output = RunToEnd(build, cdn, headless: true, shot: null);
        Assert.Contains(Shown, output);
        Assert.Contains("JIT on", output);
    }

    [Fact]
    public async Task Window_shows_the_same_first_screen_as_the_linux_build()
    {
        using var windows = Unpacked.Archive(builds.WindowsArchive);
        using var linux = Unpacked.Archive(builds.LinuxArchive);
        await using var cdn = await SecondVersionCdn.StartAsync(builds.Repository);
        // Reading Data creates the folder that ".." then steps out of. The picture lands beside
        // it, inside the temporary folder, and is deleted with the build.
        var winShot = Path.Combine(windows.Data, "..", "windows.png");
        var output = RunToEnd(windows, cdn, headless: false, shot: winShot);
        Assert.Contains(Shown, output);

        var linuxShot = Path.Combine(linux.Data, "..", "linux.png");
        using (var program = new PlayerProcess(Path.Combine(linux.Folder, "GameShell"), Args(cdn, linux.Data, headless: false, linuxShot)))
        {
            Assert.Equal(0, program.WaitForExit(TimeSpan.FromMinutes(2)));
            Assert.Contains(Shown, program.Output);
        }
        var difference = Screenshots.Difference(linuxShot, winShot);
        // The difference is a mean over all pixels and channels: 0.02 is about 5 of 255 levels
        // everywhere, or 2% of the pixels going from black to white.
        Assert.True(difference < 0.02, "the Windows build's first screen differs from the Linux build's by " + difference.ToString("P1", System.Globalization.CultureInfo.InvariantCulture)
            + " of the colour range: " + linuxShot + " and " + winShot);
    }

    [Fact]
    public async Task A_click_quicker_than_a_frame_reaches_the_game_in_the_window()
    {
        using var build = Unpacked.Archive(builds.WindowsArchive);
        await using var cdn = await SecondVersionCdn.StartAsync(builds.Repository);
        try
        {
            // The privacy dialog waits for the player here: only the click can take the game on.
            using var program = new PlayerProcess("wine", [Path.Combine(build.Folder, "GameShell.exe"), "--oss", cdn.BaseUrl,
                "--persistent-data", Wine.Path(build.Data), "--sdk", "login=auto"], Wine.Environment);
            // The click has to wait for this line, or there would be no dialog to hit.
            Assert.True(program.WaitFor("[SDK] Privacy dialog shown", TimeSpan.FromMinutes(2)), program.Output);
            // The line tells that the dialog was shown, not that a frame with it has reached the
            // window, hence the pause.
            Thread.Sleep(1000);
            // The anchors demand the exact title; the first window id printed is taken.
            var window = PublishedBuilds.Run("xdotool", ["search", "--name", "^GameShell$"]).Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
            // With --shell the answer comes as lines such as WIDTH=540, which Value looks up by
            // name and parses after the equals sign.
            var geometry = PublishedBuilds.Run("xdotool", ["getwindowgeometry", "--shell", window]).Output;
            int Value(string name) => int.Parse(geometry.Split('\n').First(l => l.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..].Trim(),
                System.Globalization.CultureInfo.InvariantCulture);
            // The agree button's centre on the device picture (1080x1920), which fills the window's height.
            var (width, height) = (Value("WIDTH"), Value("HEIGHT"));
            // The x offset is taken from the middle, so bars at the sides do not matter. A 540x960
            // window gives scale 0.5, x = 270 + 194 * 0.5 = 367 and y = 575; at 1000 wide, x is
            // 597.
            var scale = height / 1920.0;
            var x = (int)Math.Round(width / 2.0 + (734 - 540) * scale);
            var y = (int)Math.Round(1150 * scale);
            // xdotool presses and releases at once: both edges land inside one frame.
            PublishedBuilds.Run("xdotool", ["mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture),
                y.ToString(System.Globalization.CultureInfo.InvariantCulture), "click", "1"]);
            Assert.True(program.WaitFor(Shown, TimeSpan.FromMinutes(2)), "the click on 同意 at " + x + "," + y + " of " + width + "x" + height + " did not take the game on:\n" + program.Output);
        }
        finally
        {
            // The program is disposed at the end of the try block, so it is gone before the server
            // is stopped, and the build's folder is deleted after both.
            Wine.EndServer();
        }
    }

    /// <summary>
    /// Returns the whole output after an exit code of 0; another code or a timeout fails the test
    /// with the output in the message. A screenshot path comes in as a Linux path and is made
    /// absolute first, since Wine.Path just swaps the slashes and adds the drive.
    /// </summary>
    private static string RunToEnd(Unpacked build, SecondVersionCdn cdn, bool headless, string? shot)
    {
        try
        {
            using var program = new PlayerProcess("wine", [Path.Combine(build.Folder, "GameShell.exe"), .. Args(cdn, Wine.Path(build.Data), headless, shot is null ? null : Wine.Path(Path.GetFullPath(shot)))],
                Wine.Environment);
            var code = program.WaitForExit(TimeSpan.FromMinutes(4));
            Assert.True(code == 0, "exit " + code + ":\n" + program.Output);
            return program.Output;
        }
        finally
        {
            Wine.EndServer();
        }
    }

    /// <summary>
    /// Shared by both platforms, so data and shot must already be in the form the started program
    /// reads: Wine paths for Windows, plain ones for Linux. A false headless or null shot adds no
    /// argument.
    /// </summary>
    private static string[] Args(SecondVersionCdn cdn, string data, bool headless, string? shot) =>
    [
        .. headless ? new[] { "--headless" } : [],
        "--oss", cdn.BaseUrl, "--persistent-data", data, "--sdk", "privacy=agree,login=auto",
        "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
        .. shot is null ? [] : new[] { "--screenshot", shot },
    ];
}
