using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The fifteen mission templates laid out by rules on a town made from a road network file: the
/// same templates, descriptions, components and rewards as on the built-in city, with their
/// places taken from the town's own lanes. Checkpoints stand on street lanes, 25 m apart along a
/// way the traffic can drive; chase targets drive routes along the lanes and through the
/// junctions' movements; pick, end and carrier points lie on lanes the way can reach. Each
/// countdown is worked out when the mission starts, from the way's length at a town pace.
/// </summary>
public static class TownMissions
{
    /// <summary>Metres between two checkpoints along a course (a quarter of the built-in city's block).</summary>
    public const float CheckpointSpacing = 25f;

    /// <summary>Metres a checkpoint, a parked target or a point keeps from either end of its lane, clear of the junctions.</summary>
    public const float EndMargin = 6f;

    /// <summary>Length of a keep-close target's route, m.</summary>
    public const float ChaseRouteLength = 600f;

    /// <summary>Length a health target's circuit runs out before it turns for home, m.</summary>
    public const float CircuitOutLength = 350f;

    /// <summary>The way's length, m, from the town's spawn point to the race's end point and from the pick point to the drop.</summary>
    public const float RaceLength = 700f;

    public const float DeliveryLength = 600f;

    /// <summary>Street lanes of less than this length in all leave the town without missions, m.</summary>
    public const float LeastStreets = 150f;

    /// <summary>Lanes within this distance of the spawn point are where missions start, m (all of them in a smaller town).</summary>
    public const float HomeRadius = 500f;

    /// <summary>The gate of a checkpoint spans the carriageway of its direction and this much more, m.</summary>
    public const float GateMargin = 1.5f;

    /// <summary>Makes the templates and the circuits on <paramref name="town"/> and hands them to the controller; templates the town has no room for are logged and left out.</summary>
    public static void Build(GameEngine engine, GameManager gm, NetworkCity town)
    {
        TownRoutes routes = TownRoutes.Of(town);
        var layout = new Layout(routes, new GameRandom(town.Seed + 38));
        var templates = new List<SceneObject>();
        var descriptions = new List<string>();
        if (layout.StreetLength < LeastStreets)
        {
            engine.Log.Warning($"Network city: the town's streets are {layout.StreetLength:0} m long in all, under the {LeastStreets:0} m missions need; no mission is offered.");
            gm.mission_Prefabs = templates;
            gm.Mission_description_string = descriptions;
            return;
        }

        SceneObject circuits = engine.CreateObject("waypointCircuits");
        gm.waypointCircuits = new WaypointCircuit?[3];
        for (int c = 0; c < 3; c++)
        {
            gm.waypointCircuits[c] = MissionTemplates.Circuit(engine, circuits.Transform, "Circuit " + (c + 1), layout.Circuit());
        }

        for (int number = 0; number < MissionTemplates.Count; number++)
        {
            SceneObject? template = Template(engine, gm, layout, number);
            if (template is null)
            {
                engine.Log.Warning($"Network city: the town has no room for mission template {number}; it is left out.");
                continue;
            }

            templates.Add(template);
            descriptions.Add(MissionTemplates.Descriptions[number]);
        }

        gm.mission_Prefabs = templates;
        gm.Mission_description_string = descriptions;
        gm.mission_Prefabs2 = templates.ToList();
        gm.Mission_description_string2 = descriptions.ToList();
        gm.timerString = MissionTemplates.CompletionLines;
        engine.Log.Info($"Network city: {templates.Count} of the {MissionTemplates.Count} mission templates laid out on the town.");
    }

