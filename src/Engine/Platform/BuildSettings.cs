using System.Text.Json;
using System.Text.Json.Serialization;

namespace MotoPatrol.Engine;

/// <summary>
/// Settings fixed when the game is built and shipped in <c>settings.json</c> beside the program:
/// addresses of the cross-promotion feeds and web pages, advert unit identifiers, the graphics
/// tier and the limits of web requests. The defaults work offline.
/// </summary>
/// <remarks>
/// <para>JSON names are the property names in camelCase; unknown names are ignored. In string
/// values, <c>{base}</c> stands for the program folder as an address path, so
/// <c>file://{base}/assets/x.json</c> points at a file shipped with the game.</para>
/// <para><see cref="Load"/> never throws: a missing file gives the defaults and an info line; a
/// file that is not valid JSON, has a value of the wrong type or an invalid value gives the
/// defaults for every field and an error line naming the file.</para>
/// </remarks>
public sealed class BuildSettings
{
    /// <summary>Placeholder replaced by the program folder in string values.</summary>
    public const string BasePlaceholder = "{base}";

    /// <summary>Name of the settings file.</summary>
    public const string FileName = "settings.json";

    /// <summary>Number of slots per advert kind.</summary>
    public const int AdvertSlotCount = 3;

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        NumberHandling = JsonNumberHandling.Strict,
    };

    /// <summary>Path of the shipped settings file beside the program.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>Address of the first cross-promotion feed.</summary>
    public string CrossPromoFeedUrl { get; set; } = "file://{base}/assets/crosspromo/ad/1.json";

    /// <summary>Address of the second ("back") cross-promotion feed.</summary>
    public string CrossPromoBackFeedUrl { get; set; } = "file://{base}/assets/crosspromo/ad/2.json";

    /// <summary>The game's page in the store.</summary>
    public string StorePageUrl { get; set; } = "https://motopatrol.example/store";

    /// <summary>The page listing the developer's games.</summary>
    public string DeveloperPageUrl { get; set; } = "https://motopatrol.example/developer";

    /// <summary>The privacy policy page.</summary>
    public string PrivacyPolicyUrl { get; set; } = "https://motopatrol.example/privacy";

    /// <summary>Banner advert unit identifiers, one per slot (<see cref="AdvertSlotCount"/> entries).</summary>
    public string[] BannerUnitIds { get; set; } = ["banner-1", "banner-2", "banner-3"];

    /// <summary>Full-screen advert unit identifiers, one per slot.</summary>
    public string[] InterstitialUnitIds { get; set; } = ["interstitial-1", "interstitial-2", "interstitial-3"];

    /// <summary>Rewarded advert unit identifiers, one per slot.</summary>
    public string[] RewardedUnitIds { get; set; } = ["rewarded-1", "rewarded-2", "rewarded-3"];

    /// <summary>Rewarded full-screen advert unit identifiers, one per slot.</summary>
    public string[] RewardedInterstitialUnitIds { get; set; } = ["rewarded-interstitial-1", "rewarded-interstitial-2", "rewarded-interstitial-3"];

    /// <summary>Identifier of the advert shown when the game is opened.</summary>
    public string AppOpenUnitId { get; set; } = "app-open-1";

    /// <summary>Banner unit identifier used in place of the slots' own while test adverts are on.</summary>
    public string TestBannerUnitId { get; set; } = "test/banner";

    /// <summary>Full-screen advert unit identifier used while test adverts are on.</summary>
    public string TestInterstitialUnitId { get; set; } = "test/interstitial";

    /// <summary>Rewarded advert unit identifier used while test adverts are on.</summary>
    public string TestRewardedUnitId { get; set; } = "test/rewarded";

    /// <summary>Whether the advertising controller asks for the test unit identifiers.</summary>
    public bool TestAds { get; set; }

    /// <summary>Seconds the simulated advertising network takes to answer a load; 0 or more.</summary>
    public double AdLoadSeconds { get; set; } = 0.6;

    /// <summary>Seconds a load takes to fail while there is no network connection; 0 or more.</summary>
    public double AdOfflineFailSeconds { get; set; } = 5;

    /// <summary>Share of loads the simulated network fills, from 0 (none) to 1 (all).</summary>
    public double AdFillRate { get; set; } = 1;

    /// <summary>Comma-separated advert kinds whose loads always fail ("banner", "interstitial",
    /// "rewarded", "rewarded-interstitial", "app-open"); empty for none.</summary>
    public string AdForcedFailures { get; set; } = "";

    /// <summary>Seconds before a full-screen advert offers its close control; 0 or more.</summary>
    public double AdCloseDelaySeconds { get; set; } = 2;

    /// <summary>Seconds a rewarded video runs before it pays; more than 0.</summary>
    public double AdRewardedVideoSeconds { get; set; } = 8;

    /// <summary>Graphics tier of the build (higher is more capable); at least 0.</summary>
    public int GraphicsTier { get; set; } = 3;

    /// <summary>Time limit of one web request, in seconds; greater than 0.</summary>
    public double WebTimeoutSeconds { get; set; } = 10;

    /// <summary>Largest web response body accepted, in bytes; greater than 0.</summary>
    public long WebMaxBodyBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>Comma-separated identifiers of the developer's other games that are installed;
    /// see <see cref="InstalledAppList"/>.</summary>
    public string InstalledApps { get; set; } = "";

    /// <summary><see cref="InstalledApps"/> split at commas, trimmed, empty entries dropped.</summary>
    [JsonIgnore]
    public IReadOnlyList<string> InstalledAppList =>
        InstalledApps.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The defaults, with <c>{base}</c> resolved to <paramref name="baseDirectory"/>
    /// (the program folder when null).</summary>
    public static BuildSettings CreateDefaults(string? baseDirectory = null)
    {
        var settings = new BuildSettings();
        settings.ResolvePlaceholders(baseDirectory ?? AppContext.BaseDirectory);
        return settings;
    }

    /// <summary>Reads the settings file; never throws (see the class remarks).</summary>
    /// <param name="path">The settings file, usually <see cref="DefaultPath"/>.</param>
    /// <param name="log">Receives the info or error line about the file.</param>
    /// <param name="baseDirectory">Folder that <c>{base}</c> stands for; the program folder when null.</param>
    public static BuildSettings Load(string path, DiagnosticLog log, string? baseDirectory = null)
    {
        baseDirectory ??= AppContext.BaseDirectory;
        if (!File.Exists(path))
        {
            log.Info($"No settings file at {path}; using the built-in defaults.");
            return CreateDefaults(baseDirectory);
        }

        BuildSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize<BuildSettings>(File.ReadAllBytes(path), JsonOptions);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Error($"Settings file {path} cannot be used ({e.Message}); using the built-in defaults.");
            return CreateDefaults(baseDirectory);
        }

        string? problem = settings is null ? "it holds null instead of an object" : settings.FindProblem();
        if (problem is not null)
        {
            log.Error($"Settings file {path} cannot be used ({problem}); using the built-in defaults.");
            return CreateDefaults(baseDirectory);
        }

        settings!.ResolvePlaceholders(baseDirectory);
        return settings;
    }

    /// <summary>Says what makes the values invalid, or returns null when they are valid.</summary>
    private string? FindProblem()
    {
        foreach (var (name, value) in new[]
                 {
                     (nameof(CrossPromoFeedUrl), CrossPromoFeedUrl), (nameof(CrossPromoBackFeedUrl), CrossPromoBackFeedUrl),
                     (nameof(StorePageUrl), StorePageUrl), (nameof(DeveloperPageUrl), DeveloperPageUrl),
                     (nameof(PrivacyPolicyUrl), PrivacyPolicyUrl), (nameof(AppOpenUnitId), AppOpenUnitId),
                     (nameof(InstalledApps), InstalledApps), (nameof(TestBannerUnitId), TestBannerUnitId),
                     (nameof(TestInterstitialUnitId), TestInterstitialUnitId), (nameof(TestRewardedUnitId), TestRewardedUnitId),
                     (nameof(AdForcedFailures), AdForcedFailures),
                 })
        {
            if (value is null)
            {
                return $"{JsonNamingPolicy.CamelCase.ConvertName(name)} is null";
            }
        }

        foreach (var (name, ids) in new[]
                 {
                     (nameof(BannerUnitIds), BannerUnitIds), (nameof(InterstitialUnitIds), InterstitialUnitIds),
                     (nameof(RewardedUnitIds), RewardedUnitIds), (nameof(RewardedInterstitialUnitIds), RewardedInterstitialUnitIds),
                 })
        {
            if (ids is null || ids.Length != AdvertSlotCount || ids.Any(id => id is null))
            {
                return $"{JsonNamingPolicy.CamelCase.ConvertName(name)} must be a list of {AdvertSlotCount} strings";
            }
        }

        if (GraphicsTier < 0)
        {
            return "graphicsTier must not be negative";
        }

        if (!(WebTimeoutSeconds > 0) || double.IsInfinity(WebTimeoutSeconds))
        {
            return "webTimeoutSeconds must be a positive number";
        }

        foreach (var (name, seconds) in new[]
                 {
                     (nameof(AdLoadSeconds), AdLoadSeconds), (nameof(AdOfflineFailSeconds), AdOfflineFailSeconds),
                     (nameof(AdCloseDelaySeconds), AdCloseDelaySeconds),
                 })
        {
            if (!(seconds >= 0) || double.IsInfinity(seconds))
            {
                return $"{JsonNamingPolicy.CamelCase.ConvertName(name)} must be a number of seconds of 0 or more";
            }
        }

        if (!(AdRewardedVideoSeconds > 0) || double.IsInfinity(AdRewardedVideoSeconds))
        {
            return "adRewardedVideoSeconds must be a positive number";
        }

        if (!(AdFillRate >= 0 && AdFillRate <= 1))
        {
            return "adFillRate must be a number from 0 to 1";
        }

        if (WebMaxBodyBytes <= 0)
        {
            return "webMaxBodyBytes must be positive";
        }

        return null;
    }

    private void ResolvePlaceholders(string baseDirectory)
    {
        string full = Path.GetFullPath(baseDirectory);
        if (!Path.EndsInDirectorySeparator(full))
        {
            full += Path.DirectorySeparatorChar;
        }

        // "/opt/moto patrol/" becomes "/opt/moto%20patrol" and "C:\Games\" becomes "/C:/Games",
        // so "file://{base}/x" is a well-formed address on every system.
        string basePath = new Uri(full).AbsolutePath.TrimEnd('/');
        string Resolve(string value) => value.Replace(BasePlaceholder, basePath, StringComparison.Ordinal);

        CrossPromoFeedUrl = Resolve(CrossPromoFeedUrl);
        CrossPromoBackFeedUrl = Resolve(CrossPromoBackFeedUrl);
        StorePageUrl = Resolve(StorePageUrl);
        DeveloperPageUrl = Resolve(DeveloperPageUrl);
        PrivacyPolicyUrl = Resolve(PrivacyPolicyUrl);
    }
}
