using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace MotoPatrol.Engine;

/// <summary>
/// A body moved by the physics world. Its colliders are the enabled colliders on its object and
/// below it (down to the next rigid body). The transform and the body stay in step both ways:
/// after every physics step the body's pose is written into the transform, and a transform moved
/// by code teleports the body at the next step.
/// </summary>
/// <remarks>
/// <para>Units: metres, seconds, kilograms; <see cref="Velocity"/> in m/s and
/// <see cref="AngularVelocity"/> in radians per second (world axes), unlike transforms, which use degrees.</para>
/// <para>A kinematic body is moved by code only, through <see cref="Velocity"/>,
/// <see cref="MovePosition"/> and <see cref="MoveRotation"/>, and pushes dynamic bodies it meets;
/// nothing pushes it back.</para>
/// <para>Forces and impulses are collected and applied at the next physics step (the step in which
/// they are given when called from a physics-step entry).</para>
/// <para>The physics library solves every body with the same iteration counts: the world uses the
/// largest <see cref="SolverIterations"/> and <see cref="VelocitySolverIterations"/> among its bodies.</para>
/// </remarks>
public sealed class RigidBody : Component
{
    [Copied]
    private float _mass = 1f;

    [Copied]
    private float _linearDrag;

    [Copied]
    private float _angularDrag = 0.05f;

    [Copied]
    private bool _useGravity = true;

    [Copied]
    private bool _isKinematic;

    [Copied]
    private bool _detectCollisions = true;

    [Copied]
    private BodyConstraints _constraints;

    [Copied]
    private bool _interpolate;

    [Copied]
    private bool _neverSleep;

    [Copied]
    private bool _continuous;

    [Copied]
    private int _solverIterations = 6;

    [Copied]
    private int _velocitySolverIterations = 4;

    [Copied]
    private Vector3 _centerOfMassOffset;

    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal readonly List<Collider> Colliders = new();
    internal JBody? Body;
    internal PhysicsWorld? World;
    internal bool ShapesDirty;
    internal bool ShapesInBroadPhase;

    /// <summary>Shapes of the body kept out of the pair search while its collisions are off, as the world counts them.</summary>
    internal int ShapesOutOfBroadPhase;
    internal int SyncedVersion = -1;
    internal Vector3 LocalCom;
    internal JVector PendingImpulse;
    internal JVector PendingAngularImpulse;
    internal Vector3 PendingAngularVelocityChange;
    internal bool HasPending;
    internal bool HasMoveTarget;
    internal Vector3 MoveTargetPosition;
    internal bool HasRotateTarget;
    internal Quaternion MoveTargetRotation;
    internal Vector3 RestoreVelocity;
    internal Vector3 RestoreAngularVelocity;
    internal Vector3 PreviousPosition;
    internal Quaternion PreviousRotation = Quaternion.Identity;
    internal Vector3 CurrentPosition;
    internal Quaternion CurrentRotation = Quaternion.Identity;
    internal int GroundedWheels;
    internal int GroundedStep = -1;

    /// <summary>Order in which bodies joined the world: the walks go through bodies in this order.</summary>
    internal long Seq;

    /// <summary>Place in the world's list of all bodies.</summary>
    internal int BodyIndex = -1;

    /// <summary>Whether the body is in the set of bodies the world walks each step.</summary>
    internal bool InWork;

    /// <summary>Set by the last step when the body was asleep where it was and nothing had moved it.</summary>
    internal bool Settled;

