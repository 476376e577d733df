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
/// Road lanes stop short of the intersection's box by half the longest vehicle plus a margin, so
/// that a vehicle waiting at its stop line keeps its whole body out of the crossing traffic's way;
/// kerb lanes stop further back, so that the right turn between them is wide enough for a long
/// vehicle's corner to stay out of the next lane. The paths through the box start and end at
/// those stop lines. Two paths cross when a vehicle of
/// the longest kind on one of them, anywhere along it or with its body reaching past either end,
/// would touch such a vehicle on the other.
/// </remarks>
public static class LaneNetworkBuilder
{
    /// <summary>Room kept round the longest vehicle's outline when deciding whether two paths cross.</summary>
    public const float ConflictMargin = 0.25f;

    /// <summary>Room between the longest vehicle's front at a stop line and the intersection's box.</summary>
    public const float StopLineMargin = 0.5f;

    private const int ConflictSamples = 24;

    private const int OverhangSamples = 4;

    /// <summary>Length of the longest traffic vehicle.</summary>
    public static readonly float LongestVehicle = VehicleTemplates.Looks.Max(l => l.Length);

    /// <summary>Width of the widest traffic vehicle.</summary>
    public static readonly float WidestVehicle = VehicleTemplates.Looks.Max(l => l.Width);

    /// <summary>Handle length of a cubic that follows a quarter circle.</summary>
    private const float QuarterCircle = 0.5523f;

    /// <summary>Room kept between a turning vehicle's swinging corner and a vehicle in the next lane.</summary>
    public const float SwingMargin = 0.15f;

    /// <summary>
    /// How far the lanes beside the centre line stop short of an intersection's box: half the
    /// longest vehicle plus a margin.
    /// </summary>
    public static float StopLineSetback => LongestVehicle / 2f + StopLineMargin;

    /// <summary>
    /// How far the kerb lanes stop short of the box: far enough for the right turn between two
    /// kerb lanes to be a curve wide enough that a long vehicle turning about its middle does not
    /// swing its corner into the next lane, and long enough to hold the longest vehicle.
    /// </summary>
    public static float KerbStopLineSetback
    {
        get
        {
            float kerbCornerRadius = CityPlan.RoadWidth / 2f - (CityPlan.LanesEachWay - 0.5f) * CityPlan.LaneWidth;
            float radius = FloatMath.Max(kerbCornerRadius + StopLineSetback, LongestVehicle / (FloatMath.PI / 2f));
            float room = CityPlan.LaneWidth - WidestVehicle / 2f - SwingMargin;
            while (RightTurnSwing(radius) > room)
            {
                radius += 0.25f;
            }

            return radius - kerbCornerRadius;
        }
    }

    /// <summary>
    /// How far the inner rear corner of the longest vehicle, its middle on a quarter circle of
    /// this radius, reaches sideways beyond the lane it turns from.
    /// </summary>
    private static float RightTurnSwing(float radius)
    {
        float half = LongestVehicle / 2f;
        float halfWidth = WidestVehicle / 2f;
        float most = 0f;
        for (int d = 1; d <= 90; d++)
        {
            float a = d * Angles.Deg2Rad;
            most = FloatMath.Max(most, half * FloatMath.Sin(a) + halfWidth * FloatMath.Cos(a) - radius * (1f - FloatMath.Cos(a)));
        }

        return most;
    }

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
        float setback = StopLineSetback;
        float kerbSetback = KerbStopLineSetback;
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
                CityIntersection arriving = forward ? road.To : road.From;
                CityIntersection leaving = forward ? road.From : road.To;
                for (int k = 0; k < CityPlan.LanesEachWay; k++)
                {
                    (Vector3 from, Vector3 to) = road.Lane(k, forward);
                    Vector3 along = Vector3.Normalize(to - from);
                    bool kerb = k == CityPlan.LanesEachWay - 1;
                    from += along * (kerb || IsCorner(leaving) ? kerbSetback : setback);
                    to -= along * (kerb || IsCorner(arriving) ? kerbSetback : setback);
                    starts[k] = from;
                    ends[k] = to;
                    data.Lanes.Add(MakeLane(engine, parent, $"Lane {road.Index}{(forward ? "+" : "-")}{k}", roadId, from, to, null, null));
                }

