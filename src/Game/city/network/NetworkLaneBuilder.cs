using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// Builds the traffic's lane network of a <see cref="NetworkCity"/>: each street lane becomes one
/// or more traffic lanes in a row (straight or cubic pieces fitted to its shape, the lanes of an
/// edge cut at the same fractions so that they stay side by side), and each junction one traffic
/// road of intersection paths, one per movement, from the arriving lane's stop line along the
/// junction's internal lanes to the leaving lane. Lane 0 of a traffic road is the lane furthest
/// from the kerb, as in the built-in city.
/// </summary>
/// <remarks>
/// Street lanes stop short of their junction by half the longest vehicle plus a margin (less on
/// short lanes), as the built-in city's do, so that a vehicle waiting at a stop line keeps its body
/// out of the crossing paths; the cut-off pieces become the ends of the paths. Which paths cross is
/// measured as in the built-in city (the longest vehicle's outline swept along both). Where the
/// file gives right of way, a minor movement gives way to the crossing movements that have it; a
/// traffic light's programme stops and releases its movements phase by phase.
/// </remarks>
public static class NetworkLaneBuilder
{
    /// <summary>A fitted piece may stray this far from the lane's shape; else the lane is cut into more pieces.</summary>
    public const float FitTolerance = 0.6f;

    /// <summary>Longest piece of a street lane.</summary>
    public const float MaxPieceLength = 120f;

    /// <summary>What the builder made, for the scene and the tests.</summary>
    public sealed class Result
    {
        public required MapTrafficData Map { get; init; }

        /// <summary>The first and last traffic lane of each street lane.</summary>
        public Dictionary<NetworkLane, (TrafficLaneData First, TrafficLaneData Last)> LaneOf { get; } = new();

        /// <summary>The intersection path of each movement.</summary>
        public Dictionary<NetworkMovement, TrafficLaneData> PathOf { get; } = new();

        /// <summary>The traffic road of each junction.</summary>
        public Dictionary<NetworkJunction, TrafficRoadData> RoadOf { get; } = new();

        public List<TrafficSignal> Signals { get; } = new();
    }

    public static Result Build(GameEngine engine, NetworkCity city, Transform parent)
    {
        var map = new MapTrafficData();
        var result = new Result { Map = map };
        float setback = LaneNetworkBuilder.StopLineSetback;

        // Street lanes, edge by edge.
        var heads = new Dictionary<NetworkLane, Vector2[]>();
        var tails = new Dictionary<NetworkLane, Vector2[]>();
        var cuts = new Dictionary<NetworkLane, float>();
        foreach (IGrouping<NetworkEdge, NetworkLane> edge in city.Lanes.GroupBy(l => l.Edge))
        {
            // Lane 0 of the traffic road is the lane furthest from the kerb.
            NetworkLane[] lanes = edge.OrderByDescending(l => l.Index).ToArray();
            var middles = new Vector2[lanes.Length][];
            for (int k = 0; k < lanes.Length; k++)
            {
                Vector2[] shape = lanes[k].Shape;
                float length = CurveFit.Length(shape);
                float cut = FloatMath.Min(setback, FloatMath.Max(0f, (length - 1f) / 2f));
                cuts[lanes[k]] = cut;
                heads[lanes[k]] = CurveFit.Cut(shape, 0f, cut);
                tails[lanes[k]] = CurveFit.Cut(shape, length - cut, length);
                middles[k] = CurveFit.Cut(shape, cut, length - cut);
            }

            CurveFit.Piece[][] pieces = Pieces(middles, lanes.Select(l => (l.Shape, cuts[l])).ToArray());
            int count = pieces[0].Length;
            var roads = new int[count];
            for (int p = 0; p < count; p++)
            {
                int roadId = map.RoadData.Count;
                roads[p] = roadId;
                var data = new TrafficRoadData();
                for (int k = 0; k < lanes.Length; k++)
                {
                    TrafficLaneData lane = MakeLane(engine, parent, $"Lane {lanes[k].Id}.{p}", roadId, pieces[k][p]);
                    lane.Bezier.IsIntersection = false;
                    data.Lanes.Add(lane);
                }

                data.LaneCount = data.Lanes.Count;
                map.RoadData.Add(data);
                if (p > 0)
                {
                    for (int k = 0; k < lanes.Length; k++)
                    {
                        TrafficLaneData before = map.RoadData[roads[p - 1]].Lanes[k];
                        before.JointLanes.Add(new JointLaneData(roadId, k));
                        before.JointLaneCount = before.JointLanes.Count;
                    }
                }
            }

            for (int k = 0; k < lanes.Length; k++)
            {
                result.LaneOf[lanes[k]] = (map.RoadData[roads[0]].Lanes[k], map.RoadData[roads[^1]].Lanes[k]);
            }
        }

        // Junctions: one traffic road of paths each.
        int intersection = 0;
        foreach (IGrouping<string, NetworkMovement> junction in city.Movements.GroupBy(m => m.From.Edge.To))
        {
            BuildJunction(engine, parent, result, junction.ToList(), intersection++, heads, tails, cuts);
        }

        map.RoadCount = map.RoadData.Count;
        foreach (TrafficRoadData road in map.RoadData)
        {
            foreach (TrafficLaneData lane in road.Lanes)
            {
                lane.JointLanes.Capacity = lane.JointLanes.Count;
            }
        }

        BuildSignals(city, result);
        return result;
    }

