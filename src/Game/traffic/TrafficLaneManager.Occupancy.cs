using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

// Lane occupancy: the look-ahead window, the player test and the rules for entering a lane.
public sealed partial class TrafficLaneManager
{
    /// <summary>Seconds a vehicle waits at an intersection before the others let it go first.</summary>
    public const float PriorityAfter = 1f;

    /// <summary>The lane at whose end the vehicle now asking to enter the next lanes waits.</summary>
    private TrafficLaneData? _joiningFrom;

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
        IsWindowHeld(SelectedLane, MinProgress, MinProgress + DistanceBetweenVehicles / LengthOf(SelectedLane) * DistanceMultiplier, CalculationMode);

    /// <summary>The look-ahead test over any window of a lane.</summary>
    private BlockageType IsWindowHeld(TrafficLaneData SelectedLane, float minProgress, float maxProgress, int CalculationMode)
    {
        BlockageType s = GetTrafficBlockState(SelectedLane, minProgress, maxProgress);
        if (s != BlockageType.None || CalculationMode > 1)
        {
            return s;
        }

        if (TrafficMonitoredTransforms.Count == 0)
        {
            return BlockageType.None;
        }

        if (maxProgress >= 1f && SelectedLane.JointLaneCount > 0)
        {
            s = NextLanesHeld(SelectedLane);
            if (s != BlockageType.None)
            {
                return s;
            }
        }

        // The player test looks at this lane only: a window reaching back past its start is cut there.
        return CalculationMode <= 0 && PlayerInWindow(SelectedLane, FloatMath.Max(minProgress, 0f), maxProgress)
            ? BlockageType.Player
            : BlockageType.None;
    }

