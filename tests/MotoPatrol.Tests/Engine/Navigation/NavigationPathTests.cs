using System.Numerics;
using MotoPatrol.Engine;
using static MotoPatrol.Tests.Engine.Navigation.NavTestMeshes;

namespace MotoPatrol.Tests.Engine.Navigation;

public class NavigationPathTests
{
    [Theory]
    [InlineData(1f)]   // road bends right into +x
    [InlineData(-1f)]  // road bends left into -x
    public void LShapedRoadCutsTheInsideCorner(float side)
    {
        // A 14 m road 100 m along +z, then a second one leaving its far end sideways; the side
        // road meets only the last 14 m of the first road's kerb.
        var builder = new NavigationMeshBuilder();
        builder.Box(-7, 0, 7, 100);
        if (side > 0)
        {
            builder.Box(7, 86, 107, 100);
        }
        else
        {
            builder.Box(-107, 86, -7, 100);
        }

        NavigationMesh mesh = builder.Build();
        var path = new NavPath();

        NavPathStatus status = mesh.FindPath(new Vector3(0, 0, 5), new Vector3(100 * side, 0, 93), path);

        Assert.Equal(NavPathStatus.Complete, status);
        Assert.Equal(3, path.Corners.Count);
        AssertNear(new Vector3(0, 0, 5), path.Corners[0]);
        AssertNear(new Vector3(7 * side, 0, 86), path.Corners[1], 0.02f);
        AssertNear(new Vector3(100 * side, 0, 93), path.Corners[2]);
        AssertStaysOnMesh(mesh, path.Corners);
        float expected = Vector3.Distance(path.Corners[0], path.Corners[1]) + Vector3.Distance(path.Corners[1], path.Corners[2]);
        Assert.Equal(expected, path.Length, 3);
    }

    [Fact]
    public void PathOnOnePolygonIsAStraightLineBetweenTheSnappedEnds()
    {
        var builder = new NavigationMeshBuilder();
        builder.Box(-10, -10, 10, 10);
        NavigationMesh mesh = builder.Build();
        var path = new NavPath();

        Assert.Equal(NavPathStatus.Complete, mesh.FindPath(new Vector3(-8, 1.5f, -8), new Vector3(9, 0, 7), path));

        Assert.Equal(2, path.Corners.Count);
        AssertNear(new Vector3(-8, 0, -8), path.Corners[0]);
        AssertNear(new Vector3(9, 0, 7), path.Corners[1]);
        Assert.Equal(new[] { 0 }, path.Polygons);
    }

    [Fact]
    public void RoadsMeetingAnIntersectionAlongPartOfItsEdgesAreJoined()
    {
        // A 20 m square; a 10 m road enters the middle of its north side, another enters its
        // east side off centre, a third leaves its south side flush with its west corner.
        var builder = new NavigationMeshBuilder();
        builder.Box(-10, -10, 10, 10);
        builder.Box(-5, 10, 5, 100);
        builder.Box(10, -8, 100, 2);
        builder.Box(-10, -100, 0, -10);
        NavigationMesh mesh = builder.Build();
        var path = new NavPath();

        foreach (var (from, to) in new[]
                 {
                     (new Vector3(0, 0, 95), new Vector3(95, 0, -3)),
                     (new Vector3(95, 0, -3), new Vector3(-5, 0, -95)),
                     (new Vector3(-5, 0, -95), new Vector3(0, 0, 95)),
                 })
        {
            Assert.Equal(NavPathStatus.Complete, mesh.FindPath(from, to, path));
            AssertNear(from, path.Corners[0]);
            AssertNear(to, path.Corners[^1]);
            AssertStaysOnMesh(mesh, path.Corners);
        }

        // The north kerb of the square either side of the road mouth is still kerb.
        Assert.True(mesh.NearestKerb(new Vector3(-8, 0, 9), out NavEdgeHit kerb));
        AssertNear(new Vector3(-8, 0, 10), kerb.Position);
        AssertNear(Vector3.UnitZ, kerb.Normal);
    }

    [Fact]
    public void TwoRoadsOnOneSideOfAPlazaMakeTwoCrossings()
    {
        // Both roads meet the plaza's north edge; a path from one to the other dips into the
        // plaza and turns round the two inner road corners.
        var builder = new NavigationMeshBuilder();
        builder.Box(-30, -20, 30, 10);
        builder.Box(-20, 10, -10, 60);
        builder.Box(10, 10, 20, 60);
        NavigationMesh mesh = builder.Build();
        var path = new NavPath();

        Assert.Equal(NavPathStatus.Complete, mesh.FindPath(new Vector3(-15, 0, 55), new Vector3(15, 0, 55), path));

        Assert.Equal(4, path.Corners.Count);
        AssertNear(new Vector3(-10, 0, 10), path.Corners[1], 0.02f);
        AssertNear(new Vector3(10, 0, 10), path.Corners[2], 0.02f);
        Assert.Equal(new[] { 1, 0, 2 }, path.Polygons);
        AssertStaysOnMesh(mesh, path.Corners);
    }

