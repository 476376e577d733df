using System.Numerics;
using MotoPatrol.Engine;
using static MotoPatrol.Game.SceneKit;

namespace MotoPatrol.Game;

/// <summary>What the gameplay scene needs to know about the city it was given.</summary>
public sealed class CityScene
{
    public required CityPlan Plan { get; init; }
    public required SceneObject Root { get; init; }
    public required Transform SpawnPoint { get; init; }
    public required Transform[] RespawnPoints { get; init; }

    /// <summary>The parent of the pickup trail ("coinsObject").</summary>
    public required SceneObject Coins { get; init; }

    /// <summary>Everything of the city drawn without a scene object of its own (on <see cref="Root"/>).</summary>
    public required StaticParts Decoration { get; init; }

    /// <summary>The trigger over the harbour, tagged "Water".</summary>
    public required SceneObject Water { get; init; }

    /// <summary>The jump ramp ("woodRamp").</summary>
    public required SceneObject Ramp { get; init; }
}

/// <summary>
/// Builds the city of a <see cref="CityPlan"/> in the scene: ground, roads with their markings,
/// sidewalks, buildings, parks and trees, street lamps, the harbour with its water trigger, the
/// ramp, the pickups and the respawn and spawn points. Drivable ground is on the layer "Road".
/// Whatever is only seen (road surfaces and markings, pavements, walls, crowns, lamp posts, signs,
/// roof clutter) is drawn as static parts of the city root; scene objects remain only where
/// something needs one: colliders, glows, bodies, and what other code finds by name.
/// </summary>
public static class CityBuilder
{
    private static readonly Material Asphalt = Lit("#3A3D42", "Road");
    private static readonly Material Junction = Lit("#36393E", "Intersection");
    private static readonly Material Sidewalk = Lit("#A9A59C", "Sidewalk");
    private static readonly Material Yard = Lit("#8E8A80", "Yard");
    private static readonly Material Lawn = Lit("#5E8C4A", "Park");
    private static readonly Material Grass = Lit("#6A8F55");
    private static readonly Material WhiteLine = new(new Color(0.92f, 0.92f, 0.9f)) { Name = "White line" };
    private static readonly Material YellowLine = new(new Color(0.95f, 0.78f, 0.2f)) { Name = "Centre line" };
    private static readonly Material Trunk = Lit("#6B4A2F", "Trunk");
    private static readonly Material Leaves = Lit("#3F7A3A", "Crown");
    private static readonly Material LeavesLight = Lit("#5C9A45", "Crown light");
    private static readonly Material Pole = Lit("#4A4F57", "Pole");
    private static readonly Material Lamp = Glow(new Color(1f, 0.93f, 0.7f), 0.8f);
    private static readonly Material Quay = Lit("#8C8477");
    private static readonly Material WaterSurface = new(new Color(0.16f, 0.42f, 0.62f, 0.92f)) { Emissive = new Color(0.02f, 0.06f, 0.1f) };
    private static readonly Material Wood = Lit("#9A6A3C");
    private static readonly Material Gold = Glow(new Color(1f, 0.8f, 0.15f), 0.55f);
    private static readonly Material Roof = Lit("#4B4E54");

    /// <summary>How dark building walls grow where they meet the pavement.</summary>
    public const float BuildingBaseShade = 0.42f;

    /// <summary>The radius a tree trunk collides with: the drawn trunk's, 0.35 m across.</summary>
    public const float TrunkRadius = 0.175f;

    public static CityScene Build(GameEngine engine, CityPlan plan)
    {
        SceneObject root = engine.CreateObject("City");
        Transform t = root.Transform;
        var decoration = root.Add<StaticParts>();

        BuildGround(engine, plan, t);
        BuildRoads(engine, plan, t, decoration);
        BuildBlocks(engine, plan, t, decoration, new GameRandom(plan.Seed + 1));
        CastNoShadows(root);
        SceneObject water = BuildHarbour(engine, plan, t, decoration, new GameRandom(plan.Seed + 2));
        SceneObject ramp = BuildRamp(engine, plan, t);
        SceneObject coins = BuildPickups(engine, plan, t);

        SceneObject respawns = Empty(engine, "Respawn points", t);
        var respawnPoints = plan.RespawnPoints
            .Select((p, i) => Empty(engine, "Respawn " + (i + 1), respawns.Transform, p).Transform)
            .ToArray();
        SceneObject spawn = Empty(engine, "position_to_create_player", t, plan.SpawnPoint);

        return new CityScene
        {
            Plan = plan,
            Root = root,
            Decoration = decoration,
            SpawnPoint = spawn.Transform,
            RespawnPoints = respawnPoints,
            Coins = coins,
            Water = water,
            Ramp = ramp,
        };
    }

