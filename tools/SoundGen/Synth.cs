namespace SoundGen;

/// <summary>The sample's sounds, made from sines and envelopes.</summary>
internal static class Synth
{
    /// <summary>A short bright tick: two partials under a fast decay.</summary>
    public static float[] Click(int rate)
    {
        var n = rate * 90 / 1000;
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)rate;
            var env = MathF.Exp(-t * 55f) * MathF.Min(1f, i / (rate * 0.002f));
            s[i] = 0.6f * env * (MathF.Sin(Tau * 1320f * t) + 0.35f * MathF.Sin(Tau * 2640f * t));
        }
        return s;
    }

    /// <summary>A soft falling two-note blip.</summary>
    public static float[] Close(int rate)
    {
        var n = rate * 220 / 1000;
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)rate;
            var f = t < 0.09f ? 880f : 587.33f;
            var local = t < 0.09f ? t : t - 0.09f;
            var env = MathF.Exp(-local * 22f) * MathF.Min(1f, local / 0.003f);
            s[i] = 0.5f * env * MathF.Sin(Tau * f * t);
        }
        return s;
    }

    /// <summary>
    /// Twelve seconds at 80 beats a minute (four bars of four): a plucked arpeggio over a soft bass,
    /// chords Am F C G. Each note's tail that runs past the end is folded onto the start, so the
    /// loop has no seam.
    /// </summary>
    public static float[] MusicLoop(int rate)
    {
        const float Beat = 60f / 80f;
        var n = (int)(rate * Beat * 16);
        var mix = new float[n];
        float[][] chords =
        [
            [220.00f, 261.63f, 329.63f, 440.00f],
            [174.61f, 220.00f, 261.63f, 349.23f],
            [130.81f, 196.00f, 261.63f, 329.63f],
            [196.00f, 246.94f, 293.66f, 392.00f],
        ];
        for (var bar = 0; bar < 4; bar++)
        {
            var chord = chords[bar];
            AddNote(mix, rate, bar * 4 * Beat, chord[0] / 2f, 4 * Beat, 0.22f, 2.2f, bass: true);
            for (var step = 0; step < 8; step++)
            {
                var freq = chord[step % 4] * (step >= 4 ? 2f : 1f);
                AddNote(mix, rate, (bar * 4 + step * 0.5f) * Beat, freq, 1.6f, 0.12f, 4.5f, bass: false);
            }
        }
        var peak = mix.Max(MathF.Abs);
        for (var i = 0; i < n; i++)
        {
            mix[i] *= 0.8f / peak;
        }
        return mix;
    }

    private const float Tau = MathF.PI * 2f;

    private static void AddNote(float[] mix, int rate, float start, float freq, float length, float gain, float decay, bool bass)
    {
        var first = (int)(start * rate);
        var count = (int)(length * rate);
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)rate;
            var env = MathF.Exp(-t * decay) * MathF.Min(1f, t / (bass ? 0.02f : 0.004f));
            var v = bass
                ? MathF.Sin(Tau * freq * t) + 0.3f * MathF.Sin(Tau * freq * 2f * t)
                : MathF.Sin(Tau * freq * t) + 0.5f * MathF.Sin(Tau * freq * 2f * t) * MathF.Exp(-t * 6f) + 0.2f * MathF.Sin(Tau * freq * 3f * t) * MathF.Exp(-t * 9f);
            mix[(first + i) % mix.Length] += gain * env * v;
        }
    }
}
