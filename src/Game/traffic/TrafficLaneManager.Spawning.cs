using System.Collections;
using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

// Spawning vehicles onto random lanes, and removing all of them over several frames.
public sealed partial class TrafficLaneManager
{
    /// <summary>How many vehicle objects the despawn routine destroys per frame.</summary>
    public const int DespawnBatch = 20;

    /// <summary>
    /// Spawns (and moves far vehicles to) lanes within this distance of a monitored transform
    /// only, so that the vehicles are where the player rides; 0 spawns anywhere on the map.
    /// </summary>
    public float SpawnWithin;

    /// <summary>
    /// A vehicle on its lane further than this from every monitored transform is moved to a free
    /// spot near the player (out of sight); 0 leaves far vehicles where they are.
    /// </summary>
    public float RespawnBeyond;

    /// <summary>
    /// Tries to put one vehicle on a random lane (or the forced road and lane; -1 = random). Creates
    /// nothing when the road is an intersection, the spot is taken, or a monitored transform is
    /// within 100 units of the lane's start; with <see cref="SpawnWithin"/>, nothing on a lane far
    /// from the player or at a spot the player sees.
    /// </summary>
    public void SpawnRandomTrafficVehicle(int ForceRoad, int ForceLane)
    {
        MapTrafficData? map = ActiveMapTrafficData;
        if (map is null || CarTemplates.Count == 0 || IsDespawning)
        {
            return;
        }

        if (!TryPickSpawnSpot(ForceRoad, ForceLane, out int roadId, out TrafficLaneData? lane, out float progress))
        {
            return;
        }

        TrafficRoadData road = map.RoadData[roadId];
        var record = new AIVehicleLaneData(CarObjects.Count, progress, 1f, 4) { MovedAt = _moveClock };
        JoinLane(lane, record);
        road.VehicleCount++;
        _roadVehicles[roadId]++;
        TotalAIVehicles++;

        // The vehicle appears where its record says, so that it is never drawn or hit anywhere else.
        Vector3 at = lane.Bezier.GetPosition(progress, true);
        Quaternion heading = lane.Bezier.GetDirection(progress);
        int template = Random.Range(0, CarTemplates.Count);
        var data = new VehicleTrafficData(null, null, null, null, null) { TemplateIndex = template };
        CarObjects.Add(data);
        bool madeNow = MakesObjectAtSpawn(template);
        if (madeNow)
        {
            LinkNewObject(data, Engine.CreateFromTemplate(CarTemplates[template].VehicleObj!, at, heading));
        }

        // Otherwise a vehicle in range gets its object here, from its first classification; a far
        // one hands the object it was given back, or waits for one of the reserve.
        UpdateAICalculationMode(record, lane, at);
        if (!madeNow && data.VehicleObj is null && ReservesObjectFor(template))
        {
            _reserve.Enqueue((data, record));
        }
    }

    /// <summary>
    /// A random spot for a vehicle to appear on: an ordinary road's lane (forced or random), not at
    /// its very start, clear of the vehicles there, its start at least <see cref="SpawnClearance"/>
    /// from every monitored transform; with <see cref="SpawnWithin"/>, near one of them and out of
    /// the player's view (behind the camera, off to the side, or ahead beyond where vehicles show).
    /// </summary>
    private bool TryPickSpawnSpot(int forceRoad, int forceLane, out int roadId, out TrafficLaneData lane, out float progress)
    {
        MapTrafficData map = ActiveMapTrafficData!;
        roadId = forceRoad < 0 ? Random.Range(0, map.RoadCount) : forceRoad;
        TrafficRoadData road = map.RoadData[roadId];
        lane = null!;
        progress = 0f;
        if (road.IntersectionID >= 0)
        {
            return false;
        }

        int laneId = forceLane < 0 ? Random.Range(0, road.LaneCount) : forceLane;
        lane = road.Lanes[laneId];
        progress = Random.Value;
        float length = LengthOf(lane);
        if (progress < DistanceBetweenVehicles / length)
        {
            // The lanes before this one are not looked at: a vehicle at their ends could be right behind.
            return false;
        }

        Vector3 start = lane.Bezier.GetPosition(0f, true);
        for (int m = 0; m < TrafficMonitoredTransforms.Count; m++)
        {
            if (Vector3.Distance(TrafficMonitoredTransforms[m].Position, start) < SpawnClearance)
            {
                return false;
            }
        }

        if (SpawnWithin > 0f && forceRoad < 0 && TrafficMonitoredTransforms.Count > 0)
        {
            Vector3 at = lane.Bezier.GetPosition(progress, true);
            if (MonitoredDistance2(at) > SpawnWithin * SpawnWithin || IsInPlayerView(at))
            {
                return false;
            }
        }

        return IsVehicleInProgress(lane, progress - DistanceBetweenVehicles / length, 0, 2f) == BlockageType.None;
    }

