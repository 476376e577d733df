using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The camera that follows the motorbike: it eases towards a point behind and above its target
/// and looks a little ahead of it. Three views (behind, close, high); following can be stopped,
/// leaving the camera where it is, and resumed. Whatever solid lies between the target and that
/// point (a wall, a tree, a passing bus) pulls the camera in front of it at once, by a sphere cast
/// from the target; once the view is clear the camera eases back out. Where that would bring it
/// closer than <see cref="keepDistance"/> to the rider (a wall right behind the motorbike), the
/// camera rises instead, up and over the rider, to the lowest way out that keeps that distance,
/// and looks down at the motorbike; it sinks back as the way behind clears.
/// </summary>
public sealed class ChaseCamera : Component
{
    /// <summary>The followed object; nothing moves while it is null.</summary>
    public Transform? target;

    /// <summary>Whether the camera follows its target.</summary>
    public bool following = true;

    /// <summary>The current view, an index into <see cref="Views"/>.</summary>
    public int view;

    /// <summary>While true the camera looks back over the motorbike (the look-back key held); it jumps, rather than swings, between the two.</summary>
    public bool lookBack
    {
        get => _lookBack;
        set
        {
            if (value != _lookBack)
            {
                _lookBack = value;
                _snapped = false;
            }
        }
    }

    private bool _lookBack;

    /// <summary>Factor on the distance behind and the height of every view (the player's camera distance).</summary>
    public float distanceScale = 1f;

    /// <summary>How fast the camera catches up, per second.</summary>
    public float smoothing = 5f;

    /// <summary>Offsets per view: distance behind, height above, look-ahead.</summary>
    public static readonly (float Behind, float Height, float Ahead)[] Views =
    {
        (7.5f, 2.8f, 4f),
        (4.2f, 1.7f, 6f),
        (14f, 7.5f, 3f),
    };

    /// <summary>Radius of the sphere cast from the target towards the camera, metres: the room kept in front of what is in the way.</summary>
    public float probeRadius = 0.4f;

    /// <summary>How fast the camera eases back out once nothing is in the way, per second.</summary>
    public float easeOut = 2.5f;

    /// <summary>Closest the camera comes to the target's pivot, metres.</summary>
    public float minDistance = 1.2f;

    /// <summary>Least distance from the target's pivot the camera keeps by rising over the rider, metres.</summary>
    public float keepDistance = 2.6f;

    /// <summary>Highest the camera rises, degrees above the horizon behind the rider (past 90 it is over the rider, a little ahead).</summary>
    public float maxLiftAngle = 100f;

    /// <summary>Steps between the view's own angle and the highest, tried in turn for a way out.</summary>
    public const int LiftSteps = 6;

    /// <summary>Layers that block the view: everything solid but the player, pickups and effects.</summary>
    public int obstacleMask = Layers.DefaultCastMask & ~Layers.Bit(Layers.Player) & ~Layers.Bit(Layers.Pickups)
        & ~Layers.Bit(Layers.Effects) & ~Layers.Bit(Layers.Water) & ~Layers.Bit(Layers.UI) & ~Layers.Bit(Layers.Triggers);

    /// <summary>Whether something stood between the target and the camera at the last frame.</summary>
    public bool IsPulledIn { get; private set; }

    /// <summary>The distance kept from the target's pivot at the last frame, metres.</summary>
    public float BoomLength => _boom;

    /// <summary>How far the camera has risen towards <see cref="maxLiftAngle"/>, 0 (its view's own angle) to 1.</summary>
    public float Lift => _lift;

    /// <summary>Seconds a shake lasts, dying away.</summary>
    public float shakeSeconds = 0.35f;

    /// <summary>How far (metres) the camera is shaken at the start of the current shake; 0 when none.</summary>
    public float ShakeStrength { get; private set; }

    /// <summary>Seconds of the current shake still to come.</summary>
    public float ShakeLeft { get; private set; }

    private bool _snapped;
    private Vector3 _ideal;
    private float _boom = -1f;
    private float _lift;

    /// <summary>Room along <paramref name="direction"/> from <paramref name="pivot"/>, up to <paramref name="length"/>.</summary>
    private float Clear(Vector3 pivot, Vector3 direction, float length) =>
        Engine.Physics.CastSphere(pivot, probeRadius, direction, length, obstacleMask, out RayHit hit) ? hit.Distance : length;

    /// <summary>
    /// <paramref name="direction"/> turned up by <paramref name="lift"/> of the way from its own
    /// angle to <see cref="maxLiftAngle"/>, in the upright plane through the motorbike's heading.
    /// </summary>
    private Vector3 Lifted(Vector3 direction, Vector3 forward, float lift)
    {
        var flat = new Vector3(direction.X, 0f, direction.Z);
        float flatLength = flat.Length();
        // Behind the rider, in the plane of the heading.
        Vector3 back = flatLength > 1e-4f ? flat / flatLength : -forward;
        float from = FloatMath.Atan2(direction.Y, flatLength);
        float angle = from + (maxLiftAngle * Angles.Deg2Rad - from) * Math.Clamp(lift, 0f, 1f);
        return back * FloatMath.Cos(angle) + WorldAxes.Up * FloatMath.Sin(angle);
    }

    /// <summary>Switches to the next view.</summary>
    public void SwitchView()
    {
        view = (view + 1) % Views.Length;
    }

