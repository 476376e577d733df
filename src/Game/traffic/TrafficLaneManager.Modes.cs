using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

// Levels of detail: classifying a vehicle by its distance to the player, and aligning its body
// with the road under it within the per-frame ray budget.
public sealed partial class TrafficLaneManager
{
    /// <summary>Road ray: starts this far above the wanted position …</summary>
    public const float RoadRayLift = 10f;

    /// <summary>… and reaches this far down.</summary>
    public const float RoadRayLength = 30f;

    /// <summary>Squared distances from which modes 3, 2 and 1 begin (scaled on the lowest graphics tier).</summary>
    public const float Mode3Distance2 = 40000f;
    public const float Mode2Distance2 = 20000f;
    public const float Mode1Distance2 = 1000f;

    /// <summary>The mode a vehicle at a squared distance from the nearest monitored transform gets.</summary>
    public int ModeForDistance(float distanceSquared)
    {
        float k = CachedGraphicsTier == 0 ? 0.333f : 1f;
        return distanceSquared >= Mode3Distance2 * k ? 3
            : distanceSquared >= Mode2Distance2 * k ? 2
            : distanceSquared >= Mode1Distance2 * k ? 1
            : 0;
    }

    /// <summary>
    /// Chooses the vehicle's level of detail from its distance to the nearest monitored transform,
    /// updates the mode counters and the body's settings on a change, and gives the seconds until
    /// the vehicle is next classified.
    /// </summary>
    public float UpdateAICalculationMode(AIVehicleLaneData LaneData, TrafficLaneData CurLane, Vector3 Position)
    {
        float d2 = MonitoredDistance2(Position);
        VehicleTrafficData c = CarObjects[LaneData.VehicleID];
        int mode = ModeForDistance(d2);
        bool onLane = c.IsOnRoad;
        if (mode == LaneData.CalculationMode)
        {
            switch (mode)
            {
                case 0:
                    return 5f;
                case 1:
                    return onLane ? 0.05f : 3f;
                case 2:
                    if (onLane)
                    {
                        AlignToRoad(c, CurLane, LaneData, Position, 1f, false);
                        return 0.2f;
                    }

                    return 3f;
                default:
                    return 0.5f;
            }
        }

        if (mode == 2 && TrafficActionWhenFar == ActionWhenFar.DisableGameObject && c.VehicleRigidbody is null && c.VehicleObj is not null)
        {
            c.VehicleRigidbody = c.VehicleObj.Add<RigidBody>();
        }

        AddToModeCount(LaneData.CalculationMode, -1);
        AddToModeCount(mode, 1);
        int wasNear = LaneData.CalculationMode < 3 ? 1 : 0;
        int isNear = mode < 3 ? 1 : 0;
        if (wasNear != isNear)
        {
            AddNear(ActiveMapTrafficData!.RoadData[CurLane.RoadID], isNear - wasNear);
        }

        LaneData.CalculationMode = mode;
        if (onLane && mode < 3)
        {
            // A vehicle on its lane stands on the lane's curve at its progress, whatever point it
            // was classified at (the chord of a far vehicle, or a new vehicle's lane start).
            Position = CurLane.Bezier.GetPosition(LaneData.VehicleProgress, true);
        }

        if (mode < 3 && c.VehicleObj is null)
        {
            GiveVehicleObject(c, Position, onLane ? CurLane.Bezier.GetDirection(LaneData.VehicleProgress) : Quaternion.Identity);
        }

        RigidBody? body = c.VehicleRigidbody;
        switch (mode)
        {
            case 0:
                if (onLane)
                {
                    AlignToRoad(c, CurLane, LaneData, Position, 1f, true);
                    PlaceBody(c, c.LastTargetPosition);
                    SetBody(body, interpolate: true, kinematic: true, gravity: false, collisions: true);
                    c.CarHandler?.SetWheelCollidersActive(false);
                }
                else
                {
                    SetBody(body, interpolate: true, kinematic: false, gravity: true, collisions: true);
                    c.CarHandler?.SetWheelCollidersActive(true);
                }

                return 5f;
            case 1:
            case 2:
                if (onLane)
                {
                    SetBody(body, interpolate: false, kinematic: true, gravity: false, collisions: mode == 1);
                    c.CarHandler?.SetWheelCollidersActive(false);
                    AlignToRoad(c, CurLane, LaneData, Position, 1f, true);
                    PlaceBody(c, c.LastTargetPosition);
                    return mode == 1 ? 0.05f : 0.2f;
                }

                SetBody(body, interpolate: false, kinematic: false, gravity: true, collisions: true);
                c.CarHandler?.SetWheelCollidersActive(true);
                return 3f;
            default:
                ParkFar(c, onLane);
                return 0.5f;
        }
    }

    /// <summary>A far vehicle's body: kinematic, without collisions, parked out of sight, and its object handed back when it is on its lane.</summary>
    private void ParkFar(VehicleTrafficData c, bool onLane)
    {
        SetBody(c.VehicleRigidbody, interpolate: false, kinematic: true, gravity: false, collisions: false);
        c.CarHandler?.SetWheelCollidersActive(false);
        if (TrafficActionWhenFar == ActionWhenFar.MoveInactiveUnderground)
        {
            PlaceBody(c, DespawnCarPosition);
            if (onLane)
            {
                TakeVehicleObjectBack(c);
            }
        }
    }

    private void AddToModeCount(int mode, int delta)
    {
        switch (mode)
        {
            case 0:
                CalcMode0Count += delta;
                break;
            case 1:
                CalcMode1Count += delta;
                break;
            case 2:
                CalcMode2Count += delta;
                break;
            case 3:
                CalcMode3Count += delta;
                break;
        }
    }