    private static SceneObject? Template(GameEngine engine, GameManager gm, Layout layout, int number)
    {
        switch (number)
        {
            case 0 or 5 or 8 or 11 or 12 or 13 or 14:
            {
                bool endsAtEndPoint = number is 13 or 14;
                List<(Vector3 At, Vector3 Along)>? spots = layout.Course(Handle_checkPoint.ToWin + (endsAtEndPoint ? 1 : 0), out float width);
                if (spots is null)
                {
                    return null;
                }

                SceneObject root = MissionTemplates.Course(engine, number, endsAtEndPoint, spots, width, MissionTemplates.CourseSeconds);
                Pace(root, spots[0].At, layout.CourseLength(spots), 0f);
                return root;
            }

            case 1 or 9:
            {
                Vector3[]? route = layout.OpenRoute(ChaseRouteLength, out float length);
                if (route is null)
                {
                    return null;
                }

                SceneObject root = MissionTemplates.KeepClose(engine, number, route, 240);
                // The target drives at the chase speed with its corners: about two thirds of it on the whole.
                Pace(root, route[0], 0f, length / (CollisionDetections.ChaseSpeed / 3.6f * 0.6f));
                return root;
            }

            case 2 or 6 or 10:
            {
                int circuit = number == 2 ? 0 : number == 6 ? 1 : 2;
                WaypointCircuit route = gm.waypointCircuits[circuit]!;
                SceneObject root = MissionTemplates.HealthChase(engine, gm, number, circuit, 240);
                float lap = 0f;
                for (int k = 0; k < route.points.Length; k++)
                {
                    lap += Flat(route.points[(k + 1) % route.points.Length] - route.points[k]);
                }

                // Time to catch up with a target over two of its laps (it takes its corners slowly:
                // about 60 % of its speed on the whole) and to stay close while its health drains.
                Pace(root, (route.points[0] + route.points[1]) / 2f, 0f, 2f * lap / (HealthDowns.RunSpeed / 3.6f * 0.6f) + 1f / HealthDowns.DrainPerSecond);
                return root;
            }

            case 3:
            {
                Vector3? end = layout.PointAway(layout.Home, RaceLength, out _);
                if (end is not { } at)
                {
                    return null;
                }

                SceneObject root = MissionTemplates.EndPointRace(engine, number, at, 100);
                Pace(root, at, 0f, 0f);
                return root;
            }

            case 4:
            {
                Vector3? pick = layout.PointAway(layout.Home, RaceLength / 2f, out _);
                Vector3? drop = pick is { } p ? layout.PointAway(p, DeliveryLength, out _) : null;
                if (pick is not { } from || drop is not { } to)
                {
                    return null;
                }

                SceneObject root = MissionTemplates.PickAndDeliver(engine, number, from, to, 200);
                Pace(root, from, layout.Routes.Distance(from, to), 0f);
                return root;
            }

            case 7:
            {
                Vector3[]? spots = layout.CrossingSpots();
                if (spots is null)
                {
                    return null;
                }

                SceneObject root = MissionTemplates.CarrierCatch(engine, number, spots, 150);
                Pace(root, spots[0], 0f, 60f);
                return root;
            }
        }

        return null;
    }

    /// <summary>Sets the template's countdown to be worked out at the start from the way there and on.</summary>
    private static void Pace(SceneObject root, Vector3 firstObjective, float wayOn, float extraSeconds)
    {
        Timer timer = root.FindInChildren<Timer>(includeInactive: true)!;
        var pace = timer.Object.Add<RouteCountdown>();
        pace.start = firstObjective;
        pace.metresOn = wayOn;
        pace.extraSeconds = extraSeconds;
    }

    private static float Flat(Vector3 v) => FloatMath.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>Lays mission places out on the lanes, from one seeded random source.</summary>
    private sealed class Layout
    {
        private readonly GameRandom _random;
        private readonly List<int> _home = new();

        public Layout(TownRoutes routes, GameRandom random)
        {
            Routes = routes;
            _random = random;
            NetworkCity town = routes.City;
            Home = town.SpawnPoint;
            var spawn = new Vector2(town.SpawnPoint.X, town.SpawnPoint.Z);
            for (int l = 0; l < routes.LaneCount; l++)
            {
                StreetLength += routes.LengthOf(l);
                Vector2 mid = NetworkCity.Along(routes.Lane(l).Shape, routes.LengthOf(l) / 2f, out _);
                if (Vector2.Distance(mid, spawn) < HomeRadius && routes.LengthOf(l) > 2f * EndMargin && routes.InMainPart(l))
                {
                    _home.Add(l);
                }
            }

            if (_home.Count < 8)
            {
                _home.Clear();
                for (int l = 0; l < routes.LaneCount; l++)
                {
                    if (routes.LengthOf(l) > 2f * EndMargin && routes.InMainPart(l))
                    {
                        _home.Add(l);
                    }
                }
            }
        }

        public TownRoutes Routes { get; }

