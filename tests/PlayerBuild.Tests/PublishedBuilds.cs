/*
 * Publishes the game with the repository's script and hands the tests the paths of the two
 * archives. The constructor does the work and throws when the script fails, so the tests sharing
 * this fixture fail rather than run on archives left from before. The static helpers start child
 * processes: Run waits for the end and returns the exit code with the text, while Info just
 * prepares the start settings, for callers such as PlayerProcess that manage the process
 * themselves.
 */
using System.Diagnostics;

namespace PlayerBuild.Tests;

/// <summary>
/// The player's builds as a game team makes them: <c>./publish.sh</c> run once for the whole test run
/// (natives come from its cache after the first time), with the development CDN settings.
/// </summary>
public sealed class PublishedBuilds
{
    public PublishedBuilds()
    {
        Repository = FindRepository();
        // A run past the thirty minutes comes back as code -1, so the check below catches it like
        // a failed script.
        var (code, output) = Run("bash", [Path.Combine(Repository, "publish.sh")], Repository, TimeSpan.FromMinutes(30));
        PublishOutput = output;
        if (code != 0)
        {
            throw new InvalidOperationException("publish.sh failed (exit " + code + "):\n" + output);
        }
        LinuxArchive = Path.Combine(Repository, "out", "publish", "gameshell-linux-x64.tar.gz");
        WindowsArchive = Path.Combine(Repository, "out", "publish", "gameshell-win-x64.zip");
    }

    public string Repository { get; }

    public string PublishOutput { get; }

    public string LinuxArchive { get; }

    public string WindowsArchive { get; }

    /// <summary>
    /// Climbs from the test binaries' folder until one holds GameShell.slnx; the parent of the file
    /// system's root is null, which ends the loop.
    /// </summary>
    public static string FindRepository()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "GameShell.slnx")))
            {
                return d.FullName;
            }
        }
        throw new InvalidOperationException("no GameShell.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>A child with its output read by the test; an environment value of null removes the variable.</summary>
    public static ProcessStartInfo Info(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = System.Text.Encoding.UTF8,
            StandardErrorEncoding = System.Text.Encoding.UTF8,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            // Each argument is passed whole, so paths with spaces need no quoting.
            info.ArgumentList.Add(a);
        }
        // The child starts from the test process's environment; the names given here are changed
        // and the others stay.
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                info.Environment.Remove(name);
            }
            else
            {
                info.Environment[name] = value;
            }
        }
        return info;
    }

    /// <summary>Runs a command to its end; stdout and stderr together, in order as far as the pipes allow.</summary>
    public static (int Code, string Output) Run(string file, IEnumerable<string> args, string? folder = null, TimeSpan? timeout = null,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        var info = Info(file, args, environment);
        info.WorkingDirectory = folder ?? Environment.CurrentDirectory;
        var output = new System.Text.StringBuilder();
        using var p = new Process { StartInfo = info };
        DataReceivedEventHandler add = (_, e) =>
        {
            if (e.Data is not null)
            {
                // Stdout and stderr are read on separate callbacks that may run at the same time,
                // and StringBuilder is not thread-safe.
                lock (output)
                {
                    output.AppendLine(e.Data);
                }
            }
        };
        p.OutputDataReceived += add;
        p.ErrorDataReceived += add;
        p.Start();
        // Both pipes are drained before the wait: a child that fills an unread pipe would block
        // and never end.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromMinutes(2)))
        {
            // Children of a script would otherwise live on and hold the pipes open, and the wait
            // below would not return.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            lock (output)
            {
                return (-1, output + "\n(killed: no end within " + (timeout ?? TimeSpan.FromMinutes(2)) + ")");
            }
        }
        // The wait with a timeout can return before the last lines have been handled; this one
        // also waits for the end of both streams.
        p.WaitForExit();
        lock (output)
        {
            return (p.ExitCode, output.ToString());
        }
    }
}