    private static void BuildGround(GameEngine engine, CityPlan plan, Transform parent)
    {
        float margin = 160f;
        float minX = plan.Origin.X - margin;
        float maxX = plan.Origin.X + plan.SizeX + margin;
        float minZ = plan.Origin.Z - margin;
        float maxZ = plan.QuayEdgeZ;
        var center = new Vector3((minX + maxX) / 2f, -0.5f, (minZ + maxZ) / 2f);
        var size = new Vector3(maxX - minX, 1f, maxZ - minZ);
        SceneObject ground = Shape(engine, "Ground", parent, PrimitiveKind.Box, center + new Vector3(0, -0.02f, 0), size, Grass, Layers.Road);
        ground.Add<BoxCollider>().Size = Vector3.One;
    }

    /// <summary>The road surfaces and their markings: flat, on the layer "Road", casting no shadow.</summary>
    private static void BuildRoads(GameEngine engine, CityPlan plan, Transform parent, StaticParts parts)
    {
        Empty(engine, "Roads", parent);
        const float surface = 0.01f;
        const float lineY = 0.025f;
        void Flat(Vector3 at, Vector3 size, Material material, Quaternion? rotation = null) =>
            Part(parts, PrimitiveKind.Box, at, size, material, Layers.Road, rotation, castShadows: false);
        foreach (CityRoad road in plan.Roads)
        {
            Vector3 mid = (road.Start + road.End) / 2f;
            Quaternion yaw = Angles.LookRotation(road.Direction);
            float length = road.Length;
            Flat(mid + new Vector3(0, surface - 0.02f, 0), new Vector3(CityPlan.RoadWidth, 0.04f, length), Asphalt, yaw);

            // Double yellow centre line.
            for (int s = -1; s <= 1; s += 2)
            {
                Flat(mid + road.Right * (s * 0.18f) + new Vector3(0, lineY, 0), new Vector3(0.14f, 0.01f, length - 2f), YellowLine, yaw);
            }

            // Dashed lane dividers, one each way.
            int dashes = Math.Max(1, (int)(length / 12f));
            for (int k = 0; k < dashes; k++)
            {
                float along = (k + 0.5f) / dashes - 0.5f;
                for (int s = -1; s <= 1; s += 2)
                {
                    Vector3 at = mid + road.Direction * (along * (length - 6f)) + road.Right * (s * CityPlan.LaneWidth) + new Vector3(0, lineY, 0);
                    Flat(at, new Vector3(0.14f, 0.01f, 3f), WhiteLine, yaw);
                }
            }

            // A zebra crossing at each end, and the stop lines behind it across the lanes entering the intersection.
            CityDetails.AddCrossings(parts, road, lineY);
            Vector3 stopAtEnd = road.End - road.Direction * 2.4f + road.Right * (CityPlan.RoadWidth / 4f);
            Vector3 stopAtStart = road.Start + road.Direction * 2.4f - road.Right * (CityPlan.RoadWidth / 4f);
            var stopLine = new Vector3(CityPlan.RoadWidth / 2f - 0.4f, 0.01f, 0.4f);
            Flat(stopAtEnd + new Vector3(0, lineY, 0), stopLine, WhiteLine, yaw);
            Flat(stopAtStart + new Vector3(0, lineY, 0), stopLine, WhiteLine, yaw);
        }

        foreach (CityIntersection n in plan.Intersections)
        {
            Flat(n.Centre + new Vector3(0, surface - 0.02f, 0), new Vector3(CityPlan.RoadWidth, 0.04f, CityPlan.RoadWidth), Junction);
        }
    }

    /// <summary>Blocks along each side of the tile whose walls (and trunks) make one set of solids.</summary>
    public const int SolidsTile = 2;

