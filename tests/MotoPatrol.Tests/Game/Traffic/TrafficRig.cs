using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;
using MotoPatrol.Rigs;

namespace MotoPatrol.Tests.Game.Traffic;

/// <summary>
/// A traffic manager on a bare engine with a hand-made map, one vehicle template, flat ground on
/// the layer "Road" and a stand-in player object that the manager monitors.
/// </summary>
internal sealed class TrafficRig : IDisposable
{
    public const float Step = 1f / 50f;

    private readonly TrafficStage _stage;

    /// <param name="shareFarObjects">
    /// Whether far vehicles hand their objects back (the game's way); off, every vehicle keeps its
    /// object for its whole life, so that a test can watch a far vehicle's parked body.
    /// </param>
    public TrafficRig(int graphicsTier = 1, float groundHeight = 0f, bool withSparks = false, bool shareFarObjects = false)
    {
        SceneObject? lanes = null;
        _stage = new TrafficStage(
            7,
            new DiagnosticLog { WriteToConsole = false },
            new Vector2(4000f, 4000f),
            groundHeight,
            engine =>
            {
                lanes = engine.CreateObject("Lanes");
                return new MapTrafficData();
            },
            engine => VehicleTemplates.Build(engine, null, VehicleTemplates.Looks[0], GameScenes.Sounds),
            (engine, manager) =>
            {
                manager.ShareFarVehicleObjects = shareFarObjects;
                if (withSparks)
                {
                    SceneObject spark = engine.CreateObject("Spark");
                    spark.SetActive(false);
                    spark.Add<ParticleSystem>().PlayOnStart = false;
                    manager.HitParticle = spark;
                }
            });
        Lanes = lanes!;

        Player.Transform.Position = new Vector3(5000f, 0f, 5000f);
        Manager.CachedGraphicsTier = graphicsTier;
        Engine.Physics.OptimizeQueries();
    }

    public GameEngine Engine => _stage.Engine;

    public TrafficLaneManager Manager => _stage.Manager;

    public MapTrafficData Map => _stage.Map;

    public SceneObject Player => _stage.Player;

    public SceneObject Template => _stage.Template;

    private SceneObject Lanes { get; }

    /// <summary>Adds a road of straight (or curved) lanes; returns its id.</summary>
    public int AddRoad(int intersectionId, params (Vector3 From, Vector3 To)[] lanes)
    {
        int roadId = Map.RoadData.Count;
        var road = new TrafficRoadData { IntersectionID = intersectionId };
        foreach ((Vector3 from, Vector3 to) in lanes)
        {
            road.Lanes.Add(LaneNetworkBuilder.MakeLane(Engine, Lanes.Transform, "Lane", roadId, from, to, null, null));
        }

        road.LaneCount = road.Lanes.Count;
        Map.RoadData.Add(road);
        Map.RoadCount = Map.RoadData.Count;
        return roadId;
    }

    public TrafficLaneData Lane(int road, int lane = 0) => Map.RoadData[road].Lanes[lane];

    public void Join(int road, int lane, int nextRoad, int nextLane)
    {
        TrafficLaneData l = Lane(road, lane);
        l.JointLanes.Add(new JointLaneData(nextRoad, nextLane));
        l.JointLaneCount = l.JointLanes.Count;
    }

    /// <summary>Makes the map active and monitors the player.</summary>
    public void Start() => _stage.Start();

    /// <summary>Spawns a vehicle on a lane at a progress (the player must be 100 units from the lane's start).</summary>
    public AIVehicleLaneData Spawn(int road, int lane, float progress)
    {
        int before = Manager.TotalAIVehicles;
        for (int i = 0; i < 200 && Manager.TotalAIVehicles == before; i++)
        {
            Manager.SpawnRandomTrafficVehicle(road, lane);
        }

        Assert.True(Manager.TotalAIVehicles == before + 1, "the vehicle was not spawned");
        int id = Manager.CarObjects.Count - 1;
        AIVehicleLaneData record = Lane(road, lane).ActiveAIVehicles.Single(r => r.VehicleID == id);
        record.VehicleProgress = progress;
        return record;
    }

    /// <summary>A vehicle template with only what the manager touches: body, collider child, horn, handler, wheels.</summary>
    public SceneObject SmallTemplate() => TrafficStage.SmallTemplate(Engine, withCollider: true);

    public void Run(float seconds)
    {
        int frames = (int)FloatMath.Round(seconds / Step);
        for (int i = 0; i < frames; i++)
        {
            Engine.Frame(Step);
        }
    }

    public void Dispose()
    {
        // The manager leaves the single-instance slot free for the next scene.
        Engine.DestroyNow(Manager.Object);
        Engine.Log.Dispose();
    }
}
