using System.Numerics;
using MotoPatrol.Engine;
using static MotoPatrol.Game.SceneKit;

namespace MotoPatrol.Game;

/// <summary>What the gameplay scene needs of a network city it has built.</summary>
public sealed class NetworkCityScene
{
    public required NetworkCity City { get; init; }

    public required SceneObject Root { get; init; }

    public required Transform SpawnPoint { get; init; }

    public required Transform[] RespawnPoints { get; init; }

    public required TrafficLaneManager Traffic { get; init; }

    public required NetworkLaneBuilder.Result Lanes { get; init; }

    public required TrafficSignals Signals { get; init; }
}

/// <summary>
/// Builds a <see cref="NetworkCity"/> in the scene: ground, the lanes' road surfaces with their
/// dividers and stop lines, the junctions' surfaces from their outlines, pavements with lamps
/// along the kerbs, buildings (walls, roofs and solid boxes), water, traffic lights at the stop
/// lines, the traffic with its lane network and the navigation mesh. Flat surfaces are static
/// parts in meshes by square cells, so that far cells are culled as the built-in city's parts are.
/// </summary>
public static class NetworkCityBuilder
{
    private static readonly Material Asphalt = Lit("#3A3D42", "Road");
    private static readonly Material JunctionSurface = Lit("#36393E", "Intersection");
    private static readonly Material Pavement = Lit("#A9A59C", "Sidewalk");
    private static readonly Material Grass = Lit("#6A8F55");
    private static readonly Material WhiteLine = new(new Color(0.92f, 0.92f, 0.9f)) { Name = "White line" };
    private static readonly Material YellowLine = new(new Color(0.95f, 0.78f, 0.2f)) { Name = "Centre line" };
    private static readonly Material Pole = Lit("#4A4F57", "Pole");
    private static readonly Material Lamp = Glow(new Color(1f, 0.93f, 0.7f), 0.8f);
    private static readonly Material Roof = Lit("#4B4E54");
    private static readonly Material WaterSurface = new(new Color(0.16f, 0.42f, 0.62f, 0.92f)) { Emissive = new Color(0.02f, 0.06f, 0.1f) };
    private static readonly Material Housing = Lit("#2B2E33", "Signal housing");

    private const float Cell = 160f;
    private const float RoadY = 0.01f;
    private const float JunctionY = 0.012f;
    private const float LineY = 0.025f;
    private const float KerbHeight = 0.15f;
    private const float LampSpacing = 36f;

    public static NetworkCityScene Build(GameEngine engine, NetworkCity city, GameSounds sounds)
    {
        SceneObject root = engine.CreateObject("City");
        Transform t = root.Transform;
        var parts = root.Add<StaticParts>();
        var meshes = new CellMeshes();

        BuildGround(engine, city, t);
        BuildRoads(city, meshes);
        BuildJunctions(city, meshes);
        BuildWater(city, meshes);
        BuildBuildings(engine, city, t, meshes);
        meshes.AddTo(parts);
        BuildLamps(engine, city, t, parts, meshes);

        // The lane network, the traffic and the navigation mesh.
        SceneObject traffic = engine.CreateObject("Traffic");
        SceneObject laneRoot = engine.CreateObject("Traffic lanes", traffic.Transform);
        NetworkLaneBuilder.Result lanes = NetworkLaneBuilder.Build(engine, city, laneRoot.Transform);
        TrafficLaneManager manager = TrafficSceneSetup.Add(engine, lanes.Map, sounds, () => NetworkNavigation.Build(city, engine.Log), traffic);
        var signals = engine.CreateObject("Traffic lights", t).Add<TrafficSignals>();
        foreach (TrafficSignal s in lanes.Signals)
        {
            signals.Add(s);
        }

        BuildSignalHeads(engine, city, lanes, signals, t);
        signals.Advance(0f);

        // What the rest of the game finds by name.
        SceneObject respawns = Empty(engine, "Respawn points", t);
        Transform[] respawnPoints = city.RespawnPoints.Select((p, i) => Empty(engine, "Respawn " + (i + 1), respawns.Transform, p).Transform).ToArray();
        SceneObject spawn = Empty(engine, "position_to_create_player", t, city.SpawnPoint);
        spawn.Transform.LookAt(city.SpawnPoint + city.SpawnHeading);
        Empty(engine, "coinsObject", t);
        Empty(engine, "woodRamp", t).SetActive(false);
        return new NetworkCityScene
        {
            City = city,
            Root = root,
            SpawnPoint = spawn.Transform,
            RespawnPoints = respawnPoints,
            Traffic = manager,
            Lanes = lanes,
            Signals = signals,
        };
    }

