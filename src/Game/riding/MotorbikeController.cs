using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The player's motorbike: an arcade model on a dynamic rigid body. The body stays upright
/// (its roll and pitch are frozen) and slides on a frictionless collider; this component drives
/// it along its heading, grips it sideways, turns it by its yaw rate and leans the model into
/// turns. Gears, engine RPM and a boost reserve are worked out from the speed for the HUD and
/// the engine sound.
/// </summary>
/// <remarks>
/// Inputs are written by the game controller every frame or by its controls; readings are in
/// km/h and RPM. Trigger reports of the rider's collider: "Water" goes to
/// <see cref="GameManager.DroppedIntoWater"/>, "Finish" to <see cref="GameManager.Pickedup"/>.
/// </remarks>
public sealed class MotorbikeController : Component
{
    public const int ForwardGears = 6;

    // ---- Inputs ----

    /// <summary>Forward throttle, 0 to 1.</summary>
    public float throttleInput;

    /// <summary>Brake throttle, 0 to 1; held at a standstill it reverses.</summary>
    public float brakeInput;

    /// <summary>Steering, -1 (left) to 1 (right).</summary>
    public float steerInput;

    public bool handbrakeInput;

    public bool boostInput;

    /// <summary>Steer from the tilt source (mouse position or a gamepad stick) instead of the steering input.</summary>
    public bool useTiltSteering;

    /// <summary>Tilt reading, -1 to 1, written by the game controller from the tilt source.</summary>
    public float tiltInput;

    /// <summary>When false the motorbike ignores its inputs and rolls out.</summary>
    public bool controlActive = true;

    // ---- Tuning ----

    /// <summary>Top speed without boost, km/h.</summary>
    public float topSpeed = 150f;

    /// <summary>Top speed with boost, km/h.</summary>
    public float boostTopSpeed = 195f;

    /// <summary>Top reverse speed, km/h.</summary>
    public float reverseTopSpeed = 18f;

    /// <summary>Pull of the engine at a standstill, m/s².</summary>
    public float engineAcceleration = 9f;

    /// <summary>Pull backwards while reversing, m/s².</summary>
    public float reverseAcceleration = 5f;

    public float boostAcceleration = 5f;

    public float brakeDeceleration = 16f;

    public float handbrakeDeceleration = 9f;

    /// <summary>Largest yaw rate at full steer, degrees per second (reached at low to moderate speed).</summary>
    public float turnRate = 95f;

    /// <summary>Largest steering angle of the front wheel at walking pace, degrees.</summary>
    public float maxSteerAngle = 38f;

    /// <summary>Steering angle left at top speed, degrees: the angle falls with the speed towards this.</summary>
    public float minSteerAngle = 4f;

    /// <summary>Distance between the axles, metres: with the steering angle it sets the turning circle.</summary>
    public float wheelbase = 1.5f;

    /// <summary>Largest sideways acceleration of a turn, m/s²: keeps turns at speed wide and steady.</summary>
    public float maxCornerAcceleration = 13f;

    /// <summary>Yaw rate at a standstill with throttle or brake held, degrees per second: the rider paddles the front round.</summary>
    public float standstillTurnRate = 40f;

    /// <summary>How fast the steering follows its input, full lock per second.</summary>
    public float steerResponse = 6f;

    /// <summary>How fast the steering returns to the centre when let go, full lock per second.</summary>
    public float steerReturn = 9f;

    /// <summary>Largest lean of the model into a turn, degrees.</summary>
    public float maxLean = 32f;

    /// <summary>Share of the sideways slip removed each physics step (1 = on rails).</summary>
    public float sideGrip = 0.35f;

    /// <summary>Boost reserve drained per second of boosting, refilled per second otherwise.</summary>
    public float boostDrain = 22f;

    public float boostRefill = 8f;

    public float idleRpm = 900f;

    public float redlineRpm = 7200f;

    /// <summary>The leaning model (a child); may be null.</summary>
    public Transform? model;

    /// <summary>The engine sound, looping, pitched by the RPM; may be null.</summary>
    public AudioSource? engineSound;

    /// <summary>Layers that count as ground for the grounding ray.</summary>
    public int groundMask = Layers.DefaultCastMask & ~Layers.Bit(Layers.Player) & ~Layers.Bit(Layers.Water);

    // ---- Readings ----

