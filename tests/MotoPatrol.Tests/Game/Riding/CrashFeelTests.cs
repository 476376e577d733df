/*
 * Drives the motorbike into a city wall at speed and checks what the impact sets off. The test
 * places the motorbike, notes the spark index and sound count, runs until CrashFeel reports an
 * impact, then compares. Afterwards it follows the rebound and waits for shake and wobble to run
 * out. It runs once with the camera shake setting on and once with it off.
 */
using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;
using MotoPatrol.Tests.Game.Flow;

namespace MotoPatrol.Tests.Game.Riding;

/// <summary>Riding hard into a building's wall in the real city: sparks, a hit sound, a camera shake when it is on, a bounce and a wobble.</summary>
public sealed class CrashFeelTests : IDisposable
{
    private readonly GameplayFixture _f = new();

    public CrashFeelTests()
    {
        _f.StartRiding();
        _f.Gm.DeSpawnAllTrafic();
        _f.Run(0.5f);
    }

    public void Dispose() => _f.Dispose();

    private MotorbikeController Bike => _f.Gm.bikeScript!;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hard_hit_on_a_wall_throws_sparks_sounds_shakes_the_camera_when_on_and_bounces_the_motorbike_back(bool shakeOn)
    {
        PlayerSettings.Of(_f.Engine).Set(MotoPatrol.Game.Settings.CameraShake, shakeOn ? 1 : 0);
        (float wallZ, float x) = WallRescueTests.FindWall();
        RigidBody body = Bike.Body!;
        // From 12 m short of the wall at 22 m/s the hit comes after roughly 0.55 s, well inside
        // the 2 s limit below.
        var at = new Vector3(x, 0.3f, wallZ - 12f);
        Bike.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        // The physics body is moved along with the transform, so the two agree when the next step
        // runs.
        body.Position = at;
        body.Rotation = Quaternion.Identity;
        body.Velocity = new Vector3(0f, 0f, 22f);
        CrashFeel feel = Bike.Get<CrashFeel>()!;
        ChaseCamera camera = _f.Gm.mainCamera!.Get<ChaseCamera>()!;
        TrafficLaneManager traffic = TrafficLaneManager.Instance!;
        int spark = traffic.SparkID;
        int sounds = _f.Engine.Audio.CountEvents(AudioEventKind.OneShot);

        Assert.True(_f.Host.RunUntil(() => feel.ImpactsFelt > 0, 2f), "the motorbike never hit the wall");
        _f.Run(0.02f);
        Assert.True(feel.LastImpactSpeed > 15f, $"hit at {feel.LastImpactSpeed} m/s");
        Assert.NotEqual(spark, traffic.SparkID);
        Assert.True(_f.Engine.Audio.CountEvents(AudioEventKind.OneShot) > sounds, "no hit sound");
        Assert.Equal(shakeOn, camera.ShakeLeft > 0f);
        Assert.True(Bike.WobbleLeft > 0f);
        // It comes off the wall rather than stopping dead against it.
        float fastestBack = 0f;
        // Samples half a second in 0.02 s steps and keeps the peak, since the rebound may be
        // brief. The wall lies towards +Z, so speed away from it is negative Z.
        for (int i = 0; i < 25; i++)
        {
            _f.Run(0.02f);
            fastestBack = FloatMath.Max(fastestBack, -body.Velocity.Z);
        }

        Assert.True(fastestBack > 3f, $"it came off the wall at {fastestBack} m/s");
        _f.Run(1f);
        Assert.Equal(0f, camera.ShakeLeft);
        Assert.Equal(0f, Bike.WobbleLeft);
        Assert.True(Bike.Transform.Position.Z < wallZ - 1.5f);
    }
}