    private static void BuildGround(GameEngine engine, NetworkCity city, Transform parent)
    {
        const float margin = 200f;
        Vector2 min = city.Min - new Vector2(margin);
        Vector2 max = city.Max + new Vector2(margin);
        var center = new Vector3((min.X + max.X) / 2f, -0.52f, (min.Y + max.Y) / 2f);
        SceneObject ground = Shape(engine, "Ground", parent, PrimitiveKind.Box, center, new Vector3(max.X - min.X, 1f, max.Y - min.Y), Grass, Layers.Road);
        ground.Add<BoxCollider>().Size = Vector3.One;
        ground.Get<MeshRenderer>()!.CastShadows = false;
    }

    /// <summary>Every drivable lane of the kept streets (lanes the traffic leaves out at dead ends are still road).</summary>
    private static IEnumerable<NetworkLane> DrawnLanes(NetworkCity city) =>
        city.Lanes.Select(l => l.Edge).Distinct().SelectMany(e => e.Lanes).Where(l => l.Drivable);

    private static void BuildRoads(NetworkCity city, CellMeshes meshes)
    {
        var lanes = DrawnLanes(city).ToList();
        foreach (NetworkLane lane in lanes)
        {
            Strip.Add(meshes, Asphalt, lane.Shape, 0f, lane.Width + 0.05f, RoadY);
        }

        foreach (IGrouping<NetworkEdge, NetworkLane> edge in lanes.GroupBy(l => l.Edge))
        {
            NetworkLane[] ordered = edge.OrderBy(l => l.Index).ToArray();
            NetworkLane kerb = ordered[0];

            // A solid line along the far side of the direction (two of them between the two directions of a street).
            NetworkLane inner = ordered[^1];
            Strip.Add(meshes, YellowLine, inner.Shape, -inner.Width / 2f + 0.12f, 0.12f, LineY);

            // Dashed dividers between the lanes of one direction.
            for (int k = 0; k + 1 < ordered.Length; k++)
            {
                Strip.Dashes(meshes, WhiteLine, ordered[k].Shape, -ordered[k].Width / 2f, 0.14f, LineY, 3f, 9f);
            }

            // The pavement beside the kerb lane, a kerb's height up, where it stays off the carriageways.
            Strip.Add(meshes, Pavement, kerb.Shape, kerb.Width / 2f + NetworkCity.SidewalkWidth / 2f, NetworkCity.SidewalkWidth, KerbHeight,
                p => city.DistanceToRoad(p, out _) > 0.2f);

            // Stop lines where the lanes meet a junction with rules.
            foreach (NetworkLane lane in ordered)
            {
                if (city.Movements.Any(m => m.From == lane && (m.Connection.Signal is not null || m.Connection.State is 'm' or 's' or 'w')))
                {
                    Vector2 end = lane.Shape[^1];
                    Vector2 dir = CurveFit.SmoothHeading(lane.Shape, lane.Length);
                    Strip.Add(meshes, WhiteLine, new[] { end - dir * 0.5f, end - dir * 0.1f }, 0f, lane.Width - 0.2f, LineY);
                }
            }
        }
    }

    private static void BuildJunctions(NetworkCity city, CellMeshes meshes)
    {
        foreach (NetworkJunction j in city.Junctions)
        {
            if (j.Shape.Length >= 3)
            {
                meshes.AddPolygon(JunctionSurface, Polygons.Open(j.Shape), JunctionY);
            }
        }

        // The paths themselves, where an outline leaves them uncovered.
        foreach (NetworkMovement m in city.Movements)
        {
            if (m.Junction is not { Shape.Length: >= 3 })
            {
                Strip.Add(meshes, JunctionSurface, m.Path, 0f, m.From.Width, JunctionY);
            }
        }
    }

