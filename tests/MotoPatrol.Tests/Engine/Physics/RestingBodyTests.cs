/*
 * Checks that sleeping bodies cost the physics step nothing and still react when something happens
 * to them. RestingRow brings a scene to a proven resting state; the tests then disturb a body
 * through contact, its transform, its velocity or its settings, run on, and look at positions,
 * rays, reports and the two counters. BodyCount includes sleepers while WorkingBodyCount leaves
 * them out, so the pair shows whether a body is merely asleep or really gone. StopOnTouch covers
 * the awkward case of a body removed from within its own collision report.
 */
using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Physics;

/// <summary>
/// A step walks only the bodies that need work: resting bodies drop out and every way of waking,
/// moving or changing one brings it back.
/// </summary>
public class RestingBodyTests
{
    /// <summary>
    /// A value picks the disturbance in the first switch of the theory and the expected outcome in
    /// the second. A value without a case of its own in the second switch lands in the default,
    /// which expects the body to have moved along +x.
    /// </summary>
    public enum WayIn
    {
        HitByMovingBody,
        TransformMoved,
        ParentMoved,
        VelocitySet,
        ForceAdded,
        SettingsChanged,
    }

    /// <summary>A ground, a row of boxes resting on it, run until they all sleep.</summary>
    private static List<RigidBody> RestingRow(PhysicsScene s, int count, SceneObject? parent = null)
    {
        s.Ground();
        var bodies = new List<RigidBody>();
        for (int i = 0; i < count; i++)
        {
            // The boxes fill rows of 20 at 3 m spacing: i = 45 gives x = 15 and z = 6. The 2 m
            // gaps keep them from touching, and a centre at 0.5 puts them on the ground at once.
            var (obj, body) = s.Box("Resting " + i, new Vector3(i % 20 * 3f, 0.5f, i / 20 * 3f), Vector3.One, mass: 5f);
            if (parent is not null)
            {
                // The parent handed in by the theory below is still at the origin here, so the box
                // has the same local and world position.
                obj.Transform.SetParent(parent.Transform);
            }

            bodies.Add(body);
        }

        s.Run(3f);
        // This is a precondition for the callers: if a box were still awake, their later checks
        // would prove nothing about waking.
        Assert.All(bodies, b => Assert.True(b.IsSleeping));
        return bodies;
    }

    [Fact]
    public void SleepingBodiesLeaveTheStepsWalk()
    {
        using var s = new PhysicsScene();
        List<RigidBody> resting = RestingRow(s, 300);
        for (int i = 0; i < 4; i++)
        {
            // The movers fly at a height of 20 and travel just half a metre during the run, far
            // above the row, so they cannot wake a box.
            var (_, mover) = s.Ball("Mover " + i, new Vector3(i * 10f, 20f, 30f));
            mover.UseGravity = false;
            // Without this a slow, undisturbed mover could fall asleep and drop out of the count
            // of four.
            mover.NeverSleep = true;
            mover.Velocity = new Vector3(0f, 0f, 1f);
        }

        s.Run(0.5f);

        // The total is 300 sleepers plus 4 movers; the static ground is not part of it.
        Assert.Equal(304, s.World.BodyCount);
        Assert.Equal(4, s.World.WorkingBodyCount);
        Assert.All(resting, b => Assert.True(b.IsSleeping));
    }

