/*
 * Judges the synthesised sounds by measuring their samples. The tests read clips from one shared
 * GameSounds, or render engine tones afresh, and check repeatability, peak level, length, loop
 * seams and the frequencies heard. Steady tones are measured with EngineTone.StrongestFrequency.
 * The moving siren is cut into short windows instead, where Crossings gives the tone of a window
 * and Turns counts how often the series of tones changes direction.
 */
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.Effects;

public class GameSoundsTests
{
    /// <summary>
    /// Static, because xUnit makes a new instance of the class for each test and the clips would
    /// otherwise be synthesised again each time. The tests share these sample arrays, so none may
    /// write to them.
    /// </summary>
    private static readonly GameSounds Sounds = new();

    /// <summary>
    /// A loop left out of this list is held to the one-shot rules: at most 2.5 s long and silent at
    /// both ends. The rows of the loop seam test repeat these names and have to be kept in step.
    /// </summary>
    private static readonly string[] Loops = { "SirenLoop", "Burning", "EngineHum", "EngineOffLoad", "TyreSkid", "CityAmbience" };

    [Fact]
    public void Every_sound_is_made_the_same_way_each_time()
    {
        var again = new GameSounds();
        Assert.Equal(Sounds.All.Count, Sounds.All.Select(c => c.Name).Distinct().Count());
        for (int i = 0; i < Sounds.All.Count; i++)
        {
            // Compares the arrays sample by sample with no tolerance, and by index, so the order
            // of the clips must be repeatable too.
            Assert.Equal(Sounds.All[i].Samples, again.All[i].Samples);
        }
    }

    [Fact]
    public void Sounds_are_audible_below_full_scale_and_one_shots_start_and_end_in_silence()
    {
        foreach (AudioClip clip in Sounds.All)
        {
            float peak = SoundSynth.Peak(clip.Samples);
            Assert.True(peak is > 0.2f and <= 0.85f, $"{clip.Name} peaks at {peak}");
            Assert.InRange(clip.Length, 0.03f, Loops.Contains(clip.Name) ? 8f : 2.5f);
            if (!Loops.Contains(clip.Name))
            {
                // A one-shot that begins or ends away from zero would be heard as a click.
                Assert.True(FloatMath.Abs(clip.Samples[0]) < 1e-3f && FloatMath.Abs(clip.Samples[^1]) < 1e-3f, clip.Name);
            }
        }
    }

    [Theory]
    [InlineData("SirenLoop")]
    [InlineData("Burning")]
    [InlineData("EngineHum")]
    [InlineData("EngineOffLoad")]
    [InlineData("TyreSkid")]
    [InlineData("CityAmbience")]
    public void Loops_join_end_to_start_without_a_jump(string name)
    {
        float[] s = Sounds.Find(name)!.Samples;
        // The steepest step inside the loop sets the limit for the seam, because a noisy or bright
        // sound moves further between two samples than a smooth one. A fixed limit would not suit
        // all the loops.
        float largestStep = 0f;
        for (int i = 1; i < s.Length; i++)
        {
            largestStep = FloatMath.Max(largestStep, FloatMath.Abs(s[i] - s[i - 1]));
        }

        float seam = FloatMath.Abs(s[0] - s[^1]);
        Assert.True(seam <= largestStep, $"{name}: seam {seam}, largest step inside {largestStep}");
    }

    [Fact]
    public void The_siren_sweeps_between_its_two_tones_slowly_then_fast()
    {
        float[] s = Sounds.SirenLoop.Samples;
        int rate = Sounds.SirenLoop.SampleRate;
        // A window of 1/25 s. A tone crosses zero twice per cycle, so 80 crossings in a window are
        // 40 cycles, and 40 times 25 is 1000 Hz. One crossing more or less shifts the result by
        // 12.5 Hz, which the ranges below have to allow for.
        int window = rate / 25;
        var tones = new List<double>();
        for (int at = 0; at + window <= s.Length; at += window)
        {
            tones.Add(Crossings(s, at, at + window) / 2.0 * rate / window);
        }

        // A window averages a tone that is moving, so the measured extremes fall inside the true
        // sweep. That is why the ranges leave more room inwards (80 and 120 Hz) than outwards (40
        // Hz).
        Assert.InRange(tones.Min(), GameSounds.SirenLowHz - 40, GameSounds.SirenLowHz + 80);
        Assert.InRange(tones.Max(), GameSounds.SirenHighHz - 120, GameSounds.SirenHighHz + 40);

        // It glides: most windows sit between the two tones rather than on one of them.
        double low = GameSounds.SirenLowHz + 100, high = GameSounds.SirenHighHz - 100;
        Assert.True(tones.Count(t => t > low && t < high) > tones.Count / 2, "the siren jumps between its tones instead of sweeping");

        // One slow rise and fall (the wail), then one fast sweep per yelp.
        int wailWindows = (int)(GameSounds.SirenWailSeconds * 25);
        Assert.Equal(1, Turns(tones.Take(wailWindows).ToList()));
        // N yelps are 2N rising and falling legs with 2N - 1 turns between them. The range allows
        // one turn either way, as the cut between wail and yelps may add or hide one.
        Assert.InRange(Turns(tones.Skip(wailWindows).ToList()), 2 * GameSounds.SirenYelps - 2, 2 * GameSounds.SirenYelps);
    }

