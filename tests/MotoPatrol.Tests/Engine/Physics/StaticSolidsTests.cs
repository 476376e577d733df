using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Physics;

/// <summary>A set of static solids collides, and is hit by rays, as the same boxes and cylinders on objects of their own.</summary>
public class StaticSolidsTests
{
    private static StaticSolids Set(PhysicsScene s, string name = "Set", int layer = Layers.Default)
    {
        SceneObject o = s.Engine.CreateObject(name);
        o.Layer = layer;
        return o.Add<StaticSolids>();
    }

    private static float? DistanceAlong(PhysicsScene s, Vector3 from, Vector3 direction, out Collider? hitCollider)
    {
        hitCollider = null;
        if (!s.World.CastRay(from, direction, 100f, out RayHit hit))
        {
            return null;
        }

        hitCollider = hit.Collider;
        return hit.Distance;
    }

    /// <summary>The faces a ray from each side meets, the same whether the solid is in a set or a collider of its own.</summary>
    public static TheoryData<string> Kinds => new() { "box", "cylinder", "turned box" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Rays_meet_a_set_solid_where_they_meet_the_same_collider_on_its_own_object(string kind)
    {
        var centre = new Vector3(3f, 1.5f, -2f);
        Quaternion turn = kind == "turned box" ? Angles.FromEuler(0f, 30f, 0f) : Quaternion.Identity;
        var rays = new (Vector3 From, Vector3 Direction)[]
        {
            (centre + new Vector3(-20f, 0.3f, 0.2f), WorldAxes.Right),
            (centre + new Vector3(20f, -0.4f, 0.1f), -WorldAxes.Right),
            (centre + new Vector3(0.2f, 20f, 0.3f), -WorldAxes.Up),
            (centre + new Vector3(0.1f, 0.5f, 20f), -WorldAxes.Forward),
        };

        float?[] alone;
        using (var s = new PhysicsScene())
        {
            SceneObject o = s.Engine.CreateObject("Alone");
            o.Transform.Position = centre;
            o.Transform.Rotation = turn;
            if (kind == "cylinder")
            {
                var c = o.Add<CylinderCollider>();
                c.Radius = 0.6f;
                c.Height = 3f;
            }
            else
            {
                o.Add<BoxCollider>().Size = new Vector3(2f, 3f, 1f);
            }

            s.Run(0.04f);
            alone = rays.Select(r => DistanceAlong(s, r.From, r.Direction, out _)).ToArray();
        }

        using (var s = new PhysicsScene())
        {
            StaticSolids set = Set(s);
            set.AddBox(new Vector3(-30f, 0f, 0f), Vector3.One); // another solid of the set, out of the way
            if (kind == "cylinder")
            {
                set.AddCylinder(centre, 0.6f, 3f);
            }
            else
            {
                set.AddBox(centre, new Vector3(2f, 3f, 1f), turn);
            }

            s.Run(0.04f);
            for (int i = 0; i < rays.Length; i++)
            {
                float? d = DistanceAlong(s, rays[i].From, rays[i].Direction, out Collider? hit);
                Assert.NotNull(alone[i]);
                Assert.NotNull(d);
                Assert.Equal(alone[i]!.Value, d!.Value, 0.01f);
                Assert.Same(set, hit);
            }
        }
    }

    [Fact]
    public void The_objects_pose_and_scale_carry_the_solids()
    {
        using var s = new PhysicsScene();
        StaticSolids set = Set(s);
        set.Transform.Position = new Vector3(10f, 0f, 0f);
        set.Transform.Rotation = Angles.FromEuler(0f, 90f, 0f);
        set.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        // 4 m along the object's forward, which the turn points along the world's right.
        set.AddBox(new Vector3(0f, 0.5f, 4f), new Vector3(1f, 1f, 1f));
        s.Run(0.04f);

        Assert.Null(DistanceAlong(s, new Vector3(10f, 10f, 4f), -WorldAxes.Up, out _));
        float? top = DistanceAlong(s, new Vector3(14f, 10f, 0f), -WorldAxes.Up, out _);
        Assert.NotNull(top);
        Assert.Equal(8f, top!.Value, 0.01f); // centre at y 1 after the doubling, 2 m tall: top at 2
    }

    [Theory]
    [InlineData("box")]
    [InlineData("cylinder")]
    public void A_falling_ball_rests_on_a_solid_and_reports_the_set(string kind)
    {
        using var s = new PhysicsScene();
        StaticSolids set = Set(s, "Solids", Layers.Default);
        if (kind == "box")
        {
            set.AddBox(new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f));
        }
        else
        {
            set.AddCylinder(new Vector3(0f, 1f, 0f), 1f, 2f);
        }

        (SceneObject ball, _) = s.Ball("Ball", new Vector3(0f, 5f, 0f), radius: 0.5f);
        var log = ball.Add<Recorder>();
        s.Run(2f);

        Assert.InRange(ball.Transform.Position.Y, 2.45f, 2.55f);
        Assert.Equal(new[] { "Solids" }, log.Began);
    }

