/*
 * Starts the program in a child process with one option value under test and judges it by exit
 * code and output. Refused values must give code 2, a single line on standard error and nothing on
 * standard output, while a device profile without a density must run its one frame and return 0.
 * The class shares no collection with the windowed tests, as its runs are headless and keep their
 * data in a temporary folder of their own.
 */
using System.Diagnostics;
using System.Text;

namespace Desktop.Tests;

/// <summary>Option values the parser takes but the program cannot use: said in one line, exit code 2, nothing run.</summary>
public sealed class OptionValueTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("desktop-options-").FullName;

    public void Dispose()
    {
        try
        {
            // Only an IOException is swallowed, so a folder that is still in use does not fail a
            // test that has passed.
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public static TheoryData<string[], string> Refused => new()
    {
        { ["--device", "1080x1920@0"], "--device: the density in '1080x1920@0' must be a number of dots per inch above 0" },
        { ["--device", "1080x1920@NaN,safe=10"], "--device: the density in '1080x1920@NaN' must be a number of dots per inch above 0" },
        { ["--oss", "ftp://x"], "--oss: the CDN address 'ftp://x' must use https" },
        { ["--oss", "http://cdn.example.com/game"], "--oss: the CDN address 'http://cdn.example.com/game' must use https" },
        { ["--oss", "https://cdn.example.com/game"], "--oss: the CDN address 'https://cdn.example.com/game' must end with \"/\" (try 'https://cdn.example.com/game/')" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_value_the_program_cannot_use_is_said_in_one_line_with_code_2(string[] args, string expected)
    {
        // The option under test goes first; the rest keeps a value that is wrongly accepted from
        // opening a window or running past one frame.
        var (code, stdout, stderr) = RunToEnd([.. args, "--headless", "--frames", "1", "--persistent-data", Path.Combine(_dir, "data")]);

        Assert.Equal(2, code);
        // Empty entries are dropped before counting, so a trailing newline is allowed but a second
        // message or a stack trace fails here.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        // Compares the start only, so the program may add text after the expected message.
        Assert.StartsWith(expected, line, StringComparison.Ordinal);
        // A hint that would itself be refused is no hint.
        Assert.DoesNotContain("try 'ftp", line, StringComparison.Ordinal);
        Assert.DoesNotContain("try 'http:", line, StringComparison.Ordinal);
        Assert.Empty(stdout.Trim());
    }

    [Fact]
    public void A_profile_without_a_density_still_runs()
    {
        // Plain http is accepted here because the address is loopback; the same scheme with
        // another host is in the refused table.
        var (code, _, stderr) = RunToEnd(["--device", "720x1280", "--headless", "--frames", "1", "--oss", "http://127.0.0.1:9/", "--persistent-data", Path.Combine(_dir, "data")]);
        Assert.True(code == 0, stderr);
    }

    private static (int Code, string Stdout, string Stderr) RunToEnd(string[] args) => ProgramProcess.RunToEnd(args);
}