    /// <summary>Takes a new target and jumps to it on the next frame.</summary>
    public void SetTarget(Transform? newTarget)
    {
        target = newTarget;
        _snapped = false;
    }

    /// <summary>Jumps to the target on the next frame, as after a reset of the motorbike.</summary>
    public void Snap() => _snapped = false;

    /// <summary>Shakes the view for a moment by up to <paramref name="strength"/> metres (a stronger shake replaces a weaker one).</summary>
    public void Shake(float strength)
    {
        float left = ShakeLeft > 0f ? ShakeStrength * ShakeLeft / shakeSeconds : 0f;
        if (strength > left)
        {
            ShakeStrength = strength;
            ShakeLeft = shakeSeconds;
        }
    }

    /// <summary>Stops or resumes following; the camera stays where it is while stopped.</summary>
    public void SetFollowing(bool follow) => following = follow;

    protected override void OnLateFrame()
    {
        if (!following || target is null || target.Object.IsDestroyed)
        {
            return;
        }

        var (behind, height, ahead) = Views[Math.Clamp(view, 0, Views.Length - 1)];
        float scale = float.IsFinite(distanceScale) ? Math.Clamp(distanceScale, 0.3f, 3f) : 1f;
        behind *= scale;
        height *= scale;
        Vector3 forward = target.Forward;
        forward = new Vector3(forward.X, 0f, forward.Z);
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : WorldAxes.Forward;
        if (_lookBack)
        {
            forward = -forward;
        }

        Vector3 desired = target.Position - forward * behind + new Vector3(0f, height, 0f);
        Vector3 look = target.Position + forward * ahead + new Vector3(0f, 1f, 0f);

        float t = _snapped ? 1f - FloatMath.Exp(-smoothing * Time.RealDeltaTime) : 1f;
        if (!_snapped)
        {
            _ideal = desired;
            _boom = -1f;
        }

        _snapped = true;
        _ideal = Vector3.Lerp(_ideal, desired, t);

        // Keep the view clear: from a pivot above the target, the camera stands no farther out
        // than the first solid thing towards its ideal place; where that is too close to the
        // rider, it rises towards the top of the sphere round the pivot.
        Vector3 pivot = target.Position + new Vector3(0f, 1.2f, 0f);
        Vector3 outward = _ideal - pivot;
        float wanted = outward.Length();
        Vector3 baseDirection = wanted > 1e-4f ? outward / wanted : -forward;
        float keep = FloatMath.Min(keepDistance, wanted);
        float wantedLift = 0f;
        if (Clear(pivot, baseDirection, wanted) < keep)
        {
            wantedLift = 1f;
            float best = -1f;
            for (int k = 1; k <= LiftSteps; k++)
            {
                float f = k / (float)LiftSteps;
                float clear = Clear(pivot, Lifted(baseDirection, forward, f), wanted);
                if (clear >= keep)
                {
                    wantedLift = f;
                    break;
                }

                if (clear > best)
                {
                    // Boxed in all round: the step with the most room.
                    best = clear;
                    wantedLift = f;
                }
            }
        }

        // Up at once (the camera must not sit in the wall), down again gently.
        _lift = wantedLift >= _lift || _boom < 0f ? wantedLift : _lift + (wantedLift - _lift) * (1f - FloatMath.Exp(-easeOut * Time.RealDeltaTime));
        Vector3 direction = _lift > 1e-3f ? Lifted(baseDirection, forward, _lift) : baseDirection;
        // Risen high the camera comes in a little, so the motorbike stays large below it.
        wanted *= 1f - 0.35f * _lift;
        float allowed = wanted;
        IsPulledIn = false;
        if (Engine.Physics.CastSphere(pivot, probeRadius, direction, wanted, obstacleMask, out RayHit hit))
        {
            allowed = FloatMath.Max(minDistance, hit.Distance);
            IsPulledIn = allowed < wanted - 0.05f;
        }

        // Risen, the camera looks down at the road just ahead of the motorbike, which stays in
        // the view below the middle, and still faces the way the motorbike goes.
        look = Vector3.Lerp(look, target.Position + forward * 1.5f + new Vector3(0f, 0.3f, 0f), _lift);

        if (_boom < 0f || allowed <= _boom)
        {
            _boom = allowed;
        }
        else
        {
            _boom += (allowed - _boom) * (1f - FloatMath.Exp(-easeOut * Time.RealDeltaTime));
        }

        Vector3 shake = Vector3.Zero;
        if (ShakeLeft > 0f)
        {
            // Two quick, unrelated wobbles across and up the view, dying away over the shake; game
            // time, so that a pause holds the view still.
            ShakeLeft = FloatMath.Max(0f, ShakeLeft - Time.DeltaTime);
            float a = ShakeStrength * ShakeLeft / shakeSeconds;
            float phase = (shakeSeconds - ShakeLeft) * 60f;
            Vector3 across = new(forward.Z, 0f, -forward.X);
            shake = across * (FloatMath.Sin(phase) * a) + WorldAxes.Up * (FloatMath.Sin(phase * 1.37f + 1f) * a * 0.7f);
        }

        Transform.Position = pivot + direction * _boom + shake;
        Quaternion facing = Angles.LookRotation(look - Transform.Position);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, facing, Math.Clamp(t * 1.5f, 0f, 1f));
    }
}
