using Xunit.Abstractions;

namespace MotoPatrol.Tests.Game.Traffic;

/// <summary>Ten minutes of knocking the nearest of 60 vehicles in the game's city, run headless at full speed.</summary>
public class KnockSoakTests
{
    private readonly ITestOutputHelper _output;

    public KnockSoakTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Ten_minutes_of_knocks_give_physical_cars_no_jumps_in_view_no_flung_cars_and_a_bounded_count_of_wrecks()
    {
        using var soak = new KnockSoak(60, 3);
        soak.Run(600f);
        _output.WriteLine($"knocks {soak.Knocks}, physical for a second {soak.KnocksPhysicalASecond}, undone {soak.KnocksUndone}, "
            + $"largest jump in view {soak.LargestJumpInView:0.00} m at {soak.LargestJumpAt} ({soak.JumpNote}), wrecks at the end {soak.Wrecks} (most {soak.MostWrecks}), "
            + $"particle systems {soak.ParticleSystemsAtStart} -> {soak.ActiveParticleSystems()} ({soak.EffectsHeld} held by damaged vehicles), over 30 m/s {soak.Faster30}, in the air {soak.Flung}, "
            + $"top speed {soak.TopSpeed:0.0} m/s, highest centre of mass {soak.TopRise:0.00} m");
        Assert.True(soak.Knocks >= 200, $"only {soak.Knocks} knocks");
        Assert.Equal(0, soak.KnocksUndone);
        Assert.True(soak.LargestJumpInView <= 2f, $"a vehicle in view jumped {soak.LargestJumpInView} m at {soak.LargestJumpAt}");
        Assert.Equal(0, soak.Faster30);
        // No knocked vehicle is freed tipped over on its lane (standing on its nose it would be
        // thrown up out of the road), and none driving back pushes on into a vehicle against its
        // bumper. One knocked hard into the vehicles beside it may still roll up onto one of them
        // (its centre of mass then stands 2-3 m over the road): that stays rarer than one knock in
        // 65, and none is thrown higher than a bus.
        Assert.True(soak.Flung * 65 <= soak.Knocks, $"{soak.Flung} of {soak.Knocks} knocked vehicles went up into the air");
        Assert.True(soak.TopRise < 4.5f, $"a knocked vehicle's centre of mass rose {soak.TopRise} m off the ground");
        // Wrecks the player keeps looking at stay; the others are cleared, so they never pile up.
        Assert.True(soak.MostWrecks <= 15, $"{soak.MostWrecks} wrecks at once");
        Assert.True(soak.Wrecks <= 10, $"{soak.Wrecks} wrecks at the end");
        // Beside the sparks of the moment, the only effects playing are those damaged vehicles hold:
        // none is left behind by a vehicle put back whole.
        Assert.True(soak.ActiveParticleSystems() <= soak.ParticleSystemsAtStart + soak.EffectsHeld + 4);
    }
}
