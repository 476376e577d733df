using BenchmarkDotNet.Attributes;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Bench.Game;

/// <summary>One headless frame of the gameplay scene while the autopilot rides (no traffic yet).</summary>
[MemoryDiagnoser]
public class GameplayFrameBenchmarks
{
    private GameEngine _engine = null!;
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "motopatrol-bench-" + Guid.NewGuid().ToString("N"));
        _engine = GameSetup.Create(new LaunchOptions { Headless = true, Autopilot = true, Seed = 3, DataDirectory = _dir });
        _engine.Log.WriteToConsole = false;
        _engine.Log.Capture = false;
        // Past the start scene and the menu, well into the ride.
        for (int i = 0; i < 60 * 20; i++)
        {
            _engine.Frame(1f / 60f);
        }

        if (GameManager.Instance?.Player is null)
        {
            throw new InvalidOperationException("The ride has not begun.");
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
