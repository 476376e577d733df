using System.Collections;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// Rewarded adverts: three rewarded-video slots, three rewarded-interstitial slots used when no
/// video is loaded, and the reward, which goes to the motorbike or the fuel handler of the game
/// controller by the saved "AdForCar" and "AdForFuel" read when the reward arrives.
/// </summary>
public sealed partial class AdsManager
{
    /// <summary>The rewarded-video slot the next request fills.</summary>
    public static int rewardBasedVideoNo;

    /// <summary>The rewarded-interstitial slot the next request and the next successful load fill.</summary>
    public static int rewardInterBasedVideoNo;

    public string ANDROID_RewardedIdMy0 = "";
    public string ANDROID_RewardedIdMy1 = "";
    public string ANDROID_RewardedIdMy2 = "";
    public string ANDROID_RewardedInterstitialId0 = "";
    public string ANDROID_RewardedInterstitialId1 = "";
    public string ANDROID_RewardedInterstitialId2 = "";

    public RewardedVideoAdvert? rewardBasedVideo0;
    public RewardedVideoAdvert? rewardBasedVideo1;
    public RewardedVideoAdvert? rewardBasedVideo2;

    public RewardedInterstitialAdvert? rewardedInterstitialAd0;
    public RewardedInterstitialAdvert? rewardedInterstitialAd1;
    public RewardedInterstitialAdvert? rewardedInterstitialAd2;

    /// <summary>The unit of the latest rewarded request.</summary>
    public string adUnitId = "";

    /// <summary>Real seconds before a failed video load is first tried again.</summary>
    public const float VideoRetryFirstSeconds = 5f;

    /// <summary>Longest real-time wait between two tries of a failed video load.</summary>
    public const float VideoRetryMaxSeconds = 120f;

    // Per video slot: the wait before its next try, and whether a try is waiting.
    private readonly float[] _videoRetryDelay = [VideoRetryFirstSeconds, VideoRetryFirstSeconds, VideoRetryFirstSeconds];
    private readonly bool[] _videoRetryPending = new bool[3];

    /// <summary>Real seconds the next retry of a failed load in video slot <paramref name="slot"/> waits.</summary>
    public float VideoRetryDelay(int slot) => _videoRetryDelay[slot];

    /// <summary>Fills rewarded-video slot <see cref="rewardBasedVideoNo"/> with a fresh advert, loads it and registers its events.</summary>
    public void RequestRewardedVideo()
    {
        Log.Debug("Request Reward");
        int slot = rewardBasedVideoNo;
        if (IsSlot(slot))
        {
            Log.Debug(RewardedRequestLines[slot]);
            adUnitId = testAds ? Engine.Settings.TestRewardedUnitId : RewardedId(slot);

            // The slot's earlier advert is let go, not destroyed: if it is on screen it plays on
            // with its own handlers.
            RewardedVideoAdvert advert = Network.CreateRewardedVideo(adUnitId);
            SetRewardedVideo(slot, advert);
            advert.Load(NpaRequest());
        }

        RegisterRewardEvents();
    }

    /// <summary>Registers the six rewarded-video handlers on the advert of slot <see cref="rewardBasedVideoNo"/>.</summary>
    public void RegisterRewardEvents()
    {
        RewardedVideoAdvert? advert = GetRewardedVideo(rewardBasedVideoNo);
        if (advert is null)
        {
            return;
        }

        advert.Loaded += _rewardedLoaded ??= HandleRewardedAdLoaded;
        advert.LoadFailed += _rewardedFailedToLoad ??= HandleRewardedAdFailedToLoad;
        advert.Opening += _rewardedOpening ??= HandleRewardedAdOpening;
        advert.ShowFailed += _rewardedFailedToShow ??= HandleRewardedAdFailedToShow;
        advert.RewardEarned += _rewardEarned ??= HandleUserEarnedReward;
        advert.Closed += _rewardedClosed ??= HandleRewardedAdClosed;
    }

    /// <summary>Loads a rewarded interstitial for slot <see cref="rewardInterBasedVideoNo"/> (no consent extra).</summary>
    public void RequestRewardedInterstitialVideo()
    {
        int slot = rewardInterBasedVideoNo;
        if (!IsSlot(slot))
        {
            return;
        }

        adUnitId = RewardedInterstitialId(slot);
        Network.LoadRewardedInterstitial(adUnitId, new AdvertRequest(), AdLoadCallback);
    }