        public Vector3 Home { get; }

        public float StreetLength { get; }

        private int HomeLane() => _home.Count > 0 ? _home[_random.Range(0, _home.Count)] : _random.Range(0, Routes.LaneCount);

        /// <summary>
        /// A walk along the lanes from a point of a lane: at each lane's end the movement to a lane
        /// not yet walked is taken where there is one (a turn back where nothing else leads on),
        /// until the walk is at least <paramref name="length"/> long. Each piece says which lane it
        /// is on (-1 for a junction's path) and where along the walk it starts.
        /// </summary>
        private Walk WalkFrom(int lane, float along, float length)
        {
            var walk = new Walk();
            var walked = new HashSet<int>();
            walked.Add(lane);
            walk.AddLane(Routes, lane, along, Routes.LengthOf(lane));
            for (int step = 0; walk.Length < length && step < 10_000; step++)
            {
                int m = Choose(lane, walked);
                if (m < 0)
                {
                    break;
                }

                walk.AddPath(Routes.City.Movements[m].Path);
                lane = Routes.MovementTo(m);
                walked.Add(lane);
                walk.AddLane(Routes, lane, 0f, Routes.LengthOf(lane));
            }

            return walk;
        }

        private int Choose(int lane, HashSet<int> walked)
        {
            // Only ways that stay in the main part, from which every lane of it can be reached again.
            ReadOnlySpan<int> all = Routes.MovementsFrom(lane);
            Span<int> kept = stackalloc int[all.Length];
            int n = 0;
            foreach (int m in all)
            {
                if (Routes.InMainPart(Routes.MovementTo(m)))
                {
                    kept[n++] = m;
                }
            }

            ReadOnlySpan<int> ways = kept[..n];
            if (ways.Length == 0)
            {
                return -1;
            }

            Span<int> fresh = stackalloc int[ways.Length];
            int count = 0;
            foreach (int m in ways)
            {
                if (!walked.Contains(Routes.MovementTo(m)) && Routes.City.Movements[m].Connection.Direction is not ('t' or 'T'))
                {
                    fresh[count++] = m;
                }
            }

            if (count == 0)
            {
                foreach (int m in ways)
                {
                    if (!walked.Contains(Routes.MovementTo(m)))
                    {
                        fresh[count++] = m;
                    }
                }
            }

            if (count > 0)
            {
                return fresh[_random.Range(0, count)];
            }

            // Every way on was walked already: the one not a turn back, else any.
            foreach (int m in ways)
            {
                if (Routes.City.Movements[m].Connection.Direction is not ('t' or 'T'))
                {
                    fresh[count++] = m;
                }
            }

            return count > 0 ? fresh[_random.Range(0, count)] : ways[_random.Range(0, ways.Length)];
        }

        /// <summary>Spots every <see cref="CheckpointSpacing"/> metres along a walk, each on a street lane clear of its ends; null when the town has no room for them.</summary>
        public List<(Vector3 At, Vector3 Along)>? Course(int count, out float gateWidth)
        {
            gateWidth = 0f;
            for (int attempt = 0; attempt < 8; attempt++)
            {
                int lane = HomeLane();
                Walk walk = WalkFrom(lane, EndMargin, count * CheckpointSpacing * 2f + 200f);
                var spots = new List<(Vector3, Vector3)>(count);
                float widest = 0f;
                float d = 0f;
                while (spots.Count < count && walk.OnLane(ref d, EndMargin) is { } piece)
                {
                    Vector2 p = walk.At(d, out Vector2 heading);
                    NetworkLane l = Routes.Lane(piece);
                    // The gate stands across the carriageway of its direction: centred between its outermost lanes.
                    (Vector2 middle, float span) = Carriageway(l, p);
                    spots.Add((new Vector3(middle.X, 0f, middle.Y), new Vector3(heading.X, 0f, heading.Y)));
                    widest = FloatMath.Max(widest, span + GateMargin);
                    d += CheckpointSpacing;
                }

                if (spots.Count == count)
                {
                    gateWidth = widest;
                    return spots;
                }
            }

            return null;
        }