    [Fact]
    public void Disabling_the_set_takes_all_its_solids_away_and_enabling_brings_them_back()
    {
        using var s = new PhysicsScene();
        StaticSolids set = Set(s);
        for (int i = 0; i < 50; i++)
        {
            set.AddBox(new Vector3(i * 3f, 0.5f, 0f), Vector3.One);
        }

        s.Run(0.04f);
        Assert.Equal(50, s.World.BroadPhaseShapeCount);
        Assert.Equal(1, s.World.StaticBodyCount);

        set.Enabled = false;
        s.Run(0.04f);
        Assert.Equal(0, s.World.BroadPhaseShapeCount);
        Assert.Null(DistanceAlong(s, new Vector3(27f, 10f, 0f), -WorldAxes.Up, out _));

        set.Enabled = true;
        set.AddCylinder(new Vector3(0f, 1f, 10f), 0.5f, 2f);
        s.Run(0.04f);
        Assert.Equal(51, s.World.BroadPhaseShapeCount);
        Assert.Same(set, s.World.CastRay(new Vector3(0f, 10f, 10f), -WorldAxes.Up, 20f, out RayHit hit) ? hit.Collider : null);
    }

    [Fact]
    public void Solids_take_the_layer_of_their_set()
    {
        using var s = new PhysicsScene();
        StaticSolids set = Set(s, "Walls", Layers.Buildings);
        set.AddBox(new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f));
        s.Run(0.04f);

