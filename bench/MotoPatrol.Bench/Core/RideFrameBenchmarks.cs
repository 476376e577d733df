using BenchmarkDotNet.Attributes;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Bench.Core;

/// <summary>One headless frame of the free ride with traffic, the autopilot riding and leaving mission offers alone.</summary>
[MemoryDiagnoser]
public class RideFrameBenchmarks
{
    private HeadlessGame _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = HeadlessGame.Start();
        _game.KeepToTheFreeRide();
        // The pilot tours the garage first, then rides.
        _game.RunUntil(() => GameManager.Instance?.Player is not null, 60f);
        _game.Run(5f);
        if (GameManager.Instance?.Player is null || GameManager.Instance.mission_continue)
        {
            throw new InvalidOperationException($"The free ride has not begun (motorbike {(GameManager.Instance?.Player is null ? "absent" : "spawned")}, mission running {GameManager.Instance?.mission_continue}).");
        }

        _game.WarmUp();
    }

    [Benchmark]
    public void RidingFrame() => _game.Engine.Frame(HeadlessGame.FrameTime);

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();
}
