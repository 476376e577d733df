using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The one description of the city that the scene builder, the lane network and the navigation
/// mesh all read: a grid of square blocks between two-way roads, each road with two lanes each
/// way (traffic keeps to the right), sidewalks, a harbour along the north edge, ramps, pickups,
/// respawn points on the quay and the spawn point. Made from a seed, so the same seed always
/// gives the same city.
/// </summary>
/// <remarks>
/// Road <c>i</c> of a direction runs along the grid line <c>i</c>; grid line 0 is the west (x)
/// or south (z) edge. Intersections sit where grid lines cross. All heights are 0 except the
/// water, which lies below the quay.
/// </remarks>
public sealed class CityPlan
{
    public const float LaneWidth = 3.5f;
    public const int LanesEachWay = 2;
    public const float RoadWidth = LaneWidth * LanesEachWay * 2f;
    public const float SidewalkWidth = 3f;
    public const float KerbHeight = 0.15f;
    public const float WaterLevel = -2.5f;

    private readonly List<CityRoad> _roads = new();
    private readonly List<CityIntersection> _intersections = new();
    private readonly List<CityBlock> _blocks = new();
    private readonly List<CityRamp> _ramps = new();
    private readonly List<Vector3> _pickups = new();
    private readonly List<Vector3> _respawnPoints = new();

    private CityPlan(int seed, int blocksX, int blocksZ, float blockPitch)
    {
        Seed = seed;
        BlocksX = blocksX;
        BlocksZ = blocksZ;
        BlockPitch = blockPitch;
        Origin = new Vector3(-blocksX * blockPitch / 2f, 0f, -blocksZ * blockPitch / 2f);
    }

    public int Seed { get; }

    public int BlocksX { get; }

    public int BlocksZ { get; }

    /// <summary>Distance between neighbouring grid lines (road centre to road centre).</summary>
    public float BlockPitch { get; }

    /// <summary>World position of grid line 0 in x and z (the south-west intersection).</summary>
    public Vector3 Origin { get; }

    /// <summary>Width of the city from the west road to the east road.</summary>
    public float SizeX => BlocksX * BlockPitch;

    public float SizeZ => BlocksZ * BlockPitch;

    public IReadOnlyList<CityRoad> Roads => _roads;

    public IReadOnlyList<CityIntersection> Intersections => _intersections;

    public IReadOnlyList<CityBlock> Blocks => _blocks;

    public IReadOnlyList<CityRamp> Ramps => _ramps;

    /// <summary>Where the trail of pickups lies, in order along the trail.</summary>
    public IReadOnlyList<Vector3> Pickups => _pickups;

    /// <summary>Points on the quay beside the water where a motorbike that fell in comes back (6).</summary>
    public IReadOnlyList<Vector3> RespawnPoints => _respawnPoints;

    /// <summary>Where the player's motorbike appears.</summary>
    public Vector3 SpawnPoint { get; private set; }

    /// <summary>The harbour: the water's rectangle (min and max corners in x and z) at <see cref="WaterLevel"/>.</summary>
    public (Vector2 Min, Vector2 Max) Water { get; private set; }

    /// <summary>The z of the quay edge, where the ground ends and the harbour begins.</summary>
    public float QuayEdgeZ { get; private set; }

    /// <summary>The standard city: 6 x 6 blocks of 100 m.</summary>
    public static CityPlan Generate(int seed, int blocksX = 6, int blocksZ = 6, float blockPitch = 100f)
    {
        if (blocksX < 1 || blocksZ < 1 || !(blockPitch > RoadWidth + 2f * SidewalkWidth + 10f))
        {
            throw new ArgumentOutOfRangeException(nameof(blockPitch), "The city needs at least one block wider than its roads.");
        }

        var plan = new CityPlan(seed, blocksX, blocksZ, blockPitch);
        var random = new GameRandom(seed);
        plan.BuildGrid();
        plan.BuildBlocks(random);
        plan.BuildHarbour();
        plan.BuildRampsAndPickups(random);
        return plan;
    }

