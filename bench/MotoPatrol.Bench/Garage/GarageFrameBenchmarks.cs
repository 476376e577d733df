using BenchmarkDotNet.Attributes;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Bench.Garage;

/// <summary>One headless frame of the gameplay scene with a garage view open: the vehicle selection's turning stand, or the showroom with its selected motorbike turning and the camera gliding.</summary>
[MemoryDiagnoser]
public class GarageFrameBenchmarks
{
    private GameEngine _engine = null!;
    private string _dir = "";
    private int _frame;

    [Params("Garage", "Showroom")]
    public string View { get; set; } = "Garage";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "motopatrol-bench-" + Guid.NewGuid().ToString("N"));
        _engine = GameSetup.Create(new LaunchOptions { Headless = true, Seed = 3, DataDirectory = _dir });
        _engine.Log.WriteToConsole = false;
        _engine.Log.Capture = false;
        for (int i = 0; i < 60 * 6; i++)
        {
            _engine.Frame(1f / 60f);
        }

        if (!_engine.Ui.PressButton(View))
        {
            throw new InvalidOperationException("The main menu is not up.");
        }

        _engine.Frame(1f / 60f);
    }

    /// <summary>A frame of the open view; every two seconds the view pages on, as a player looking round would.</summary>
    [Benchmark]
    public void GarageFrame()
    {
        if (++_frame % 120 == 0)
        {
            _engine.Ui.PressButton(View == "Garage" ? "Nexts" : "Next");
        }

        _engine.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameSetup.Shutdown(_engine);
        Directory.Delete(_dir, true);
    }
}