        /// <summary>The middle of the carriageway a lane belongs to (its edge's drivable lanes) beside a point of the lane, and the carriageway's width there.</summary>
        private static (Vector2 Middle, float Width) Carriageway(NetworkLane lane, Vector2 p)
        {
            Vector2 first = p, last = p;
            float widest = 0f;
            foreach (NetworkLane other in lane.Edge.Lanes)
            {
                if (!other.Drivable)
                {
                    continue;
                }

                Vector2 foot = Foot(other.Shape, p);
                float apart = Vector2.Distance(foot, p);
                if (apart > widest)
                {
                    widest = apart;
                    last = foot;
                }
            }

            // The lane farthest from that one is the other side.
            float across = 0f;
            foreach (NetworkLane other in lane.Edge.Lanes)
            {
                if (other.Drivable && Vector2.Distance(Foot(other.Shape, p), last) > across)
                {
                    across = Vector2.Distance(Foot(other.Shape, p), last);
                    first = Foot(other.Shape, p);
                }
            }

            return ((first + last) / 2f, across + lane.Width);
        }

        private static Vector2 Foot(Vector2[] shape, Vector2 p)
        {
            Vector2 best = shape[0];
            float bestDistance = float.MaxValue;
            for (int i = 0; i + 1 < shape.Length; i++)
            {
                float d = Polygons.SegmentDistance(p, shape[i], shape[i + 1], out Vector2 q);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = q;
                }
            }

            return best;
        }

        /// <summary>The length of the way through a course's spots in order.</summary>
        public float CourseLength(List<(Vector3 At, Vector3 Along)> spots)
        {
            float total = 0f;
            for (int k = 1; k < spots.Count; k++)
            {
                total += Routes.Distance(spots[k - 1].At, spots[k].At);
            }

            return total;
        }

        /// <summary>
        /// An open route along the lanes about <paramref name="length"/> long, from a point of a
        /// lane (a car parks there) to a point of a lane (it stops there); null without room.
        /// </summary>
        public Vector3[]? OpenRoute(float length, out float routeLength)
        {
            routeLength = 0f;
            // A small town has no long route that keeps clear of itself: shorter ones are tried there.
            for (float wanted = length; wanted >= length / 4f; wanted /= 2f)
            {
                for (int attempt = 0; attempt < 6; attempt++)
                {
                    int lane = HomeLane();
                    float start = FloatMath.Min(30f, Routes.LengthOf(lane) / 2f);
                    Walk walk = WalkFrom(lane, start, 2f * wanted + 200f);
                    // The end (where the car stops, at the first touch of its marker) lies clear of
                    // every stretch the car drives before it, and away from the start.
                    for (float end = wanted; walk.OnLane(ref end, EndMargin) is not null; end += 10f)
                    {
                        Vector2 at = walk.At(end, out _);
                        if (walk.Clear(at, end - 25f, 12f) && Vector2.Distance(at, walk.At(0f, out _)) > 40f)
                        {
                            routeLength = end;
                            return walk.Points(end);
                        }
                    }
                }
            }

            return null;
        }

        /// <summary>A closed route: out along the lanes, then the shortest way back to where it began.</summary>
        public Vector3[] Circuit()
        {
            int lane = HomeLane();
            Walk walk = WalkFrom(lane, 0f, CircuitOutLength);
            int last = walk.LastLane;
            Routes.AimAt(lane, 0f);
            int at = last;
            for (int step = 0; step <= Routes.LaneCount; step++)
            {
                int m = Routes.NextMovement(at, Routes.LengthOf(at));
                if (m < 0 || (at == lane && step > 0))
                {
                    break;
                }

                walk.AddPath(Routes.City.Movements[m].Path);
                at = Routes.MovementTo(m);
                if (at == lane)
                {
                    break;
                }

                walk.AddLane(Routes, at, 0f, Routes.LengthOf(at));
            }

            Vector3[] points = walk.Points(walk.Length);
            // The last point is the first one again: the circuit closes by itself.
            return points.Length > 2 && Flat(points[^1] - points[0]) < 1f ? points[..^1] : points;
        }

