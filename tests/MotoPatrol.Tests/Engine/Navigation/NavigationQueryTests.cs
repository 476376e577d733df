using System.Numerics;
using MotoPatrol.Engine;
using static MotoPatrol.Tests.Engine.Navigation.NavTestMeshes;

namespace MotoPatrol.Tests.Engine.Navigation;

public class NavigationQueryTests
{
    /// <summary>
    /// A 10 m square at ground level, a bridge deck 6 m above its middle, and a ramp rising 10 m
    /// over 20 m further east.
    /// </summary>
    private static NavigationMesh SampleMesh()
    {
        var builder = new NavigationMeshBuilder();
        builder.Box(-5, -5, 5, 5);
        builder.Box(-1, -5, 1, 5, y: 6f);
        builder.AddSegment(new Vector3(20, 0, 0), new Vector3(40, 10, 0), 4f);
        return builder.Build();
    }

    public static TheoryData<Vector3, float, bool, Vector3, int> SampleCases
    {
        get
        {
            // The ramp rises 1 in 2: its plane's unit normal leans back against the slope.
            var rampNormal = Vector3.Normalize(new Vector3(-0.5f, 1f, 0f));
            var aboveRamp = new Vector3(30, 6, 0); // 1 m above the ramp surface at x = 30
            float toRamp = Vector3.Dot(aboveRamp - new Vector3(30, 5, 0), rampNormal);
            return new TheoryData<Vector3, float, bool, Vector3, int>
            {
                { new Vector3(3, 2, 0), 3f, true, new Vector3(3, 0, 0), 0 },       // straight down
                { new Vector3(3, 2, 0), 1.9f, false, default, -1 },               // just out of reach
                { new Vector3(8, 0, 0), 3f, true, new Vector3(5, 0, 0), 0 },       // beside the edge, exactly at the radius
                { new Vector3(8, 0, 0), 2.9f, false, default, -1 },
                { new Vector3(8, 0, 9), 6f, true, new Vector3(5, 0, 5), 0 },       // off a corner: the corner
                { new Vector3(0, 5, 0), 3f, true, new Vector3(0, 6, 0), 1 },       // under the deck: the deck is nearer
                { new Vector3(0, 1, 0), 3f, true, new Vector3(0, 0, 0), 0 },       // near the ground: the road
                { aboveRamp, 2f, true, aboveRamp - rampNormal * toRamp, 2 },       // along the ramp's normal
                { new Vector3(100, 0, 100), 50f, false, default, -1 },
                { new Vector3(float.NaN, 0, 0), 50f, false, default, -1 },
            };
        }
    }

    [Theory]
    [MemberData(nameof(SampleCases))]
    public void SamplePositionFindsTheNearestPointWithinTheRadius(Vector3 point, float radius, bool found, Vector3 expected, int polygon)
    {
        NavigationMesh mesh = SampleMesh();

        Assert.Equal(found, mesh.NearestPoint(point, radius, out NavPoint hit));

        Assert.Equal(polygon, hit.Polygon);
        if (found)
        {
            AssertNear(expected, hit.Position);
            Assert.Equal(Vector3.Distance(point, expected), hit.Distance, 3);
        }
    }

