using System.Collections.Concurrent;
using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>
/// The platform editions other than the default, each built as its own program (the edition is a
/// build constant) and run as a new user would run it: the default start, headless, nothing set up.
/// The builds go one after another; each run starts as soon as its build is done, so the runs overlap
/// the later builds. A run is ended once the sample game's first screen is shown, or at a time-out.
/// </summary>
public sealed class EditionRuns : IDisposable
{
    public static readonly string[] Editions = ["velmora", "dravik", "tolmar", "cressa"];

    // Escape and Return in the first frames, long before the platform SDK can be up.
    private const string Input = "1:key(Escape);2:key(Return)";

    private static readonly TimeSpan BuildTimeout = TimeSpan.FromMinutes(5);
    private static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(3);

    private readonly string _dir = Directory.CreateTempSubdirectory("desktop-editions-").FullName;
    private readonly ConcurrentDictionary<string, Task<EditionRun>> _runs = new(StringComparer.Ordinal);
    private readonly Lazy<Task> _all;

    public EditionRuns() => _all = new Lazy<Task>(() => Task.Run(BuildAndStartAll));

    /// <summary>The finished run of an edition (building every edition first, once).</summary>
    public async Task<EditionRun> Of(string edition)
    {
        await _all.Value;
        return await _runs[edition];
    }

    private async Task BuildAndStartAll()
    {
        foreach (var edition in Editions)
        {
            var output = Path.Combine(_dir, "bin", edition);
            var (code, log) = await Exec(Dotnet, ["build", Path.Combine(RepoRoot(), "src", "Desktop"), "-c", Configuration, "-p:ShellEdition=" + edition,
                "-o", output, "--no-restore", "--nologo", "-v", "quiet", "-nodeReuse:false"], BuildTimeout, stopWhen: null);
            if (code != 0)
            {
                _runs[edition] = Task.FromResult(new EditionRun(edition, "the build failed (exit " + code + "):\n" + log, []));
                continue;
            }
            _runs[edition] = Run(edition, output);
        }
    }

    private async Task<EditionRun> Run(string edition, string output)
    {
        var (code, log) = await Exec(Dotnet, [Path.Combine(output, "GameShell.dll"), "--headless",
            "--persistent-data", Path.Combine(_dir, "data-" + edition), "--content", Path.Combine(RepoRoot(), "content"), "--input", Input],
            RunTimeout, stopWhen: line => line.StartsWith("[sample] first screen shown", StringComparison.Ordinal));
        return new EditionRun(edition, code is 0 or null ? null : "the program ended with exit code " + code, log.Split('\n'));
    }

    /// <summary>
    /// Runs a command and collects its output lines; once a line satisfies stopWhen, lets it run
    /// half a second more and ends it (exit code null). Ends it too at the time-out.
    /// </summary>
    private static async Task<(int? Code, string Log)> Exec(string file, string[] args, TimeSpan timeout, Func<string, bool>? stopWhen)
    {
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        // Without a display server the headless program draws nothing and its frames follow each
        // other at once: the start-up then waits only for its files and network steps.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var process = new Process { StartInfo = start };
        var lines = new List<string>();
        var stop = new TaskCompletionSource();
        void OnLine(string? line)
        {
            if (line is null)
            {
                return;
            }
            lock (lines)
            {
                lines.Add(line);
            }
            if (stopWhen?.Invoke(line) == true)
            {
                stop.TrySetResult();
            }
        }
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var exited = process.WaitForExitAsync();
        var first = await Task.WhenAny(exited, stop.Task, Task.Delay(timeout));
        int? code = null;
        if (first == exited)
        {
            await process.WaitForExitAsync();
            code = process.ExitCode;
        }
        else
        {
            if (first == stop.Task)
            {
                await Task.WhenAny(exited, Task.Delay(500));
            }
            else
            {
                lock (lines)
                {
                    lines.Add("(stopped after " + timeout.TotalSeconds + " s)");
                }
            }
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
            }
        }
        lock (lines)
        {
            return (code, string.Join("\n", lines));
        }
    }

    private static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

#if DEBUG
    private const string Configuration = "Debug";
#else
    private const string Configuration = "Release";
#endif

    // The repository, found from this source file so any build folder works.
    private static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));

    public void Dispose()
    {
        if (_all.IsValueCreated)
        {
            try
            {
                _all.Value.Wait();
                Task.WaitAll([.. _runs.Values]);
            }
            catch (AggregateException)
            {
            }
        }
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
