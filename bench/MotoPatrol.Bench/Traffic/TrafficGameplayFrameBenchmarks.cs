using BenchmarkDotNet.Attributes;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Bench.Traffic;

/// <summary>One headless frame of the gameplay scene while the autopilot rides, with the game's 15 vehicles and without traffic.</summary>
[MemoryDiagnoser]
public class TrafficGameplayFrameBenchmarks
{
    private GameEngine _engine = null!;
    private string _dir = "";

    [Params(true, false)]
    public bool WithTraffic { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "motopatrol-bench-" + Guid.NewGuid().ToString("N"));
        _engine = GameSetup.Create(new LaunchOptions { Headless = true, Autopilot = true, Seed = 3, DataDirectory = _dir });
        _engine.Log.WriteToConsole = false;
        _engine.Log.Capture = false;
        for (int i = 0; i < 60 * 25; i++)
        {
            _engine.Frame(1f / 60f);
        }

        if (GameManager.Instance?.Player is null || TrafficLaneManager.Instance?.TotalAIVehicles != 15)
        {
            throw new InvalidOperationException(
                $"The ride with its traffic has not begun (motorbike {(GameManager.Instance?.Player is null ? "absent" : "spawned")}, {TrafficLaneManager.Instance?.TotalAIVehicles ?? -1} vehicles).");
        }

        if (!WithTraffic)
        {
            GameManager.Instance.DeSpawnAllTrafic();
            for (int i = 0; i < 10; i++)
            {
                _engine.Frame(1f / 60f);
            }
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
