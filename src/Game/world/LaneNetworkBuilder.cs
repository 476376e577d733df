using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// Builds the traffic's lane network from the same city plan as the roads. Every direction of
/// every road segment is a traffic road with two straight lanes (index 0 beside the centre line,
/// 1 beside the kerb); every intersection is a traffic road with the intersection's id holding
/// its turn lanes, each a curve from the end of an arriving lane to the start of a leaving one.
/// </summary>
/// <remarks>
/// Lanes through an intersection: the kerb lane turns right into the kerb lane and goes straight
/// on in its lane; the centre lane goes straight on and turns left into the centre lane; where a
/// lane has none of its own moves (at the city's edges) it takes what there is. A turn lane whose
/// path keeps clear of every other path of its intersection never waits; other right turns wait
/// only for straight and left movements (they keep clear of each other); straight and left
/// movements wait until the intersection is clear.
/// </remarks>
public static class LaneNetworkBuilder
{
    /// <summary>Centre lines closer than this are paths that cross (vehicles on them would touch).</summary>
    public const float ConflictDistance = 2.5f;

    private const int ConflictSamples = 24;

    /// <summary>Handle length of a cubic that follows a quarter circle.</summary>
    private const float QuarterCircle = 0.5523f;

    private enum Turn
    {
        Straight,
        Left,
        Right,
    }

    private readonly record struct Approach(int RoadId, Vector3 Heading, Vector3[] LaneEnds);

    private readonly record struct Exit(int RoadId, Vector3 Heading, Vector3[] LaneStarts);

    /// <summary>Builds the network as one map, its lane objects under <paramref name="parent"/> on the layer "Road".</summary>
    public static MapTrafficData Build(GameEngine engine, CityPlan plan, Transform parent)
    {
        var map = new MapTrafficData();
        var approaches = new List<Approach>[plan.Intersections.Count];
        var exits = new List<Exit>[plan.Intersections.Count];
        for (int i = 0; i < approaches.Length; i++)
        {
            approaches[i] = new List<Approach>(4);
            exits[i] = new List<Exit>(4);
        }

        foreach (CityRoad road in plan.Roads)
        {
            foreach (bool forward in new[] { true, false })
            {
                int roadId = map.RoadData.Count;
                var data = new TrafficRoadData();
                var starts = new Vector3[CityPlan.LanesEachWay];
                var ends = new Vector3[CityPlan.LanesEachWay];
                for (int k = 0; k < CityPlan.LanesEachWay; k++)
                {
                    (Vector3 from, Vector3 to) = road.Lane(k, forward);
                    starts[k] = from;
                    ends[k] = to;
                    data.Lanes.Add(MakeLane(engine, parent, $"Lane {road.Index}{(forward ? "+" : "-")}{k}", roadId, from, to, null, null));
                }

                data.LaneCount = data.Lanes.Count;
                map.RoadData.Add(data);
                Vector3 heading = forward ? road.Direction : -road.Direction;
                CityIntersection arriving = forward ? road.To : road.From;
                CityIntersection leaving = forward ? road.From : road.To;
                approaches[arriving.Index].Add(new Approach(roadId, heading, ends));
                exits[leaving.Index].Add(new Exit(roadId, heading, starts));
            }
        }

        foreach (CityIntersection n in plan.Intersections)
        {
            BuildIntersection(engine, parent, map, n, approaches[n.Index], exits[n.Index]);
        }

        map.RoadCount = map.RoadData.Count;
        return map;
    }

    private static void BuildIntersection(GameEngine engine, Transform parent, MapTrafficData map, CityIntersection n, List<Approach> approaches, List<Exit> exits)
    {
        int roadId = map.RoadData.Count;
        var data = new TrafficRoadData { IntersectionID = n.Index };
        var turns = new List<Turn>();
        foreach (Approach a in approaches)
        {
            Exit? straight = Find(a, exits, Turn.Straight);
            Exit? left = Find(a, exits, Turn.Left);
            Exit? right = Find(a, exits, Turn.Right);
            for (int k = 0; k < CityPlan.LanesEachWay; k++)
            {
                bool kerbLane = k == CityPlan.LanesEachWay - 1;
                var moves = new List<(Exit Exit, Turn Turn)>(2);
                if (kerbLane)
                {
                    if (right is { } r) moves.Add((r, Turn.Right));
                    if (straight is { } s) moves.Add((s, Turn.Straight));
                }
                else
                {
                    if (straight is { } s) moves.Add((s, Turn.Straight));
                    if (left is { } l) moves.Add((l, Turn.Left));
                }

                if (moves.Count == 0)
                {
                    if (right is { } r) moves.Add((r, Turn.Right));
                    else if (straight is { } s) moves.Add((s, Turn.Straight));
                    else if (left is { } l) moves.Add((l, Turn.Left));
                }

                TrafficLaneData incoming = map.RoadData[a.RoadId].Lanes[k];
                foreach ((Exit exit, Turn turn) in moves)
                {
                    Vector3 from = a.LaneEnds[k];
                    Vector3 to = exit.LaneStarts[k];
                    (Vector3? c1, Vector3? c2) = Handles(from, a.Heading, to, exit.Heading, turn);
                    int laneId = data.Lanes.Count;
                    TrafficLaneData lane = MakeLane(engine, parent, $"Turn {n.Index}.{laneId}", roadId, from, to, c1, c2);
                    lane.JointLanes.Add(new JointLaneData(exit.RoadId, k));
                    lane.JointLaneCount = 1;
                    data.Lanes.Add(lane);
                    turns.Add(turn);
                    incoming.JointLanes.Add(new JointLaneData(roadId, laneId));
                    incoming.JointLaneCount = incoming.JointLanes.Count;
                }
            }
        }

        data.LaneCount = data.Lanes.Count;
        ChooseWaiting(data, turns);
        map.RoadData.Add(data);
    }

