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
    /// <summary>Firing frequency of <see cref="EngineHum"/>; a pitch of rpm / <see cref="EngineHumRpm"/> plays it at that speed.</summary>
    public const float EngineHumHz = EngineHumRpm / 30f;

    /// <summary>Engine speed that <see cref="EngineHum"/> and <see cref="EngineOffLoad"/> stand for at pitch 1.</summary>
    public const float EngineHumRpm = EngineTone.LoopRpm;

    /// <summary>Lowest and highest tone of the siren's sweeps, in hertz.</summary>
    public const float SirenLowHz = 620f;

    public const float SirenHighHz = 1400f;

    /// <summary>Length of the siren's slow rise and fall (wail); the fast sweeps (yelp) follow it.</summary>
    public const float SirenWailSeconds = 4f;

    /// <summary>One fast sweep of the yelp, and how many follow the wail.</summary>
    public const float SirenYelpSeconds = 0.3f;

    public const int SirenYelps = 8;

    /// <summary>The two notes of a car horn.</summary>
    public const float HornLowHz = 370f;

    public const float HornHighHz = 466f;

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
        EngineHum = Clip("EngineHum", Normalize(EngineTone.Render(EngineHumRpm, 1f, 1f, _rate), 0.5f), oneShot: false);
        EngineOffLoad = Clip("EngineOffLoad", Normalize(EngineTone.Render(EngineHumRpm, 0.1f, 1f, _rate, seed: 9), 0.4f), oneShot: false);
        GearShift = Clip("GearShift", MakeGearShift());
        TyreSkid = Clip("TyreSkid", MakeSkid(), oneShot: false);
        CityAmbience = Clip("CityAmbience", MakeCityAmbience(), oneShot: false);
        All = new[]
        {
            ButtonClick, Pickup, Collect, Win, Fail, MissionAssign, SirenLoop, Horn, SmallHit, BigHit, Burning, EngineHum,
            EngineOffLoad, GearShift, TyreSkid, CityAmbience,
        };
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

    /// <summary>The siren sweeping between its two tones: a slow wail, then a run of fast yelps; looping.</summary>
    public AudioClip SirenLoop { get; }

    /// <summary>Motorbike horn.</summary>
    public AudioClip Horn { get; }

    /// <summary>Light knock (kerb, cone).</summary>
    public AudioClip SmallHit { get; }

    /// <summary>Crash (car, wall).</summary>
    public AudioClip BigHit { get; }

    /// <summary>Crackling fire, looping.</summary>
    public AudioClip Burning { get; }

    /// <summary>The engine under load (throttle open) at <see cref="EngineHumRpm"/>, looping; pitch it by the engine speed.</summary>
    public AudioClip EngineHum { get; }

    /// <summary>The engine off load (throttle closed) at <see cref="EngineHumRpm"/>, looping; blended with <see cref="EngineHum"/> by the throttle.</summary>
    public AudioClip EngineOffLoad { get; }

    /// <summary>The clunk of a gear change.</summary>
    public AudioClip GearShift { get; }

    /// <summary>Tyres squealing, looping; for hard braking and slides.</summary>
    public AudioClip TyreSkid { get; }

    /// <summary>The far hum of the city, looping and quiet.</summary>
    public AudioClip CityAmbience { get; }

    /// <summary>Every clip above.</summary>
    public IReadOnlyList<AudioClip> All { get; }

    /// <summary>Pitch that plays <see cref="EngineHum"/> at <paramref name="rpm"/>, kept within a range that still sounds like an engine.</summary>
    public static float EnginePitchFor(float rpm) => Math.Clamp(rpm / EngineHumRpm, 0.25f, 3f);

    /// <summary>
    /// The siren's tone in hertz <paramref name="t"/> seconds into its loop: one slow rise and fall
    /// over <see cref="SirenWailSeconds"/>, then <see cref="SirenYelps"/> fast sweeps.
    /// </summary>
    public static double SirenFrequencyAt(double t)
    {
        double span = SirenHighHz - SirenLowHz;
        if (t < SirenWailSeconds)
        {
            // The wail rises quickly and sinks slowly, as a siren's rotor spins up and runs down.
            double u = t / SirenWailSeconds;
            double shape = u < 0.4 ? Math.Sin(u / 0.4 * Math.PI / 2) : Math.Cos((u - 0.4) / 0.6 * Math.PI / 2);
            return SirenLowHz + span * shape * shape;
        }

        double y = (t - SirenWailSeconds) / SirenYelpSeconds;
        return SirenLowHz + span * (0.5 - 0.5 * Math.Cos(2 * Math.PI * (y - Math.Floor(y))));
    }

    /// <summary>Length of the siren loop in seconds.</summary>
    public static float SirenLoopSeconds => SirenWailSeconds + SirenYelps * SirenYelpSeconds;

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
        // The tone sweeps by SirenFrequencyAt. The sweep is stretched by a hair so the loop holds a
        // whole number of cycles and its end runs into its start with the phase back at 0.
        int n = SampleCount(SirenLoopSeconds, _rate);
        double cycles = 0;
        for (int i = 0; i < n; i++)
        {
            cycles += SirenFrequencyAt(i / (double)_rate) / _rate;
        }

        double fit = Math.Round(cycles) / cycles;
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double p = phase - Math.Floor(phase);
            double v = Math.Sin(2 * Math.PI * p) + 0.3 * Math.Sin(4 * Math.PI * p) + 0.12 * Math.Sin(6 * Math.PI * p);
            s[i] = (float)v;
            phase += SirenFrequencyAt(i / (double)_rate) * fit / _rate;
        }

        return Normalize(SoftClip(s), 0.5f);
    }

    private float[] MakeHorn()
    {
        // Two buzzing notes a major third apart, with the bright edge of a horn's diaphragm.
        const float length = 0.5f;
        float[] s = Tone(Waveform.Saw, HornLowHz, HornLowHz, length, 0.5f, _rate);
        Mix(s, Tone(Waveform.Saw, HornHighHz, HornHighHz, length, 0.45f, _rate));
        LowPass(s, 3200f, _rate);
        float[] edge = HighPass((float[])s.Clone(), 1400f, _rate);
        Mix(s, edge, 0, 0.8f);
        s = SoftClip(Gain(s, 2.2f));
        Envelope(s, 0.015f, 0.04f, 0.9f, 0.06f, _rate);
        return Normalize(s, 0.6f);
    }

    private float[] MakeGearShift()
    {
        float[] s = Decay(Tone(Waveform.Sine, 110f, 60f, 0.14f, 1f, _rate), 0.025f, _rate);
        float[] click = Decay(HighPass(Noise(0.03f, 0.6f, 23, _rate), 1800f, _rate), 0.004f, _rate);
        Mix(s, click);
        return Normalize(s, 0.5f);
    }

    private float[] MakeSkid()
    {
        // A high whistle that wanders in pitch over a hiss of rubber on asphalt.
        const float length = 1.5f;
        float[] s = ToneShaped(Waveform.Triangle,
            t => 1050 + 60 * Math.Sin(2 * Math.PI * 2.3 * t) + 35 * Math.Sin(2 * Math.PI * 5.1 * t + 1), length + 0.1f, 0.5f, _rate);
        LowPass(s, 2500f, _rate);
        Mix(s, LowPass(HighPass(Noise(length + 0.1f, 0.5f, 31, _rate), 700f, _rate), 3500f, _rate));
        s = MakeLoopSeamless(s, 0.1f, _rate);
        return Normalize(s, 0.45f);
    }

    private float[] MakeCityAmbience()
    {
        // Distant traffic: a deep rumble that swells slowly, with a little hiss of tyres far off.
        const float length = 4f;
        float[] s = LowPass(LowPass(Noise(length + 0.3f, 1f, 61, _rate), 180f, _rate), 220f, _rate);
        Mix(s, LowPass(Noise(length + 0.3f, 0.12f, 67, _rate), 1600f, _rate));
        Tremolo(s, 0.25f, 0.3f, _rate);
        s = MakeLoopSeamless(s, 0.3f, _rate);
        return Normalize(s, 0.35f);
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
}
