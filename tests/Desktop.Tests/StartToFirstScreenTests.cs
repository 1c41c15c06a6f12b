using Desktop;
using Engine.Diagnostics;
using Engine.Runtime;
using Shell.App;
using Shell.Startup;

namespace Desktop.Tests;

/// <summary>
/// The desktop program's default start, in this process: the content packed and served by the
/// development CDN, the sample game server, scripted SDK answers, and the whole start-up chain
/// down to the sample game's first screen; then the game restart from that screen, through the
/// whole chain again into a new script state. One run per process: the build's CDN address is a
/// static setting of the shell.
/// </summary>
[Collection("desktop")]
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

    private const string ConnectScript = """
        _G.FromTheOldState = true
        local ip, port = string.match(Provider.GetServerIP, "^(.+):(%d+)$")
        GameSession.Instance:ConnectSocket(ip, tonumber(port))
        StartRoutine(function()
          while true do
            GameSession.Instance:Update()
            Yield()
          end
        end)
        """;

    [Fact]
    public async Task A_fresh_start_shows_the_first_screen_and_a_restart_runs_the_whole_chain_again()
    {
        // Another default start in this process may have fixed the CDN address already.
        await using var servers = await SampleServers.StartIfNeededAsync(ContentFolder(), Path.Combine(_dir, "data"));
        var lines = new List<string>();
        var shown = 0;
        var oldGlobalGone = false;
        LogHandler capture = (condition, _, kind) =>
        {
            lock (lines)
            {
                lines.Add(kind + ":" + condition);
            }
            if (condition == "[sample] session state 1")
            {
                // Connected: the scripts ask for the restart twice in one frame, as a double tap would; one must follow.
                MainThread.Post(() => Provider.LuaMgr!.L!.DoString("RestartGame.Request() RestartGame.Request()"));
                return;
            }
            if (!condition.StartsWith("[sample] first screen shown", StringComparison.Ordinal))
            {
                return;
            }
            if (Interlocked.Increment(ref shown) == 1)
            {
                // A global of the old state, and a connection to the sample game server the server
                // list names, whose events a script routine drains each frame.
                MainThread.Post(() => Provider.LuaMgr!.L!.DoString(ConnectScript));
            }
            else
            {
                MainThread.Post(() =>
                {
                    oldGlobalGone = Provider.LuaMgr!.L!.Eval<bool>("return _G.FromTheOldState == nil and _G.Start ~= nil");
                    EngineRuntime.Current.RequestQuit();
                });
            }
        };
        Log.MessageReceived += capture;
        var shot = Path.Combine(_dir, "first.png");
        int code;
        // Headless frames take no fixed time: the run ends on the second first screen, or at the watchdog.
        using var watchdog = new Timer(_ => MainThread.Post(() => EngineRuntime.Current.RequestQuit()), null, TimeSpan.FromMinutes(3), Timeout.InfiniteTimeSpan);
        try
        {
            code = ShellHost.Run(new DesktopOptions
            {
                Headless = true,
                Frames = long.MaxValue / 2,
                PersistentDataPath = Path.Combine(_dir, "data"),
                Sdk = "privacy=agree,login=auto",
                ContentPath = ContentFolder(),
                ScreenshotPath = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } ? shot : null,
            });
        }
        finally
        {
            Log.MessageReceived -= capture;
        }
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
            "Info:[sample] session state 1",
            "Info:---- Restar Game",
            "Info:restart: nothing left behind",
            "Info:---- init package",
            "Info:---- update version",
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
        Assert.Single(seen, l => l == "Info:---- Restar Game");
        // The connection was closed under the scripts without a state change reaching them, and the
        // new state has none of the old one's globals.
        Assert.DoesNotContain(seen.SkipWhile(l => l != "Info:---- Restar Game"), l => l.StartsWith("Info:[sample] session state", StringComparison.Ordinal));
        Assert.True(oldGlobalGone, "a global of the old state survived the restart");
        Assert.DoesNotContain(seen, l => l.StartsWith("Exception:", StringComparison.Ordinal));
        Assert.False(RestartGame.InProgress);
        // The sample's music loop comes from the package and plays through the boot scene's audio manager.
        Assert.Contains(seen, l => l.StartsWith("Info:[sample] music playing: music_loop", StringComparison.Ordinal));
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 })
        {
            Assert.True(new FileInfo(shot).Length > 10_000, "the first screen was not saved");
        }
    }
}
