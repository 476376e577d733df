using System.Numerics;

namespace MotoPatrol.Engine;

/// <summary>
/// How much grip a tyre gives for a given slip: the value rises from 0 to
/// (<see cref="ExtremumSlip"/>, <see cref="ExtremumValue"/>), falls to
/// (<see cref="AsymptoteSlip"/>, <see cref="AsymptoteValue"/>) and stays there. Values are
/// fractions of the wheel's load; <see cref="Stiffness"/> scales the whole curve (grip).
/// </summary>
public readonly record struct FrictionCurve(float ExtremumSlip, float ExtremumValue, float AsymptoteSlip, float AsymptoteValue, float Stiffness)
{
    /// <summary>A forward curve for road tyres (slip is the slip ratio).</summary>
    public static FrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f, 1f);

    /// <summary>A sideways curve for road tyres (slip is side speed over forward speed, at least 1 m/s).</summary>
    public static FrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>Grip for a slip (either sign), already scaled by <see cref="Stiffness"/>.</summary>
    public float Evaluate(float slip)
    {
        float s = FloatMath.Abs(slip);
        float value;
        if (s <= ExtremumSlip)
        {
            value = ExtremumSlip > 0f ? ExtremumValue * (s / ExtremumSlip) : ExtremumValue;
        }
        else if (s < AsymptoteSlip)
        {
            float t = (s - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip);
            value = ExtremumValue + (AsymptoteValue - ExtremumValue) * t;
        }
        else
        {
            value = AsymptoteValue;
        }

        return FloatMath.Max(0f, value * Stiffness);
    }

    /// <summary>The most grip the curve gives (scaled by <see cref="Stiffness"/>).</summary>
    public float Peak => FloatMath.Max(0f, FloatMath.Max(ExtremumValue, AsymptoteValue) * Stiffness);
}

/// <summary>Where and how a wheel touches the ground.</summary>
public struct WheelContact
{
    /// <summary>Contact point on the ground.</summary>
    public Vector3 Point;

    /// <summary>Ground normal at the contact.</summary>
    public Vector3 Normal;

    /// <summary>Rolling direction of the tyre along the ground.</summary>
    public Vector3 ForwardDir;

    /// <summary>Sideways direction of the tyre along the ground (to its right).</summary>
    public Vector3 SidewaysDir;

    /// <summary>The ground collider.</summary>
    public Collider Collider;

    /// <summary>Slip along the rolling direction (positive when spinning faster than the ground goes by).</summary>
    public float ForwardSlip;

    /// <summary>Sideways slip (side speed over forward speed, at least 1 m/s; positive to the right).</summary>
    public float SidewaysSlip;

    /// <summary>Suspension force pressing the tyre onto the ground, in newtons.</summary>
    public float Force;
}

/// <summary>
/// A wheel of a vehicle: a ray-cast suspension on a child object of a dynamic
/// <see cref="RigidBody"/>. The object's position is the top of the suspension; the wheel centre
/// hangs up to <see cref="SuspensionDistance"/> below it along the body's down axis. Each physics
/// step the wheel casts a ray for the ground and pushes the body at the contact point with its
/// spring, damper, motor, brake and tyre grip.
/// </summary>
/// <remarks>
/// <para>Suspension: compression x runs from 0 (fully extended) to <see cref="SuspensionDistance"/>.
/// The spring is relaxed at x = <see cref="TargetPosition"/> × <see cref="SuspensionDistance"/>
/// and pushes with <see cref="Spring"/> × (x − that) plus <see cref="Damper"/> × compression speed;
/// it never pulls. Under a load L the wheel rests at that point plus L / <see cref="Spring"/>.</para>
/// <para>Tyre: the motor and brake ask for a force along the rolling direction (brakes never more
/// than stops the wheel within the step); sideways the tyre asks for the force that would stop the
/// side slide within the step. Each is capped by its friction curve times the load, so the model
/// stays stable at any speed. A positive <see cref="SteerAngle"/> turns the wheel towards the
/// body's right (clockwise seen from above).</para>
/// </remarks>
public sealed class SuspensionWheel : Component
{
    private const float TwoPi = FloatMath.PI * 2f;

    [Copied]
    private float _radius = 0.35f;

    [Copied]
    private float _suspensionDistance = 0.3f;

    [Copied]
    private float _spring = 35000f;

    [Copied]
    private float _damper = 4500f;

    [Copied]
    private float _targetPosition = 0.5f;

    private RigidBody? _body;
    private bool _grounded;
    private float _compression;
    private float _spinAngle;
    private float _angularSpeed;
    private WheelContact _hit;

