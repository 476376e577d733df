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
    /// side or far away. Without a camera nothing is seen.
    /// </summary>
    public bool IsInPlayerView(Vector3 position)
    {
        Camera? camera = Camera.MainOf(Engine);
        if (camera is null)
        {
            return false;
        }

        if (ModeForDistance(MonitoredDistance2(position)) >= 3)
        {
            return false;
        }

        return camera.GetFrustum(camera.Aspect).Intersects(new Bounds(position, new Vector3(VehicleViewExtent)));
    }
}
