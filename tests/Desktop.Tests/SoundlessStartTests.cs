using System.Diagnostics;
using System.Text;

namespace Desktop.Tests;

/// <summary>The program started as a user would on a machine with no sound device.</summary>
public sealed class SoundlessStartTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("desktop-soundless-").FullName;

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

    [Fact]
    public void Only_the_programs_own_line_says_there_is_no_sound_device()
    {
        var data = Path.Combine(_dir, "data");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "GameShell.dll"), "--oss", "http://127.0.0.1:9/", "--headless", "--frames", "5", "--persistent-data", data })
        {
            info.ArgumentList.Add(a);
        }
        // No sound device on any machine: a sound card that is not there, and no sound server.
        info.Environment["ALSA_CARD"] = "9";
        info.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(_dir, "no-sound-server");
        using var child = Process.Start(info)!;
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        Assert.True(child.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not end");
        child.WaitForExit();

        Assert.Equal(0, child.ExitCode);
        Assert.Contains("audio: no sound device, sources play on the silent output", stdout.Result);
        var log = File.ReadAllText(Path.Combine(data, "shell.log"));
        Assert.Contains("audio: no sound device", log);
        foreach (var text in new[] { stdout.Result, stderr.Result, log })
        {
            Assert.DoesNotContain("ALSA", text);
            Assert.DoesNotContain("AUDIO:", text);
        }
    }
}
