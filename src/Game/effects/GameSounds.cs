using MotoPatrol.Engine;
using static MotoPatrol.Engine.SoundSynth;

namespace MotoPatrol.Game;

/// <summary>
/// Every sound of the game, made in code when the game starts (no sound files). The same sample
/// rate always gives the same samples. One-shots start and end in silence; the loops
/// (<see cref="SirenLoop"/>, <see cref="Burning"/>, <see cref="EngineHum"/>) join end to start
/// without a seam. Levels stay below full scale so several sounds can play together.
/// </summary>
public sealed class GameSounds
{
    /// <summary>Base frequency of <see cref="EngineHum"/>; a pitch of rpm / <see cref="EngineHumRpm"/> plays it at that speed.</summary>
    public const float EngineHumHz = 50f;

    /// <summary>Engine speed that <see cref="EngineHum"/> stands for at pitch 1.</summary>
    public const float EngineHumRpm = 3000f;

    private readonly int _rate;

    public GameSounds(int sampleRate = DefaultSampleRate)
    {
        _rate = sampleRate;
        ButtonClick = Clip("ButtonClick", MakeButtonClick());
        Pickup = Clip("Pickup", MakePickup());
        Collect = Clip("Collect", MakeCollect());
        Win = Clip("Win", MakeWin());
        Fail = Clip("Fail", MakeFail());
        MissionAssign = Clip("MissionAssign", MakeMissionAssign());
        SirenLoop = Clip("SirenLoop", MakeSiren(), oneShot: false);
        Horn = Clip("Horn", MakeHorn());
        SmallHit = Clip("SmallHit", MakeSmallHit());
        BigHit = Clip("BigHit", MakeBigHit());
        Burning = Clip("Burning", MakeBurning(), oneShot: false);
        EngineHum = Clip("EngineHum", MakeEngineHum(), oneShot: false);
        All = new[] { ButtonClick, Pickup, Collect, Win, Fail, MissionAssign, SirenLoop, Horn, SmallHit, BigHit, Burning, EngineHum };
    }

    /// <summary>Soft tick for buttons.</summary>
    public AudioClip ButtonClick { get; }

    /// <summary>Bright rising arpeggio for picking something up.</summary>
    public AudioClip Pickup { get; }

    /// <summary>Two-note coin chime for collecting currency.</summary>
    public AudioClip Collect { get; }

    /// <summary>Short fanfare for a completed mission.</summary>
    public AudioClip Win { get; }

    /// <summary>Falling three-note phrase for a failed mission.</summary>
    public AudioClip Fail { get; }

    /// <summary>Radio squelch and two-tone chime for a new mission.</summary>
    public AudioClip MissionAssign { get; }

    /// <summary>Two-tone siren, one second per cycle, looping.</summary>
    public AudioClip SirenLoop { get; }

    /// <summary>Motorbike horn.</summary>
    public AudioClip Horn { get; }

    /// <summary>Light knock (kerb, cone).</summary>
    public AudioClip SmallHit { get; }

    /// <summary>Crash (car, wall).</summary>
    public AudioClip BigHit { get; }

    /// <summary>Crackling fire, looping.</summary>
    public AudioClip Burning { get; }

    /// <summary>Engine drone at <see cref="EngineHumHz"/>, looping; pitch it by the engine speed.</summary>
    public AudioClip EngineHum { get; }

    /// <summary>Every clip above.</summary>
    public IReadOnlyList<AudioClip> All { get; }

    /// <summary>Pitch that plays <see cref="EngineHum"/> at <paramref name="rpm"/>, kept within a range that still sounds like an engine.</summary>
    public static float EnginePitchFor(float rpm) => Math.Clamp(rpm / EngineHumRpm, 0.35f, 3f);

    /// <summary>The clip with this name, or null.</summary>
    public AudioClip? Find(string name) => All.FirstOrDefault(c => c.Name == name);

    private AudioClip Clip(string name, float[] samples, bool oneShot = true)
    {
        if (oneShot)
        {
            FadeEdges(samples, 0.004f, _rate);
        }

        return AudioClip.FromSamples(name, samples, _rate);
    }

    private float[] Pluck(Waveform wave, float hz, float seconds, float halfLife, float amplitude = 1f, float cutoff = 6000f)
    {
        float[] s = Tone(wave, hz, hz, seconds, amplitude, _rate);
        LowPass(s, cutoff, _rate);
        Envelope(s, 0.004f, 0f, 1f, Math.Min(0.03f, seconds * 0.3f), _rate);
        return Decay(s, halfLife, _rate);
    }

