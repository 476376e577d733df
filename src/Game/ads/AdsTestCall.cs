using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>Button handlers of the advert test screen; each forwards to the advertising controller.</summary>
public sealed class AdsTestCall : Component
{
    /// <summary>The scene that <see cref="SceneLoad"/> loads.</summary>
    public string sceneToLoad = GameScenes.StartSceneName;

    private AdsManager? Ads => AdsManager.For(Engine);

    public void LoadInterstitial() => Ads?.RequestInterstitial(false);

    public void ShowInterstitial() => Ads?.ShowInterstitial();

    public void LoadBanner() => Ads?.RequestBanner();

    public void ShowBanner() => Ads?.ShowBannerAd();

    public void HideBanner() => Ads?.HideBannerAd();

    public void DestroyBanner() => Ads?.DestroyBannerAd();

    public void ShowRewardedVideo() => Ads?.ShowRewardBasedVideo();

    public void LoadRewardedBasedVideo() => Ads?.RequestRewardedVideo();

    public void SceneLoad() => Engine.LoadScene(sceneToLoad);
}

/// <summary>Opens and closes the advert test screen with its debug key.</summary>
public sealed class AdsTestScreenKey : Component
{
    /// <summary>The key that opens and closes the screen.</summary>
    public const Key DebugKey = Key.F9;

    /// <summary>The test screen.</summary>
    public SceneObject? screen;

    protected override void OnFrame()
    {
        if (screen is not null && Engine.Input.WasPressed(DebugKey))
        {
            screen.SetActive(!screen.IsSelfActive);
        }
    }
}