    /// <summary>World position of the intersection at grid line <paramref name="i"/> (x) and <paramref name="j"/> (z).</summary>
    public Vector3 GridPoint(int i, int j) => Origin + new Vector3(i * BlockPitch, 0f, j * BlockPitch);

    /// <summary>The intersection at a grid point.</summary>
    public CityIntersection IntersectionAt(int i, int j) => _intersections[j * (BlocksX + 1) + i];

    /// <summary>Whether a world point lies on a carriageway (roads and intersections, not sidewalks).</summary>
    public bool IsOnRoad(Vector3 p)
    {
        float half = RoadWidth / 2f;
        float lx = p.X - Origin.X;
        float lz = p.Z - Origin.Z;
        if (lx < -half || lz < -half || lx > SizeX + half || lz > SizeZ + half)
        {
            return false;
        }

        float dx = DistanceToGridLine(lx);
        float dz = DistanceToGridLine(lz);
        return dx <= half || dz <= half;
    }

    /// <summary>The nearest point on a road's centre line, and the road.</summary>
    public (Vector3 Point, CityRoad Road) NearestRoadCentre(Vector3 p)
    {
        CityRoad best = _roads[0];
        Vector3 bestPoint = best.Start;
        float bestDistance = float.MaxValue;
        foreach (CityRoad road in _roads)
        {
            Vector3 q = road.ClosestCentrePoint(p);
            float d = Vector3.DistanceSquared(new Vector3(p.X, 0, p.Z), q);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = road;
                bestPoint = q;
            }
        }

