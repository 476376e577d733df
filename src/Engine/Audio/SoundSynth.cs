namespace MotoPatrol.Engine;

/// <summary>Oscillator shapes of <see cref="SoundSynth"/>.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
    Noise,
}

/// <summary>
/// Small helpers to make sounds in code: oscillators with frequency sweeps, noise, envelopes,
/// simple filters and mixing. Everything works on mono sample arrays (-1..1) and is
/// deterministic: noise comes from a seeded generator, never from a shared random source.
/// </summary>
public static class SoundSynth
{
    /// <summary>Sample rate used when none is given.</summary>
    public const int DefaultSampleRate = 22050;

    /// <summary>Number of samples in <paramref name="seconds"/>.</summary>
    public static int SampleCount(float seconds, int sampleRate = DefaultSampleRate) =>
        Math.Max(0, (int)FloatMath.Round(seconds * sampleRate));

    /// <summary>An array of silence.</summary>
    public static float[] Silence(float seconds, int sampleRate = DefaultSampleRate) => new float[SampleCount(seconds, sampleRate)];

    /// <summary>One value of a waveform at <paramref name="phase"/> (cycles; only the fraction counts).</summary>
    public static float Oscillate(Waveform wave, double phase, ref uint noiseState)
    {
        double p = phase - Math.Floor(phase);
        return wave switch
        {
            Waveform.Sine => (float)Math.Sin(p * 2.0 * Math.PI),
            Waveform.Triangle => (float)(p < 0.5 ? 4.0 * p - 1.0 : 3.0 - 4.0 * p),
            Waveform.Square => p < 0.5 ? 1f : -1f,
            Waveform.Saw => (float)(2.0 * p - 1.0),
            _ => NextNoise(ref noiseState),
        };
    }

    /// <summary>
    /// A tone sweeping from <paramref name="startHz"/> to <paramref name="endHz"/> (exponentially,
    /// so the pitch moves evenly), phase-continuous.
    /// </summary>
    public static float[] Tone(Waveform wave, float startHz, float endHz, float seconds, float amplitude = 1f,
        int sampleRate = DefaultSampleRate, uint seed = 1)
    {
        var s = new float[SampleCount(seconds, sampleRate)];
        double phase = 0;
        uint noise = seed == 0 ? 1u : seed;
        double ratio = startHz > 0f && endHz > 0f ? Math.Log(endHz / (double)startHz) : 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = s.Length > 1 ? i / (double)(s.Length - 1) : 0;
            double f = ratio != 0 ? startHz * Math.Exp(ratio * t) : startHz + (endHz - startHz) * t;
            s[i] = amplitude * Oscillate(wave, phase, ref noise);
            phase += f / sampleRate;
        }

