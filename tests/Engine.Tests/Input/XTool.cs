using System.Diagnostics;

namespace Engine.Tests.Input;

/// <summary>
/// Real X input through xdotool (the XTEST extension): what the window system delivers to the
/// window is what a mouse and keyboard would send. Needs a display and the xdotool package.
/// </summary>
public static class XTool
{
    /// <summary>Runs xdotool to its end and returns what it printed; fails the test when it fails.</summary>
    public static string Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("xdotool is needed for this test (Debian package xdotool; ./test.sh installs it)", e);
        }
        using (process)
        {
            var output = process.StandardOutput.ReadToEnd();
            var error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException("xdotool " + string.Join(' ', args) + " failed (" + process.ExitCode + "): " + error);
            }
            // The server has taken the input; give it a moment to reach the window's connection.
            Thread.Sleep(50);
            return output;
        }
    }

    /// <summary>The X window whose name is exactly the title.</summary>
    public static string Window(string title)
    {
        var ids = Run("search", "--name", "^" + title + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(ids.Length == 1, "expected one window named " + title + ", found " + ids.Length);
        return ids[0];
    }
}
