using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// A way along the city's roads from one place to another: from the nearest point of the road
/// under the start, through the intersections of the shortest way, to the nearest point of the
/// road at the goal and on to the goal itself. The shortest ways between every two
/// intersections are worked out once per city plan, so a route is found again every frame
/// without allocating: it follows the player, and a player who leaves it is on a new one at once.
/// </summary>
public sealed class StreetRoute
{
    /// <summary>Most points a route holds (a way across the whole city has fewer than 20).</summary>
    public const int MaxPoints = 64;

    /// <summary>How much shorter another way must be before the route switches to it, m: two ways of about the same length would otherwise take turns.</summary>
    public const float SwitchMargin = 15f;

    private static readonly Dictionary<CityPlan, (float[] Distance, int[] Next)> Tables = new(ReferenceEqualityComparer.Instance);

    /// <summary>Most points a route through a town made from a road network file holds: its lanes bend in many short pieces.</summary>
    public const int MaxTownPoints = 1024;

    private readonly CityPlan? _plan;
    private readonly TownRoutes? _town;
    private readonly float[] _distance = Array.Empty<float>();
    private readonly int[] _next = Array.Empty<int>();
    private readonly int _nodes;
    private readonly Vector3[] _points;
    private int _lastEntry = -1;
    private int _lastExit = -1;

    public StreetRoute(CityPlan plan)
    {
        _points = new Vector3[MaxPoints];
        _plan = plan;
        _nodes = plan.Intersections.Count;
        lock (Tables)
        {
            if (!Tables.TryGetValue(plan, out var table))
            {
                table = ShortestWays(plan);
                Tables[plan] = table;
            }

            (_distance, _next) = table;
        }
    }

    /// <summary>A route along the lanes of a town made from a road network file, the way its traffic drives them.</summary>
    public StreetRoute(TownRoutes town)
    {
        _points = new Vector3[MaxTownPoints];
        _town = town;
    }

    /// <summary>Whether the points lie on the centre lines of the lanes ridden (a town's) rather than on the middle of the roads.</summary>
    public bool OnLaneCentres => _town is not null;

    /// <summary>The route's points in order, from the road at the start to the goal.</summary>
    public ReadOnlySpan<Vector3> Points => _points.AsSpan(0, Count);

    public int Count { get; private set; }

    /// <summary>Length of the route from its first point to the goal, m.</summary>
    public float Length { get; private set; }

    public Vector3 this[int i] => _points[i];

    /// <summary>Finds the way from <paramref name="from"/> to <paramref name="to"/> along the roads.</summary>
    public void Find(Vector3 from, Vector3 to)
    {
        Count = 0;
        Length = 0f;
        if (_town is not null)
        {
            FindInTown(_town, from, to);
            return;
        }

        CityPlan plan = _plan!;
        (Vector3 start, CityRoad startRoad) = plan.NearestRoadCentre(from);
        (Vector3 end, CityRoad endRoad) = plan.NearestRoadCentre(to);
        start.Y = from.Y;
        end.Y = to.Y;
        Add(start);
        if (startRoad == endRoad)
        {
            _lastEntry = _lastExit = -1;
        }
        else
        {
            // The way in is through one end of the start road and out through one end of the goal's road.
            int bestEntry = -1;
            int bestExit = -1;
            float best = float.MaxValue;
            float kept = float.MaxValue;
            for (int a = 0; a < 2; a++)
            {
                CityIntersection entry = a == 0 ? startRoad.From : startRoad.To;
                float toEntry = Flat(start, entry.Centre);
                for (int b = 0; b < 2; b++)
                {
                    CityIntersection exit = b == 0 ? endRoad.From : endRoad.To;
                    float cost = toEntry + _distance[entry.Index * _nodes + exit.Index] + Flat(exit.Centre, end);
                    if (cost < best)
                    {
                        best = cost;
                        bestEntry = entry.Index;
                        bestExit = exit.Index;
                    }

                    if (entry.Index == _lastEntry && exit.Index == _lastExit)
                    {
                        kept = cost;
                    }
                }
            }

            if (kept < float.MaxValue && kept - best < SwitchMargin)
            {
                bestEntry = _lastEntry;
                bestExit = _lastExit;
            }

            _lastEntry = bestEntry;
            _lastExit = bestExit;
            IReadOnlyList<CityIntersection> nodes = plan.Intersections;
            for (int at = bestEntry; at >= 0 && Count < MaxPoints - 2; at = at == bestExit ? -1 : _next[at * _nodes + bestExit])
            {
                Add(WithHeight(nodes[at].Centre, from.Y));
            }
        }

        Add(end);
        Add(to);
    }

