using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

// Damage states: smoke from 0.75 health down, fire and the burning sound from 0, the explosion
// and the burnt shell from -0.5.
public sealed partial class AICarHandler
{
    public const float SmokeBelow = 0.75f;
    public const float FireBelow = 0f;
    public const float ExplodeBelow = -0.5f;

    private static readonly Color SmokeGrey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>
    /// Root of the created effect, kept beside SmokeParticles because the particle system is looked
    /// up among its children, while ResetVehicle has to destroy the whole object.
    /// </summary>
    [NotCopied]
    private SceneObject? _smokeObject;

    [NotCopied]
    private SceneObject? _fireObject;

    /// <summary>Brings smoke, fire, the burning sound and the explosion in line with <see cref="VehicleHealth"/>.</summary>
    public void UpdateVehicleStatus()
    {
        if (IsDestroyed)
        {
            return;
        }

        TrafficLaneManager? manager = TrafficLaneManager.Instance;
        if (manager is null)
        {
            return;
        }

        float health = VehicleHealth;
        if (manager.SmokeParticlesTemplate is not null && health <= SmokeBelow)
        {
            if (SmokeParticles is null)
            {
                _smokeObject = manager.TakeEffect(manager.SmokeParticlesTemplate, Transform, new Vector3(0f, 0f, 2.75f), new Vector3(0f, 180f, 0f));
                SmokeParticles = _smokeObject.FindInChildren<ParticleSystem>();
                SmokeEmission = new ParticleEmission(SmokeParticles);
                SmokeMain = new ParticleLook(SmokeParticles);
            }

            SmokeEmission.RateOverTime = (1f - health) * 2f;
            SmokeMain.StartColor = Color.Lerp(Color.White, SmokeGrey, Math.Clamp(1f - health, 0f, 1f));
        }

        if (manager.FireParticlesTemplate is not null && health <= FireBelow)
        {
            if (FireParticles is null)
            {
                _fireObject = manager.TakeEffect(manager.FireParticlesTemplate, Transform, new Vector3(0f, 1.5f, 2.75f), new Vector3(-90f, 180f, 0f));
                FireParticles = _fireObject.FindInChildren<ParticleSystem>();
                FireEmission = new ParticleEmission(FireParticles);
            }

            if (BurningAudioSource is not null)
            {
                if (!BurningAudioSource.IsPlaying)
                {
                    BurningAudioSource.Play();
                }

                BurningAudioSource.Volume = 1f - health;
            }

            FireEmission.RateOverTime = (1f - health) * 5f;
        }

        if (manager.ExplosionParticlesTemplate is not null && health <= ExplodeBelow)
        {
            Explosion ??= manager.TakeEffect(manager.ExplosionParticlesTemplate, Transform, Vector3.Zero, Vector3.Zero);
            OnVehicleDestroyed();
        }
    }

    /// <summary>Seconds over which a wreck's flames and burning sound die down after the explosion.</summary>
    public const float WreckBurnSeconds = 20f;

    /// <summary>Seconds since the explosion.</summary>
    [NotCopied]
    public float WreckTime;

    /// <summary>Fire emission and burning volume at the explosion, from which they die down.</summary>
    [NotCopied]
    private float _fireAtExplosion;

    [NotCopied]
    private float _burningAtExplosion;

    /// <summary>How many times the vehicle has left its lane by exploding on it (a knock's departures are <see cref="TimesDetached"/>).</summary>
    [NotCopied]
    public int TimesWreckedOnLane;

    /// <summary>
    /// The explosion: the vehicle is destroyed and its body takes the burnt material in every slot.
    /// A vehicle that explodes on its lane leaves it there and then: the shell stays where it burnt
    /// out as a body at rest, instead of going on along the lane.
    /// </summary>
    public void OnVehicleDestroyed()
    {
        IsDestroyed = true;
        WreckTime = 0f;
        _fireAtExplosion = FireEmission.RateOverTime;
        _burningAtExplosion = BurningAudioSource?.Volume ?? 0f;
        if (SelfVehicleData is { IsOnRoad: true } lane)
        {
            TimesWreckedOnLane++;
            lane.IsOnRoad = false;
            lane.IsChangingLane = false;
            lane.LaneChangePositionOffset = Vector3.Zero;
            SetWheelCollidersActive(true);
            if (SelfRigidbody is { } body)
            {
                MakePhysical(body);
            }
        }

        Material? burnt = TrafficLaneManager.Instance?.BurntMaterial;
        if (VehicleBodyRenderer is not null && VehicleBodyMaterials is { Count: > 0 } && burnt is not null)
        {
            List<Material> slots = VehicleBodyRenderer.Materials;
            for (int i = 0; i < slots.Count; i++)
            {
                slots[i] = burnt;
            }
        }
    }

    /// <summary>Each update of a wreck: its flames and burning sound die down, then go out.</summary>
    private void BurnOut(float dt)
    {
        WreckTime += dt;
        float left = Math.Clamp(1f - WreckTime / WreckBurnSeconds, 0f, 1f);
        FireEmission.RateOverTime = _fireAtExplosion * left;

        if (BurningAudioSource is { IsPlaying: true } burning)
        {
            burning.Volume = _burningAtExplosion * left;
            if (left <= 0f)
            {
                burning.Stop();
            }
        }
    }
}