    private static void SetBody(RigidBody? body, bool interpolate, bool kinematic, bool gravity, bool collisions)
    {
        if (body is null)
        {
            return;
        }

        body.Interpolate = interpolate;
        body.IsKinematic = kinematic;
        body.UseGravity = gravity;
        body.DetectCollisions = collisions;
    }

    private static void PlaceBody(VehicleTrafficData c, Vector3 position)
    {
        Transform? t = c.VehicleRigidbody?.Transform ?? c.VehicleObj?.Transform;
        if (t is not null)
        {
            t.Position = position;
        }
    }

    /// <summary>
    /// Turns the vehicle toward its lane heading, takes the road height and tilt from a road ray
    /// when one is due and the budget allows (smoothly in between), spins the wheels at the
    /// nearest level of detail, and stores where the vehicle should stand.
    /// </summary>
    public void AlignToRoad(VehicleTrafficData CurCarData, TrafficLaneData CurLane, AIVehicleLaneData CurVehicleLaneData, Vector3 WantedVehiclePosition,
        float DeltaTime, bool ForceRaycast)
    {
        SceneObject? obj = CurCarData.VehicleObj;
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        VehicleTrafficData c = CurCarData;
        AIVehicleLaneData v = CurVehicleLaneData;
        Vector3 w = WantedVehiclePosition;
        float dt = DeltaTime;
        float y = w.Y;
        if (v.CalculationMode <= 2)
        {
            Transform t = obj.Transform;
            float smoothing = Math.Clamp(10f * dt, 0f, 1f);
            // The new heading is worked out here and given to the transform once: each change of a
            // vehicle's transform visits its fifty-odd parts.
            Quaternion rotation = t.Rotation;
            float currentYaw = Angles.ToEuler(rotation).Y;
            float laneYaw = YawOf(CurLane.Bezier.GetDirection(v.VehicleProgress));
            float targetYaw = currentYaw + Angles.Wrap180(laneYaw - currentYaw) * smoothing;
            bool onLane = c.IsOnRoad;

            if (!NeverRaycast)
            {
                c.LastYBezierPos = w.Y;
                bool cast;
                if (ForceRaycast)
                {
                    cast = true;
                }
                else if (OnlyRaycastWhenActivated)
                {
                    cast = false;
                }
                else if (c.TimeSinceLastValidRaycast >= (v.CalculationMode + 1) * dt)
                {
                    float q = RaycastsThisFrame < 1 ? 5f : 6f;
                    cast = RaycastsThisFrame < MaxRaycastsPerFrame
                        || (v.CalculationMode == 0 && RaycastsThisFrame < 2 * MaxRaycastsPerFrame)
                        || c.TimeSinceLastValidRaycast > q * dt;
                }
                else
                {
                    cast = false;
                }

                RayHit hit = default;
                bool found = false;
                if (cast)
                {
                    RaycastsThisFrame++;
                    found = Engine.Physics.CastRay(w + new Vector3(0f, RoadRayLift, 0f), -WorldAxes.Up, RoadRayLength, RoadLayer, out hit);
                }

                if (found)
                {
                    if (onLane)
                    {
                        rotation = UpTo(hit.Normal);
                    }

                    y = ForceRaycast ? hit.Point.Y : Lerp(c.LastYPoint, hit.Point.Y, smoothing);
                    c.TimeSinceLastValidRaycast = 0f;
                    c.RaycastUpVector = hit.Normal;
                    c.LastYPoint = y;
                    c.RaycastYPoint = hit.Point.Y;
                }
                else
                {
                    c.TimeSinceLastValidRaycast += dt;
                    if (onLane)
                    {
                        rotation = UpTo(c.RaycastUpVector);
                    }

                    y = Lerp(c.LastYPoint, c.RaycastYPoint, smoothing);
                    c.LastYPoint = y;
                }
            }

            if (onLane)
            {
                if (NeverRaycast && ForceRaycast)
                {
                    rotation = Quaternion.Identity;
                }

                rotation = Quaternion.Normalize(rotation);
                float delta = Angles.Wrap180(targetYaw - Angles.ToEuler(rotation).Y);
                t.Rotation = rotation * Angles.FromEuler(new Vector3(0f, delta, 0f));
            }

            if (v.CalculationMode == 0)
            {
                float spin = dt * 360f * v.VehicleSpeed;
                List<Transform> wheels = c.Wheels;
                for (int i = 0; i < wheels.Count; i++)
                {
                    wheels[i].Rotate(new Vector3(spin, 0f, 0f));
                }
            }
        }

        c.LastTargetPosition = new Vector3(w.X, y, w.Z);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Yaw in degrees of a heading (0 along +z, positive toward +x).</summary>
    private static float YawOf(Quaternion heading)
    {
        Vector3 f = Vector3.Transform(Vector3.UnitZ, heading);
        return FloatMath.Atan2(f.X, f.Z) * Angles.Rad2Deg;
    }

    /// <summary>The rotation that takes the world up direction onto <paramref name="normal"/> (none for a zero normal).</summary>
    private static Quaternion UpTo(Vector3 normal)
    {
        float length = normal.Length();
        if (length < 1e-6f)
        {
            return Quaternion.Identity;
        }

        Vector3 n = normal / length;
        float d = Math.Clamp(n.Y, -1f, 1f);
        Vector3 axis = new(n.Z, 0f, -n.X); // up × n
        float axisLength = axis.Length();
        if (axisLength < 1e-6f)
        {
            return d > 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, FloatMath.PI);
        }

        return Quaternion.CreateFromAxisAngle(axis / axisLength, FloatMath.Acos(d));
    }
}