    /// <summary>
    /// The route's next turn as seen from <paramref name="at"/>: the first point ahead, beyond
    /// <paramref name="passed"/> metres, where the way bends by more than 20 degrees, else the goal.
    /// Also gives the distance along the route from <paramref name="at"/> to the goal.
    /// </summary>
    public Vector3 NextTurn(Vector3 at, float passed, out float distanceToGoal)
    {
        distanceToGoal = 0f;
        if (Count == 0)
        {
            return at;
        }

        distanceToGoal = Flat(at, _points[0]) + Length;
        int i = 0;
        // Points the rider is already at count as passed.
        while (i < Count - 1 && Flat(at, _points[i]) < passed)
        {
            i++;
        }

        for (; i < Count - 1; i++)
        {
            Vector3 inbound = _points[i] - (i == 0 ? at : _points[i - 1]);
            Vector3 outbound = _points[i + 1] - _points[i];
            inbound.Y = 0f;
            outbound.Y = 0f;
            if (inbound.LengthSquared() > 1f && outbound.LengthSquared() > 1f
                && FloatMath.Abs(Angles.SignedAngle(inbound, outbound, WorldAxes.Up)) > 20f)
            {
                return _points[i];
            }
        }

        return _points[Count - 1];
    }

    /// <summary>
    /// The point <paramref name="distance"/> metres along the route from its start, with the
    /// direction of the way there; false beyond the goal.
    /// </summary>
    public bool PointAlong(float distance, out Vector3 point, out Vector3 direction)
    {
        for (int i = 0; i + 1 < Count; i++)
        {
            Vector3 d = _points[i + 1] - _points[i];
            d.Y = 0f;
            float length = d.Length();
            if (length < 1e-3f)
            {
                continue;
            }

            if (distance <= length)
            {
                direction = d / length;
                point = _points[i] + (_points[i + 1] - _points[i]) * (distance / length);
                return true;
            }

            distance -= length;
        }

        point = Count > 0 ? _points[Count - 1] : Vector3.Zero;
        direction = WorldAxes.Forward;
        return false;
    }

