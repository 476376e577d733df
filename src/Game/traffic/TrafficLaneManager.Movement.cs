using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

// The running half of the manager: the frame and physics-step passes, the movement step that
// advances every vehicle along its lane, and the placement of the bodies.
public sealed partial class TrafficLaneManager
{
    private static readonly float[] LaneEndCheckDelay = { 0.1f, 0.25f, 0.5f, 1.5f };

    /// <summary>Seconds a dead-end vehicle waits before its next (equally hopeless) test.</summary>
    public const float DeadEndDelay = 10f;

    /// <summary>
    /// Seconds a vehicle waits at a lane's end for all of the next lanes to accept it; after that
    /// it takes any one that does, so that one blocked way does not stop a lane for good.
    /// </summary>
    public const float GiveUpWaitingAfter = 5f;

    private bool IsRunningTraffic => TotalAIVehicles > 0 && CachedTrafficMonitoredTransformCount > 0 && CachedActiveMap >= 0;

    protected override void OnFrame()
    {
        if (!IsRunningTraffic)
        {
            return;
        }

        float factor = CachedGraphicsTier == 0 ? 1.75f : 2f;
        RaycastsThisFrame = 0;
        MaxRaycastsPerFrame = (int)FloatMath.Ceiling((CalcMode1Count + CalcMode0Count + CalcMode2Count) / 5f * factor);
        float dt = Time.FrameDeltaTime;
        if (UpdateMovementOn != UpdateModes.PerFrame && UpdateCalculationsOn != UpdateModes.PerFrame)
        {
            return;
        }

        List<TrafficRoadData> roads = ActiveMapTrafficData!.RoadData;
        for (int r = 0; r < ActiveMapTrafficData.RoadCount; r++)
        {
            if (roads[r].VehicleCount == 0)
            {
                continue;
            }

            if (UpdateCalculationsOn == UpdateModes.PerFrame)
            {
                UpdateAIMovement(roads[r], dt);
            }

            if (UpdateMovementOn == UpdateModes.PerFrame)
            {
                PlaceRoad(roads[r], physicsStep: false);
            }
        }
    }

    protected override void OnPhysicsStep()
    {
        if (!IsRunningTraffic)
        {
            return;
        }

        float dt = Time.FixedDeltaTime;
        List<TrafficRoadData> roads = ActiveMapTrafficData!.RoadData;
        for (int r = 0; r < ActiveMapTrafficData.RoadCount; r++)
        {
            if (roads[r].VehicleCount == 0)
            {
                continue;
            }

            if (UpdateCalculationsOn == UpdateModes.PerPhysicsStep)
            {
                UpdateAIMovement(roads[r], dt);
            }

            if (!PlaceRoad(roads[r], physicsStep: true))
            {
                return;
            }
        }
    }

    /// <summary>
    /// Places the bodies of one road's vehicles (modes 0-2); in the physics step also runs the
    /// physical driving of off-lane vehicles. False when a vehicle has lost its body, which ends
    /// the physics-step pass.
    /// </summary>
    private bool PlaceRoad(TrafficRoadData road, bool physicsStep)
    {
        List<TrafficLaneData> lanes = road.Lanes;
        for (int l = 0; l < lanes.Count; l++)
        {
            List<AIVehicleLaneData> records = lanes[l].ActiveAIVehicles;
            for (int k = 0; k < records.Count; k++)
            {
                AIVehicleLaneData v = records[k];
                if (v.CalculationMode >= 3)
                {
                    if (ShortRoadOptimization)
                    {
                        return true;
                    }

                    continue;
                }

                VehicleTrafficData c = CarObjects[v.VehicleID];
                bool onRails = c.IsOnRoad || c.IsAllowedOffRoadMovement;
                if (!physicsStep)
                {
                    if (onRails)
                    {
                        Place(c);
                    }

                    continue;
                }

                if (c.VehicleRigidbody is null)
                {
                    return false;
                }

                if (!onRails)
                {
                    c.CarHandler?.TrafficAIFixedUpdate();
                }

                if (UpdateMovementOn == UpdateModes.PerPhysicsStep && c.CarHandler is not { IsDestroyed: true } && onRails)
                {
                    Place(c);
                }
            }
        }

        return true;
    }

    /// <summary>Puts the body where the vehicle should stand (plus the lane-change offset while one is under way).</summary>
    private void Place(VehicleTrafficData c)
    {
        Transform? t = c.VehicleRigidbody?.Transform ?? c.VehicleObj?.Transform;
        if (t is null)
        {
            return;
        }

        Vector3 target = c.LastTargetPosition;
        if (t.Position != DespawnCarPosition && (c.IsAllowedOffRoadMovement || c.IsChangingLane))
        {
            target += c.LaneChangePositionOffset;
        }

        t.Position = target;
    }

