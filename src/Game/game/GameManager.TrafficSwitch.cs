using System.Collections;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

// The traffic switch of the gameplay controller.
public sealed partial class GameManager
{
    /// <summary>How many traffic vehicles the ride keeps around the motorbike.</summary>
    public const int TrafficVehicleCount = 15;

    /// <summary>Spawn attempts per frame; a refused attempt costs next to nothing.</summary>
    private const int SpawnAttemptsPerFrame = 4000;

    /// <summary>
    /// Switches the traffic on: the city map, the motorbike as the monitored transform, and
    /// vehicles spawned around it until there are 15. Should the manager still be clearing
    /// earlier traffic, or run out of free spots, the rest are spawned over the next frames.
    /// </summary>
    public void ActiveTraffic()
    {
        TrafficLaneManager? traffic = TrafficLaneManager.Instance;
        if (traffic is null || traffic.TrafficData.Count == 0)
        {
            return;
        }

        traffic.SetActiveMap(0);
        // Monitored once, however often the traffic is switched back on.
        if (Player is not null && !traffic.TrafficMonitoredTransforms.Contains(Player.Transform))
        {
            traffic.AddMonitoredTransform(Player.Transform);
        }

        if (!SpawnTraffic(traffic))
        {
            StartRoutine(TopUpTraffic(traffic));
        }

        // The loose props of the city come into view with the traffic.
        UnfreezeManager.Instance?.ShowAllPhysicalObjects();
    }

    /// <summary>Removes all traffic (over several frames).</summary>
    public void DeSpawnAllTrafic() => TrafficLaneManager.Instance?.DespawnAllTraffic();

    private static bool SpawnTraffic(TrafficLaneManager traffic)
    {
        for (int attempt = 0; attempt < SpawnAttemptsPerFrame && traffic.TotalAIVehicles < TrafficVehicleCount; attempt++)
        {
            if (traffic.IsDespawning)
            {
                return false;
            }

            traffic.SpawnRandomTrafficVehicle(-1, -1);
        }

        return traffic.TotalAIVehicles >= TrafficVehicleCount;
    }

    private IEnumerator TopUpTraffic(TrafficLaneManager traffic)
    {
        for (int frame = 0; frame < 600; frame++)
        {
            yield return Wait.NextFrame;
            if (traffic.IsDestroyed)
            {
                yield break;
            }

            if (!traffic.IsDespawning && SpawnTraffic(traffic))
            {
                yield break;
            }
        }

        Log.Warning($"The traffic reached {traffic.TotalAIVehicles} of {TrafficVehicleCount} vehicles.", Object);
    }
}