    /// <summary>Speed along the ground, km/h (never negative).</summary>
    public float Speed { get; internal set; }

    /// <summary>Signed speed along the heading, km/h (negative when reversing).</summary>
    public float ForwardSpeed { get; internal set; }

    /// <summary>1 to 6 going forward, -1 reversing, 0 at a standstill.</summary>
    public int CurrentGear { get; internal set; }

    public float EngineRpm { get; internal set; }

    /// <summary>Boost reserve, 0 to 100.</summary>
    public float BoostReserve { get; internal set; } = 100f;

    public bool IsGrounded { get; private set; }

    /// <summary>Whether the boost is pushing right now.</summary>
    public bool IsBoosting { get; private set; }

    public RigidBody? Body { get; private set; }

    /// <summary>The steering after smoothing, -1 to 1: what the motorbike turns by.</summary>
    public float SmoothedSteer { get; private set; }

    /// <summary>Yaw rate of the last physics step, degrees per second (positive to the right).</summary>
    public float YawRate { get; private set; }

    /// <summary>Where a reset puts the motorbike: given its position and heading, a place and a heading; null rights it where it stands.</summary>
    public Func<Vector3, Vector3, (Vector3 Position, Vector3 Forward)?>? resetPlacement;

    private float _lean;

    protected override void OnCreated()
    {
        Body = Get<RigidBody>();
        if (Body is not null)
        {
            Body.Constraints = BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationZ;
            Body.NeverSleep = true;
        }
    }

    protected override void OnStarted()
    {
        if (engineSound is not null)
        {
            engineSound.Loop = true;
            engineSound.Play();
        }
    }

    /// <summary>
    /// Rights the motorbike: upright, still, on the spot and heading <see cref="resetPlacement"/>
    /// chooses (the nearest free place on a road lane, in the game), else where it stands on its
    /// heading. Inputs are kept.
    /// </summary>
    public void ResetBike()
    {
        Vector3 forward = Flat(Transform.Forward);
        Vector3 position = Transform.Position + new Vector3(0f, 0.3f, 0f);
        if (resetPlacement?.Invoke(Transform.Position, forward) is var (placed, heading))
        {
            position = placed + new Vector3(0f, 0.3f, 0f);
            forward = Flat(heading);
        }

        Quaternion upright = Angles.LookRotation(forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ);
        Transform.SetPositionAndRotation(position, upright);
        if (Body is not null)
        {
            Body.Position = position;
            Body.Rotation = upright;
            Body.Velocity = Vector3.Zero;
            Body.AngularVelocity = Vector3.Zero;
        }

        _lean = 0f;
        SmoothedSteer = 0f;
        YawRate = 0f;
    }

    /// <summary>
    /// Yaw rate at full steer for a speed, degrees per second: the front wheel's angle falls from
    /// <see cref="maxSteerAngle"/> at walking pace to <see cref="minSteerAngle"/> at top speed, the
    /// turn it gives is bounded by <see cref="turnRate"/> and by <see cref="maxCornerAcceleration"/>,
    /// and at a standstill the rider can still paddle the front round.
    /// </summary>
    public float FullSteerYawRate(float speedMs, bool pedalHeld)
    {
        float v = FloatMath.Abs(speedMs);
        float share = Math.Clamp(v * 3.6f / FloatMath.Max(1f, topSpeed), 0f, 1f);
        float angle = maxSteerAngle + (minSteerAngle - maxSteerAngle) * FloatMath.Sqrt(share);
        float geometric = v * FloatMath.Tan(angle * Angles.Deg2Rad) / FloatMath.Max(0.3f, wheelbase) * Angles.Rad2Deg;
        float grip = v > 0.1f ? maxCornerAcceleration / v * Angles.Rad2Deg : float.MaxValue;
        float rate = FloatMath.Min(turnRate, FloatMath.Min(geometric, grip));
        return pedalHeld ? FloatMath.Max(rate, standstillTurnRate * Math.Clamp(1f - v / 4f, 0f, 1f)) : rate;
    }

    /// <summary>Seconds the motorbike wobbles after a hard impact.</summary>
    public float wobbleSeconds = 0.7f;

    /// <summary>Share of the speed into a wall or vehicle the motorbike bounces back with.</summary>
    public float bounce = 0.3f;

    /// <summary>Seconds of the current wobble still to come.</summary>
    public float WobbleLeft { get; private set; }

