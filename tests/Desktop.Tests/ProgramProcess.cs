using System.Diagnostics;
using System.Text;

namespace Desktop.Tests;

/// <summary>The program started as a user starts it: the built GameShell in a child process.</summary>
internal static class ProgramProcess
{
    public static ProcessStartInfo Info(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "GameShell.dll"));
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[name] = value;
        }
        return info;
    }

    public static Process Start(IEnumerable<string> args) => Process.Start(Info(args))!;

    /// <summary>Runs the program to its end (a minute at most) and returns its exit code and output.</summary>
    public static (int Code, string Stdout, string Stderr) RunToEnd(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        using var child = Process.Start(Info(args, environment))!;
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            child.Kill();
            Assert.Fail("the program did not end");
        }
        child.WaitForExit();
        return (child.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Runs the program until a line with the text is printed, then asks it to quit (SIGTERM) and returns what it printed.</summary>
    public static List<string> RunUntil(IEnumerable<string> args, string until)
    {
        var lines = new List<string>();
        var seen = new ManualResetEventSlim();
        using var child = new Process { StartInfo = Info(args) };
        DataReceivedEventHandler onLine = (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }
            lock (lines)
            {
                lines.Add(e.Data);
            }
            if (e.Data.Contains(until, StringComparison.Ordinal))
            {
                seen.Set();
            }
        };
        child.OutputDataReceived += onLine;
        child.ErrorDataReceived += onLine;
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        var reached = seen.Wait(TimeSpan.FromSeconds(90));
        using (var term = Process.Start("kill", ["-TERM", child.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            term.WaitForExit();
        }
        // A quit signal must end the program whatever it is doing, a box in front of the player included.
        var ended = child.WaitForExit(30_000);
        if (!ended)
        {
            child.Kill(entireProcessTree: true);
        }
        child.WaitForExit();
        lock (lines)
        {
            Assert.True(reached, "the program never printed '" + until + "':\n" + string.Join("\n", lines));
            Assert.True(ended, "the program did not end after SIGTERM:\n" + string.Join("\n", lines.TakeLast(15)));
            return [.. lines];
        }
    }
}