                data.LaneCount = data.Lanes.Count;
                map.RoadData.Add(data);
                Vector3 heading = forward ? road.Direction : -road.Direction;
                approaches[arriving.Index].Add(new Approach(roadId, heading, ends));
                exits[leaving.Index].Add(new Exit(roadId, heading, starts));
            }
        }

        var conflicts = new Dictionary<string, bool[,]>();
        foreach (CityIntersection n in plan.Intersections)
        {
            BuildIntersection(engine, parent, map, n, approaches[n.Index], exits[n.Index], conflicts);
        }

        map.RoadCount = map.RoadData.Count;
        // A lane has one to three joints: no room kept past them (a city has hundreds of thousands of lanes).
        foreach (TrafficRoadData road in map.RoadData)
        {
            foreach (TrafficLaneData lane in road.Lanes)
            {
                lane.JointLanes.Capacity = lane.JointLanes.Count;
            }
        }

        return map;
    }

    /// <summary>
    /// A corner of the city: two roads, so both lanes of an approach turn the same way. There all
    /// lanes stop at the kerb lanes' line, which makes the two turns concentric: neither passes in
    /// front of the other lane's stop line.
    /// </summary>
    private static bool IsCorner(CityIntersection n) => n.Roads.Count == 2;

    private static void BuildIntersection(GameEngine engine, Transform parent, MapTrafficData map, CityIntersection n, List<Approach> approaches, List<Exit> exits,
        Dictionary<string, bool[,]> conflicts)
    {
        int roadId = map.RoadData.Count;
        var data = new TrafficRoadData { IntersectionID = n.Index };
        var turns = new List<Turn>();
        var incomingLanes = new List<TrafficLaneData>();
        var feeds = new List<TrafficLaneData>();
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
                if (!incomingLanes.Contains(incoming))
                {
                    incomingLanes.Add(incoming);
                }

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
                    feeds.Add(incoming);
                    incoming.JointLanes.Add(new JointLaneData(roadId, laneId));
                    incoming.JointLaneCount = incoming.JointLanes.Count;
                }
            }
        }

        data.LaneCount = data.Lanes.Count;
        ChooseWaiting(data, turns, Conflicts(data, n.Centre, conflicts));
        LinkStopLines(data, feeds, incomingLanes);
        map.RoadData.Add(data);
    }

    /// <summary>
    /// Paths that cross nothing never wait; right turns that cross only straight and left paths
    /// wait for those; every other path waits for a clear intersection.
    /// </summary>
    private static void ChooseWaiting(TrafficRoadData data, List<Turn> turns, bool[,] cross)
    {
        int count = data.Lanes.Count;
        for (int i = 0; i < count; i++)
        {
            bool crossesAny = false;
            bool crossesRightTurn = false;
            for (int j = 0; j < count; j++)
            {
                if (cross[i, j])
                {
                    crossesAny = true;
                    crossesRightTurn |= turns[j] == Turn.Right;
                }
            }

            TrafficLaneData lane = data.Lanes[i];
            var crossing = new List<TrafficLaneData>();
            for (int j = 0; j < count; j++)
            {
                if (cross[i, j])
                {
                    crossing.Add(data.Lanes[j]);
                }
            }

            lane.CrossingLanes = crossing.ToArray();
            lane.DontWaitForThisLane = !crossesAny;
            lane.WaitForClearIntersection = crossesAny && (turns[i] != Turn.Right || crossesRightTurn);
            lane.Bezier.DontWaitForThisLane = lane.DontWaitForThisLane;
            lane.Bezier.WaitForClearIntersection = lane.WaitForClearIntersection;
        }
    }

    /// <summary>
    /// Which paths of an intersection cross. Intersections of the same shape share one answer
    /// (most of a grid city's intersections look alike), keyed by their paths' points relative to
    /// the intersection's centre.
    /// </summary>
    private static bool[,] Conflicts(TrafficRoadData data, Vector3 centre, Dictionary<string, bool[,]> cache)
    {
        var key = new System.Text.StringBuilder();
        foreach (TrafficLaneData lane in data.Lanes)
        {
            foreach (Vector3 p in lane.Bezier.CachedPoints)
            {
                Vector3 d = p == Vector3.Zero ? p : p - centre;
                key.Append(FloatMath.Round(d.X, 2)).Append(',').Append(FloatMath.Round(d.Z, 2)).Append(';');
            }

            key.Append(lane.Bezier.ControlPointCount).Append('|');
        }

        string k = key.ToString();
        if (cache.TryGetValue(k, out bool[,]? known))
        {
            return known;
        }

        int count = data.Lanes.Count;
        var cross = new bool[count, count];
        for (int i = 0; i < count; i++)
        {
            for (int j = i + 1; j < count; j++)
            {
                cross[i, j] = cross[j, i] = PathsCross(data.Lanes[i].Bezier, data.Lanes[j].Bezier);
            }
        }

        cache[k] = cross;
        return cross;
    }

    /// <summary>
    /// Whether vehicles of the longest kind on the two lanes could touch: their outlines (with a
    /// margin) are swept along each lane and half a vehicle beyond either end, where a vehicle that
    /// has just entered or is about to leave the lane still reaches.
    /// </summary>
    public static bool PathsCross(LaneBezierHandler a, LaneBezierHandler b)
    {
        return AnyOverlap(Sweep(a, ConflictMargin), Sweep(b, ConflictMargin));
    }

    /// <summary>Outlines of the longest vehicle along a lane, from half a vehicle before its start to half a vehicle past its end.</summary>
    internal static VehicleFootprint[] Sweep(LaneBezierHandler lane, float margin)
    {
        float length = LongestVehicle + 2f * margin;
        float width = WidestVehicle + 2f * margin;
        var result = new VehicleFootprint[ConflictSamples + 1 + 2 * OverhangSamples];
        int n = 0;
        Vector3 startHeading = Heading(lane, 0f);
        Vector3 endHeading = Heading(lane, 1f);
        for (int s = OverhangSamples; s >= 1; s--)
        {
            Vector3 p = lane.GetPosition(0f, true) - startHeading * (LongestVehicle / 2f * s / OverhangSamples);
            result[n++] = VehicleFootprint.At(p, startHeading, length, width);
        }

        for (int i = 0; i <= ConflictSamples; i++)
        {
            float t = i / (float)ConflictSamples;
            result[n++] = VehicleFootprint.At(lane.GetPosition(t, true), Heading(lane, t), length, width);
        }

        for (int s = 1; s <= OverhangSamples; s++)
        {
            Vector3 p = lane.GetPosition(1f, true) + endHeading * (LongestVehicle / 2f * s / OverhangSamples);
            result[n++] = VehicleFootprint.At(p, endHeading, length, width);
        }

        return result;
    }

    private static Vector3 Heading(LaneBezierHandler lane, float t)
    {
        Vector3 v = lane.GetVelocity(t);
        v.Y = 0f;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    /// <summary>
    /// Which paths pass the stop lines of lanes other than their own: the outline of the longest
    /// vehicle anywhere in a lane's last stopping distance against the path's swept outlines.
    /// </summary>
    internal static void LinkStopLines(TrafficRoadData data, List<TrafficLaneData> feeds, List<TrafficLaneData> incoming)
    {
        var overStopLine = new Dictionary<TrafficLaneData, List<TrafficLaneData>>();
        var slots = new VehicleFootprint[incoming.Count][];
        for (int a = 0; a < incoming.Count; a++)
        {
            slots[a] = StopSlot(incoming[a].Bezier);
            overStopLine[incoming[a]] = new List<TrafficLaneData>();
        }

        for (int i = 0; i < data.Lanes.Count; i++)
        {
            TrafficLaneData path = data.Lanes[i];
            VehicleFootprint[] sweep = Sweep(path.Bezier, StopSlotMargin);
            var crossed = new List<TrafficLaneData>();
            for (int a = 0; a < incoming.Count; a++)
            {
                if (incoming[a] != feeds[i] && AnyOverlap(sweep, slots[a]))
                {
                    crossed.Add(incoming[a]);
                    overStopLine[incoming[a]].Add(path);
                }
            }

            path.CrossingStopLines = crossed.ToArray();
        }

        foreach ((TrafficLaneData lane, List<TrafficLaneData> paths) in overStopLine)
        {
            lane.PathsOverStopLine = paths.ToArray();
        }
    }

    /// <summary>Where a vehicle waiting at a lane's stop line can stand: the longest vehicle anywhere in the lane's last stopping distance.</summary>
    private static VehicleFootprint[] StopSlot(LaneBezierHandler lane)
    {
        float length = LongestVehicle;
        float width = WidestVehicle;
        Vector3 heading = Heading(lane, 1f);
        Vector3 end = lane.GetPosition(1f, true);
        int steps = (int)FloatMath.Ceiling(StopSlotDepth);
        var result = new VehicleFootprint[steps + 1];
        for (int s = 0; s <= steps; s++)
        {
            result[s] = VehicleFootprint.At(end - heading * (StopSlotDepth * s / steps), heading, length, width);
        }

        return result;
    }

    /// <summary>Room kept round a path's outlines against a vehicle standing at another lane's stop line.</summary>
    public const float StopSlotMargin = 0.05f;

    /// <summary>The depth of a stop line's slot: the traffic's stopping distance.</summary>
    public const float StopSlotDepth = 10f;

    internal static bool AnyOverlap(VehicleFootprint[] a, VehicleFootprint[] b)
    {
        for (int i = 0; i < a.Length; i++)
        {
            for (int j = 0; j < b.Length; j++)
            {
                if (VehicleFootprint.Overlap(a[i], b[j]))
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

        // The end and control point objects are made only if something asks for them (editing
        // a lane); the traffic reads the cached points alone.
        var bezier = start.Add<LaneBezierHandler>();
        bezier.PlacePoints(to, c1, c2);
        bezier.IsStartPoint = true;
        bezier.IsIntersection = c1 is not null || name.StartsWith("Turn", StringComparison.Ordinal);
        bezier.UpdateCachedPoints();
        bezier.UpdateCachedDirections();
        bezier.GetLength(10, true);
        return new TrafficLaneData
        {
            StartLane = start.Transform,
            Bezier = bezier,
            RoadID = roadId,
        };
    }
}
