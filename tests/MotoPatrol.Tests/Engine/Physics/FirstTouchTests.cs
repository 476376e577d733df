using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Physics;

/// <summary>
/// Bodies touching for the first time, and more of them at once than ever before, find room
/// ready: in the physics library's lists of each body and of the world, and in our own.
/// </summary>
public class FirstTouchTests
{
    /// <summary>Crates in stacks of three over a row of places, each stack at rest within a second.</summary>
    private static List<SceneObject> Stacks(PhysicsScene s, int stacks, float z)
    {
        var crates = new List<SceneObject>();
        for (int i = 0; i < stacks; i++)
        {
            for (int level = 0; level < 3; level++)
            {
                var at = new Vector3(i * 2f - stacks, 0.52f + level * 1.02f, z);
                crates.Add(s.Box($"{(level == 0 ? "Low" : "High")} {i} {level}", at, Vector3.One).Obj);
            }
        }

        return crates;
    }

    [Fact]
    public void New_bodies_landing_in_a_bigger_pile_than_any_before_allocate_nothing()
    {
        using var s = new PhysicsScene();
        Recorder log = s.Ground().Add<Recorder>();

        // As many balls on the ground at once as the pile will have there, then taken away, with
        // one more that stays: the ground's own lists of touches are as long as they will be, and
        // the pile, three times as many bodies touching as before, is all that is new.
        s.Ball("Stays", new Vector3(30f, 0.5f, 0f), radius: 0.5f);
        var warm = new List<SceneObject>();
        for (int i = 0; i < 12; i++)
        {
            warm.Add(s.Ball($"Warm {i}", new Vector3(i * 2f - 12f, 0.6f, 5f), radius: 0.5f).Obj);
        }

        s.Run(0.5f);
        foreach (SceneObject ball in warm)
        {
            s.Engine.Destroy(ball);
        }

        s.Engine.Frame(PhysicsScene.Dt);

        List<SceneObject> pile = Stacks(s, 12, -5f);
        foreach (SceneObject crate in pile)
        {
            crate.Get<RigidBody>()!.UseGravity = false;
        }

        s.Engine.Frame(PhysicsScene.Dt);
        log.Began.Clear();
        log.ImpactSpeeds.Clear();
        log.FirstContacts.Clear();

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (SceneObject crate in pile)
        {
            crate.Get<RigidBody>()!.UseGravity = true;
        }

        s.Run(1f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Every low crate landed on the ground, and the others rest on it, one on another.
        Assert.Equal(12, log.Began.Count(name => name.StartsWith("Low", StringComparison.Ordinal)));
        for (int i = 0; i < pile.Count; i++)
        {
            Assert.InRange(pile[i].Transform.Position.Y, 0.45f + i % 3, 0.55f + i % 3);
        }

        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Six crates dropped side by side onto a platform no body has touched: the platform's first
    /// touches, all at once, and the six crates becoming one island of the physics library find
    /// room ready, as a pile-up of vehicles against a wall does.
    /// </summary>
    [Fact]
    public void A_pile_up_on_a_new_platform_allocates_nothing() => FreshRuns.AssertOneAllocatesNothing(PileUpOnANewPlatform);

    /// <summary>One pile-up in a scene of its own; returns what the pile-up itself allocated.</summary>
    private static long PileUpOnANewPlatform()
    {
        using var s = new PhysicsScene();
        s.Ground();
        // One crate on a platform of its own first, for the paths themselves.
        s.StaticBox("First platform", new Vector3(40f, 0.5f, 0f), new Vector3(4f, 1f, 4f));
        s.Box("First", new Vector3(40f, 1.6f, 0f), Vector3.One);
        s.Run(0.5f);

        SceneObject platform = s.StaticBox("Platform", new Vector3(0f, 0.5f, 0f), new Vector3(8f, 1f, 8f));
        Recorder log = platform.Add<Recorder>();
        var crates = new List<RigidBody>();
        for (int i = 0; i < 6; i++)
        {
            // Two rows of three, face to face: each crate touches the platform and two or three others.
            RigidBody crate = s.Box($"Crate {i}", new Vector3(i % 3 * 1.0f - 1f, 1.55f, i / 3 * 1.0f), Vector3.One).Body;
            crate.UseGravity = false;
            crates.Add(crate);
        }

        s.Engine.Frame(PhysicsScene.Dt);
        log.Began.EnsureCapacity(16);
        log.ImpactSpeeds.EnsureCapacity(16);
        log.FirstContacts.EnsureCapacity(16);

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (RigidBody crate in crates)
        {
            crate.UseGravity = true;
        }

        s.Run(1f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(6, log.Began.Count);
        Assert.All(crates, c => Assert.InRange(c.Transform.Position.Y, 1.45f, 1.55f));
        return allocated;
    }

    /// <summary>
    /// Six hundred parked crates, their collisions off and so out of the pair search, all switch
    /// them on in one step, as the vehicles around the player do: the spatial tree had its room
    /// made as the crates were built, and the step grows nothing.
    /// </summary>
    [Fact]
    public void Parked_bodies_switching_their_collisions_on_together_grow_no_tree()
    {
        using var s = new PhysicsScene();
        var crates = new List<RigidBody>();
        for (int i = 0; i < 600; i++)
        {
            RigidBody crate = s.Box($"Crate {i}", new Vector3(i % 30 * 3f, 0.5f, i / 30 * 3f), Vector3.One).Body;
            crate.IsKinematic = true;
            crate.DetectCollisions = false;
            crates.Add(crate);
        }

        s.Run(0.1f);
        Assert.Equal(0, s.World.BroadPhasePairCount);

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (RigidBody crate in crates)
        {
            crate.DetectCollisions = true;
        }

        s.Engine.Frame(PhysicsScene.Dt);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(s.World.CastRay(new Vector3(87f, 5f, 57f), -WorldAxes.Up, 10f, out RayHit hit));
        Assert.Same(crates[^1].Object, hit.Collider!.Object);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Forty balls come into a trigger at once, more than any before, and the trigger then leaves
    /// physics with all of them inside: the pairs and their ends find room ready.
    /// </summary>
    [Fact]
    public void A_trigger_full_of_bodies_filling_and_leaving_allocates_nothing()
    {
        using var s = new PhysicsScene();
        s.Ground();

        // One ball in and out of a small trigger first, for the paths themselves.
        BoxCollider small = s.StaticBox("Small zone", new Vector3(40f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true).Get<BoxCollider>()!;
        s.Ball("Visitor", new Vector3(40f, 0.5f, 0f), radius: 0.5f);
        s.Run(0.2f);
        small.Enabled = false;
        s.Engine.Frame(PhysicsScene.Dt);

        SceneObject zoneObject = s.StaticBox("Zone", new Vector3(0f, 1f, 0f), new Vector3(40f, 2f, 40f), trigger: true);
        BoxCollider zone = zoneObject.Get<BoxCollider>()!;
        Recorder log = zoneObject.Add<Recorder>();
        log.Entered.EnsureCapacity(64);
        log.Exited.EnsureCapacity(64);
        s.Engine.Frame(PhysicsScene.Dt);
        zone.Enabled = false;
        for (int i = 0; i < 40; i++)
        {
            s.Ball($"Ball {i}", new Vector3(i % 8 * 4f - 14f, 0.5f, i / 8 * 4f - 8f), radius: 0.5f);
        }

        s.Run(0.5f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        zone.Enabled = true;
        s.Run(0.2f);
        int entered = log.Entered.Count;
        zone.Enabled = false;
        s.Run(0.2f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(40, entered);
        Assert.Equal(40, log.Exited.Count);
        Assert.Equal(0, allocated);
    }
}
