using System.Numerics;
using BenchmarkDotNet.Attributes;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Bench.Riding;

/// <summary>
/// One headless frame of the ride (motorbike controller, chase camera with its sphere cast,
/// minimap, HUD) with the traffic taken away, and the search for a lane spot that Reset makes.
/// </summary>
[MemoryDiagnoser]
public class RidingBenchmarks
{
    private GameEngine _engine = null!;
    private string _dir = "";
    private Vector3 _at;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "motopatrol-bench-" + Guid.NewGuid().ToString("N"));
        _engine = GameSetup.Create(new LaunchOptions { Headless = true, Autopilot = true, Seed = 3, DataDirectory = _dir });
        _engine.Log.WriteToConsole = false;
        _engine.Log.Capture = false;
        for (int i = 0; i < 60 * 10; i++)
        {
            _engine.Frame(1f / 60f);
        }

        if (GameManager.Instance?.Player is not { } player)
        {
            throw new InvalidOperationException("The ride has not begun.");
        }

        GameManager.Instance.DeSpawnAllTrafic();
        for (int i = 0; i < 30; i++)
        {
            _engine.Frame(1f / 60f);
        }

        _at = player.Transform.Position + new Vector3(23f, 0f, 17f);
    }

    [Benchmark]
    public void RidingFrame() => _engine.Frame(1f / 60f);

    [Benchmark]
    public Vector3 LaneSpotForReset() => LanePlacement.NearestSpot(GameScenes.Plan, _at, Vector3.UnitZ).Position;

    [GlobalCleanup]
    public void Cleanup()
    {
        GameSetup.Shutdown(_engine);
        Directory.Delete(_dir, true);
    }
}