        /// <summary>A point on a lane, clear of its ends, whose way from <paramref name="from"/> is nearest to <paramref name="distance"/> metres long.</summary>
        public Vector3? PointAway(Vector3 from, float distance, out float way)
        {
            way = 0f;
            int origin = Routes.Nearest(new Vector2(from.X, from.Z), out float originAlong, out _, mainPart: true);
            Vector3? best = null;
            float bestMiss = float.MaxValue;
            for (int l = 0; l < Routes.LaneCount; l++)
            {
                float length = Routes.LengthOf(l);
                if (length < 2f * EndMargin || l == origin || !Routes.InMainPart(l))
                {
                    continue;
                }

                float way2 = Routes.Distance(origin, originAlong, l, length / 2f);
                float miss = FloatMath.Abs(way2 - distance) + _random.Range(0f, 40f);
                if (way2 < float.MaxValue && miss < bestMiss)
                {
                    bestMiss = miss;
                    way = way2;
                    Vector2 p = NetworkCity.Along(Routes.Lane(l).Shape, length / 2f, out _);
                    best = new Vector3(p.X, 0f, p.Y);
                }
            }

            return best;
        }

        /// <summary>Four spots round a junction away from the spawn point, on the lanes into and out of it: where a carrier wanders.</summary>
        public Vector3[]? CrossingSpots()
        {
            Vector3? centre = PointAway(Home, RaceLength / 2f, out _);
            if (centre is not { } c)
            {
                return null;
            }

            int lane = Routes.Nearest(new Vector2(c.X, c.Z), out _, out _);
            var spots = new List<Vector3>(4);
            float length = Routes.LengthOf(lane);
            // The lane's end, the junction's ways out, and back along the lane.
            foreach (int m in Routes.MovementsFrom(lane))
            {
                int to = Routes.MovementTo(m);
                Vector2 p = NetworkCity.Along(Routes.Lane(to).Shape, FloatMath.Min(20f, Routes.LengthOf(to) / 2f), out _);
                AddSpot(spots, new Vector3(p.X, 0f, p.Y));
            }

            Vector2 inEnd = NetworkCity.Along(Routes.Lane(lane).Shape, FloatMath.Max(length - 20f, length / 2f), out _);
            AddSpot(spots, new Vector3(inEnd.X, 0f, inEnd.Y));
            Vector2 inFar = NetworkCity.Along(Routes.Lane(lane).Shape, FloatMath.Max(length - 40f, length / 4f), out _);
            AddSpot(spots, new Vector3(inFar.X, 0f, inFar.Y));
            if (spots.Count < 2)
            {
                return null;
            }

            while (spots.Count < 4)
            {
                spots.Add(spots[spots.Count % 2]);
            }

            // The carrier starts on the lane into the junction.
            int first = spots.FindIndex(s => Flat(s - new Vector3(inEnd.X, 0f, inEnd.Y)) < 0.5f);
            if (first > 0)
            {
                (spots[0], spots[first]) = (spots[first], spots[0]);
            }

            return spots.Take(4).ToArray();
        }

