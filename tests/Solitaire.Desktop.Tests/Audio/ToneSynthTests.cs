/*
 * Judges rendered clips by their bytes alone, read as one channel of 16-bit samples, so no sound
 * device is needed. The theory measures length, peak and fade for each clip name. The fact
 * compares two whole renders byte for byte, so it also needs rendering to be repeatable.
 */
using Solitaire.Desktop.Audio;

namespace Solitaire.Desktop.Tests.Audio;

public class ToneSynthTests
{
    [Theory]
    [InlineData("card", 0.03, 0.2)]
    [InlineData("stack", 0.08, 0.4)]
    [InlineData("deal", 0.02, 0.2)]
    [InlineData("refused", 0.1, 0.25)]
    [InlineData("win", 0.5, 1.5)]
    [InlineData("click", 0.01, 0.1)]
    [InlineData("anything else", 0.01, 0.1)]
    public void Each_clip_is_a_short_audible_sound_without_clipping(string name, double minSeconds, double maxSeconds)
    {
        byte[] pcm = ToneSynth.Render(name);
        Assert.Equal(0, pcm.Length % 2);
        double seconds = pcm.Length / 2.0 / ToneSynth.SampleRate;
        Assert.InRange(seconds, minSeconds, maxSeconds);

        int peak = 0, atLimit = 0;
        for (int i = 0; i < pcm.Length; i += 2)
        {
            // The low byte comes first, and the cast to short restores the sign. Math.Abs works on
            // an int here because it throws for short.MinValue as a short: bytes 0x00 0x80 give
            // -32768, then 32768, which counts as at the limit.
            int v = Math.Abs((int)(short)(pcm[i] | (pcm[i + 1] << 8)));
            peak = Math.Max(peak, v);
            if (v >= short.MaxValue) atLimit++;
        }

        Assert.InRange(peak, 3000, 32000); // audible, and soft enough to leave headroom
        Assert.Equal(0, atLimit);
        // it fades out: the last 5 ms are quiet
        int tail = (int)(0.005 * ToneSynth.SampleRate) * 2;
        for (int i = pcm.Length - tail; i < pcm.Length; i += 2) Assert.InRange(Math.Abs((int)(short)(pcm[i] | (pcm[i + 1] << 8))), 0, peak / 4);
    }

    [Fact]
    public void An_unknown_clip_sounds_like_a_click() => Assert.Equal(ToneSynth.Render("click"), ToneSynth.Render("no such clip"));
}
