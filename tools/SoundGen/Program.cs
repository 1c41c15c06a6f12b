using System.Diagnostics;
using SoundGen;

// Synthesises the sample game's sounds; run from the repository root:
//   dotnet run --project tools/SoundGen [-- CONTENTDIR]
// The two button sounds go to the built-in resources (the boot scene's audio root plays them), the
// music loop into the package. The ogg and mp3 files are encoded by oggenc and lame (Debian
// packages vorbis-tools and lame); only this tool needs them, the program decodes by itself.
var content = args.Length > 0 ? args[0] : "content";
var builtin = Path.Combine(content, "Resources", "Audio");
var package = Path.Combine(content, "Assets", "Art", "Audio");
Directory.CreateDirectory(builtin);
Directory.CreateDirectory(package);

const int Rate = 44100;
var failed = false;

Wav.Write(Path.Combine(builtin, "button_click.wav"), Synth.Click(Rate), Rate);
Console.WriteLine("button_click.wav");

failed |= !Encode("oggenc", Synth.Close(Rate), Path.Combine(builtin, "button_close.ogg"), target => ["-Q", "-q", "4", "-o", target]);
failed |= !Encode("lame", Synth.MusicLoop(Rate), Path.Combine(package, "music_loop.mp3"), _ => ["--quiet", "-b", "96", "-m", "m"], appendOutput: true);
return failed ? 1 : 0;

// Writes the samples as a temporary wav and runs the encoder on it.
static bool Encode(string tool, float[] samples, string target, Func<string, string[]> options, bool appendOutput = false)
{
    var wav = Path.Combine(Path.GetTempPath(), "soundgen-" + Guid.NewGuid().ToString("N") + ".wav");
    try
    {
        Wav.Write(wav, samples, Rate);
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var o in options(target))
        {
            start.ArgumentList.Add(o);
        }
        start.ArgumentList.Add(wav);
        if (appendOutput)
        {
            start.ArgumentList.Add(target);
        }
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            Console.Error.WriteLine(tool + " failed for " + target + ": " + err.Trim());
            return false;
        }
        Console.WriteLine(Path.GetFileName(target));
        return true;
    }
    catch (System.ComponentModel.Win32Exception)
    {
        Console.Error.WriteLine(tool + " is not installed (apt-get install " + (tool == "lame" ? "lame" : "vorbis-tools") + "): " + target + " not made");
        return false;
    }
    finally
    {
        File.Delete(wav);
    }
}