        return s;
    }

    /// <summary>A tone whose frequency at each moment comes from <paramref name="frequencyAt"/> (seconds to hertz), phase-continuous.</summary>
    public static float[] ToneShaped(Waveform wave, Func<double, double> frequencyAt, float seconds, float amplitude = 1f, int sampleRate = DefaultSampleRate)
    {
        var s = new float[SampleCount(seconds, sampleRate)];
        double phase = 0;
        uint noise = 1;
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = amplitude * Oscillate(wave, phase, ref noise);
            phase += frequencyAt(i / (double)sampleRate) / sampleRate;
        }

        return s;
    }

    /// <summary>White noise from a seeded generator.</summary>
    public static float[] Noise(float seconds, float amplitude = 1f, uint seed = 1, int sampleRate = DefaultSampleRate)
    {
        var s = new float[SampleCount(seconds, sampleRate)];
        uint state = seed == 0 ? 1u : seed;
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = amplitude * NextNoise(ref state);
        }

        return s;
    }

    /// <summary>
    /// Shapes the sound with an attack-decay-sustain-release envelope: rises over
    /// <paramref name="attack"/>, falls to <paramref name="sustain"/> over <paramref name="decay"/>,
    /// and fades to silence over the last <paramref name="release"/> seconds.
    /// </summary>
    public static float[] Envelope(float[] s, float attack, float decay, float sustain, float release, int sampleRate = DefaultSampleRate)
    {
        int a = SampleCount(attack, sampleRate);
        int d = SampleCount(decay, sampleRate);
        int r = Math.Min(s.Length, SampleCount(release, sampleRate));
        for (int i = 0; i < s.Length; i++)
        {
            float g = i < a ? i / (float)a
                : i < a + d ? 1f - (1f - sustain) * ((i - a) / (float)d)
                : sustain;
            int fromEnd = s.Length - 1 - i;
            if (fromEnd < r)
            {
                g *= fromEnd / (float)r;
            }

            s[i] *= g;
        }

        return s;
    }

    /// <summary>Exponential fade: the level halves every <paramref name="halfLife"/> seconds.</summary>
    public static float[] Decay(float[] s, float halfLife, int sampleRate = DefaultSampleRate)
    {
        double k = Math.Log(0.5) / (halfLife * sampleRate);
        for (int i = 0; i < s.Length; i++)
        {
            s[i] *= (float)Math.Exp(k * i);
        }

        return s;
    }

    /// <summary>Short linear fades at both ends so the sound starts and stops without a click.</summary>
    public static float[] FadeEdges(float[] s, float seconds = 0.004f, int sampleRate = DefaultSampleRate)
    {
        int n = Math.Min(s.Length / 2, SampleCount(seconds, sampleRate));
        for (int i = 0; i < n; i++)
        {
            float g = i / (float)n;
            s[i] *= g;
            s[s.Length - 1 - i] *= g;
        }

        return s;
    }

    /// <summary>One-pole low-pass filter: softens everything above <paramref name="cutoffHz"/>.</summary>
    public static float[] LowPass(float[] s, float cutoffHz, int sampleRate = DefaultSampleRate)
    {
        float a = OnePole(cutoffHz, sampleRate);
        float y = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            y += a * (s[i] - y);
            s[i] = y;
        }

        return s;
    }

    /// <summary>One-pole high-pass filter: removes rumble below <paramref name="cutoffHz"/>.</summary>
    public static float[] HighPass(float[] s, float cutoffHz, int sampleRate = DefaultSampleRate)
    {
        float a = OnePole(cutoffHz, sampleRate);
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            low += a * (s[i] - low);
            s[i] -= low;
        }

        return s;
    }

    /// <summary>Adds <paramref name="add"/> times <paramref name="gain"/> into <paramref name="into"/> from sample <paramref name="offset"/> (cut at the end).</summary>
    public static float[] Mix(float[] into, float[] add, int offset = 0, float gain = 1f)
    {
        for (int i = 0; i < add.Length; i++)
        {
            int j = offset + i;
            if (j >= 0 && j < into.Length)
            {
                into[j] += add[i] * gain;
            }
        }

        return into;
    }

    /// <summary>Adds <paramref name="add"/> starting at <paramref name="atSeconds"/>.</summary>
    public static float[] MixAt(float[] into, float[] add, float atSeconds, float gain = 1f, int sampleRate = DefaultSampleRate) =>
        Mix(into, add, SampleCount(atSeconds, sampleRate), gain);

    /// <summary>The parts one after another.</summary>
    public static float[] Concat(params float[][] parts)
    {
        var s = new float[parts.Sum(p => p.Length)];
        int at = 0;
        foreach (float[] p in parts)
        {
            Array.Copy(p, 0, s, at, p.Length);
            at += p.Length;
        }

        return s;
    }

    /// <summary>Multiplies every sample.</summary>
    public static float[] Gain(float[] s, float gain)
    {
        for (int i = 0; i < s.Length; i++)
        {
            s[i] *= gain;
        }

        return s;
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/> (silence stays silent).</summary>
    public static float[] Normalize(float[] s, float peak = 0.9f)
    {
        float max = Peak(s);
        return max > 1e-6f ? Gain(s, peak / max) : s;
    }

    /// <summary>Gentle saturation that keeps every sample inside -1..1 without hard clipping.</summary>
    public static float[] SoftClip(float[] s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = FloatMath.Tanh(s[i]);
        }

        return s;
    }

    /// <summary>Multiplies by a slow sine (tremolo) of <paramref name="rateHz"/> and <paramref name="depth"/> 0..1.</summary>
    public static float[] Tremolo(float[] s, float rateHz, float depth, int sampleRate = DefaultSampleRate)
    {
        for (int i = 0; i < s.Length; i++)
        {
            double m = 0.5 * (1.0 + Math.Sin(2.0 * Math.PI * rateHz * i / sampleRate));
            s[i] *= (float)(1.0 - depth * m);
        }

        return s;
    }

    /// <summary>
    /// Makes a sound loop without a seam: the last <paramref name="crossfadeSeconds"/> are faded
    /// into the start and then cut off, so the end runs straight into the beginning.
    /// </summary>
    public static float[] MakeLoopSeamless(float[] s, float crossfadeSeconds, int sampleRate = DefaultSampleRate)
    {
        int n = Math.Min(s.Length / 2, SampleCount(crossfadeSeconds, sampleRate));
        if (n == 0)
        {
            return s;
        }

        var result = new float[s.Length - n];
        Array.Copy(s, result, result.Length);
        for (int i = 0; i < n; i++)
        {
            // Equal-power blend of the tail (fading out) into the head (fading in).
            double t = (i + 0.5) / n;
            float fadeIn = (float)Math.Sin(t * Math.PI / 2);
            float fadeOut = (float)Math.Cos(t * Math.PI / 2);
            result[i] = s[i] * fadeIn + s[s.Length - n + i] * fadeOut;
        }

        return result;
    }

    /// <summary>Largest absolute sample.</summary>
    public static float Peak(float[] s)
    {
        float max = 0f;
        foreach (float v in s)
        {
            max = FloatMath.Max(max, FloatMath.Abs(v));
        }

        return max;
    }

    /// <summary>Frequency of a note: <paramref name="semitonesFromA4"/> semitones above (or below) 440 Hz.</summary>
    public static float Note(int semitonesFromA4) => 440f * FloatMath.Pow(2f, semitonesFromA4 / 12f);

    private static float OnePole(float cutoffHz, int sampleRate)
    {
        double x = 2.0 * Math.PI * Math.Max(1f, cutoffHz) / sampleRate;
        return (float)(x / (x + 1.0));
    }

    private static float NextNoise(ref uint state)
    {
        // xorshift32: fast, deterministic, good enough for audio noise.
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state / (float)uint.MaxValue) * 2f - 1f;
    }
}
