/*
 * Checks generated sound by measuring the sample arrays themselves. Tones are judged by length,
 * peak and zero crossings, and noise by whether a seed repeats it. The envelope and the low-pass
 * filter are judged by what they do to tones passed through them.
 */
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Audio;

public class SoundSynthTests
{
    [Theory]
    [InlineData(Waveform.Sine, 441f)]
    [InlineData(Waveform.Square, 441f)]
    [InlineData(Waveform.Saw, 1000f)]
    [InlineData(Waveform.Triangle, 220f)]
    public void Tones_have_the_asked_frequency_and_amplitude(Waveform wave, float hz)
    {
        float[] s = SoundSynth.Tone(wave, hz, hz, 1f, 0.5f, 22050);
        Assert.Equal(22050, s.Length);
        Assert.InRange(SoundSynth.Peak(s), 0.45f, 0.5f);
        int rising = 0;
        for (int i = 1; i < s.Length; i++)
        {
            // A step from negative to non-negative happens once per cycle, so over one second the
            // count approximates the frequency; the tolerance of 2 covers cycles cut at the ends.
            if (s[i - 1] < 0f && s[i] >= 0f)
            {
                rising++;
            }
        }

        Assert.InRange(rising, hz - 2, hz + 2);
    }

    [Fact]
    public void Noise_is_seeded_and_the_envelope_starts_and_ends_silent()
    {
        Assert.Equal(SoundSynth.Noise(0.1f, 1f, 5), SoundSynth.Noise(0.1f, 1f, 5));
        Assert.NotEqual(SoundSynth.Noise(0.1f, 1f, 5), SoundSynth.Noise(0.1f, 1f, 6));

        float[] s = SoundSynth.Envelope(SoundSynth.Tone(Waveform.Square, 200f, 200f, 0.5f), 0.05f, 0.1f, 0.5f, 0.1f);
        Assert.Equal(0f, s[0]);
        Assert.Equal(0f, s[^1]);
        // At 0.3 s the envelope holds its 0.5 level. Abs is needed because a square wave may be on
        // either side of zero there.
        Assert.InRange(FloatMath.Abs(s[SoundSynth.SampleCount(0.3f)]), 0.49f, 0.51f);
    }

    [Fact]
    public void Low_pass_softens_high_tones_more_than_low_ones()
    {
        // 100 Hz lies at a fifth of the filter's 500 Hz and 5000 Hz at ten times it, so the first
        // should pass nearly whole and the second nearly vanish.
        float[] low = SoundSynth.LowPass(SoundSynth.Tone(Waveform.Sine, 100f, 100f, 0.5f), 500f);
        float[] high = SoundSynth.LowPass(SoundSynth.Tone(Waveform.Sine, 5000f, 5000f, 0.5f), 500f);
        Assert.True(SoundSynth.Peak(low) > 0.9f);
        Assert.True(SoundSynth.Peak(high) < 0.2f);
    }
}
