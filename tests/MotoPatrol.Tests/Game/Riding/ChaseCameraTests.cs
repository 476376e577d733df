/*
 * Runs a ride with the traffic cleared and measures where the chase camera ends up relative to the
 * motorbike, by distance and by its offset along the motorbike's forward axis. The constructor
 * starts the ride and lets a second pass, so a test begins with the camera settled and can take
 * that pose as its free baseline. The obstacle tests then stand a box collider behind the
 * motorbike, let time run, check the camera's new place, destroy the box and wait for the return
 * to the baseline.
 */
using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;
using MotoPatrol.Tests.Game.Flow;

namespace MotoPatrol.Tests.Game.Riding;

/// <summary>The chase camera keeps the motorbike in sight: pulled in front of what stands between, easing back out.</summary>
public sealed class ChaseCameraTests : IDisposable
{
    private readonly GameplayFixture _f = new();

    public ChaseCameraTests()
    {
        _f.StartRiding();
        // A passing vehicle could come between camera and motorbike and spoil the free distance
        // measured at the start of a test.
        _f.Gm.DeSpawnAllTrafic();
        _f.Run(1f);
    }

    public void Dispose() => _f.Dispose();

    private ChaseCamera Camera => _f.Gm.mainCamera!.Get<ChaseCamera>()!;

    private Transform Bike => _f.Gm.Player!.Transform;

    /// <summary>
    /// Measured to a point 1.2 m above the motorbike's position, so a camera that rises gains
    /// distance as well as one that backs away.
    /// </summary>
    private float Distance => Vector3.Distance(Camera.Transform.Position, Bike.Position + new Vector3(0f, 1.2f, 0f));

    [Fact]
    public void Holding_the_look_back_key_turns_the_camera_to_look_back_at_once_and_letting_go_turns_it_forward()
    {
        // Projects the camera's offset onto the motorbike's forward axis: negative is behind it,
        // positive is in front.
        float Along() => Vector3.Dot(Camera.Transform.Position - Bike.Position, Bike.Forward);
        Assert.True(Along() < -3f);

        _f.Engine.Input.SetKey(Key.E, true);
        // Going from below -3 m to above 3 m within 0.05 s would take over 120 m/s, so only a jump
        // passes, not a gradual swing.
        _f.Run(0.05f);
        Assert.True(Along() > 3f, $"the camera is {Along():0.0} m along the motorbike");
        Assert.True(Vector3.Dot(Camera.Transform.Forward, Bike.Forward) < 0f, "the camera does not face back");

        _f.Engine.Input.SetKey(Key.E, false);
        _f.Run(0.05f);
        Assert.True(Along() < -3f);

        // Rebound, the new key looks back and E does nothing.
        KeyBindings.Rebind(PlayerSettings.Of(_f.Engine), KeyBindings.LookBack, 0, Key.Z);
        _f.Engine.Input.SetKey(Key.E, true);
        _f.Run(0.05f);
        Assert.True(Along() < -3f);
        _f.Engine.Input.SetKey(Key.E, false);
        _f.Engine.Input.SetKey(Key.Z, true);
        _f.Run(0.05f);
        Assert.True(Along() > 3f);
    }

