using Desktop;
using Engine.Diagnostics;

namespace Desktop.Tests;

/// <summary>
/// The desktop program's default start, in this process: the content packed and served by the
/// development CDN, the sample game server, scripted SDK answers, and the whole start-up chain
/// down to the sample game's first screen.
/// </summary>
public sealed class StartToFirstScreenTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("desktop-e2e-").FullName;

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

    // The repository's content folder, found from this source file so any build folder works.
    private static string ContentFolder([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "content"));

    [Fact]
    public void A_fresh_start_updates_the_package_loads_the_scripts_and_shows_the_first_screen()
    {
        var lines = new List<string>();
        Log.MessageReceived += (condition, _, kind) =>
        {
            lock (lines)
            {
                lines.Add(kind + ":" + condition);
            }
        };
        var shot = Path.Combine(_dir, "first.png");
        var code = ShellHost.Run(new DesktopOptions
        {
            Headless = true,
            Frames = 900,
            PersistentDataPath = Path.Combine(_dir, "data"),
            Sdk = "privacy=agree,login=auto",
            ContentPath = ContentFolder(),
            ScreenshotPath = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } ? shot : null,
        });
        Assert.Equal(0, code);
        string[] seen;
        lock (lines)
        {
            seen = [.. lines];
        }
        string[] inOrder =
        [
            "Info:---- init package",
            "Info:----- android Phone",
            "Info:---- update version",
            "Info:开始更新",
            "Info:Manifest 更新成功",
            "Info:缓存文件清理完成",
            "Info:--------------------GameSceneManager Init",
            "Info:--------------->Not Develop Mode, Load Lua By AssetBundle",
            "Info:--------------- Lua 加载完成",
            "Info:[sample] Start, resource version",
            "Info:[sample] first screen shown",
        ];
        var at = 0;
        foreach (var expected in inOrder)
        {
            var found = Array.FindIndex(seen, at, l => l.StartsWith(expected, StringComparison.Ordinal));
            Assert.True(found >= 0, "missing, or out of order: " + expected + "\nlog:\n" + string.Join("\n", seen));
            at = found + 1;
        }
        Assert.DoesNotContain(seen, l => l.StartsWith("Exception:", StringComparison.Ordinal));
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 })
        {
            Assert.True(new FileInfo(shot).Length > 10_000, "the first screen was not saved");
        }
    }
}
