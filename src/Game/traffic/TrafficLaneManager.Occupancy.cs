using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

// Lane occupancy: the look-ahead window, the player test and the rules for entering a lane.
public sealed partial class TrafficLaneManager
{
    /// <summary>
    /// The first vehicle on the lane strictly inside (MinProgress, MaxProgress) decides:
    /// <see cref="BlockageType.Player"/> if it was itself held by the player, otherwise
    /// <see cref="BlockageType.AI"/>; <see cref="BlockageType.None"/> when the window is empty.
    /// </summary>
    internal BlockageType GetTrafficBlockState(TrafficLaneData SelectedLane, float MinProgress, float MaxProgress)
    {
        List<AIVehicleLaneData> records = SelectedLane.ActiveAIVehicles;
        for (int i = 0; i < records.Count; i++)
        {
            AIVehicleLaneData v = records[i];
            if (v.VehicleProgress > MinProgress && v.VehicleProgress < MaxProgress
                && (StopForOffRoadCars || CarObjects[v.VehicleID].IsOnRoad))
            {
                return v.LastBlockageReason == BlockageType.Player ? BlockageType.Player : BlockageType.AI;
            }
        }

        return BlockageType.None;
    }

    /// <summary>
    /// Whether anything holds the stretch of one stopping distance (times the multiplier) ahead
    /// of MinProgress: vehicles on the lane; at modes 0-1 also the first stretch of every
    /// following lane when the window reaches past the end; at mode 0 also a monitored transform
    /// standing in the window.
    /// </summary>
    public BlockageType IsVehicleInProgress(TrafficLaneData SelectedLane, float MinProgress, int CalculationMode, float DistanceMultiplier) =>
        IsVehicleInProgress(SelectedLane, LengthOf(SelectedLane), MinProgress, CalculationMode, DistanceMultiplier);

    /// <summary>The look-ahead test with the lane's length already at hand (the movement step has it).</summary>
    private BlockageType IsVehicleInProgress(TrafficLaneData SelectedLane, float length, float MinProgress, int CalculationMode, float DistanceMultiplier)
    {
        float maxProgress = MinProgress + DistanceBetweenVehicles / length * DistanceMultiplier;
        BlockageType s = GetTrafficBlockState(SelectedLane, MinProgress, maxProgress);
        if (s != BlockageType.None || CalculationMode > 1)
        {
            return s;
        }

        for (int m = 0; m < TrafficMonitoredTransforms.Count; m++)
        {
            if (maxProgress >= 1f && SelectedLane.JointLaneCount > 0)
            {
                for (int j = 0; j < SelectedLane.JointLaneCount; j++)
                {
                    TrafficLaneData next = GetLane(SelectedLane.JointLanes[j]);
                    s = GetTrafficBlockState(next, -1f, DistanceBetweenVehicles / LengthOf(next));
                    if (s != BlockageType.None)
                    {
                        return s;
                    }
                }
            }

            if (CalculationMode <= 0 && IsInWindow(SelectedLane, MinProgress, maxProgress, TrafficMonitoredTransforms[m].Position))
            {
                return BlockageType.Player;
            }
        }

        return BlockageType.None;
    }

