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

    /// <summary>Fills rewarded-video slot <see cref="rewardBasedVideoNo"/> with a fresh advert, loads it and registers its events.</summary>
    public void RequestRewardedVideo()
    {
        Log.Info("Request Reward");
        int slot = rewardBasedVideoNo;
        if (IsSlot(slot))
        {
            Log.Info(RewardedRequestLines[slot]);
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
                Log.Info(RewardedShowLines[slot]);
                return;
            }
        }

        RewardedInterstitialAdvert? fallBack = FirstRewardedInterstitial();
        if (fallBack is not null)
        {
            fallBack.Show(userEarnedRewardCallback);
            return;
        }

        RequestRewardedInterstitialVideo();
    }

    /// <summary>Shows the first filled rewarded-interstitial slot; nothing when all are empty.</summary>
    public void ShowRewardedInterstitialAd() => FirstRewardedInterstitial()?.Show(userEarnedRewardCallback);

    public bool IsVideoAdReady0() => rewardBasedVideo0?.IsLoaded == true;

    public bool IsVideoAdReady1() => rewardBasedVideo1?.IsLoaded == true;

    public bool IsVideoAdReady2() => rewardBasedVideo2?.IsLoaded == true;

    /// <summary>A rewarded video was watched to the end: pay, refill the slot, log.</summary>
    public void HandleUserEarnedReward(AdvertReward reward)
    {
        AllRewardsOnWatchingRewardedAds();
        RequestRewardedVideo();
        Log.Info("Reward");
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

    public void HandleRewardedAdLoaded() => Log.Info("HandleRewardedAdLoaded event received");

    /// <summary>A rewarded video failed to load: only the request pointer moves on.</summary>
    public void HandleRewardedAdFailedToLoad(string message)
    {
        Log.Info("HandleRewardedAdFailedToLoad event received with message: ");
        rewardBasedVideoNo = NextSlot(rewardBasedVideoNo);
    }

    public void HandleRewardedAdOpening() => Log.Info("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(string message) => Log.Info("HandleRewardedAdFailedToShow event received with message: ");

    public void HandleRewardedAdClosed() => Log.Info("HandleRewardedAdClosed event received");

    /// <summary>A rewarded interstitial could not be shown: the next slot is asked for.</summary>
    public void HandleAdFailedToPresent(string message)
    {
        Log.Info("Rewarded interstitial ad has failed to present.");
        rewardInterBasedVideoNo = NextSlot(rewardInterBasedVideoNo);
        RequestRewardedInterstitialVideo();
    }

    public void HandleAdDidPresent() => Log.Info("Rewarded interstitial ad has presented.");

    public void HandleAdDidDismiss() => Log.Info("Rewarded interstitial ad has dismissed presentation.");

    public void HandlePaidEvent(AdvertPaidValue value) => Log.Info("Rewarded interstitial ad has received a paid event.");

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

    private RewardedInterstitialAdvert? FirstRewardedInterstitial() => rewardedInterstitialAd0 ?? rewardedInterstitialAd1 ?? rewardedInterstitialAd2;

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
