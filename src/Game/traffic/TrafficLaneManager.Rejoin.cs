namespace MotoPatrol.Game;

// Vehicles driving back to their lane by themselves.
public sealed partial class TrafficLaneManager
{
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
}