    private float[] MakeButtonClick()
    {
        float[] s = Tone(Waveform.Sine, 1900f, 900f, 0.045f, 1f, _rate);
        Decay(s, 0.008f, _rate);
        float[] tick = LowPass(Noise(0.01f, 0.4f, 11, _rate), 3500f, _rate);
        Mix(s, Decay(tick, 0.002f, _rate));
        return Normalize(s, 0.45f);
    }

    private float[] MakePickup()
    {
        float[] s = Silence(0.32f, _rate);
        int[] notes = { 15, 19, 22, 27 }; // C6 E6 G6 C7
        for (int i = 0; i < notes.Length; i++)
        {
            float[] n = Pluck(Waveform.Triangle, Note(notes[i]), 0.16f, 0.05f);
            Mix(n, Pluck(Waveform.Sine, Note(notes[i]) * 2f, 0.16f, 0.03f, 0.25f));
            MixAt(s, n, i * 0.05f, 1f, _rate);
        }

        return Normalize(s, 0.55f);
    }

    private float[] MakeCollect()
    {
        float[] s = Silence(0.42f, _rate);
        MixAt(s, Pluck(Waveform.Square, Note(14), 0.08f, 0.04f, 0.6f, 3000f), 0f, 1f, _rate); // B5
        float[] high = Pluck(Waveform.Square, Note(19), 0.34f, 0.09f, 0.6f, 3500f); // E6
        Mix(high, Pluck(Waveform.Sine, Note(31), 0.34f, 0.05f, 0.3f)); // E7 shimmer
        MixAt(s, high, 0.075f, 1f, _rate);
        return Normalize(s, 0.5f);
    }

    private float[] MakeWin()
    {
        float[] s = Silence(1.5f, _rate);
        int[] run = { 3, 7, 10 }; // C5 E5 G5
        for (int i = 0; i < run.Length; i++)
        {
            MixAt(s, Brass(Note(run[i]), 0.16f), i * 0.12f, 0.8f, _rate);
        }

        // Held C major chord with the octave on top.
        foreach (int n in new[] { 3, 7, 10, 15 })
        {
            float[] held = Brass(Note(n), 1.1f);
            MixAt(s, held, 0.36f, 0.5f, _rate);
        }

        return Normalize(SoftClip(Normalize(s, 1.1f)), 0.7f);
    }

    private float[] Brass(float hz, float seconds)
    {
        float[] s = Tone(Waveform.Saw, hz, hz, seconds, 0.5f, _rate);
        Mix(s, Tone(Waveform.Triangle, hz * 1.003f, hz * 1.003f, seconds, 0.5f, _rate));
        LowPass(s, hz * 4f, _rate);
        return Envelope(s, 0.02f, 0.1f, 0.7f, Math.Min(0.25f, seconds * 0.4f), _rate);
    }

    private float[] MakeFail()
    {
        float[] s = Silence(1.1f, _rate);
        int[] notes = { -2, -5, -9 }; // G4 E4 C4
        for (int i = 0; i < notes.Length; i++)
        {
            float hz = Note(notes[i]);
            bool last = i == notes.Length - 1;
            float len = last ? 0.6f : 0.22f;
            float[] n = Tone(Waveform.Saw, hz, last ? hz * 0.94f : hz, len, 0.5f, _rate);
            Mix(n, Tone(Waveform.Sine, hz * 0.5f, last ? hz * 0.47f : hz * 0.5f, len, 0.4f, _rate));
            LowPass(n, 1400f, _rate);
            Envelope(n, 0.01f, 0.08f, 0.75f, last ? 0.35f : 0.06f, _rate);
            MixAt(s, n, i * 0.24f, 1f, _rate);
        }

        return Normalize(s, 0.6f);
    }

    private float[] MakeMissionAssign()
    {
        float[] s = Silence(0.9f, _rate);
        float[] squelch = HighPass(LowPass(Noise(0.09f, 0.5f, 23, _rate), 3000f, _rate), 600f, _rate);
        Envelope(squelch, 0.005f, 0.02f, 0.6f, 0.04f, _rate);
        MixAt(s, squelch, 0f, 0.6f, _rate);
        MixAt(s, Chime(Note(12)), 0.1f, 1f, _rate); // A5
        MixAt(s, Chime(Note(7)), 0.32f, 1f, _rate); // E5
        return Normalize(s, 0.55f);
    }

    private float[] Chime(float hz)
    {
        float[] s = Pluck(Waveform.Sine, hz, 0.55f, 0.16f);
        Mix(s, Pluck(Waveform.Sine, hz * 2f, 0.55f, 0.08f, 0.3f));
        Mix(s, Pluck(Waveform.Sine, hz * 3f, 0.55f, 0.05f, 0.12f));
        return s;
    }

