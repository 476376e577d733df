/*
 * Checks the motion of rigid bodies against values worked out by hand: resting, falling, drag,
 * forces, constraints, kinematic pushing, the centre of mass, sleep and interpolation. The tests
 * set up bodies in a fresh PhysicsScene, set their properties before the steps that depend on
 * them, and advance with Run in fixed steps of PhysicsScene.Dt, 1/50 s. Tolerances leave room for
 * stepwise integration and contact softness. KinematicMover supplies the two ways of driving a
 * kinematic body.
 */
using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Physics;

public class RigidBodyTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void BoxFallsOntoGroundAndRests(float size)
    {
        using var s = new PhysicsScene();
        s.Ground();
        var (box, body) = s.Box("Box", new Vector3(0f, 3f, 0f), new Vector3(size), mass: 10f);

        s.Run(4f);

        // A resting box has its centre half its size above the ground, so a size of 2 must end
        // between 0.97 and 1.01. The range is wider downwards, allowing for slight sinking at the
        // contact.
        Assert.InRange(box.Transform.Position.Y, size / 2f - 0.03f, size / 2f + 0.01f);
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving at {body.Velocity}");
        Assert.True(Angles.AngleBetween(Quaternion.Identity, box.Transform.Rotation) < 1f);
    }

    [Fact]
    public void LayersThatDoNotCollidePassThrough()
    {
        using var s = new PhysicsScene();
        s.Ground(layer: Layers.Road);
        s.World.SetLayersCollide(Layers.Road, Layers.Props, false);
        var (box, _) = s.Box("Box", new Vector3(0f, 1f, 0f), Vector3.One, layer: Layers.Props);

        s.Run(1f);

        // A free fall of one second would take the box to about y = -3.9; one held by the ground
        // would stay at 0.5.
        Assert.True(box.Transform.Position.Y < -1f, $"box stopped at {box.Transform.Position.Y}");
        // The pair is asked for in the opposite order from the one it was set in, so this also
        // checks that the matrix is symmetric.
        Assert.False(s.World.LayersCollide(Layers.Props, Layers.Road));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KinematicBodyPushesDynamicBody(bool moveByTarget)
    {
        using var s = new PhysicsScene();
        s.Ground();
        var (crate, _) = s.Box("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One, mass: 20f);
        // The pusher's front starts at x = -2.5 and the crate's near side is at x = -0.5, so
        // contact comes after about one second and the rest of the run is pushing.
        var (pusher, kin) = s.Box("Pusher", new Vector3(-3f, 0.6f, 0f), new Vector3(1f, 1.2f, 2f));
        kin.IsKinematic = true;
        // The fields are filled in after Add, while OnStarted reads them. The test therefore
        // relies on the component being started during Run.
        var mover = pusher.Add<KinematicMover>();
        mover.UseTarget = moveByTarget;
        mover.Speed = 2f;

        s.Run(3f);

        // The pusher travelled 6 m from x = -3, so its front is near x = 3.5 and the crate ahead of it.
        Assert.InRange(pusher.Transform.Position.X, 2.8f, 3.2f);
        Assert.True(crate.Transform.Position.X > 2.5f, $"crate at {crate.Transform.Position.X}");
        // The height must not change: gravity and the crate's resistance have no effect on a
        // kinematic body.
        Assert.InRange(pusher.Transform.Position.Y, 0.59f, 0.61f);
    }

    [Theory]
    [InlineData(BodyConstraints.None, 0f, false)]
    [InlineData(BodyConstraints.FreezeRotation, 0f, true)]
    [InlineData(BodyConstraints.FreezeRotationZ, 90f, true)] // facing +x: pushing along z would roll it about its own z
    [InlineData(BodyConstraints.FreezeRotationX, 90f, false)] // its own x is world -z: the push rolls it about its own z
    public void FrozenRotationKeepsPushedBodyUpright(BodyConstraints constraints, float yaw, bool upright)
    {
        using var s = new PhysicsScene();
        s.Ground();
        var (pole, body) = s.Box("Pole", new Vector3(0f, 1f, 0f), new Vector3(0.4f, 2f, 0.4f), mass: 5f);
        pole.Transform.Rotation = Angles.FromEuler(0f, yaw, 0f);
        body.Constraints = constraints;
        s.Run(0.5f);

        // The impulse gives 15 / 5 = 3 m/s along z. Applied 0.9 m above the centre, it also turns
        // the pole about world x, which after a yaw of 90 degrees is the pole's own z axis.
        body.AddForceAtPoint(new Vector3(0f, 0f, 15f), pole.Transform.Position + new Vector3(0f, 0.9f, 0f), ForceKind.Impulse);
        s.Run(2f);

        // Comparing the up directions leaves yaw out, so the starting turn of 90 degrees does not
        // count as tilt.
        float tilt = Angles.Angle(pole.Transform.Up, WorldAxes.Up);
        if (upright)
        {
            Assert.True(tilt < 2f, $"tilted by {tilt} degrees");
            // Without this, a constraint that froze the position as well would pass as upright.
            Assert.True(pole.Transform.Position.Z > 0.5f, "the push should still move it");
        }
        else
        {
            Assert.True(tilt > 45f, $"only tilted by {tilt} degrees");
        }
    }

    /// <summary>
    /// The rows separate the two switches: the body's own flag and the world's gravity. Either one
    /// being off must leave the body exactly where it was.
    /// </summary>
    [Theory]
    [InlineData(true, -9.81f, true)]
    [InlineData(false, -9.81f, false)]
    [InlineData(true, 0f, false)]
    public void GravityMovesOnlyBodiesThatUseIt(bool useGravity, float gravityY, bool falls)
    {
        using var s = new PhysicsScene();
        s.World.Gravity = new Vector3(0f, gravityY, 0f);
        var (box, body) = s.Box("Box", new Vector3(0f, 10f, 0f), Vector3.One);
        body.UseGravity = useGravity;

        s.Run(1f);

        if (falls)
        {
            // Free fall over one second: about g/2 metres.
            Assert.InRange(box.Transform.Position.Y, 10f - 5.2f, 10f - 4.5f);
        }
        else
        {
            Assert.Equal(10f, box.Transform.Position.Y, 3);
            Assert.True(body.Velocity.Length() < 1e-3f);
        }
    }

    /// <summary>
    /// At drag 10 a step divides the speed by 1.2, so 50 steps leave about 0.001 m/s of the 10,
    /// well under the limit. At drag 0 the speed must survive unchanged.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 0.05f)]
    [InlineData(0f, 9.99f, 10.01f)]
    [InlineData(1f, 3.6f, 3.8f)] // one second at drag 1 keeps 1/(1 + 0.02)^50 = 0.37 of the speed
    public void LinearDragSlowsAMovingBody(float drag, float minSpeed, float maxSpeed)
    {
        using var s = new PhysicsScene();
        var (_, body) = s.Box("Box", Vector3.Zero, Vector3.One);
        body.UseGravity = false;
        body.LinearDrag = drag;
        body.Velocity = new Vector3(10f, 0f, 0f);

        s.Run(1f);

        Assert.InRange(body.Velocity.Length(), minSpeed, maxSpeed);
    }

    /// <summary>
    /// With a mass of 2 kg and a step of 0.02 s, Impulse gives 20 / 2 = 10 and VelocityChange 20
    /// whatever the mass. Force gives 100 / 2 * 0.02 = 1, and Acceleration 100 * 0.02 = 2 without
    /// the mass.
    /// </summary>
    [Theory]
    [InlineData(ForceKind.Impulse, 20f, 10f)]
    [InlineData(ForceKind.VelocityChange, 20f, 20f)]
    [InlineData(ForceKind.Force, 100f, 1f)] // 100 N on 2 kg for one step of 1/50 s
    [InlineData(ForceKind.Acceleration, 100f, 2f)]
    public void ForceKindsChangeVelocityAsDocumented(ForceKind kind, float amount, float expectedSpeed)
    {
        using var s = new PhysicsScene();
        var (_, body) = s.Box("Box", Vector3.Zero, Vector3.One, mass: 2f);
        body.UseGravity = false;
        body.AngularDrag = 0f;
        // One step goes by first, so the force meets a body that is already part of the
        // simulation.
        s.Run(PhysicsScene.Dt);

        body.AddForce(new Vector3(amount, 0f, 0f), kind);
        s.Run(PhysicsScene.Dt);

        Assert.Equal(expectedSpeed, body.Velocity.X, 2);
        s.Run(PhysicsScene.Dt);
        Assert.Equal(expectedSpeed, body.Velocity.X, 2); // applied once, not again
    }

    [Fact]
    public void TransformFollowsBodyAndCodeMovesTeleportTheBody()
    {
        using var s = new PhysicsScene();
        var (box, body) = s.Box("Box", new Vector3(0f, 20f, 0f), Vector3.One);

        s.Run(0.5f);
        float fallen = box.Transform.Position.Y;
        // Half a second of fall is about 1.2 m, which puts the box near 18.8.
        Assert.True(fallen < 19f, $"transform did not follow the fall: {fallen}");
        Assert.Equal(fallen, body.WorldCenterOfMass.Y, 4);

        box.Transform.Position = new Vector3(5f, 30f, 0f);
        s.Run(PhysicsScene.Dt);

        Assert.Equal(5f, box.Transform.Position.X, 3);
        // The box may keep its fall speed of about 4.9 m/s through the teleport, which costs about
        // 0.1 m in the one step.
        Assert.InRange(box.Transform.Position.Y, 29.5f, 30f);
        Assert.Equal(5f, body.WorldCenterOfMass.X, 3);
    }

    [Fact]
    public void CentreOfMassOffsetMovesThePivotNotTheObject()
    {
        using var s = new PhysicsScene();
        var (obj, body) = s.Box("Box", new Vector3(0f, 5f, 0f), new Vector3(2f, 1f, 1f));
        body.UseGravity = false;
        body.CenterOfMassOffset = new Vector3(0.5f, 0f, 0f);
        s.Run(PhysicsScene.Dt);

        Assert.Equal(new Vector3(0.5f, 0f, 0f), body.CenterOfMass);
        Assert.Equal(0.5f, body.WorldCenterOfMass.X, 3);
        // Shifting the centre of mass must not shift the object: the offset shows in the world
        // centre while the origin stays at 0.
        Assert.Equal(0f, obj.Transform.Position.X, 3);

        // Spinning about the centre of mass swings the object's origin around it.
        body.AngularVelocity = new Vector3(0f, FloatMath.PI, 0f);
        // At pi radians per second this is half a turn. The origin starts 0.5 m to the left of the
        // centre at x = 0.5 and ends 0.5 m to its right, at x = 1.
        s.Run(1f);
        Assert.Equal(0.5f, body.WorldCenterOfMass.X, 2);
        Assert.Equal(1f, obj.Transform.Position.X, 1);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void RestingBodiesSleepUnlessToldNotTo(bool neverSleep, bool sleeps)
    {
        using var s = new PhysicsScene();
        s.Ground();
        var (_, body) = s.Box("Box", new Vector3(0f, 0.5f, 0f), Vector3.One);
        body.NeverSleep = neverSleep;

        s.Run(4f);

        Assert.Equal(sleeps, body.IsSleeping);
        body.WakeUp();
        // A single step is too short for the body to settle back to sleep, so the wake must still
        // show.
        s.Run(PhysicsScene.Dt);
        Assert.False(body.IsSleeping);
    }

    [Fact]
    public void InterpolatedPoseLiesBetweenTheLastTwoSteps()
    {
        using var s = new PhysicsScene();
        var (_, body) = s.Box("Box", Vector3.Zero, Vector3.One);
        body.UseGravity = false;
        body.Interpolate = true;
        body.Velocity = new Vector3(10f, 0f, 0f);
        s.Run(PhysicsScene.Dt);

        // Half a step after the last one: drawn half way between its last two poses.
        s.Engine.Frame(PhysicsScene.Dt * 0.5f);
        // A step covers 10 * 0.02 = 0.2 m, so half a step is 0.1 m. The transform keeps the latest
        // pose, 0.2, while the drawn one lies between 0 and 0.2.
        float x = body.Transform.Position.X;
        Assert.Equal(x - 0.1f, body.RenderPosition.X, 2);
    }

    /// <summary>
    /// Drives its body along +x either by a velocity set once at the start or by a new target in
    /// each physics step. Both must cover the same distance, so the theory can share its expected
    /// range.
    /// </summary>
    private sealed class KinematicMover : Component
    {
        public bool UseTarget;
        public float Speed;

        protected override void OnStarted()
        {
            if (!UseTarget)
            {
                Get<RigidBody>()!.Velocity = new Vector3(Speed, 0f, 0f);
            }
        }

        protected override void OnPhysicsStep()
        {
            if (UseTarget)
            {
                var body = Get<RigidBody>()!;
                // The target is measured from the body's current position: 2 m/s * 0.02 s = 0.04 m
                // a step, which adds up to 6 m over 150 steps.
                body.MovePosition(body.Position + new Vector3(Speed * Time.DeltaTime, 0f, 0f));
            }
        }
    }
}