    private static void BuildBlocks(GameEngine engine, CityPlan plan, Transform parent, StaticParts parts, GameRandom random)
    {
        SceneObject blocks = Empty(engine, "Blocks", parent);
        Transform b = blocks.Transform;
        EngineTexture windows = WindowTexture();
        // One wall material per colour of the palette: the walls look as they would each with its own.
        var walls = new Dictionary<Color, Material>();
        // The walls and trunks collide as sets, one of each per tile of 2 x 2 blocks, not as an
        // object each; a tile's sets are in the simulation only near the camera and the rider.
        var solids = new Dictionary<(int, int), (StaticSolids Walls, StaticSolids Trunks)>();
        foreach (CityBlock block in plan.Blocks)
        {
            var tile = (block.I / SolidsTile, block.J / SolidsTile);
            if (!solids.TryGetValue(tile, out var row))
            {
                string at = tile.Item1 + "." + tile.Item2;
                row = (Solids(engine, "Buildings " + at, b, Layers.Buildings), Solids(engine, "Trees " + at, b, Layers.Trees));
                solids[tile] = row;
            }

            Vector2 min = block.Min - new Vector2(CityPlan.SidewalkWidth);
            Vector2 max = block.Max + new Vector2(CityPlan.SidewalkWidth);
            Vector2 c = (min + max) / 2f;
            Vector2 s = max - min;
            Part(parts, PrimitiveKind.Box, new Vector3(c.X, CityPlan.KerbHeight / 2f - 0.01f, c.Y),
                new Vector3(s.X, CityPlan.KerbHeight, s.Y), Sidewalk, Layers.Road, castShadows: false);
            Vector2 ic = (block.Min + block.Max) / 2f;
            Vector2 isz = block.Max - block.Min;
            Part(parts, PrimitiveKind.Box, new Vector3(ic.X, CityPlan.KerbHeight + 0.005f, ic.Y),
                new Vector3(isz.X, 0.02f, isz.Y), block.IsPark ? Lawn : Yard, Layers.Road, castShadows: false);

            foreach (CityBuilding building in block.Buildings)
            {
                Vector2 bc = (building.Min + building.Max) / 2f;
                Vector2 bs = building.Max - building.Min;
                if (!walls.TryGetValue(building.Color, out Material? wall))
                {
                    wall = new Material(building.Color, windows) { BaseShade = BuildingBaseShade, Name = "Building" };
                    walls[building.Color] = wall;
                }

                // The rider and the camera hit the row's solid; the wall is a static part.
                var centre = new Vector3(bc.X, building.Height / 2f, bc.Y);
                var size = new Vector3(bs.X, building.Height, bs.Y);
                row.Walls.AddBox(centre, size);
                Part(parts, PrimitiveKind.Box, centre, size, wall, Layers.Buildings);
                if (building.Height > 20f)
                {
                    Part(parts, PrimitiveKind.Box, new Vector3(bc.X, building.Height + 1f, bc.Y),
                        new Vector3(bs.X * 0.5f, 2f, bs.Y * 0.5f), Roof, Layers.Buildings);
                }

                CityDetails.AddShopFronts(parts, block, building, random);
                CityDetails.AddRoofDetails(parts, building, random);
            }

            if (block.IsPark)
            {
                for (int k = 0; k < 10; k++)
                {
                    var p = new Vector3(random.Range(block.Min.X + 4f, block.Max.X - 4f), CityPlan.KerbHeight, random.Range(block.Min.Y + 4f, block.Max.Y - 4f));
                    Tree(row.Trunks, parts, p, random);
                }
            }

            // Street trees along the sidewalks, between the corners.
            float inset = CityPlan.SidewalkWidth / 2f;
            for (int k = 1; k <= 3; k++)
            {
                float fx = block.Min.X + (block.Max.X - block.Min.X) * k / 4f;
                float fz = block.Min.Y + (block.Max.Y - block.Min.Y) * k / 4f;
                Tree(row.Trunks, parts, new Vector3(fx, CityPlan.KerbHeight, min.Y + inset), random);
                Tree(row.Trunks, parts, new Vector3(fx, CityPlan.KerbHeight, max.Y - inset), random);
                Tree(row.Trunks, parts, new Vector3(min.X + inset, CityPlan.KerbHeight, fz), random);
                Tree(row.Trunks, parts, new Vector3(max.X - inset, CityPlan.KerbHeight, fz), random);
            }

            // A street lamp at each corner of the block: the post and the head are static parts, the glow keeps an object.
            for (int k = 0; k < 4; k++)
            {
                Vector2 corner = k switch { 0 => min, 1 => max, 2 => new Vector2(min.X, max.Y), _ => new Vector2(max.X, min.Y) };
                Vector2 towards = Vector2.Normalize(c - corner);
                Vector3 at = new(corner.X + towards.X * 1.2f, CityPlan.KerbHeight, corner.Y + towards.Y * 1.2f);
                Part(parts, PrimitiveKind.Cylinder, at + new Vector3(0, 3f, 0), new Vector3(0.18f, 6f, 0.18f), Pole, Layers.StreetFurniture);
                Part(parts, PrimitiveKind.Sphere, at + new Vector3(0, 6.1f, 0), new Vector3(0.5f), Lamp, Layers.StreetFurniture);
                SceneObject lamp = Bare(engine, "Lamp", b, PrimitiveKind.Sphere, at + new Vector3(0, 6.1f, 0), new Vector3(0.5f), Layers.StreetFurniture);
                NightGlows.Add(lamp, new Color(1f, 0.85f, 0.55f), 1.6f);
            }
        }
    }