    private static void BuildWater(NetworkCity city, CellMeshes meshes)
    {
        foreach (Vector2[] w in city.Water)
        {
            meshes.AddPolygon(WaterSurface, w, 0.02f);
        }
    }

    private static void BuildBuildings(GameEngine engine, NetworkCity city, Transform parent, CellMeshes meshes)
    {
        SceneObject holder = Empty(engine, "Buildings", parent);
        var walls = new Dictionary<Color, Material>();
        int solids = 0;
        foreach (NetworkBuilding b in city.Buildings)
        {
            if (!walls.TryGetValue(b.Color, out Material? wall))
            {
                walls[b.Color] = wall = new Material(b.Color) { Name = "Wall" };
            }

            meshes.AddPrism(wall, Roof, b.Outline, b.Height);
            (Vector2 centre, Vector2 along, float length, float width) = OrientedBox(b.Outline);
            Vector2[] box = Polygons.Box(centre, along, length, width);
            if (box.All(p => city.DistanceToRoad(p, out _) > 0.3f))
            {
                // The walls collide as sets by cell, in the simulation only near the camera and the rider, as the built-in city's do.
                var rotation = Angles.LookRotation(new Vector3(along.X, 0f, along.Y));
                meshes.Solids(engine, holder.Transform, centre, Layers.Buildings).AddBox(new Vector3(centre.X, b.Height / 2f, centre.Y), new Vector3(width, b.Height, length), rotation);
                solids++;
            }
        }

        engine.Log.Info($"Network city: {city.Buildings.Count} buildings, {solids} of them solid.");
    }

    /// <summary>The box round an outline aligned with its longest side: centre, direction, length along it and width across.</summary>
    internal static (Vector2 Centre, Vector2 Along, float Length, float Width) OrientedBox(Vector2[] ring)
    {
        Vector2 along = Vector2.UnitX;
        float longest = 0f;
        for (int i = 0; i < ring.Length; i++)
        {
            Vector2 d = ring[(i + 1) % ring.Length] - ring[i];
            if (d.Length() > longest)
            {
                longest = d.Length();
                along = Vector2.Normalize(d);
            }
        }

        var side = new Vector2(along.Y, -along.X);
        float a0 = float.MaxValue, a1 = float.MinValue, s0 = float.MaxValue, s1 = float.MinValue;
        foreach (Vector2 p in ring)
        {
            float a = Vector2.Dot(p, along), s = Vector2.Dot(p, side);
            a0 = FloatMath.Min(a0, a);
            a1 = FloatMath.Max(a1, a);
            s0 = FloatMath.Min(s0, s);
            s1 = FloatMath.Max(s1, s);
        }

        Vector2 centre = along * ((a0 + a1) / 2f) + side * ((s0 + s1) / 2f);
        return (centre, along, a1 - a0, s1 - s0);
    }

