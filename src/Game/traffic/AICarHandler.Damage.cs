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
            }

            if (SmokeParticles is not null)
            {
                SmokeParticles.EmissionRate = (1f - health) * 2f;
                SmokeParticles.StartColor = Color.Lerp(Color.White, SmokeGrey, Math.Clamp(1f - health, 0f, 1f));
            }
        }

        if (manager.FireParticlesTemplate is not null && health <= FireBelow)
        {
            if (FireParticles is null)
            {
                _fireObject = manager.TakeEffect(manager.FireParticlesTemplate, Transform, new Vector3(0f, 1.5f, 2.75f), new Vector3(-90f, 180f, 0f));
                FireParticles = _fireObject.FindInChildren<ParticleSystem>();
            }

            if (BurningAudioSource is not null)
            {
                if (!BurningAudioSource.IsPlaying)
                {
                    BurningAudioSource.Play();
                }

                BurningAudioSource.Volume = 1f - health;
            }

            if (FireParticles is not null)
            {
                FireParticles.EmissionRate = (1f - health) * 5f;
            }
        }

        if (manager.ExplosionParticlesTemplate is not null && health <= ExplodeBelow)
        {
            Explosion ??= manager.TakeEffect(manager.ExplosionParticlesTemplate, Transform, Vector3.Zero, Vector3.Zero);
            OnVehicleDestroyed();
        }
    }

    /// <summary>The explosion: the vehicle is destroyed and its body takes the burnt material in every slot.</summary>
    public void OnVehicleDestroyed()
    {
        IsDestroyed = true;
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
}
