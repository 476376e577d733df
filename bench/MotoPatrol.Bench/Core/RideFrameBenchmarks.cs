/*
 * Times single frames of a ride already under way: Setup plays a seeded headless game into the
 * free ride, each benchmark call advances that same engine further, and Cleanup shuts it down.
 */
using BenchmarkDotNet.Attributes;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Bench.Core;

/// <summary>One headless frame of the free ride with traffic, the autopilot riding and leaving mission offers alone.</summary>
[MemoryDiagnoser]
public class RideFrameBenchmarks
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
        for (int i = 0; i < 60 * 20; i++)
        {
            // Looked up again before each of the 1,200 warm-up frames (20 s of game time), because
            // the autopilot may not exist yet in the early ones.
            if (_engine.FindFirst<Autopilot>() is { } pilot)
            {
                pilot.takeMissions = false;
            }

            _engine.Frame(1f / 60f);
        }

        if (GameManager.Instance?.Player is null || GameManager.Instance.mission_continue)
        {
            throw new InvalidOperationException("The free ride has not begun.");
        }
    }

    [Benchmark]
    public void RidingFrame() => _engine.Frame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        // Shutdown comes before the delete because the engine was given this directory for its
        // data.
        GameSetup.Shutdown(_engine);
        Directory.Delete(_dir, true);
    }
}