    /// <summary>
    /// One movement step of every vehicle on one road: classification, the way-free test with
    /// acceleration, stopping and the horn, alignment, progress, and at a lane's end the move to a
    /// random next lane when all of them accept the vehicle.
    /// </summary>
    public void UpdateAIMovement(TrafficRoadData CurRoad, float DeltaTime)
    {
        float dt = DeltaTime;
        for (int i = 0; i < CurRoad.LaneCount; i++)
        {
            TrafficLaneData lane = CurRoad.Lanes[i];
            List<AIVehicleLaneData> records = lane.ActiveAIVehicles;
            if (records.Count == 0)
            {
                continue;
            }

            float length = LengthOf(lane);
            for (int k = records.Count - 1; k >= 0; k--)
            {
                if (k >= records.Count)
                {
                    continue;
                }

                MoveVehicle(CurRoad, lane, i, records[k], length, dt);
            }
        }
    }

    private void MoveVehicle(TrafficRoadData road, TrafficLaneData lane, int laneIndex, AIVehicleLaneData v, float length, float dt)
    {
        VehicleTrafficData c = CarObjects[v.VehicleID];
        if (v.CalculationMode <= 2)
        {
            c.CarHandler?.TrafficAIUpdate();
        }

        if (!c.IsOnRoad)
        {
            if (v.TimeUntilNextDistanceCheck > 0f)
            {
                v.TimeUntilNextDistanceCheck -= dt;
            }
            else
            {
                Vector3 at = c.CarHandler?.Transform.Position ?? c.VehicleObj?.Transform.Position ?? Vector3.Zero;
                float r = UpdateAICalculationMode(v, lane, at);
                if (v.CalculationMode < 3)
                {
                    v.TimeUntilNextDistanceCheck = r;
                }
                else
                {
                    c.IsOnRoad = true;
                    c.IsAllowedOffRoadMovement = false;
                    c.CarHandler?.ResetVehicle();
                    if (c.VehicleRigidbody is not null)
                    {
                        c.VehicleRigidbody.IsKinematic = true;
                        c.VehicleRigidbody.UseGravity = false;
                    }
                }
            }

            if (TrafficActionWhenHit != ActionWhenHit.SmartAIDynamicallyRejoin)
            {
                return;
            }
        }

        c.Speed = v.VehicleSpeed;
        Vector3 x = default;
        if (v.CalculationMode < 3 || v.TimeUntilNextDistanceCheck <= 0f)
        {
            x = lane.Bezier.GetPosition(v.VehicleProgress, v.CalculationMode < 3);
        }

        if (c.IsOnRoad && v.TimeUntilNextDistanceCheck <= 0f)
        {
            v.TimeUntilNextDistanceCheck = UpdateAICalculationMode(v, lane, x);
        }

        if (v.TimeUntilNextProgressCheck <= 0f)
        {
            BlockageType s = IsVehicleInProgress(lane, length, v.VehicleProgress, v.CalculationMode, 1f);
            if (s == BlockageType.None && v.VehicleProgress < 1f)
            {
                if (v.VehicleSpeed < 1f)
                {
                    v.VehicleSpeed += dt;
                }
            }
            else
            {
                if (v.CalculationMode <= 1 && s == BlockageType.Player && v.TimeUntilHornCanBeUsedAgain <= 0f)
                {
                    v.TimeUntilHornCanBeUsedAgain = Random.Range(1f, 5f);
                    if (c.HornAudio is not null)
                    {
                        c.HornAudio.Pitch = Random.Range(0.9f, 1.1f);
                        c.HornAudio.Play();
                    }
                }

                if (v.VehicleProgress < 1f)
                {
                    if (c.IsChangingLane)
                    {
                        EaseLaneChange(c);
                    }
                    else if (s == BlockageType.PlayerSiren)
                    {
                        if (GiveWayToSiren(road, lane, laneIndex, v, c))
                        {
                            return;
                        }
                    }
                    else
                    {
                        v.VehicleSpeed = 0f;
                    }
                }

                if (v.VehicleProgress >= 1f && v.VehicleSpeed <= 0f)
                {
                    v.TimeUntilNextProgressCheck = LaneEndCheckDelay[Math.Clamp(v.CalculationMode, 0, 3)];
                }
            }

            v.LastBlockageReason = s;
        }

        if (v.CalculationMode <= 2 && v.VehicleSpeed > 0f)
        {
            AlignToRoad(c, lane, v, x, dt, false);
        }

        v.VehicleProgress = FloatMath.Min(1f, v.VehicleProgress + FloatMath.Max(0f, v.VehicleSpeed * dt * SpeedScale / length));
        if (v.VehicleProgress >= 1f && JoinNextLane(lane, v))
        {
            // The record now starts afresh on the next lane; its timers begin at 0 there.
            return;
        }

        if (v.VehicleProgress >= 1f)
        {
            v.TimeWaitingAtLaneEnd += dt;
        }

        v.TimeUntilNextProgressCheck -= dt;
        v.TimeUntilNextDistanceCheck -= dt;
        v.TimeUntilHornCanBeUsedAgain -= dt;
    }

