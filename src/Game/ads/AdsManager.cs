using System.Collections;
using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>Banner sizes the controller can ask for, stored as whole numbers.</summary>
public enum BannerAdSizes
{
    StandardBanner_320x50 = 0,
    LargeBanner_320x100 = 1,
    IABMediumRectangle_300x250 = 2,
    IABBanner_468x60 = 3,
    Leaderboard_728x90 = 4,
    SmartBanner = 5,
}

/// <summary>
/// The game's one advertising controller: it starts the advertising network, keeps three
/// numbered slots each of banners, interstitials, rewarded videos and rewarded interstitials,
/// loads adverts into them and shows them when the game controller asks, and hands the reward
/// of a watched video back to the game controller (this file: start-up, banners and
/// interstitials; <c>AdsManager.Rewarded.cs</c>: rewarded adverts and the reward).
/// </summary>
/// <remarks>
/// <para>One controller lives for the whole run: the first one becomes <see cref="instance"/>
/// and survives scene loads; a copy in a later scene removes its own object. The slot numbers are
/// class-level and keep their values across loads with it; a slot number outside 0 to 2 makes
/// the request operations that read it do nothing.</para>
/// <para>Everything runs on the main thread: the network delivers its events at the start of a
/// frame. The waiting routines behind <c>loading_advert_panel</c> count real seconds, so they go
/// on while the game is paused.</para>
/// </remarks>
public sealed partial class AdsManager : Component
{
    /// <summary>The single controller.</summary>
    public static AdsManager? instance;

    /// <summary>The banner slot the next banner request fills.</summary>
    public static int bannerNo;

    /// <summary>The interstitial slot the next interstitial request fills.</summary>
    public static int intersNo;

    // ---- Configuration (set by the scene) ----

    public string ANDROID_BannerId0 = "";
    public string ANDROID_BannerId1 = "";
    public string ANDROID_BannerId2 = "";
    public string ANDROID_InterstitialId0 = "";
    public string ANDROID_InterstitialId1 = "";
    public string ANDROID_InterstitialId2 = "";

    /// <summary>Size used by the plain banner request.</summary>
    public BannerAdSizes bannerAdsize = BannerAdSizes.StandardBanner_320x50;

    /// <summary>Place used by the plain banner request.</summary>
    public BannerPlace bannerAdPosition = BannerPlace.Bottom;

    /// <summary>Request a banner at start-up when the player has answered the consent panel.</summary>
    public bool loadBannerInStart = true;

    /// <summary>Ask for the network's test units instead of the configured ones.</summary>
    public bool testAds;

    // ---- Run-time state ----

    /// <summary>The saved "npa" read once at start (1 = non-personalised adverts), sent with requests.</summary>
    public int NpaValue;

    public BannerAdvert? bannerView0;
    public BannerAdvert? bannerView1;
    public BannerAdvert? bannerView2;

    public InterstitialAdvert? interstitial0;
    public InterstitialAdvert? interstitial1;
    public InterstitialAdvert? interstitial2;

    private SimulatedAdNetwork? _network;

    /// <summary>The advertising network this controller talks to.</summary>
    public SimulatedAdNetwork Network => _network ??= SimulatedAdNetwork.For(Engine);

    private SavedPreferences Prefs => Engine.Preferences;

    /// <summary>The live controller of <paramref name="engine"/>, or null.</summary>
    public static AdsManager? For(GameEngine engine)
    {
        AdsManager? ads = instance;
        return ads is not null && !ads.IsDestroyed && ads.Engine == engine ? ads : null;
    }

