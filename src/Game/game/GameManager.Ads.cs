using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// Where the game controller meets the advertising controller: the interstitial loaded when the
/// controller starts and shown at the five points of play, the rewarded videos for fuel and for
/// motorbike progress, and the notice shown when no video can be played.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>Seconds the "no video" notice stays up.</summary>
    public const float NoVideoNoticeSeconds = 2.5f;

    /// <summary>The notice that no video can be shown right now.</summary>
    public SceneObject? NoVideoNotice;

    /// <summary>Whether a full-screen advert covers the game.</summary>
    public bool AdvertOnScreen => Engine.GetSystem<SimulatedAdNetwork>()?.IsFullScreenShowing == true;

    /// <summary>Asks the advertising controller to load an interstitial without showing it.</summary>
    public void Load_ads() => AdsManager.For(Engine)?.RequestInterstitial(false);

    /// <summary>Hides the "no video" notice; run by the timed call of the same name.</summary>
    public void NoVideoNoticeOff() => NoVideoNotice?.SetActive(false);

    private void ShowInterstitialAd() => AdsManager.For(Engine)?.ShowInterstitial();

    /// <summary>Plays a rewarded video; when none comes on screen the player is told so.</summary>
    private void ShowRewardedVideoOrNotice()
    {
        AdsManager? ads = AdsManager.For(Engine);
        ads?.ShowRewardBasedVideo();
        if (ads is not null && ads.Network.IsFullScreenShowing)
        {
            return;
        }

        NoVideoNotice?.SetActive(true);
        CancelScheduled(nameof(NoVideoNoticeOff));
        Schedule(NoVideoNoticeOff, NoVideoNoticeSeconds);
    }
}