    /// <summary>Whether a monitored transform stands in a lane's window.</summary>
    private bool PlayerInWindow(TrafficLaneData lane, float minProgress, float maxProgress)
    {
        for (int m = 0; m < TrafficMonitoredTransforms.Count; m++)
        {
            if (IsInWindow(lane, minProgress, maxProgress, TrafficMonitoredTransforms[m].Position))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Bodies of the vehicles off their lanes near the player, as the last frame's placement found them.</summary>
    private readonly List<RigidBody> _offLaneNear = new(16);

    /// <summary>
    /// Whether a vehicle knocked off its lane (or a wreck) stands in a lane's window: the vehicles
    /// on the lane stop for it, as for the player, rather than drive into it and shove it about.
    /// </summary>
    private bool OffLaneVehicleInWindow(TrafficLaneData lane, float minProgress, float maxProgress)
    {
        for (int i = 0; i < _offLaneNear.Count; i++)
        {
            RigidBody body = _offLaneNear[i];
            if (!body.IsKinematic && IsInWindow(lane, minProgress, maxProgress, body.Position))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The first stopping distance of every lane that follows this one (from its very start).</summary>
    private BlockageType NextLanesHeld(TrafficLaneData lane)
    {
        for (int j = 0; j < lane.JointLaneCount; j++)
        {
            TrafficLaneData next = GetLane(lane.JointLanes[j]);
            BlockageType s = GetTrafficBlockState(next, -1f, DistanceBetweenVehicles / LengthOf(next));
            if (s != BlockageType.None)
            {
                return s;
            }
        }

        return BlockageType.None;
    }

    /// <summary>
    /// The movement step's way-free test for the record at <paramref name="index"/> of its lane:
    /// the leader (the records before it, the lane being ordered front to back) inside the window
    /// of one stopping distance; past the lane's end the first stretch of the next lanes, at every
    /// mode, so that far vehicles keep their distance too; at modes 0-1 the siren behind or ahead;
    /// at mode 0 the player standing in the window.
    /// </summary>
    private BlockageType WayAhead(TrafficRoadData road, TrafficLaneData lane, List<AIVehicleLaneData> records, int index, float length, Vector3 position)
    {
        AIVehicleLaneData v = records[index];
        float p = v.VehicleProgress;
        float max = p + DistanceBetweenVehicles / length;
        BlockageType s = BlockageType.None;
        for (int j = index - 1; j >= 0; j--)
        {
            AIVehicleLaneData ahead = records[j];
            if (ahead.VehicleProgress >= max)
            {
                break;
            }

            if (ahead.VehicleProgress > p && (StopForOffRoadCars || CarObjects[ahead.VehicleID].IsOnRoad))
            {
                // Keep going: the front-most record inside the window decides, as in the plain window test.
                s = ahead.LastBlockageReason == BlockageType.Player ? BlockageType.Player : BlockageType.AI;
            }
        }

        if (s != BlockageType.None || TrafficMonitoredTransforms.Count == 0)
        {
            return s;
        }

        if (max >= 1f && lane.JointLaneCount > 0)
        {
            s = NextLanesHeld(lane);
            if (s != BlockageType.None)
            {
                return s;
            }
        }

        if (lane.PathsOverStopLine is { Length: > 0 })
        {
            float slot = 1f - DistanceBetweenVehicles / length;
            if (p < slot && max >= slot && StopLineBarred(lane))
            {
                return BlockageType.AI;
            }
        }

        int mode = v.CalculationMode;
        if (mode <= 1 && _offLaneNear.Count > 0 && OffLaneVehicleInWindow(lane, p, max))
        {
            return BlockageType.AI;
        }

        if (mode <= 1 && _sirenOn && road.IntersectionID < 0 && SirenHolds(lane, p, position))
        {
            return BlockageType.PlayerSiren;
        }

        return mode <= 0 && PlayerInWindow(lane, p, max) ? BlockageType.Player : BlockageType.None;
    }

    /// <summary>Segments along which a curved lane's window is tested for the player.</summary>
    private const int CurveWindowSegments = 4;

    /// <summary>
    /// Whether a point stands inside a lane's window, within <see cref="LaneWidth"/> of its centre
    /// line. A straight lane's window is the strip between the window's ends; a curved lane's is
    /// followed along the curve in a few straight pieces (the strip between the ends alone would
    /// reach far beyond a turn).
    /// </summary>
    private bool IsInWindow(TrafficLaneData lane, float minProgress, float maxProgress, Vector3 position)
    {
        LaneBezierHandler bezier = lane.Bezier;
        Vector2 p = GetVector2NoY(position);
        if (bezier.ControlPointCount > 0)
        {
            Vector2 from = GetVector2NoY(bezier.GetPosition(minProgress, true));
            for (int i = 1; i <= CurveWindowSegments; i++)
            {
                float t = minProgress + (maxProgress - minProgress) * i / CurveWindowSegments;
                Vector2 to = GetVector2NoY(bezier.GetPosition(t, true));
                if (InStrip(p, from, to, LaneWidth))
                {
                    return true;
                }

                from = to;
            }

            return false;
        }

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

    /// <summary>Whether a point lies beside the segment from a to b, within w of it.</summary>
    private static bool InStrip(Vector2 p, Vector2 a, Vector2 b, float w)
    {
        Vector2 d = b - a;
        float length = d.Length();
        if (length < 1e-5f)
        {
            return Vector2.DistanceSquared(p, a) <= w * w;
        }

        d /= length;
        Vector2 q = p - a;
        float along = Vector2.Dot(q, d);
        return along >= 0f && along <= length && FloatMath.Abs(q.X * d.Y - q.Y * d.X) <= w;
    }

    private static Vector2 Flat(Vector3 v)
    {
        var f = new Vector2(v.X, v.Z);
        float l = f.Length();
        return l > 0f ? f / l : Vector2.Zero;
    }

    /// <summary>
    /// May the vehicle enter <paramref name="NewLane"/>? Within a road (a lane change), when the
    /// new lane is free from two car distances behind the vehicle to one stopping distance ahead
    /// of it; at a lane end (a road change), by the closed flag, the ordinary road's first stretch
    /// and player test, or the intersection's rules.
    /// </summary>
    public bool CanJoinLane(TrafficLaneData NewLane, AIVehicleLaneData CurVehicleLaneData, float CarDistance, bool IsRoadChange) =>
        JoinVerdict(NewLane, CurVehicleLaneData, CarDistance, IsRoadChange) == Entry.Allowed;

    /// <summary>The answer of <see cref="CanJoinLane"/>, with what a refused vehicle waits for.</summary>
    private enum Entry
    {
        Allowed,

        /// <summary>Refused by what the intersection holds: nothing changes until a vehicle enters or leaves it.</summary>
        WaitForChange,

        /// <summary>Refused by where vehicles or the player are: test again at the next step.</summary>
        Refused,
    }

    private Entry JoinVerdict(TrafficLaneData NewLane, AIVehicleLaneData v, float CarDistance, bool IsRoadChange)
    {
        if (!IsRoadChange)
        {
            // The distances are world units; the window is in the new lane's progress.
            float length = LengthOf(NewLane);
            float min = v.VehicleProgress - 2f * CarDistance / length;
            if (min < 0f)
            {
                // Too near the lane's start to see the vehicles coming up behind on the lane before.
                return Entry.Refused;
            }

            return IsWindowHeld(NewLane, min, v.VehicleProgress + DistanceBetweenVehicles / length, v.CalculationMode) == BlockageType.None
                ? Entry.Allowed
                : Entry.Refused;
        }

        TrafficRoadData road = ActiveMapTrafficData!.RoadData[NewLane.RoadID];
        if (road.RoadClosed)
        {
            return Entry.WaitForChange;
        }

        if (road.IntersectionID < 0)
        {
            // From the lane's very start, so that a vehicle that has just joined it is seen.
            BlockageType s = IsWindowHeld(NewLane, -1f, DistanceBetweenVehicles / LengthOf(NewLane), 0);
            return s is BlockageType.None or BlockageType.PlayerSiren ? Entry.Allowed : Entry.Refused;
        }

        if (NewLane.SignalStop)
        {
            return Entry.WaitForChange;
        }

        if (NewLane.GiveWay && MustGiveWay(NewLane))
        {
            return Entry.Refused;
        }

        if (!MayEnterIntersectionLane(road, NewLane) || GetTrafficBlockState(NewLane, -1f, 2f) != BlockageType.None
            || StopLineTaken(NewLane) || HeldForPriority(road, NewLane, v))
        {
            return Entry.WaitForChange;
        }

        // The whole path free (above), the first stopping distance of the lanes it leads to, and
        // the player out of both: a vehicle enters a path only when nothing can hold it inside.
        for (int j = 0; j < NewLane.JointLaneCount; j++)
        {
            TrafficLaneData exit = GetLane(NewLane.JointLanes[j]);
            if (IsWindowHeld(exit, -1f, DistanceBetweenVehicles / LengthOf(exit), 0) != BlockageType.None)
            {
                return Entry.Refused;
            }
        }

        return PlayerInWindow(NewLane, 0f, 1f) ? Entry.Refused : Entry.Allowed;
    }

    /// <summary>Whether a vehicle stands at the stop line of a lane that this path passes close to.</summary>
    private bool StopLineTaken(TrafficLaneData path) => path.CrossingStopLines is { Length: > 0 } lanes && AnyAtStopLine(lanes);

    /// <summary>
    /// Whether a vehicle coming up to its stop line must hold back before the last stopping
    /// distance: a path passing close to that stop line is in use, or the vehicle the
    /// intersection lets go first wants one.
    /// </summary>
    private bool StopLineBarred(TrafficLaneData lane)
    {
        if (lane.StopLinePartners is { } partners && AnyAtStopLine(partners))
        {
            return true;
        }

        TrafficLaneData[] paths = lane.PathsOverStopLine!;
        for (int i = 0; i < paths.Length; i++)
        {
            if (paths[i].TotalActiveAIVehicles > 0)
            {
                return true;
            }
        }

        TrafficRoadData road = ActiveMapTrafficData!.RoadData[paths[0].RoadID];
        if (road.PriorityFrom is { } from && from != lane)
        {
            for (int j = 0; j < from.JointLaneCount; j++)
            {
                if (Array.IndexOf(paths, GetLane(from.JointLanes[j])) >= 0)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>The waiting rules of an intersection's lanes: the measured crossings where known, else the flags.</summary>
    private static bool MayEnterIntersectionLane(TrafficRoadData road, TrafficLaneData NewLane)
    {
        if (NewLane.CrossingLanes is { } crossing)
        {
            for (int i = 0; i < crossing.Length; i++)
            {
                if (crossing[i].TotalActiveAIVehicles > 0)
                {
                    return false;
                }
            }

            return true;
        }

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
    /// Whether the vehicle that has waited longest at this intersection keeps this one out: it
    /// would, if this vehicle took its path, its exit, or a path that by the waiting rules keeps
    /// one of its paths shut.
    /// </summary>
    private bool HeldForPriority(TrafficRoadData road, TrafficLaneData NewLane, AIVehicleLaneData v)
    {
        AIVehicleLaneData? first = road.PriorityVehicle;
        if (first is null || first == v)
        {
            return false;
        }

        TrafficLaneData from = road.PriorityFrom!;
        if (_joiningFrom?.PathsOverStopLine is { Length: > 0 } inTheWay)
        {
            // A vehicle standing where the first one's path passes must clear out for it.
            for (int j = 0; j < from.JointLaneCount; j++)
            {
                if (Array.IndexOf(inTheWay, GetLane(from.JointLanes[j])) >= 0)
                {
                    return false;
                }
            }
        }

        if (from.ActiveAIVehicles.Count == 0 || from.ActiveAIVehicles[0] != first || first.VehicleProgress < 1f)
        {
            // It has gone on (or away) since.
            road.PriorityVehicle = null;
            road.PriorityFrom = null;
            road.Version++;
            return false;
        }

        for (int j = 0; j < from.JointLaneCount; j++)
        {
            TrafficLaneData wanted = GetLane(from.JointLanes[j]);
            if (wanted == NewLane || SameExit(wanted, NewLane))
            {
                return true;
            }

            if (wanted.CrossingLanes is { } crossing)
            {
                if (Array.IndexOf(crossing, NewLane) >= 0)
                {
                    return true;
                }
            }
            else if ((wanted.WaitForClearIntersection && !NewLane.DontWaitForThisLane)
                || (!wanted.DontWaitForThisLane && NewLane.WaitForClearIntersection))
            {
                return true;
            }
        }

        return false;
    }

    private static bool SameExit(TrafficLaneData a, TrafficLaneData b)
    {
        for (int i = 0; i < a.JointLaneCount; i++)
        {
            for (int j = 0; j < b.JointLaneCount; j++)
            {
                if (a.JointLanes[i].RoadID == b.JointLanes[j].RoadID && a.JointLanes[i].LaneID == b.JointLanes[j].LaneID)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// After a refusal at the end of <paramref name="lane"/>: the vehicle that has waited longest
    /// (and at least <see cref="PriorityAfter"/>) becomes the one the intersection lets go first,
    /// as long as only what the intersection holds keeps it out. One held by its exit or by the
    /// player gives the turn up, since making the others wait would not help it.
    /// </summary>
    private void ClaimPriority(TrafficLaneData lane, AIVehicleLaneData v, bool onlyByIntersection)
    {
        TrafficRoadData road = ActiveMapTrafficData!.RoadData[lane.JointLanes[0].RoadID];
        if (road.IntersectionID < 0)
        {
            return;
        }

        AIVehicleLaneData? first = road.PriorityVehicle;
        if (!onlyByIntersection || HeldBySignal(lane))
        {
            if (first == v)
            {
                road.PriorityVehicle = null;
                road.PriorityFrom = null;
                road.Version++;
            }

            return;
        }

        if (first == v || v.TimeWaitingAtLaneEnd < PriorityAfter)
        {
            return;
        }

        bool firstStillWaits = first is not null && road.PriorityFrom!.ActiveAIVehicles.Count > 0
            && road.PriorityFrom.ActiveAIVehicles[0] == first && first.VehicleProgress >= 1f;
        if (!firstStillWaits || v.TimeWaitingAtLaneEnd > first!.TimeWaitingAtLaneEnd)
        {
            road.PriorityVehicle = v;
            road.PriorityFrom = lane;
            // Those resting on the earlier holder's turn look again.
            road.Version++;
        }
    }

    /// <summary>
    /// Whether the player's siren reaches a vehicle standing at <paramref name="position"/>: the
    /// vehicle is ahead of the motorbike (the motorbike within <see cref="SirenReachBehind"/>
    /// behind it, up to abreast) on the same road, and going the motorbike's way (headings within
    /// 45 degrees). An oncoming vehicle, one the motorbike has passed going the other way, or one
    /// behind the motorbike drives on (held for the player standing in its way as ever).
    /// </summary>
    private bool SirenHolds(TrafficLaneData lane, float p, Vector3 position)
    {
        Quaternion heading = lane.Bezier.GetDirection(p);
        Vector2 f = Flat(Vector3.Transform(Vector3.UnitZ, heading));
        if (Vector2.Dot(f, _sirenHeading) < SirenSameWayCos)
        {
            return false;
        }

        Vector2 d = GetVector2NoY(_sirenPosition) - GetVector2NoY(position);
        float along = Vector2.Dot(d, f);
        float side = Vector2.Dot(d, new Vector2(f.Y, -f.X));
        return along >= -SirenReachBehind && along <= 0f && FloatMath.Abs(side) <= SirenRoadHalfWidth;
    }
}