    /// <summary>Lamp posts along the pavements, a lamp every <see cref="LampSpacing"/> metres and a tree between two, clear of the junctions.</summary>
    private static void BuildLamps(GameEngine engine, NetworkCity city, Transform parent, StaticParts parts, CellMeshes meshes)
    {
        SceneObject holder = Empty(engine, "Street lamps", parent);
        var random = new GameRandom(city.Seed + 3);
        foreach (NetworkLane lane in city.Lanes.Where(l => l.IsKerbLane))
        {
            float length = lane.Length;
            for (float d = LampSpacing / 2f; d < length - 8f; d += LampSpacing)
            {
                Vector2 p = NetworkCity.Along(lane.Shape, d, out Vector2 heading);
                var right = new Vector2(heading.Y, -heading.X);
                Vector2 at2 = p + right * (lane.Width / 2f + 0.6f);
                if (city.DistanceToRoad(at2, out _) < 0.3f)
                {
                    continue;
                }

                var at = new Vector3(at2.X, KerbHeight, at2.Y);
                Part(parts, PrimitiveKind.Cylinder, at + new Vector3(0, 3f, 0), new Vector3(0.18f, 6f, 0.18f), Pole, Layers.StreetFurniture);
                Part(parts, PrimitiveKind.Sphere, at + new Vector3(0, 6.1f, 0), new Vector3(0.5f), Lamp, Layers.StreetFurniture);
                SceneObject lamp = Bare(engine, "Lamp", holder.Transform, PrimitiveKind.Sphere, at + new Vector3(0, 6.1f, 0), new Vector3(0.5f), Layers.StreetFurniture);
                NightGlows.Add(lamp, new Color(1f, 0.85f, 0.55f), 1.6f);

                // A tree halfway to the next lamp, where the pavement is clear.
                Vector2 treeAt = NetworkCity.Along(lane.Shape, d + LampSpacing / 2f, out Vector2 treeHeading) + new Vector2(treeHeading.Y, -treeHeading.X) * (lane.Width / 2f + 1.2f);
                if (d + LampSpacing / 2f < length - 8f && city.DistanceToRoad(treeAt, out _) > 0.8f)
                {
                    CityBuilder.Tree(meshes.Solids(engine, holder.Transform, treeAt, Layers.Trees), parts, new Vector3(treeAt.X, KerbHeight, treeAt.Y), random);
                }
            }
        }
    }

    /// <summary>A light on a post at the kerb side of each lane that a light controls, showing the state of that lane's first movement.</summary>
    private static void BuildSignalHeads(GameEngine engine, NetworkCity city, NetworkLaneBuilder.Result lanes, TrafficSignals signals, Transform parent)
    {
        var index = new Dictionary<string, int>();
        for (int i = 0; i < signals.Signals.Count; i++)
        {
            index[signals.Signals[i].Id] = i;
        }

        foreach (IGrouping<NetworkLane, NetworkMovement> group in city.Movements.Where(m => m.Connection.Signal is not null).GroupBy(m => m.From))
        {
            NetworkMovement first = group.OrderBy(m => m.Connection.Direction == 's' ? 0 : 1).First();
            if (!index.TryGetValue(first.Connection.Signal!, out int signal))
            {
                continue;
            }

            NetworkLane lane = group.Key;
            Vector2 end = lane.Shape[^1];
            Vector2 dir = CurveFit.SmoothHeading(lane.Shape, lane.Length);
            var right = new Vector2(dir.Y, -dir.X);
            // The kerb lane's light stands on the pavement; the others hang over their lanes.
            bool kerb = lane.IsKerbLane;
            Vector2 foot = end + right * (kerb ? lane.Width / 2f + 0.8f : 0f);
            float height = kerb ? 3.2f : 5.4f;
            var facing = Angles.LookRotation(new Vector3(-dir.X, 0f, -dir.Y));
            SceneObject head = Empty(engine, "Traffic light " + lane.Id, parent, new Vector3(foot.X, 0f, foot.Y));
            head.Transform.Rotation = facing;
            if (kerb)
            {
                Shape(engine, "Post", head.Transform, PrimitiveKind.Cylinder, new Vector3(0f, height / 2f, 0f), new Vector3(0.16f, height, 0.16f), Pole, Layers.StreetFurniture);
            }

            Shape(engine, "Housing", head.Transform, PrimitiveKind.Box, new Vector3(0f, height + 0.55f, 0f), new Vector3(0.4f, 1.3f, 0.3f), Housing, Layers.StreetFurniture);
            MeshRenderer Lamp(string name, float y) =>
                Shape(engine, name, head.Transform, PrimitiveKind.Sphere, new Vector3(0f, height + y, -0.17f), new Vector3(0.28f), TrafficSignals.LampOff, Layers.StreetFurniture)
                    .Get<MeshRenderer>()!;
            signals.AddHead(new TrafficSignals.Head(signal, first.Connection.LinkIndex, Lamp("Red", 0.95f), Lamp("Amber", 0.55f), Lamp("Green", 0.15f)));
        }
    }