    /// <summary>
    /// Paths that cross nothing never wait; right turns that cross only straight and left paths
    /// wait for those; every other path waits for a clear intersection.
    /// </summary>
    private static void ChooseWaiting(TrafficRoadData data, List<Turn> turns)
    {
        int count = data.Lanes.Count;
        for (int i = 0; i < count; i++)
        {
            bool crossesAny = false;
            bool crossesRightTurn = false;
            for (int j = 0; j < count; j++)
            {
                if (i != j && PathsCross(data.Lanes[i].Bezier, data.Lanes[j].Bezier))
                {
                    crossesAny = true;
                    crossesRightTurn |= turns[j] == Turn.Right;
                }
            }

            TrafficLaneData lane = data.Lanes[i];
            lane.DontWaitForThisLane = !crossesAny;
            lane.WaitForClearIntersection = crossesAny && (turns[i] != Turn.Right || crossesRightTurn);
            lane.Bezier.DontWaitForThisLane = lane.DontWaitForThisLane;
            lane.Bezier.WaitForClearIntersection = lane.WaitForClearIntersection;
        }
    }

    /// <summary>Whether two lanes come within <see cref="ConflictDistance"/> of each other anywhere (ends included).</summary>
    public static bool PathsCross(LaneBezierHandler a, LaneBezierHandler b)
    {
        for (int i = 0; i <= ConflictSamples; i++)
        {
            Vector3 p = a.GetPosition(i / (float)ConflictSamples, true);
            for (int j = 0; j <= ConflictSamples; j++)
            {
                Vector3 q = b.GetPosition(j / (float)ConflictSamples, true);
                if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(q.X, q.Z)) < ConflictDistance)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static Exit? Find(Approach a, List<Exit> exits, Turn turn)
    {
        var right = new Vector3(a.Heading.Z, 0f, -a.Heading.X);
        foreach (Exit e in exits)
        {
            float ahead = Vector3.Dot(a.Heading, e.Heading);
            float side = Vector3.Dot(right, e.Heading);
            bool match = turn switch
            {
                Turn.Straight => ahead > 0.7f,
                Turn.Right => side > 0.7f,
                _ => side < -0.7f,
            };
            if (match)
            {
                return e;
            }
        }

        return null;
    }

    /// <summary>Control points of a turn: a quarter circle round the corner where the two lane lines meet; none for straight on.</summary>
    private static (Vector3?, Vector3?) Handles(Vector3 from, Vector3 headingIn, Vector3 to, Vector3 headingOut, Turn turn)
    {
        if (turn == Turn.Straight)
        {
            return (null, null);
        }

        // The corner lies where the arriving lane's line meets the leaving lane's line.
        float radiusIn = FloatMath.Abs(Vector3.Dot(to - from, headingIn));
        float radiusOut = FloatMath.Abs(Vector3.Dot(to - from, headingOut));
        return (from + headingIn * (radiusIn * QuarterCircle), to - headingOut * (radiusOut * QuarterCircle));
    }

    internal static TrafficLaneData MakeLane(GameEngine engine, Transform parent, string name, int roadId, Vector3 from, Vector3 to, Vector3? c1, Vector3? c2)
    {
        SceneObject start = engine.CreateObject(name, parent);
        start.Layer = Layers.Road;
        start.Transform.Position = from;
        SceneObject end = engine.CreateObject(name + " end", start.Transform);
        end.Layer = Layers.Road;
        end.Transform.Position = to;
        var points = new List<Transform>(2);
        foreach (Vector3? c in new[] { c1, c2 })
        {
            if (c is { } p)
            {
                SceneObject point = engine.CreateObject("Bezier " + points.Count, start.Transform);
                point.Transform.Position = p;
                points.Add(point.Transform);
            }
        }

        var bezier = start.Add<LaneBezierHandler>();
        bezier.EndPoint = end.Transform;
        bezier.BezierPoints = points.ToArray();
        bezier.IsStartPoint = true;
        bezier.IsIntersection = c1 is not null || name.StartsWith("Turn", StringComparison.Ordinal);
        bezier.UpdateCachedPoints();
        bezier.UpdateCachedDirections();
        bezier.GetLength(10, true);
        return new TrafficLaneData
        {
            StartLane = start.Transform,
            EndLane = end.Transform,
            Bezier = bezier,
            RoadID = roadId,
        };
    }
}
