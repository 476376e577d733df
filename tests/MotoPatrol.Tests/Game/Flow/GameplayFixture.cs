using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.Flow;

/// <summary>The real gameplay scene, loaded headless on a fresh data folder.</summary>
internal sealed class GameplayFixture : IDisposable
{
    public GameplayFixture(Action<SavedPreferences>? prepare = null)
    {
        Host = new GameTestHost();
        prepare?.Invoke(Host.Prefs);
        GameScenes.Register(Host.Engine);
        Host.Engine.LoadSceneNow(GameScenes.GameplaySceneIndex);
        Host.Engine.Frame(GameTestHost.Step);
    }

    public GameTestHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public GameManager Gm => GameManager.Instance!;

    public SavedPreferences Prefs => Host.Prefs;

    public void Run(float seconds) => Host.Run(seconds);

    /// <summary>Waits for the main menu, presses Play and waits until the ride has begun.</summary>
    public void StartRiding()
    {
        Assert.True(Host.RunUntil(() => Gm.newMainMenu!.IsSelfActive, 4f), "the main menu never came");
        Assert.True(Engine.Ui.PressButton("Play"));
        Assert.True(Host.RunUntil(() => Gm.Player is not null && !Gm.LoadingPanel!.IsSelfActive, 4f), "the ride never began");
    }

    public void Dispose() => Host.Dispose();
}
