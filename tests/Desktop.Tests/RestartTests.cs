using Desktop;
using Engine.Diagnostics;
using Engine.Runtime;
using Shell.Startup;

namespace Desktop.Tests;

/// <summary>The game restart in the desktop program's default start: teardown, the chain again, the scripts afresh.</summary>
public sealed class RestartTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("desktop-restart-").FullName;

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

    private static string ContentFolder([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "content"));

    [Fact]
    public void A_restart_from_the_first_screen_runs_the_whole_chain_again_into_a_new_script_state()
    {
        var lines = new List<string>();
        var requested = 0;
        LogHandler capture = (condition, _, kind) =>
        {
            lock (lines)
            {
                lines.Add(kind + ":" + condition);
            }
            if (condition.StartsWith("[sample] first screen shown", StringComparison.Ordinal) && Interlocked.Increment(ref requested) == 1)
            {
                // Twice in one frame, as a double tap would: one restart must follow.
                MainThread.Post(() =>
                {
                    ProcedureMgr.Instance.Run<RestartGame>();
                    ProcedureMgr.Instance.Run<RestartGame>();
                });
            }
        };
        Log.MessageReceived += capture;
        int code;
        try
        {
            code = ShellHost.Run(new DesktopOptions
            {
                Headless = true,
                Frames = 2000,
                PersistentDataPath = Path.Combine(_dir, "data"),
                Sdk = "privacy=agree,login=auto",
                ContentPath = ContentFolder(),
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
            "Info:[sample] first screen shown",
            "Info:---- Restar Game",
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
        Assert.Equal(2, seen.Count(l => l.StartsWith("Info:[sample] Start, resource version", StringComparison.Ordinal)));
        Assert.DoesNotContain(seen, l => l.StartsWith("Exception:", StringComparison.Ordinal));
        Assert.False(RestartGame.InProgress);
    }
}
