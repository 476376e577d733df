using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

// Vehicles driving back to their lane by themselves, and what the player can see of them.
public sealed partial class TrafficLaneManager
{
    /// <summary>Half the size of the box around a vehicle's position that is tested against the view.</summary>
    public const float VehicleViewExtent = 4f;

    /// <summary>
    /// A vehicle that drives itself back keeps its place on the lane: its record waits, stopped,
    /// where the vehicle left the lane, so that the place it drives to stays put (a place moving
    /// on at lane speed could never be caught) and the vehicles behind wait for it as they would
    /// behind a crash. True while the record is held this way.
    /// </summary>
    private static bool HoldsOffLaneRecord(AIVehicleLaneData v, VehicleTrafficData c)
    {
        if (c.IsOnRoad)
        {
            return false;
        }

        v.VehicleSpeed = 0f;
        c.Speed = 0f;
        return true;
    }

    /// <summary>Seconds a wreck stays at least, in view or not, so that its explosion is seen.</summary>
    public float WreckShownSeconds = 3f;

    /// <summary>
    /// Puts an off-lane vehicle near the player back on its lane place, whole and kinematic, as
    /// the manager does with a far one (used for wrecks the player no longer sees).
    /// </summary>
    private void PutBackOnLane(AIVehicleLaneData v, VehicleTrafficData c, TrafficLaneData lane)
    {
        c.IsOnRoad = true;
        c.IsAllowedOffRoadMovement = false;
        c.IsChangingLane = false;
        c.LaneChangePositionOffset = Vector3.Zero;
        c.CarHandler?.ResetVehicle();
        RigidBody? body = c.VehicleRigidbody;
        if (body is not null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }

        if (v.CalculationMode >= 3)
        {
            SetBody(body, interpolate: false, kinematic: true, gravity: false, collisions: false);
            TakeVehicleObjectBack(c);
            return;
        }

        SetBody(body, interpolate: v.CalculationMode == 0, kinematic: true, gravity: false, collisions: v.CalculationMode <= 1);
        c.CarHandler?.SetWheelCollidersActive(false);
        AlignToRoad(c, lane, v, lane.Bezier.GetPosition(v.VehicleProgress, true), 1f, true);
        PlaceBody(c, c.LastTargetPosition);
    }

    /// <summary>Squared distance from <paramref name="position"/> to the nearest monitored transform (the largest float without one).</summary>
    public float MonitoredDistance2(Vector3 position)
    {
        float d2 = float.MaxValue;
        for (int m = 0; m < TrafficMonitoredTransforms.Count; m++)
        {
            d2 = FloatMath.Min(d2, Vector3.DistanceSquared(position, TrafficMonitoredTransforms[m].Position));
        }

        return d2;
    }

    /// <summary>
    /// Whether a vehicle at <paramref name="position"/> may be on the player's screen: inside the
    /// main camera's view and near enough to be drawn (far vehicles are parked out of sight). A
    /// vehicle may jump, vanish or change only where this is false: behind the camera, off to the
    /// side or far away. Without a camera, every vehicle near enough to be drawn counts as seen.
    /// </summary>
    public bool IsInPlayerView(Vector3 position)
    {
        if (ModeForDistance(MonitoredDistance2(position)) >= 3)
        {
            return false;
        }

        Camera? camera = Camera.MainOf(Engine);
        return camera is null || camera.GetFrustum(camera.Aspect).Intersects(new Bounds(position, new Vector3(VehicleViewExtent)));
    }
}
