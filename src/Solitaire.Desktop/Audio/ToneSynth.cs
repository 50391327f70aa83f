namespace Solitaire.Desktop.Audio;

/// <summary>
/// Makes the game's short sounds from their clip names as 16-bit mono PCM: "card" a soft paper
/// flick, "stack" a warm two-note knock, "deal" a light tick, "refused" a soft low double bump, "win"
/// a rising chime, "click" a small blip; any other name a click.
/// </summary>
internal static class ToneSynth
{
    public const int SampleRate = 44100;

    public static byte[] Render(string clipName)
    {
        float[] samples = clipName switch
        {
            "card" => Flick(0.07f, 0.5f),
            "deal" => Flick(0.04f, 0.35f),
            "stack" => Mix(Tone(523.25f, 0.16f, 0.45f, 28f), Tone(784f, 0.12f, 0.25f, 36f)),
            "refused" => Mix(Tone(220f, 0.06f, 0.4f, 40f), Tone(196f, 0.07f, 0.4f, 40f, delay: 0.07f)),
            "win" => Chime(),
            _ => Tone(1320f, 0.035f, 0.35f, 90f),
        };
        return ToPcm(samples);
    }

    /// <summary>A sine with a soft attack and an exponential decay (per second).</summary>
    private static float[] Tone(float hz, float seconds, float level, float decay, float delay = 0f)
    {
        int start = (int)(delay * SampleRate);
        var s = new float[start + (int)(seconds * SampleRate)];
        for (int i = start; i < s.Length; i++)
        {
            float t = (i - start) / (float)SampleRate;
            float attack = MathF.Min(1f, t / 0.004f);
            float release = MathF.Min(1f, (s.Length - i) / (0.006f * SampleRate));
            float v = MathF.Sin(2f * MathF.PI * hz * t) + (0.25f * MathF.Sin(4f * MathF.PI * hz * t));
            s[i] = v * level * attack * release * MathF.Exp(-decay * t);
        }

        return s;
    }

    /// <summary>Filtered noise with a fast decay: a card sliding and landing.</summary>
    private static float[] Flick(float seconds, float level)
    {
        var s = new float[(int)(seconds * SampleRate)];
        uint seed = 0x9E3779B9u;
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            seed = (seed * 1664525u) + 1013904223u;
            float noise = ((seed >> 8) / 8388608f) - 1f;
            low += 0.35f * (noise - low);
            float t = i / (float)SampleRate;
            float attack = MathF.Min(1f, t / 0.002f);
            s[i] = (noise - low) * level * attack * MathF.Exp(-t * 60f);
        }

        return s;
    }

    private static float[] Chime()
    {
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        float[] mix = [];
        for (int i = 0; i < notes.Length; i++) mix = Mix(mix, Tone(notes[i], 0.5f, 0.28f, 6f, delay: i * 0.11f));
        return mix;
    }

    private static float[] Mix(float[] a, float[] b)
    {
        var s = new float[Math.Max(a.Length, b.Length)];
        for (int i = 0; i < a.Length; i++) s[i] += a[i];
        for (int i = 0; i < b.Length; i++) s[i] += b[i];
        return s;
    }

    private static byte[] ToPcm(float[] samples)
    {
        var pcm = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            short v = (short)Math.Clamp((int)(samples[i] * 32767f), short.MinValue, short.MaxValue);
            pcm[2 * i] = (byte)v;
            pcm[(2 * i) + 1] = (byte)(v >> 8);
        }

        return pcm;
    }
}