    private float _wobbleStrength;

    /// <summary>
    /// A hard impact: the motorbike comes off <paramref name="normal"/> (the way it is pushed) with
    /// a share of <paramref name="speed"/> (the speed it hit with, m/s) instead of stopping dead,
    /// and wobbles for a moment, harder for a harder hit.
    /// </summary>
    public void TakeImpact(Vector3 normal, float speed)
    {
        if (Body is null || speed <= 0f)
        {
            return;
        }

        Vector3 n = Flat(normal);
        if (n.LengthSquared() > 1e-6f)
        {
            n = Vector3.Normalize(n);
            Vector3 v = Body.Velocity;
            float away = Vector3.Dot(v, n);
            float wanted = speed * bounce;
            if (away < wanted)
            {
                Body.Velocity = v + n * (wanted - away);
            }
        }

        _wobbleStrength = FloatMath.Max(_wobbleStrength * WobbleLeft / FloatMath.Max(wobbleSeconds, 1e-3f), Math.Clamp(speed * 2.5f, 10f, 70f));
        WobbleLeft = wobbleSeconds;
    }

    /// <summary>The wobble's share of the yaw rate (degrees per second) and of the lean (degrees) now.</summary>
    private float Wobble(float scale)
    {
        if (WobbleLeft <= 0f || wobbleSeconds <= 0f)
        {
            return 0f;
        }

        float left = WobbleLeft / wobbleSeconds;
        return FloatMath.Sin((1f - left) * wobbleSeconds * 25f) * _wobbleStrength * left * scale;
    }

    protected override void OnPhysicsStep()
    {
        RigidBody? body = Body;
        if (body is null)
        {
            return;
        }

        float dt = Time.DeltaTime;
        Vector3 up = WorldAxes.Up;
        Vector3 forward = Flat(Transform.Forward);
        if (forward.LengthSquared() < 1e-6f)
        {
            forward = Vector3.UnitZ;
        }

        forward = Vector3.Normalize(forward);
        Vector3 right = new(forward.Z, 0f, -forward.X);
        Vector3 velocity = body.Velocity;
        float vForward = Vector3.Dot(velocity, forward);
        float vSide = Vector3.Dot(velocity, right);

        IsGrounded = Engine.Physics.CastRay(body.Position + up * 0.4f, -up, 1.1f, groundMask, out _);

        float throttle = controlActive ? Math.Clamp(throttleInput, 0f, 1f) : 0f;
        float brake = controlActive ? Math.Clamp(brakeInput, 0f, 1f) : 0f;
        bool handbrake = controlActive && handbrakeInput;
        float steer = SmoothSteer(controlActive ? SteerTarget() : 0f, dt);

        IsBoosting = controlActive && boostInput && throttle > 0.05f && BoostReserve > 0f;
        BoostReserve = Math.Clamp(BoostReserve + (IsBoosting ? -boostDrain : boostRefill) * dt, 0f, 100f);

        float kmh = vForward * 3.6f;
        float accel = 0f;
        if (throttle > 0f)
        {
            float top = IsBoosting ? boostTopSpeed : topSpeed;
            float pull = engineAcceleration + (IsBoosting ? boostAcceleration : 0f);
            // Full pull off the line, fading out towards the top speed.
            float share = Math.Clamp(kmh / top, 0f, 1f);
            accel += throttle * pull * (1f - share * share);
        }

        if (brake > 0f)
        {
            if (kmh > 2f)
            {
                accel -= brake * brakeDeceleration;
            }
            else
            {
                // Held at a standstill or rolling backwards, the brake reverses.
                accel -= brake * reverseAcceleration * Math.Clamp(1f + kmh / reverseTopSpeed, 0f, 1f);
            }
        }

        if (handbrake && FloatMath.Abs(kmh) > 0.5f)
        {
            accel -= FloatMath.Sign(kmh) * handbrakeDeceleration;
        }

        if (IsGrounded)
        {
            Vector3 change = forward * accel * dt;
            // Grip: remove part of the sideways slide each step; the handbrake lets it drift.
            float grip = handbrake ? sideGrip * 0.3f : sideGrip;
            change -= right * vSide * grip;
            // Without throttle or brake the motorbike rolls out gently.
            if (throttle <= 0f && brake <= 0f)
            {
                change -= forward * vForward * 0.15f * dt;
            }

            body.AddForce(change, ForceKind.VelocityChange);

            // Turning: the yaw rate of the steered front wheel at this speed, reversed going backwards.
            bool pedal = throttle > 0.05f || brake > 0.05f;
            float direction = vForward < -0.05f ? -1f : 1f;
            YawRate = steer * FullSteerYawRate(vForward, pedal) * direction * (handbrake ? 1.35f : 1f) + Wobble(1f);
            body.AngularVelocity = new Vector3(0f, YawRate * Angles.Deg2Rad, 0f);
        }
        else
        {
            body.AngularVelocity = new Vector3(0f, body.AngularVelocity.Y * 0.98f, 0f);
            YawRate = body.AngularVelocity.Y * Angles.Rad2Deg;
        }

        WobbleLeft = FloatMath.Max(0f, WobbleLeft - dt);
        UpdateReadings(body, forward);
    }

