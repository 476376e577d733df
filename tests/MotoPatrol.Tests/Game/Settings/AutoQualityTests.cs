using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.Settings;

/// <summary>The automatic quality, driven with the frame times of made-up machines.</summary>
public sealed class AutoQualityTests
{
    private const float Budget = AutoQuality.Budget;

    /// <summary>
    /// A made-up machine: each frame costs a fixed part for the level (more with shadows) and a
    /// part for the pixels, which goes with the square of the scale; <paramref name="jitter"/>
    /// spreads single frames up and down around that (the same sequence every run).
    /// </summary>
    private sealed class Machine(float perLevel, float shadows, float pixels, float jitter = 0f, int seed = 5)
    {
        private readonly Random _random = new(seed);

        public float FrameTime(AutoQuality q)
        {
            float t = 0.003f + perLevel * q.Level + (q.Shadows ? shadows : 0f) + pixels * q.Scale * q.Scale;
            return t * (1f + jitter * (2f * (float)_random.NextDouble() - 1f));
        }
    }

    /// <summary>Runs <paramref name="seconds"/> of frames; returns the times (in simulated seconds) at which the choice changed.</summary>
    private static List<(float At, int Level, bool Shadows, float Scale)> Ride(AutoQuality q, Machine m, float seconds)
    {
        var changes = new List<(float, int, bool, float)>();
        float clock = 0f;
        while (clock < seconds)
        {
            // The window is paced at 60 a second: a frame takes at least that long to come round.
            float work = m.FrameTime(q);
            float frame = FloatMath.Max(work, Budget);
            clock += frame;
            if (q.AddFrame(frame, work))
            {
                changes.Add((clock, q.Level, q.Shadows, q.Scale));
            }

            Assert.InRange(q.Scale, AutoQuality.MinScale - 1e-4f, 1f + 1e-4f);
        }

        return changes;
    }

    [Theory]
    // A slow processor: the level's fixed cost and shadows are what must go.
    [InlineData(0.004f, 0.010f, 0.006f)]
    // A slow rasterizer: the pixels are what must go.
    [InlineData(0.0005f, 0.002f, 0.030f)]
    // Slow at both.
    [InlineData(0.002f, 0.006f, 0.016f)]
    public void Under_load_it_steps_down_until_the_frame_holds_its_budget_and_stays_there(float perLevel, float shadows, float pixels)
    {
        var q = new AutoQuality();
        var m = new Machine(perLevel, shadows, pixels, jitter: 0.15f);
        Assert.True(m.FrameTime(q) > 1.5f * Budget, "the machine starts well over budget");

        List<(float At, int Level, bool Shadows, float Scale)> changes = Ride(q, m, 30f);

        Assert.NotEmpty(changes);
        Assert.True(changes[^1].At < 15f, $"it took until {changes[^1].At:0.0} s to settle");
        var settled = new Machine(perLevel, shadows, pixels);
        Assert.True(settled.FrameTime(q) <= AutoQuality.OverShare * Budget,
            $"settled at level {q.Level}, shadows {q.Shadows}, scale {q.Scale}: {settled.FrameTime(q) * 1000f:0.0} ms");
        // It went no further down than it had to: one step up (scale, or the look) would be over the room share.
        Assert.True(q.Level < AppServices.MaxQualityLevel || q.Scale < 1f);
        Assert.Empty(Ride(q, m, 120f));
    }

    [Fact]
    public void With_room_the_resolution_comes_back_first_and_a_look_only_after_a_long_stretch()
    {
        var q = new AutoQuality();
        q.Start(startLevel: 0, ceilingLevel: AppServices.MaxQualityLevel, startScale: 0.5f, maxScale: 1f, shadowsAllowed: true);
        var fast = new Machine(0.0005f, 0.001f, 0.002f);

        List<(float At, int Level, bool Shadows, float Scale)> changes = Ride(q, fast, 300f);

        // The resolution first, a step per two seconds of room, before any look comes back.
        int firstLook = changes.FindIndex(c => c.Level != 0);
        Assert.True(firstLook > 0);
        Assert.All(changes.Take(firstLook), c => Assert.Equal(0, c.Level));
        Assert.Equal(1f, changes[firstLook - 1].Scale, 3);
        for (int i = 1; i < firstLook; i++)
        {
            Assert.True(changes[i].At - changes[i - 1].At >= AutoQuality.ScaleUpAfter - 0.1f);
        }

        // Each look only after a long stretch of room since the change before it.
        for (int i = firstLook; i < changes.Count; i++)
        {
            Assert.True(changes[i].At - changes[i - 1].At >= AutoQuality.LookUpAfter - 0.1f,
                $"change {i} came {changes[i].At - changes[i - 1].At:0.0} s after the one before");
        }

        Assert.Equal(AppServices.MaxQualityLevel, q.Level);
        Assert.True(q.Shadows);
    }

