namespace MotoPatrol.Game;

public sealed partial class TrafficLaneManager
{
    /// <summary>How far before its stop line a vehicle on a path with right of way makes a path that gives way wait.</summary>
    public const float GiveWayDistance = 30f;

    /// <summary>A vehicle standing at a stop line this long is waiting itself, not coming: it no longer makes others give way.</summary>
    public const float GiveWayPatience = 1.5f;

    /// <summary>
    /// Whether a path that gives way must wait: one of the paths it yields to that has right of
    /// way now is in use, or the lane leading into it has a vehicle within
    /// <see cref="GiveWayDistance"/> of its stop line that is not standing there waiting itself.
    /// </summary>
    private bool MustGiveWay(TrafficLaneData path)
    {
        TrafficLaneData[]? majors = path.GiveWayTo;
        TrafficLaneData[]? feeds = path.GiveWayFeeds;
        if (majors is null || feeds is null)
        {
            return false;
        }

        for (int i = 0; i < majors.Length; i++)
        {
            TrafficLaneData major = majors[i];
            if (major.SignalStop || major.GiveWay)
            {
                continue;
            }

            if (major.TotalActiveAIVehicles > 0)
            {
                return true;
            }

            List<AIVehicleLaneData> coming = feeds[i].ActiveAIVehicles;
            if (coming.Count > 0 && coming[0].VehicleProgress > 1f - GiveWayDistance / LengthOf(feeds[i])
                && !(coming[0].VehicleProgress >= 1f && coming[0].TimeWaitingAtLaneEnd > GiveWayPatience))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a vehicle stands in the last stopping distance of one of the lanes.</summary>
    private bool AnyAtStopLine(TrafficLaneData[] lanes)
    {
        for (int i = 0; i < lanes.Length; i++)
        {
            List<AIVehicleLaneData> records = lanes[i].ActiveAIVehicles;
            if (records.Count > 0 && records[0].VehicleProgress > 1f - DistanceBetweenVehicles / LengthOf(lanes[i]))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a light holds one of the paths a lane leads into: a vehicle waiting for it does not take the intersection's first turn.</summary>
    private bool HeldBySignal(TrafficLaneData lane)
    {
        for (int j = 0; j < lane.JointLaneCount; j++)
        {
            if (GetLane(lane.JointLanes[j]).SignalStop)
            {
                return true;
            }
        }

        return false;
    }
}
