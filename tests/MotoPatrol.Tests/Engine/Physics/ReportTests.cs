/*
 * Checks which trigger and collision reports the physics world delivers, and how often. The tests
 * build their own PhysicsScene, attach Recorder components before the first step, advance
 * simulated time with Run and then compare the names, speeds and contacts the recorders gathered.
 * Both partners of a contact are watched where it matters, because a report has two receivers that
 * must agree. Counts are exact, so a report that is repeated fails a test just as a missing one
 * does.
 */
using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Physics;

public class ReportTests
{
    /// <summary>
    /// At 5 m/s for 2 s the rider goes from x = -5 to about x = 5. Its sphere of radius 0.5
    /// overlaps the gate, which spans x from -0.5 to 0.5, between x = -1 and x = 1, so the run
    /// covers both the entry and the exit.
    /// </summary>
    [Theory]
    [InlineData(false, Layers.Default, 1)]
    [InlineData(true, Layers.Default, 1)] // a kinematic body through a static trigger
    [InlineData(false, Layers.Props, 0)] // layer pair switched off in the matrix
    [InlineData(true, Layers.Props, 0)]
    public void TriggerReportsOneEnterAndOneExitForAPassThrough(bool kinematic, int riderLayer, int expected)
    {
        using var s = new PhysicsScene();
        // This switches off one pair of layers, so the Default rows still expect reports while the
        // Props rows expect none.
        s.World.SetLayersCollide(Layers.Triggers, Layers.Props, false);
        SceneObject gate = s.StaticBox("Gate", new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 4f), Layers.Triggers, trigger: true);
        var gateLog = gate.Add<Recorder>();

        // The rider's collider sits on a child: its root hears the reports too.
        SceneObject rider = s.Engine.CreateObject("Rider");
        rider.Transform.Position = new Vector3(-5f, 1f, 0f);
        var body = rider.Add<RigidBody>();
        body.UseGravity = false;
        body.IsKinematic = kinematic;
        SceneObject shell = s.Engine.CreateObject("Shell", rider.Transform);
        shell.Layer = riderLayer;
        shell.Add<SphereCollider>().Radius = 0.5f;
        var riderLog = rider.Add<Recorder>();
        body.Velocity = new Vector3(5f, 0f, 0f);

        s.Run(2f);

