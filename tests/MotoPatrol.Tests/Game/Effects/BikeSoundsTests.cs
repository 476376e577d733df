/*
 * Checks the motorbike's sounds at two levels. The first class calls the volume rules of
 * BikeSounds directly with plain numbers, without an engine. The second rides the real scene
 * through GameplayFixture: it notes the idle sound, holds the throttle, then lets go, and after
 * each stretch of simulated time compares the pitch, volume and Load of the two engine loops with
 * the motorbike's own state.
 */
using MotoPatrol.Engine;
using MotoPatrol.Game;
using MotoPatrol.Tests.Game.Flow;

namespace MotoPatrol.Tests.Game.Effects;

public sealed class BikeSoundsTests
{
    [Theory]
    [InlineData(80f, 1f, false, 0f, true, 1f)] // full brake at speed
    [InlineData(80f, 0.5f, false, 0f, true, 0f)] // a gentle brake is quiet
    [InlineData(20f, 1f, false, 0f, true, 0f)] // too slow to squeal
    [InlineData(45f, 0f, true, 0f, true, 0.5f)] // handbrake, half way up the speed ramp
    [InlineData(60f, 0f, false, 7f, true, 1f)] // sliding sideways
    [InlineData(60f, 0f, false, 1f, true, 0f)] // a normal turn
    [InlineData(80f, 1f, true, 9f, false, 0f)] // in the air
    public void TyresSquealUnderHardBrakingAndInSlides(float kmh, float brake, bool handbrake, float sideways, bool grounded, float expected)
    {
        Assert.Equal(expected, BikeSounds.SkidFor(kmh, brake, handbrake, sideways, grounded), 3);
    }

    /// <summary>
    /// From 1 to 1.5 the volume gains 0.25, yet the next ten units of speed add just 0.5. So the
    /// rows pin a silent start and a ceiling of 1 as well as the rise between them.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(1.5f, 0.25f)]
    [InlineData(11.5f, 0.75f)]
    [InlineData(40f, 1f)]
    public void ImpactsGrowLouderWithSpeed(float speed, float volume)
    {
        var sounds = new BikeSounds();
        Assert.Equal(volume, sounds.HitVolumeFor(speed), 3);
    }
}

/// <summary>The motorbike's engine and effects while riding the real gameplay scene.</summary>
public sealed class RiddenBikeSoundsTests : IDisposable
{
    private readonly GameplayFixture _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void TheEngineFollowsTheRpmAndBlendsByThrottle()
    {
        _game.StartRiding();
        MotorbikeController bike = _game.Gm.Player!.Get<MotorbikeController>()!;
        BikeSounds sounds = _game.Gm.Player!.Get<BikeSounds>()!;
        _game.Run(0.5f);
        // Copied as plain floats before the throttle opens, because the sources keep changing
        // while the game runs.
        float idlePitch = sounds.onLoad!.Pitch;
        float idleOffLoad = sounds.offLoad!.Volume;
        Assert.True(sounds.onLoad.IsPlaying && sounds.offLoad.IsPlaying);

        _game.Engine.Input.SetControlHeld(GameManager.ThrottleControl, true);
        _game.Run(2.5f);

        Assert.Equal(GameSounds.EnginePitchFor(bike.EngineRpm), sounds.onLoad.Pitch, 3);
        // Compared without a tolerance: both loops share one pitch, and the throttle moves the
        // balance between their volumes.
        Assert.Equal(sounds.onLoad.Pitch, sounds.offLoad.Pitch);
        Assert.True(sounds.onLoad.Pitch > idlePitch, "the engine does not rise with the speed");
        Assert.True(sounds.Load > 0.9f);
        Assert.True(sounds.onLoad.Volume > sounds.offLoad.Volume, "under throttle the on-load loop leads");
        Assert.True(sounds.offLoad.Volume < idleOffLoad);
        Assert.True(bike.CurrentGear >= 2, "the motorbike never changed gear");
        Assert.Contains(_game.Engine.Audio.Events, e => e.ClipName == "GearShift");

        _game.Engine.Input.SetControlHeld(GameManager.ThrottleControl, false);
        // Load eases down after the release, so the check waits a second before it expects the
        // off-load loop to lead.
        _game.Run(1f);
        Assert.True(sounds.Load < 0.1f);
        Assert.True(sounds.offLoad.Volume > sounds.onLoad.Volume);
    }
}