    /// <summary>Mass in kilograms (above zero).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Warning($"Rigid body '{Object?.Name}': mass {value} refused; it must be above zero.", Object);
                return;
            }

            _mass = value;
            MarkShapesDirty();
        }
    }

    /// <summary>Linear drag per second: each step keeps 1 / (1 + drag * dt) of the velocity.</summary>
    public float LinearDrag
    {
        get => _linearDrag;
        set
        {
            _linearDrag = float.IsFinite(value) ? FloatMath.Max(0f, value) : 0f;
            NeedsWork();
        }
    }

    /// <summary>Angular drag per second, applied like <see cref="LinearDrag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = float.IsFinite(value) ? FloatMath.Max(0f, value) : 0f;
            NeedsWork();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is not null)
            {
                Body.AffectedByGravity = value;
                NeedsWork();
            }
        }
    }

    /// <summary>Moved only by code; pushes dynamic bodies and is not pushed.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            MarkShapesDirty();
        }
    }

    /// <summary>
    /// With false the body's colliders touch nothing and queries skip them: its shapes leave the
    /// world's pair search altogether, so a body switched off costs nothing wherever it is put.
    /// </summary>
    public bool DetectCollisions
    {
        get => _detectCollisions;
        set
        {
            if (_detectCollisions == value)
            {
                return;
            }

            _detectCollisions = value;
            World?.BodyCollisionsChanged(this);
        }
    }

    /// <summary>Frozen motion (see <see cref="BodyConstraints"/>).</summary>
    public BodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            if (_constraints == value)
            {
                return;
            }

            _constraints = value;
            MarkShapesDirty();
        }
    }

    /// <summary>Whether drawing should use <see cref="RenderPosition"/> and <see cref="RenderRotation"/>.</summary>
    public bool Interpolate
    {
        get => _interpolate;
        set => _interpolate = value;
    }

    /// <summary>Keeps the body awake at all times (the player's vehicle).</summary>
    public bool NeverSleep
    {
        get => _neverSleep;
        set
        {
            _neverSleep = value;
            ApplySleepSettings();
        }
    }

    /// <summary>Continuous collision detection for fast bodies.</summary>
    public bool Continuous
    {
        get => _continuous;
        set
        {
            _continuous = value;
            if (Body is not null)
            {
                Body.EnableCcd = value;
            }
        }
    }

    public int SolverIterations
    {
        get => _solverIterations;
        set
        {
            int before = _solverIterations;
            _solverIterations = Math.Clamp(value, 1, 64);
            World?.IterationsChanged(this, before, _velocitySolverIterations);
        }
    }

    public int VelocitySolverIterations
    {
        get => _velocitySolverIterations;
        set
        {
            int before = _velocitySolverIterations;
            _velocitySolverIterations = Math.Clamp(value, 0, 64);
            World?.IterationsChanged(this, _solverIterations, before);
        }
    }

    /// <summary>Added to the centre of mass worked out from the colliders, in the object's own space.</summary>
    public Vector3 CenterOfMassOffset
    {
        get => _centerOfMassOffset;
        set
        {
            _centerOfMassOffset = value;
            MarkShapesDirty();
        }
    }

    /// <summary>
    /// Centre of mass in the object's own space: the volume-weighted centre of the solid colliders
    /// plus <see cref="CenterOfMassOffset"/>. Up to date after the body's next step.
    /// </summary>
    public Vector3 CenterOfMass => LocalCom;

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Body is not null ? Body.Position.ToNumerics() : Transform.ToWorldPoint(LocalCom);

    /// <summary>World position of the object (not of the centre of mass). Setting it teleports the body.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set
        {
            Transform.Position = value;
            World?.Teleport(this);
        }
    }

    /// <summary>World rotation. Setting it teleports the body.</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            World?.Teleport(this);
        }
    }

    /// <summary>Velocity of the centre of mass in m/s.</summary>
    public Vector3 Velocity
    {
        get => Body is not null ? Body.Velocity.ToNumerics() : _velocity;
        set
        {
            _velocity = value;
            if (Body is not null)
            {
                Body.Velocity = value.ToJ();
                if (value != Vector3.Zero)
                {
                    Body.SetActivationState(true);
                }

                NeedsWork();
            }
        }
    }

    /// <summary>Angular velocity in radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is not null ? Body.AngularVelocity.ToNumerics() : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body is not null)
            {
                Body.AngularVelocity = value.ToJ();
                if (value != Vector3.Zero)
                {
                    Body.SetActivationState(true);
                }

                NeedsWork();
            }
        }
    }

    /// <summary>Whether the body is asleep (resting and not simulated until something wakes it).</summary>
    public bool IsSleeping => Body is not null && Body.MotionType == MotionType.Dynamic && !Body.IsActive;

    /// <summary>
    /// The pose to draw: between the last two physics steps by <see cref="GameTime.PhysicsInterpolation"/>
    /// when <see cref="Interpolate"/> is set, else the transform's pose.
    /// </summary>
    public Vector3 RenderPosition => _interpolate && Body is not null
        ? Vector3.Lerp(PreviousPosition, CurrentPosition, Time.PhysicsInterpolation)
        : Transform.Position;

    /// <inheritdoc cref="RenderPosition"/>
    public Quaternion RenderRotation => _interpolate && Body is not null
        ? Quaternion.Slerp(PreviousRotation, CurrentRotation, Time.PhysicsInterpolation)
        : Transform.Rotation;

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Body is null)
        {
            return _velocity;
        }

        Vector3 r = worldPoint - Body.Position.ToNumerics();
        return Body.Velocity.ToNumerics() + Vector3.Cross(Body.AngularVelocity.ToNumerics(), r);
    }

    /// <summary>Adds a force at the centre of mass for the next step.</summary>
    public void AddForce(Vector3 force, ForceKind kind = ForceKind.Force)
    {
        if (!IsFiniteVector(force) || _isKinematic)
        {
            return;
        }

        PendingImpulse += ToImpulse(force, kind).ToJ();
        MarkPending();
    }

    /// <summary>Adds a force at a world point for the next step (it also turns the body).</summary>
    public void AddForceAtPoint(Vector3 force, Vector3 worldPoint, ForceKind kind = ForceKind.Force)
    {
        if (!IsFiniteVector(force) || !IsFiniteVector(worldPoint) || _isKinematic)
        {
            return;
        }

        Vector3 impulse = ToImpulse(force, kind);
        Vector3 r = worldPoint - WorldCenterOfMass;
        PendingImpulse += impulse.ToJ();
        PendingAngularImpulse += Vector3.Cross(r, impulse).ToJ();
        MarkPending();
    }

    /// <summary>
    /// Adds a torque (world axes; N·m for <see cref="ForceKind.Force"/>, N·m·s for an impulse, rad/s
    /// and rad/s² for the two kinds that ignore mass) for the next step.
    /// </summary>
    public void AddTorque(Vector3 torque, ForceKind kind = ForceKind.Force)
    {
        if (!IsFiniteVector(torque) || _isKinematic)
        {
            return;
        }

        switch (kind)
        {
            case ForceKind.VelocityChange:
                PendingAngularVelocityChange += torque;
                break;
            case ForceKind.Acceleration:
                PendingAngularVelocityChange += torque * Time.FixedDeltaTime;
                break;
            case ForceKind.Impulse:
                PendingAngularImpulse += torque.ToJ();
                break;
            default:
                PendingAngularImpulse += (torque * Time.FixedDeltaTime).ToJ();
                break;
        }

        MarkPending();
    }

    /// <summary>
    /// Moves a kinematic body to <paramref name="position"/> over the next step, pushing what is
    /// in the way; a dynamic body is teleported.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!_isKinematic)
        {
            Position = position;
            return;
        }

        if (!HasMoveTarget && !HasRotateTarget)
        {
            RestoreVelocity = Velocity;
            RestoreAngularVelocity = AngularVelocity;
        }

        HasMoveTarget = true;
        MoveTargetPosition = position;
        NeedsWork();
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> over the next step; a dynamic body is teleported.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!_isKinematic)
        {
            Rotation = rotation;
            return;
        }

        if (!HasMoveTarget && !HasRotateTarget)
        {
            RestoreVelocity = Velocity;
            RestoreAngularVelocity = AngularVelocity;
        }

        HasRotateTarget = true;
        MoveTargetRotation = Quaternion.Normalize(rotation);
        NeedsWork();
    }

    /// <summary>Puts the body to sleep from the next step.</summary>
    public void Sleep()
    {
        Body?.SetActivationState(false);
        NeedsWork();
    }

    /// <summary>Wakes the body from the next step.</summary>
    public void WakeUp()
    {
        Body?.SetActivationState(true);
        NeedsWork();
    }

    /// <summary>Rebuilds the body's shapes from its colliders before the next step (after moving child colliders).</summary>
    public void RebuildShapes()
    {
        MarkShapesDirty();
        World?.RequestFlush();
    }

    protected override void OnEnabled() => Engine.Physics.BodyEnabled(this);

    protected override void OnDisabled() => World?.BodyDisabled(this);

    internal void ApplySleepSettings()
    {
        if (Body is null)
        {
            return;
        }

        Body.DeactivationTime = _neverSleep ? TimeSpan.MaxValue : TimeSpan.FromSeconds(1);
        if (_neverSleep)
        {
            Body.SetActivationState(true);
        }

        NeedsWork();
    }

    internal void StoreInitialVelocities()
    {
        if (Body is not null)
        {
            Body.Velocity = _velocity.ToJ();
            Body.AngularVelocity = _angularVelocity.ToJ();
        }
    }

    internal void ClearPending()
    {
        PendingImpulse = JVector.Zero;
        PendingAngularImpulse = JVector.Zero;
        PendingAngularVelocityChange = Vector3.Zero;
        HasPending = false;
    }

    private void MarkPending()
    {
        HasPending = true;
        NeedsWork();
    }

    /// <summary>The body's shapes, mass or motion type are rebuilt before the next step.</summary>
    internal void MarkShapesDirty()
    {
        ShapesDirty = true;
        NeedsWork();
    }

    /// <summary>Brings the body into the set the world walks at the next step (a body at rest is not walked).</summary>
    private void NeedsWork()
    {
        if (!InWork && Body is not null)
        {
            World?.AddWork(this);
        }
    }

    private Vector3 ToImpulse(Vector3 value, ForceKind kind)
    {
        float dt = Time.FixedDeltaTime;
        return kind switch
        {
            ForceKind.Impulse => value,
            ForceKind.VelocityChange => value * _mass,
            ForceKind.Acceleration => value * (_mass * dt),
            _ => value * dt,
        };
    }

    private static bool IsFiniteVector(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
