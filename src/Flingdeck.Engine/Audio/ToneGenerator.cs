namespace Flingdeck.Engine.Audio;

/// <summary>Synthesises short sounds as WAV files (16-bit mono PCM), so the game needs no recorded audio.</summary>
public static class ToneGenerator
{
    public const int SampleRate = 44100;

    /// <summary>
    /// A two-note chime ("ding-dong", E6 then C6) of about 1.2 s: bell-like partials with a soft attack and an
    /// exponential decay, so it rings pleasantly when repeated.
    /// </summary>
    public static byte[] Alarm()
    {
        float length = 1.2f;
        var samples = new float[(int)(SampleRate * length)];
        AddBell(samples, 1318.51f, 0f, 0.9f);
        AddBell(samples, 1046.50f, 0.36f, 1f);
        return ToWav(Normalise(samples, 0.8f));
    }

    private static void AddBell(float[] s, float freq, float start, float gain)
    {
        // Partials of a small bell: the fundamental, a bright octave and two inharmonic overtones.
        ReadOnlySpan<float> ratio = [1f, 2f, 2.76f, 5.4f];
        ReadOnlySpan<float> amp = [1f, 0.45f, 0.25f, 0.08f];
        ReadOnlySpan<float> decay = [3.2f, 5f, 7f, 11f];
        int first = (int)(start * SampleRate);
        for (int i = first; i < s.Length; i++)
        {
            float t = (i - first) / (float)SampleRate;
            float attack = MathF.Min(1, t / 0.004f);
            float v = 0;
            for (int k = 0; k < ratio.Length; k++) v += amp[k] * MathF.Exp(-decay[k] * t) * MathF.Sin(2 * MathF.PI * freq * ratio[k] * t);
            s[i] += gain * attack * v;
        }
        // Fade the very end so a loop restarts without a click.
        int fade = SampleRate / 50;
        for (int i = 0; i < fade && i < s.Length; i++) s[s.Length - 1 - i] *= i / (float)fade;
    }

    private static float[] Normalise(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0) for (int i = 0; i < s.Length; i++) s[i] *= peak / max;
        return s;
    }

    /// <summary>Writes samples in −1..1 as a 16-bit mono PCM WAV file image.</summary>
    public static byte[] ToWav(float[] samples)
    {
        int dataBytes = samples.Length * 2;
        using var ms = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var v in samples) w.Write((short)Math.Clamp((int)MathF.Round(v * 32767f), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }
}
