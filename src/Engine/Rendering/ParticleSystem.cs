using System.Numerics;

namespace MotoPatrol.Engine;

/// <summary>Ready-made looks for <see cref="ParticleSystem.UsePreset"/>.</summary>
public enum ParticlePreset
{
    /// <summary>Short-lived bright specks thrown fast and pulled down.</summary>
    Sparks,

    /// <summary>Slow grey puffs that grow and fade.</summary>
    Smoke,

    /// <summary>Rising orange flames that shrink and fade.</summary>
    Fire,

    /// <summary>One burst of fire that expands in every direction, not repeated.</summary>
    Explosion,
}

/// <summary>How particles are blended with what is behind them.</summary>
public enum ParticleBlend
{
    /// <summary>Covers what is behind by the particle's alpha (smoke).</summary>
    Alpha,

    /// <summary>Adds light (sparks, fire).</summary>
    Additive,
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;

    /// <summary>How far through its life the particle is, 0 to 1.</summary>
    public readonly float Progress => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// Emits particles from its object's position along its up direction, moves them in world space
/// every frame and lets them die after their lifetime. The particle store is made once for
/// <see cref="MaxParticles"/>; a frame allocates nothing.
/// </summary>
public sealed class ParticleSystem : Component
{
    private const float StandardGravity = 9.81f;
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private bool _playing;
    private float _playTime;
    private float _emitDebt;
    private uint _rng;

    /// <summary>Particles emitted per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Particles emitted at once when play starts.</summary>
    public int Burst { get; set; }

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at the end of a particle's life (fades from <see cref="StartColor"/>).</summary>
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Size in metres at birth.</summary>
    public float StartSize { get; set; } = 0.3f;

    /// <summary>Size in metres at the end of life.</summary>
    public float EndSize { get; set; } = 0.3f;

    /// <summary>Speed in metres per second at birth.</summary>
    public float StartSpeed { get; set; } = 2f;

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; set; } = 2f;

    /// <summary>Share of standard gravity pulling particles down (negative lifts them).</summary>
    public float Gravity { get; set; }

    /// <summary>Share of the speed lost per second to air.</summary>
    public float Drag { get; set; }

    /// <summary>Half-angle in degrees of the cone particles leave in, around the object's up.</summary>
    public float SpreadAngle { get; set; } = 25f;

    /// <summary>Most particles alive at once.</summary>
    public int MaxParticles { get; set; } = 200;

    /// <summary>Keep emitting after <see cref="Duration"/>; when off, emission stops then.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Seconds of emission of one play when not looping.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Start playing when the component starts.</summary>
    public bool PlayOnStart { get; set; } = true;

    public ParticleBlend Blend { get; set; } = ParticleBlend.Alpha;

    /// <summary>Emitting new particles.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsAlive => _playing || _count > 0;

    public int ParticleCount => _count;

    /// <summary>The live particles.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Colour of a particle at its point in life.</summary>
    public Color ColorAt(in Particle p) => Color.Lerp(StartColor, EndColor, p.Progress);

    /// <summary>Size of a particle at its point in life.</summary>
    public float SizeAt(in Particle p) => StartSize + (EndSize - StartSize) * p.Progress;

    /// <summary>Starts emitting (from the beginning of the duration), here and in the children.</summary>
    public void Play(bool withChildren = true)
    {
        EnsureStore();
        _playing = true;
        _playTime = 0f;
        _emitDebt = 0f;
        int burst = (int)FloatMath.Ceiling(Burst * QualityShare);
        for (int i = 0; i < burst; i++)
        {
            Emit();
        }

        if (withChildren)
        {
            ForChildren(Transform, PlayAlone);
        }
    }

    /// <summary>
    /// Makes room for its particles now, here and in the children: a system kept ready for the
    /// middle of play (a collision's sparks) then allocates nothing the first time it plays.
    /// </summary>
    public void Prepare(bool withChildren = true)
    {
        EnsureStore();
        if (withChildren)
        {
            ForChildren(Transform, PrepareAlone);
        }
    }

    /// <summary>Stops emitting; live particles go on until they die.</summary>
    public void Stop(bool withChildren = true)
    {
        _playing = false;
        if (withChildren)
        {
            ForChildren(Transform, StopAlone);
        }
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>Sets the look and motion of one of the presets.</summary>
    public void UsePreset(ParticlePreset preset)
    {
        switch (preset)
        {
            case ParticlePreset.Sparks:
                Set(60f, 0, new Color(1f, 0.85f, 0.4f), new Color(1f, 0.3f, 0.05f, 0f), 0.08f, 0.02f, 7f, 0.5f, 1.5f, 35f, ParticleBlend.Additive);
                Drag = 0.5f;
                break;
            case ParticlePreset.Smoke:
                Set(8f, 0, new Color(0.45f, 0.45f, 0.45f, 0.55f), new Color(0.6f, 0.6f, 0.6f, 0f), 0.5f, 2.5f, 1.2f, 3f, -0.05f, 20f, ParticleBlend.Alpha);
                Drag = 0.3f;
                break;
            case ParticlePreset.Fire:
                Set(30f, 0, new Color(1f, 0.6f, 0.15f, 0.9f), new Color(0.8f, 0.1f, 0f, 0f), 0.7f, 0.15f, 1.8f, 0.9f, -0.15f, 15f, ParticleBlend.Additive);
                break;
            case ParticlePreset.Explosion:
                Set(0f, 80, new Color(1f, 0.75f, 0.3f), new Color(0.5f, 0.1f, 0f, 0f), 1.2f, 3f, 9f, 1.1f, 0.2f, 180f, ParticleBlend.Additive);
                Drag = 2.5f;
                Loop = false;
                Duration = 0.1f;
                break;
        }

        MaxParticles = Math.Max(MaxParticles, (int)FloatMath.Ceiling(EmissionRate * Lifetime) + Burst + 8);
    }

    /// <summary>Moves the particles on by <paramref name="dt"/> seconds, lets old ones die and emits new ones.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }

        Vector3 gravity = new(0f, -StandardGravity * Gravity * dt, 0f);
        float keep = Drag > 0f ? FloatMath.Max(0f, 1f - Drag * dt) : 1f;
        int i = 0;
        while (i < _count)
        {
            ref Particle p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap the last live particle into this slot; order does not matter.
                _particles[i] = _particles[--_count];
                continue;
            }

            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }

