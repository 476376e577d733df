using System.Numerics;
using BenchmarkDotNet.Attributes;
using MotoPatrol.Engine;

namespace MotoPatrol.Bench.Physics;

/// <summary>
/// A city-sized physics scene: a road mesh 400 m across (3200 triangles), 500 static boxes
/// (buildings) and 50 dynamic bodies kept awake, driving along the streets.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const int RayBatch = 1000;
    private GameEngine _engine = null!;
    private PhysicsWorld _world = null!;
    private Vector3[] _origins = null!;
    private Vector3[] _shortOrigins = null!;

    /// <summary>Whether the step may use worker threads.</summary>
    [Params(false, true)]
    public bool MultiThreaded { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(3);
        _engine.Log.WriteToConsole = false;
        _world = _engine.Physics;
        var random = new Random(11);

        // Road mesh: 40 x 40 quads, 10 m each.
        const int n = 40;
        const float cell = 10f;
        var vertices = new Vector3[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
        {
            for (int x = 0; x <= n; x++)
            {
                vertices[z * (n + 1) + x] = new Vector3((x - n / 2) * cell, 0f, (z - n / 2) * cell);
            }
        }

        var indices = new List<int>();
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x;
                int b = a + 1;
                int c = a + n + 1;
                int d = c + 1;
                indices.AddRange(new[] { a, c, b, b, c, d });
            }
        }

        SceneObject road = _engine.CreateObject("Road");
        road.Layer = Layers.Road;
        road.Add<MeshCollider>().SetMesh(vertices, indices.ToArray());

        // Blocks on a 16 m grid (25 x 20 = 500 buildings, 6 to 10 m wide), streets between them.
        for (int i = 0; i < 25; i++)
        {
            for (int j = 0; j < 20; j++)
            {
                SceneObject b = _engine.CreateObject($"Building{i}_{j}");
                b.Layer = Layers.Buildings;
                var size = new Vector3(6f + (float)random.NextDouble() * 4f, 3f + (float)random.NextDouble() * 20f, 6f + (float)random.NextDouble() * 4f);
                b.Transform.Position = new Vector3(-192f + 16f * i, size.Y / 2f, -152f + 16f * j);
                b.Add<BoxCollider>().Size = size;
            }
        }

        // Traffic on the streets running along z.
        for (int i = 0; i < 50; i++)
        {
            SceneObject o = _engine.CreateObject("Car" + i);
            o.Layer = Layers.Traffic;
            o.Transform.Position = new Vector3(-184f + 16f * (i % 24), 1f + (float)random.NextDouble() * 2f, ((float)random.NextDouble() - 0.5f) * 300f);
            o.Add<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4f);
            var body = o.Add<RigidBody>();
            body.Mass = 1200f;
            body.NeverSleep = true;
            body.Velocity = new Vector3(0f, 0f, (float)random.NextDouble() * 10f - 5f);
        }

        _world.OptimizeQueries();
        _world.MultiThreaded = MultiThreaded;
        for (int i = 0; i < 200; i++)
        {
            _world.Step(1f / 50f);
        }

        _origins = new Vector3[RayBatch];
        _shortOrigins = new Vector3[RayBatch];
        for (int i = 0; i < RayBatch; i++)
        {
            var p = new Vector3(((float)random.NextDouble() - 0.5f) * 380f, 50f, ((float)random.NextDouble() - 0.5f) * 380f);
            _origins[i] = p;
            _shortOrigins[i] = new Vector3(p.X, 1f, p.Z);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>One fixed step of the whole scene.</summary>
    [Benchmark]
    public void Step() => _world.Step(1f / 50f);

    /// <summary>Ray casts straight down from 50 m (100 m long); one operation is one ray.</summary>
    [Benchmark(OperationsPerInvoke = RayBatch)]
    public int RaycastDown()
    {
        int hits = 0;
        foreach (Vector3 o in _origins)
        {
            if (_world.CastRay(o, -WorldAxes.Up, 100f, out _))
            {
                hits++;
            }
        }

        return hits;
    }

    /// <summary>Short suspension-length rays (1.5 m), as wheels cast them.</summary>
    [Benchmark(OperationsPerInvoke = RayBatch)]
    public int RaycastSuspension()
    {
        int hits = 0;
        foreach (Vector3 o in _shortOrigins)
        {
            if (_world.CastRay(o, -WorldAxes.Up, 1.5f, out _))
            {
                hits++;
            }
        }

        return hits;
    }

    /// <summary>Sphere sweeps of 0.5 m radius, 20 m along x.</summary>
    [Benchmark(OperationsPerInvoke = RayBatch)]
    public int SphereCastAcross()
    {
        int hits = 0;
        foreach (Vector3 o in _shortOrigins)
        {
            if (_world.CastSphere(o, 0.5f, Vector3.UnitX, 20f, out _))
            {
                hits++;
            }
        }

        return hits;
    }
}