        return (bestPoint, best);
    }

    private float DistanceToGridLine(float local)
    {
        float m = local % BlockPitch;
        if (m < 0)
        {
            m += BlockPitch;
        }

        return FloatMath.Min(m, BlockPitch - m);
    }

    private void BuildGrid()
    {
        for (int j = 0; j <= BlocksZ; j++)
        {
            for (int i = 0; i <= BlocksX; i++)
            {
                _intersections.Add(new CityIntersection(_intersections.Count, i, j, GridPoint(i, j)));
            }
        }

        float half = RoadWidth / 2f;
        // Roads along x (east-west), between intersections (i, j) and (i + 1, j).
        for (int j = 0; j <= BlocksZ; j++)
        {
            for (int i = 0; i < BlocksX; i++)
            {
                Vector3 a = GridPoint(i, j) + new Vector3(half, 0, 0);
                Vector3 b = GridPoint(i + 1, j) + new Vector3(-half, 0, 0);
                AddRoad(a, b, IntersectionAt(i, j), IntersectionAt(i + 1, j));
            }
        }

        // Roads along z (north-south), between (i, j) and (i, j + 1).
        for (int i = 0; i <= BlocksX; i++)
        {
            for (int j = 0; j < BlocksZ; j++)
            {
                Vector3 a = GridPoint(i, j) + new Vector3(0, 0, half);
                Vector3 b = GridPoint(i, j + 1) + new Vector3(0, 0, -half);
                AddRoad(a, b, IntersectionAt(i, j), IntersectionAt(i, j + 1));
            }
        }
    }

    private void AddRoad(Vector3 start, Vector3 end, CityIntersection from, CityIntersection to)
    {
        var road = new CityRoad(_roads.Count, start, end, from, to);
        _roads.Add(road);
        from.AddRoad(road);
        to.AddRoad(road);
    }

    private void BuildBlocks(GameRandom random)
    {
        float inset = RoadWidth / 2f + SidewalkWidth;
        Color[] palette =
        {
            Color.FromHex("#C9B79C"), Color.FromHex("#A7A9AC"), Color.FromHex("#B5651D"), Color.FromHex("#8FA3B8"),
            Color.FromHex("#D9D4C7"), Color.FromHex("#7D8C7A"), Color.FromHex("#C2A57A"), Color.FromHex("#9C6B5E"),
            Color.FromHex("#6F7F95"), Color.FromHex("#E2C290"),
        };

        for (int j = 0; j < BlocksZ; j++)
        {
            for (int i = 0; i < BlocksX; i++)
            {
                Vector3 corner = GridPoint(i, j);
                var min = new Vector2(corner.X + inset, corner.Z + inset);
                var max = new Vector2(corner.X + BlockPitch - inset, corner.Z + BlockPitch - inset);
                bool park = random.Range(0, 9) == 0 && !(i == BlocksX / 2 && j == BlocksZ / 2);
                var block = new CityBlock(i, j, min, max, park);
                if (!park)
                {
                    FillWithBuildings(block, random, palette);
                }

                _blocks.Add(block);
            }
        }
    }

    private static void FillWithBuildings(CityBlock block, GameRandom random, Color[] palette)
    {
        // Buildings line the four sides of the block, leaving a yard in the middle.
        Vector2 size = block.Max - block.Min;
        float depth = FloatMath.Min(22f, size.X / 3f);
        float x = block.Min.X;
        while (x < block.Max.X - 6f)
        {
            float w = FloatMath.Min(random.Range(12f, 26f), block.Max.X - x);
            AddBuilding(block, random, palette, new Vector2(x, block.Min.Y), new Vector2(x + w - 1f, block.Min.Y + depth));
            AddBuilding(block, random, palette, new Vector2(x, block.Max.Y - depth), new Vector2(x + w - 1f, block.Max.Y));
            x += w;
        }

        float z = block.Min.Y + depth + 1f;
        while (z < block.Max.Y - depth - 6f)
        {
            float w = FloatMath.Min(random.Range(12f, 24f), block.Max.Y - depth - 1f - z);
            AddBuilding(block, random, palette, new Vector2(block.Min.X, z), new Vector2(block.Min.X + depth, z + w - 1f));
            AddBuilding(block, random, palette, new Vector2(block.Max.X - depth, z), new Vector2(block.Max.X, z + w - 1f));
            z += w;
        }
    }

    private static void AddBuilding(CityBlock block, GameRandom random, Color[] palette, Vector2 min, Vector2 max)
    {
        if (max.X - min.X < 4f || max.Y - min.Y < 4f)
        {
            return;
        }

        float height = random.Range(0, 5) == 0 ? random.Range(35f, 70f) : random.Range(8f, 28f);
        Color color = palette[random.Range(0, palette.Length)];
        block.Buildings.Add(new CityBuilding(min, max, height, color));
    }

    private void BuildHarbour()
    {
        // The harbour lies north of the top road, beyond a quay the width of a sidewalk strip.
        float topRoadZ = Origin.Z + SizeZ;
        QuayEdgeZ = topRoadZ + RoadWidth / 2f + SidewalkWidth + 12f;
        Water = (new Vector2(Origin.X - 150f, QuayEdgeZ), new Vector2(Origin.X + SizeX + 150f, QuayEdgeZ + 220f));

        // The top row of blocks makes way for the quay promenade; respawn points stand on it.
        for (int k = 0; k < 6; k++)
        {
            float x = Origin.X + (k + 0.5f) * SizeX / 6f;
            _respawnPoints.Add(new Vector3(x, 0.5f, topRoadZ + RoadWidth / 2f + SidewalkWidth + 5f));
        }

        SpawnPoint = GridPoint(BlocksX / 2, BlocksZ / 2) + new Vector3(LaneWidth * 0.5f, 0.6f, RoadWidth / 2f + 12f);
    }

    private void BuildRampsAndPickups(GameRandom random)
    {
        // A wooden ramp on a north-south road in the middle of a block, in the right-hand lanes.
        int rampColumn = Math.Max(1, BlocksX / 2 - 1);
        int rampRow = BlocksZ / 2;
        Vector3 mid = (GridPoint(rampColumn, rampRow) + GridPoint(rampColumn, rampRow + 1)) / 2f;
        _ramps.Add(new CityRamp(mid + new Vector3(LaneWidth, 0f, 0f), 0f, 6f, 12f, 1.8f));

        // The trail starts at the spawn point and follows the north-south road, then the ring road.
        Vector3 start = SpawnPoint;
        for (int k = 0; k < 12; k++)
        {
            _pickups.Add(new Vector3(start.X, 1.2f, start.Z + 15f + k * 12f));
        }

        int j0 = random.Range(0, BlocksZ);
        Vector3 east = GridPoint(BlocksX, j0);
        for (int k = 0; k < 8; k++)
        {
            _pickups.Add(new Vector3(east.X + LaneWidth * 0.5f, 1.2f, east.Z + RoadWidth / 2f + 10f + k * 10f));
        }
    }
}

