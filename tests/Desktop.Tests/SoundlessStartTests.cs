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
        // No sound device on any machine: a sound card that is not there, and no sound server.
        var (code, stdout, stderr) = ProgramProcess.RunToEnd(
            ["--oss", "http://127.0.0.1:9/", "--headless", "--frames", "5", "--persistent-data", data],
            new Dictionary<string, string> { ["ALSA_CARD"] = "9", ["PULSE_SERVER"] = "unix:" + Path.Combine(_dir, "no-sound-server") });

        Assert.Equal(0, code);
        Assert.Contains("audio: no sound device, sources play on the silent output", stdout);
        var log = File.ReadAllText(Path.Combine(data, "shell.log"));
        Assert.Contains("audio: no sound device", log);
        foreach (var text in new[] { stdout, stderr, log })
        {
            Assert.DoesNotContain("ALSA", text);
            Assert.DoesNotContain("AUDIO:", text);
        }
    }
}
