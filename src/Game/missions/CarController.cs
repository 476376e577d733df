using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// A simple car for mission targets: drives a kinematic body along its <see cref="WaypointRoute"/>
/// at up to <see cref="topSpeed"/>, speeding up and braking smoothly and slowing for sharp turns.
/// A top speed of 0 stops it.
/// </summary>
public sealed class CarController : Component
{
    /// <summary>The speed the car drives at most, km/h.</summary>
    public float topSpeed;

    /// <summary>Speed gained per second, km/h.</summary>
    public float acceleration = 25f;

    /// <summary>Speed lost per second when braking, km/h.</summary>
    public float braking = 45f;

    /// <summary>The speed taken through a turn of 90 degrees, km/h.</summary>
    public float cornerSpeed = 40f;

    /// <summary>Turn rate towards the aim, degrees per second.</summary>
    public float turnRate = 120f;

    /// <summary>The speed now, km/h.</summary>
    public float Speed { get; private set; }

    private RigidBody? _body;
    private WaypointRoute? _route;

    protected override void OnStarted()
    {
        _body = Get<RigidBody>();
        _route = Get<WaypointRoute>();
    }

    protected override void OnPhysicsStep()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        Vector3 position = _body?.Position ?? Transform.Position;
        Vector3? aim = _route?.Aim(position);
        float wanted = aim is null ? 0f : topSpeed;
        if (aim is Vector3 a && _route!.AfterAim() is Vector3 after)
        {
            // Slow down before a sharp turn at the point ahead.
            Vector3 inbound = a - position;
            Vector3 outbound = after - a;
            inbound.Y = 0f;
            outbound.Y = 0f;
            float distance = inbound.Length();
            if (distance > 0.01f && outbound.Length() > 0.01f)
            {
                float turn = FloatMath.Abs(Angles.SignedAngle(inbound, outbound, WorldAxes.Up));
                // Braking starts where the brakes bring the speed down to the corner speed by the
                // turn (with a few metres to spare), so the car takes the corner on the road.
                float v = Speed / 3.6f;
                float vc = cornerSpeed / 3.6f;
                float brakingDistance = FloatMath.Max(0f, v * v - vc * vc) / (2f * braking / 3.6f) + _route!.reachRadius + 6f;
                if (turn > 30f && distance < FloatMath.Max(25f, brakingDistance))
                {
                    wanted = FloatMath.Min(wanted, cornerSpeed);
                }
            }
        }

        Speed = Speed < wanted ? FloatMath.Min(wanted, Speed + acceleration * dt) : FloatMath.Max(wanted, Speed - braking * dt);
        if (aim is not Vector3 goal || Speed <= 0f)
        {
            return;
        }

        Vector3 to = goal - position;
        to.Y = 0f;
        Quaternion rotation = _body?.Rotation ?? Transform.Rotation;
        if (to.LengthSquared() > 1e-4f)
        {
            Quaternion look = Angles.LookRotation(to, WorldAxes.Up);
            rotation = Angles.RotateTowards(rotation, look, turnRate * dt);
        }

        Vector3 forward = Vector3.Transform(WorldAxes.Forward, rotation);
        Vector3 next = position + forward * (Speed / 3.6f * dt);
        if (_body is not null)
        {
            _body.MovePosition(next);
            _body.MoveRotation(rotation);
        }
        else
        {
            Transform.Position = next;
            Transform.Rotation = rotation;
        }
    }
}