/// <summary>A straight road between two intersections: its centre line from <see cref="Start"/> to <see cref="End"/>.</summary>
public sealed class CityRoad
{
    internal CityRoad(int index, Vector3 start, Vector3 end, CityIntersection from, CityIntersection to)
    {
        Index = index;
        Start = start;
        End = end;
        From = from;
        To = to;
    }

    public int Index { get; }

    public Vector3 Start { get; }

    public Vector3 End { get; }

    public CityIntersection From { get; }

    public CityIntersection To { get; }

    public float Length => Vector3.Distance(Start, End);

    /// <summary>Unit direction from start to end.</summary>
    public Vector3 Direction => Vector3.Normalize(End - Start);

    /// <summary>Unit vector to the right of <see cref="Direction"/> (x right, z forward).</summary>
    public Vector3 Right => new(Direction.Z, 0f, -Direction.X);

    /// <summary>True for a road along x.</summary>
    public bool AlongX => FloatMath.Abs(End.X - Start.X) > FloatMath.Abs(End.Z - Start.Z);

    /// <summary>
    /// The centre line of lane <paramref name="lane"/> (0 = nearest the middle) in the forward
    /// direction (<paramref name="forward"/> true: start to end) or the other: traffic keeps right.
    /// </summary>
    public (Vector3 From, Vector3 To) Lane(int lane, bool forward)
    {
        float offset = (lane + 0.5f) * CityPlan.LaneWidth;
        return forward
            ? (Start + Right * offset, End + Right * offset)
            : (End - Right * offset, Start - Right * offset);
    }

    public Vector3 ClosestCentrePoint(Vector3 p)
    {
        Vector3 d = End - Start;
        float t = Math.Clamp(Vector3.Dot(new Vector3(p.X, 0, p.Z) - Start, d) / d.LengthSquared(), 0f, 1f);
        return Start + d * t;
    }
}

/// <summary>An intersection at a grid point, with the roads that meet there (2 to 4).</summary>
public sealed class CityIntersection
{
    private readonly List<CityRoad> _roads = new();

    internal CityIntersection(int index, int i, int j, Vector3 centre)
    {
        Index = index;
        I = i;
        J = j;
        Centre = centre;
    }

    public int Index { get; }

    public int I { get; }

    public int J { get; }

    public Vector3 Centre { get; }

    public IReadOnlyList<CityRoad> Roads => _roads;

    internal void AddRoad(CityRoad road) => _roads.Add(road);
}

/// <summary>A block between four roads (rectangle inside the sidewalks) and what stands on it.</summary>
public sealed class CityBlock
{
    internal CityBlock(int i, int j, Vector2 min, Vector2 max, bool park)
    {
        I = i;
        J = j;
        Min = min;
        Max = max;
        IsPark = park;
    }

    public int I { get; }

    public int J { get; }

    /// <summary>South-west corner (x, z).</summary>
    public Vector2 Min { get; }

    /// <summary>North-east corner (x, z).</summary>
    public Vector2 Max { get; }

    /// <summary>A park: lawn and trees, no buildings.</summary>
    public bool IsPark { get; }

    public List<CityBuilding> Buildings { get; } = new();
}

/// <summary>A building: footprint corners (x, z), height and wall colour.</summary>
public readonly record struct CityBuilding(Vector2 Min, Vector2 Max, float Height, Color Color);

/// <summary>A jump ramp: its foot centre, heading in degrees, width, length and top height.</summary>
public readonly record struct CityRamp(Vector3 Position, float HeadingDegrees, float Width, float Length, float Height);
