using System.Collections;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>One screen of the main feed and the letters of its eligible slots.</summary>
public sealed class IAS_Grouping
{
    public int ScreenID;

    public List<string> SlotIDs = new();
}

/// <summary>
/// The cross-promotion banners: fetches the main and the backscreen feed, chooses a set of
/// banners from each (one per screen with a rotation for the main set, a few in random order for
/// the backscreen set), gets their images through the image cache and marks each set ready for
/// the banner components (<see cref="IAS_Handler"/>) to show.
/// </summary>
/// <remarks>
/// <para>One manager per load of its scene (<see cref="Instance"/>); each new manager fetches
/// everything again. Both fetches run as routines side by side on the main thread.</para>
/// <para>Feed and image bodies come from outside: every fault (a request error, a body over its
/// limit, JSON that is not a feed, a slot without its texts, a screen digit missing or out of
/// order, an image that does not decode) ends that set's fetch with a log line, and the set stays
/// not ready. Nothing here throws.</para>
/// </remarks>
public sealed partial class IAS_Manager : Component
{
    /// <summary>The manager of the loaded scene.</summary>
    public static IAS_Manager? Instance;

    private static readonly ConditionalWeakTable<WebService, object> CacheFolderAllowed = new();

    // ---- Settings (the scene sets them) ----

    /// <summary>Feed of the main banners; the build settings' address when empty.</summary>
    public string IAS_AdURL = "";

    /// <summary>Feed of the backscreen banners; the build settings' address when empty.</summary>
    public string IAS_AdURL_Backscreen = "";

    /// <summary>The game's own package identifier; main slots linking it are never shown.</summary>
    public string BundleID = "com.MorrowQuill.Tessivane";

    /// <summary>Main positions (1-based) whose images are fetched; empty means all.</summary>
    public List<int> includedScreenIDs = new();

    /// <summary>Whether the rotation of screens 1 to 5 is saved after each rebuild.</summary>
    public bool isAd1;

    public bool isAd2;

    public bool isAd3;

    public bool isAd4;

    public bool isAd5;

    /// <summary>Wanted number of backscreen banners.</summary>
    public int Backscreen_AdLimit = 3;

    /// <summary>Whether cached image files are loaded instead of downloading again.</summary>
    public bool UseCaching = true;

    /// <summary>Folder of the cached banner images; the data folder's cache/banners when empty.</summary>
    public string CacheFolder = "";

    /// <summary>Clock of the cache's file dates.</summary>
    public IClock Clock = SystemClock.Instance;

    // ---- State ----

    /// <summary>The main feed, reversed; kept for the manager's lifetime once downloaded.</summary>
    public JsonObject? MainRootNode;

    /// <summary>The backscreen feed, in feed order.</summary>
    public JsonObject? BackscreenRootNode;

    public List<string> Main_BannerURLs = new();
    public List<string> Main_BannerImageURLs = new();
    public List<EngineTexture> Main_BannerTextures = new();
    public List<string> Backscreen_BannerURLs = new();
    public List<string> Backscreen_BannerImageURLs = new();
    public List<EngineTexture> Backscreen_BannerTextures = new();

    public bool Main_IASReady;
    public bool Backscreen_IASReady;

    /// <summary>Game time at which the main set last became ready.</summary>
    public float MainLastUpdated;

    /// <summary>Game time at which the backscreen set last became ready.</summary>
    public float BackscreenLastUpdated;

    /// <summary>Identifiers of the maker's apps installed on this machine.</summary>
    public List<string> InstalledApps = new();

    /// <summary>Cache key to the timestamp of the image kept for it.</summary>
    public Dictionary<string, int> CachedURLs = new(StringComparer.Ordinal);

    /// <summary>Cache key to the image kept for it.</summary>
    public Dictionary<string, EngineTexture> CachedTextures = new(StringComparer.Ordinal);

    /// <summary>Set once the file clean-up has run for this manager.</summary>
    public bool CacheCleanedThisSession;

    private BannerCacheIndex? _cacheIndex;

    /// <summary>The files this cache wrote (read at start, which also removes half-written ones).</summary>
    public BannerCacheIndex CacheIndex => _cacheIndex ??= BannerCacheIndex.Load(CacheFolderPath, Log);

    private List<FeedSlot>? _mainSlots;
    private List<FeedSlot>? _backscreenSlots;
    private EngineTexture? _errorTexture;

    /// <summary>How many times the main set has become ready; banners reload when it changes.</summary>
    public int MainReadyCount { get; private set; }

    /// <summary>How many times the backscreen set has become ready.</summary>
    public int BackscreenReadyCount { get; private set; }

    /// <summary>The folder the cache files are in.</summary>
    public string CacheFolderPath => CacheFolder.Length > 0
        ? CacheFolder
        : Path.Combine(Engine.DataDirectory.CacheDirectory, "banners");

    protected override void OnCreated()
    {
        Instance = this;
        DebugLog("IAS Manager is awake!");
    }