    /// <summary>
    /// Cuts the lanes of one edge into the same number of pieces, at the same fractions of their
    /// lengths, as few as keep every piece within <see cref="FitTolerance"/> of its lane.
    /// </summary>
    private static CurveFit.Piece[][] Pieces(Vector2[][] lanes, (Vector2[] Whole, float Offset)[] wholes)
    {
        int count = 1;
        foreach (Vector2[] l in lanes)
        {
            count = Math.Max(count, (int)FloatMath.Ceiling(CurveFit.Length(l) / MaxPieceLength));
            count = Math.Max(count, (int)FloatMath.Ceiling(CurveFit.Turning(l) / 60f));
        }

        while (true)
        {
            var result = new CurveFit.Piece[lanes.Length][];
            bool good = true;
            for (int k = 0; k < lanes.Length; k++)
            {
                result[k] = new CurveFit.Piece[count];
                float length = CurveFit.Length(lanes[k]);
                for (int p = 0; p < count; p++)
                {
                    float from = length * p / count, to = length * (p + 1) / count;
                    Vector2[] part = CurveFit.Cut(lanes[k], from, to);
                    (Vector2[] whole, float offset) = wholes[k];
                    result[k][p] = CurveFit.Fit(part, CurveFit.SmoothHeading(whole, offset + from), CurveFit.SmoothHeading(whole, offset + to));
                    good &= part.Length <= 2 || CurveFit.Deviation(part, result[k][p]) <= FitTolerance;
                }
            }

            // Pieces shorter than a vehicle help no more.
            if (good || count >= 32 || lanes.Min(l => CurveFit.Length(l)) / (count * 2) < 8f)
            {
                return result;
            }

            count *= 2;
        }
    }

