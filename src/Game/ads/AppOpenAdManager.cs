using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The opening advert: loaded when the game starts and shown each time the game comes back to the
/// front (the window regains focus), provided it is less than four hours old. A plain object that
/// lives for the whole process, made on first use.
/// </summary>
/// <remarks>Main thread only: the network delivers the load answer and the advert's events at the
/// start of a frame.</remarks>
public sealed class AppOpenAdManager
{
    /// <summary>Hours an opening advert stays usable after it loaded.</summary>
    public const double MaxAgeHours = 4.0;

    private static AppOpenAdManager? instance;

    /// <summary>The loaded advert, or null.</summary>
    public OpeningAdvert? ad;

    /// <summary>An opening advert is on screen.</summary>
    public bool isShowingAd;

    /// <summary>When <see cref="ad"/> was loaded (UTC).</summary>
    public DateTime loadTime;

    private SimulatedAdNetwork? _network;
    private DiagnosticLog? _log;
    private string _unitId = "";

    /// <summary>The single manager, made on first use.</summary>
    public static AppOpenAdManager Instance => instance ??= new AppOpenAdManager();

    /// <summary>The clock the four-hour rule reads; tests set a clock of their own.</summary>
    public IClock Clock { get; set; } = SystemClock.Instance;

    /// <summary>Whether an advert is held and less than four hours old.</summary>
    public bool IsAdAvailable => ad is not null && (Clock.UtcNow - loadTime).TotalHours < MaxAgeHours;

    /// <summary>
    /// Points the manager at the advertising network of the running game and its opening-advert
    /// unit. When the network is a new one (a new game in the same process), the advert of the old
    /// one is dropped.
    /// </summary>
    public void Use(SimulatedAdNetwork network, DiagnosticLog log, string unitId)
    {
        if (_network != network)
        {
            ad = null;
            isShowingAd = false;
        }

        _network = network;
        _log = log;
        _unitId = unitId ?? "";
    }

    /// <summary>Starts loading an opening advert (a plain request); the last successful load replaces <see cref="ad"/>.</summary>
    public void LoadAd()
    {
        SimulatedAdNetwork? network = _network;
        if (network is null)
        {
            return;
        }

        network.LoadOpeningAdvert(_unitId, AdvertOrientation.LandscapeLeft, new AdvertRequest(), (loaded, error) =>
        {
            if (network != _network)
            {
                return;
            }

            if (error is not null || loaded is null)
            {
                _log?.Info(string.Format("Failed to load the ad. (reason: {0})", error));
                return;
            }

            ad = loaded;
            loadTime = Clock.UtcNow;
        });
    }

    /// <summary>Shows the advert when one is available and none is on screen.</summary>
    public void ShowAdIfAvailable()
    {
        if (!IsAdAvailable || isShowingAd)
        {
            return;
        }

        OpeningAdvert shown = ad!;

        // Handlers are put on once, however often the advert is offered.
        shown.Dismissed -= HandleAdDidDismissFullScreenContent;
        shown.PresentFailed -= HandleAdFailedToPresentFullScreenContent;
        shown.Presented -= HandleAdDidPresentFullScreenContent;
        shown.ImpressionRecorded -= HandleAdDidRecordImpression;
        shown.Paid -= HandlePaidEvent;
        shown.Dismissed += HandleAdDidDismissFullScreenContent;
        shown.PresentFailed += HandleAdFailedToPresentFullScreenContent;
        shown.Presented += HandleAdDidPresentFullScreenContent;
        shown.ImpressionRecorded += HandleAdDidRecordImpression;
        shown.Paid += HandlePaidEvent;
        shown.Show();
    }

    public void HandleAdDidDismissFullScreenContent()
    {
        _log?.Info("Closed app open ad");
        ad = null;
        isShowingAd = false;
        LoadAd();
    }

    public void HandleAdFailedToPresentFullScreenContent(string message)
    {
        _log?.Info(string.Format("Failed to present the ad (reason: {0})", message));
        ad = null;
        LoadAd();
    }

    public void HandleAdDidPresentFullScreenContent()
    {
        _log?.Info("Displayed app open ad");
        isShowingAd = true;
    }

    public void HandleAdDidRecordImpression() => _log?.Info("Recorded ad impression");

    public void HandlePaidEvent(AdvertPaidValue value) =>
        _log?.Info(string.Format("Received paid event. (currency: {0}, value: {1}", value.CurrencyCode, value.Value));
}

/// <summary>
/// Loads the opening advert when it starts and offers it when the game comes back to the front
/// after a real absence. On the desktop the window loses and regains focus many times in a
/// session, so the advert waits for the player's advert consent, keeps out of a running mission,
/// and needs the game to have been away for <see cref="MinSecondsAway"/>.
/// </summary>
public sealed class CallAppOpenAd : Component
{
    /// <summary>Seconds the game must have been in the background before a return shows the advert.</summary>
    public const double MinSecondsAway = 30.0;

    private DateTime? _awaySince;

    protected override void OnStarted()
    {
        AppOpenAdManager manager = AppOpenAdManager.Instance;
        manager.Use(SimulatedAdNetwork.For(Engine), Log, Engine.HasServices ? Engine.Settings.AppOpenUnitId : "");
        manager.LoadAd();
    }

    protected override void OnAppPaused(bool paused)
    {
        AppOpenAdManager manager = AppOpenAdManager.Instance;
        if (paused)
        {
            _awaySince = manager.Clock.UtcNow;
            return;
        }

        double away = _awaySince is DateTime since ? (manager.Clock.UtcNow - since).TotalSeconds : 0.0;
        _awaySince = null;
        if (ShowsOnReturn(away))
        {
            manager.ShowAdIfAvailable();
        }
    }

    /// <summary>Whether a return after <paramref name="secondsAway"/> in the background shows the opening advert.</summary>
    public bool ShowsOnReturn(double secondsAway)
    {
        // The consent question comes first: no advert covers it before it has been answered.
        if (Engine.Preferences.GetInt(PrefKeys.PolicyCheck, 0) == 0)
        {
            return false;
        }

        if (GameManager.Instance is { mission_continue: true })
        {
            return false;
        }

        return secondsAway >= MinSecondsAway;
    }
}