    public float Radius
    {
        get => _radius;
        set => _radius = float.IsFinite(value) ? FloatMath.Max(0.01f, value) : _radius;
    }

    /// <summary>Length of the suspension travel in metres.</summary>
    public float SuspensionDistance
    {
        get => _suspensionDistance;
        set => _suspensionDistance = float.IsFinite(value) ? FloatMath.Max(0f, value) : _suspensionDistance;
    }

    /// <summary>Spring rate in N/m.</summary>
    public float Spring
    {
        get => _spring;
        set => _spring = float.IsFinite(value) ? FloatMath.Max(0f, value) : _spring;
    }

    /// <summary>Damper rate in N·s/m.</summary>
    public float Damper
    {
        get => _damper;
        set => _damper = float.IsFinite(value) ? FloatMath.Max(0f, value) : _damper;
    }

    /// <summary>Where along the travel the spring is relaxed: 0 fully extended, 1 fully compressed.</summary>
    public float TargetPosition
    {
        get => _targetPosition;
        set => _targetPosition = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _targetPosition;
    }

    /// <summary>Drive torque on the wheel in N·m (negative drives backwards).</summary>
    public float MotorTorque { get; set; }

    /// <summary>Brake torque in N·m (not below zero).</summary>
    public float BrakeTorque { get; set; }

    /// <summary>Steering angle in degrees about the body's up axis; positive turns right.</summary>
    public float SteerAngle { get; set; }

    public FrictionCurve ForwardFriction { get; set; } = FrictionCurve.DefaultForward;

    public FrictionCurve SidewaysFriction { get; set; } = FrictionCurve.DefaultSideways;

    /// <summary>Layers the wheel stands on (every layer but "Ignore Casts" by default).</summary>
    public int GroundMask { get; set; } = Layers.DefaultCastMask;

    /// <summary>Whether the wheel touched the ground at the last step.</summary>
    public bool IsGrounded => _grounded;

    /// <summary>How far the suspension is compressed, 0 to <see cref="SuspensionDistance"/>.</summary>
    public float Compression => _grounded ? _compression : 0f;

    /// <summary>Wheel speed in revolutions per minute (positive rolling forwards).</summary>
    public float Rpm => _angularSpeed * 60f / TwoPi;

    /// <summary>The body this wheel pushes, or null.</summary>
    public RigidBody? AttachedBody => _body is { Body: not null } ? _body : null;

    /// <summary>The ground contact of the last step; false when the wheel is in the air.</summary>
    public bool TryGetGroundContact(out WheelContact hit)
    {
        hit = _hit;
        return _grounded;
    }