    private static void BuildJunction(GameEngine engine, Transform parent, Result result, List<NetworkMovement> moves, int intersection,
        Dictionary<NetworkLane, Vector2[]> heads, Dictionary<NetworkLane, Vector2[]> tails, Dictionary<NetworkLane, float> cuts)
    {
        MapTrafficData map = result.Map;
        int roadId = map.RoadData.Count;
        var data = new TrafficRoadData { IntersectionID = intersection };
        var feeds = new List<TrafficLaneData>();
        var incoming = new List<TrafficLaneData>();
        foreach (NetworkMovement m in moves)
        {
            var line = new List<Vector2>(tails[m.From]);
            Append(line, m.Path);
            Append(line, heads[m.To]);
            Vector2 startHeading = CurveFit.SmoothHeading(m.From.Shape, m.From.Length - cuts[m.From]);
            Vector2 endHeading = CurveFit.SmoothHeading(m.To.Shape, cuts[m.To]);
            CurveFit.Piece piece = CurveFit.Fit(line.ToArray(), startHeading, endHeading);
            if (Vector2.Distance(piece.From, piece.To) < 0.05f && piece.Control0 is null)
            {
                // No length at all (a junction of two lanes too short to keep a stop line): a short straight step.
                piece = piece with { To = piece.From + Vector2.Normalize(m.To.Shape[^1] - m.To.Shape[0]) * 0.1f };
            }

            int laneId = data.Lanes.Count;
            TrafficLaneData path = MakeLane(engine, parent, $"Turn {m.From.Edge.To}.{laneId}", roadId, piece);
            (TrafficLaneData _, TrafficLaneData last) = result.LaneOf[m.From];
            (TrafficLaneData first, TrafficLaneData _) = result.LaneOf[m.To];
            path.JointLanes.Add(new JointLaneData(first.RoadID, map.RoadData[first.RoadID].Lanes.IndexOf(first)));
            path.JointLaneCount = 1;
            last.JointLanes.Add(new JointLaneData(roadId, laneId));
            last.JointLaneCount = last.JointLanes.Count;
            data.Lanes.Add(path);
            feeds.Add(last);
            if (!incoming.Contains(last))
            {
                incoming.Add(last);
            }

            result.PathOf[m] = path;
        }

        data.LaneCount = data.Lanes.Count;
        map.RoadData.Add(data);
        if (moves[0].Junction is { } j)
        {
            result.RoadOf[j] = data;
        }

        bool[,] cross = Crossings(data);
        for (int i = 0; i < data.LaneCount; i++)
        {
            var crossing = new List<TrafficLaneData>();
            var crossingFeeds = new List<TrafficLaneData>();
            for (int k = 0; k < data.LaneCount; k++)
            {
                if (cross[i, k])
                {
                    crossing.Add(data.Lanes[k]);
                    crossingFeeds.Add(feeds[k]);
                }
            }

            TrafficLaneData lane = data.Lanes[i];
            lane.CrossingLanes = crossing.ToArray();
            lane.DontWaitForThisLane = crossing.Count == 0;
            lane.WaitForClearIntersection = crossing.Count > 0;
            lane.Bezier.DontWaitForThisLane = lane.DontWaitForThisLane;
            lane.Bezier.WaitForClearIntersection = lane.WaitForClearIntersection;
            NetworkConnection c = moves[i].Connection;
            bool signalled = c.Signal is not null && c.LinkIndex >= 0;
            bool minor = c.State is 'm' or 's' or 'o';
            if ((signalled || minor) && crossing.Count > 0)
            {
                // Those it crosses coming from the same lane are queued behind it anyway.
                var majors = new List<TrafficLaneData>();
                var majorFeeds = new List<TrafficLaneData>();
                for (int k = 0; k < crossing.Count; k++)
                {
                    if (crossingFeeds[k] != feeds[i])
                    {
                        majors.Add(crossing[k]);
                        majorFeeds.Add(crossingFeeds[k]);
                    }
                }

                lane.GiveWayTo = majors.ToArray();
                lane.GiveWayFeeds = majorFeeds.ToArray();
                lane.GiveWay = !signalled && minor;
            }
        }

        LaneNetworkBuilder.LinkStopLines(data, feeds, incoming);
        LinkStopLinePartners(data, feeds);
    }

