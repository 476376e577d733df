/*
 * Checks the curve mathematics under the traffic lanes against values worked out by hand: points,
 * derivatives, lengths and headings. The first tests call the static Bezier functions, later ones
 * the LaneBezierHandler of a single lane made by the Curve helper, and the last one the
 * BezierCurve component. P0 to P3 form an S in the ground plane that starts and ends along +z, so
 * results can be followed on paper. Engines are made inside the tests that need one, and their
 * logs are read where bad input is expected.
 */
using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.Traffic;

public class LaneGeometryTests
{
    private static readonly Vector3 P0 = new(0f, 0f, 0f);
    private static readonly Vector3 P1 = new(0f, 0f, 10f);
    private static readonly Vector3 P2 = new(10f, 0f, 10f);
    private static readonly Vector3 P3 = new(10f, 0f, 20f);

    [Fact]
    public void Bezier_points_and_derivatives_follow_the_bernstein_forms()
    {
        // At t = 0.5 the quadratic weights are 1/4, 1/2, 1/4, so x = 10/4 = 2.5 and z = 10/2 +
        // 10/4 = 7.5. The cubic weights are 1/8, 3/8, 3/8, 1/8.
        Assert.Equal(new Vector3(2.5f, 0f, 7.5f), Bezier.GetPoint(P0, P1, P2, 0.5f));
        Assert.Equal(new Vector3(5f, 0f, 10f), Bezier.GetPoint(P0, P1, P2, P3, 0.5f));
        // Points clamp t; the quadratic derivative does not.
        Assert.Equal(P2, Bezier.GetPoint(P0, P1, P2, 3f));
        // With t = 2 left as it is, 2(1 - t)(P1 - P0) gives z = -20 and 2t(P2 - P1) gives x = 40.
        Assert.Equal(new Vector3(40f, 0f, -20f), Bezier.GetFirstDerivative(P0, P1, P2, 2f));
        Assert.Equal(new Vector3(15f, 0f, 15f), Bezier.GetFirstDerivative(P0, P1, P2, P3, 0.5f));
        // The cubic derivative does clamp: t = -1 counts as 0, which leaves 3(P1 - P0) = (0, 0,
        // 30).
        Assert.Equal(new Vector3(0f, 0f, 30f), Bezier.GetFirstDerivative(P0, P1, P2, P3, -1f));
    }

    [Fact]
    public void Length_is_the_polyline_through_the_samples_including_the_end()
    {
        // Evenly spaced collinear points: the cubic runs along z at constant speed over 30 units.
        Vector3 a = Vector3.Zero, b = new(0, 0, 10), c = new(0, 0, 20), d = new(0, 0, 30);
        Assert.Equal(30f, Bezier.GetLength(a, b, c, d, 10), 3);
        // On a straight line even the coarsest sampling gives the full 30, provided the last
        // sample sits on the end; a sum that stopped one sample early would come out short.
        Assert.Equal(30f, Bezier.GetLength(a, b, c, d, 2), 3);
        Assert.Equal(30f, Bezier.GetLength(a, new Vector3(0, 0, 15), d, 10), 3);
    }

    /// <summary>Curved lanes: the length the traffic uses is within 0.5 % of a fine sampling of the same curve.</summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 60f, 0f, 33.14f, 26.86f, 60f)]      // a quarter circle of 60 m radius (cubic)
    [InlineData(0f, 0f, 0f, 6.45f, 0f, 3.56f, 2.89f, 6.45f)]    // a tight right turn
    [InlineData(0f, 0f, 0f, 20f, 0f, 30f, 20f, -10f)]           // an S-bend
    public void Curve_length_matches_a_fine_sampling(float x0, float z0, float x1, float z1, float x2, float z2, float x3, float z3)
    {
        var engine = new GameEngine(1, new DiagnosticLog { WriteToConsole = false });
        Vector3 p0 = new(x0, 0, z0), p3 = new(x3, 0, z3), c1 = new(x1, 0, z1), c2 = new(x2, 0, z2);
        // MakeLane takes both ends before the control points, while the Bezier functions take the
        // points in order along the curve.
        TrafficLaneData cubic = Curve(engine, p0, p3, c1, c2);
        TrafficLaneData quadratic = Curve(engine, p0, p3, c1, null);
        float fineCubic = 0f, fineQuadratic = 0f;
        for (int i = 1; i <= 100000; i++)
        {
            // Both parameters are worked out from i instead of being added up, so rounding does
            // not build up over the 100000 chords.
            float t0 = (i - 1) / 100000f, t1 = i / 100000f;
            fineCubic += Vector3.Distance(Bezier.GetPoint(p0, c1, c2, p3, t0), Bezier.GetPoint(p0, c1, c2, p3, t1));
            fineQuadratic += Vector3.Distance(Bezier.GetPoint(p0, c1, p3, t0), Bezier.GetPoint(p0, c1, p3, t1));
        }

        // The range is lopsided because chords cut corners: a sampled length can fall short of the
        // curve but not exceed it, so the upper side only allows for float rounding.
        Assert.InRange(cubic.Bezier.GetLength(10, false), fineCubic * 0.995f, fineCubic * 1.0001f);
        Assert.InRange(quadratic.Bezier.GetLength(10, false), fineQuadratic * 0.995f, fineQuadratic * 1.0001f);
    }

