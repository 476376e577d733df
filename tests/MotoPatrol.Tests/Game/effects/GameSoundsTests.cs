/*
 * Checks the generated sound clips by their samples, without playing them: repeatability,
 * loudness, length, clean ends and the siren's pitch. The tests only read the one shared
 * GameSounds, so they do not depend on their order.
 */
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.Effects;

public class GameSoundsTests
{
    private static readonly GameSounds Sounds = new();

    [Fact]
    public void Every_sound_is_made_the_same_way_each_time()
    {
        var again = new GameSounds();
        Assert.Equal(12, Sounds.All.Select(c => c.Name).Distinct().Count());
        for (int i = 0; i < Sounds.All.Count; i++)
        {
            // The arrays are compared sample by sample, so any noise in a sound has to come out
            // identical on each construction.
            Assert.Equal(Sounds.All[i].Samples, again.All[i].Samples);
        }
    }

    [Fact]
    public void Sounds_are_audible_below_full_scale_and_one_shots_start_and_end_in_silence()
    {
        string[] loops = { "SirenLoop", "Burning", "EngineHum" };
        foreach (AudioClip clip in Sounds.All)
        {
            float peak = SoundSynth.Peak(clip.Samples);
            Assert.True(peak is > 0.2f and <= 0.85f, $"{clip.Name} peaks at {peak}");
            Assert.InRange(clip.Length, 0.03f, 2.5f);
            // Loops may begin and end away from zero, since they are judged by their seam in the
            // next test.
            if (!loops.Contains(clip.Name))
            {
                Assert.True(FloatMath.Abs(clip.Samples[0]) < 1e-3f && FloatMath.Abs(clip.Samples[^1]) < 1e-3f, clip.Name);
            }
        }
    }

    [Theory]
    [InlineData("SirenLoop")]
    [InlineData("Burning")]
    [InlineData("EngineHum")]
    public void Loops_join_end_to_start_without_a_jump(string name)
    {
        float[] s = Sounds.Find(name)!.Samples;
        float largestStep = 0f;
        for (int i = 1; i < s.Length; i++)
        {
            largestStep = FloatMath.Max(largestStep, FloatMath.Abs(s[i] - s[i - 1]));
        }

        // On repeat the last sample is followed by the first, so that step may be no larger than
        // the largest one inside the clip.
        float seam = FloatMath.Abs(s[0] - s[^1]);
        Assert.True(seam <= largestStep, $"{name}: seam {seam}, largest step inside {largestStep}");
    }

    [Fact]
    public void The_siren_alternates_a_high_and_a_low_tone()
    {
        float[] s = Sounds.SirenLoop.Samples;
        int half = s.Length / 2;
        // A tone crosses zero twice per cycle and each half is taken as 0.5 s, so 880 crossings
        // give 880 / 0.5 / 2 = 880 Hz.
        double high = Crossings(s, 0, half) / 0.5 / 2;
        double low = Crossings(s, half, s.Length) / 0.5 / 2;
        Assert.InRange(high, 850, 910);
        Assert.InRange(low, 630, 690);
    }

    private static int Crossings(float[] s, int from, int to)
    {
        int n = 0;
        for (int i = from + 1; i < to; i++)
        {
            if ((s[i - 1] < 0f) != (s[i] < 0f))
            {
                n++;
            }
        }

        return n;
    }
}