    /// <summary>How many times a series of tones turns from rising to falling or back (ignoring wobble under 30 Hz).</summary>
    private static int Turns(List<double> tones)
    {
        // The extreme moves only when a tone lies more than 30 Hz from it, so a slow drift still
        // adds up. With 700, 720, 760, 750, 700 the 720 is skipped, 760 sets the direction to
        // rising, 750 is skipped and 700 counts as one turn. The first direction found is not a
        // turn.
        int turns = 0;
        int direction = 0;
        double extreme = tones[0];
        foreach (double t in tones)
        {
            int d = t > extreme + 30 ? 1 : t < extreme - 30 ? -1 : 0;
            if (d == 0)
            {
                continue;
            }

            if (direction != 0 && d != direction)
            {
                turns++;
            }

            direction = d;
            extreme = t;
        }

        return turns;
    }

    [Theory]
    [InlineData(1200f)]
    [InlineData(3000f)]
    [InlineData(6600f)]
    public void The_engine_sounds_its_firing_frequency_at_every_speed(float rpm)
    {
        const int rate = 22050;
        float[] s = EngineTone.Render(rpm, 0.6f, 0.5f, rate);

        float heard = EngineTone.StrongestFrequency(s, rate, 20f, 400f);

        Assert.InRange(heard, EngineTone.FiringHz(rpm) - 2f, EngineTone.FiringHz(rpm) + 2f);
    }

    [Theory]
    [InlineData(1500f)]
    [InlineData(4500f)]
    [InlineData(6900f)]
    public void The_played_loop_follows_the_engine_speed(float rpm)
    {
        // What the player hears: the loop played at the pitch the motorbike sets for this speed.
        AudioClip loop = Sounds.EngineHum;
        float pitch = GameSounds.EnginePitchFor(rpm);
        // Resamples half a second of the loop by linear interpolation. At pitch 1.5, output sample
        // 3 reads position 4.5, the mean of loop samples 4 and 5. The modulo wraps the reading at
        // the loop's end, so the seam is part of what is measured.
        int n = loop.SampleRate / 2;
        var played = new float[n];
        for (int i = 0; i < n; i++)
        {
            double at = i * pitch;
            int k = (int)at;
            float frac = (float)(at - k);
            float a = loop.Samples[k % loop.Samples.Length];
            float b = loop.Samples[(k + 1) % loop.Samples.Length];
            played[i] = a + (b - a) * frac;
        }

        float heard = EngineTone.StrongestFrequency(played, loop.SampleRate, 20f, 400f);

        Assert.InRange(heard, EngineTone.FiringHz(rpm) * 0.98f - 1f, EngineTone.FiringHz(rpm) * 1.02f + 1f);
    }

    [Fact]
    public void An_open_throttle_sounds_brighter_than_a_closed_one()
    {
        float open = Brightness(EngineTone.Render(3000f, 1f, 0.5f));
        float closed = Brightness(EngineTone.Render(3000f, 0f, 0.5f));

        // Speed and the last argument are the same in both renders, so the throttle alone accounts
        // for the difference.
        Assert.True(open > closed * 1.3f, $"open {open}, closed {closed}");
    }

    /// <summary>The share of the signal's energy above 800 Hz (first difference against the signal).</summary>
    private static float Brightness(float[] s)
    {
        // Filters a clone, so that the energy summed next is that of the unfiltered signal.
        float[] high = SoundSynth.HighPass((float[])s.Clone(), 800f);
        double e = s.Sum(v => (double)v * v);
        double h = high.Sum(v => (double)v * v);
        return (float)(h / e);
    }

    [Fact]
    public void The_horn_sounds_its_two_notes()
    {
        float[] s = Sounds.Horn.Samples;
        int rate = Sounds.Horn.SampleRate;
        // The two search bands do not overlap. A single wide search would return just the stronger
        // of the two notes.
        float lower = EngineTone.StrongestFrequency(s, rate, 300f, 420f);
        float upper = EngineTone.StrongestFrequency(s, rate, 430f, 520f);

        Assert.InRange(lower, GameSounds.HornLowHz - 3f, GameSounds.HornLowHz + 3f);
        Assert.InRange(upper, GameSounds.HornHighHz - 3f, GameSounds.HornHighHz + 3f);
    }

    private static int Crossings(float[] s, int from, int to)
    {
        int n = 0;
        for (int i = from + 1; i < to; i++)
        {
            // Zero counts as positive here, so a run of zeros adds no crossings of its own.
            if ((s[i - 1] < 0f) != (s[i] < 0f))
            {
                n++;
            }
        }

        return n;
    }
}