    private float[] MakeSiren()
    {
        // Half a second high, half low. Both tones make whole cycles in their half (440 and 330),
        // and the glides between them are symmetric about the switch, so the phase is back at 0
        // at the end of the second and the loop has no seam.
        const double high = 880.0;
        const double low = 660.0;
        const double glide = 0.03;
        double FrequencyAt(double t)
        {
            double own = t < 0.5 ? high : low;
            double toSwitch = Math.Min(Math.Abs(t - 0.5), Math.Min(t, 1.0 - t));
            if (toSwitch >= glide / 2)
            {
                return own;
            }

            // Inside a glide: linear from the middle frequency at the switch to this half's tone.
            double mid = (high + low) / 2;
            return mid + (own - mid) * (toSwitch / (glide / 2));
        }

        int n = SampleCount(1f, _rate);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double p = phase - Math.Floor(phase);
            double v = Math.Sin(2 * Math.PI * p) + 0.25 * Math.Sin(4 * Math.PI * p) + 0.12 * Math.Sin(6 * Math.PI * p);
            s[i] = (float)v;
            phase += FrequencyAt(i / (double)n) / n;
        }

        return Normalize(s, 0.5f);
    }

    private float[] MakeHorn()
    {
        float[] s = Tone(Waveform.Square, 415f, 415f, 0.45f, 0.5f, _rate);
        Mix(s, Tone(Waveform.Square, 523f, 523f, 0.45f, 0.4f, _rate));
        LowPass(s, 1800f, _rate);
        LowPass(s, 2400f, _rate);
        Envelope(s, 0.012f, 0.05f, 0.85f, 0.07f, _rate);
        return Normalize(s, 0.6f);
    }

    private float[] MakeSmallHit()
    {
        float[] s = Decay(Tone(Waveform.Sine, 190f, 70f, 0.18f, 1f, _rate), 0.04f, _rate);
        float[] knock = Decay(LowPass(Noise(0.06f, 0.6f, 41, _rate), 1500f, _rate), 0.012f, _rate);
        Mix(s, knock);
        return Normalize(s, 0.6f);
    }

    private float[] MakeBigHit()
    {
        float[] s = Decay(Tone(Waveform.Sine, 130f, 38f, 0.6f, 1f, _rate), 0.12f, _rate);
        float[] crunch = Decay(LowPass(Noise(0.7f, 0.9f, 57, _rate), 2200f, _rate), 0.1f, _rate);
        Mix(s, crunch);
        foreach (float hz in new[] { 523f, 797f, 1213f, 1789f })
        {
            Mix(s, Decay(Tone(Waveform.Sine, hz, hz * 0.98f, 0.7f, 0.18f, _rate), 0.09f, _rate));
        }

        return Normalize(SoftClip(Gain(s, 1.4f)), 0.8f);
    }

    private float[] MakeBurning()
    {
        const float length = 2.2f;
        float[] s = LowPass(LowPass(Noise(length, 0.6f, 71, _rate), 700f, _rate), 900f, _rate);
        Tremolo(s, 1.5f, 0.35f, _rate);

        // Crackles: short bright ticks at seeded random moments.
        uint state = 1234567;
        int crackles = 45;
        for (int i = 0; i < crackles; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            float at = (state % 10000) / 10000f * (length - 0.05f);
            float[] tick = Decay(HighPass(Noise(0.03f, 0.5f, state | 1, _rate), 1200f, _rate), 0.004f, _rate);
            MixAt(s, tick, at, 0.5f + (state >> 28) / 32f, _rate);
        }

        s = MakeLoopSeamless(s, 0.2f, _rate);
        return Normalize(s, 0.45f);
    }

    private float[] MakeEngineHum()
    {
        // One second: 50 cycles of the fundamental, so every harmonic loops exactly.
        int n = SampleCount(1f, _rate);
        var s = new float[n];
        double[] level = { 1.0, 0.55, 0.4, 0.22, 0.16, 0.1, 0.06, 0.04 };
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)n;
            double v = 0;
            for (int h = 0; h < level.Length; h++)
            {
                v += level[h] * Math.Sin(2 * Math.PI * EngineHumHz * (h + 1) * t + h * 0.7);
            }

            // Firing pulses at half the fundamental give the drone a throb.
            double pulse = 0.75 + 0.25 * Math.Sin(2 * Math.PI * (EngineHumHz / 2) * t);
            s[i] = (float)(v * pulse);
        }

        return Normalize(s, 0.5f);
    }
}