    /// <summary>
    /// The flat drivable surfaces throw no shadow worth drawing: they are left out of the shadow map
    /// (the ground here; the roads, markings, pavements and yards are static parts added without one).
    /// </summary>
    private static void CastNoShadows(SceneObject root)
    {
        foreach (MeshRenderer r in root.FindAllInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Object.Layer == Layers.Road && r.Object.Name != "woodRamp" && r.Object.Name != "Ramp rail")
            {
                r.CastShadows = false;
            }
        }
    }

    /// <summary>A tree: its trunk collides as one of <paramref name="trunks"/>, the trunk and crown are static parts.</summary>
    internal static void Tree(StaticSolids trunks, StaticParts parts, Vector3 at, GameRandom random)
    {
        float height = random.Range(2.2f, 3.4f);
        float crown = random.Range(2.4f, 3.8f);
        Vector3 trunkAt = at + new Vector3(0, height / 2f, 0);
        var trunkSize = new Vector3(0.35f, height, 0.35f);
        trunks.AddCylinder(trunkAt, TrunkRadius, height);
        Part(parts, PrimitiveKind.Cylinder, trunkAt, trunkSize, Trunk, Layers.Trees);
        Part(parts, PrimitiveKind.Sphere, at + new Vector3(0, height + crown * 0.35f, 0),
            new Vector3(crown, crown * 1.1f, crown), random.Range(0, 2) == 0 ? Leaves : LeavesLight, Layers.Trees);
    }

    /// <summary>A set of static solids on an object of its own at the origin, on <paramref name="layer"/>.</summary>
    internal static StaticSolids Solids(GameEngine engine, string name, Transform parent, int layer)
    {
        SceneObject o = engine.CreateObject(name, parent);
        o.Layer = layer;
        return o.Add<StaticSolids>();
    }

    private static SceneObject BuildHarbour(GameEngine engine, CityPlan plan, Transform parent, StaticParts parts, GameRandom random)
    {
        SceneObject harbour = Empty(engine, "Harbour", parent);
        Transform h = harbour.Transform;
        var (wmin, wmax) = plan.Water;
        Vector2 wc = (wmin + wmax) / 2f;
        Vector2 ws = wmax - wmin;

        Part(parts, PrimitiveKind.Box, new Vector3(wc.X, CityPlan.WaterLevel, wc.Y), new Vector3(ws.X, 0.05f, ws.Y), WaterSurface, Layers.Water);
        SceneObject water = ColliderBox(engine, "Water", h, new Vector3(wc.X, CityPlan.WaterLevel - 2.5f, wc.Y),
            new Vector3(ws.X, 6f, ws.Y), Layers.Water, trigger: true, tag: "Water");
        ColliderBox(engine, "Harbour floor", h, new Vector3(wc.X, CityPlan.WaterLevel - 7f, wc.Y), new Vector3(ws.X, 2f, ws.Y), Layers.Terrain);

        // The quay wall drops from the promenade to the water.
        float wallTop = 0f;
        float wallBottom = CityPlan.WaterLevel - 1f;
        Part(parts, PrimitiveKind.Box, new Vector3(wc.X, (wallTop + wallBottom) / 2f, plan.QuayEdgeZ - 0.5f),
            new Vector3(ws.X, wallTop - wallBottom, 1f), Quay, Layers.Terrain);
        // Bollards along the edge, far enough apart to ride between.
        for (float x = wmin.X + 20f; x < wmax.X - 20f; x += 24f)
        {
            Part(parts, PrimitiveKind.Cylinder, new Vector3(x, 0.4f, plan.QuayEdgeZ - 1.2f), new Vector3(0.5f, 0.8f, 0.5f), Pole, Layers.StreetFurniture);
        }

        // The far shore: a strip of land with a skyline across the water.
        float shoreZ = wmax.Y;
        Part(parts, PrimitiveKind.Box, new Vector3(wc.X, -0.5f, shoreZ + 60f), new Vector3(ws.X + 400f, 1f, 120f), Grass, Layers.Terrain);
        for (float x = wmin.X; x < wmax.X; x += random.Range(18f, 34f))
        {
            float height = random.Range(12f, 60f);
            var color = new Color(random.Range(0.45f, 0.75f), random.Range(0.5f, 0.72f), random.Range(0.55f, 0.8f));
            Part(parts, PrimitiveKind.Box, new Vector3(x, height / 2f, shoreZ + random.Range(20f, 60f)),
                new Vector3(random.Range(12f, 22f), height, random.Range(12f, 22f)), new Material(color), Layers.Buildings);
        }

        return water;
    }

    private static SceneObject BuildRamp(GameEngine engine, CityPlan plan, Transform parent)
    {
        CityRamp ramp = plan.Ramps[0];
        float pitch = FloatMath.Atan2(ramp.Height, ramp.Length) * Angles.Rad2Deg;
        float slope = FloatMath.Sqrt(ramp.Length * ramp.Length + ramp.Height * ramp.Height);
        Quaternion rotation = Angles.FromEuler(-pitch, ramp.HeadingDegrees, 0f);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, Angles.FromEuler(0f, ramp.HeadingDegrees, 0f));
        Vector3 center = ramp.Position + forward * (ramp.Length / 2f) + new Vector3(0, ramp.Height / 2f - 0.15f, 0);
        SceneObject woodRamp = SolidBox(engine, "woodRamp", parent, center, new Vector3(ramp.Width, 0.3f, slope), Wood, Layers.Road, rotation);
        // Side rails make the ramp read as a ramp from a distance.
        foreach (float side in new[] { -1f, 1f })
        {
            Vector3 right = new(forward.Z, 0, -forward.X);
            Shape(engine, "Ramp rail", parent, PrimitiveKind.Box, center + right * side * (ramp.Width / 2f) + new Vector3(0, 0.25f, 0),
                new Vector3(0.15f, 0.3f, slope), Lit("#E8E2D0"), Layers.Road, rotation);
        }

        return woodRamp;
    }

    private static SceneObject BuildPickups(GameEngine engine, CityPlan plan, Transform parent)
    {
        SceneObject coins = Empty(engine, "coinsObject", parent);
        foreach (Vector3 at in plan.Pickups)
        {
            SceneObject coin = Empty(engine, "Coin", coins.Transform, at);
            coin.Tag = "Finish";
            coin.Layer = Layers.Pickups;
            var box = coin.Add<BoxCollider>();
            box.Size = new Vector3(1.6f, 2.2f, 1.6f);
            box.IsTrigger = true;
            coin.Add<Spinner>().DegreesPerSecond = 140f;
            SceneObject disc = Shape(engine, "Coin face", coin.Transform, PrimitiveKind.Cylinder, Vector3.Zero, new Vector3(1.1f, 0.16f, 1.1f),
                Gold, Layers.Pickups, Angles.FromEuler(90f, 0f, 0f));
            disc.Add<Bobber>();
        }

        return coins;
    }

    /// <summary>A wall texture of lit and dark windows, shared by every building.</summary>
    private static EngineTexture WindowTexture()
    {
        const int w = 64;
        const int h = 96;
        var texture = new EngineTexture(w, h, name: "windows");
        var random = new GameRandom(11);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                texture.SetPixel(x, y, 235, 235, 235, 255);
            }
        }

        for (int row = 0; row < 8; row++)
        {
            for (int col = 0; col < 6; col++)
            {
                bool lit = random.Range(0, 5) == 0;
                // After dark more windows are lit than show by day: those glow at night only.
                bool litAtNight = lit || random.Range(0, 3) == 0;
                byte r = lit ? (byte)250 : (byte)70;
                byte g = lit ? (byte)235 : (byte)88;
                byte b = lit ? (byte)170 : (byte)110;
                byte a = litAtNight ? RenderEnvironment.NightGlowAlpha : (byte)255;
                int x0 = 3 + col * 10;
                int y0 = 4 + row * 11;
                for (int y = y0; y < y0 + 7; y++)
                {
                    for (int x = x0; x < x0 + 6; x++)
                    {
                        texture.SetPixel(x, y, r, g, b, a);
                    }
                }
            }
        }

        texture.MarkChanged();
        return texture;
    }
}
