using BenchmarkDotNet.Attributes;
using MotoPatrol.Bench.Core;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Bench.Garage;

/// <summary>One headless frame of the gameplay scene with a garage view open: the vehicle selection's turning stand, or the showroom with its selected motorbike turning and the camera gliding.</summary>
[MemoryDiagnoser]
public class GarageFrameBenchmarks
{
    private HeadlessGame _game = null!;
    private GameEngine _engine = null!;
    private int _frame;

    [Params("Garage", "Showroom")]
    public string View { get; set; } = "Garage";

    [GlobalSetup]
    public void Setup()
    {
        _game = HeadlessGame.Start(autopilot: false);
        _engine = _game.Engine;
        _game.Run(6f);

        if (!_engine.Ui.PressButton(View))
        {
            throw new InvalidOperationException("The main menu is not up.");
        }

        _engine.Frame(HeadlessGame.FrameTime);
        _game.WarmUp();
    }

    /// <summary>A frame of the open view; every two seconds the view pages on, as a player looking round would.</summary>
    [Benchmark]
    public void GarageFrame()
    {
        if (++_frame % 120 == 0)
        {
            _engine.Ui.PressButton(View == "Garage" ? "Nexts" : "Next");
        }

        _engine.Frame(HeadlessGame.FrameTime);
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();
}
