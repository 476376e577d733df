using System.Numerics;
using BenchmarkDotNet.Attributes;
using MotoPatrol.Bench.Core;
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
    private HeadlessGame _game = null!;
    private Vector3 _at;

    [GlobalSetup]
    public void Setup()
    {
        _game = HeadlessGame.Start();
        // The pilot tours the garage first, then rides.
        _game.RunUntil(() => GameManager.Instance?.Player is not null, 60f);
        _game.Run(2f);
        if (GameManager.Instance?.Player is not { } player)
        {
            throw new InvalidOperationException("The ride has not begun.");
        }

        GameManager.Instance.DeSpawnAllTrafic();
        _game.Run(0.5f);

        _game.WarmUp();
        _at = player.Transform.Position + new Vector3(23f, 0f, 17f);
    }

    [Benchmark]
    public void RidingFrame() => _game.Engine.Frame(HeadlessGame.FrameTime);

    [Benchmark]
    public Vector3 LaneSpotForReset() => LanePlacement.NearestSpot(GameScenes.Plan, _at, Vector3.UnitZ).Position;

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();
}