    /// <summary>
    /// An accuracy of 1 is the edge of the refused range, as the logged message asks for more than
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-3)]
    public void Length_with_too_low_an_accuracy_logs_and_gives_zero_then_recomputes(int accuracy)
    {
        var engine = new GameEngine(1, new DiagnosticLog { WriteToConsole = false });
        TrafficLaneData lane = Curve(engine, P0, P3, P1, P2);
        Assert.Equal(0f, lane.Bezier.GetLength(accuracy, true));
        Assert.True(engine.Log.Contains("GetLength accuracy must be higher than 1!"));
        Assert.Equal(0f, lane.Bezier.CachedLength);
        // The zero left in the cache must not be handed out as a length. The straight line from P0
        // to P3 is already about 22.4 long, so a real result is above 20.
        Assert.True(lane.Bezier.GetLength(10, false) > 20f);
    }

    [Fact]
    public void Positions_give_the_stored_ends_exactly_and_the_chord_when_the_curve_is_not_wanted()
    {
        var engine = new GameEngine(1, new DiagnosticLog { WriteToConsole = false });
        LaneBezierHandler cubic = Curve(engine, P0, P3, P1, P2).Bezier;
        Assert.Equal(P0, cubic.GetPosition(0f, true));
        Assert.Equal(P3, cubic.GetPosition(1f, true));
        Assert.Equal(new Vector3(5f, 0f, 10f), cubic.GetPosition(0.5f, true));
        // A quarter of the chord from P0 to P3 is (2.5, 0, 5), whereas the curve at 0.25 would be
        // at (1.5625, 0, 5.9375). At 0.5 the two meet, so only this check tells them apart.
        Assert.Equal(new Vector3(2.5f, 0f, 5f), cubic.GetPosition(0.25f, false));
        // The chord is not clamped: parameters outside 0 to 1 carry on along the same line beyond
        // the ends.
        Assert.Equal(new Vector3(15f, 0f, 30f), cubic.GetPosition(1.5f, false));
        Assert.Equal(new Vector3(-5f, 0f, -10f), cubic.GetPosition(-0.5f, false));

        // One control point: quadratic through P0, P1, P3; the second cached point stays zero.
        LaneBezierHandler quadratic = Curve(engine, P0, P3, P1, null).Bezier;
        // Slots run from the start at 0, through the control points at 1 and 2, to the end at 3.
        Assert.Equal(Vector3.Zero, quadratic.GetPoint(2));
        Assert.Equal(Bezier.GetPoint(P0, P1, P3, 0.3f), quadratic.GetPosition(0.3f, true));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.1f, 0)]
    [InlineData(0.3f, 2)]
    [InlineData(0.5f, 2)]
    [InlineData(0.7f, 4)]
    [InlineData(0.9f, 4)]
    [InlineData(1f, 5)]
    [InlineData(-2f, 0)]
    [InlineData(7f, 5)]
    public void Direction_takes_the_nearest_cached_heading_halves_to_even(float t, int index)
    {
        // The index is t clamped to 0..1, times 5, rounded with ties to even: 0.1 gives 0.5 and so
        // 0, 0.3 gives 1.5 and so 2, 0.5 gives 2.5 and so 2.
        Assert.Equal(index, LaneBezierHandler.DirectionIndex(t));
    }

    [Fact]
    public void Cached_headings_face_along_the_lane()
    {
        var engine = new GameEngine(1, new DiagnosticLog { WriteToConsole = false });
        LaneBezierHandler lane = Curve(engine, P0, P3, P1, P2).Bezier;
        // A heading is a rotation that turns +z to face along the lane, so transforming UnitZ
        // recovers the direction.
        Vector3 start = Vector3.Transform(Vector3.UnitZ, lane.GetDirection(0f));
        Vector3 middle = Vector3.Transform(Vector3.UnitZ, lane.GetDirection(0.5f));
        Assert.Equal(0f, start.X, 4);
        // At t = 0.4 the derivative is (14.4, 0, 15.6), about (0.68, 0, 0.73) once normalised.
        Assert.Equal(1f, start.Z, 4);
        // Index 2 is t = 0.4, where the curve heads partly toward +x.
        Assert.True(middle.X > 0.3f && middle.Z > 0.3f);
    }

    [Fact]
    public void Lanes_with_the_same_headings_share_one_set_and_a_lane_headed_anew_keeps_the_others_as_they_were()
    {
        var engine = new GameEngine(1, new DiagnosticLog { WriteToConsole = false });
        LaneBezierHandler north = Curve(engine, new Vector3(3f, 0f, 0f), new Vector3(3f, 0f, 40f), null, null).Bezier;
        LaneBezierHandler alsoNorth = Curve(engine, new Vector3(-700f, 0f, 900f), new Vector3(-700f, 0f, 960f), null, null).Bezier;
        LaneBezierHandler east = Curve(engine, Vector3.Zero, new Vector3(40f, 0f, 0f), null, null).Bezier;
        // Headings depend on direction alone, so two straight lanes along +z share a set although
        // their places and lengths differ.
        Assert.Same(north.CachedDir, alsoNorth.CachedDir);
        Assert.NotSame(north.CachedDir, east.CachedDir);

        // The first lane turns to the east at its end: its own headings follow, the other keeps north.
        north.SetPoint(3, new Vector3(43f, 0f, 0f));
        // Updating must switch the lane to another set, not write into the one it holds, or every
        // lane sharing that set would turn with it.
        north.UpdateCachedDirections();
        Assert.Same(east.CachedDir, north.CachedDir);
        for (int k = 0; k < LaneHeadings.Count; k++)
        {
            Assert.Equal(Quaternion.Identity, alsoNorth.CachedDir[k]);
        }
    }

    [Fact]
    public void Curve_component_accepts_only_segments_it_has_points_for()
    {
        var engine = new GameEngine(1, new DiagnosticLog { WriteToConsole = false });
        SceneObject o = engine.CreateObject("Path");
        o.Transform.Position = new Vector3(100f, 0f, 0f);
        var curve = o.Add<BezierCurve>();
        curve.Points.AddRange(new[] { P0, P1, P2, P3 });
        Assert.Equal(new Vector3(105f, 0f, 10f), curve.GetPoint(0.5f, 0, true));
        // Four points make one segment, so segment 1 is refused; the result is the plain zero
        // vector, without the object's offset of 100.
        Assert.Equal(Vector3.Zero, curve.GetPoint(0.5f, 1, true));
        Assert.True(engine.Log.Contains(BezierCurve.RangeError));
        Assert.Equal(0f, curve.GetLength(1, 10));

        // Segments share their joining point, so three more points complete segment 1 as points 3
        // to 6. Both of its control points are zero, and it then reads as a teleport.
        curve.Points.AddRange(new[] { Vector3.Zero, Vector3.Zero, new Vector3(50f, 0f, 50f) });
        Assert.False(curve.IsTeleportPoint(0));
        Assert.True(curve.IsTeleportPoint(1));
    }

    /// <summary>
    /// Goes through the same builder as the city's lanes, without a parent. Two control points give
    /// a cubic, one a quadratic and none a straight lane.
    /// </summary>
    private static TrafficLaneData Curve(GameEngine engine, Vector3 from, Vector3 to, Vector3? c1, Vector3? c2) =>
        LaneNetworkBuilder.MakeLane(engine, null!, "Lane", 0, from, to, c1, c2);
}
