using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The gameplay city made from a road network: which lanes the traffic drives (the drivable
/// street lanes of the network's largest connected part), the movements through the junctions
/// (each from the end of a lane along the junction's internal lanes to the start of another),
/// the buildings (the polygon file's, or made along the street fronts), the water, and the
/// spawn and respawn points. The scene builder, the lane network, the navigation mesh and the
/// minimap all read this one description.
/// </summary>
public sealed class NetworkCity
{
    /// <summary>Width of the pavement drawn beside the outermost lanes.</summary>
    public const float SidewalkWidth = 2.5f;

    private readonly List<NetworkLane> _lanes = new();
    private readonly List<NetworkMovement> _movements = new();
    private readonly List<NetworkBuilding> _buildings = new();
    private readonly List<Vector2[]> _water = new();
    private readonly List<Vector3> _respawns = new();
    private RoadGrid _grid = null!;
    private Dictionary<(string, int), string>? _onward;

    private NetworkCity(RoadNetwork network, int seed)
    {
        Network = network;
        Seed = seed;
    }

    public RoadNetwork Network { get; }

    public int Seed { get; }

    /// <summary>Street lanes the traffic drives, in file order.</summary>
    public IReadOnlyList<NetworkLane> Lanes => _lanes;

    public IReadOnlyList<NetworkMovement> Movements => _movements;

    public IReadOnlyList<NetworkBuilding> Buildings => _buildings;

    public IReadOnlyList<Vector2[]> Water => _water;

    public IReadOnlyList<Vector3> RespawnPoints => _respawns;

    public Vector3 SpawnPoint { get; private set; }

    /// <summary>Heading of the lane at the spawn point.</summary>
    public Vector3 SpawnHeading { get; private set; } = WorldAxes.Forward;

    /// <summary>The box round the kept streets (x, z).</summary>
    public Vector2 Min { get; private set; }

    public Vector2 Max { get; private set; }

    /// <summary>Junctions that at least one kept movement passes, in network order.</summary>
    public List<NetworkJunction> Junctions { get; } = new();

    /// <summary>Reads the files and makes the city; a file that yields no drivable lane is refused.</summary>
    public static NetworkCity Load(string networkPath, string? polygonPath, DiagnosticLog? log, int seed = GameScenes.CitySeed)
    {
        RoadNetwork network = RoadNetworkReader.ReadFile(networkPath);
        if (polygonPath is not null)
        {
            RoadNetworkReader.ReadPolygonFile(polygonPath, network);
        }

        NetworkCity city = From(network, seed);
        foreach (string w in network.Warnings.Take(40))
        {
            log?.Write(LogLevel.Warning, w, "City");
        }

        if (network.Warnings.Count > 40)
        {
            log?.Write(LogLevel.Warning, $"{network.Warnings.Count - 40} more warnings about {Path.GetFileName(networkPath)}", "City");
        }

        log?.Write(LogLevel.Info, $"{Path.GetFileName(networkPath)}: {city.Lanes.Count} lanes, {city.Movements.Count} movements, "
            + $"{city.Junctions.Count} junctions, {network.Signals.Count} traffic lights, {city.Buildings.Count} buildings", "City");
        return city;
    }

    /// <summary>Makes the city of a network read already; throws <see cref="RoadNetworkException"/> when nothing is drivable.</summary>
    public static NetworkCity From(RoadNetwork network, int seed = GameScenes.CitySeed)
    {
        var city = new NetworkCity(network, seed);
        city.ChooseLanes();
        if (city._lanes.Count == 0)
        {
            throw new RoadNetworkException("the network has no drivable lane that leads anywhere");
        }

        city.MeasureBounds();
        city._grid = new RoadGrid(city._lanes, city._movements);
        city.PlaceBuildingsAndWater();
        city.PlaceSpawnPoints();
        return city;
    }

    /// <summary>Whether a point (x, z) lies on a kept lane's carriageway or a junction's paths.</summary>
    public bool IsOnRoad(Vector2 p) => _grid.DistanceToRoad(p, out _) <= 0f;

    /// <summary>How far a point is outside the nearest carriageway (negative inside); the lane's heading there.</summary>
    public float DistanceToRoad(Vector2 p, out Vector2 heading) => _grid.DistanceToRoad(p, out heading);

    /// <summary>Whether a point (x, z) is in water.</summary>
    public bool IsInWater(Vector2 p)
    {
        foreach (Vector2[] w in _water)
        {
            if (Polygons.Contains(w, p))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The lane's shape lifted to the game's space (x, 0, z).</summary>
    public static Vector3[] World(Vector2[] shape)
    {
        var result = new Vector3[shape.Length];
        for (int i = 0; i < shape.Length; i++)
        {
            result[i] = new Vector3(shape[i].X, 0f, shape[i].Y);
        }

        return result;
    }

    /// <summary>
    /// Drivable street lanes and their connections; then only the largest part in which every
    /// lane can be reached from every other, so that no vehicle is ever led into a dead end or
    /// stranded on an island.
    /// </summary>
    private void ChooseLanes()
    {
        RoadNetwork n = Network;
        var candidates = new List<NetworkLane>();
        foreach (NetworkEdge e in n.Streets)
        {
            foreach (NetworkLane l in e.Lanes)
            {
                if (l.Drivable)
                {
                    candidates.Add(l);
                }
            }
        }

        var index = new Dictionary<NetworkLane, int>();
        for (int i = 0; i < candidates.Count; i++)
        {
            index[candidates[i]] = i;
        }

        // Where a movement that waits inside its junction goes on: the second internal lane after the first.
        _onward = new Dictionary<(string, int), string>();
        foreach (NetworkConnection c in n.Connections)
        {
            if (c.Via is not null && c.From.StartsWith(':'))
            {
                _onward.TryAdd((c.From, c.FromLane), c.Via);
            }
        }

        var moves = new List<NetworkMovement>();
        int broken = 0;
        foreach (NetworkConnection c in n.Connections)
        {
            NetworkEdge? fromEdge = n.Edge(c.From);
            NetworkEdge? toEdge = n.Edge(c.To);
            if (fromEdge is null || toEdge is null || fromEdge.IsInternal || toEdge.IsInternal)
            {
                broken += fromEdge is null || toEdge is null ? 1 : 0;
                continue;
            }

            NetworkLane? from = fromEdge.Lanes.FirstOrDefault(l => l.Index == c.FromLane);
            NetworkLane? to = toEdge.Lanes.FirstOrDefault(l => l.Index == c.ToLane);
            if (from is null || to is null || !index.ContainsKey(from) || !index.ContainsKey(to))
            {
                continue;
            }

            moves.Add(new NetworkMovement(c, from, to, n.Junction(fromEdge.To), PathThrough(c, from, to)));
        }

        if (broken > 0)
        {
            n.Warnings.Add($"{broken} connections name edges the file does not have; skipped");
        }

        // Strongly connected parts of the streets: lanes joined by movements, and the lanes of one
        // edge joined to each other (iterative Tarjan).
        var next = new List<int>[candidates.Count];
        for (int i = 0; i < next.Length; i++)
        {
            next[i] = new List<int>(3);
        }

        foreach (NetworkMovement m in moves)
        {
            next[index[m.From]].Add(index[m.To]);
        }

        for (int i = 1; i < candidates.Count; i++)
        {
            if (candidates[i].Edge == candidates[i - 1].Edge)
            {
                next[i].Add(i - 1);
                next[i - 1].Add(i);
            }
        }

        int[] part = StrongParts(next, out int parts);
        if (parts == 0)
        {
            return;
        }

        var size = new int[parts];
        foreach (int p in part)
        {
            size[p]++;
        }

        int best = Array.IndexOf(size, size.Max());

        // In that part, lanes from which no movement leads on for ever (into dead ends) are dropped too.
        var alive = new bool[candidates.Count];
        var outCount = new int[candidates.Count];
        var back = new List<int>[candidates.Count];
        for (int i = 0; i < candidates.Count; i++)
        {
            alive[i] = part[i] == best;
            back[i] = new List<int>(3);
        }

        foreach (NetworkMovement m in moves)
        {
            int a = index[m.From], b = index[m.To];
            if (alive[a] && alive[b])
            {
                outCount[a]++;
                back[b].Add(a);
            }
        }

        var dead = new Queue<int>();
        for (int i = 0; i < candidates.Count; i++)
        {
            if (alive[i] && outCount[i] == 0)
            {
                dead.Enqueue(i);
            }
        }

        while (dead.Count > 0)
        {
            int d = dead.Dequeue();
            if (!alive[d])
            {
                continue;
            }

            alive[d] = false;
            foreach (int a in back[d])
            {
                if (alive[a] && --outCount[a] == 0)
                {
                    dead.Enqueue(a);
                }
            }
        }

        int dropped = 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (alive[i])
            {
                _lanes.Add(candidates[i]);
            }
            else
            {
                dropped++;
            }
        }

        if (dropped > 0)
        {
            n.Warnings.Add($"{dropped} lanes lie in dead ends or parts not connected to the main network; skipped");
        }

        var kept = new HashSet<NetworkLane>(_lanes);
        var junctions = new HashSet<NetworkJunction>();
        foreach (NetworkMovement m in moves)
        {
            if (kept.Contains(m.From) && kept.Contains(m.To))
            {
                _movements.Add(m);
                if (m.Junction is { } j)
                {
                    junctions.Add(j);
                }
            }
        }

        Junctions.AddRange(n.Junctions.Where(junctions.Contains));
    }

    /// <summary>The centre line through the junction: the internal lanes the connection goes by, in order.</summary>
    private Vector2[] PathThrough(NetworkConnection c, NetworkLane from, NetworkLane to)
    {
        var points = new List<Vector2> { from.Shape[^1] };
        string? via = c.Via;
        var seen = new HashSet<string>();
        while (via is not null && seen.Add(via) && Network.Lane(via) is { } inner)
        {
            foreach (Vector2 p in inner.Shape)
            {
                if (Vector2.Distance(points[^1], p) > 0.05f)
                {
                    points.Add(p);
                }
            }

            // A movement that waits inside the junction goes on by a second internal lane.
            string edgeId = inner.Edge.Id;
            via = _onward!.GetValueOrDefault((edgeId, inner.Index));
        }

        if (Vector2.Distance(points[^1], to.Shape[0]) > 0.05f)
        {
            points.Add(to.Shape[0]);
        }

        return points.ToArray();
    }

    internal static int[] StrongParts(List<int>[] next, out int parts)
    {
        int n = next.Length;
        var order = new int[n];
        var low = new int[n];
        var part = new int[n];
        var onStack = new bool[n];
        Array.Fill(order, -1);
        var stack = new Stack<int>();
        var work = new Stack<(int Node, int Edge)>();
        int counter = 0;
        parts = 0;
        for (int s = 0; s < n; s++)
        {
            if (order[s] >= 0)
            {
                continue;
            }

            work.Push((s, 0));
            while (work.Count > 0)
            {
                (int v, int e) = work.Pop();
                if (e == 0)
                {
                    order[v] = low[v] = counter++;
                    stack.Push(v);
                    onStack[v] = true;
                }

                bool descended = false;
                for (int k = e; k < next[v].Count; k++)
                {
                    int w = next[v][k];
                    if (order[w] < 0)
                    {
                        work.Push((v, k + 1));
                        work.Push((w, 0));
                        descended = true;
                        break;
                    }

                    if (onStack[w])
                    {
                        low[v] = Math.Min(low[v], order[w]);
                    }
                }

                if (descended)
                {
                    continue;
                }

                if (low[v] == order[v])
                {
                    int w;
                    do
                    {
                        w = stack.Pop();
                        onStack[w] = false;
                        part[w] = parts;
                    }
                    while (w != v);
                    parts++;
                }

                if (work.Count > 0)
                {
                    int parent = work.Peek().Node;
                    low[parent] = Math.Min(low[parent], low[v]);
                }
            }
        }

        return part;
    }

    private void MeasureBounds()
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (NetworkLane l in _lanes)
        {
            foreach (Vector2 p in l.Shape)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }

        Min = min;
        Max = max;
    }

    private void PlaceBuildingsAndWater()
    {
        var random = new GameRandom(Seed + 11);
        bool given = false;
        foreach (NetworkPolygon p in Network.Polygons)
        {
            Vector2[] ring = Polygons.Open(p.Shape);
            if (ring.Length < 3 || Polygons.Area(ring) < 4f)
            {
                continue;
            }

            if (p.IsWater)
            {
                _water.Add(ring);
            }
            else if (p.IsBuilding)
            {
                given = true;
                // A building drawn over a carriageway would wall the street off: such outlines are dropped.
                if (!OverRoad(ring))
                {
                    _buildings.Add(new NetworkBuilding(ring, random.Range(0, 6) == 0 ? random.Range(24f, 45f) : random.Range(7f, 18f), Palette[random.Range(0, Palette.Length)]));
                }
            }
        }

        if (!given)
        {
            BuildingsAlongStreets(random);
        }
    }

    private bool OverRoad(Vector2[] ring)
    {
        Vector2 centre = Polygons.Centroid(ring);
        if (_grid.DistanceToRoad(centre, out _) < 0.5f)
        {
            return true;
        }

        foreach (Vector2 p in ring)
        {
            if (_grid.DistanceToRoad(p, out _) < -0.5f)
            {
                return true;
            }
        }

        return false;
    }

    internal static readonly Color[] Palette =
    {
        Color.FromHex("#C9B79C"), Color.FromHex("#A7A9AC"), Color.FromHex("#B5651D"), Color.FromHex("#8FA3B8"),
        Color.FromHex("#D9D4C7"), Color.FromHex("#7D8C7A"), Color.FromHex("#C2A57A"), Color.FromHex("#9C6B5E"),
        Color.FromHex("#6F7F95"), Color.FromHex("#E2C290"),
    };

    /// <summary>
    /// Without outlines from a file: rows of buildings beside each street, behind its pavement,
    /// wherever the footprint keeps clear of every carriageway and of the buildings already placed.
    /// </summary>
    private void BuildingsAlongStreets(GameRandom random)
    {
        var placed = new BuildingGrid();
        foreach (NetworkLane lane in _lanes)
        {
            if (!lane.IsKerbLane)
            {
                continue;
            }

            Vector2[] s = lane.Shape;
            float along = random.Range(2f, 8f);
            for (int i = 0; i + 1 < s.Length; i++)
            {
                Vector2 a = s[i];
                Vector2 b = s[i + 1];
                float length = Vector2.Distance(a, b);
                if (length < 1e-3f)
                {
                    continue;
                }

                Vector2 dir = (b - a) / length;
                var right = new Vector2(dir.Y, -dir.X);
                while (along < length)
                {
                    float width = random.Range(10f, 22f);
                    float depth = random.Range(10f, 18f);
                    float front = lane.Width / 2f + SidewalkWidth + 1.5f;
                    Vector2 mid = a + dir * FloatMath.Min(along + width / 2f, length) + right * (front + depth / 2f);
                    Vector2[] ring = Polygons.Box(mid, dir, width - 1f, depth);
                    if (Clear(ring, placed))
                    {
                        float height = random.Range(0, 6) == 0 ? random.Range(26f, 50f) : random.Range(8f, 22f);
                        var building = new NetworkBuilding(ring, height, Palette[random.Range(0, Palette.Length)]);
                        _buildings.Add(building);
                        placed.Add(building);
                    }

                    along += width;
                }

                along -= length;
            }
        }
    }

    private bool Clear(Vector2[] ring, BuildingGrid placed)
    {
        foreach (Vector2 p in ring)
        {
            if (_grid.DistanceToRoad(p, out _) < SidewalkWidth)
            {
                return false;
            }
        }

        Vector2 c = Polygons.Centroid(ring);
        if (_grid.DistanceToRoad(c, out _) < SidewalkWidth || (_grid.DistanceToRoad((ring[0] + ring[1]) / 2f, out _) < SidewalkWidth)
            || _grid.DistanceToRoad((ring[2] + ring[3]) / 2f, out _) < SidewalkWidth)
        {
            return false;
        }

        return !placed.Overlaps(ring);
    }

    /// <summary>The spawn point: on the longest lane near the middle; respawn points on six lanes spread over the town.</summary>
    private void PlaceSpawnPoints()
    {
        Vector2 middle = (Min + Max) / 2f;
        NetworkLane best = _lanes[0];
        float bestScore = float.MaxValue;
        foreach (NetworkLane l in _lanes)
        {
            Vector2 mid = Along(l.Shape, l.Length / 2f, out _);
            float score = Vector2.Distance(mid, middle) - 2f * FloatMath.Min(l.Length, 80f);
            if (score < bestScore)
            {
                bestScore = score;
                best = l;
            }
        }

        Vector2 at = Along(best.Shape, best.Length / 2f, out Vector2 heading);
        SpawnPoint = new Vector3(at.X, 0.6f, at.Y);
        SpawnHeading = new Vector3(heading.X, 0f, heading.Y);
        int step = Math.Max(1, _lanes.Count / 6);
        for (int k = 0; k < 6; k++)
        {
            NetworkLane l = _lanes[(k * step) % _lanes.Count];
            Vector2 p = Along(l.Shape, l.Length / 2f, out _);
            _respawns.Add(new Vector3(p.X, 0.5f, p.Y));
        }
    }

    /// <summary>
    /// Where a reset puts the motorbike: the nearest point on a lane's centre line, facing along
    /// the lane, moved on along it until <paramref name="isFree"/> accepts the spot (the nearest
    /// point itself when none does).
    /// </summary>
    public (Vector3 Position, Vector3 Forward) NearestSpot(Vector3 from, Vector3 heading, Func<Vector3, bool>? isFree = null)
    {
        var p = new Vector2(from.X, from.Z);
        NetworkLane best = _lanes[0];
        float bestDistance = float.MaxValue;
        float along = 0f;
        foreach (NetworkLane lane in _lanes)
        {
            float run = 0f;
            for (int i = 0; i + 1 < lane.Shape.Length; i++)
            {
                float d = Polygons.SegmentDistance(p, lane.Shape[i], lane.Shape[i + 1], out Vector2 q);
                float length = Vector2.Distance(lane.Shape[i], lane.Shape[i + 1]);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = lane;
                    along = run + Vector2.Distance(lane.Shape[i], q);
                }

                run += length;
            }
        }

        (Vector3, Vector3) Spot(float distance)
        {
            Vector2 at = Along(best.Shape, distance, out Vector2 h);
            return (new Vector3(at.X, 0.6f, at.Y), new Vector3(h.X, 0f, h.Y));
        }

        float total = best.Length;
        for (float d = along; d <= total; d += 4f)
        {
            (Vector3 spot, Vector3 forward) = Spot(d);
            if (isFree is null || isFree(spot))
            {
                return (spot, forward);
            }
        }

        return Spot(along);
    }

    /// <summary>The point at a distance along a polyline, and the heading there.</summary>
    public static Vector2 Along(Vector2[] shape, float distance, out Vector2 heading)
    {
        heading = new Vector2(0f, 1f);
        for (int i = 0; i + 1 < shape.Length; i++)
        {
            float length = Vector2.Distance(shape[i], shape[i + 1]);
            if (length < 1e-5f)
            {
                continue;
            }

            heading = (shape[i + 1] - shape[i]) / length;
            if (distance <= length || i + 2 == shape.Length)
            {
                return shape[i] + heading * FloatMath.Min(distance, length);
            }

            distance -= length;
        }

        return shape[^1];
    }
}

/// <summary>A movement through a junction from one lane to another, with its centre line (from the end of one to the start of the other).</summary>
public sealed record NetworkMovement(NetworkConnection Connection, NetworkLane From, NetworkLane To, NetworkJunction? Junction, Vector2[] Path);

/// <summary>A building: its outline (x, z, counter-clockwise or not), height and wall colour.</summary>
public sealed record NetworkBuilding(Vector2[] Outline, float Height, Color Color);
