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
    /// Tries to put one vehicle on a random lane (or the forced road and lane; -1 = random). Creates
    /// nothing when the road is an intersection, the spot is taken, or a monitored transform is
    /// within 100 units of the lane's start.
    /// </summary>
    public void SpawnRandomTrafficVehicle(int ForceRoad, int ForceLane)
    {
        MapTrafficData? map = ActiveMapTrafficData;
        if (map is null || CarTemplates.Count == 0 || IsDespawning)
        {
            return;
        }

        int roadId = ForceRoad < 0 ? Random.Range(0, map.RoadCount) : ForceRoad;
        TrafficRoadData road = map.RoadData[roadId];
        if (road.IntersectionID >= 0)
        {
            return;
        }

        int laneId = ForceLane < 0 ? Random.Range(0, road.LaneCount) : ForceLane;
        TrafficLaneData lane = road.Lanes[laneId];
        float progress = Random.Value;
        float length = LengthOf(lane);
        if (progress < DistanceBetweenVehicles / length)
        {
            // The lanes before this one are not looked at: a vehicle at their ends could be right behind.
            return;
        }

        if (IsVehicleInProgress(lane, progress - DistanceBetweenVehicles / length, 0, 2f) != BlockageType.None)
        {
            return;
        }

        Vector3 start = lane.Bezier.GetPosition(0f, true);
        for (int m = 0; m < TrafficMonitoredTransforms.Count; m++)
        {
            if (Vector3.Distance(TrafficMonitoredTransforms[m].Position, start) < SpawnClearance)
            {
                return;
            }
        }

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
