using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// Where the game controller meets the advertising controller: the interstitial loaded when the
/// controller starts and shown at the five points of play, the rewarded videos for fuel and for
/// motorbike progress, and the notice shown when no video can be played.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>What the notice says when no video can be played.</summary>
    public const string NoVideoText = "No video available right now. Try again soon.";

    /// <summary>Whether a full-screen advert covers the game.</summary>
    public bool AdvertOnScreen => Engine.GetSystem<SimulatedAdNetwork>()?.IsFullScreenShowing == true;

    /// <summary>Whether game time is held still because a full-screen advert covers the game.</summary>
    public bool HeldByAdvert { get; private set; }

    private SimulatedAdNetwork? _heldNetwork;
    private Action<bool>? _advertHold;

    /// <summary>
    /// Game time stands still under every full-screen advert (interstitial, rewarded video,
    /// rewarded interstitial, opening advert), as it does behind the pause panel: no countdown,
    /// fuel or chase runs while the player cannot act, and sounds are silent and held. When the
    /// advert closes the game goes on where it was, unless a panel that holds it is still open.
    /// </summary>
    private void WatchFullScreenAdverts()
    {
        _heldNetwork = SimulatedAdNetwork.For(Engine);
        _heldNetwork.FullScreenChanged += _advertHold ??= HoldForAdvert;
        if (_heldNetwork.IsFullScreenShowing)
        {
            HoldForAdvert(true);
        }
    }

    private void StopWatchingFullScreenAdverts()
    {
        if (_heldNetwork is not null && _advertHold is not null)
        {
            _heldNetwork.FullScreenChanged -= _advertHold;
        }

        _heldNetwork = null;
    }

    private void HoldForAdvert(bool showing)
    {
        HeldByAdvert = showing;
        if (showing)
        {
            Time.TimeScale = 0f;
            Engine.Audio.ListenerVolume = 0f;
            reset_all_inputs();
        }
        else
        {
            ResumeUnlessHeld();
        }
    }

    /// <summary>Asks the advertising controller to load an interstitial without showing it.</summary>
    public void Load_ads() => AdsManager.For(Engine)?.RequestInterstitial(false);

    /// <summary>An interstitial at one of the points of play, if the advertising controller's pace allows one now.</summary>
    private void ShowInterstitialAd() => AdsManager.For(Engine)?.ShowPacedInterstitial();

    /// <summary>Counts the frame's game time as play for the interstitials' pace while a motorbike is out and no advert covers it.</summary>
    private void CountPlayForAdverts()
    {
        if (Player is null || AdvertOnScreen)
        {
            return;
        }

        AdsManager.For(Engine)?.Pacing.AddPlay(Time.DeltaTime);
    }

    /// <summary>Plays a rewarded video; when none comes on screen the player is told so.</summary>
    private void ShowRewardedVideoOrNotice()
    {
        AdsManager? ads = AdsManager.For(Engine);
        ads?.ShowRewardBasedVideo();
        if (ads is not null && ads.Network.IsFullScreenShowing)
        {
            return;
        }

        ShowNotice(NoVideoText);
    }
}
