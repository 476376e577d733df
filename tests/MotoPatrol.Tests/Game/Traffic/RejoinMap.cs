using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.Traffic;

/// <summary>
/// A test map for vehicles leaving and rejoining their lane: a straight two-way road 14 m wide
/// and 600 m long along +z (its navigation mesh, ground on the layer "Road" beside it), one lane
/// each way 1.75 m from the middle, traffic set to drive back by itself, and the player's
/// stand-in close enough for full detail.
/// </summary>
internal sealed class RejoinMap : IDisposable
{
    public const float Length = 600f;
    public const float HalfWidth = 7f;

    /// <param name="groundHeight">Height of the ground; below 0, the road stands on a quay that high over it, as wide as the road.</param>
    public RejoinMap(TrafficLaneManager.ActionWhenHit action = TrafficLaneManager.ActionWhenHit.SmartAIDynamicallyRejoin, bool effects = false,
        float groundHeight = 0f)
    {
        Rig = new TrafficRig(groundHeight: groundHeight);
        if (groundHeight < 0f)
        {
            SceneObject quay = Rig.Engine.CreateObject("Quay");
            quay.Layer = Layers.Road;
            quay.Transform.Position = new Vector3(0f, groundHeight / 2f, Length / 2f);
            quay.Add<BoxCollider>().Size = new Vector3(HalfWidth * 2f, -groundHeight, Length + 40f);
        }

        Road = Rig.AddRoad(-1, (new Vector3(1.75f, 0f, 0f), new Vector3(1.75f, 0f, Length)), (new Vector3(-1.75f, 0f, Length), new Vector3(-1.75f, 0f, 0f)));
        var builder = new NavigationMeshBuilder();
        builder.AddSegment(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, Length), HalfWidth * 2f);
        Rig.Engine.CreateObject("Navigation").Add<SceneNavigation>().Mesh = builder.Build();
        TrafficLaneManager m = Rig.Manager;
        m.TrafficActionWhenHit = action;
        m.PlayerLayer = Layers.Bit(Layers.Player);
        m.AILayer = Layers.Bit(Layers.Traffic);
        m.ObstacleLayer = Layers.Bit(Layers.Traffic) | Layers.Bit(Layers.Player) | Layers.Bit(Layers.Buildings) | Layers.Bit(Layers.Props);
        m.BurntMaterial = new Material(Color.Black);
        SceneObject hit = Rig.Engine.CreateObject("Hit sound");
        m.HitSource = hit.Add<AudioSource>();
        m.SmallHitSound = GameScenes.Sounds.SmallHit;
        m.BigHitSound = GameScenes.Sounds.BigHit;
        if (effects)
        {
            DamageEffects fx = DamageEffects.Build(Rig.Engine, Rig.Engine.CreateObject("Effects").Transform);
            m.SmokeParticlesTemplate = fx.Smoke;
            m.FireParticlesTemplate = fx.Fire;
            m.ExplosionParticlesTemplate = fx.Explosion;
        }

        Rig.Start();
    }

    public TrafficRig Rig { get; }

    public int Road { get; }

    public GameEngine Engine => Rig.Engine;

    public TrafficLaneManager Manager => Rig.Manager;

    /// <summary>Spawns a vehicle on the +z lane at <paramref name="progress"/>, with the player beside the road abreast of it.</summary>
    public (AIVehicleLaneData Record, VehicleTrafficData Car, AICarHandler Handler) SpawnNearPlayer(float progress = 0.3f)
    {
        Rig.Player.Transform.Position = new Vector3(25f, 0f, progress * Length);
        AIVehicleLaneData record = Rig.Spawn(Road, 0, progress);
        Rig.Run(0.3f);
        Assert.Equal(0, record.CalculationMode);
        VehicleTrafficData car = Manager.CarObjects[record.VehicleID];
        return (record, car, car.CarHandler!);
    }

    public void Run(float seconds) => Rig.Run(seconds);

    /// <summary>A main camera at <paramref name="eye"/> looking at <paramref name="target"/>, as the player's view.</summary>
    public Camera Watch(Vector3 eye, Vector3 target)
    {
        SceneObject o = Engine.CreateObject("Player camera");
        o.Transform.Position = eye;
        o.Transform.LookAt(target);
        var camera = o.Add<Camera>();
        camera.FieldOfView = 62f;
        camera.Far = 900f;
        return camera;
    }

    /// <summary>Knocks the vehicle off its lane and moves it to <paramref name="offset"/> from where it stood.</summary>
    public static void Knock(AICarHandler car, Vector3 offset)
    {
        car.DebugBringOffRoad();
        RigidBody body = car.SelfRigidbody!;
        body.Position += offset;
    }

    /// <summary>
    /// Runs up to <paramref name="seconds"/> until <paramref name="done"/>, giving the largest move of
    /// the vehicle's body in one frame beyond what its speed carried it.
    /// </summary>
    public float RunWatchingJumps(AICarHandler car, float seconds, Func<bool> done)
    {
        RigidBody body = car.SelfRigidbody!;
        float worst = 0f;
        Vector3 last = body.Transform.Position;
        int frames = (int)FloatMath.Round(seconds / TrafficRig.Step);
        for (int i = 0; i < frames && !done(); i++)
        {
            float speed = body.IsKinematic ? 0f : body.Velocity.Length();
            Engine.Frame(TrafficRig.Step);
            Vector3 now = body.Transform.Position;
            worst = FloatMath.Max(worst, Vector3.Distance(last, now) - (speed + body.Velocity.Length()) * TrafficRig.Step);
            last = now;
        }

        return worst;
    }

    /// <summary>Runs with the player's stand-in kept abreast of <paramref name="car"/>, so that it stays in full detail.</summary>
    public void RunAlongside(AICarHandler car, float seconds)
    {
        int frames = (int)FloatMath.Round(seconds / TrafficRig.Step);
        for (int i = 0; i < frames; i++)
        {
            Rig.Player.Transform.Position = car.Transform.Position + new Vector3(25f, 0f, 0f);
            Engine.Frame(TrafficRig.Step);
        }
    }

    public void Dispose() => Rig.Dispose();
}

internal static class RejoinMapPlayer
{
    /// <summary>A stand-in motorbike: a dynamic body with the player's tagged capsule collider, moving at <paramref name="velocity"/>.</summary>
    public static RigidBody Ram(this RejoinMap map, Vector3 position, Vector3 velocity)
    {
        SceneObject bike = map.Engine.CreateObject("Ram bike");
        bike.Layer = Layers.Player;
        bike.Transform.Position = position;
        SceneObject collider = map.Engine.CreateObject("Rider collider", bike.Transform);
        collider.Layer = Layers.Player;
        collider.Tag = "Player_collider";
        var capsule = collider.Add<CapsuleCollider>();
        capsule.Direction = ColliderAxis.Z;
        capsule.Radius = 0.42f;
        capsule.Height = 2.1f;
        capsule.Center = new Vector3(0f, 0.6f, 0f);
        var body = bike.Add<RigidBody>();
        body.Mass = 220f;
        body.NeverSleep = true;
        body.UseGravity = false;
        body.Velocity = velocity;
        return body;
    }
}
