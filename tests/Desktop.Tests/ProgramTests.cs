using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>The program as a user starts it: a real child process, its options, its output and real signals.</summary>
public sealed partial class ProgramTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("desktop-program-").FullName;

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

    public static TheoryData<string, string[], string> BadOptions => new()
    {
        { "not a number", ["--frames", "abc"], "--frames: 'abc' is not a whole number of frames" },
        { "no value", ["--frames"], "--frames: give a value after it" },
        { "unknown option", ["--fast"], "unknown option '--fast'" },
        { "stray argument", ["600"], "unexpected argument '600'" },
        { "given twice", ["--oss", "http://127.0.0.1:1/", "--oss", "http://127.0.0.1:2/"], "--oss: give it once" },
        { "bad step", ["--fixed-step", "fast"], "--fixed-step: 'fast' is not a number of seconds" },
        { "bad script time limit", ["--script-time-limit", "soon"], "--script-time-limit: 'soon' is not a number of seconds" },
        { "missing settings file", ["--config", "{dir}/nothing.json"], "--config: {dir}/nothing.json does not exist" },
        { "settings folder", ["--config", "{dir}"], "--config: {dir} is a folder" },
        { "data folder that is a file", ["--persistent-data", "{dir}/file", "--oss", "http://127.0.0.1:1/"], "--persistent-data: {dir}/file is a file" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void A_bad_option_is_said_in_the_programs_words_and_ends_with_code_2(string _, string[] args, string expected)
    {
        File.WriteAllText(Path.Combine(_dir, "file"), "");
        var (code, stdout, stderr) = RunToEnd([.. args.Select(a => a.Replace("{dir}", _dir))]);
        Assert.Equal(2, code);
        Assert.Contains(expected.Replace("{dir}", _dir), stderr);
        Assert.DoesNotContain("System.", stderr + stdout);
        Assert.DoesNotContain("   at ", stderr + stdout);
    }

    [Fact]
    public void A_cdn_without_a_manifest_key_is_named_at_start_with_where_the_key_comes_from()
    {
        var (code, stdout, _) = RunToEnd(["--oss", "http://127.0.0.1:9/", "--headless", "--frames", "3", "--persistent-data", Path.Combine(_dir, "data")]);
        Assert.Equal(0, code);
        Assert.Contains("[warning] manifestPublicKey is not set", stdout);
        Assert.Contains("manifest public key: ", stdout);
    }

    [Theory]
    [InlineData(2, 130)]
    [InlineData(15, 143)]
    public void A_signal_ends_the_default_start_with_the_quit_call_and_the_servers_stopped(int signal, int exitCode)
    {
        using var child = Start(["--headless", "--persistent-data", Path.Combine(_dir, "data"), "--sdk", "privacy=agree,login=auto"]);
        var lines = new List<string>();
        var shown = new ManualResetEventSlim();
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }
            lock (lines)
            {
                lines.Add(e.Data);
            }
            if (e.Data.StartsWith("[sample] first screen shown", StringComparison.Ordinal))
            {
                shown.Set();
            }
        };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        try
        {
            Assert.True(shown.Wait(TimeSpan.FromSeconds(90)), "the first screen did not come:\n" + string.Join("\n", lines));
            var sent = Stopwatch.StartNew();
            Assert.Equal(0, kill(child.Id, signal));
            Assert.True(child.WaitForExit(TimeSpan.FromSeconds(30)), "the program did not end after the signal");
            output.WriteLine("ended " + sent.ElapsedMilliseconds + " ms after the signal");
            child.WaitForExit();
            Assert.Equal(exitCode, child.ExitCode);
            string[] seen;
            lock (lines)
            {
                seen = [.. lines];
            }
            var quit = Array.FindIndex(seen, l => l.StartsWith("[sample] quit after", StringComparison.Ordinal));
            var stopped = Array.IndexOf(seen, "development CDN and sample game server stopped");
            Assert.True(quit >= 0 && stopped > quit, "the quit call and then the servers' stop are missing:\n" + string.Join("\n", seen.TakeLast(15)));
        }
        finally
        {
            if (!child.HasExited)
            {
                child.Kill();
            }
        }
    }

    private static (int Code, string Stdout, string Stderr) RunToEnd(string[] args) => ProgramProcess.RunToEnd(args);

    private static Process Start(string[] args) => ProgramProcess.Start(args);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int sig);
}