    [Theory]
    [InlineData(Layers.Traffic)]
    [InlineData(Layers.Buildings)]
    [InlineData(Layers.Props)]
    public void Something_between_pulls_the_camera_in_front_of_it_at_once_and_it_eases_back_out(int layer)
    {
        float free = Distance;
        Assert.InRange(free, 6f, 9f);
        Assert.False(Camera.IsPulledIn);

        // A bus-sized box across the road, 4 m behind the motorbike.
        Vector3 behind = Bike.Position - Bike.Forward * 4f;
        SceneObject bus = _f.Engine.CreateObject("Bus");
        bus.Layer = layer;
        bus.Transform.Position = behind + new Vector3(0f, 1.6f, 0f);
        bus.Transform.Rotation = Bike.Rotation;
        // Turned with the motorbike, the box is 12 m across the road and 2.5 m along it, so its
        // near face is 4 - 1.25 = 2.75 m behind the motorbike. Centred 1.6 m up, its 3.2 m height
        // begins at the motorbike's own level.
        bus.Add<BoxCollider>().Size = new Vector3(12f, 3.2f, 2.5f);
        _f.Run(0.1f);

        Assert.True(Camera.IsPulledIn);
        Assert.True(Distance < 3.2f, $"the camera stays {Distance:0.00} m out, behind the bus");
        // The camera is on the motorbike's side of the bus, not inside it.
        float along = Vector3.Dot(Camera.Transform.Position - behind, Bike.Forward);
        // 1.25 m is half the box's depth, so anything above it lies beyond the near face, towards
        // the motorbike.
        Assert.True(along > 1.25f, $"the camera is {along:0.00} m from the bus's middle");

        _f.Engine.Destroy(bus);
        // Checked twice after the box goes: at 0.2 s the camera must still be over 1 m short of
        // the free distance, and 3 s later back within 0.3 m of it.
        _f.Run(0.2f);
        float easing = Distance;
        Assert.True(easing < free - 1f, "the camera jumped back out at once");
        _f.Run(3f);
        Assert.InRange(Distance, free - 0.3f, free + 0.3f);
        Assert.False(Camera.IsPulledIn);
    }

    [Theory]
    [InlineData(0.9f)]
    [InlineData(1.8f)]
    public void A_wall_right_behind_the_rider_lifts_the_camera_over_the_motorbike_not_into_it(float gap)
    {
        float free = Distance;
        float freeHeight = Camera.Transform.Position.Y - Bike.Position.Y;
        // A building wall across the road, its face gap metres behind the motorbike.
        Vector3 face = Bike.Position - Bike.Forward * gap;
        SceneObject wall = _f.Engine.CreateObject("Wall");
        wall.Layer = Layers.Buildings;
        // The wall is 1 m thick, so its centre goes half a metre beyond the face. At 20 m tall and
        // centred 10 m up, it stands on the motorbike's level.
        wall.Transform.Position = face - Bike.Forward * 0.5f + new Vector3(0f, 10f, 0f);
        wall.Transform.Rotation = Bike.Rotation;
        wall.Add<BoxCollider>().Size = new Vector3(30f, 20f, 1f);
        _f.Run(0.5f);

        Vector3 camera = Camera.Transform.Position;
        Assert.True(Distance >= Camera.keepDistance - 0.05f, $"the camera squeezed in to {Distance:0.00} m of the rider");
        float along = Vector3.Dot(camera - face, Bike.Forward);
        Assert.True(along > 0.2f, $"the camera is {along:0.00} m from the wall's face, inside it or beyond");
        Assert.True(camera.Y - Bike.Position.Y > freeHeight + 1f, $"the camera did not rise ({camera.Y - Bike.Position.Y:0.0} m up)");

        // The motorbike is in the view, and the view still faces the way the motorbike goes.
        Vector3 toRider = Vector3.Normalize(Bike.Position + new Vector3(0f, 0.8f, 0f) - camera);
        // The angle between the view's axis and the direction to the rider, in degrees. Rounding
        // can push the dot product of two unit vectors just past 1, where Acos would give NaN,
        // hence the clamp.
        float off = FloatMath.Acos(Math.Clamp(Vector3.Dot(toRider, Camera.Transform.Forward), -1f, 1f)) * 180f / FloatMath.PI;
        float halfView = _f.Gm.mainCamera!.Get<Camera>()!.FieldOfView / 2f;
        Assert.True(off < halfView - 3f, $"the rider is {off:0} degrees off the middle of the view");
        var flat = new Vector3(Camera.Transform.Forward.X, 0f, Camera.Transform.Forward.Z);
        // A camera looking almost straight down has next to no horizontal direction to normalise,
        // so that case passes without the facing check.
        Assert.True(flat.LengthSquared() < 1e-4f || Vector3.Dot(Vector3.Normalize(flat), Bike.Forward) > 0f, "the camera faces back");

        // The wall gone, the camera sinks back to its usual place behind.
        _f.Engine.Destroy(wall);
        _f.Run(4f);
        Assert.InRange(Distance, free - 0.3f, free + 0.3f);
        Assert.InRange(Camera.Transform.Position.Y - Bike.Position.Y, freeHeight - 0.3f, freeHeight + 0.3f);
        Assert.True(Camera.Lift < 0.02f);
    }
}