    /// <summary>
    /// The way in a town: from the foot of the start on a lane near it (of the nearest lane and
    /// those beside it, the one with the shortest way on, kept while no other is shorter by the
    /// switch margin; inside a junction, on along the movement's path), along the lanes and
    /// through the junctions' movements of the shortest way, to the foot of the goal on its
    /// nearest lane and on to the goal.
    /// </summary>
    private void FindInTown(TownRoutes town, Vector3 from, Vector3 to)
    {
        var goal = new Vector2(to.X, to.Z);
        var here = new Vector2(from.X, from.Z);
        int g = town.Nearest(goal, out float goalAlong, out float goalDistance, mainPart: true);
        int goalThrough = town.NearestMovement(goal, out _, out float goalThroughDistance);
        if (goalThrough >= 0 && goalThroughDistance < goalDistance && town.InMainPart(town.MovementTo(goalThrough)))
        {
            // A goal inside a junction (a target driving through it) is reached where its movement comes out.
            g = town.MovementTo(goalThrough);
            goalAlong = 0f;
        }

        town.AimAt(g, goalAlong);
        town.Nearest(here, out _, out float distance);
        float best = town.BestStart(here, out int start, out float along);
        if (_lastEntry >= 0 && _lastEntry < town.LaneCount)
        {
            float d = town.DistanceToLane(_lastEntry, here, out float a);
            float kept = d <= distance + TownRoutes.StartSlack ? town.CostToGoal(_lastEntry, a) + (d - distance) : float.MaxValue;
            if (kept < float.MaxValue && kept - best < SwitchMargin)
            {
                start = _lastEntry;
                along = a;
                best = kept;
            }
        }

        _lastEntry = start;
        float y = from.Y;

        // Inside a junction, nearer a movement's path than any lane, on a path of the way: the way
        // goes on along that path (not back to the foot on the lane the path comes from).
        float throughCost = town.BestThrough(here, out int through, out float throughAlong, out float throughDistance);
        if (through >= 0 && throughDistance < distance && throughCost <= best)
        {
            Vector2[] path = town.City.Movements[through].Path;
            Add(Lift(NetworkCity.Along(path, throughAlong, out _), y));
            AddShape(path, throughAlong, float.MaxValue, y);
            start = town.MovementTo(through);
            along = 0f;
            best = throughCost;
            _lastEntry = -1;
        }
        else if (start >= 0)
        {
            Add(Lift(NetworkCity.Along(town.Lane(start).Shape, along, out _), y));
        }

        if (best < float.MaxValue && start >= 0)
        {
            int lane = start;
            for (int step = 0; step <= town.LaneCount && Count < _points.Length - 2; step++)
            {
                int m = town.NextMovement(lane, along);
                Vector2[] shape = town.Lane(lane).Shape;
                if (m < 0)
                {
                    AddShape(shape, along, goalAlong, y);
                    break;
                }

                AddShape(shape, along, float.MaxValue, y);
                foreach (Vector2 p in town.City.Movements[m].Path)
                {
                    Add(Lift(p, y));
                }

                lane = town.MovementTo(m);
                along = 0f;
            }
        }

        Add(to);
    }

    /// <summary>The points of a lane's shape beyond <paramref name="from"/> metres along it, up to the point at <paramref name="until"/>.</summary>
    private void AddShape(Vector2[] shape, float from, float until, float y)
    {
        float run = 0f;
        for (int i = 0; i < shape.Length && Count < _points.Length - 2; i++)
        {
            if (i > 0)
            {
                run += Vector2.Distance(shape[i - 1], shape[i]);
            }

            if (run >= until)
            {
                Add(Lift(NetworkCity.Along(shape, until, out _), y));
                return;
            }

            if (run > from)
            {
                Add(Lift(shape[i], y));
            }
        }
    }

    private static Vector3 Lift(Vector2 p, float y) => new(p.X, y, p.Y);

    private void Add(Vector3 p)
    {
        if (Count > 0)
        {
            float step = Flat(_points[Count - 1], p);
            if (step < 0.5f || Count == _points.Length)
            {
                return;
            }

            Length += step;
        }

        _points[Count++] = p;
    }

    private static Vector3 WithHeight(Vector3 p, float y) => new(p.X, y, p.Z);

    private static float Flat(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X;
        float dz = a.Z - b.Z;
        return FloatMath.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>The shortest ways between every two intersections over the roads, with the next intersection of each.</summary>
    private static (float[] Distance, int[] Next) ShortestWays(CityPlan plan)
    {
        int n = plan.Intersections.Count;
        var distance = new float[n * n];
        var next = new int[n * n];
        Array.Fill(distance, float.MaxValue / 4f);
        Array.Fill(next, -1);
        for (int i = 0; i < n; i++)
        {
            distance[i * n + i] = 0f;
            next[i * n + i] = i;
        }

        foreach (CityRoad road in plan.Roads)
        {
            int a = road.From.Index;
            int b = road.To.Index;
            float length = road.Length;
            if (length < distance[a * n + b])
            {
                distance[a * n + b] = distance[b * n + a] = length;
                next[a * n + b] = b;
                next[b * n + a] = a;
            }
        }

        for (int k = 0; k < n; k++)
        {
            for (int i = 0; i < n; i++)
            {
                float ik = distance[i * n + k];
                for (int j = 0; j < n; j++)
                {
                    float through = ik + distance[k * n + j];
                    if (through < distance[i * n + j])
                    {
                        distance[i * n + j] = through;
                        next[i * n + j] = next[i * n + k];
                    }
                }
            }
        }

        return (distance, next);
    }
}