    /// <summary>Meshes being built, one per square cell and material.</summary>
    internal sealed class CellMeshes
    {
        private readonly Dictionary<(int, int, Material), MeshBuilder> _builders = new();
        private readonly Dictionary<(int, int, int), StaticSolids> _solids = new();

        /// <summary>The set of solids of a layer in the cell of <paramref name="at"/>.</summary>
        public StaticSolids Solids(GameEngine engine, Transform parent, Vector2 at, int layer)
        {
            var key = ((int)FloatMath.Floor(at.X / Cell), (int)FloatMath.Floor(at.Y / Cell), layer);
            if (!_solids.TryGetValue(key, out StaticSolids? set))
            {
                _solids[key] = set = CityBuilder.Solids(engine, $"{Layers.NameOf(layer)} {key.Item1}.{key.Item2}", parent, layer);
            }

            return set;
        }

        public MeshBuilder For(Material material, Vector2 at)
        {
            var key = ((int)FloatMath.Floor(at.X / Cell), (int)FloatMath.Floor(at.Y / Cell), material);
            if (!_builders.TryGetValue(key, out MeshBuilder? b))
            {
                _builders[key] = b = new MeshBuilder();
            }

            return b;
        }

        /// <summary>A flat polygon facing up at height <paramref name="y"/>.</summary>
        public void AddPolygon(Material material, Vector2[] ring, float y)
        {
            List<int> triangles = Polygons.Triangulate(ring);
            MeshBuilder b = For(material, Polygons.Centroid(ring));
            int start = b.VertexCount;
            foreach (Vector2 p in ring)
            {
                b.AddVertex(new Vector3(p.X, y, p.Y), WorldAxes.Up, new Vector2(p.X, p.Y) * 0.1f);
            }

            for (int i = 0; i + 2 < triangles.Count; i += 3)
            {
                b.AddTriangle(start + triangles[i], start + triangles[i + 1], start + triangles[i + 2]);
            }
        }

        /// <summary>An upright prism: walls round the outline and a flat roof.</summary>
        public void AddPrism(Material wall, Material roof, Vector2[] ring, float height)
        {
            Vector2 centre = Polygons.Centroid(ring);
            MeshBuilder w = For(wall, centre);
            bool ccw = Polygons.SignedArea(ring) > 0f;
            for (int i = 0; i < ring.Length; i++)
            {
                Vector2 a = ring[i], c = ring[(i + 1) % ring.Length];
                Vector2 d = c - a;
                if (d.LengthSquared() < 1e-6f)
                {
                    continue;
                }

                // Outward: right of the edge for a counter-clockwise ring.
                var outward = ccw ? new Vector3(d.Y, 0f, -d.X) : new Vector3(-d.Y, 0f, d.X);
                w.AddQuad(new Vector3(a.X, 0f, a.Y), new Vector3(c.X, 0f, c.Y), new Vector3(c.X, height, c.Y), new Vector3(a.X, height, a.Y), outward);
            }

            AddPolygon(roof, ring, height);
        }

        public void AddTo(StaticParts parts)
        {
            foreach (((int, int, Material Material) key, MeshBuilder b) in _builders)
            {
                if (b.VertexCount == 0)
                {
                    continue;
                }

                int layer = key.Material == Roof || key.Material.Name == "Wall" ? Layers.Buildings : Layers.Road;
                parts.Add(b.Build(key.Material.Name ?? ""), key.Material, Matrix4x4.Identity, layer, castShadows: layer == Layers.Buildings);
            }
        }
    }