    /// <summary>The pose to draw the wheel with: centre at the current compression, rotation with steering and spin.</summary>
    public void GetVisualPose(out Vector3 position, out Quaternion rotation)
    {
        Quaternion bodyRot = _body is { Body: not null } ? _body.Transform.Rotation : Transform.Rotation;
        Vector3 up = Vector3.Transform(WorldAxes.Up, bodyRot);
        float drop = _suspensionDistance - (_grounded ? _compression : 0f);
        position = Transform.Position - up * drop;
        Quaternion steer = Quaternion.CreateFromAxisAngle(WorldAxes.Up, SteerAngle * Angles.Deg2Rad);
        Quaternion spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spinAngle);
        rotation = Quaternion.Normalize(bodyRot * steer * spin);
    }

    protected override void OnEnabled() => Engine.Physics.WheelEnabled(this);

    protected override void OnDisabled()
    {
        Engine.Physics.WheelDisabled(this);
        _grounded = false;
        _body = null;
    }

    /// <summary>First pass of a step: find the ground.</summary>
    internal void Probe(PhysicsWorld world)
    {
        _grounded = false;
        if (_body is null || _body.Body is null || _body.IsDestroyed)
        {
            _body = Object.FindInParents<RigidBody>();
        }

        if (_body is null || _body.Body is null || _body.IsKinematic)
        {
            return;
        }

        Vector3 up = _body.Transform.Up;
        Vector3 mount = Transform.Position;
        float reach = _suspensionDistance + _radius;
        if (!world.CastRay(mount, -up, reach, GroundMask, _body, out RayHit ray))
        {
            return;
        }

        _grounded = true;
        _compression = Math.Clamp(reach - ray.Distance, 0f, _suspensionDistance);
        _hit.Point = ray.Point;
        _hit.Normal = ray.Normal;
        _hit.Collider = ray.Collider;
        if (_body.GroundedStep != world.StepIndex)
        {
            // The first of the body's wheels to touch the ground this step starts the count.
            _body.GroundedStep = world.StepIndex;
            _body.GroundedWheels = 0;
        }

        _body.GroundedWheels++;
    }

    /// <summary>Second pass of a step: push the body.</summary>
    internal void Drive(float dt)
    {
        RigidBody? body = _body;
        if (body is null || body.Body is null || body.IsKinematic)
        {
            _angularSpeed = 0f;
            return;
        }

        if (!_grounded)
        {
            // In the air: the motor spins the wheel up a little, brakes stop it, otherwise it coasts.
            _angularSpeed = BrakeTorque > 0f ? 0f : _angularSpeed * 0.98f + MotorTorque * 0.001f * dt;
            _spinAngle = WrapAngle(_spinAngle + _angularSpeed * dt);
            return;
        }

        Vector3 up = body.Transform.Up;
        Vector3 n = _hit.Normal;
        Vector3 point = _hit.Point;
        Vector3 v = body.GetPointVelocity(point);
        RigidBody? ground = _hit.Collider?.AttachedBody;
        if (ground is not null)
        {
            v -= ground.GetPointVelocity(point);
        }

        // Suspension.
        float compressionSpeed = -Vector3.Dot(v, up);
        float load = _spring * (_compression - _targetPosition * _suspensionDistance) + _damper * compressionSpeed;
        load = FloatMath.Max(0f, load);

        // Tyre frame along the ground.
        Quaternion steer = Quaternion.CreateFromAxisAngle(up, SteerAngle * Angles.Deg2Rad);
        Vector3 fwd = Vector3.Transform(body.Transform.Forward, steer);
        fwd -= n * Vector3.Dot(fwd, n);
        if (fwd.LengthSquared() < 1e-8f)
        {
            fwd = body.Transform.Forward;
        }

        fwd = Vector3.Normalize(fwd);
        Vector3 side = Vector3.Normalize(Vector3.Cross(n, fwd));
        float vLong = Vector3.Dot(v, fwd);
        float vLat = Vector3.Dot(v, side);
        float share = body.Mass / Math.Max(1, body.GroundedWheels);

        // Along the rolling direction: motor plus brake, capped by grip.
        float drive = MotorTorque / _radius;
        float brakeMax = FloatMath.Max(0f, BrakeTorque) / _radius;
        float brake = Math.Clamp(-vLong * share / dt, -brakeMax, brakeMax);
        float fx = drive + brake;
        float gripX = ForwardFriction.ExtremumValue * ForwardFriction.Stiffness * load;
        float forwardSlip;
        float rolling = vLong / _radius;
        if (FloatMath.Abs(fx) <= gripX || gripX <= 0f && fx == 0f)
        {
            forwardSlip = gripX > 0f ? fx / gripX * ForwardFriction.ExtremumSlip : 0f;
            _angularSpeed = rolling;
        }
        else
        {
            float sign = FloatMath.Sign(fx);
            fx = sign * ForwardFriction.AsymptoteValue * ForwardFriction.Stiffness * load;
            forwardSlip = sign * ForwardFriction.AsymptoteSlip;
            bool locked = brakeMax > 0f && FloatMath.Sign(brake) == sign && FloatMath.Abs(brake) >= FloatMath.Abs(drive);
            _angularSpeed = locked ? 0f : rolling + forwardSlip * FloatMath.Max(FloatMath.Abs(vLong), 1f) / _radius;
        }

        // Sideways: stop the slide within the step, as far as the grip allows.
        float sideSlip = vLat / FloatMath.Max(FloatMath.Abs(vLong), 1f);
        float gripY = SidewaysFriction.Evaluate(sideSlip) * load;
        float fy = Math.Clamp(-vLat * share * 0.9f / dt, -gripY, gripY);

        // Both together never exceed the tyre's best grip.
        float limit = FloatMath.Max(ForwardFriction.Peak, SidewaysFriction.Peak) * load;
        float total = FloatMath.Sqrt(fx * fx + fy * fy);
        if (total > limit && total > 0f)
        {
            float k = limit / total;
            fx *= k;
            fy *= k;
        }

        Vector3 force = up * load + fwd * fx + side * fy;
        body.AddForceAtPoint(force * dt, point, ForceKind.Impulse);
        if (ground is not null && !ground.IsKinematic)
        {
            ground.AddForceAtPoint(-force * dt, point, ForceKind.Impulse);
        }

        _spinAngle = WrapAngle(_spinAngle + _angularSpeed * dt);
        _hit.ForwardDir = fwd;
        _hit.SidewaysDir = side;
        _hit.ForwardSlip = forwardSlip;
        _hit.SidewaysSlip = sideSlip;
        _hit.Force = load;
    }

    private static float WrapAngle(float a)
    {
        a %= TwoPi;
        return a < 0f ? a + TwoPi : a;
    }
}
