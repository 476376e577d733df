/*
 * Checks that a lane's end and control point objects can be made late without changing anything a
 * caller sees. MakeLane yields one scene object with its points held in a cache, and reading
 * EndPoint or BezierPoints creates the child objects. The tests compare the cache with those
 * objects under a moved and turned parent, after moves made before and after creation, after
 * edits, and once the lane is destroyed. The engine's object count shows when objects come into
 * being, so the order in which the properties are read matters.
 */
using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.Traffic;

/// <summary>
/// A built lane is one object; its end and control point objects are made when something asks
/// for them, and must then be what building them at once would have given.
/// </summary>
public class LanePointObjectTests
{
    /// <summary>
    /// A right turn: C1 lies 5.5 ahead of From along +z and C2 lies 5.5 before To along +x, so the
    /// curve leaves heading +z and arrives heading +x.
    /// </summary>
    private static readonly Vector3 From = new(2f, 0.5f, 3f);
    private static readonly Vector3 To = new(12f, 0.5f, 13f);
    private static readonly Vector3 C1 = new(2f, 0.5f, 8.5f);
    private static readonly Vector3 C2 = new(6.5f, 0.5f, 13f);

    private static GameEngine NewEngine() => new(1, new DiagnosticLog { WriteToConsole = false });

    [Fact]
    public void Building_a_network_makes_one_object_per_lane_and_no_point_objects()
    {
        GameEngine engine = NewEngine();
        SceneObject parent = engine.CreateObject("Lanes");
        MapTrafficData map = LaneNetworkBuilder.Build(engine, CityPlan.Generate(GameScenes.CitySeed, 3, 3), parent.Transform);
        int lanes = map.RoadData.Sum(r => r.Lanes.Count);
        // The one extra object is the parent; all the others are lanes, directly beneath it.
        Assert.Equal(lanes + 1, engine.Objects.Count);
        Assert.Equal(lanes, parent.Transform.ChildCount);
        // Makes sure the network has curved lanes, as the counts above would prove little about
        // control points if all lanes were straight.
        Assert.Contains(map.RoadData.SelectMany(r => r.Lanes), l => l.Bezier.ControlPointCount == 2);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Point_objects_made_on_request_stand_where_the_cache_says_as_children_of_the_lane(bool first, bool second)
    {
        GameEngine engine = NewEngine();
        Transform parent = engine.CreateObject("Lanes").Transform;
        // A shifted and turned parent makes local and world positions differ, so a point placed in
        // the wrong space would be noticed.
        parent.Position = new Vector3(100f, 0f, -40f);
        parent.EulerDegrees = new Vector3(0f, 30f, 0f);
        Vector3? c1 = first ? C1 : null;
        Vector3? c2 = second ? C2 : null;
        TrafficLaneData lane = LaneNetworkBuilder.MakeLane(engine, parent, "Turn 4.1", 0, From, To, c1, c2);
        LaneBezierHandler bezier = lane.Bezier;
        int controls = (first ? 1 : 0) + (second ? 1 : 0);
        // ToArray copies the points, so the later refresh cannot change what it is compared with.
        Vector3[] cached = ((ReadOnlySpan<Vector3>)bezier.CachedPoints).ToArray();
        Assert.Equal(controls, bezier.ControlPointCount);
        // Only the parent and the lane exist so far; counting the control points has not created
        // any objects.
        Assert.Equal(2, engine.Objects.Count);

        Transform end = bezier.EndPoint!;
        Assert.Equal("Turn 4.1 end", end.Object.Name);
        Assert.Equal(Layers.Road, end.Object.Layer);
        Assert.Same(bezier.Transform, end.Parent);
        Assert.Equal(controls, bezier.BezierPoints.Length);
        Assert.Equal(1 + controls, bezier.Transform.ChildCount);
        for (int i = 0; i < controls; i++)
        {
            Assert.Equal("Bezier " + i, bezier.BezierPoints[i].Object.Name);
            Assert.Same(bezier.Transform, bezier.BezierPoints[i].Parent);
        }

        // Refreshing from the objects gives exactly the cache worked out without them.
        bezier.UpdateCachedPoints();
        Assert.Equal(cached, ((ReadOnlySpan<Vector3>)bezier.CachedPoints).ToArray());
        Assert.Equal(To, end.Position, new Vector3Near());
        Assert.Equal(controls, bezier.ControlPointCount);
        // Parent, lane and end make three, plus the control points: a lane with both has five
        // objects. Reading the properties again adds none.
        Assert.Equal(3 + controls, engine.Objects.Count);
    }

    [Fact]
    public void Unmade_points_move_with_the_lane_object_as_children_would()
    {
        GameEngine engine = NewEngine();
        Transform parent = engine.CreateObject("Lanes").Transform;
        LaneBezierHandler made = LaneNetworkBuilder.MakeLane(engine, parent, "Made", 0, From, To, C1, C2).Bezier;
        LaneBezierHandler unmade = LaneNetworkBuilder.MakeLane(engine, parent, "Unmade", 0, From, To, C1, C2).Bezier;
        // Read only for its side effect: it creates the point objects of this lane, while the
        // other keeps its points in the cache alone.
        _ = made.EndPoint;

        foreach (LaneBezierHandler lane in new[] { made, unmade })
        {
            lane.SetPoint(0, new Vector3(-5f, 1f, 7f));
            lane.Transform.Rotate(new Vector3(0f, 90f, 0f));
            lane.UpdateCachedPoints();
        }

        // The parent moves after the lanes were refreshed, so both need another refresh before
        // their caches are compared.
        parent.Position = new Vector3(0f, 0f, 50f);
        made.UpdateCachedPoints();
        unmade.UpdateCachedPoints();
        Assert.Equal(((ReadOnlySpan<Vector3>)made.CachedPoints).ToArray(), ((ReadOnlySpan<Vector3>)unmade.CachedPoints).ToArray());
        // Reading EndPoint creates the second lane's objects only now, after all the moves; they
        // must appear where the first lane's objects were carried as children.
        Assert.Equal(made.EndPoint!.Position, unmade.EndPoint!.Position);
        Assert.Equal(made.BezierPoints[1].Position, unmade.BezierPoints[1].Position);
    }

    [Fact]
    public void Editing_a_built_lane_works_on_its_point_objects()
    {
        GameEngine engine = NewEngine();
        LaneBezierHandler lane = LaneNetworkBuilder.MakeLane(engine, engine.CreateObject("Lanes").Transform, "Lane 3+1", 0, From, To, null, null).Bezier;
        lane.SwapStartAndEndPositions();
        // The swap works on the objects, and the refresh brings the result into the cache that
        // GetPosition reads.
        lane.UpdateCachedPoints();
        Assert.Equal(To, lane.GetPosition(0f, true), new Vector3Near());
        Assert.Equal(From, lane.GetPosition(1f, true), new Vector3Near());

        LaneBezierHandler curve = LaneNetworkBuilder.MakeLane(engine, null!, "Turn 1.0", 0, From, To, C1, C2).Bezier;
        curve.RemoveBezierPoint(0);
        Assert.Equal(1, curve.ControlPointCount);
        Assert.Equal("Bezier 1", curve.BezierPoints[0].Object.Name);
        curve.AddBezierPoint();
        Assert.Equal(2, curve.ControlPointCount);
        // A new point is named after the number of points present, and the remaining one keeps its
        // name, so names can repeat: look points up by index, not by name.
        Assert.Equal(new[] { "Turn 1.0 end", "Bezier 1", "Bezier 1" }, curve.Transform.Children.Select(c => c.Object.Name));
    }

    [Fact]
    public void A_destroyed_lane_makes_no_point_objects()
    {
        GameEngine engine = NewEngine();
        LaneBezierHandler lane = LaneNetworkBuilder.MakeLane(engine, null!, "Lane 1+0", 0, From, To, C1, null).Bezier;
        engine.DestroyNow(lane.Object);
        // With the lane's object gone there is nothing to hang children on, so asking gives null
        // or an empty array and adds nothing to the engine. The count still answers 1, as it does
        // not depend on the objects.
        Assert.Null(lane.EndPoint);
        Assert.Empty(lane.BezierPoints);
        Assert.Empty(engine.Objects);
        Assert.Equal(1, lane.ControlPointCount);
    }

    /// <summary>
    /// Allows for the rounding that transforms bring in. The hash is constant because vectors that
    /// count as equal here may differ in their bits, and equal values must have equal hashes.
    /// </summary>
    private sealed class Vector3Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        public int GetHashCode(Vector3 v) => 0;
    }
}