    /// <summary>
    /// Moves a far vehicle's record (on its lane, in mode 3, out of sight) to a free spot near the
    /// player found by <see cref="TryPickSpawnSpot"/>; true when it moved. A few tries per call,
    /// so that a vehicle that finds no spot now tries again at its next classification.
    /// </summary>
    private bool RelocateFar(TrafficRoadData road, TrafficLaneData lane, int index, AIVehicleLaneData v, VehicleTrafficData c)
    {
        for (int attempt = 0; attempt < RelocateAttempts; attempt++)
        {
            if (!TryPickSpawnSpot(-1, -1, out int roadId, out TrafficLaneData? next, out float progress) || next == lane)
            {
                continue;
            }

            TrafficRoadData nextRoad = ActiveMapTrafficData!.RoadData[roadId];
            if (lane.JointLaneCount > 0 && ActiveMapTrafficData.RoadData[lane.JointLanes[0].RoadID] is { } ahead && ahead.PriorityVehicle == v)
            {
                ahead.PriorityVehicle = null;
                ahead.PriorityFrom = null;
                ahead.Version++;
            }

            LeaveLane(lane, index);
            MoveRoadCounts(road, nextRoad, v);
            v.Restart(progress);
            v.VehicleSpeed = 1f;
            v.MovedAt = _moveClock;
            c.IsChangingLane = false;
            c.LaneChangePositionOffset = Vector3.Zero;
            JoinLane(next, v);
            Relocated++;
            return true;
        }

        return false;
    }

    private const int RelocateAttempts = 24;

    /// <summary>Far vehicles moved near the player so far.</summary>
    public int Relocated { get; private set; }

    /// <summary>Starts removing every vehicle; nothing happens without vehicles or an active map.</summary>
    public void DespawnAllTraffic()
    {
        if (TotalAIVehicles < 1 || CachedActiveMap < 0)
        {
            return;
        }

        StartRoutine(DoDespawnAllTraffic());
    }

    /// <summary>Destroys the vehicles 20 a frame (vehicle 0 on its own first) and the spare vehicle objects, then empties every list.</summary>
    internal IEnumerator DoDespawnAllTraffic()
    {
        IsDespawning = true;
        _reserve.Clear();
        TotalAIVehicles = 0;
        CalcMode0Count = CalcMode1Count = CalcMode2Count = CalcMode3Count = 0;
        for (int i = 0; i < CarObjects.Count; i++)
        {
            Engine.Destroy(CarObjects[i].VehicleObj);
            if (i % DespawnBatch == 0)
            {
                yield return Wait.NextFrame;
            }
        }

        foreach (bool _ in DestroySpareObjects(CarObjects.Count))
        {
            yield return Wait.NextFrame;
        }

        CarObjects.Clear();
        MapTrafficData map = ActiveMapTrafficData!;
        _nearRoadCount = 0;
        for (int r = 0; r < map.RoadData.Count; r++)
        {
            TrafficRoadData road = map.RoadData[r];
            road.VehicleCount = 0;
            _roadVehicles[r] = 0;
            _roadNear[r] = 0;
            road.NearCount = 0;
            road.NearListIndex = -1;
            road.PriorityVehicle = null;
            road.PriorityFrom = null;
            road.Version++;
            List<TrafficLaneData> lanes = map.RoadData[r].Lanes;
            for (int l = 0; l < lanes.Count; l++)
            {
                lanes[l].ActiveAIVehicles.Clear();
                lanes[l].TotalActiveAIVehicles = 0;
                MarkOccupied(lanes[l]);
                lanes[l].TotalInactiveAIVehicles = 0;
            }
        }

        IsDespawning = false;
    }
}