    [Fact]
    public void A_second_without_room_starts_the_wait_for_the_next_step_up_again()
    {
        var q = new AutoQuality();
        q.Start(startLevel: 2, ceilingLevel: AppServices.MaxQualityLevel, startScale: 1f, maxScale: 1f, shadowsAllowed: true);
        // Nine seconds of room, one second in the band between, nine more: never ten in a row.
        for (int round = 0; round < 6; round++)
        {
            for (int frame = 0; frame < 60 * 9; frame++)
            {
                Assert.False(q.AddFrame(Budget, 0.5f * Budget));
            }

            for (int frame = 0; frame < 60; frame++)
            {
                Assert.False(q.AddFrame(Budget, 0.8f * Budget));
            }
        }

        Assert.Equal(2, q.Level);
        Assert.Equal(0, q.Changes);
    }

    [Theory]
    // Frame times near the budget, with a spread from frame to frame.
    [InlineData(0.85f, 0.10f)]
    [InlineData(0.80f, 0.25f)]
    [InlineData(0.70f, 0.05f)]
    public void Frame_times_in_the_band_below_the_budget_change_nothing(float share, float jitter)
    {
        var q = new AutoQuality();
        var rng = new Random(3);
        for (int frame = 0; frame < 60 * 600; frame++)
        {
            float t = share * Budget * (1f + jitter * (2f * (float)rng.NextDouble() - 1f));
            Assert.False(q.AddFrame(Budget, t), $"frame {frame}: {t * 1000f:0.00} ms changed the choice");
        }
    }

    [Theory]
    // The look above costs a little more than the budget, the one the machine settles at a little less.
    // Shadows are what tips it over.
    [InlineData(0.001f, 0.008f, 0.003f)]
    // A level is what tips it over.
    [InlineData(0.006f, 0f, 0.001f)]
    public void A_machine_on_the_edge_of_a_look_settles_below_it_and_tries_it_ever_more_rarely(float perLevel, float shadows, float pixels)
    {
        var q = new AutoQuality();
        var m = new Machine(perLevel, shadows, pixels, jitter: 0.05f);
        List<(float At, int Level, bool Shadows, float Scale)> changes = Ride(q, m, 1200f);

        // The tries of the look above: each gap at least three times the one before, until the longest wait.
        var raises = new List<float>();
        for (int i = 1; i < changes.Count; i++)
        {
            bool better = changes[i].Level > changes[i - 1].Level || (changes[i].Shadows && !changes[i - 1].Shadows);
            if (better)
            {
                raises.Add(changes[i].At);
            }
        }

        Assert.True(raises.Count >= 2, $"the model should sit on the edge: {changes.Count} changes");
        for (int i = 2; i < raises.Count; i++)
        {
            Assert.True(raises[i] - raises[i - 1] >= FloatMath.Min(3f * (raises[i - 1] - raises[i - 2]), AutoQuality.MaxLookUpAfter),
                $"tries at {string.Join(", ", raises.Select(r => r.ToString("0")))} s");
        }

        // Over twenty minutes, under forty changes in all and none in the last five minutes but one try.
        Assert.True(changes.Count < 40, $"{changes.Count} changes: " + string.Join("; ", changes.Select(c => $"{c.At:0} s L{c.Level}{(c.Shadows ? "s" : "")} {c.Scale:0.00}")));
        Assert.True(changes.Count(c => c.At > 900f) <= 6, string.Join("; ", changes.Select(c => $"{c.At:0} s L{c.Level} {c.Scale:0.00}")));
        Assert.True(new Machine(perLevel, shadows, pixels).FrameTime(q) <= AutoQuality.OverShare * Budget);
    }

    [Fact]
    public void Switched_off_it_changes_nothing_however_slow_the_frames()
    {
        var q = new AutoQuality { Enabled = false };
        q.Start(startLevel: 3, ceilingLevel: AppServices.MaxQualityLevel, startScale: 1f, maxScale: 1f, shadowsAllowed: true);
        for (int frame = 0; frame < 60 * 120; frame++)
        {
            Assert.False(q.AddFrame(0.05f, 0.05f));
        }

        Assert.Equal((3, true, 1f), (q.Level, q.Shadows, q.Scale));
    }

    [Fact]
    public void Shadows_that_are_not_allowed_never_come_and_the_scale_stays_under_the_players()
    {
        var q = new AutoQuality();
        q.Start(startLevel: 0, ceilingLevel: AppServices.MaxQualityLevel, startScale: 0.5f, maxScale: 0.8f, shadowsAllowed: false);
        List<(float At, int Level, bool Shadows, float Scale)> changes = Ride(q, new Machine(0f, 0f, 0.001f), 400f);

        Assert.All(changes, c => Assert.False(c.Shadows));
        Assert.All(changes, c => Assert.True(c.Scale <= 0.8f + 1e-4f));
        Assert.Equal(AppServices.MaxQualityLevel, q.Level);
    }

    [Fact]
    public void A_long_frame_such_as_a_load_does_not_count_as_a_slow_second()
    {
        var q = new AutoQuality();
        Assert.False(q.AddFrame(0.6f, 0.6f));
        for (int frame = 0; frame < 60 * 3; frame++)
        {
            Assert.False(q.AddFrame(Budget, 0.75f * Budget));
        }
    }
}
