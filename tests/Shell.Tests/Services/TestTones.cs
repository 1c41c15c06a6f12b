using Engine.Audio;

namespace Shell.Tests.Services;

/// <summary>Clips of made-up sine tones (16-bit mono wav).</summary>
internal static class TestTones
{
    public static byte[] Wav(double seconds, int rate = 8000)
    {
        var frames = (int)Math.Round(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + frames * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 2);
        for (var i = 0; i < frames; i++)
        {
            w.Write((short)(Math.Sin(i * 0.2) * 6000));
        }
        w.Flush();
        return ms.ToArray();
    }

    public static AudioClip Clip(string name, double seconds = 1.0) => AudioClip.Decode(Wav(seconds), "Test/" + name + ".wav");
}
