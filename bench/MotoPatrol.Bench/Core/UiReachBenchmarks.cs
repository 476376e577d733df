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
    private HeadlessGame _game = null!;
    private GameEngine _engine = null!;
    private SceneObject _hud = null!;
    private SceneObject _notice = null!;
    private Button _pause = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = HeadlessGame.Start();
        _engine = _game.Engine;
        // The pilot tours the garage first, then rides; an advert may cover the HUD for a while.
        _game.RunUntil(() => GameManager.Instance is { Player: not null, GamePlay: { } hud } && _engine.Ui.IsReachable(hud), 90f);
        GameManager gm = _game.Manager;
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
    public void Cleanup() => _game.Dispose();
}
