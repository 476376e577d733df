/*
 * Checks what switching DetectCollisions off and on does to a body, and that static colliders
 * follow their transforms. The tests build a scene through PhysicsScene, call Run so the engine
 * takes up the changes, then read the world's counters, cast rays or look at resting positions.
 * The counters cover the whole world, so the tests that compare them add no ground or other
 * collider that would shift the numbers.
 */
using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Physics;

/// <summary>Bodies with collisions off leave the pair search, wherever they are; switched on they take part again.</summary>
public class BroadPhaseTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TenThousandParkedBodiesMakeNoPairs(bool allAtOnePoint)
    {
        using var s = new PhysicsScene();
        const int count = 10_000;
        // The grid takes its column from i % 100 and its row from the whole-number i / 100, so
        // body 205 parks at x = 7.5, z = 3. The 1.5 m spacing is less than the box's 1.8 m width
        // and 4.5 m length. At a single point, 10,000 boxes taking part would make 49,995,000
        // pairs.
        for (int i = 0; i < count; i++)
        {
            // Parked at one point, or a close grid where neighbours' boxes overlap.
            Vector3 at = allAtOnePoint ? new Vector3(0f, -10000f, 0f) : new Vector3(i % 100 * 1.5f, -10000f, i / 100 * 1.5f);
            var (_, body) = s.Box("Parked " + i, at, new Vector3(1.8f, 1.4f, 4.5f), mass: 1400f);
            body.IsKinematic = true;
            body.DetectCollisions = false;
        }

        s.Run(0.2f);

        // The bodies still belong to the world; only their shapes have left the pair search.
        Assert.Equal(count, s.World.BodyCount);
        Assert.Equal(0, s.World.BroadPhaseShapeCount);
        Assert.Equal(0, s.World.BroadPhasePairCount);
    }

    [Fact]
    public void BodiesSwitchedOffAfterTakingPartLeaveAndComeBack()
    {
        using var s = new PhysicsScene();
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 50; i++)
        {
            var (_, body) = s.Box("Stacked " + i, new Vector3(0f, 20f, 0f), Vector3.One);
            body.IsKinematic = true;
            bodies.Add(body);
        }

        s.Run(0.1f);
        // All 50 boxes share one place, so each overlaps the other 49 and a pair counts once:
        // 1225. This also shows that two kinematic bodies do make a pair, without which the later
        // zero would prove nothing.
        Assert.Equal(50 * 49 / 2, s.World.BroadPhasePairCount);

        foreach (RigidBody b in bodies)
        {
            b.DetectCollisions = false;
        }

        s.Run(0.1f);
        Assert.Equal(0, s.World.BroadPhasePairCount);
        Assert.Equal(0, s.World.BroadPhaseShapeCount);

        bodies[0].DetectCollisions = true;
        bodies[1].DetectCollisions = true;
        s.Run(0.1f);
        // Only the two switched back on may count: two shapes and 2 * 1 / 2 = 1 pair.
        Assert.Equal(2, s.World.BroadPhaseShapeCount);
        Assert.Equal(1, s.World.BroadPhasePairCount);
    }

    [Fact]
    public void PlatformSwitchedBackOnCarriesWhatFallsOnItAndIsHitByRays()
    {
        using var s = new PhysicsScene();
        var (_, platform) = s.Box("Platform", Vector3.Zero, new Vector3(10f, 1f, 10f));
        platform.IsKinematic = true;
        platform.DetectCollisions = false;
        var (ball, _) = s.Ball("Ball", new Vector3(0f, 3f, 0f));

        // Kept short so the ball, starting at y = 3, falls only about 5 cm and is still above the
        // platform when that becomes solid. The rays run at z = 2, clear of the ball's 0.5 m
        // radius.
        s.Run(0.1f);
        Assert.False(s.World.CastRay(new Vector3(0f, 5f, 2f), -WorldAxes.Up, 10f, out _));

        platform.DetectCollisions = true;
        s.Run(2f);

        // The platform's top is at y = 0.5 and the ball's radius is 0.5, so its centre rests at 1.
        Assert.InRange(ball.Transform.Position.Y, 0.97f, 1.03f);
        Assert.True(s.World.CastRay(new Vector3(0f, 5f, 2f), -WorldAxes.Up, 10f, out RayHit hit));
        Assert.Equal("Platform", hit.Collider.Object.Name);
        Assert.InRange(hit.Point.Y, 0.49f, 0.51f);
    }

    [Fact]
    public void BodyWithCollisionsOffKeepsItsMassAndFalls()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var (box, body) = s.Box("Ghost", new Vector3(0f, 2f, 0f), Vector3.One, mass: 10f);
        body.DetectCollisions = false;
        body.UseGravity = false;
        s.Run(0.1f);

        body.AddForce(new Vector3(10f, 0f, 0f), ForceKind.Impulse);
        s.Run(0.1f);
        // An impulse of 10 on 10 kg gives 1 m/s, which holds only if the mass outlives the
        // switched-off shape.
        Assert.InRange(body.Velocity.X, 0.95f, 1.01f);

        body.UseGravity = true;
        s.Run(1.5f);
        // A box held by the ground would rest at y = 0.5; -1 is the ground's underside, so this
        // one has passed right through.
        Assert.True(box.Transform.Position.Y < -1f, $"the box stopped at {box.Transform.Position.Y}");
    }
}

/// <summary>Static colliders follow their transforms when code moves them or a parent of theirs.</summary>
public class StaticColliderMoveTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MovedStaticColliderIsHitWhereItIsNow(bool moveParent)
    {
        using var s = new PhysicsScene();
        SceneObject parent = s.Engine.CreateObject("Parent");
        SceneObject wall = s.StaticBox("Wall", new Vector3(0f, 1f, 10f), new Vector3(4f, 2f, 1f));
        // Keeping the world pose leaves the wall centred at z = 10, its near face at 9.5.
        wall.Transform.SetParent(parent.Transform, keepWorldPose: true);
        s.Run(0.1f);
        Assert.True(s.World.CastRay(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 50f, out RayHit before));
        Assert.InRange(before.Distance, 9.4f, 9.6f);

        if (moveParent)
        {
            // Carries the wall along to z = 20, the same place the other branch sets directly, so
            // one set of assertions serves both.
            parent.Transform.Position = new Vector3(0f, 0f, 10f);
        }
        else
        {
            wall.Transform.Position = new Vector3(0f, 1f, 20f);
        }

        s.Run(0.1f);
        Assert.True(s.World.CastRay(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 50f, out RayHit after));
        Assert.InRange(after.Distance, 19.4f, 19.6f);
        // A 15 m ray passes the old face at 9.5 but stops short of the new one at 19.5, so a hit
        // would mean a shape left behind.
        Assert.False(s.World.CastRay(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 15f, out _));
    }
}
