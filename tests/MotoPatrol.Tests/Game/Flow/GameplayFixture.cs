using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.Flow;

/// <summary>The real gameplay scene, loaded headless on a fresh data folder.</summary>
internal sealed class GameplayFixture : IDisposable
{
    /// <param name="prepare">Sets saved preferences before the scene loads.</param>
    /// <param name="beforeLoad">Prepares the engine (the advertising network) before the scene loads.</param>
    /// <param name="dataDirectory">The data folder to use (kept), or null for a fresh one.</param>
    /// <param name="consentGiven">Whether the advert consent was answered on an earlier launch, so
    /// the consent panel does not cover the main menu.</param>
    /// <param name="interstitials">Whether the advertising network fills interstitials. Off by
    /// default: an interstitial and its cover take the screen at every point of play until a
    /// player closes it, which tests of other things do not want. When on, the player has ridden
    /// long enough for the first point of play to show one.</param>
    public GameplayFixture(Action<SavedPreferences>? prepare = null, Action<GameEngine>? beforeLoad = null, string? dataDirectory = null,
        bool consentGiven = true, bool interstitials = false)
    {
        Host = new GameTestHost(dataDirectory);
        if (consentGiven)
        {
            Host.Prefs.SetInt(PrefKeys.PolicyCheck, 1);
        }

        SimulatedAdNetwork.For(Host.Engine).ForceFailure(AdvertKind.Interstitial, !interstitials);
        if (interstitials)
        {
            // A player past the first-ride wait, so that the first point of play may show one.
            Host.Prefs.SetInt(PrefKeys.RiddenSeconds, 3600);
        }

        prepare?.Invoke(Host.Prefs);
        beforeLoad?.Invoke(Host.Engine);
        GameScenes.Register(Host.Engine);
        Host.Engine.LoadSceneNow(GameScenes.GameplaySceneIndex);
        Host.Engine.Frame(GameTestHost.Step);
    }

    public GameTestHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public GameManager Gm => GameManager.Instance!;

    public SavedPreferences Prefs => Host.Prefs;

    public void Run(float seconds) => Host.Run(seconds);

    /// <summary>Presses a key for one frame and lets it go for the next.</summary>
    public void Tap(Key key)
    {
        Engine.Input.SetKey(key, true);
        Engine.Frame(GameTestHost.Step);
        Engine.Input.SetKey(key, false);
        Engine.Frame(GameTestHost.Step);
    }

    /// <summary>Waits for the main menu, presses Play and waits until the ride has begun.</summary>
    public void StartRiding()
    {
        Assert.True(Host.RunUntil(() => Gm.newMainMenu!.IsSelfActive, 4f), "the main menu never came");
        Assert.True(Engine.Ui.PressButton("Play"));
        Assert.True(Host.RunUntil(() => Gm.Player is not null && !Gm.LoadingPanel!.IsSelfActive, 4f), "the ride never began");
    }

    /// <summary>Lets the interstitial of the play start go by: the advert cover, then the advert, closed at once.</summary>
    public void LetAdvertsPass()
    {
        SimulatedAdNetwork network = SimulatedAdNetwork.For(Engine);
        Assert.True(Host.RunUntil(() =>
        {
            network.CloseFullScreen();
            return !Gm.loading_advert_panel!.IsSelfActive && !network.IsFullScreenShowing;
        }, 10f), "the advert never went");
    }

    /// <summary>
    /// Runs until every web fetch started so far (the cross-promotion feed and its pictures, read
    /// on other threads) has been answered and taken in, so that a measurement of the frames after
    /// it does not catch one landing at a moment that depends on the machine's speed.
    /// </summary>
    public void WaitForFetches()
    {
        Assert.True(Host.RunUntil(() => Engine.Web.PendingCount == 0, 10f), "the fetches did not end");
        Run(0.5f);
    }

    public void Dispose() => Host.Dispose();
}
