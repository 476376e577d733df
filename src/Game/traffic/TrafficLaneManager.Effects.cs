using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

// Damage effects (smoke, flames, the explosion) go from vehicle to vehicle: a vehicle put back
// whole hands its effects back, hidden under the manager, and the next damaged vehicle takes them,
// so crash after crash makes no new effect objects.
public sealed partial class TrafficLaneManager
{
    private readonly Dictionary<SceneObject, Stack<SceneObject>> _spareEffects = new(ReferenceEqualityComparer.Instance);
    private readonly List<ParticleSystem> _effectParticles = new(8);

    /// <summary>Effects of each kind made ready with the manager, for the first crashes of a ride.</summary>
    public const int SpareEffectsPerKind = 4;

    /// <summary>
    /// Makes <see cref="SpareEffectsPerKind"/> of each damage effect, their particles' room
    /// included, and keeps them hidden for the first vehicles to burn: a crash in the middle of a
    /// ride then copies no template until more vehicles burn at once than that.
    /// </summary>
    private void MakeSpareEffects()
    {
        foreach (SceneObject? template in (ReadOnlySpan<SceneObject?>)[SmokeParticlesTemplate, FireParticlesTemplate, ExplosionParticlesTemplate])
        {
            if (template is null || template.IsDestroyed)
            {
                continue;
            }

            for (int i = 0; i < SpareEffectsPerKind; i++)
            {
                SceneObject effect = Engine.CreateFromTemplate(template, Transform);
                _effectParticles.Clear();
                effect.FindAllInChildren(_effectParticles, includeInactive: true);
                foreach (ParticleSystem particles in _effectParticles)
                {
                    particles.Prepare(false);
                }

                GiveBackEffect(template, effect);
            }
        }
    }

    /// <summary>
    /// A copy of <paramref name="template"/> on <paramref name="parent"/> at the local pose, playing
    /// from its start: one handed back by another vehicle, or a new one.
    /// </summary>
    internal SceneObject TakeEffect(SceneObject template, Transform parent, Vector3 localPosition, Vector3 localEuler)
    {
        bool reused = false;
        SceneObject? effect = null;
        if (_spareEffects.TryGetValue(template, out Stack<SceneObject>? spares))
        {
            while (spares.TryPop(out effect) && effect.IsDestroyed)
            {
            }

            reused = effect is { IsDestroyed: false };
        }

        if (!reused)
        {
            effect = Engine.CreateFromTemplate(template, parent);
        }
        else
        {
            effect!.Transform.SetParent(parent, false);
        }

        effect!.Transform.LocalPosition = localPosition;
        effect.Transform.LocalEulerDegrees = localEuler;
        effect.Transform.LocalScale = Vector3.One;
        effect.SetActive(true);
        if (reused)
        {
            // A new copy plays as it starts; one used before plays again from nothing.
            _effectParticles.Clear();
            effect.FindAllInChildren(_effectParticles);
            foreach (ParticleSystem particles in _effectParticles)
            {
                particles.Clear();
                if (particles.PlayOnStart)
                {
                    particles.Play(false);
                }
            }
        }

        return effect;
    }

    /// <summary>Takes back an effect of <paramref name="template"/> from a vehicle put back whole: hidden, for the next one.</summary>
    internal void GiveBackEffect(SceneObject template, SceneObject effect)
    {
        if (effect.IsDestroyed)
        {
            return;
        }

        if (IsDestroyed)
        {
            Engine.Destroy(effect);
            return;
        }

        effect.SetActive(false);
        effect.Transform.SetParent(Transform, false);
        if (!_spareEffects.TryGetValue(template, out Stack<SceneObject>? spares))
        {
            spares = new Stack<SceneObject>();
            _spareEffects[template] = spares;
        }

        spares.Push(effect);
    }
}
