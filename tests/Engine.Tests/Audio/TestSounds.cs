using System.Runtime.CompilerServices;

namespace Engine.Tests.Audio;

/// <summary>Sound files for the tests: made-up tones, and the sample game's shipped sounds.</summary>
internal static class TestSounds
{
    /// <summary>A 16-bit mono wav of a sine tone.</summary>
    public static byte[] Tone(double seconds, int rate = 8000, int channels = 1)
    {
        var frames = (int)Math.Round(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        var bytes = frames * channels * 2;
        w.Write("RIFF"u8);
        w.Write(36 + bytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        for (var i = 0; i < frames * channels; i++)
        {
            w.Write((short)(Math.Sin(i * 0.1) * 8000));
        }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A file of the repository's content folder.</summary>
    public static string Content(string relative, [CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content", relative));
}
