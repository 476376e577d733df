/*
 * Covers particle emission and lifetime, the geometry of the built-in meshes, renderer bounds and
 * bool-driven animation. Tests that need a scene create their own engine and advance it by hand in
 * steps of 1/50 s, so counts and positions follow from the number of frames and not from real
 * time. The mesh tests need no engine and read the shapes straight from Mesh.Of.
 */
using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Rendering;

public class ParticleAndMeshTests
{
    private static GameEngine NewEngine() => new(3, new DiagnosticLog { WriteToConsole = false });

    [Fact]
    public void Particles_rise_while_emitting_and_all_die_after_stop()
    {
        GameEngine engine = NewEngine();
        var ps = engine.CreateObject("smoke").Add<ParticleSystem>();
        ps.EmissionRate = 50f;
        ps.Lifetime = 1f;
        ps.MaxParticles = 500;

        engine.Frame(1f / 50f);
        int early = ps.ParticleCount;
        // At 50 particles a second, a 1/50 s frame adds about one. These 25 frames last 0.5 s,
        // less than the 1 s lifetime, so the count should grow by about 25 with no deaths yet.
        for (int i = 0; i < 25; i++)
        {
            engine.Frame(1f / 50f);
        }

        int later = ps.ParticleCount;
        Assert.True(later > early + 10, $"count went from {early} to {later}");
        Assert.True(ps.IsPlaying);

        ps.Stop();
        Assert.False(ps.IsPlaying);
        // The oldest particles were about 0.5 s old at the stop, and 0.6 s more takes them past
        // their lifetime, while the youngest are still alive.
        for (int i = 0; i < 30; i++)
        {
            engine.Frame(1f / 50f);
        }

        Assert.True(ps.ParticleCount < later);
        // Another 1.2 s brings the time since the stop to 1.8 s, longer than even the last
        // particle can live.
        for (int i = 0; i < 60; i++)
        {
            engine.Frame(1f / 50f);
        }

        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Stop_with_children_stops_the_children_and_respects_the_cap()
    {
        GameEngine engine = NewEngine();
        var parent = engine.CreateObject("fire").Add<ParticleSystem>();
        var child = engine.CreateObject("smoke", parent.Transform).Add<ParticleSystem>();
        child.MaxParticles = 5;
        // This rate asks for 20 particles in a single frame, well over the cap of 5.
        child.EmissionRate = 1000f;
        engine.Frame(1f / 50f);
        engine.Frame(1f / 50f);
        Assert.Equal(5, child.ParticleCount);

        parent.Stop(withChildren: false);
        Assert.True(child.IsPlaying);
        // Called without an argument, Stop includes the children.
        parent.Stop();
        Assert.False(child.IsPlaying);
    }

    [Fact]
    public void An_explosion_bursts_once_then_stops_emitting()
    {
        GameEngine engine = NewEngine();
        var ps = engine.CreateObject("boom").Add<ParticleSystem>();
        ps.UsePreset(ParticlePreset.Explosion);
        engine.Frame(1f / 50f);
        Assert.True(ps.ParticleCount >= 80);
        // Emission has to end by itself within these 0.2 s, as Stop is not called. The following 3
        // s let the burst die out.
        for (int i = 0; i < 10; i++)
        {
            engine.Frame(1f / 50f);
        }

        Assert.False(ps.IsPlaying);
        engine.RunFor(3f, 1f / 50f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Simulation_allocates_nothing_per_frame()
    {
        GameEngine engine = NewEngine();
        var ps = engine.CreateObject("sparks").Add<ParticleSystem>();
        ps.UsePreset(ParticlePreset.Sparks);
        // A first frame outside the measured stretch takes the one-time allocations.
        engine.Frame(1f / 50f);
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        // Simulate is then called directly to leave the rest of the engine frame out of the
        // measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            ps.Simulate(1f / 50f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty system, which would pass the allocation check without doing any
        // work.
        Assert.True(ps.ParticleCount > 0);
    }

    /// <summary>
    /// Built from the enum, so a new shape is tested as soon as it is added.
    /// </summary>
    public static TheoryData<PrimitiveKind> Shapes => new(Enum.GetValues<PrimitiveKind>().Where(k => k != PrimitiveKind.None));

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Built_in_shapes_are_wound_clockwise_seen_from_outside(PrimitiveKind kind)
    {
        Mesh mesh = Mesh.Of(kind);
        Assert.True(mesh.TriangleCount > 0);
        int checkedTriangles = 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            Vector3 a = mesh.Vertices[mesh.Indices[t]];
            Vector3 b = mesh.Vertices[mesh.Indices[t + 1]];
            Vector3 c = mesh.Vertices[mesh.Indices[t + 2]];
            // For a triangle facing up, a = (0,0,0), b = (1,0,0), c = (0,0,1) gives a cross
            // product of (0,-1,0). Its dot product with the up normal is -1, which passes;
            // swapping b and c gives +1 and fails.
            Vector3 cross = Vector3.Cross(b - a, c - a);
            // Triangles collapsed to almost no area have no dependable direction, so they are
            // skipped.
            if (cross.LengthSquared() < 1e-10f)
            {
                continue;
            }

            Vector3 centroid = (a + b + c) / 3f;
            Vector3 normal = mesh.Normals[mesh.Indices[t]];
            // Facing outwards, and clockwise seen from that side (the left-handed rule).
            Assert.True(Vector3.Dot(cross, normal) < 0f, $"{kind} triangle {t / 3} is wound the wrong way");
            // Flat shapes enclose no volume, so there is no inside to compare with. For the others
            // the small negative limit absorbs rounding.
            if (kind != PrimitiveKind.Plane && kind != PrimitiveKind.Quad)
            {
                Assert.True(Vector3.Dot(normal, centroid - mesh.Bounds.Center) > -1e-4f, $"{kind} triangle {t / 3} faces inwards");
            }

            checkedTriangles++;
        }

        // Fails if every triangle was skipped as degenerate.
        Assert.True(checkedTriangles > 0);
    }

    [Theory]
    [InlineData(PrimitiveKind.Box, 1f, 1f)]
    [InlineData(PrimitiveKind.Cylinder, 1f, 2f)]
    [InlineData(PrimitiveKind.Sphere, 1f, 1f)]
    [InlineData(PrimitiveKind.Capsule, 1f, 2f)]
    [InlineData(PrimitiveKind.Plane, 10f, 0f)]
    public void Built_in_shapes_have_their_documented_size(PrimitiveKind kind, float width, float height)
    {
        Bounds b = Mesh.Of(kind).Bounds;
        Assert.Equal(width, b.Size.X, 3);
        Assert.Equal(height, b.Size.Y, 3);
        Assert.Equal(Vector3.Zero, b.Center);
    }

    [Fact]
    public void World_bounds_follow_the_transform()
    {
        GameEngine engine = NewEngine();
        var r = engine.CreateObject("box").Add<MeshRenderer>();
        r.Transform.Position = new Vector3(10f, 0f, 0f);
        r.Transform.LocalScale = new Vector3(2f, 4f, 2f);
        // Half of a unit size times the scale gives half extents of 1, 2 and 1 around x = 10.
        Assert.Equal(new Vector3(9f, -2f, -1f), r.WorldBounds.Min);
        r.Transform.Rotation = Angles.FromEuler(0f, 0f, 90f);
        // The quarter turn about Z lays the tall side along X, so the half extent there grows from
        // 1 to 2.
        Assert.Equal(2f, r.WorldBounds.Extents.X, 4);
    }

    [Fact]
    public void Animator_clip_runs_forward_while_true_and_back_while_false()
    {
        GameEngine engine = NewEngine();
        SceneObject door = engine.CreateObject("door");
        var animator = door.Add<Animator>();
        var clip = new AnimationClip("open")
            .Key(0f, Vector3.Zero, Vector3.Zero)
            .Key(1f, new Vector3(0f, 2f, 0f), new Vector3(0f, 90f, 0f));
        animator.Bind("Open", clip);
        var changes = new List<bool>();
        // A clip and a callback can share one name. The callback is not run on binding, nor when
        // SetBool repeats the current value, which is why changes ends up with just two entries.
        animator.Bind("Open", changes.Add);

        animator.SetBool("Open", true);
        animator.SetBool("Open", true);
        engine.RunFor(0.5f, 1f / 50f);
        Assert.Equal(1f, door.Transform.Position.Y, 1);
        // Total time is now 1.5 s for a 1 s clip, so the door must hold the last key and not loop
        // or overshoot.
        engine.RunFor(1f, 1f / 50f);
        Assert.Equal(2f, door.Transform.Position.Y, 3);
        Assert.Equal(90f, door.Transform.EulerDegrees.Y, 1);

        animator.SetBool("Open", false);
        engine.RunFor(1.2f, 1f / 50f);
        Assert.Equal(0f, door.Transform.Position.Y, 3);
        Assert.Equal([true, false], changes);
        Assert.True(animator.GetBool("Open") is false);
    }
}
