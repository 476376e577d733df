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
}