    /// <summary>
    /// Where lanes side by side turn so tightly that each one's paths pass the other's stop line,
    /// vehicles standing at both stop lines would each wait for the other for ever. Such lanes are
    /// made partners: a vehicle holds back before its stop line while one stands at a partner's.
    /// </summary>
    private static void LinkStopLinePartners(TrafficRoadData data, List<TrafficLaneData> feeds)
    {
        bool Passes(TrafficLaneData from, TrafficLaneData over)
        {
            for (int i = 0; i < data.LaneCount; i++)
            {
                if (feeds[i] == from && data.Lanes[i].CrossingStopLines is { } lines && Array.IndexOf(lines, over) >= 0)
                {
                    return true;
                }
            }

            return false;
        }

        var partners = new Dictionary<TrafficLaneData, List<TrafficLaneData>>();
        List<TrafficLaneData> incoming = feeds.Distinct().ToList();
        for (int a = 0; a < incoming.Count; a++)
        {
            for (int b = a + 1; b < incoming.Count; b++)
            {
                if (Passes(incoming[a], incoming[b]) && Passes(incoming[b], incoming[a]))
                {
                    Add(incoming[a], incoming[b]);
                    Add(incoming[b], incoming[a]);
                }
            }
        }

        foreach ((TrafficLaneData lane, List<TrafficLaneData> list) in partners)
        {
            lane.StopLinePartners = list.ToArray();
        }

        void Add(TrafficLaneData lane, TrafficLaneData partner)
        {
            if (!partners.TryGetValue(lane, out List<TrafficLaneData>? list))
            {
                partners[lane] = list = new List<TrafficLaneData>(2);
            }

            list.Add(partner);
        }
    }

    private static void Append(List<Vector2> line, Vector2[] more)
    {
        foreach (Vector2 p in more)
        {
            if (Vector2.Distance(line[^1], p) > 0.05f)
            {
                line.Add(p);
            }
        }
    }

    /// <summary>Which paths of a junction cross, each path's swept outline made once and far pairs skipped by their bounds.</summary>
    private static bool[,] Crossings(TrafficRoadData data)
    {
        int n = data.LaneCount;
        var sweeps = new VehicleFootprint[n][];
        var centres = new Vector3[n];
        var radii = new float[n];
        for (int i = 0; i < n; i++)
        {
            LaneBezierHandler b = data.Lanes[i].Bezier;
            sweeps[i] = LaneNetworkBuilder.Sweep(b, LaneNetworkBuilder.ConflictMargin);
            Vector3 a = b.GetPosition(0f, true), e = b.GetPosition(1f, true), m = b.GetPosition(0.5f, true);
            centres[i] = (a + e + m) / 3f;
            float r = FloatMath.Max(Vector3.Distance(centres[i], a), FloatMath.Max(Vector3.Distance(centres[i], e), Vector3.Distance(centres[i], m)));
            radii[i] = r + b.CachedLength * 0.25f + LaneNetworkBuilder.LongestVehicle + 1f;
        }

        var cross = new bool[n, n];
        for (int i = 0; i < n; i++)
        {
            for (int k = i + 1; k < n; k++)
            {
                if (Vector3.Distance(centres[i], centres[k]) > radii[i] + radii[k])
                {
                    continue;
                }

                cross[i, k] = cross[k, i] = LaneNetworkBuilder.AnyOverlap(sweeps[i], sweeps[k]);
            }
        }

        return cross;
    }

    private static TrafficLaneData MakeLane(GameEngine engine, Transform parent, string name, int roadId, in CurveFit.Piece piece)
    {
        static Vector3 W(Vector2 p) => new(p.X, 0f, p.Y);
        Vector3? c0 = piece.Control0 is { } a ? W(a) : null;
        Vector3? c1 = piece.Control1 is { } b ? W(b) : null;
        return LaneNetworkBuilder.MakeLane(engine, parent, name, roadId, W(piece.From), W(piece.To), c0, c1);
    }

    private static void BuildSignals(NetworkCity city, Result result)
    {
        foreach (NetworkSignalProgramme programme in city.Network.Signals)
        {
            var paths = new List<(TrafficLaneData Path, int Link)>();
            var roads = new HashSet<TrafficRoadData>();
            foreach ((NetworkMovement m, TrafficLaneData path) in result.PathOf)
            {
                NetworkConnection c = m.Connection;
                if (c.Signal == programme.Id && c.LinkIndex >= 0)
                {
                    paths.Add((path, c.LinkIndex));
                    roads.Add(result.Map.RoadData[path.RoadID]);
                }
            }

            if (paths.Count > 0)
            {
                var signal = new TrafficSignal(programme, paths.ToArray(), roads.ToArray());
                signal.Advance(0f);
                result.Signals.Add(signal);
            }
        }
    }
}
