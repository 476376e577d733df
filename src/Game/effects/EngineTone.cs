using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The sound of the motorbike's four-cylinder engine, made in code. The firing frequency is
/// rpm / 30 (two firings per turn of the crank); the tone is that frequency with its harmonics,
/// brighter under load, plus combustion noise pulsed at the firing rate, louder under load.
/// </summary>
public static class EngineTone
{
    /// <summary>Engine speed the game's loops are made at; playing them at pitch rpm / this gives that speed.</summary>
    public const float LoopRpm = 3000f;

    /// <summary>Firing frequency in hertz at <paramref name="rpm"/>.</summary>
    public static float FiringHz(float rpm) => rpm / 30f;

    /// <summary>
    /// <paramref name="seconds"/> of the engine at <paramref name="rpm"/> with <paramref name="load"/>
    /// from 0 (throttle closed) to 1 (wide open), at <paramref name="sampleRate"/>. The result joins
    /// end to start without a seam when <paramref name="seconds"/> holds a whole number of firings
    /// (at <see cref="LoopRpm"/>, any whole number of hundredths of a second).
    /// </summary>
    public static float[] Render(float rpm, float load, float seconds, int sampleRate = SoundSynth.DefaultSampleRate, uint seed = 7)
    {
        load = Math.Clamp(load, 0f, 1f);
        double f0 = FiringHz(rpm);
        int n = SoundSynth.SampleCount(seconds, sampleRate);
        var s = new float[n];

        // Harmonics fall off more slowly under load: an open throttle sounds harder and brighter.
        const int harmonics = 12;
        var level = new double[harmonics];
        double tilt = 1.35 - 0.65 * load;
        for (int h = 0; h < harmonics; h++)
        {
            level[h] = Math.Pow(h + 1, -tilt) * (h % 2 == 1 ? 0.8 : 1.0);
        }

        // Combustion noise: filtered noise shaped by a pulse at each firing.
        float[] noise = LoopedNoise(n, 900f + 2600f * load, sampleRate, seed);
        double noiseLevel = 0.12 + 0.38 * load;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)sampleRate;
            double v = 0;
            for (int h = 0; h < harmonics; h++)
            {
                v += level[h] * Math.Sin(2 * Math.PI * f0 * (h + 1) * t + h * 0.9);
            }

            double firing = (t * f0) - Math.Floor(t * f0);
            double pulse = Math.Exp(-firing * 6.0);

            // Cylinders do not fire quite evenly: every other firing is a little weaker.
            double throb = 0.88 + 0.12 * Math.Sin(Math.PI * f0 * t);
            s[i] = (float)((v * 0.6 + noise[i] * noiseLevel * (0.3 + 1.4 * pulse)) * throb);
        }

        return s;
    }

    /// <summary>Filtered noise of exactly <paramref name="n"/> samples whose end runs into its start.</summary>
    private static float[] LoopedNoise(int n, float cutoffHz, int sampleRate, uint seed)
    {
        int overlap = Math.Min(n / 2, SoundSynth.SampleCount(0.1f, sampleRate));
        var raw = new float[n + overlap];
        uint state = seed == 0 ? 1u : seed;
        for (int i = 0; i < raw.Length; i++)
        {
            raw[i] = SoundSynth.Oscillate(Waveform.Noise, 0, ref state);
        }

        SoundSynth.LowPass(raw, cutoffHz, sampleRate);
        var looped = new float[n];
        Array.Copy(raw, looped, n);
        for (int i = 0; i < overlap; i++)
        {
            // Equal-power blend of the extra tail into the head: the two are unrelated noise.
            double t = (i + 0.5) / overlap;
            looped[i] = (float)(raw[i] * Math.Sin(t * Math.PI / 2) + raw[n + i] * Math.Cos(t * Math.PI / 2));
        }

        return looped;
    }

    /// <summary>
    /// The frequency in <paramref name="fromHz"/>..<paramref name="toHz"/> (1 Hz steps) with the most
    /// energy in <paramref name="samples"/>: a plain discrete Fourier scan, enough to tell which
    /// tone a sound carries.
    /// </summary>
    public static float StrongestFrequency(ReadOnlySpan<float> samples, int sampleRate, float fromHz, float toHz)
    {
        float best = fromHz;
        double bestPower = -1;
        for (float hz = fromHz; hz <= toHz; hz += 1f)
        {
            double w = 2 * Math.PI * hz / sampleRate;
            double re = 0, im = 0;
            for (int i = 0; i < samples.Length; i++)
            {
                re += samples[i] * Math.Cos(w * i);
                im -= samples[i] * Math.Sin(w * i);
            }

            double power = re * re + im * im;
            if (power > bestPower)
            {
                (bestPower, best) = (power, hz);
            }
        }

        return best;
    }
}