    [Theory]
    [InlineData(WayIn.HitByMovingBody)]
    [InlineData(WayIn.TransformMoved)]
    [InlineData(WayIn.ParentMoved)]
    [InlineData(WayIn.VelocitySet)]
    [InlineData(WayIn.ForceAdded)]
    [InlineData(WayIn.SettingsChanged)]
    public void ASleepingBodyIsWokenOrMovedEveryWay(WayIn way)
    {
        using var s = new PhysicsScene();
        SceneObject parent = s.Engine.CreateObject("Parent");
        RigidBody body = RestingRow(s, 1, parent)[0];
        Transform t = body.Transform;
        Assert.Equal(0, s.World.WorkingBodyCount);

        switch (way)
        {
            case WayIn.HitByMovingBody:
                // The ball has about 5 m to cover at 10 m/s, so it hits after half a second. At 20
                // kg against 5 kg it pushes the box well past the 0.5 m asked for below.
                var (_, ball) = s.Ball("Ball", new Vector3(-6f, 0.5f, 0f));
                ball.Mass = 20f;
                ball.Velocity = new Vector3(10f, 0f, 0f);
                break;
            case WayIn.TransformMoved:
                t.Position = new Vector3(0f, 0.5f, 8f);
                break;
            case WayIn.ParentMoved:
                // The body's own transform is not assigned here; its world position changes
                // through the parent, and the body has to notice that as well.
                parent.Transform.Position = new Vector3(0f, 0f, 8f);
                break;
            case WayIn.VelocitySet:
                body.Velocity = new Vector3(4f, 0f, 0f);
                break;
            case WayIn.ForceAdded:
                // An impulse of 20 on 5 kg gives 4 m/s, the same start as in the VelocitySet case.
                body.AddForce(new Vector3(20f, 0f, 0f), ForceKind.Impulse);
                break;
            case WayIn.SettingsChanged:
                // Frozen in the air like a prop, then let go.
                body.UseGravity = false;
                body.Constraints = BodyConstraints.FreezeAll;
                t.Position = new Vector3(0f, 4f, 0f);
                // Two seconds without gravity and with all axes frozen are long enough for the
                // body to sleep again, so letting go is tested from rest.
                s.Run(2f);
                Assert.Equal(4f, t.Position.Y, 3);
                body.Constraints = BodyConstraints.None;
                body.UseGravity = true;
                // The explicit wake means the case does not depend on a settings change waking the
                // body by itself.
                body.WakeUp();
                break;
        }

        // One second is enough for the released body too: from 4 to 0.5 is a fall of 3.5 m, about
        // 0.85 s.
        s.Run(1f);

        switch (way)
        {
            case WayIn.TransformMoved:
            case WayIn.ParentMoved:
                // The body is where its transform was put: something cast at the old place finds nothing.
                Assert.Equal(8f, t.Position.Z, 2);
                Assert.True(s.World.CastRay(new Vector3(0f, 3f, 8f), -WorldAxes.Up, 5f, out RayHit hit));
                Assert.Same(body, hit.Body);
                // This ray ends at y = 0.2. It would meet a box left behind, whose top is at 1,
                // but stops short of the ground, so a miss proves that the old place is empty.
                Assert.False(s.World.CastRay(new Vector3(0f, 3f, 0f), -WorldAxes.Up, 2.8f, out _));
                break;
            case WayIn.SettingsChanged:
                Assert.InRange(t.Position.Y, 0.4f, 0.6f);
                break;
            default:
                Assert.True(t.Position.X > 0.5f, $"the body did not move: {t.Position}");
                break;
        }
    }

