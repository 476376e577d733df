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

    /// <summary>Counts movement passes, so that a record moved on to a lane or road visited later in the same pass is not moved twice.</summary>
    private int _passNumber;

    /// <summary>Ids of the roads holding vehicles in modes 0-2 (the only ones with bodies to place or drive); the first <see cref="_nearRoadCount"/> are used.</summary>
    private int[] _nearRoads = new int[64];

    private int _nearRoadCount;

    /// <summary>Vehicles on each road of the active map, by road id (the same as each road's own count).</summary>
    private int[] _roadVehicles = Array.Empty<int>();

    /// <summary>Vehicles in modes 0-2 on each road, by road id (the same as each road's <see cref="TrafficRoadData.NearCount"/>).</summary>
    private int[] _roadNear = Array.Empty<int>();

    /// <summary>Seconds of movement passes so far: a record moved after passes it sat out moves by the time since it last moved.</summary>
    private double _moveClock;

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
        if (UpdateCalculationsOn == UpdateModes.PerFrame)
        {
            MoveAllRoads(dt);
        }

        if (UpdateMovementOn == UpdateModes.PerFrame)
        {
            PlaceNearRoads(physicsStep: false);
        }

        MakeReservedObjects();
    }

    protected override void OnPhysicsStep()
    {
        if (!IsRunningTraffic)
        {
            return;
        }

        if (UpdateCalculationsOn == UpdateModes.PerPhysicsStep)
        {
            MoveAllRoads(Time.FixedDeltaTime);
        }

        PlaceNearRoads(physicsStep: true);
    }

    /// <summary>The movement step of every road that holds vehicles, in road order.</summary>
    private void MoveAllRoads(float dt)
    {
        _passNumber++;
        _moveClock += dt;
        ReadSirens();
        List<TrafficRoadData> roads = ActiveMapTrafficData!.RoadData;
        int slices = FarVehicleSlicing;
        for (int r = 0; r < ActiveMapTrafficData.RoadCount; r++)
        {
            // The counts sit side by side in arrays: scanning them costs little even on a city of
            // tens of thousands of roads, where touching every road's record would not. A road
            // with only far vehicles is walked in one pass of so many (whatever it costs to walk
            // a road is mostly fetching its records from memory).
            if (_roadVehicles[r] != 0 && (slices <= 1 || _roadNear[r] != 0 || (r + _passNumber) % slices == 0))
            {
                MoveRoad(roads[r], dt, slices > 1, r);
            }
        }
    }

    /// <summary>Placement (and, in the physics step, the physical driving) over the roads with near vehicles only.</summary>
    private void PlaceNearRoads(bool physicsStep)
    {
        if (!physicsStep)
        {
            _offLaneNear.Clear();
        }

        List<TrafficRoadData> roads = ActiveMapTrafficData!.RoadData;
        for (int i = 0; i < _nearRoadCount; i++)
        {
            PlaceRoad(roads[_nearRoads[i]], physicsStep);
        }
    }

    /// <summary>Keeps a road's count of near vehicles, and the list of roads that have any.</summary>
    private void AddNear(TrafficRoadData road, int delta)
    {
        road.NearCount += delta;
        _roadNear[road.Lanes[0].RoadID] += delta;
        if (road.NearCount > 0 && road.NearListIndex < 0)
        {
            if (_nearRoadCount == _nearRoads.Length)
            {
                Array.Resize(ref _nearRoads, _nearRoads.Length * 2);
            }

            road.NearListIndex = _nearRoadCount;
            _nearRoads[_nearRoadCount++] = road.Lanes[0].RoadID;
        }
        else if (road.NearCount <= 0 && road.NearListIndex >= 0)
        {
            int last = _nearRoads[--_nearRoadCount];
            _nearRoads[road.NearListIndex] = last;
            ActiveMapTrafficData!.RoadData[last].NearListIndex = road.NearListIndex;
            road.NearListIndex = -1;
        }
    }

    /// <summary>Moves a record from one road's counts to another's.</summary>
    private void MoveRoadCounts(TrafficRoadData from, TrafficRoadData to, AIVehicleLaneData v)
    {
        from.VehicleCount--;
        to.VehicleCount++;
        _roadVehicles[from.Lanes[0].RoadID]--;
        _roadVehicles[to.Lanes[0].RoadID]++;
        from.Version++;
        to.Version++;
        if (v.CalculationMode < 3)
        {
            AddNear(from, -1);
            AddNear(to, 1);
        }
    }

    /// <summary>
    /// For each road of the active map, by road id, a bit for each of its first 64 lanes that holds
    /// vehicles: the movement pass over a large city reads it instead of visiting every lane of a
    /// road (an intersection has a dozen paths, mostly empty). Kept by <see cref="JoinLane"/> and
    /// <see cref="LeaveLane"/>, through which the manager moves every record.
    /// </summary>
    private ulong[] _occupiedLanes = Array.Empty<ulong>();

    /// <summary>Sets or clears the lane's bit in its road's mask from the lane's count.</summary>
    private void MarkOccupied(TrafficLaneData lane)
    {
        int i = lane.IndexInRoad;
        if (i >= 64 || (uint)lane.RoadID >= (uint)_occupiedLanes.Length)
        {
            return;
        }

        ulong bit = 1UL << i;
        if (lane.TotalActiveAIVehicles > 0)
        {
            _occupiedLanes[lane.RoadID] |= bit;
        }
        else
        {
            _occupiedLanes[lane.RoadID] &= ~bit;
        }
    }

    /// <summary>Whether the lane's bit in its road's mask is set (a lane past the 64th always reads as set).</summary>
    internal bool IsMarkedOccupied(TrafficLaneData lane) =>
        lane.IndexInRoad >= 64 || (_occupiedLanes[lane.RoadID] & (1UL << lane.IndexInRoad)) != 0;

    /// <summary>Puts a record on a lane at its place front to back and counts it.</summary>
    private void JoinLane(TrafficLaneData lane, AIVehicleLaneData v)
    {
        InsertByProgress(lane, v);
        lane.TotalActiveAIVehicles++;
        MarkOccupied(lane);
    }

    /// <summary>Takes the record at <paramref name="index"/> off a lane and counts it out.</summary>
    private void LeaveLane(TrafficLaneData lane, int index)
    {
        lane.ActiveAIVehicles.RemoveAt(index);
        lane.TotalActiveAIVehicles--;
        MarkOccupied(lane);
    }

    /// <summary>Puts a record into a lane's list at its place front to back.</summary>
    private static void InsertByProgress(TrafficLaneData lane, AIVehicleLaneData v)
    {
        List<AIVehicleLaneData> records = lane.ActiveAIVehicles;
        int i = records.Count;
        while (i > 0 && records[i - 1].VehicleProgress < v.VehicleProgress)
        {
            i--;
        }

        records.Insert(i, v);
    }

    /// <summary>Restores the front-to-back order of a lane's records should anything have disturbed it.</summary>
    private static void KeepOrdered(List<AIVehicleLaneData> records)
    {
        for (int i = 1; i < records.Count; i++)
        {
            AIVehicleLaneData v = records[i];
            if (v.VehicleProgress <= records[i - 1].VehicleProgress)
            {
                continue;
            }

            int j = i;
            while (j > 0 && records[j - 1].VehicleProgress < v.VehicleProgress)
            {
                records[j] = records[j - 1];
                j--;
            }

            records[j] = v;
        }
    }

    /// <summary>
    /// Places the bodies of one road's vehicles (modes 0-2); in the physics step also runs the
    /// physical driving of off-lane vehicles. A vehicle without a body yet is passed over.
    /// </summary>
    private void PlaceRoad(TrafficRoadData road, bool physicsStep)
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
                        return;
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
                    else if (c.VehicleRigidbody is not null)
                    {
                        _offLaneNear.Add(c.VehicleRigidbody);
                    }

                    continue;
                }

                if (c.VehicleRigidbody is null)
                {
                    // Still waiting for its object: nothing to drive or place. The vehicles after it
                    // (off their lanes among them) are seen to as ever.
                    continue;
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

        // A vehicle standing still is not moved: moving visits every part of it.
        if (t.Position != target)
        {
            t.Position = target;
        }
    }

    /// <summary>
    /// One movement step of every vehicle on one road: classification, the way-free test with
    /// acceleration, stopping and the horn, alignment, progress, and at a lane's end the move to a
    /// random next lane when all of them accept the vehicle.
    /// </summary>
    public void UpdateAIMovement(TrafficRoadData CurRoad, float DeltaTime) => MoveRoad(CurRoad, DeltaTime, catchUp: false);

    /// <summary>
    /// The movement step of one road; with <paramref name="catchUp"/> (the movement pass over a
    /// city whose far roads are walked in one pass of several) each record moves by the time since
    /// it last moved instead of by <paramref name="DeltaTime"/>.
    /// </summary>
    private void MoveRoad(TrafficRoadData CurRoad, float DeltaTime, bool catchUp, int roadId = -1)
    {
        float dt = DeltaTime;
        // On a large city the lanes with vehicles are found from the road's mask (read again at
        // each lane, since a vehicle may move over to a later lane of the road during the walk).
        bool masked = catchUp && roadId >= 0 && CurRoad.LaneCount <= 64;
        for (int i = 0; i < CurRoad.LaneCount; i++)
        {
            if (masked)
            {
                ulong ahead = _occupiedLanes[roadId] >> i;
                if (ahead == 0)
                {
                    break;
                }

                i += System.Numerics.BitOperations.TrailingZeroCount(ahead);
            }

            TrafficLaneData lane = CurRoad.Lanes[i];
            // The count beside the list: an intersection's many empty paths cost one read each.
            if (lane.TotalActiveAIVehicles == 0)
            {
                continue;
            }

            List<AIVehicleLaneData> records = lane.ActiveAIVehicles;

            KeepOrdered(records);
            float length = LengthOf(lane);
            for (int k = records.Count - 1; k >= 0; k--)
            {
                if (k >= records.Count)
                {
                    continue;
                }

                AIVehicleLaneData v = records[k];
                if (v.MovedInPass == _passNumber && _passNumber != 0)
                {
                    continue;
                }

                v.MovedInPass = _passNumber;
                // Walked at every pass, a record moves by the pass's time; on a road walked in one
                // pass of several, by the time since it last moved.
                float step = catchUp && v.MovedAt >= 0.0 ? (float)(_moveClock - v.MovedAt) : dt;
                v.MovedAt = _moveClock;
                MoveVehicle(CurRoad, lane, i, records, k, length, step);
            }
        }
    }

    /// <summary>Seconds until a far off-lane vehicle whose lane place the player sees is looked at again.</summary>
    public const float FarHandbackRetry = 0.5f;

    private void MoveVehicle(TrafficRoadData road, TrafficLaneData lane, int laneIndex, List<AIVehicleLaneData> records, int index, float length, float dt)
    {
        AIVehicleLaneData v = records[index];
        VehicleTrafficData c = CarObjects[v.VehicleID];
        if (v.CalculationMode <= 2)
        {
            c.CarHandler?.TrafficAIUpdate();
        }

        if (!c.IsOnRoad)
        {
            if (c.CarHandler is { IsDestroyed: true } wreck && wreck.WreckTime >= WreckShownSeconds
                && !IsInPlayerView(wreck.SelfRigidbody?.Position ?? wreck.Transform.Position) && !IsInPlayerView(c.LastTargetPosition))
            {
                // A burnt-out shell the player no longer sees is cleared: the vehicle is whole on its lane again.
                PutBackOnLane(v, c, lane);
                return;
            }

            Vector3 at = c.CarHandler?.Transform.Position ?? c.VehicleObj?.Transform.Position ?? Vector3.Zero;
            if (v.TimeUntilNextDistanceCheck > 0f)
            {
                v.TimeUntilNextDistanceCheck -= dt;
            }
            else if (ModeForDistance(MonitoredDistance2(at)) >= 3 && IsInPlayerView(c.LastTargetPosition))
            {
                // Far off, it would be put back on its lane place, where the player would see it
                // appear: it stays as it is until that place is out of view (or it comes near again).
                v.TimeUntilNextDistanceCheck = FarHandbackRetry;
            }
            else
            {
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

                    TakeVehicleObjectBack(c);
                }
            }

            if (TrafficActionWhenHit != ActionWhenHit.SmartAIDynamicallyRejoin || HoldsOffLaneRecord(v, c))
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
            if (RespawnBeyond > 0f && v.CalculationMode >= 3 && MonitoredDistance2(x) > RespawnBeyond * RespawnBeyond
                && RelocateFar(road, lane, index, v, c))
            {
                return;
            }

            bool wasFar = v.CalculationMode >= 3;
            v.TimeUntilNextDistanceCheck = UpdateAICalculationMode(v, lane, x);
            if (wasFar && v.CalculationMode < 3)
            {
                // Coming into range: from now on the vehicle stands on the curve, not on the chord.
                x = lane.Bezier.GetPosition(v.VehicleProgress, true);
            }
        }

        if (c.IsChangingLane)
        {
            EaseLaneChange(c, dt);
        }

        if (v.TimeUntilNextProgressCheck <= 0f)
        {
            BlockageType s = WayAhead(road, lane, records, index, length, x);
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
                    if (s == BlockageType.PlayerSiren)
                    {
                        if (GiveWayToSiren(road, lane, laneIndex, index, v, c, dt))
                        {
                            v.LastBlockageReason = s;
                            return;
                        }
                    }
                    else
                    {
                        // Held by a vehicle or the player: stop, also in the middle of a lane change.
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
        if (v.VehicleProgress >= 1f && JoinNextLane(road, lane, index, v))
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

    /// <summary>
    /// At a lane's end: moves the record to a random next lane when every next lane accepts it
    /// (after a long wait, to any one that does). A vehicle refused for what the intersection
    /// ahead holds tests again only once a vehicle has entered or left it.
    /// </summary>
    private bool JoinNextLane(TrafficRoadData road, TrafficLaneData lane, int index, AIVehicleLaneData v)
    {
        if (lane.JointLaneCount < 1)
        {
            v.VehicleSpeed = 0f;
            v.TimeUntilNextProgressCheck = DeadEndDelay;
            return false;
        }

        TrafficRoadData ahead = ActiveMapTrafficData!.RoadData[lane.JointLanes[0].RoadID];
        int accepted = 0;
        bool refused = false;
        bool waitForChange = true;
        if (v.WaitForVersion >= 0 && v.WaitForVersion == ahead.Version)
        {
            // Nothing has changed ahead: still refused for what the intersection holds; a long
            // enough wait still earns the first turn.
            refused = true;
            ClaimPriority(lane, v, true);
        }
        else
        {
            v.WaitForVersion = -1;
            _joiningFrom = lane;
            for (int j = 0; j < lane.JointLaneCount; j++)
            {
                TrafficLaneData next = GetLane(lane.JointLanes[j]);
                Entry verdict = JoinVerdict(next, v, DistanceBetweenVehicles / LengthOf(next), true);
                if (verdict == Entry.Allowed)
                {
                    accepted |= 1 << j;
                    continue;
                }

                refused = true;
                waitForChange &= verdict == Entry.WaitForChange && next.RoadID == lane.JointLanes[0].RoadID;
                // Normally one refusal is enough; a vehicle that has waited long looks for any way on.
                // Refusals for what the intersection holds are all collected, so that the vehicle can
                // rest until the intersection changes.
                if (!waitForChange && v.TimeWaitingAtLaneEnd < GiveUpWaitingAfter)
                {
                    break;
                }
            }

            _joiningFrom = null;
            if (refused)
            {
                bool onlyByIntersection = waitForChange && accepted == 0;
                ClaimPriority(lane, v, onlyByIntersection);
                if (onlyByIntersection)
                {
                    v.WaitForVersion = ahead.Version;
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
        TrafficRoadData chosenRoad = ActiveMapTrafficData.RoadData[chosen.RoadID];
        LeaveLane(lane, index);
        MoveRoadCounts(road, chosenRoad, v);
        if (chosenRoad.PriorityVehicle == v)
        {
            chosenRoad.PriorityVehicle = null;
            chosenRoad.PriorityFrom = null;
        }

        // The record is reused as the fresh record on the next lane: same id, speed and mode,
        // progress 0, timers 0, no blockage. Reusing it keeps lane changes free of allocations.
        v.Restart(0f);
        JoinLane(chosen, v);
        return true;
    }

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

    /// <summary>Eases the offset of a lane change away; the change ends once it is within 0.1 of zero.</summary>
    private static void EaseLaneChange(VehicleTrafficData c, float dt)
    {
        Vector3 offset = c.LaneChangePositionOffset;
        float length = offset.Length();
        float step = 2.5f * dt;
        offset = length <= step ? Vector3.Zero : offset * ((length - step) / length);
        c.LaneChangePositionOffset = offset;
        if (offset.Length() <= 0.1f)
        {
            c.LaneChangePositionOffset = Vector3.Zero;
            c.IsChangingLane = false;
        }
    }
}