    protected override void OnFrame()
    {
        if (model is not null)
        {
            // The lean that balances the turn being ridden: tan(lean) = speed x yaw rate / g.
            float v = ForwardSpeed / 3.6f;
            float balance = FloatMath.Atan(v * YawRate * Angles.Deg2Rad / 9.81f) * Angles.Rad2Deg;
            float target = -Math.Clamp(balance, -maxLean, maxLean);
            _lean += (target - _lean) * Math.Clamp(Time.DeltaTime * 8f, 0f, 1f);
            model.LocalRotation = Angles.FromEuler(0f, 0f, _lean + Wobble(0.25f));
        }

        if (engineSound is not null)
        {
            engineSound.Pitch = 0.55f + EngineRpm / redlineRpm * 1.1f;
            engineSound.Volume = 0.35f + 0.3f * Math.Clamp(throttleInput, 0f, 1f);
        }
    }

    protected override void OnTriggerEntered(Collider other)
    {
        GameManager? manager = GameManager.Instance;
        if (manager is null)
        {
            return;
        }

        if (other.Object.HasTag("Water"))
        {
            manager.DroppedIntoWater();
        }
        else if (other.Object.HasTag("Finish"))
        {
            manager.Pickedup(other.Transform);
        }
    }

    /// <summary>The steering asked for: the steering input, or the tilt reading in tilt mode; the steering input wins when it is held.</summary>
    private float SteerTarget()
    {
        float buttons = Math.Clamp(steerInput, -1f, 1f);
        return useTiltSteering && FloatMath.Abs(buttons) < 0.01f ? Math.Clamp(tiltInput, -1f, 1f) : buttons;
    }

    /// <summary>Moves the smoothed steering towards its target at a bounded rate, quicker back to the centre.</summary>
    private float SmoothSteer(float target, float dt)
    {
        float current = SmoothedSteer;
        bool returning = FloatMath.Abs(target) < FloatMath.Abs(current) || target * current < 0f;
        float step = (returning ? steerReturn : steerResponse) * dt;
        current = FloatMath.Abs(target - current) <= step ? target : current + FloatMath.Sign(target - current) * step;
        SmoothedSteer = current;
        return current;
    }

    private void UpdateReadings(RigidBody body, Vector3 forward)
    {
        Vector3 v = body.Velocity;
        ForwardSpeed = Vector3.Dot(v, forward) * 3.6f;
        Speed = new Vector2(v.X, v.Z).Length() * 3.6f;
        float gearSpan = topSpeed / ForwardGears;
        if (ForwardSpeed < -1f)
        {
            CurrentGear = -1;
            EngineRpm = idleRpm + (-ForwardSpeed / reverseTopSpeed) * (redlineRpm - idleRpm) * 0.7f;
        }
        else if (Speed < 1f && throttleInput <= 0f)
        {
            CurrentGear = 0;
            EngineRpm = idleRpm;
        }
        else
        {
            float s = FloatMath.Max(0f, ForwardSpeed);
            int gear = Math.Clamp(1 + (int)(s / gearSpan), 1, ForwardGears);
            CurrentGear = gear;
            float inGear = (s - (gear - 1) * gearSpan) / gearSpan;
            // Lower gears rev higher; sixth keeps climbing with the boost.
            EngineRpm = Math.Clamp(idleRpm + 1800f + inGear * (redlineRpm - idleRpm - 2000f), idleRpm, redlineRpm);
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
