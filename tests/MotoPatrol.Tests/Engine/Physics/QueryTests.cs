/*
 * Checks ray and sphere casts against a row of known boxes, and mesh colliders both as cast
 * targets and as ground. BuildLane supplies the row, already stepped once, to the tests that cast
 * along +z; the mesh tests build their own scene. Expected distances follow from box centres and
 * half sizes, so moving a box in BuildLane means reworking the cases.
 */
using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Physics;

public class QueryTests
{
    // Along +z from the origin: a trigger at z = 3, an "Ignore Casts" box at 5, a Props box at 7
    // and a Default box at 10, each 1 m deep; the Props box is a dynamic body.
    private static PhysicsScene BuildLane()
    {
        var s = new PhysicsScene();
        s.StaticBox("Trigger", new Vector3(0f, 0f, 3f), Vector3.One, trigger: true);
        s.StaticBox("Hidden", new Vector3(0f, 0f, 5f), Vector3.One, Layers.IgnoreRaycast);
        var (_, body) = s.Box("Crate", new Vector3(0f, 0f, 7f), Vector3.One, layer: Layers.Props);
        // The lane has no ground, so gravity would pull the crate down off the cast line.
        body.UseGravity = false;
        s.StaticBox("Wall", new Vector3(0f, 0f, 10f), Vector3.One);
        // One step puts the new shapes into physics before the first query.
        s.Run(PhysicsScene.Dt);
        return s;
    }

    /// <summary>
    /// A ray stops at the near face, half a metre before the centre: 6.5 for the crate, so a reach
    /// of 6.4 finds nothing. A sphere of radius 0.3 stops that much sooner, at 6.2. The 4 m cases
    /// pass through the trigger at 2.5 to 3.5 and must report no hit, and even with all layers the
    /// first hit is the hidden box, not the trigger.
    /// </summary>
    [Theory]
    [InlineData(false, 4f, Layers.DefaultCastMask, null, 0f)]
    [InlineData(false, 20f, Layers.DefaultCastMask, "Crate", 6.5f)]
    [InlineData(false, 6.4f, Layers.DefaultCastMask, null, 0f)]
    [InlineData(false, 20f, ~(1 << Layers.Props) & Layers.DefaultCastMask, "Wall", 9.5f)]
    [InlineData(false, 20f, Layers.AllMask, "Hidden", 4.5f)]
    [InlineData(false, 20f, 1 << Layers.Road, null, 0f)]
    [InlineData(true, 4f, Layers.DefaultCastMask, null, 0f)]
    [InlineData(true, 20f, Layers.DefaultCastMask, "Crate", 6.2f)]
    [InlineData(true, 20f, ~(1 << Layers.Props) & Layers.DefaultCastMask, "Wall", 9.2f)]
    [InlineData(true, 20f, Layers.AllMask, "Hidden", 4.2f)]
    public void CastsHonourDistanceLayersAndSkipTriggers(bool sphere, float maxDistance, int mask, string? expected, float distance)
    {
        using PhysicsScene s = BuildLane();

        bool found = sphere
            ? s.World.CastSphere(Vector3.Zero, 0.3f, Vector3.UnitZ, maxDistance, mask, out RayHit hit)
            : s.World.CastRay(Vector3.Zero, Vector3.UnitZ, maxDistance, mask, out hit);

        Assert.Equal(expected is not null, found);
        if (expected is null)
        {
            return;
        }

        Assert.Equal(expected, hit.Object!.Name);
        Assert.Equal(distance, hit.Distance, 2);
        Assert.True(hit.Normal.Z < -0.99f, $"normal {hit.Normal}");
        // For a sphere, Distance is how far its centre travelled, while Point lies on the surface
        // touched: 6.2 + 0.3 = 6.5.
        Assert.Equal(distance + (sphere ? 0.3f : 0f), hit.Point.Z, 2);
        // Only the crate has a RigidBody; hits on static boxes carry a null Body.
        Assert.Equal(expected == "Crate", hit.Body is not null);
    }

    [Fact]
    public void QueriesDoNotAllocate()
    {
        using PhysicsScene s = BuildLane();
        // Runs both casts once before measuring, so that one-time costs of a first call stay out
        // of the count.
        s.World.CastRay(Vector3.Zero, Vector3.UnitZ, 20f, out _);
        s.World.CastSphere(Vector3.Zero, 0.3f, Vector3.UnitZ, 20f, out _);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            s.World.CastRay(Vector3.Zero, Vector3.UnitZ, 20f, out _);
            s.World.CastSphere(Vector3.Zero, 0.3f, Vector3.UnitZ, 20f, out _);
        }

        // The counter covers this thread alone, so work on other threads would not show here.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void MeshColliderIsHitAndCarriesBodies()
    {
        using var s = new PhysicsScene();
        SceneObject road = s.Engine.CreateObject("Road");
        road.Layer = Layers.Road;
        var mesh = road.Add<MeshCollider>();
        // Two triangles form a 40 m square. Their index order makes (second - first) × (third -
        // first) point up, towards the ray and the falling box; keep that order when editing.
        mesh.SetMesh(
            new[] { new Vector3(-20f, 0f, -20f), new Vector3(20f, 0f, -20f), new Vector3(20f, 0f, 20f), new Vector3(-20f, 0f, 20f) },
            new[] { 0, 2, 1, 0, 3, 2 });
        var (box, _) = s.Box("Box", new Vector3(3f, 2f, 3f), Vector3.One);

        s.Run(2f);

        // Cast at x = -5, z = 1, away from the box at (3, 3), and limited to the Road layer.
        Assert.True(s.World.CastRay(new Vector3(-5f, 5f, 1f), -WorldAxes.Up, 10f, Layers.Bit(Layers.Road), out RayHit hit));
        Assert.Equal(5f, hit.Distance, 3);
        Assert.Same(mesh, hit.Collider);
        // Half the box's 1 m height above the surface at y = 0, with a little room for sinking in.
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.51f);
    }

    [Fact]
    public void BadMeshIsRefusedWithALogLine()
    {
        using var s = new PhysicsScene();
        var mesh = s.Engine.CreateObject("Road").Add<MeshCollider>();

        // Three vertices allow indices 0 to 2, so 5 is out of range. The whole mesh is turned
        // down, leaving Indices empty instead of partly filled, and the error goes to the log
        // without an exception.
        mesh.SetMesh(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, new[] { 0, 1, 5 });

        Assert.Empty(mesh.Indices);
        Assert.Contains(s.Engine.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("index 5"));
    }
}
