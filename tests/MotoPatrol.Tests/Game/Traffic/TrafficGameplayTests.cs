/*
 * Checks the traffic through the whole game rather than a small rig. Starting to ride must bring
 * fifteen moving vehicles, switching the traffic off must remove them over several frames, and
 * switching it on again must bring fifteen back without monitoring the motorbike twice. The
 * manager is reached through its static Instance, so the fixture has to be built first.
 */
using MotoPatrol.Game;
using MotoPatrol.Tests.Game.Flow;

namespace MotoPatrol.Tests.Game.Traffic;

public class TrafficGameplayTests
{
    [Fact]
    public void Play_brings_fifteen_vehicles_that_drive_and_the_switch_removes_them_over_frames()
    {
        using var fixture = new GameplayFixture();
        TrafficLaneManager traffic = TrafficLaneManager.Instance!;
        Assert.Equal(TrafficLaneManager.ActionWhenHit.SmartAIDynamicallyRejoin, traffic.TrafficActionWhenHit);
        Assert.Equal(0, traffic.TotalAIVehicles);
        fixture.StartRiding();
        Assert.Equal(15, traffic.TotalAIVehicles);
        Assert.Equal(15, traffic.CarObjects.Count);
        Assert.Equal(0, traffic.CachedActiveMap);
        Assert.Same(fixture.Gm.Player!.Transform, traffic.TrafficMonitoredTransforms[0]);

        // ToArray takes a snapshot; a lazy query would read the progress after the run and compare
        // it with itself.
        float[] progress = AllRecords(traffic).Select(r => r.VehicleProgress).ToArray();
        fixture.Run(2f);
        Assert.NotEqual(progress, AllRecords(traffic).Select(r => r.VehicleProgress).ToArray());
        Assert.Equal(15, AllRecords(traffic).Count());

        fixture.Gm.DeSpawnAllTrafic();
        // The total drops to zero at once, while the objects and lane records are cleared during
        // the following frames.
        Assert.Equal(0, traffic.TotalAIVehicles);
        Assert.True(traffic.IsDespawning);
        fixture.Run(0.1f);
        Assert.False(traffic.IsDespawning);
        Assert.Empty(traffic.CarObjects);
        Assert.Empty(AllRecords(traffic));
        Assert.DoesNotContain(fixture.Engine.FindAll<VehicleRefData>(), r => r.Object.IsActiveInTree);

        fixture.Gm.ActiveTraffic();
        Assert.Equal(15, traffic.TotalAIVehicles);
        // However often the traffic is switched on, the motorbike is monitored once.
        Assert.Single(traffic.TrafficMonitoredTransforms);
        Assert.Equal(1, traffic.CachedTrafficMonitoredTransformCount);
        Assert.DoesNotContain(fixture.Engine.Log.Entries, e => e.Level == MotoPatrol.Engine.LogLevel.Error);
    }

    /// <summary>
    /// Walks the active map from roads to lanes to vehicles, so it fails when no map is active.
    /// </summary>
    private static IEnumerable<AIVehicleLaneData> AllRecords(TrafficLaneManager traffic) =>
        traffic.ActiveMapTrafficData!.RoadData.SelectMany(r => r.Lanes).SelectMany(l => l.ActiveAIVehicles);
}
