using System.Numerics;
using BenchmarkDotNet.Attributes;
using MotoPatrol.Engine;

namespace MotoPatrol.Bench.Physics;

/// <summary>
/// A step with 100 awake bodies among many that sleep where they came to rest on the ground (the
/// city's props are like that until something hits them). The step's time should not grow with
/// the sleeping ones.
/// </summary>
[MemoryDiagnoser]
public class RestingBodiesBenchmarks
{
    private const float Dt = 1f / 50f;
    private GameEngine _engine = null!;
    private PhysicsWorld _world = null!;

    /// <summary>Bodies asleep on the ground.</summary>
    [Params(0, 50_000)]
    public int Sleeping { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(5);
        _engine.Log.WriteToConsole = false;
        _world = _engine.Physics;
        SceneObject ground = _engine.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.Add<BoxCollider>().Size = new Vector3(1000f, 1f, 1000f);

        // Sleepers on a 2 m grid, each resting on the ground.
        int side = (int)FloatMath.Ceiling(FloatMath.Sqrt(Sleeping));
        var sleepers = new List<RigidBody>(Sleeping);
        for (int i = 0; i < Sleeping; i++)
        {
            SceneObject o = _engine.CreateObject("Sleeper");
            o.Transform.Position = new Vector3(-450f + i % side * 2f, 0.5f, -450f + i / side * 2f);
            o.Add<BoxCollider>().Size = new Vector3(0.8f, 1f, 0.8f);
            var body = o.Add<RigidBody>();
            body.Mass = 20f;
            sleepers.Add(body);
        }

        // Awake ones on ground of their own, never sleeping.
        for (int i = 0; i < 100; i++)
        {
            SceneObject o = _engine.CreateObject("Awake");
            o.Transform.Position = new Vector3(-40f + i % 10 * 3f, 0.5f, 470f + i / 10 * 2.5f);
            o.Add<BoxCollider>().Size = Vector3.One;
            var body = o.Add<RigidBody>();
            body.Mass = 20f;
            body.NeverSleep = true;
        }

        _world.OptimizeQueries();
        for (int i = 0; i < 500 && sleepers.Exists(b => !b.IsSleeping); i++)
        {
            _world.Step(Dt);
        }

        if (sleepers.Exists(b => !b.IsSleeping))
        {
            throw new InvalidOperationException("The resting bodies did not fall asleep.");
        }

        for (int i = 0; i < 50; i++)
        {
            _world.Step(Dt);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>One fixed step of the whole world.</summary>
    [Benchmark]
    public void Step() => _world.Step(Dt);
}
