using BenchmarkDotNet.Attributes;
using MotoPatrol.Bench.Core;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Bench.Traffic;

/// <summary>
/// One headless frame of the gameplay scene while the autopilot rides, at the vehicle counts the
/// traffic density setting offers (and one above its top, to show the headroom).
/// </summary>
[MemoryDiagnoser]
public class TrafficDensityFrameBenchmarks
{
    private HeadlessGame _game = null!;

    [Params(15, 60, 200, 300)]
    public int Vehicles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // No mission offers: a mission clears the traffic, and this measures the free ride.
        _game = HeadlessGame.Start(settings: new Dictionary<string, int> { [Settings.MissionOffers.Key] = 0 });
        _game.Run(20f);
        _game.Manager.SetTrafficTarget(Vehicles);
        _game.RunUntil(() => TrafficLaneManager.Instance!.TotalAIVehicles >= Vehicles, 10f);
        // Let the spawned traffic settle into its lanes before measuring.
        _game.Run(3f);
        if (TrafficLaneManager.Instance!.TotalAIVehicles < Vehicles)
        {
            throw new InvalidOperationException($"The traffic reached only {TrafficLaneManager.Instance.TotalAIVehicles} of {Vehicles} vehicles.");
        }

        _game.WarmUp();
    }

    [Benchmark]
    public void RidingFrame() => _game.Engine.Frame(HeadlessGame.FrameTime);

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();
}