    public static TheoryData<Vector3, Vector3, float, Vector3> EdgeCases => new()
    {
        { new Vector3(3, 0, 10), new Vector3(7, 0, 10), 4f, Vector3.UnitX },        // nearer the east kerb
        { new Vector3(-5, 0, -20), new Vector3(-7, 0, -20), 2f, -Vector3.UnitX },   // nearer the west kerb
        { new Vector3(1, 0, 1), new Vector3(7, 0, 1), 6f, Vector3.UnitX },          // the joint at z = 0 is no kerb
        { new Vector3(0, 0, 48), new Vector3(0, 0, 50), 2f, Vector3.UnitZ },        // the end of the road
        { new Vector3(30, 0, 5), new Vector3(7, 0, 5), 23f, Vector3.UnitX },        // well off the road
        { new Vector3(400, 0, 900), new Vector3(7, 0, 50), FloatMath.Sqrt(393 * 393 + 850 * 850), Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void NearestEdgeOfAStraightRoadIsItsKerb(Vector3 point, Vector3 expected, float distance, Vector3 normal)
    {
        // A 14 m road 100 m long, built as two halves meeting at z = 0.
        var builder = new NavigationMeshBuilder();
        builder.Box(-7, -50, 7, 0);
        builder.Box(-7, 0, 7, 50);
        NavigationMesh mesh = builder.Build();

        Assert.True(mesh.NearestKerb(point, out NavEdgeHit hit));

        AssertNear(expected, hit.Position);
        Assert.Equal(distance, hit.Distance, 2);
        if (FloatMath.Abs(hit.Position.Z) < 49.9f)
        {
            AssertNear(normal, hit.Normal);
        }
    }

    [Theory]
    [InlineData(50f, 30f, 50f, 7f, 0f, 1f)]       // in a block, nearest the road south of it
    [InlineData(250f, 260f, 250f, 293f, 0f, -1f)] // in a block, nearest the road north of it
    [InlineData(-20f, 250f, -7f, 250f, -1f, 0f)]  // outside the town, west of it
    public void NearestKerbOfARoadGrid(float x, float z, float kerbX, float kerbZ, float normalX, float normalZ)
    {
        NavigationMesh mesh = RoadGrid(4, 100f, 14f);
        var point = new Vector3(x, 0, z);

        Assert.True(mesh.NearestKerb(point, out NavEdgeHit hit));

        AssertNear(new Vector3(kerbX, 0, kerbZ), hit.Position);
        AssertNear(new Vector3(normalX, 0, normalZ), hit.Normal);
    }

    [Fact]
    public void NearestKerbMatchesACheckOfEveryKerbAcrossATown()
    {
        NavigationMesh mesh = RoadGrid(4, 100f, 14f);
        ReadOnlySpan<NavBoundaryEdge> kerbs = mesh.BoundaryEdges;
        for (float x = -60f; x <= 460f; x += 13f)
        {
            for (float z = -60f; z <= 460f; z += 17f)
            {
                var point = new Vector3(x, 0.5f, z);
                float nearest = float.PositiveInfinity;
                foreach (NavBoundaryEdge kerb in kerbs)
                {
                    Vector3 ab = kerb.B - kerb.A;
                    float t = Math.Clamp(Vector3.Dot(point - kerb.A, ab) / ab.LengthSquared(), 0f, 1f);
                    nearest = FloatMath.Min(nearest, Vector3.Distance(point, kerb.A + ab * t));
                }

                Assert.True(mesh.NearestKerb(point, out NavEdgeHit hit));
                Assert.True(FloatMath.Abs(nearest - hit.Distance) < 1e-3f, $"at {point}: found {hit.Distance}, nearest kerb is {nearest} away");
                Assert.Equal(hit.Distance, Vector3.Distance(point, hit.Position), 3);
            }
        }
    }

    [Fact]
    public void NearestEdgeOfATurnedRoadHasATurnedNormal()
    {
        var builder = new NavigationMeshBuilder();
        builder.AddRectangle(new Vector3(0, 0, 0), 7f, 50f, 90f); // runs along x, 14 m wide in z
        NavigationMesh mesh = builder.Build();

        Assert.True(mesh.NearestKerb(new Vector3(10, 0, 4), out NavEdgeHit hit));

        AssertNear(new Vector3(10, 0, 7), hit.Position);
        Assert.Equal(3f, hit.Distance, 3);
        AssertNear(Vector3.UnitZ, hit.Normal);
    }

    [Fact]
    public void EmptyMeshFindsNothing()
    {
        NavigationMesh mesh = new NavigationMeshBuilder().Build();
        var path = new NavPath();

        Assert.False(mesh.NearestPoint(Vector3.Zero, 100f, out _));
        Assert.False(mesh.NearestKerb(Vector3.Zero, out _));
        Assert.Equal(NavPathStatus.Invalid, mesh.FindPath(Vector3.Zero, Vector3.One, path));
    }
}
