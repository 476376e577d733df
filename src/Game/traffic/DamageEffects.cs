using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The templates of a damaged vehicle's effects: smoke from the bonnet, flames, and the
/// explosion. The traffic manager copies each onto a damaged vehicle at a fixed local pose (or
/// hands over one that a vehicle put back whole gave back); the emitter sits on a child placed
/// so that, at that pose, it rises from the front of the cabin.
/// </summary>
public sealed class DamageEffects
{
    public required SceneObject Smoke { get; init; }

    public required SceneObject Fire { get; init; }

    public required SceneObject Explosion { get; init; }

    public static DamageEffects Build(GameEngine engine, Transform parent)
    {
        SceneObject smoke = Template(engine, parent, "Damage smoke", ParticlePreset.Smoke, new Vector3(0f, 0f, 2.75f), new Vector3(0f, 180f, 0f),
            new Vector3(0f, 1.2f, 1.6f));
        ParticleSystem smokeParticles = smoke.FindInChildren<ParticleSystem>(true)!;
        smokeParticles.StartSize = 0.8f;
        smokeParticles.EndSize = 3.2f;
        smokeParticles.Lifetime = 4f;
        smokeParticles.MaxParticles = 64;

        SceneObject fire = Template(engine, parent, "Damage fire", ParticlePreset.Fire, new Vector3(0f, 1.5f, 2.75f), new Vector3(-90f, 180f, 0f),
            new Vector3(0f, 1.1f, 1.3f));
        ParticleSystem fireParticles = fire.FindInChildren<ParticleSystem>(true)!;
        fireParticles.StartSize = 2f;
        fireParticles.EndSize = 0.4f;
        fireParticles.Lifetime = 1.5f;
        fireParticles.StartSpeed = 2.2f;
        fireParticles.StartColor = new Color(1f, 0.7f, 0.2f, 0.95f);
        fireParticles.SpreadAngle = 25f;
        fireParticles.MaxParticles = 64;

        SceneObject explosion = Template(engine, parent, "Damage explosion", ParticlePreset.Explosion, Vector3.Zero, Vector3.Zero, new Vector3(0f, 1f, 0f));
        ParticleSystem blast = explosion.FindInChildren<ParticleSystem>(true)!;
        blast.Burst = 120;
        blast.StartSize = 1.8f;
        blast.EndSize = 4.5f;
        blast.MaxParticles = 140;
        return new DamageEffects { Smoke = smoke, Fire = fire, Explosion = explosion };
    }

    /// <summary>
    /// An inactive effect template whose emitter child, with the template at
    /// <paramref name="poseOnVehicle"/> and <paramref name="eulerOnVehicle"/> on a vehicle, stands
    /// at <paramref name="emitterOnVehicle"/> in the vehicle's frame and emits straight up.
    /// </summary>
    private static SceneObject Template(GameEngine engine, Transform parent, string name, ParticlePreset preset, Vector3 poseOnVehicle,
        Vector3 eulerOnVehicle, Vector3 emitterOnVehicle)
    {
        SceneObject root = engine.CreateObject(name, parent);
        root.SetActive(false);
        root.Layer = Layers.Effects;
        Quaternion undo = Quaternion.Inverse(Angles.FromEuler(eulerOnVehicle));
        SceneObject emitter = engine.CreateObject("Emitter", root.Transform);
        emitter.Layer = Layers.Effects;
        emitter.Transform.LocalPosition = Vector3.Transform(emitterOnVehicle - poseOnVehicle, undo);
        emitter.Transform.LocalRotation = undo;
        var particles = emitter.Add<ParticleSystem>();
        particles.UsePreset(preset);
        return root;
    }
}

/// <summary>
/// The part of a particle system that says how much it gives off: particles per second. A view
/// kept by a damaged vehicle for retuning its smoke and flames; the default value stands for none.
/// </summary>
public readonly struct ParticleEmission
{
    public ParticleEmission(ParticleSystem? system) => System = system;

    public ParticleSystem? System { get; }

    public bool IsPresent => System is not null;

    /// <summary>Particles per second (0 without a system).</summary>
    public float RateOverTime
    {
        get => System?.EmissionRate ?? 0f;
        set
        {
            if (System is not null)
            {
                System.EmissionRate = value;
            }
        }
    }
}

/// <summary>The part of a particle system that says how new particles look: their starting colour.</summary>
public readonly struct ParticleLook
{
    public ParticleLook(ParticleSystem? system) => System = system;

    public ParticleSystem? System { get; }

    public bool IsPresent => System is not null;

    public Color StartColor
    {
        get => System?.StartColor ?? Color.White;
        set
        {
            if (System is not null)
            {
                System.StartColor = value;
            }
        }
    }
}