        if (!_playing)
        {
            return;
        }

        _playTime += dt;
        _emitDebt += EmissionRate * QualityShare * dt;
        while (_emitDebt >= 1f)
        {
            _emitDebt -= 1f;
            Emit();
        }

        if (!Loop && _playTime >= Duration)
        {
            _playing = false;
        }
    }

    protected override void OnCreated()
    {
        _rng = (uint)(Object.Name.GetHashCode() ^ (int)Random.Range(1, int.MaxValue)) | 1u;
    }

    protected override void OnEnabled() => Engine.Rendering.Register(this);

    protected override void OnDisabled() => Engine.Rendering.Unregister(this);

    protected override void OnStarted()
    {
        if (PlayOnStart)
        {
            Play(false);
        }
    }

    protected override void OnFrame() => Simulate(Time.DeltaTime);

    // Made with the type, not on first use: the first spark of a ride then allocates nothing.
    private static readonly Action<ParticleSystem> PlayAlone = static p => p.Play(false);
    private static readonly Action<ParticleSystem> PrepareAlone = static p => p.Prepare(false);
    private static readonly Action<ParticleSystem> StopAlone = static p => p.Stop(false);

    private static void ForChildren(Transform t, Action<ParticleSystem> action)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform child = t.GetChild(i);
            foreach (Component c in child.Object.ComponentList)
            {
                if (c is ParticleSystem p)
                {
                    action(p);
                }
            }

            ForChildren(child, action);
        }
    }

    /// <summary>The share of particles the quality level lets effects emit.</summary>
    private float QualityShare => Object is null ? 1f : Engine.Rendering.Quality.ParticleScale;

    private void Set(float rate, int burst, Color start, Color end, float startSize, float endSize, float speed, float life, float gravity, float spread, ParticleBlend blend)
    {
        EmissionRate = rate;
        Burst = burst;
        StartColor = start;
        EndColor = end;
        StartSize = startSize;
        EndSize = endSize;
        StartSpeed = speed;
        Lifetime = life;
        Gravity = gravity;
        SpreadAngle = spread;
        Blend = blend;
        Drag = 0f;
    }

    private void EnsureStore()
    {
        int max = Math.Max(1, MaxParticles);
        if (_particles.Length != max)
        {
            var store = new Particle[max];
            _count = Math.Min(_count, max);
            Array.Copy(_particles, store, _count);
            _particles = store;
        }
    }

    private void Emit()
    {
        if (_count >= _particles.Length)
        {
            EnsureStore();
            if (_count >= _particles.Length)
            {
                return;
            }
        }

        Transform t = Transform;
        Vector3 up = t.Up;
        Vector3 dir = RandomInCone(up, SpreadAngle);
        float speed = StartSpeed * (0.75f + 0.5f * NextFloat());
        _particles[_count++] = new Particle
        {
            Position = t.Position,
            Velocity = dir * speed,
            Age = 0f,
            Lifetime = FloatMath.Max(0.01f, Lifetime * (0.8f + 0.4f * NextFloat())),
        };
    }

    private Vector3 RandomInCone(Vector3 axis, float halfAngleDegrees)
    {
        float cosMax = FloatMath.Cos(Math.Clamp(halfAngleDegrees, 0f, 180f) * Angles.Deg2Rad);
        float z = 1f - NextFloat() * (1f - cosMax);
        float r = FloatMath.Sqrt(FloatMath.Max(0f, 1f - z * z));
        float a = NextFloat() * FloatMath.Tau;
        Vector3 side = FloatMath.Abs(axis.Y) < 0.9f ? WorldAxes.Up : Vector3.UnitX;
        Vector3 b1 = Vector3.Normalize(Vector3.Cross(axis, side));
        Vector3 b2 = Vector3.Cross(axis, b1);
        return axis * z + (b1 * FloatMath.Cos(a) + b2 * FloatMath.Sin(a)) * r;
    }

    private float NextFloat()
    {
        // xorshift32: the particles' own stream, so they never disturb the game's random source.
        uint x = _rng == 0 ? 0x9E3779B9u : _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