    /// <summary>Shows a rewarded video, or failing that a rewarded interstitial; with neither, asks for a
    /// rewarded interstitial and shows nothing. Does nothing while the device is offline.</summary>
    public void ShowRewardBasedVideo()
    {
        if (!Network.IsConnected)
        {
            return;
        }

        for (int slot = 0; slot < 3; slot++)
        {
            RewardedVideoAdvert? advert = GetRewardedVideo(slot);
            if (advert?.IsLoaded == true)
            {
                rewardBasedVideoNo = slot;
                advert.Show();
                RequestRewardedVideo();
                Log.Debug(RewardedShowLines[slot]);
                return;
            }
        }

        // Nothing to play: every slot whose load failed, or that was never filled, is asked for
        // again now rather than at its next timed try.
        RequestIdleVideos();
        if (ShowRewardedInterstitialAd())
        {
            return;
        }

        RequestRewardedInterstitialVideo();
    }

    /// <summary>
    /// Shows the first rewarded interstitial that is loaded and not yet shown, then loads the slot
    /// after it, so the next fall-back has a fresh one; false when none is ready.
    /// </summary>
    public bool ShowRewardedInterstitialAd()
    {
        for (int slot = 0; slot < 3; slot++)
        {
            RewardedInterstitialAdvert? advert = GetRewardedInterstitial(slot);
            if (advert?.IsLoaded == true)
            {
                advert.Show(userEarnedRewardCallback);
                rewardInterBasedVideoNo = NextSlot(slot);
                RequestRewardedInterstitialVideo();
                return true;
            }
        }

        return false;
    }

    /// <summary>Requests every video slot that holds no advert or one whose load failed.</summary>
    private void RequestIdleVideos()
    {
        for (int slot = 0; slot < 3; slot++)
        {
            RewardedVideoAdvert? advert = GetRewardedVideo(slot);
            if (advert is null || advert.State == AdvertState.Failed)
            {
                rewardBasedVideoNo = slot;
                RequestRewardedVideo();
            }
        }
    }

    /// <summary>Starts a timed retry for each video slot whose load failed and has none waiting.</summary>
    private void ScheduleVideoRetries()
    {
        for (int slot = 0; slot < 3; slot++)
        {
            if (_videoRetryPending[slot] || GetRewardedVideo(slot)?.State != AdvertState.Failed)
            {
                continue;
            }

            float delay = _videoRetryDelay[slot];
            _videoRetryDelay[slot] = FloatMath.Min(delay * 2f, VideoRetryMaxSeconds);
            _videoRetryPending[slot] = true;
            StartRoutine(RetryVideo(slot, delay));
        }
    }

    /// <summary>After <paramref name="delay"/> real seconds, asks again for the slot if its advert (the same or a later one) failed.</summary>
    private IEnumerator RetryVideo(int slot, float delay)
    {
        yield return Wait.RealSeconds(delay);
        _videoRetryPending[slot] = false;
        if (GetRewardedVideo(slot)?.State == AdvertState.Failed)
        {
            Log.Debug("Rewarded video: trying slot " + slot + " again.");
            rewardBasedVideoNo = slot;
            RequestRewardedVideo();
        }
    }

    public bool IsVideoAdReady0() => rewardBasedVideo0?.IsLoaded == true;

    public bool IsVideoAdReady1() => rewardBasedVideo1?.IsLoaded == true;

    public bool IsVideoAdReady2() => rewardBasedVideo2?.IsLoaded == true;

    /// <summary>A rewarded video was watched to the end: pay, refill the slot, log.</summary>
    public void HandleUserEarnedReward(AdvertReward reward)
    {
        AllRewardsOnWatchingRewardedAds();
        RequestRewardedVideo();
        Log.Debug("Reward");
    }

    /// <summary>A rewarded interstitial was watched to the end.</summary>
    public void userEarnedRewardCallback(AdvertReward reward) => AllRewardsOnWatchingRewardedAds();

    public void AllRewardsOnWatchingRewardedAds() => GiveReward();

    /// <summary>Pays the reward the player asked for: the motorbike one when "AdForCar" is 1, else the
    /// fuel one when "AdForFuel" is 1, else nothing. The earned progress is saved at once.</summary>
    public void GiveReward()
    {
        GameManager? gm = GameManager.Instance;
        if (gm is null || gm.IsDestroyed || gm.Engine != Engine)
        {
            return;
        }

        if (Prefs.GetInt(PrefKeys.AdForCar, 0) == 1)
        {
            gm.RewardForCar();
        }
        else if (Prefs.GetInt(PrefKeys.AdForFuel, 0) == 1)
        {
            gm.RewardedFuel();
        }
        else
        {
            return;
        }

        Prefs.Save();
    }