        private static void AddSpot(List<Vector3> spots, Vector3 p)
        {
            if (spots.Count < 4 && spots.TrueForAll(s => Flat(s - p) > 3f))
            {
                spots.Add(p);
            }
        }
    }

    /// <summary>A polyline along lanes and junction paths, with which lane each piece lies on.</summary>
    private sealed class Walk
    {
        private readonly List<Vector2> _points = new();
        private readonly List<float> _at = new();
        private readonly List<(int Lane, float Start, float End)> _pieces = new();

        public float Length { get; private set; }

        public int LastLane
        {
            get
            {
                for (int i = _pieces.Count - 1; i >= 0; i--)
                {
                    if (_pieces[i].Lane >= 0)
                    {
                        return _pieces[i].Lane;
                    }
                }

                return 0;
            }
        }

        public void AddLane(TownRoutes routes, int lane, float from, float to)
        {
            float start = Length;
            Vector2[] shape = routes.Lane(lane).Shape;
            Add(NetworkCity.Along(shape, from, out _));
            float run = 0f;
            for (int i = 1; i < shape.Length; i++)
            {
                run += Vector2.Distance(shape[i - 1], shape[i]);
                if (run > from && run < to)
                {
                    Add(shape[i]);
                }
            }

            Add(NetworkCity.Along(shape, to, out _));
            _pieces.Add((lane, start, Length));
        }

        public void AddPath(Vector2[] path)
        {
            float start = Length;
            foreach (Vector2 p in path)
            {
                Add(p);
            }

            _pieces.Add((-1, start, Length));
        }

        private void Add(Vector2 p)
        {
            if (_points.Count > 0)
            {
                float step = Vector2.Distance(_points[^1], p);
                if (step < 0.05f)
                {
                    return;
                }

                Length += step;
            }

            _points.Add(p);
            _at.Add(Length);
        }

        /// <summary>Moves a distance along the walk forward to the first place on a lane at least <paramref name="margin"/> from the lane's ends; the lane there, or null past the walk's end.</summary>
        public int? OnLane(ref float distance, float margin)
        {
            foreach ((int lane, float start, float end) in _pieces)
            {
                if (lane < 0 || end - start < 2f * margin || distance > end - margin)
                {
                    continue;
                }

                distance = FloatMath.Max(distance, start + margin);
                return lane;
            }

            return null;
        }

        /// <summary>Whether a point keeps <paramref name="gap"/> metres from the walk's first <paramref name="until"/> metres.</summary>
        public bool Clear(Vector2 p, float until, float gap)
        {
            for (int i = 1; i < _points.Count && _at[i - 1] < until; i++)
            {
                if (Polygons.SegmentDistance(p, _points[i - 1], _points[i], out _) < gap)
                {
                    return false;
                }
            }

            return true;
        }

        /// <summary>The point a distance along the walk, and the heading there.</summary>
        public Vector2 At(float distance, out Vector2 heading)
        {
            heading = new Vector2(0f, 1f);
            for (int i = 1; i < _points.Count; i++)
            {
                if (_at[i] - _at[i - 1] < 1e-4f)
                {
                    continue;
                }

                heading = Vector2.Normalize(_points[i] - _points[i - 1]);
                if (distance <= _at[i] || i == _points.Count - 1)
                {
                    return _points[i - 1] + heading * FloatMath.Min(distance - _at[i - 1], _at[i] - _at[i - 1]);
                }
            }

            return _points.Count > 0 ? _points[^1] : Vector2.Zero;
        }

        /// <summary>The walk's points up to a distance along it, lifted into the game's space.</summary>
        public Vector3[] Points(float until)
        {
            var result = new List<Vector3>();
            for (int i = 0; i < _points.Count && _at[i] < until; i++)
            {
                result.Add(new Vector3(_points[i].X, 0f, _points[i].Y));
            }

            Vector2 end = At(until, out _);
            result.Add(new Vector3(end.X, 0f, end.Y));
            return result.ToArray();
        }
    }
}

/// <summary>
/// Works a town mission's countdown out as it starts: the way from the motorbike to the first
/// objective and on through the mission, at a town pace, with some time to spare; never less
/// than the template's own countdown would give on a short way.
/// </summary>
public sealed class RouteCountdown : Component
{
    /// <summary>A town pace, m/s (about 36 km/h, junctions and corners included).</summary>
    public const float Pace = 10f;

    /// <summary>Seconds to spare on top.</summary>
    public const float Spare = 30f;

    /// <summary>Seconds a countdown has at least.</summary>
    public const int Least = 60;

    /// <summary>Where the mission's first objective is.</summary>
    public Vector3 start;

    /// <summary>Metres of way after the first objective.</summary>
    public float metresOn;

    /// <summary>Seconds the mission takes besides its ways (a chase's run, a carrier's wandering).</summary>
    public float extraSeconds;

    /// <summary>The seconds given to the last start.</summary>
    public int Seconds { get; private set; }

    protected override void OnEnabled()
    {
        GameManager? gm = GameManager.Instance;
        if (gm?.Town is not { } town || Get<Timer>() is not { } timer)
        {
            return;
        }

        Vector3 from = gm.Player?.Transform.Position ?? town.SpawnPoint;
        float way = TownRoutes.Of(town).Distance(from, start);
        if (!float.IsFinite(way) || way >= float.MaxValue)
        {
            way = Vector3.Distance(from, start) * 1.5f;
        }

        Seconds = Math.Max(Least, (int)FloatMath.Ceiling((way + metresOn) / Pace + extraSeconds + Spare));
        timer.CountDown = Seconds;
        timer.temp = Seconds;
        Log.Info($"Mission countdown: {Seconds} s for a way of {way:0} m to the first objective and {metresOn:0} m on.");
    }
}
