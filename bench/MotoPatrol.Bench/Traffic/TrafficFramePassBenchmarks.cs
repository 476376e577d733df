using System.Numerics;
using BenchmarkDotNet.Attributes;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Bench.Traffic;

/// <summary>
/// The traffic manager's frame pass (movement step, classification, alignment and placement) with
/// 15, 1,000 and 10,000 vehicles, the player standing at the city's south-west corner. Per
/// vehicle: divide by <see cref="Vehicles"/>.
/// </summary>
[MemoryDiagnoser]
public class TrafficFramePassBenchmarks
{
    private GameEngine _engine = null!;
    private TrafficLaneManager _manager = null!;

    [Params(15, 1000, 10000)]
    public int Vehicles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(5, new DiagnosticLog { WriteToConsole = false, Capture = false });
        // The game's city for 15 and 1,000 vehicles; 10,000 get a city of 50 x 50 blocks, as busy per intersection.
        CityPlan plan = Vehicles <= 1000 ? CityPlan.Generate(GameScenes.CitySeed) : CityPlan.Generate(9, 50, 50);
        SceneObject ground = _engine.CreateObject("Ground");
        ground.Layer = Layers.Road;
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.Add<BoxCollider>().Size = new Vector3(plan.SizeX + 200f, 1f, plan.SizeZ + 200f);
        MapTrafficData map = LaneNetworkBuilder.Build(_engine, plan, _engine.CreateObject("Lanes").Transform);
        SceneObject template = SmallTemplate(_engine);
        SceneObject player = _engine.CreateObject("Player");
        player.Transform.Position = plan.GridPoint(0, 0) + new Vector3(1.75f, 0f, 20f);
        using (_engine.Batch())
        {
            _manager = _engine.CreateObject("Traffic").Add<TrafficLaneManager>();
            _manager.TrafficData.Add(map);
            _manager.CarTemplates.Add(new VehicleTrafficData(template));
            _manager.RoadLayer = Layers.Bit(Layers.Road);
            _manager.TrafficActionWhenHit = TrafficLaneManager.ActionWhenHit.SmartAIDynamicallyRejoin;
        }

        _manager.SetActiveMap(0);
        _manager.AddMonitoredTransform(player.Transform);
        for (int i = 0; i < Vehicles * 100 && _manager.TotalAIVehicles < Vehicles; i++)
        {
            _manager.SpawnRandomTrafficVehicle(-1, -1);
        }

        if (_manager.TotalAIVehicles < Vehicles)
        {
            throw new InvalidOperationException($"Only {_manager.TotalAIVehicles} vehicles found room.");
        }

        _engine.Physics.OptimizeQueries();
        _engine.Frame(1f / 60f);
        for (int i = 0; i < 300; i++)
        {
            _manager.RunFrame();
        }
    }

    [Benchmark]
    public void FramePass() => _manager.RunFrame();

    /// <summary>A body, a collider child, the handler and the parts list: what the manager touches.</summary>
    private static SceneObject SmallTemplate(GameEngine engine)
    {
        SceneObject root = engine.CreateObject("Small vehicle");
        root.SetActive(false);
        root.Layer = Layers.Traffic;
        SceneObject collider = engine.CreateObject("Collider", root.Transform);
        collider.Layer = Layers.Traffic;
        collider.Add<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4.5f);
        var body = root.Add<RigidBody>();
        body.Mass = 1400f;
        body.IsKinematic = true;
        root.Add<AudioSource>();
        root.Add<AICarHandler>();
        var refs = root.Add<VehicleRefData>();
        for (int i = 0; i < 4; i++)
        {
            refs.Wheels.Add(engine.CreateObject("Wheel", root.Transform).Transform);
        }

        return root;
    }
}