    [Theory]
    [InlineData(0.004f, NavPathStatus.Complete)] // within the weld tolerance: one road
    [InlineData(0.5f, NavPathStatus.Partial)]   // a real gap: two separate pieces
    public void GapsBetweenPolygonsJoinOnlyWithinTheTolerance(float gap, NavPathStatus expected)
    {
        var builder = new NavigationMeshBuilder();
        builder.Box(-5, 0, 5, 50);
        builder.Box(-5, 50 + gap, 5, 100);
        NavigationMesh mesh = builder.Build();
        var path = new NavPath();

        Assert.Equal(expected, mesh.FindPath(new Vector3(0, 0, 10), new Vector3(0, 0, 90), path));
    }

    public static TheoryData<Vector3, Vector3, NavPathStatus, Vector3?> IslandCases => new()
    {
        // End on the island: partial, stopping on the main road's end nearest to it.
        { new Vector3(0, 0, 10), new Vector3(0, 0, 70), NavPathStatus.Partial, new Vector3(0, 0, 50) },
        // End on the island, off to one side: the nearest reachable point is a corner of the road.
        { new Vector3(0, 0, 10), new Vector3(20, 0, 70), NavPathStatus.Partial, new Vector3(5, 0, 50) },
        // End far from any mesh: partial, towards it.
        { new Vector3(0, 0, 10), new Vector3(0, 0, -200), NavPathStatus.Partial, new Vector3(0, 0, 0) },
        // Start off the mesh (beyond the snap radius): invalid, no corners.
        { new Vector3(40, 0, 10), new Vector3(0, 0, 30), NavPathStatus.Invalid, null },
        // From the island back: partial, ending on the island's near side.
        { new Vector3(0, 0, 80), new Vector3(0, 0, 10), NavPathStatus.Partial, new Vector3(0, 0, 60) },
    };

    [Theory]
    [MemberData(nameof(IslandCases))]
    public void UnconnectedIslandGivesNoCompletePath(Vector3 start, Vector3 end, NavPathStatus expected, Vector3? last)
    {
        var builder = new NavigationMeshBuilder();
        builder.Box(-5, 0, 5, 50);   // main road
        builder.Box(-30, 60, 30, 90); // island, 10 m beyond its end
        NavigationMesh mesh = builder.Build();
        var path = new NavPath();

        Assert.Equal(expected, mesh.FindPath(start, end, path));

        Assert.Equal(expected, path.Status);
        if (last is null)
        {
            Assert.Empty(path.Corners);
            return;
        }

        Assert.True(path.Corners.Count >= 2);
        AssertNear(last.Value, path.Corners[^1]);
        AssertStaysOnMesh(mesh, path.Corners);
    }

    [Fact]
    public void BridgeOverARoadIsNotJoinedToIt()
    {
        // The deck starts where the road below ends (same line seen from above) but 6 m higher.
        var builder = new NavigationMeshBuilder();
        builder.Box(-5, -50, 5, 0);
        builder.Box(-5, 0, 5, 50, y: 6f);
        NavigationMesh mesh = builder.Build();
        var path = new NavPath();

        Assert.Equal(NavPathStatus.Partial, mesh.FindPath(new Vector3(0, 0, -40), new Vector3(0, 6, 40), path));
        AssertNear(new Vector3(0, 0, 0), path.Corners[^1]);
    }

    [Fact]
    public void RampCarriesThePathUpToTheRaisedRoad()
    {
        var builder = new NavigationMeshBuilder();
        builder.Box(-5, -50, 5, 0);
        builder.AddSegment(new Vector3(0, 0, 0), new Vector3(0, 5, 50), 10f);
        builder.Box(-5, 50, 5, 100, y: 5f);
        NavigationMesh mesh = builder.Build();
        var path = new NavPath();

        Assert.Equal(NavPathStatus.Complete, mesh.FindPath(new Vector3(0, 0, -40), new Vector3(0, 5, 90), path));
        AssertNear(new Vector3(0, 5, 90), path.Corners[^1]);
        Assert.Equal(new[] { 0, 1, 2 }, path.Polygons);
        Assert.True(mesh.NearestPoint(new Vector3(0, 10, 25), 10f, out NavPoint mid));
        Assert.Equal(1, mid.Polygon);
        Assert.InRange(mid.Position.Y, 2.5f, 3f); // on the sloped plane, below the query point
    }

    [Fact]
    public void PathAcrossARoadGridIsCompleteAndNoLongerThanTheStreets()
    {
        NavigationMesh mesh = RoadGrid(4, 100f, 14f);
        var path = new NavPath();
        var start = new Vector3(0, 0, 0);
        var end = new Vector3(400, 0, 400);

        Assert.Equal(NavPathStatus.Complete, mesh.FindPath(start, end, path));

        AssertStaysOnMesh(mesh, path.Corners);
        AssertNear(start, path.Corners[0]);
        AssertNear(end, path.Corners[^1]);
        // Any street route is 800 m; cutting the corners of the blocks can only shorten it.
        Assert.InRange(path.Length, Vector3.Distance(start, end), 800.01f);
    }

    [Fact]
    public void RepeatedSearchesDoNotAllocate()
    {
        NavigationMesh mesh = RoadGrid(4, 100f, 14f);
        var path = new NavPath();
        var start = new Vector3(0, 0, 0);
        var end = new Vector3(400, 0, 400);
        for (int i = 0; i < 3; i++)
        {
            mesh.FindPath(start, end, path);
            mesh.FindPath(end, new Vector3(200, 0, 50), path);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            mesh.FindPath(start, end, path);
            mesh.FindPath(end, new Vector3(200, 0, 50), path);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(NavPathStatus.Complete, path.Status);
    }
}
