using BenchmarkDotNet.Attributes;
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
    private GameEngine _engine = null!;
    private string _dir = "";

    [Params(15, 60, 200, 300)]
    public int Vehicles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "motopatrol-bench-" + Guid.NewGuid().ToString("N"));
        // No mission offers: a mission clears the traffic, and this measures the free ride.
        _engine = GameSetup.Create(new LaunchOptions
        {
            Headless = true, Autopilot = true, Seed = 3, DataDirectory = _dir,
            Settings = new Dictionary<string, int> { [Settings.MissionOffers.Key] = 0 },
        });
        _engine.Log.WriteToConsole = false;
        _engine.Log.Capture = false;
        for (int i = 0; i < 60 * 20; i++)
        {
            _engine.Frame(1f / 60f);
        }

        GameManager gm = GameManager.Instance ?? throw new InvalidOperationException("No game controller.");
        gm.SetTrafficTarget(Vehicles);
        for (int i = 0; i < 60 * 10 && TrafficLaneManager.Instance!.TotalAIVehicles < Vehicles; i++)
        {
            _engine.Frame(1f / 60f);
        }

        // Let the spawned traffic settle into its lanes before measuring.
        for (int i = 0; i < 60 * 3; i++)
        {
            _engine.Frame(1f / 60f);
        }

        if (TrafficLaneManager.Instance!.TotalAIVehicles < Vehicles)
        {
            throw new InvalidOperationException($"The traffic reached only {TrafficLaneManager.Instance.TotalAIVehicles} of {Vehicles} vehicles.");
        }
    }

    [Benchmark]
    public void RidingFrame() => _engine.Frame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        GameSetup.Shutdown(_engine);
        Directory.Delete(_dir, true);
    }
}