    /// <summary>
    /// The lift first stands still for two seconds, long enough to drop out of the step's work, and
    /// is then moved by its transform alone. The gate must notice the arrival.
    /// </summary>
    [Fact]
    public void AKinematicBodyMovedByItsTransformIsFollowed()
    {
        using var s = new PhysicsScene();
        SceneObject gate = s.StaticBox("Gate", new Vector3(10f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        var recorder = gate.Add<Recorder>();
        var (obj, body) = s.Box("Lift", new Vector3(0f, 1f, 0f), Vector3.One);
        body.IsKinematic = true;
        s.Run(2f);
        Assert.Empty(recorder.Entered);

        obj.Transform.Position = new Vector3(10f, 1f, 0f);
        s.Run(0.1f);

        Assert.Equal(new[] { "Lift" }, recorder.Entered);
        // The gate occupies the same spot and is taller than the lift, but as a trigger it lets
        // the ray through to the lift.
        Assert.True(s.World.CastRay(new Vector3(10f, 5f, 0f), -WorldAxes.Up, 10f, out RayHit hit));
        Assert.Same(body, hit.Body);
    }

    [Fact]
    public void ABodyWhoseCollisionsComeBackOnCollidesAgain()
    {
        using var s = new PhysicsScene();
        RigidBody box = RestingRow(s, 1)[0];
        var recorder = box.Object.Add<Recorder>();

        // Switched off the way an off-screen prop is: kinematic, touching nothing.
        box.IsKinematic = true;
        box.DetectCollisions = false;
        s.Run(1f);

        // With collisions off a block flying low passes through it.
        var (pusherObj, pusher) = s.Box("Pusher", new Vector3(-6f, 0.6f, 0f), Vector3.One, mass: 50f);
        // Without gravity the pusher keeps its 0.1 m clearance above the ground, so friction does
        // not slow it.
        pusher.UseGravity = false;
        pusher.NeverSleep = true;
        pusher.Velocity = new Vector3(10f, 0f, 0f);
        s.Run(1.5f);
        Assert.DoesNotContain("Pusher", recorder.Began);
        // At 10 m/s for 1.5 s it ends near x = 9. Having passed x = 2 shows that it really crossed
        // the box, so the missing report is not for want of a meeting.
        Assert.True(pusherObj.Transform.Position.X > 2f);
        Assert.Equal(0f, box.Transform.Position.X, 3);

        // The pusher is put back before the next step runs, so the step that sees collisions on
        // again finds it at a distance and the contact begins afresh.
        pusherObj.Transform.Position = new Vector3(-6f, 0.6f, 0f);
        pusher.Velocity = new Vector3(10f, 0f, 0f);
        box.IsKinematic = false;
        box.DetectCollisions = true;
        s.Run(1f);

        // The list was checked to be free of the pusher after the first pass, so this entry comes
        // from the second.
        Assert.Contains("Pusher", recorder.Began);
        Assert.True(box.Transform.Position.X > 0.5f, $"the box was not pushed: {box.Transform.Position}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABodyDestroyedOrDisabledWhileWalkedIsNotTouchedAgain(bool destroy)
    {
        using var s = new PhysicsScene();
        s.Ground();
        var (obj, body) = s.Box("Falling", new Vector3(0f, 10f, 0f), Vector3.One);
        var killer = obj.Add<StopOnTouch>();
        killer.DestroyObject = destroy;
        // The 9.5 m fall takes about 1.4 s, so the touch and its consequence lie well within the
        // run.
        s.Run(3f);

        // If the touch had never happened, the zero counts below would say nothing about removal
        // inside a report.
        Assert.True(killer.Stopped);
        Vector3 left = obj.Transform.Position;
        Assert.Equal(0, s.World.BodyCount);
        Assert.Equal(0, s.World.WorkingBodyCount);
        s.Run(0.5f);
        // A body still being stepped would write a new pose to the transform.
        Assert.Equal(left, obj.Transform.Position);

        if (!destroy)
        {
            // Enabled again, it takes part once more, once.
            body.Enabled = true;
            s.Run(0.1f);
            // Exactly one: a body registered twice by the disabling and enabling would show as
            // two.
            Assert.Equal(1, s.World.BodyCount);
            Assert.Equal(1, s.World.WorkingBodyCount);
        }
    }

    [Fact]
    public void ASleepingBodyKeepsItsTouchUntilMovedAway()
    {
        using var s = new PhysicsScene();
        RigidBody box = RestingRow(s, 1)[0];
        // The recorder joins after the landing, so it can hear the end of the touch but not its
        // beginning.
        var recorder = box.Object.Add<Recorder>();
        s.Run(2f);
        Assert.Empty(recorder.Ended);

        box.Transform.Position = new Vector3(0f, 30f, 0f);
        // Two steps suffice for the end report, and a body at a height of 30 cannot fall back to
        // the ground in that time.
        s.Run(PhysicsScene.Dt * 2f);

        Assert.Equal(new[] { "Ground" }, recorder.Ended);
    }

    /// <summary>Disables or destroys its body at its first touch, from inside the report.</summary>
    private sealed class StopOnTouch : Component
    {
        public bool DestroyObject;
        public bool Stopped;

        protected override void OnCollisionBegan(Collision collision)
        {
            if (Stopped)
            {
                return;
            }

            // The flag is set before the body goes, so a report that arrives during or after the
            // removal returns at the guard above.
            Stopped = true;
            if (DestroyObject)
            {
                Engine.DestroyNow(Object);
            }
            else
            {
                Get<RigidBody>()!.Enabled = false;
            }
        }
    }
}