    /// <summary>At a lane's end: moves the record to a random next lane when every next lane accepts it.</summary>
    private bool JoinNextLane(TrafficLaneData lane, AIVehicleLaneData v)
    {
        if (lane.JointLaneCount < 1)
        {
            v.VehicleSpeed = 0f;
            v.TimeUntilNextProgressCheck = DeadEndDelay;
            return false;
        }

        int accepted = 0;
        bool refused = false;
        for (int j = 0; j < lane.JointLaneCount; j++)
        {
            TrafficLaneData next = GetLane(lane.JointLanes[j]);
            if (CanJoinLane(next, v, DistanceBetweenVehicles / LengthOf(next), true))
            {
                accepted |= 1 << j;
            }
            else
            {
                refused = true;
                // Normally one refusal is enough; a vehicle that has waited long looks for any way on.
                if (v.TimeWaitingAtLaneEnd < GiveUpWaitingAfter)
                {
                    break;
                }
            }
        }

        int choice;
        if (!refused)
        {
            choice = Random.Range(0, lane.JointLaneCount);
        }
        else if (accepted != 0 && v.TimeWaitingAtLaneEnd >= GiveUpWaitingAfter)
        {
            choice = PickAccepted(accepted, lane.JointLaneCount);
        }
        else
        {
            v.VehicleSpeed = 0f;
            if (v.CalculationMode == 3)
            {
                v.TimeUntilNextProgressCheck = 1f;
            }
            else if (v.CalculationMode == 2)
            {
                v.TimeUntilNextProgressCheck = 0.5f;
            }

            return false;
        }

        TrafficLaneData chosen = GetLane(lane.JointLanes[choice]);
        lane.ActiveAIVehicles.Remove(v);
        lane.TotalActiveAIVehicles--;
        ActiveMapTrafficData!.RoadData[lane.RoadID].VehicleCount--;
        ActiveMapTrafficData.RoadData[chosen.RoadID].VehicleCount++;
        // The record is reused as the fresh record on the next lane: same id, speed and mode,
        // progress 0, timers 0, no blockage. Reusing it keeps lane changes free of allocations.
        v.Restart(0f);
        chosen.ActiveAIVehicles.Add(v);
        chosen.TotalActiveAIVehicles++;
        return true;
    }

    /// <summary>Eases the offset of a lane change away; the change ends once it is within 0.1 of zero.</summary>
    /// <summary>A uniformly chosen index among the set bits of <paramref name="accepted"/>.</summary>
    private int PickAccepted(int accepted, int count)
    {
        int n = System.Numerics.BitOperations.PopCount((uint)accepted);
        int pick = Random.Range(0, n);
        for (int j = 0; j < count; j++)
        {
            if ((accepted & (1 << j)) != 0 && pick-- == 0)
            {
                return j;
            }
        }

        return 0;
    }

    private void EaseLaneChange(VehicleTrafficData c)
    {
        Vector3 offset = c.LaneChangePositionOffset;
        float length = offset.Length();
        float step = 2.5f * Time.FrameDeltaTime;
        offset = length <= step ? Vector3.Zero : offset * ((length - step) / length);
        c.LaneChangePositionOffset = offset;
        if (offset.Length() <= 0.1f)
        {
            c.LaneChangePositionOffset = Vector3.Zero;
            c.IsChangingLane = false;
        }
    }

    /// <summary>
    /// A vehicle held by the player's siren: in the innermost lane it slows, in any other lane it
    /// moves one lane inwards when that lane has room. True when the record changed lanes.
    /// </summary>
    private bool GiveWayToSiren(TrafficRoadData road, TrafficLaneData lane, int laneIndex, AIVehicleLaneData v, VehicleTrafficData c)
    {
        if (road.IntersectionID >= 0)
        {
            return false;
        }

        if (laneIndex == 0)
        {
            if (c.Speed >= 0.3f)
            {
                c.Speed -= Time.FrameDeltaTime;
            }

            return false;
        }

        TrafficLaneData inner = road.Lanes[laneIndex - 1];
        if (!CanJoinLane(inner, v, DistanceBetweenVehicles, false))
        {
            return false;
        }

        bool curve = v.CalculationMode < 3;
        c.LaneChangePositionOffset = lane.Bezier.GetPosition(v.VehicleProgress, curve) - inner.Bezier.GetPosition(v.VehicleProgress, curve);
        c.IsChangingLane = true;
        lane.ActiveAIVehicles.Remove(v);
        lane.TotalActiveAIVehicles--;
        inner.ActiveAIVehicles.Add(v);
        inner.TotalActiveAIVehicles++;
        return true;
    }
}
