using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Rigs;

/// <summary>
/// A traffic manager on a bare engine: flat ground on the layer "Road", a stand-in player object,
/// and the manager with one map and one vehicle template, reading the ground as its road. The
/// tests' traffic rig and the traffic benchmarks both stand on it; this file is compiled into
/// each of them.
/// </summary>
internal sealed class TrafficStage
{
    /// <param name="seed">The engine's random seed.</param>
    /// <param name="log">The engine's log.</param>
    /// <param name="groundSize">Width and depth of the ground, metres.</param>
    /// <param name="groundHeight">Height of the ground's top.</param>
    /// <param name="map">The lane network; built on the engine before the manager is made, or null for an empty one.</param>
    /// <param name="template">Makes the one vehicle template on the engine.</param>
    /// <param name="configure">Sets the manager's fields while it is being made, before its creation entry runs.</param>
    public TrafficStage(
        int seed,
        DiagnosticLog log,
        Vector2 groundSize,
        float groundHeight,
        Func<GameEngine, MapTrafficData>? map,
        Func<GameEngine, SceneObject> template,
        Action<GameEngine, TrafficLaneManager>? configure = null)
    {
        Engine = new GameEngine(seed, log);
        SceneObject ground = Engine.CreateObject("Ground");
        ground.Layer = Layers.Road;
        ground.Transform.Position = new Vector3(0f, groundHeight - 0.5f, 0f);
        ground.Add<BoxCollider>().Size = new Vector3(groundSize.X, 1f, groundSize.Y);
        Map = map?.Invoke(Engine) ?? new MapTrafficData();
        Template = template(Engine);
        Player = Engine.CreateObject("Player");
        using (Engine.Batch())
        {
            Manager = Engine.CreateObject("Traffic").Add<TrafficLaneManager>();
            Manager.TrafficData.Add(Map);
            Manager.CarTemplates.Add(new VehicleTrafficData(Template));
            Manager.RoadLayer = Layers.Bit(Layers.Road);
            configure?.Invoke(Engine, Manager);
        }
    }

    public GameEngine Engine { get; }

    public TrafficLaneManager Manager { get; }

    public MapTrafficData Map { get; }

    public SceneObject Player { get; }

    public SceneObject Template { get; }

    /// <summary>Makes the map active and monitors the player.</summary>
    public void Start()
    {
        Manager.SetActiveMap(0);
        Manager.AddMonitoredTransform(Player.Transform);
    }

    /// <summary>
    /// A vehicle template with only what the manager touches: a kinematic body, a horn, the handler
    /// and four wheels, and a box collider child when <paramref name="withCollider"/> is set.
    /// </summary>
    public static SceneObject SmallTemplate(GameEngine engine, bool withCollider)
    {
        SceneObject root = engine.CreateObject("Small vehicle");
        root.SetActive(false);
        root.Layer = Layers.Traffic;
        if (withCollider)
        {
            SceneObject collider = engine.CreateObject("Collider", root.Transform);
            collider.Layer = Layers.Traffic;
            collider.Add<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4.5f);
        }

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