    /// <summary>Whether a point stands inside a lane's window, within <see cref="LaneWidth"/> of its centre line at either end.</summary>
    private bool IsInWindow(TrafficLaneData lane, float minProgress, float maxProgress, Vector3 position)
    {
        LaneBezierHandler bezier = lane.Bezier;
        Vector2 p = GetVector2NoY(position);
        Vector2 a = GetVector2NoY(bezier.GetPosition(minProgress, true));
        Vector2 b = GetVector2NoY(bezier.GetPosition(maxProgress, true));
        Quaternion headA = bezier.GetDirection(minProgress);
        Quaternion headB = bezier.GetDirection(maxProgress);
        Vector2 fA = Flat(Vector3.Transform(Vector3.UnitZ, headA));
        Vector2 fB = Flat(Vector3.Transform(Vector3.UnitZ, headB));
        if (Vector2.Dot(fA, p - a) < 0f || Vector2.Dot(fB, p - b) > 0f)
        {
            return false;
        }

        Vector2 rA = Flat(Vector3.Transform(Vector3.UnitX, headA));
        Vector2 rB = Flat(Vector3.Transform(Vector3.UnitX, headB));
        float w = LaneWidth;
        if (Vector2.Dot(rA, p - (a - w * rA)) >= 0f && Vector2.Dot(rA, p - (a + w * rA)) <= 0f)
        {
            return true;
        }

        return Vector2.Dot(rB, p - (b - w * rB)) >= 0f && Vector2.Dot(rB, p - (b + w * rB)) <= 0f;
    }

    private static Vector2 Flat(Vector3 v)
    {
        var f = new Vector2(v.X, v.Z);
        float l = f.Length();
        return l > 0f ? f / l : Vector2.Zero;
    }

    /// <summary>
    /// May the vehicle enter <paramref name="NewLane"/>? Within a road, when the window from two
    /// car distances behind it is free; at a lane end (a road change), by the closed flag, the
    /// ordinary road's first stretch and player test, or the intersection's waiting rules.
    /// </summary>
    public bool CanJoinLane(TrafficLaneData NewLane, AIVehicleLaneData CurVehicleLaneData, float CarDistance, bool IsRoadChange)
    {
        if (!IsRoadChange)
        {
            return IsVehicleInProgress(NewLane, CurVehicleLaneData.VehicleProgress - 2f * CarDistance, CurVehicleLaneData.CalculationMode, 1f)
                == BlockageType.None;
        }

        TrafficRoadData road = ActiveMapTrafficData!.RoadData[NewLane.RoadID];
        if (road.RoadClosed)
        {
            return false;
        }

        if (road.IntersectionID < 0)
        {
            BlockageType s = IsVehicleInProgress(NewLane, 0f, 0, 1f);
            return s is BlockageType.None or BlockageType.PlayerSiren;
        }

        return MayEnterIntersectionLane(road, NewLane) && CanLeaveIntersectionLane(NewLane);
    }

    /// <summary>The waiting rules of an intersection's lanes.</summary>
    private static bool MayEnterIntersectionLane(TrafficRoadData road, TrafficLaneData NewLane)
    {
        List<TrafficLaneData> lanes = road.Lanes;
        if (NewLane.WaitForClearIntersection)
        {
            for (int i = 0; i < road.LaneCount; i++)
            {
                TrafficLaneData other = lanes[i];
                if (other != NewLane && !other.DontWaitForThisLane && other.TotalActiveAIVehicles > 0)
                {
                    return false;
                }
            }

            return true;
        }

        if (NewLane.DontWaitForThisLane)
        {
            return true;
        }

        for (int i = 0; i < road.LaneCount; i++)
        {
            if (lanes[i].WaitForClearIntersection && lanes[i].TotalActiveAIVehicles > 0)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// A vehicle enters a path through an intersection only when it can also leave it: nobody
    /// (vehicle or player) stands in the path's first stretch or in the first stretch of the
    /// lanes it leads to. Without this a vehicle held inside the intersection would keep every
    /// crossing path waiting, and the hold-up would spread from intersection to intersection.
    /// </summary>
    private bool CanLeaveIntersectionLane(TrafficLaneData NewLane)
    {
        if (IsVehicleInProgress(NewLane, 0f, 0, 1f) != BlockageType.None)
        {
            return false;
        }

        for (int j = 0; j < NewLane.JointLaneCount; j++)
        {
            if (IsVehicleInProgress(GetLane(NewLane.JointLanes[j]), 0f, 0, 1f) != BlockageType.None)
            {
                return false;
            }
        }

        return true;
    }
}