        Assert.True(s.World.CastRay(new Vector3(0f, 10f, 0f), -WorldAxes.Up, 20f, Layers.Bit(Layers.Buildings), out _));
        Assert.False(s.World.CastRay(new Vector3(0f, 10f, 0f), -WorldAxes.Up, 20f, Layers.Bit(Layers.Trees), out _));
    }

    /// <summary>Ten boxes 1 m tall in a row from <paramref name="x"/>, 3 m apart.</summary>
    private static StaticSolids Row(PhysicsScene s, string name, float x)
    {
        StaticSolids set = Set(s, name);
        for (int i = 0; i < 10; i++)
        {
            set.AddBox(new Vector3(x + i * 3f, 0.5f, 0f), Vector3.One);
        }

        return set;
    }

    private static bool Solid(PhysicsScene s, float x) => s.World.CastRay(new Vector3(x, 10f, 0f), -WorldAxes.Up, 20f, out _);

    [Fact]
    public void With_a_focus_only_the_sets_near_it_are_solid_and_they_follow_it()
    {
        using var s = new PhysicsScene();
        StaticSolids home = Row(s, "Home", 0f);
        StaticSolids away = Row(s, "Away", 2000f);
        SceneObject focus = s.Engine.CreateObject("Focus");
        s.World.AddSolidsFocus(focus.Transform);
        s.Run(0.04f);

        Assert.True(Solid(s, 0f));
        Assert.False(Solid(s, 2000f));
        Assert.Equal(10, s.World.SolidsInPhysics);
        Assert.Equal(10, s.World.BroadPhaseShapeCount);
        Assert.True(home.SolidsInPhysics);
        Assert.False(away.SolidsInPhysics);

        // A query right after a jump already finds the walls of the new place, before any step.
        focus.Transform.Position = new Vector3(2100f, 0f, 50f);
        Assert.True(Solid(s, 2027f));
        Assert.False(Solid(s, 27f));
        Assert.Equal(10, s.World.BroadPhaseShapeCount);

        // At the edge of the range a set is in; a little beyond it, out.
        focus.Transform.Position = new Vector3(27f + s.World.SolidsRange - 1f, 0f, 0f);
        s.Run(0.04f);
        Assert.True(home.SolidsInPhysics);
        focus.Transform.Position = new Vector3(27f + s.World.SolidsRange + 20f, 0f, 0f);
        s.Run(0.04f);
        Assert.False(home.SolidsInPhysics);

        // Without a focus every set is in again.
        s.Engine.Destroy(focus);
        s.Run(0.04f);
        Assert.True(Solid(s, 0f));
        Assert.True(Solid(s, 2000f));
        Assert.Equal(20, s.World.SolidsInPhysics);
    }

    [Fact]
    public void Sets_coming_and_going_far_away_reuse_their_shapes_and_leave_what_rests_near_the_focus_alone()
    {
        using var s = new PhysicsScene();
        StaticSolids home = Set(s, "Home");
        home.AddBox(new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f));
        Row(s, "West", -3000f);
        Row(s, "East", 3000f);
        SceneObject player = s.Engine.CreateObject("Player");
        SceneObject scout = s.Engine.CreateObject("Scout");
        s.World.AddSolidsFocus(player.Transform);
        s.World.AddSolidsFocus(scout.Transform);
        float[] stops = { -3000f, 0f, 3000f, 0f };
        void Tour()
        {
            foreach (float x in stops)
            {
                scout.Transform.Position = new Vector3(x, 0f, 0f);
                s.Run(0.1f);
            }
        }

        // Nothing moves while the sets come and go: what is measured is the sets' own work (a
        // resting contact that the library ends and begins again allocates in the library).
        // About one run in twenty, a few kilobytes are allocated once at a moment that differs
        // from run to run. So the cleanest of three stretches of ten tours is held to nothing:
        // anything the coming and going itself allocated would show in all three.
        Tour();
        long cleanest = long.MaxValue;
        for (int stretch = 0; stretch < 3; stretch++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++)
            {
                Tour();
            }

            cleanest = Math.Min(cleanest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, cleanest);
        Assert.Equal(1, s.World.SolidsInPhysics);

        // A ball comes to rest on the solid by the player and stays there while the far sets change.
        (SceneObject ball, _) = s.Ball("Ball", new Vector3(0f, 5f, 0f), radius: 0.5f);
        s.Run(2f);
        Assert.InRange(ball.Transform.Position.Y, 2.45f, 2.55f);
        Tour();
        Tour();
        Assert.InRange(ball.Transform.Position.Y, 2.45f, 2.55f);
        scout.Transform.Position = new Vector3(3000f, 0f, 0f);
        Assert.True(Solid(s, 3027f));
        Assert.True(s.World.CastRay(new Vector3(3027f, 10f, 0f), -WorldAxes.Up, 20f, out RayHit hit));
        Assert.Equal(1f, hit.Point.Y, 0.01f);
    }

    [Fact]
    public void A_set_reached_for_the_first_time_takes_the_shapes_another_gave_back_and_grows_no_list()
    {
        using var s = new PhysicsScene();
        Row(s, "West", -3000f);
        StaticSolids east = Row(s, "East", 3000f);
        SceneObject scout = s.Engine.CreateObject("Scout");
        s.World.AddSolidsFocus(scout.Transform);
        scout.Transform.Position = new Vector3(-3000f, 0f, 0f);
        s.Run(0.1f);
        scout.Transform.Position = Vector3.Zero;
        s.Run(0.1f);
        Assert.False(east.SolidsInPhysics);

        // East has never been in the simulation: its body and its own list meet ten shapes now.
        scout.Transform.Position = new Vector3(3000f, 0f, 0f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Run(0.1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(east.SolidsInPhysics);
        Assert.Equal(10, s.World.SolidsInPhysics);
        Assert.True(Solid(s, 3027f));
    }
    /// <summary>
    /// Six balls landing at once on a block whose solids have just come into the simulation for
    /// the first time: the block's body has room for all their touches, lent from the world's
    /// spares as the block comes in.
    /// </summary>
    [Fact]
    public void A_crowd_landing_on_a_block_just_reached_grows_no_list()
    {
        using var s = new PhysicsScene();
        var blocks = new List<StaticSolids>();
        for (int i = 0; i < 3; i++)
        {
            StaticSolids block = Set(s, $"Block {i}");
            block.AddBox(new Vector3(i * 1000f, 0.5f, 0f), new Vector3(12f, 1f, 12f));
            blocks.Add(block);
        }

        SceneObject scout = s.Engine.CreateObject("Scout");
        s.World.AddSolidsFocus(scout.Transform);
        // One ball on the first block, for the paths themselves.
        s.Ball("First", new Vector3(0f, 1.6f, 0f));
        s.Run(0.5f);

        var crowd = new List<RigidBody>();
        for (int i = 0; i < 6; i++)
        {
            RigidBody ball = s.Ball($"Ball {i}", new Vector3(1000f + i % 3 * 2f - 2f, 1.6f, i / 3 * 2f - 1f)).Body;
            ball.UseGravity = false;
            crowd.Add(ball);
        }

        s.Run(0.1f);
        Assert.False(blocks[1].SolidsInPhysics);

        long before = GC.GetAllocatedBytesForCurrentThread();
        scout.Transform.Position = new Vector3(1000f, 0f, 0f);
        s.Run(0.1f);
        foreach (RigidBody ball in crowd)
        {
            ball.UseGravity = true;
        }

        s.Run(1f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(blocks[1].SolidsInPhysics);
        Assert.All(crowd, b => Assert.InRange(b.Transform.Position.Y, 1.45f, 1.55f));
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// A town of 12 x 12 blocks, 100 m apart, each of four boxes and two cylinders, toured block
    /// by block from one corner: every block the focus reaches for the first time comes in on
    /// spare shapes made when the town was listed, so the whole tour allocates nothing, and the
    /// solids around each stop are there.
    /// </summary>
    [Fact]
    public void Touring_a_town_for_the_first_time_makes_no_shape_and_grows_no_stack()
    {
        // Each tour is in a fresh town, so a stray allocation of the runtime's own in one tour
        // does not fail the test; a real one of the tour shows in all three.
        FreshRuns.AssertOneAllocatesNothing(TourANewTown);
    }

    private static long TourANewTown()
    {
        using var s = new PhysicsScene();
        const int Blocks = 12;
        for (int bx = 0; bx < Blocks; bx++)
        {
            for (int bz = 0; bz < Blocks; bz++)
            {
                StaticSolids block = Set(s, $"Block {bx},{bz}");
                var at = new Vector3(bx * 100f, 0f, bz * 100f);
                for (int i = 0; i < 4; i++)
                {
                    block.AddBox(at + new Vector3(i * 5f, 0.5f, 0f), Vector3.One);
                }

                block.AddCylinder(at + new Vector3(0f, 1f, 8f), 0.3f, 2f);
                block.AddCylinder(at + new Vector3(6f, 1f, 8f), 0.3f, 2f);
            }
        }

        SceneObject scout = s.Engine.CreateObject("Scout");
        s.World.AddSolidsFocus(scout.Transform);
        s.Run(0.04f);
        int atCorner = s.World.SolidsInPhysics;
        Assert.InRange(atCorner, 6, Blocks * Blocks * 6 - 1);

        long before = GC.GetAllocatedBytesForCurrentThread();
        int most = 0;
        bool allFound = true;
        for (int bx = 0; bx < Blocks; bx++)
        {
            for (int step = 0; step < Blocks; step++)
            {
                int bz = bx % 2 == 0 ? step : Blocks - 1 - step;
                scout.Transform.Position = new Vector3(bx * 100f, 0f, bz * 100f);
                s.Run(0.04f);
                most = Math.Max(most, s.World.SolidsInPhysics);
                allFound &= s.World.CastRay(new Vector3(bx * 100f + 5f, 10f, bz * 100f), -WorldAxes.Up, 20f, out _)
                    && s.World.CastRay(new Vector3(bx * 100f + 6f, 10f, bz * 100f + 8f), -WorldAxes.Up, 20f, out _);
            }
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allFound);
        Assert.True(most > atCorner, $"{most} solids at the busiest stop, {atCorner} at the corner");
        return allocated;
    }
}
