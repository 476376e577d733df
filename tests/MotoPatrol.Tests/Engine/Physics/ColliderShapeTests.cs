/*
 * Measures collider shapes from outside, by casting rays at them or letting bodies run into
 * things, and compares the results with lengths and speeds worked out by hand. Each test sets
 * shape, axis and friction first, then steps the scene so that physics holds them before anything
 * is measured. The friction test also compares PhysicsWorld.CombineFriction with the slowing seen
 * in the simulation.
 */
using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Physics;

/// <summary>Capsules and cylinders lie along their axis; friction of two bodies combines as the geometric mean.</summary>
public class ColliderShapeTests
{
    /// <summary>
    /// Indexed by the numeric value of ColliderAxis, so the order must stay X, Y, Z. The same
    /// vectors serve as cast directions, which lets the test compare them exactly with ==.
    /// </summary>
    private static readonly Vector3[] Axes = { WorldAxes.Right, WorldAxes.Up, WorldAxes.Forward };

    [Theory]
    [InlineData(ColliderAxis.X, false)]
    [InlineData(ColliderAxis.Y, false)]
    [InlineData(ColliderAxis.Z, false)]
    [InlineData(ColliderAxis.X, true)]
    [InlineData(ColliderAxis.Z, true)]
    public void A_capsule_reaches_its_half_length_along_its_axis_and_its_radius_across(ColliderAxis axis, bool cylinder)
    {
        using var s = new PhysicsScene();
        SceneObject o = s.Engine.CreateObject("Long");
        o.Transform.Position = new Vector3(0f, 10f, 0f);
        if (cylinder)
        {
            var c = o.Add<CylinderCollider>();
            c.Direction = axis;
            c.Radius = 0.5f;
            c.Height = 4f;
        }
        else
        {
            var c = o.Add<CapsuleCollider>();
            c.Direction = axis;
            c.Radius = 0.5f;
            // Height is the whole length with the round caps included: 4 m reaches 2 m from the
            // centre, not 2.5.
            c.Height = 4f;
        }

        s.Run(PhysicsScene.Dt);
        Vector3 along = Axes[(int)axis];
        Vector3 centre = o.Transform.Position;
        foreach (Vector3 dir in Axes)
        {
            // Cast at the shape from 10 m away along each world axis: it reaches 2 m along its own
            // axis and 0.5 m across it.
            float reach = dir == along ? 2f : 0.5f;
            Assert.True(s.World.CastRay(centre + dir * 10f, -dir, 20f, out RayHit hit), $"no hit from {dir}");
            // A ray along the shape's axis travels 10 - 2 = 8 m, one across it 10 - 0.5 = 9.5 m.
            Assert.InRange(hit.Distance, 10f - reach - 0.02f, 10f - reach + 0.02f);
        }
    }

    [Fact]
    public void A_body_with_a_capsule_along_z_lies_on_its_side_and_stops_its_half_length_from_a_wall()
    {
        using var s = new PhysicsScene();
        s.Ground();
        s.StaticBox("Wall", new Vector3(0f, 2f, 10.5f), new Vector3(10f, 4f, 1f));
        SceneObject rider = s.Engine.CreateObject("Rider");
        rider.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var capsule = rider.Add<CapsuleCollider>();
        capsule.Direction = ColliderAxis.Z;
        capsule.Radius = 0.42f;
        capsule.Height = 2.1f;
        // Zero on one side makes the combined friction zero whatever the ground has, so the rider
        // keeps its 6 m/s. It needs about 1.5 s for the 8.95 m to the wall, well within the 3 s
        // run.
        capsule.Friction = 0f;
        var body = rider.Add<RigidBody>();
        body.Mass = 200f;
        // Holds the capsule's axis along z, so that its nose and not its side meets the wall.
        body.Constraints = BodyConstraints.FreezeRotation;

        s.Run(0.5f);
        // Lying down, the centre rests one radius up, at 0.42; standing on end it would be at
        // 1.05.
        Assert.InRange(rider.Transform.Position.Y, 0.38f, 0.46f);
        body.Velocity = new Vector3(0f, 0f, 6f);
        s.Run(3f);

        // The wall's face is at z = 10; the capsule's nose is 1.05 m ahead of its centre.
        Assert.InRange(rider.Transform.Position.Z, 10f - 1.05f - 0.05f, 10f - 1.05f + 0.02f);
    }

    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.2f, 0.8f)]
    [InlineData(0.02f, 0.5f)]
    public void Sliding_friction_of_two_bodies_is_the_geometric_mean_of_theirs(float bodyFriction, float groundFriction)
    {
        using var s = new PhysicsScene();
        SceneObject ground = s.Ground();
        ground.Get<BoxCollider>()!.Friction = groundFriction;
        var (box, body) = s.Box("Slider", new Vector3(0f, 0.5f, 0f), Vector3.One, mass: 10f);
        box.Get<BoxCollider>()!.Friction = bodyFriction;
        body.NeverSleep = true;
        // With drag gone, friction alone slows the box, as the expected speed below assumes.
        body.LinearDrag = 0f;
        s.Run(0.5f);
        body.Velocity = new Vector3(8f, 0f, 0f);
        s.Run(0.5f);

        // Speed left after half a second of sliding, v - µgt. For 0.2 and 0.8 the geometric mean
        // is 0.4, giving about 6.04 m/s; an arithmetic mean of 0.5 would give 5.55, outside the
        // 0.35 tolerance.
        float expected = 8f - FloatMath.Sqrt(bodyFriction * groundFriction) * 9.81f * 0.5f;
        Assert.InRange(body.Velocity.X, expected - 0.35f, expected + 0.35f);
        Assert.Equal(FloatMath.Sqrt(bodyFriction * groundFriction), PhysicsWorld.CombineFriction(bodyFriction, groundFriction), 5);
    }
}
