using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Bench.Traffic;

/// <summary>
/// A traffic vehicle driving itself back to its lane on a straight road: the per-frame driving
/// (route following, inputs, vehicle update with anti-roll, one ray of the obstacle fan) and the
/// per-step wheel control, and the whole of one route generation run to its end without waiting.
/// </summary>
[MemoryDiagnoser]
public class AICarDrivingBenchmarks
{
    private GameEngine _engine = null!;
    private AICarHandler _car = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(5, new DiagnosticLog { WriteToConsole = false, Capture = false });
        SceneObject ground = _engine.CreateObject("Ground");
        ground.Layer = Layers.Road;
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.Add<BoxCollider>().Size = new Vector3(400f, 1f, 1400f);
        var builder = new NavigationMeshBuilder();
        builder.AddSegment(Vector3.Zero, new Vector3(0f, 0f, 600f), 14f);
        _engine.CreateObject("Navigation").Add<SceneNavigation>().Mesh = builder.Build();
        var map = new MapTrafficData();
        var road = new TrafficRoadData();
        road.Lanes.Add(LaneNetworkBuilder.MakeLane(_engine, _engine.CreateObject("Lanes").Transform, "Lane", 0, new Vector3(1.75f, 0f, 0f), new Vector3(1.75f, 0f, 600f), null, null));
        road.LaneCount = 1;
        map.RoadData.Add(road);
        map.RoadCount = 1;
        SceneObject template = VehicleTemplates.Build(_engine, null, VehicleTemplates.Looks[0], GameScenes.Sounds);
        SceneObject player = _engine.CreateObject("Player");
        player.Transform.Position = new Vector3(25f, 0f, 300f);
        TrafficLaneManager manager;
        using (_engine.Batch())
        {
            manager = _engine.CreateObject("Traffic").Add<TrafficLaneManager>();
            manager.TrafficData.Add(map);
            manager.CarTemplates.Add(new VehicleTrafficData(template));
            manager.RoadLayer = Layers.Bit(Layers.Road);
            manager.ObstacleLayer = Layers.Bit(Layers.Traffic) | Layers.Bit(Layers.Player);
            manager.TrafficActionWhenHit = TrafficLaneManager.ActionWhenHit.SmartAIDynamicallyRejoin;
        }

        manager.SetActiveMap(0);
        manager.AddMonitoredTransform(player.Transform);
        while (manager.TotalAIVehicles == 0)
        {
            manager.SpawnRandomTrafficVehicle(0, 0);
        }

        road.Lanes[0].ActiveAIVehicles[0].VehicleProgress = 0.5f;
        Run(0.3f);
        _car = manager.CarObjects[0].CarHandler!;
        _car.PathData.MaxDriveSeconds = float.MaxValue;
        _car.DebugBringOffRoad();
        _car.SelfRigidbody!.Position = new Vector3(-4f, 0.3f, 240f);
        Run(0.5f);
        _car.SelfRigidbody.UseGravity = false;
        _car.SelfRigidbody.IsKinematic = true;
        // A route of 60 m to drive, the vehicle held where it is so every call does the same work.
        RunToEnd(_car.GeneratePath(_car.SelfVehicleData!.LastTargetPosition));
        Run(0.1f);
    }

    private void Run(float seconds)
    {
        for (int i = 0; i < (int)(seconds * 50f); i++)
        {
            _engine.Frame(0.02f);
        }
    }

    private static void RunToEnd(IEnumerator routine)
    {
        while (routine.MoveNext())
        {
        }
    }

    /// <summary>One frame's driving of an off-lane vehicle plus one physics step's wheel control.</summary>
    [Benchmark]
    public void DriveFrameAndStep()
    {
        _car.TrafficAIUpdate();
        _car.TrafficAIFixedUpdate();
    }

    /// <summary>A whole route generation for about 60 m of road, every frame of it at once.</summary>
    [Benchmark]
    public int GenerateRoute()
    {
        IEnumerator routine = _car.GeneratePath(_car.SelfVehicleData!.LastTargetPosition);
        int frames = 0;
        while (routine.MoveNext())
        {
            frames++;
        }

        return frames;
    }
}
