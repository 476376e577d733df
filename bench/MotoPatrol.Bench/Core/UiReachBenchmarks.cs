using BenchmarkDotNet.Attributes;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Bench.Core;

/// <summary>
/// What the reach rule costs in the gameplay scene's interface: whether the HUD can be seen (asked
/// once a frame while riding), whether one button can be reached (asked for each key press), with
/// the layout reused or made again after a change on screen.
/// </summary>
[MemoryDiagnoser]
public class UiReachBenchmarks
{
    private GameEngine _engine = null!;
    private string _dir = "";
    private SceneObject _hud = null!;
    private SceneObject _notice = null!;
    private Button _pause = null!;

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

        GameManager gm = GameManager.Instance ?? throw new InvalidOperationException("No game controller.");
        _hud = gm.GamePlay ?? throw new InvalidOperationException("No HUD.");
        _notice = gm.NosAdded!;
        _pause = _hud.FindAllInChildren<Button>().Single(b => b.Name == "Pause button");
        if (!_engine.Ui.IsReachable(_hud) || !_engine.Ui.CanReach(_pause))
        {
            throw new InvalidOperationException("The ride has not begun.");
        }
    }

    [Benchmark]
    public bool HudReachable() => _engine.Ui.IsReachable(_hud);

    [Benchmark]
    public bool PauseButtonReachable() => _engine.Ui.CanReach(_pause);

    /// <summary>Something shown or hidden first, so the layout is made again.</summary>
    [Benchmark]
    public bool HudReachableAfterAChange()
    {
        _notice.SetActive(!_notice.IsSelfActive);
        return _engine.Ui.IsReachable(_hud);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameSetup.Shutdown(_engine);
        Directory.Delete(_dir, true);
    }
}