    protected override void OnCreated()
    {
        AdsManager? current = instance;
        if (current is not null && current != this && !current.IsDestroyed && current.Engine == Engine)
        {
            // The controller of an earlier scene carries on; this copy goes with its object.
            Object.SetActive(false);
            Destroy(Object);
            return;
        }

        if (current is null || current.Engine != Engine)
        {
            // The first controller of a run starts its slots from 0.
            bannerNo = 0;
            intersNo = 0;
            rewardBasedVideoNo = 0;
            rewardInterBasedVideoNo = 0;
        }

        instance = this;
        Engine.KeepAcrossLoads(Object);
        StartUp();
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    private void StartUp()
    {
        NpaValue = Prefs.GetInt(PrefKeys.Npa, 1);
        Network.Initialize(InitializationComplete);
        for (int slot = 0; slot < 3; slot++)
        {
            intersNo = slot;
            RequestInterstitial(false);
        }

        if (Prefs.GetInt(PrefKeys.YesPrivacy, 0) == 1 && loadBannerInStart)
        {
            RequestBanner();
        }

        for (int slot = 0; slot < 3; slot++)
        {
            rewardBasedVideoNo = slot;
            RequestRewardedVideo();
        }

        RequestRewardedInterstitialVideo();
    }

    /// <summary>The network is ready; nothing waits for it.</summary>
    private static void InitializationComplete()
    {
    }

    /// <summary>A request carrying the consent choice read at start (one, made when first asked for: the network copies what it keeps of it).</summary>
    private AdvertRequest NpaRequest()
    {
        if (_npaRequest is null || _npaRequestValue != NpaValue)
        {
            _npaRequestValue = NpaValue;
            _npaRequest = new AdvertRequest().AddExtra("npa", NpaValue.ToString());
        }

        return _npaRequest;
    }

    private static readonly string[] RequestLines = PerSlot("<color=red>Request: </color> ");
    private static readonly string[] ShowLines = PerSlot("<color=red>Show: </color> ");
    private static readonly string[] RewardedRequestLines = PerSlot("<color=red>Rewarded Video Request: </color> ");
    private static readonly string[] RewardedShowLines = PerSlot("<color=red>Rewarded Video Show: </color> ");

    /// <summary>A log line for each of the three slots, made once.</summary>
    private static string[] PerSlot(string text) => [text + 0, text + 1, text + 2];

    // The handlers and the request handed to every new advert, each made once rather than at
    // every request (an interstitial is asked for again after each one shown).
    private AdvertRequest? _npaRequest;
    private int _npaRequestValue;
    private Action? _interstitialLoaded;
    private Action<string>? _interstitialFailedToLoad;
    private Action? _interstitialOpened;
    private Action? _interstitialClosed;
    private Action? _rewardedLoaded;
    private Action<string>? _rewardedFailedToLoad;
    private Action? _rewardedOpening;
    private Action<string>? _rewardedFailedToShow;
    private Action<AdvertReward>? _rewardEarned;
    private Action? _rewardedClosed;

    private static bool IsSlot(int n) => n is >= 0 and <= 2;

    private static int NextSlot(int n) => n switch
    {
        0 => 1,
        1 => 2,
        2 => 0,
        _ => n,
    };

    // ---- Banners ----

    /// <summary>Fills banner slot <see cref="bannerNo"/> with the configured size and place and loads it.</summary>
    public void RequestBanner()
    {
        int slot = bannerNo;
        if (!IsSlot(slot))
        {
            return;
        }

        DestroyBannerView(slot);
        string unit = testAds ? Engine.Settings.TestBannerUnitId : BannerId(slot);
        BannerAdvert view = Network.CreateBanner(unit, PlainShape(bannerAdsize), bannerAdPosition);
        LoadBanner(slot, view);
    }

    /// <summary>Fills banner slot <see cref="bannerNo"/> with a banner of a given size at a given offset
    /// (whole interface units, fractions dropped), always with the slot's own unit.</summary>
    public void RequestBanner(Vector2 custom_BannerSize, Vector2 custom_BannerPos)
    {
        int slot = bannerNo;
        if (!IsSlot(slot))
        {
            return;
        }

        DestroyBannerView(slot);
        BannerShape shape = BannerShape.Custom((int)custom_BannerSize.X, (int)custom_BannerSize.Y);
        BannerAdvert view = Network.CreateBanner(BannerId(slot), shape, (int)custom_BannerPos.X, (int)custom_BannerPos.Y);
        LoadBanner(slot, view);
    }

    /// <summary>Fills banner slot <see cref="bannerNo"/> with a given size and place, hiding it at once when asked.</summary>
    public void RequestBanner(BannerShape BannerSize, BannerPlace BannerPos, bool Hide)
    {
        int slot = bannerNo;
        if (!IsSlot(slot))
        {
            return;
        }

        DestroyBannerView(slot);
        string unit = testAds ? Engine.Settings.TestBannerUnitId : BannerId(slot);
        LoadBanner(slot, Network.CreateBanner(unit, BannerSize, BannerPos));
        if (Hide)
        {
            HideBannerAd();
        }
    }

    /// <summary>Hides the banner of the first slot that holds one.</summary>
    public void HideBannerAd()
    {
        Log.Debug("Banner Hidden");
        FirstBannerView()?.Hide();
    }

    /// <summary>Shows the banner of the first slot that holds one.</summary>
    public void ShowBannerAd() => FirstBannerView()?.Show();

    /// <summary>Destroys the banner of the first slot that holds one and empties that slot.</summary>
    public void DestroyBannerAd()
    {
        for (int slot = 0; slot < 3; slot++)
        {
            if (GetBannerView(slot) is not null)
            {
                DestroyBannerView(slot);
                return;
            }
        }
    }

    public void HandleAdLoaded() => Log.Debug("HandleAdLoaded event received ");

    /// <summary>A banner failed: the next slot is asked at once with the plain request.</summary>
    public void HandleAdFailedToLoad(string message)
    {
        Log.Debug("HandleFailedToReceiveAd event received with message: ");
        bannerNo = NextSlot(bannerNo);
        RequestBanner();
    }

    public void HandleAdOpened() => Log.Debug("HandleAdOpened event received");

    public void HandleAdClosed() => Log.Debug("HandleAdClosed event received");

    /// <summary>The banner in a slot, or null.</summary>
    public BannerAdvert? GetBannerView(int slot) => slot switch
    {
        0 => bannerView0,
        1 => bannerView1,
        2 => bannerView2,
        _ => null,
    };

    private void SetBannerView(int slot, BannerAdvert? view)
    {
        switch (slot)
        {
            case 0: bannerView0 = view; break;
            case 1: bannerView1 = view; break;
            case 2: bannerView2 = view; break;
        }
    }

    private string BannerId(int slot) => slot switch
    {
        0 => ANDROID_BannerId0,
        1 => ANDROID_BannerId1,
        _ => ANDROID_BannerId2,
    };

    private BannerAdvert? FirstBannerView() => bannerView0 ?? bannerView1 ?? bannerView2;

    private void DestroyBannerView(int slot)
    {
        GetBannerView(slot)?.Destroy();
        SetBannerView(slot, null);
    }

    private void LoadBanner(int slot, BannerAdvert view)
    {
        SetBannerView(slot, view);
        view.Loaded += HandleAdLoaded;
        view.LoadFailed += HandleAdFailedToLoad;
        view.Opening += HandleAdOpened;
        view.Closed += HandleAdClosed;
        view.Load(NpaRequest());
    }

    /// <summary>The network size of the plain request; the large banner has none of its own and is
    /// made as a 320x100 banner.</summary>
    public static BannerShape PlainShape(BannerAdSizes size) => size switch
    {
        BannerAdSizes.LargeBanner_320x100 => BannerShape.Custom(320, 100),
        BannerAdSizes.IABMediumRectangle_300x250 => BannerShape.MediumRectangle,
        BannerAdSizes.IABBanner_468x60 => BannerShape.FullBanner,
        BannerAdSizes.Leaderboard_728x90 => BannerShape.Leaderboard,
        BannerAdSizes.SmartBanner => BannerShape.Smart,
        _ => BannerShape.Standard,
    };

    // ---- Interstitials ----

    /// <summary>Fills interstitial slot <see cref="intersNo"/> and loads it; shows it straight after the
    /// load call when <paramref name="showInstantly"/> is true (before it can have loaded).</summary>
    public void RequestInterstitial(bool showInstantly)
    {
        int slot = intersNo;
        if (!IsSlot(slot))
        {
            return;
        }

        Log.Debug(RequestLines[slot]);
        GetInterstitial(slot)?.Destroy();
        string unit = testAds ? Engine.Settings.TestInterstitialUnitId : InterstitialId(slot);
        InterstitialAdvert advert = Network.CreateInterstitial(unit);
        SetInterstitial(slot, advert);
        advert.Loaded += _interstitialLoaded ??= HandleInterstitialLoaded;
        advert.LoadFailed += _interstitialFailedToLoad ??= HandleInterstitialFailedToLoad;
        advert.Opening += _interstitialOpened ??= HandleInterstitialOpened;
        advert.Closed += _interstitialClosed ??= HandleInterstitialClosed;
        advert.Load(NpaRequest());
        if (showInstantly)
        {
            advert.Show();
        }
    }

    /// <summary>Shows the first loaded interstitial behind the loading panel, or asks for one when none is loaded.</summary>
    public void ShowInterstitial()
    {
        Log.Debug("Interstitial");
        for (int slot = 0; slot < 3; slot++)
        {
            if (GetInterstitial(slot)?.IsLoaded == true)
            {
                Log.Debug(ShowLines[slot]);
                StartShow(slot);
                return;
            }
        }

        RequestInterstitial(false);
    }

    public IEnumerator wait_advert0() => WaitAdvert(new ShowJob { Slot = 0, Busy = true });

    public IEnumerator wait_advert1() => WaitAdvert(new ShowJob { Slot = 1, Busy = true });

    public IEnumerator wait_advert2() => WaitAdvert(new ShowJob { Slot = 2, Busy = true });

    /// <summary>
    /// Runs the show of interstitial <paramref name="slot"/> in the manager's routine for shows,
    /// which rests between them; a show asked for while another is still on gets a routine of its
    /// own, as every show had before.
    /// </summary>
    private void StartShow(int slot)
    {
        if (_show.Busy && _show.Routine is not { IsDone: false })
        {
            // Its routine ended in the middle of a show (the manager was switched off).
            _show.Busy = false;
        }

        if (_show.Busy)
        {
            StartRoutine(WaitAdvert(new ShowJob { Slot = slot, Busy = true }));
            return;
        }

        _show.Slot = slot;
        _show.Busy = true;
        if (!WakeRoutine(_show.Routine))
        {
            _show.Routine = StartRoutine(WaitAdvert(_show));
        }
    }

    /// <summary>A show of an interstitial: its slot, and the routine running it.</summary>
    private sealed class ShowJob
    {
        public int Slot;

        /// <summary>From the start of a show to its end.</summary>
        public bool Busy;

        /// <summary>Rests until woken for the next show, instead of ending.</summary>
        public bool Reusable;

        public Routine? Routine;
    }

    private readonly ShowJob _show = new() { Reusable = true };

    public void HandleInterstitialLoaded() => Log.Debug("HandleInterstitialLoaded event received");

    public void HandleInterstitialFailedToLoad(string message) => Log.Debug("HandleInterstitialFailedToLoad event received with message: ");

    public void HandleInterstitialOpened() => Log.Debug("HandleInterstitialOpened event received");

    public void HandleInterstitialClosed() => Log.Debug("HandleInterstitialClosed event received");

    /// <summary>The interstitial in a slot, or null.</summary>
    public InterstitialAdvert? GetInterstitial(int slot) => slot switch
    {
        0 => interstitial0,
        1 => interstitial1,
        2 => interstitial2,
        _ => null,
    };

    private void SetInterstitial(int slot, InterstitialAdvert advert)
    {
        switch (slot)
        {
            case 0: interstitial0 = advert; break;
            case 1: interstitial1 = advert; break;
            case 2: interstitial2 = advert; break;
        }
    }

    private string InterstitialId(int slot) => slot switch
    {
        0 => ANDROID_InterstitialId0,
        1 => ANDROID_InterstitialId1,
        _ => ANDROID_InterstitialId2,
    };

    private static readonly Wait TwoRealSeconds = Wait.RealSeconds(2f);
    private static readonly Wait OneRealSecond = Wait.RealSeconds(1f);

    /// <summary>
    /// Shows the job's interstitial behind the loading panel, then reloads the slot; a reusable
    /// job's routine then rests until the next show.
    /// </summary>
    private IEnumerator WaitAdvert(ShowJob job)
    {
        while (true)
        {
            if (!job.Busy)
            {
                if (!job.Reusable)
                {
                    yield break;
                }

                yield return Wait.UntilWoken;
                continue;
            }

            int slot = job.Slot;
            SetLoadingAdvertPanel(true);
            yield return TwoRealSeconds;
            GetInterstitial(slot)?.Show();
            yield return OneRealSecond;
            SetLoadingAdvertPanel(false);
            yield return TwoRealSeconds;
            intersNo = slot;
            RequestInterstitial(false);
            job.Busy = false;
        }
    }

    private void SetLoadingAdvertPanel(bool shown)
    {
        GameManager? gm = GameManager.Instance;
        if (gm is not null && !gm.IsDestroyed && gm.Engine == Engine)
        {
            gm.loading_advert_panel?.SetActive(shown);
        }
    }
}