    /// <summary>A rewarded interstitial load finished: a loaded advert goes into slot <see cref="rewardInterBasedVideoNo"/>.</summary>
    public void AdLoadCallback(RewardedInterstitialAdvert? ad, string? error)
    {
        if (error is not null || ad is null || !IsSlot(rewardInterBasedVideoNo))
        {
            return;
        }

        SetRewardedInterstitial(rewardInterBasedVideoNo, ad);
        ad.PresentFailed += HandleAdFailedToPresent;
        ad.Presented += HandleAdDidPresent;
        ad.Dismissed += HandleAdDidDismiss;
        ad.Paid += HandlePaidEvent;
    }

    /// <summary>A rewarded video loaded: the slots that hold a loaded video wait the shortest time again after a later failure.</summary>
    public void HandleRewardedAdLoaded()
    {
        Log.Debug("HandleRewardedAdLoaded event received");
        for (int slot = 0; slot < 3; slot++)
        {
            if (GetRewardedVideo(slot)?.IsLoaded == true)
            {
                _videoRetryDelay[slot] = VideoRetryFirstSeconds;
            }
        }
    }

    /// <summary>A rewarded video failed to load: the request pointer moves on, and the failed slot is tried again later.</summary>
    public void HandleRewardedAdFailedToLoad(string message)
    {
        Log.Debug("HandleRewardedAdFailedToLoad event received with message: ");
        rewardBasedVideoNo = NextSlot(rewardBasedVideoNo);
        ScheduleVideoRetries();
    }

    public void HandleRewardedAdOpening() => Log.Debug("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(string message) => Log.Debug("HandleRewardedAdFailedToShow event received with message: ");

    public void HandleRewardedAdClosed() => Log.Debug("HandleRewardedAdClosed event received");

    /// <summary>A rewarded interstitial could not be shown: the next slot is asked for.</summary>
    public void HandleAdFailedToPresent(string message)
    {
        Log.Debug("Rewarded interstitial ad has failed to present.");
        rewardInterBasedVideoNo = NextSlot(rewardInterBasedVideoNo);
        RequestRewardedInterstitialVideo();
    }

    public void HandleAdDidPresent() => Log.Debug("Rewarded interstitial ad has presented.");

    public void HandleAdDidDismiss() => Log.Debug("Rewarded interstitial ad has dismissed presentation.");

    public void HandlePaidEvent(AdvertPaidValue value) => Log.Debug("Rewarded interstitial ad has received a paid event.");

    /// <summary>The rewarded video in a slot, or null.</summary>
    public RewardedVideoAdvert? GetRewardedVideo(int slot) => slot switch
    {
        0 => rewardBasedVideo0,
        1 => rewardBasedVideo1,
        2 => rewardBasedVideo2,
        _ => null,
    };

    /// <summary>The rewarded interstitial in a slot, or null.</summary>
    public RewardedInterstitialAdvert? GetRewardedInterstitial(int slot) => slot switch
    {
        0 => rewardedInterstitialAd0,
        1 => rewardedInterstitialAd1,
        2 => rewardedInterstitialAd2,
        _ => null,
    };

    private void SetRewardedVideo(int slot, RewardedVideoAdvert advert)
    {
        switch (slot)
        {
            case 0: rewardBasedVideo0 = advert; break;
            case 1: rewardBasedVideo1 = advert; break;
            case 2: rewardBasedVideo2 = advert; break;
        }
    }

    private void SetRewardedInterstitial(int slot, RewardedInterstitialAdvert advert)
    {
        switch (slot)
        {
            case 0: rewardedInterstitialAd0 = advert; break;
            case 1: rewardedInterstitialAd1 = advert; break;
            case 2: rewardedInterstitialAd2 = advert; break;
        }
    }

    private string RewardedId(int slot) => slot switch
    {
        0 => ANDROID_RewardedIdMy0,
        1 => ANDROID_RewardedIdMy1,
        _ => ANDROID_RewardedIdMy2,
    };

    private string RewardedInterstitialId(int slot) => slot switch
    {
        0 => ANDROID_RewardedInterstitialId0,
        1 => ANDROID_RewardedInterstitialId1,
        _ => ANDROID_RewardedInterstitialId2,
    };
}
