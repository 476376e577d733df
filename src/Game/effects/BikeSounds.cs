using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The motorbike's own sounds, driven by its controller every frame: the engine as two loops (on
/// and off load) pitched by the RPM and blended by the throttle, a clunk at each gear change, tyre
/// squeal under hard braking and in slides, and knocks and crashes scaled by the impact speed
/// (traffic vehicles sound their own hits).
/// </summary>
public sealed class BikeSounds : Component
{
    public MotorbikeController? controller;
    public AudioSource? onLoad;
    public AudioSource? offLoad;
    public AudioSource? skid;

    /// <summary>One-shots: gear change, light knock, heavy crash.</summary>
    public AudioSource? effects;
    public AudioClip? gearShift;
    public AudioClip? smallHit;
    public AudioClip? bigHit;

    /// <summary>Overall level of the engine.</summary>
    public float engineVolume = 0.5f;

    /// <summary>Level of the tyre squeal at its loudest.</summary>
    public float skidVolume = 0.4f;

    /// <summary>Impacts slower than this (m/s) make no sound; from <see cref="bigHitSpeed"/> on they crash.</summary>
    public float hitThreshold = 1.5f;

    public float bigHitSpeed = 9f;

    private float _load;
    private float _skid;
    private int _lastGear = int.MinValue;

    /// <summary>The blend of the engine loops, 0 (closed) to 1 (open), after smoothing.</summary>
    public float Load => _load;

    /// <summary>The current squeal level, 0 to 1.</summary>
    public float SkidLevel => _skid;

    protected override void OnStarted()
    {
        Start(onLoad);
        Start(offLoad);
        if (skid is not null)
        {
            skid.Loop = true;
            skid.Volume = 0f;
        }
    }

    protected override void OnFrame()
    {
        MotorbikeController? c = controller;
        if (c is null)
        {
            return;
        }

        float dt = Time.DeltaTime;
        float throttle = c.controlActive ? Math.Clamp(FloatMath.Abs(c.throttleInput), 0f, 1f) : 0f;
        _load += (throttle - _load) * Math.Clamp(dt * 8f, 0f, 1f);
        float pitch = GameSounds.EnginePitchFor(c.EngineRpm);
        if (onLoad is not null)
        {
            onLoad.Pitch = pitch;
            onLoad.Volume = engineVolume * (0.2f + 0.8f * _load);
        }

        if (offLoad is not null)
        {
            offLoad.Pitch = pitch;
            offLoad.Volume = engineVolume * (0.15f + 0.55f * (1f - _load));
        }

        if (c.CurrentGear != _lastGear)
        {
            if (_lastGear != int.MinValue && c.Speed > 3f && effects is not null && gearShift is not null)
            {
                effects.PlayOnce(gearShift, 0.6f);
            }

            _lastGear = c.CurrentGear;
        }

        UpdateSkid(c, dt);
    }

    /// <summary>
    /// How hard the tyres squeal, 0 to 1: braking hard or with the handbrake at speed, or the
    /// motorbike sliding sideways.
    /// </summary>
    public static float SkidFor(float speedKmh, float brake, bool handbrake, float sidewaysMetresPerSecond, bool grounded)
    {
        if (!grounded)
        {
            return 0f;
        }

        float braking = (handbrake ? 1f : Math.Clamp((brake - 0.5f) * 2f, 0f, 1f)) * Math.Clamp((speedKmh - 25f) / 40f, 0f, 1f);
        float slide = Math.Clamp((sidewaysMetresPerSecond - 2f) / 5f, 0f, 1f);
        return Math.Max(braking, slide);
    }

    private void UpdateSkid(MotorbikeController c, float dt)
    {
        float sideways = 0f;
        if (c.Body is RigidBody body)
        {
            Vector3 right = Vector3.Transform(Vector3.UnitX, c.Transform.Rotation);
            sideways = FloatMath.Abs(Vector3.Dot(body.Velocity, right));
        }

        // Braking while moving forward squeals; the same pedal in reverse does not.
        float brake = c.ForwardSpeed > 0f ? c.brakeInput : 0f;
        float target = SkidFor(c.Speed, brake, c.handbrakeInput, sideways, c.IsGrounded);
        _skid += (target - _skid) * Math.Clamp(dt * 10f, 0f, 1f);
        if (skid is null)
        {
            return;
        }

        skid.Volume = skidVolume * _skid;
        skid.Pitch = 0.9f + 0.2f * _skid;
        if (_skid > 0.02f && !skid.IsPlaying && !skid.IsWaiting)
        {
            skid.Play();
        }
        else if (_skid <= 0.02f && skid.IsPlaying)
        {
            skid.Stop();
        }
    }

    /// <summary>The level of an impact sound at <paramref name="speed"/> m/s, 0 below the threshold.</summary>
    public float HitVolumeFor(float speed) =>
        speed < hitThreshold ? 0f : Math.Clamp(0.25f + (speed - hitThreshold) / 20f, 0.25f, 1f);

    protected override void OnCollisionBegan(Collision collision)
    {
        if (effects is null || collision.OtherLayer == Layers.Traffic)
        {
            return;
        }

        float speed = collision.ImpactSpeed;
        float volume = HitVolumeFor(speed);
        AudioClip? clip = speed >= bigHitSpeed ? bigHit : smallHit;
        if (volume > 0f && clip is not null)
        {
            effects.PlayOnce(clip, volume);
        }
    }

    private static void Start(AudioSource? source)
    {
        if (source is not null)
        {
            source.Loop = true;
            source.Play();
        }
    }
}
