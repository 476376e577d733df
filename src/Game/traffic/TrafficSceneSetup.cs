using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>Puts the city traffic into the gameplay scene: the manager, the lane network and the vehicle templates.</summary>
public static class TrafficSceneSetup
{
    /// <summary>Metres from the motorbike within which the ride's vehicles spawn, and beyond which they are moved near it again.</summary>
    public const float SpawnWithin = 320f;

    public const float RespawnBeyond = 420f;

    public static TrafficLaneManager Add(GameEngine engine, CityPlan plan, GameSounds sounds)
    {
        SceneObject root = engine.CreateObject("Traffic");
        SceneObject lanes = engine.CreateObject("Traffic lanes", root.Transform);
        MapTrafficData map = LaneNetworkBuilder.Build(engine, plan, lanes.Transform);
        return Add(engine, map, sounds, () => CityNavigation.Build(plan, engine.Log), root);
    }

    /// <summary>The traffic on a lane network built already (its lanes under <paramref name="root"/>), with the city's navigation mesh.</summary>
    public static TrafficLaneManager Add(GameEngine engine, MapTrafficData map, GameSounds sounds, Func<NavigationMesh> navigation, SceneObject root)
    {
        SceneObject templates = engine.CreateObject("Traffic vehicle templates", root.Transform);
        List<SceneObject> vehicles = VehicleTemplates.BuildAll(engine, templates.Transform, sounds);
        SceneObject spark = BuildSpark(engine, root.Transform);
        engine.CreateObject("Navigation mesh", root.Transform).Add<SceneNavigation>().Mesh = navigation();
        DamageEffects effects = DamageEffects.Build(engine, root.Transform);

        SceneObject hitObject = engine.CreateObject("Traffic hit sound", root.Transform);
        var hitSource = hitObject.Add<AudioSource>();
        hitSource.SpatialBlend = 1f;

        using (engine.Batch())
        {
            SceneObject managerObject = engine.CreateObject("TrafficLaneManager", root.Transform);
            var manager = managerObject.Add<TrafficLaneManager>();
            manager.TrafficActionWhenHit = TrafficLaneManager.ActionWhenHit.SmartAIDynamicallyRejoin;
            // The ride's vehicles are kept around the motorbike: spawned, and moved when left far
            // behind, out of its sight and no further than a few streets away.
            manager.SpawnWithin = SpawnWithin;
            manager.RespawnBeyond = RespawnBeyond;
            manager.TrafficData.Add(map);
            foreach (SceneObject v in vehicles)
            {
                manager.CarTemplates.Add(new VehicleTrafficData(v));
            }

            manager.RoadLayer = Layers.Bit(Layers.Road);
            manager.PlayerLayer = Layers.Bit(Layers.Player);
            manager.AILayer = Layers.Bit(Layers.Traffic);
            manager.ObstacleLayer = Layers.Bit(Layers.Traffic) | Layers.Bit(Layers.Player) | Layers.Bit(Layers.Buildings) | Layers.Bit(Layers.Props)
                | Layers.Bit(Layers.Trees) | Layers.Bit(Layers.StreetFurniture);
            manager.HitParticle = spark;
            manager.HitSource = hitSource;
            manager.BigHitSound = sounds.BigHit;
            manager.SmallHitSound = sounds.SmallHit;
            manager.BurntMaterial = new Material(new Color(0.09f, 0.08f, 0.08f));
            manager.SmokeParticlesTemplate = effects.Smoke;
            manager.FireParticlesTemplate = effects.Fire;
            manager.ExplosionParticlesTemplate = effects.Explosion;
            return manager;
        }
    }

    /// <summary>The impact spark: a short burst of bright particles (inactive; the manager pools copies).</summary>
    private static SceneObject BuildSpark(GameEngine engine, Transform parent)
    {
        SceneObject spark = engine.CreateObject("Hit sparks", parent);
        spark.SetActive(false);
        spark.Layer = Layers.Effects;
        var particles = spark.Add<ParticleSystem>();
        particles.Loop = false;
        particles.PlayOnStart = false;
        particles.Duration = 0.2f;
        particles.EmissionRate = 0f;
        particles.Burst = 60;
        particles.StartColor = new Color(1f, 0.85f, 0.35f);
        particles.EndColor = new Color(1f, 0.3f, 0.05f, 0f);
        particles.StartSize = 0.32f;
        particles.EndSize = 0.08f;
        particles.StartSpeed = 7f;
        particles.Lifetime = 0.5f;
        particles.Gravity = 9f;
        particles.SpreadAngle = 70f;
        particles.MaxParticles = 120;
        particles.Blend = ParticleBlend.Additive;
        return spark;
    }
}