    /// <summary>Flat strips along polylines, mitred at the corners.</summary>
    internal static class Strip
    {
        /// <summary>
        /// A strip <paramref name="width"/> wide whose middle runs <paramref name="offset"/> to the
        /// right of the polyline; quads whose corners fail <paramref name="keep"/> are left out.
        /// </summary>
        public static void Add(CellMeshes meshes, Material material, Vector2[] line, float offset, float width, float y, Func<Vector2, bool>? keep = null)
        {
            (Vector2[] left, Vector2[] right) = Edges(line, offset, width);
            for (int i = 0; i + 1 < line.Length; i++)
            {
                Vector2 a = left[i], b = left[i + 1], c = right[i + 1], d = right[i];
                if (keep is not null && !(keep(c) && keep(d) && keep((a + b + c + d) / 4f)))
                {
                    continue;
                }

                MeshBuilder m = meshes.For(material, (a + c) / 2f);
                m.AddQuad(new Vector3(a.X, y, a.Y), new Vector3(b.X, y, b.Y), new Vector3(c.X, y, c.Y), new Vector3(d.X, y, d.Y), WorldAxes.Up);
            }
        }

        /// <summary>Dashes of <paramref name="dash"/> metres every <paramref name="pitch"/> along the polyline.</summary>
        public static void Dashes(CellMeshes meshes, Material material, Vector2[] line, float offset, float width, float y, float dash, float pitch)
        {
            float length = CurveFit.Length(line);
            for (float d = pitch / 2f; d + dash < length; d += pitch)
            {
                Add(meshes, material, CurveFit.Cut(line, d, d + dash), offset, width, y);
            }
        }

        /// <summary>The strip's two edges, left and right, one point per point of the polyline.</summary>
        public static (Vector2[] Left, Vector2[] Right) Edges(Vector2[] line, float offset, float width)
        {
            int n = line.Length;
            var left = new Vector2[n];
            var right = new Vector2[n];
            for (int i = 0; i < n; i++)
            {
                Vector2 before = i > 0 ? Vector2.Normalize(line[i] - line[i - 1]) : Vector2.Normalize(line[1] - line[0]);
                Vector2 after = i + 1 < n ? Vector2.Normalize(line[i + 1] - line[i]) : before;
                var side = new Vector2(before.Y + after.Y, -(before.X + after.X));
                if (side.LengthSquared() < 1e-8f)
                {
                    side = new Vector2(before.Y, -before.X);
                }

                side = Vector2.Normalize(side);
                // Mitred: the corner keeps the strip's width on both of its segments (up to twice as far out).
                float scale = 1f / FloatMath.Max(0.5f, Vector2.Dot(side, new Vector2(after.Y, -after.X)));
                left[i] = line[i] + side * ((offset - width / 2f) * scale);
                right[i] = line[i] + side * ((offset + width / 2f) * scale);
            }

            return (left, right);
        }
    }
}

/// <summary>The navigation mesh over a network city's carriageways: each lane's strip, and each junction's outline in triangles.</summary>
public static class NetworkNavigation
{
    public static NavigationMesh Build(NetworkCity city, DiagnosticLog? log = null)
    {
        var builder = new NavigationMeshBuilder(weldTolerance: 0.05f, log: null);
        int rejected = 0;
        foreach (NetworkLane lane in city.Lanes)
        {
            (Vector2[] left, Vector2[] right) = NetworkCityBuilder.Strip.Edges(lane.Shape, 0f, lane.Width);
            for (int i = 0; i + 1 < left.Length; i++)
            {
                rejected += builder.AddPolygon(W(left[i]), W(left[i + 1]), W(right[i + 1]), W(right[i])) < 0 ? 1 : 0;
            }
        }

        foreach (NetworkJunction j in city.Junctions)
        {
            Vector2[] ring = Polygons.Open(j.Shape);
            List<int> triangles = Polygons.Triangulate(ring);
            for (int i = 0; i + 2 < triangles.Count; i += 3)
            {
                rejected += builder.AddPolygon(W(ring[triangles[i]]), W(ring[triangles[i + 1]]), W(ring[triangles[i + 2]])) < 0 ? 1 : 0;
            }
        }

        if (rejected > 0)
        {
            log?.Info($"Network city: {rejected} slivers left out of the navigation mesh.");
        }

        return builder.Build();
    }

    private static Vector3 W(Vector2 p) => new(p.X, CityNavigation.SurfaceHeight, p.Y);
}
