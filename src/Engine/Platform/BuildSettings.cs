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
/// file that is not valid JSON, has a value of the wrong type, a null or a list of the wrong
/// length gives the defaults for every field and an error line naming the file. Every number has
/// a range (see <see cref="Ranges"/>): a number outside it is replaced by its default, with a
/// warning line, and the other values are kept. A leading UTF-8 byte order mark is skipped; a
/// file that is not a regular file or is larger than <see cref="MaxFileBytes"/> is not read.</para>
/// </remarks>
public sealed class BuildSettings
{
    /// <summary>Placeholder replaced by the program folder in string values.</summary>
    public const string BasePlaceholder = "{base}";

    /// <summary>Name of the settings file.</summary>
    public const string FileName = "settings.json";

    /// <summary>Number of slots per advert kind.</summary>
    public const int AdvertSlotCount = 3;

    /// <summary>Largest settings file read, in bytes.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>The accepted range of every number in the file (JSON name, lowest, highest).</summary>
    public static readonly IReadOnlyList<(string Name, double Min, double Max)> Ranges =
    [
        ("graphicsTier", 0, 10),
        ("webTimeoutSeconds", 0.1, 600),
        ("webMaxBodyBytes", 1, 1024L * 1024 * 1024),
        ("maxImageDimension", 1, 16384),
        ("adLoadSeconds", 0, 60),
        ("interstitialMinIntervalSeconds", 0, 3600),
        ("interstitialFirstRideSeconds", 0, 3600),
        ("adOfflineFailSeconds", 0, 120),
        ("adFillRate", 0, 1),
        ("adCloseDelaySeconds", 0, 60),
        ("adRewardedVideoSeconds", 0.5, 300),
    ];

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

    /// <summary>A link scheme of an app store that cross-promotion banners may open besides
    /// http and https (for example "store"); empty for none.</summary>
    public string CrossPromoStoreScheme { get; set; } = "";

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

    /// <summary>Seconds of play that must pass between two interstitials the game shows on its own; 0 to 3600.</summary>
    public double InterstitialMinIntervalSeconds { get; set; } = 180;

    /// <summary>Seconds a new player rides before the game shows its first interstitial; 0 to 3600.</summary>
    public double InterstitialFirstRideSeconds { get; set; } = 180;

    /// <summary>Graphics tier of the build (higher is more capable); at least 0.</summary>
    public int GraphicsTier { get; set; } = 3;

    /// <summary>Time limit of one web request, in seconds; greater than 0.</summary>
    public double WebTimeoutSeconds { get; set; } = 10;

    /// <summary>Largest web response body accepted, in bytes; greater than 0.</summary>
    public long WebMaxBodyBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>Largest width or height of an image that is decoded, in pixels; images whose header
    /// declares more are refused before any pixel memory is taken.</summary>
    public int MaxImageDimension { get; set; } = EngineTexture.DefaultMaxDimension;

    /// <summary>Comma-separated identifiers of the developer's other games that are installed;
    /// see <see cref="InstalledAppList"/>.</summary>
    public string InstalledApps { get; set; } = "";

    /// <summary>A road network file to build the city from when the command line names none; ""
    /// for the built-in city. A relative path is taken from the program folder.</summary>
    public string CityFile { get; set; } = "";

    /// <summary>The polygon file of <see cref="CityFile"/>'s buildings and water; "" for none.</summary>
    public string CityBuildingsFile { get; set; } = "";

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
            FileKind kind = NativeFiles.GetKind(path);
            if (kind is FileKind.Directory or FileKind.Other)
            {
                log.Error($"Settings file {path} is not a regular file; using the built-in defaults.");
                return CreateDefaults(baseDirectory);
            }

            byte[] bytes = StorageFileSystem.Real.ReadAll(path, MaxFileBytes);
            ReadOnlySpan<byte> json = bytes;
            if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            {
                json = json[3..];
            }

            settings = JsonSerializer.Deserialize<BuildSettings>(json, JsonOptions);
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

        settings!.ApplyRanges(path, log);
        settings.ResolvePlaceholders(baseDirectory);
        return settings;
    }

    /// <summary>Replaces every number outside its range by its default, with a warning line each.</summary>
    private void ApplyRanges(string path, DiagnosticLog log)
    {
        var defaults = new BuildSettings();
        double Check(string name, double value, double fallback)
        {
            (string _, double min, double max) = Ranges.First(r => r.Name == name);
            if (value >= min && value <= max)
            {
                return value;
            }

            log.Warning($"Settings file {path}: {name} = {value.ToString(System.Globalization.CultureInfo.InvariantCulture)} is outside " +
                $"{min.ToString(System.Globalization.CultureInfo.InvariantCulture)} to {max.ToString(System.Globalization.CultureInfo.InvariantCulture)}; " +
                $"using the default {fallback.ToString(System.Globalization.CultureInfo.InvariantCulture)}.");
            return fallback;
        }

        GraphicsTier = (int)Check("graphicsTier", GraphicsTier, defaults.GraphicsTier);
        WebTimeoutSeconds = Check("webTimeoutSeconds", WebTimeoutSeconds, defaults.WebTimeoutSeconds);
        WebMaxBodyBytes = (long)Check("webMaxBodyBytes", WebMaxBodyBytes, defaults.WebMaxBodyBytes);
        MaxImageDimension = (int)Check("maxImageDimension", MaxImageDimension, defaults.MaxImageDimension);
        AdLoadSeconds = Check("adLoadSeconds", AdLoadSeconds, defaults.AdLoadSeconds);
        AdOfflineFailSeconds = Check("adOfflineFailSeconds", AdOfflineFailSeconds, defaults.AdOfflineFailSeconds);
        AdFillRate = Check("adFillRate", AdFillRate, defaults.AdFillRate);
        AdCloseDelaySeconds = Check("adCloseDelaySeconds", AdCloseDelaySeconds, defaults.AdCloseDelaySeconds);
        AdRewardedVideoSeconds = Check("adRewardedVideoSeconds", AdRewardedVideoSeconds, defaults.AdRewardedVideoSeconds);
        InterstitialMinIntervalSeconds = Check("interstitialMinIntervalSeconds", InterstitialMinIntervalSeconds, defaults.InterstitialMinIntervalSeconds);
        InterstitialFirstRideSeconds = Check("interstitialFirstRideSeconds", InterstitialFirstRideSeconds, defaults.InterstitialFirstRideSeconds);
    }

    /// <summary>Says what makes the values invalid, or returns null when they are valid.</summary>
    private string? FindProblem()
    {
        foreach (var (name, value) in new[]
                 {
                     (nameof(CrossPromoFeedUrl), CrossPromoFeedUrl), (nameof(CrossPromoBackFeedUrl), CrossPromoBackFeedUrl),
                     (nameof(StorePageUrl), StorePageUrl), (nameof(DeveloperPageUrl), DeveloperPageUrl),
                     (nameof(PrivacyPolicyUrl), PrivacyPolicyUrl), (nameof(AppOpenUnitId), AppOpenUnitId),
                     (nameof(InstalledApps), InstalledApps), (nameof(CrossPromoStoreScheme), CrossPromoStoreScheme),
                     (nameof(TestBannerUnitId), TestBannerUnitId),
                     (nameof(TestInterstitialUnitId), TestInterstitialUnitId), (nameof(TestRewardedUnitId), TestRewardedUnitId),
                     (nameof(AdForcedFailures), AdForcedFailures), (nameof(CityFile), CityFile),
                     (nameof(CityBuildingsFile), CityBuildingsFile),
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
