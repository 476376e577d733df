/*
 * Checks how the builder turns loose polygons into a joined navigation mesh. Tests add polygons,
 * build the mesh and inspect its corners, links and boundary edges, or run a path over the seam.
 * They require one winding whatever the input order, joins between edges that only partly match,
 * and rejection of unusable shapes with a logged reason.
 */
using System.Numerics;
using MotoPatrol.Engine;
using static MotoPatrol.Tests.Engine.Navigation.NavTestMeshes;

namespace MotoPatrol.Tests.Engine.Navigation;

public class NavigationMeshBuilderTests
{
    [Fact]
    public void EitherWindingGivesTheSameJoinedMesh()
    {
        // The same two squares, the second given clockwise seen from above.
        var builder = new NavigationMeshBuilder();
        // These corners give a positive signed area and the second square's a negative one, so the
        // builder has to reverse the second for both to pass the check below.
        builder.AddPolygon(new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10));
        builder.AddPolygon(new(10, 0, 0), new(10, 0, 10), new(20, 0, 10), new(20, 0, 0));
        NavigationMesh mesh = builder.Build();

        for (int p = 0; p < 2; p++)
        {
            ReadOnlySpan<Vector3> c = mesh.GetPolygonCorners(p);
            float area2 = 0f;
            for (int i = 0; i < c.Length; i++)
            {
                // Shoelace sum in x and z, twice the signed area: 200 for a 10 by 10 square, and
                // negative if the corners run the other way.
                area2 += c[i].X * c[(i + 1) % c.Length].Z - c[(i + 1) % c.Length].X * c[i].Z;
            }

            Assert.True(area2 > 0f, $"polygon {p} is not counter-clockwise seen from above");
        }

        NavLink link = Assert.Single(mesh.GetLinks(0).ToArray());
        Assert.Equal(1, link.Neighbour);
        AssertNear(new Vector3(10, 0, 10), link.Left);  // facing +x from the first square
        AssertNear(new Vector3(10, 0, 0), link.Right);
        Assert.True(mesh.NearestPoint(new Vector3(15, 1, 5), 2f, out NavPoint hit));
        Assert.Equal(1, hit.Polygon);
        // Two squares have eight edges; the shared one leaves the boundary on both sides, so six
        // remain.
        Assert.Equal(6, mesh.BoundaryEdges.Length);
    }

    private static Vector3[] Pentagram()
    {
        var points = new Vector3[5];
        for (int i = 0; i < 5; i++)
        {
            // Steps of 144 degrees skip a neighbour each time and trace a five-pointed star. It
            // turns the same way at every corner, so a test of corner turns alone would take it
            // for convex.
            float angle = i * 144f * FloatMath.PI / 180f;
            points[i] = new Vector3(10f * FloatMath.Cos(angle), 0f, 10f * FloatMath.Sin(angle));
        }

        return points;
    }

    /// <summary>
    /// Each row pairs a shape with the end of its warning. Points 0.001 apart count as one, which
    /// leaves the second row with two. The fourth is an almost vertical wall, a sliver from above,
    /// while the seventh has a little more area but climbs 5 over a depth of 0.3.
    /// </summary>
    public static TheoryData<Vector3[], string> BadPolygons => new()
    {
        { new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0) }, "needs at least 3 distinct points, got 2" },
        { new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 0.001f) }, "needs at least 3 distinct points, got 2" },
        { new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0) }, "has no area seen from above" },
        { new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0.001f), new Vector3(2, 5, 0.001f), new Vector3(0, 5, 0) }, "has no area seen from above" },
        { new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 1), new Vector3(0, 0, 2), new Vector3(1, 0, 1) }, "is not convex" },
        { Pentagram(), "crosses itself" },
        { new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 5, 0.3f), new Vector3(0, 5, 0.3f) }, "is too steep to drive on" },
        { new[] { new Vector3(0, 0, 0), new Vector3(float.NaN, 0, 0), new Vector3(0, 0, 1) }, "has a point that is not a finite number" },
    };

    [Theory]
    [MemberData(nameof(BadPolygons))]
    public void BadPolygonIsSkippedWithAWarning(Vector3[] points, string reason)
    {
        var log = new DiagnosticLog { WriteToConsole = false };
        var builder = new NavigationMeshBuilder(log: log);
        builder.Box(-5, -5, 5, 5);

        // A rejected polygon returns -1 and takes no index. The box added before it stays, and the
        // mesh still builds with that one polygon.
        Assert.Equal(-1, builder.AddPolygon(points));

        Assert.Equal(1, builder.PolygonCount);
        LogEntry warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Equal("navigation mesh: polygon skipped because it " + reason, warning.Message);
        Assert.Equal(1, builder.Build().PolygonCount);
    }

    [Fact]
    public void CollinearCornersAreKeptAndStillJoin()
    {
        // A road end given with a midpoint on its edge, meeting a square whose edge has none.
        var builder = new NavigationMeshBuilder();
        builder.AddPolygon(new(-5, 0, 0), new(0, 0, 0), new(5, 0, 0), new(5, 0, 20), new(-5, 0, 20));
        builder.Box(-5, -10, 5, 0);
        NavigationMesh mesh = builder.Build();

        // The kept midpoint splits the road's end into two edges, x from -5 to 0 and from 0 to 5.
        // Each overlaps half of the square's single edge, hence two links to the same neighbour.
        Assert.Equal(2, mesh.GetLinks(0).Length);
        Assert.All(mesh.GetLinks(0).ToArray(), l => Assert.Equal(1, l.Neighbour));
        Assert.Equal(NavPathStatus.Complete, mesh.FindPath(new Vector3(0, 0, 15), new Vector3(0, 0, -5), new NavPath()));
    }
}