    protected override void OnStarted()
    {
        if (IAS_AdURL.Length == 0)
        {
            IAS_AdURL = Engine.Settings.CrossPromoFeedUrl;
        }

        if (IAS_AdURL_Backscreen.Length == 0)
        {
            IAS_AdURL_Backscreen = Engine.Settings.CrossPromoBackFeedUrl;
        }

        PrepareCacheFolder();
        _ = CacheIndex;
        UpdateInstalledPackages();
        StartRoutine(FetchMainBanners(null));
        StartRoutine(FetchBackscreenBanners(false));
    }

    protected override void OnFrame()
    {
        if (Engine.Input.WasPressed(Key.G))
        {
            ResetMainBanners();
        }
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Rebuilds a ready main set from the kept feed, which moves every screen's rotation on by one.</summary>
    public void ResetMainBanners()
    {
        if (!Main_IASReady)
        {
            return;
        }

        DebugLog("Resetting main banners");
        Main_IASReady = false;
        Main_BannerURLs.Clear();
        Main_BannerImageURLs.Clear();
        Main_BannerTextures.Clear();
        StartRoutine(FetchMainBanners(null));
    }

    /// <summary>Rebuilds a ready backscreen set.</summary>
    public void ResetBackscreenBanners()
    {
        if (!Backscreen_IASReady)
        {
            return;
        }

        DebugLog("Resetting backscreen banners");
        Backscreen_IASReady = false;
        Backscreen_BannerURLs.Clear();
        Backscreen_BannerImageURLs.Clear();
        Backscreen_BannerTextures.Clear();
        StartRoutine(FetchBackscreenBanners(false));
    }

    /// <summary>Called when a set becomes ready: refreshes the installed list and, once both sets are ready, cleans the cache once.</summary>
    public void OnIASComplete()
    {
        UpdateInstalledPackages();
        if (Main_IASReady && Backscreen_IASReady && !CacheCleanedThisSession)
        {
            CleanOldCacheData();
        }
    }

    /// <summary>The image at 1-based <paramref name="bannerIndex"/> of the chosen set, or null.</summary>
    public EngineTexture? GetAdTexture(int bannerIndex, bool isBackscreen)
    {
        Log.Debug("GetAdTexture requested! bannerIndex:" + bannerIndex + ", isBackscreen:" + (isBackscreen ? "True" : "False"));
        Log.Debug("COUNT IS>>>>>>>>>>>>>>" + Backscreen_BannerTextures.Count);
        List<EngineTexture> list = isBackscreen ? Backscreen_BannerTextures : Main_BannerTextures;
        return bannerIndex >= 1 && bannerIndex <= list.Count ? list[bannerIndex - 1] : null;
    }

    /// <summary>The link at 1-based <paramref name="bannerIndex"/> of the chosen set, or "".</summary>
    public string GetAdURL(int bannerIndex, bool isBackscreen)
    {
        Log.Debug("BannerIndex>>>>>>>>>>>" + bannerIndex);
        DebugLog("GetAdURL requested! bannerIndex:" + bannerIndex + ", isBackscreen:" + (isBackscreen ? "True" : "False"));
        List<string> list = isBackscreen ? Backscreen_BannerURLs : Main_BannerURLs;
        string url = bannerIndex >= 1 && bannerIndex <= list.Count ? list[bannerIndex - 1] : "";
        DebugLog("GetAdURL return URL: " + url);
        return url;
    }

    /// <summary>Sends a GET request to <paramref name="URL"/> and drops the answer when it arrives.</summary>
    public void ProcessRequest(string URL) => StartRoutine(Request(URL));

    /// <summary>
    /// The manager's verbose channel. Its calls, with the texts they would build, are left out of
    /// the build unless CROSS_PROMO_DEBUG is defined, when they go to the log: the fuel window's
    /// choice of banners built dozens of texts for nothing before.
    /// </summary>
    [System.Diagnostics.Conditional("CROSS_PROMO_DEBUG")]
    public void DebugLog(string Message) => Log.Debug(Message);

    /// <summary>Where requests come from instead of the web service; set by tests that feed
    /// answers in-process.</summary>
    internal Func<string, WebRequest>? RequestSource;

    private WebRequest GetRequest(string url) => RequestSource?.Invoke(url) ?? Engine.Web.Get(url);

    private IEnumerator Request(string url)
    {
        using WebRequest request = GetRequest(url);
        yield return request;
    }

    private void PrepareCacheFolder()
    {
        string folder = CacheFolderPath;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"Cannot create the banner cache folder {folder}: {e.Message}");
        }

        // Cached images are loaded back through file addresses, which must be allowed to read here.
        if (!CacheFolderAllowed.TryGetValue(Engine.Web, out object? folders))
        {
            folders = new HashSet<string>(StringComparer.Ordinal);
            CacheFolderAllowed.Add(Engine.Web, folders);
        }

        if (((HashSet<string>)folders).Add(Path.GetFullPath(folder)))
        {
            Engine.Web.AllowFileFolder(folder);
        }
    }
}
