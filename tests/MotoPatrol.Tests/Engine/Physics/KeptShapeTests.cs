using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Physics;

/// <summary>A body's collider that leaves physics and comes back unchanged gets its shape back; a changed one gets a new one.</summary>
public class KeptShapeTests
{
    /// <summary>
    /// A frozen crate a centimetre above the ground, as a prop stands (not touching it: a resting
    /// contact that the library ends and begins again allocates in the library, which is not what
    /// these tests measure).
    /// </summary>
    private static (SceneObject Crate, BoxCollider Box) Scene(PhysicsScene s)
    {
        s.Ground();
        (SceneObject crate, RigidBody body) = s.Box("Crate", new Vector3(0f, 0.51f, 0f), Vector3.One, mass: 25f);
        body.Constraints = BodyConstraints.FreezeAll;
        body.UseGravity = false;
        s.Run(1f);
        return (crate, crate.Get<BoxCollider>()!);
    }

    private static void Toggle(PhysicsScene s, Collider c)
    {
        c.Enabled = false;
        s.Engine.Frame(PhysicsScene.Dt);
        c.Enabled = true;
        s.Engine.Frame(PhysicsScene.Dt);
    }

    [Fact]
    public void A_collider_back_in_physics_unchanged_makes_no_new_shape_and_still_holds_what_rests_on_it()
    {
        using var s = new PhysicsScene();
        (_, BoxCollider box) = Scene(s);
        for (int i = 0; i < 5; i++)
        {
            Toggle(s, box);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            Toggle(s, box);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        SceneObject ball = s.Ball("Ball", new Vector3(0f, 3f, 0f), radius: 0.4f).Obj;
        s.Run(1.5f);
        Assert.InRange(ball.Transform.Position.Y, 1.35f, 1.45f);
        Assert.True(s.World.CastRay(new Vector3(0.45f, 5f, 0.45f), -WorldAxes.Up, 10f, out RayHit hit));
        Assert.Same(box, hit.Collider);
        Assert.Equal(1.01f, hit.Point.Y, 0.005f);
    }

    [Fact]
    public void A_collider_changed_while_out_of_physics_comes_back_at_its_new_size()
    {
        using var s = new PhysicsScene();
        (_, BoxCollider box) = Scene(s);
        box.Enabled = false;
        s.Engine.Frame(PhysicsScene.Dt);
        box.Size = new Vector3(1f, 2f, 1f);
        box.Enabled = true;
        s.Engine.Frame(PhysicsScene.Dt);

        Assert.True(s.World.CastRay(new Vector3(0.45f, 5f, 0.45f), -WorldAxes.Up, 10f, out RayHit hit));
        Assert.Equal(1.51f, hit.Point.Y, 0.005f);
    }

    [Fact]
    public void A_collider_scaled_while_out_of_physics_comes_back_scaled()
    {
        using var s = new PhysicsScene();
        (SceneObject crate, BoxCollider box) = Scene(s);
        box.Enabled = false;
        s.Engine.Frame(PhysicsScene.Dt);
        crate.Transform.LocalScale = new Vector3(3f, 1f, 1f);
        box.Enabled = true;
        s.Engine.Frame(PhysicsScene.Dt);

        Assert.True(s.World.CastRay(new Vector3(1.2f, 5f, 0f), -WorldAxes.Up, 10f, out RayHit hit));
        Assert.Same(box, hit.Collider);
    }
    /// <summary>
    /// A vehicle knocked off its lane is rebuilt at whatever tilt it has then, so its colliders'
    /// places on the body come out a little different each time. The shapes they had are moved
    /// there rather than made again; and a part moved on the body since is found at its new place.
    /// </summary>
    [Fact]
    public void A_body_rebuilt_at_a_new_tilt_keeps_its_shapes_and_puts_them_where_its_colliders_are()
    {
        using var s = new PhysicsScene();
        (SceneObject car, RigidBody body) = s.Box("Car", new Vector3(0f, 20f, 0f), new Vector3(2f, 1f, 4f), mass: 1000f);
        car.Get<BoxCollider>()!.Center = new Vector3(0.3f, 0.5f, -0.7f);
        SceneObject roof = s.Engine.CreateObject("Roof");
        roof.Transform.SetParent(car.Transform, false);
        roof.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        roof.Add<BoxCollider>().Size = new Vector3(1f, 0.5f, 3f);
        body.UseGravity = false;
        body.IsKinematic = true;
        s.Engine.Frame(PhysicsScene.Dt);

        void Knock(int i)
        {
            body.IsKinematic = true;
            car.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.37f * i, 0.11f * (i % 5), -0.07f * (i % 3));
            s.Engine.Frame(PhysicsScene.Dt);
            body.IsKinematic = false;
            s.Engine.Frame(PhysicsScene.Dt);
        }

        for (int i = 1; i <= 3; i++)
        {
            Knock(i);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 4; i <= 23; i++)
        {
            Knock(i);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The roof moved aside and turned across the car, then the car level again.
        roof.Transform.LocalPosition = new Vector3(0.5f, 1.5f, 1f);
        roof.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(WorldAxes.Up, FloatMath.PI / 2f);
        body.IsKinematic = true;
        car.Transform.Rotation = Quaternion.Identity;
        s.Engine.Frame(PhysicsScene.Dt);

        Assert.True(s.World.CastRay(new Vector3(1.25f, 30f, -2.6f), -WorldAxes.Up, 20f, out RayHit hit));
        Assert.Equal(21f, hit.Point.Y, 0.01f);
        Assert.True(s.World.CastRay(new Vector3(1.9f, 30f, 1f), -WorldAxes.Up, 20f, out hit));
        Assert.Equal(21.75f, hit.Point.Y, 0.01f);
        Assert.False(s.World.CastRay(new Vector3(0.5f, 30f, 2.4f), -WorldAxes.Up, 20f, out _));
    }
}
