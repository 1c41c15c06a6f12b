using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>
/// The program stopped by a fault nothing handles, here a native library missing or damaged (LuaJIT,
/// pointed elsewhere): a few lines in the player's language naming the library and the log, the
/// detail in the log, exit code 1, never a .NET trace; in a window, a box with one button.
/// Windowed runs share the display and its pointer with the other desktop tests: one at a time.
/// </summary>
[Collection("desktop")]
public sealed class FaultBoxTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("desktop-fault-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string Data => Path.Combine(_dir, "data");

    private string Log => Path.Combine(Data, "shell.log");

    /// <summary>The library given, the player's language, and what standard error says.</summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "missing", "zh_CN.UTF-8", "游戏因错误而停止运行: 游戏文件缺失或损坏：LuaJIT ({lib}) could not be loaded: {lib}: cannot open shared object file" },
        { "missing", "en_US.UTF-8", "The game stopped on an error: A file of the game is missing or damaged: LuaJIT ({lib}) could not be loaded: {lib}: cannot open shared object file" },
        { "damaged", "en_US.UTF-8", "The game stopped on an error: A file of the game is missing or damaged: LuaJIT ({lib}) is damaged: {lib}: file too short" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Headless_the_fault_is_said_on_standard_error_and_kept_in_the_log(string kind, string language, string expected)
    {
        var lib = Library(kind);
        var (code, stdout, stderr) = ProgramProcess.RunToEnd(["--headless", "--frames", "60", "--persistent-data", Data, "--oss", "http://127.0.0.1:9/"],
            new Dictionary<string, string> { ["GAMESHELL_LUAJIT"] = lib, ["LANG"] = language, ["LC_ALL"] = language });

        Assert.Equal(1, code);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(expected.Replace("{lib}", lib, StringComparison.Ordinal), line, StringComparison.Ordinal);
        Assert.EndsWith(Log, line, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", stdout + stderr);
        Assert.DoesNotContain("Unhandled exception", stdout + stderr);
        AssertLogged(lib);
    }

    [Fact]
    public void In_a_window_the_box_names_the_library_and_closes_on_its_button()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "this test needs a display (run it under xvfb-run)");
        var lib = Library("missing");
        var config = Path.Combine(_dir, "shell.json");
        File.WriteAllText(config, "{\"developmentBuild\": false, \"windowTitle\": \"Fault Box Check\", \"ossPath\": \"http://127.0.0.1:9/\"}");
        var info = ProgramProcess.Info(["--config", config, "--persistent-data", Data],
            new Dictionary<string, string> { ["GAMESHELL_LUAJIT"] = lib, ["LANG"] = "zh_CN.UTF-8", ["LC_ALL"] = "zh_CN.UTF-8", ["CI"] = "" });
        using var child = Process.Start(info)!;
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        try
        {
            // The game's window comes and goes first; the box is the window that stays.
            var window = X11Window.WaitFor("Fault Box Check", child, id => X11Window.Geometry(id).Width == 600);
            var (width, height) = X11Window.Geometry(window);
            Assert.Equal(600, width);
            // Away from the button, which lights up under the pointer.
            Run("xdotool", "mousemove", "0", "0");
            Thread.Sleep(300);
            var shot = Path.Combine(_dir, "box.png");
            Run("import", "-window", window, shot);
            output.WriteLine("box: " + shot + " (" + width + "x" + height + ")");
            var keep = Environment.GetEnvironmentVariable("GAMESHELL_KEEP_SHOTS");
            if (!string.IsNullOrEmpty(keep))
            {
                File.Copy(shot, Path.Combine(keep, "fault-box.png"), overwrite: true);
            }
            // The button, in its blue, at the bottom right; the text in dark ink above it.
            Assert.Equal("38,104,214", X11Window.Pixel(shot, width - 28 - 10, height - 33));
            Assert.True(X11Window.DarkPixels(shot, 96, 60, width - 96 - 28, height - 66 - 60) > 300, "the box shows no text");
            Assert.False(child.HasExited, "the program did not wait for the box to be closed");

            Run("xdotool", "mousemove", "--window", window, (width - 28 - 52).ToString(CultureInfo.InvariantCulture), (height - 33).ToString(CultureInfo.InvariantCulture), "click", "1");
            Assert.True(child.WaitForExit(TimeSpan.FromSeconds(15)), "the box did not close on its button");
            child.WaitForExit();
            Assert.Equal(1, child.ExitCode);
            Assert.Contains("游戏文件缺失或损坏：LuaJIT (" + lib + ") could not be loaded", stderr.Result);
            Assert.DoesNotContain("   at ", stdout.Result + stderr.Result);
            AssertLogged(lib);
        }
        finally
        {
            if (!child.HasExited)
            {
                child.Kill();
            }
        }
    }

    private string Library(string kind)
    {
        if (kind == "missing")
        {
            return Path.Combine(_dir, "libs", "libluajit-5.1.so.2");
        }
        var damaged = Path.Combine(_dir, "libluajit-5.1.so.2");
        File.WriteAllBytes(damaged, [0x7F, (byte)'E', (byte)'L', (byte)'F', 2, 1, 1, 0, 1, 2, 3, 4]);
        return damaged;
    }

    private void AssertLogged(string lib)
    {
        var log = File.ReadAllText(Log);
        Assert.Contains("[error] a native library is missing or damaged: LuaJIT (" + lib + ")", log);
        // The detail: the exception's type and where it was thrown.
        Assert.Matches(@"\[debug\] the fault in full: System\.(DllNotFound|BadImageFormat)Exception: LuaJIT \(" + System.Text.RegularExpressions.Regex.Escape(lib) + @"\)", log);
        Assert.Contains("   at Lua.Native.LuaLibrary.", log);
    }

    private static void Run(string file, params string[] args) => X11Window.Output(file, args);
}