        // The gate must not slow the rider: 4 leaves a margin below the ideal 5, and a rider
        // stopped by the gate would stay near x = -1.
        Assert.True(rider.Transform.Position.X > 4f, "the rider should pass through untouched");
        Assert.Equal(1f, rider.Transform.Position.Y, 3);
        Assert.Equal(expected, gateLog.Entered.Count);
        Assert.Equal(expected, gateLog.Exited.Count);
        Assert.Equal(expected, riderLog.Entered.Count);
        Assert.Equal(expected, riderLog.Exited.Count);
        // The gate is told the object that holds the collider, not the root with the body.
        // Assert.All passes on an empty list, so the rows that expect no reports get through here
        // too.
        Assert.All(gateLog.Entered, n => Assert.Equal("Shell", n));
        Assert.All(riderLog.Entered, n => Assert.Equal("Gate", n));
        // A trigger overlap must not also be reported as a collision.
        Assert.Empty(gateLog.Began);
    }

    /// <summary>
    /// Falling asleep takes the body out of the active work, and that must not be mistaken for
    /// leaving the zone. The zone spans y from 0 to 2, so the crate resting with its centre at 0.5
    /// is inside from the start.
    /// </summary>
    [Fact]
    public void BodyResting_InsideATrigger_StaysInsideWhileAsleep()
    {
        using var s = new PhysicsScene();
        s.Ground();
        SceneObject zone = s.StaticBox("Zone", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), trigger: true);
        var log = zone.Add<Recorder>();
        var (_, body) = s.Box("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One);

        s.Run(4f);

        Assert.True(body.IsSleeping);
        Assert.Single(log.Entered);
        Assert.Empty(log.Exited);
    }

    /// <summary>
    /// The box starts with its underside the given height above the ground. Even the 6 m drop takes
    /// about 1.1 s, so the 2 s run includes the landing.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    [InlineData(6f)]
    public void CollisionReportCarriesImpactSpeed(float height)
    {
        using var s = new PhysicsScene();
        SceneObject ground = s.Ground();
        var groundLog = ground.Add<Recorder>();
        var (box, _) = s.Box("Box", new Vector3(0f, 0.5f + height, 0f), Vector3.One);
        var boxLog = box.Add<Recorder>();

        s.Run(2f);

        // Free fall from rest gives v = sqrt(2gh): about 4.43 m/s for 1 m, 7.67 for 3 m and 10.85
        // for 6 m. The range below allows for the fall being computed in fixed steps.
        float expected = FloatMath.Sqrt(2f * 9.81f * height);
        Assert.Equal("Ground", Assert.Single(boxLog.Began));
        Assert.Equal("Box", Assert.Single(groundLog.Began));
        Assert.InRange(boxLog.ImpactSpeeds[0], expected * 0.93f, expected * 1.05f);
        Assert.Equal(boxLog.ImpactSpeeds[0], groundLog.ImpactSpeeds[0], 3);

        // Each side's normal points the way it is pushed.
        ContactPoint onBox = boxLog.FirstContacts[0];
        ContactPoint onGround = groundLog.FirstContacts[0];
        Assert.True(onBox.Normal.Y > 0.99f, $"box normal {onBox.Normal}");
        Assert.True(onGround.Normal.Y < -0.99f, $"ground normal {onGround.Normal}");
        Assert.InRange(onBox.Point.Y, -0.05f, 0.05f);
        // A bounce that parted the two would have left an end report here.
        Assert.Empty(boxLog.Ended);
    }

    /// <summary>
    /// The first half second establishes the touch, without which there would be nothing to end.
    /// Thrown up at 8 m/s, the box is about 2.8 m higher after another half second and still
    /// rising, so it cannot land again and blur the count.
    /// </summary>
    [Fact]
    public void CollisionEndsWhenBodiesPart()
    {
        using var s = new PhysicsScene();
        SceneObject ground = s.Ground();
        var groundLog = ground.Add<Recorder>();
        var (_, body) = s.Box("Box", new Vector3(0f, 0.5f, 0f), Vector3.One);
        s.Run(0.5f);
        Assert.Single(groundLog.Began);

        body.Velocity = new Vector3(0f, 8f, 0f);
        s.Run(0.5f);

        Assert.Equal("Box", Assert.Single(groundLog.Ended));
    }

    /// <summary>
    /// The crate is destroyed while it is inside the zone and touching the ground, so both partners
    /// are owed a closing report. The crate's own recorder must hear nothing of its exit.
    /// </summary>
    [Fact]
    public void DestroyedObjectLeavesPhysicsAndIsNotReportedAgain()
    {
        using var s = new PhysicsScene();
        SceneObject ground = s.Ground();
        var groundLog = ground.Add<Recorder>();
        SceneObject zone = s.StaticBox("Zone", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), trigger: true);
        var zoneLog = zone.Add<Recorder>();
        var (crate, _) = s.Box("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One);
        var crateLog = crate.Add<Recorder>();
        s.Run(1f);
        Assert.Single(zoneLog.Entered);
        Assert.Single(groundLog.Began);

        s.Engine.Destroy(crate);
        s.Run(2f);

        Assert.Equal("Crate", Assert.Single(zoneLog.Exited));
        Assert.Equal("Crate", Assert.Single(groundLog.Ended));
        // The opening reports still number one each after two more seconds, so the removal did not
        // start a new overlap or touch.
        Assert.Single(zoneLog.Entered);
        Assert.Single(groundLog.Began);
        Assert.Empty(crateLog.Exited);
        // The ground and the zone still exist here, so BodyCount does not include static
        // colliders.
        Assert.Equal(0, s.World.BodyCount);
        // The ray goes down through the place of the crate and through the zone, yet must report
        // the ground: the crate is gone from queries and the trigger does not stop the ray.
        Assert.True(s.World.CastRay(new Vector3(0f, 5f, 0f), -WorldAxes.Up, 10f, out RayHit hit));
        Assert.Equal("Ground", hit.Object!.Name);
    }

    [Fact]
    public void DisabledColliderEndsItsTriggerOverlap()
    {
        using var s = new PhysicsScene();
        SceneObject zone = s.StaticBox("Zone", new Vector3(0f, 0f, 0f), new Vector3(4f, 4f, 4f), trigger: true);
        var zoneLog = zone.Add<Recorder>();
        var (ball, body) = s.Ball("Ball", Vector3.Zero);
        body.UseGravity = false;
        s.Run(0.2f);
        Assert.Single(zoneLog.Entered);

        // The collider alone is switched off; the body stays enabled and the ball does not move,
        // so the exit can come from nothing but the disabling.
        ball.Get<SphereCollider>()!.Enabled = false;
        s.Run(0.2f);
        Assert.Equal("Ball", Assert.Single(zoneLog.Exited));

        ball.Get<SphereCollider>()!.Enabled = true;
        s.Run(0.2f);
        // Coming back counts as a new entry, which makes two in total.
        Assert.Equal(2, zoneLog.Entered.Count);
    }
}
