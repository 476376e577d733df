/*
 * Pins down how build settings are loaded from JSON and which defaults replace missing or bad
 * input. There are three outcomes: a missing file gives defaults and an Info entry, an unreadable
 * or wrongly shaped file gives defaults throughout and an Error entry, and an out-of-range number
 * loses only its own value with a Warning. Tests write a file into a temporary folder, load it
 * with that folder as base, then check both the settings and the log. Whole objects are compared
 * through their serialised form.
 */
using System.Text.Json;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Platform;

public sealed class BuildSettingsTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly DiagnosticLog _log = TestLog.Create();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Comparing JSON text compares array contents rather than references, and covers a newly added
    /// serialised property without changes here.
    /// </summary>
    private static string Snapshot(BuildSettings s) => JsonSerializer.Serialize(s);

    [Fact]
    public void AMissingFileGivesOfflineDefaultsAndAnInfoLine()
    {
        string path = _temp.File("settings.json");

        var settings = BuildSettings.Load(path, _log, baseDirectory: _temp.Path);

        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Info && e.Message.Contains(path));
        // A missing file is a normal case, so it must not produce a warning or error.
        Assert.DoesNotContain(_log.Entries, e => e.Level != LogLevel.Info);
        var feed = new Uri(settings.CrossPromoFeedUrl);
        Assert.True(feed.IsFile);
        Assert.Equal(Path.Combine(_temp.Path, "assets", "crosspromo", "ad", "1.json"), feed.LocalPath);
        Assert.True(new Uri(settings.CrossPromoBackFeedUrl).IsFile);
        Assert.Equal(3, settings.GraphicsTier);
        Assert.Equal(10, settings.WebTimeoutSeconds);
        Assert.Equal(8 * 1024 * 1024, settings.WebMaxBodyBytes);
        Assert.All(new[] { settings.BannerUnitIds, settings.InterstitialUnitIds, settings.RewardedUnitIds, settings.RewardedInterstitialUnitIds },
            ids => Assert.Equal(3, ids.Length));
        Assert.Empty(settings.InstalledAppList);
    }

    [Fact]
    public void ABaseFolderWithSpacesStillMakesAWellFormedFileAddress()
    {
        // Left unescaped in a file address, the # would start a fragment and cut LocalPath short,
        // so the folder name has to be escaped when the address is built.
        string folder = Path.Combine(_temp.Path, "moto patrol #1");

        var settings = BuildSettings.CreateDefaults(folder);

        Assert.Equal(Path.Combine(folder, "assets", "crosspromo", "ad", "1.json"), new Uri(settings.CrossPromoFeedUrl).LocalPath);
    }

    [Fact]
    public void TheShippedFileMatchesTheBuiltInDefaults()
    {
        string shipped = BuildSettings.DefaultPath;
        Assert.True(File.Exists(shipped), $"{shipped} is not copied beside the program");

        var settings = BuildSettings.Load(shipped, _log);

        // This check has to accompany the comparison below: a file that failed to load would also
        // yield the defaults and so match them, but it would leave a log entry.
        Assert.Empty(_log.Entries);
        Assert.Equal(Snapshot(BuildSettings.CreateDefaults()), Snapshot(settings));
    }

    [Fact]
    public void GivenFieldsAreUsedUnknownOnesIgnoredAndTheRestDefault()
    {
        string path = _temp.File("settings.json");
        // Comments, a trailing comma and unknown fields, even nested ones, are accepted without a
        // log entry.
        File.WriteAllText(path, """
            {
              // shipped by the build
              "storePageUrl": "https://store.example/moto",
              "graphicsTier": 1,
              "webTimeoutSeconds": 2.5,
              "someFutureField": { "nested": [1, 2] },
              "installedApps": " moto.one, ,moto.two ",
              "crossPromoFeedUrl": "file://{base}/feeds/a.json",
            }
            """);

        var settings = BuildSettings.Load(path, _log, baseDirectory: _temp.Path);

        Assert.Empty(_log.Entries);
        Assert.Equal("https://store.example/moto", settings.StorePageUrl);
        Assert.Equal(1, settings.GraphicsTier);
        Assert.Equal(2.5, settings.WebTimeoutSeconds);
        // The list is split on commas, trimmed, and rid of blank entries, so the lone space
        // between the two commas disappears.
        Assert.Equal(new[] { "moto.one", "moto.two" }, settings.InstalledAppList);
        // The {base} marker is replaced by the baseDirectory given to Load.
        Assert.Equal(Path.Combine(_temp.Path, "feeds", "a.json"), new Uri(settings.CrossPromoFeedUrl).LocalPath);
        Assert.Equal(BuildSettings.CreateDefaults(_temp.Path).PrivacyPolicyUrl, settings.PrivacyPolicyUrl);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("{\"graphicsTier\": \"high\"}")]
    [InlineData("{\"bannerUnitIds\": [\"only-one\"]}")]
    [InlineData("{\"storePageUrl\": null}")]
    [InlineData("{\"storePageUrl\": 5}")]
    [InlineData("{\"testRewardedUnitId\": null}")]
    public void ABrokenFileGivesDefaultsForEverythingAndAnErrorNamingIt(string content)
    {
        string path = _temp.File("settings.json");
        File.WriteAllText(path, content);

        var settings = BuildSettings.Load(path, _log, baseDirectory: _temp.Path);

        var error = Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(path, error.Message);
        // One bad field rejects the whole file, so nothing is kept from it. That includes valid
        // JSON of the wrong shape, such as a unit list with one entry where three are needed.
        Assert.Equal(Snapshot(BuildSettings.CreateDefaults(_temp.Path)), Snapshot(settings));
    }

    /// <summary>A number outside its range is replaced by its default with a warning; the other values are kept.</summary>
    [Theory]
    [InlineData("webTimeoutSeconds", "-1")]
    [InlineData("webTimeoutSeconds", "0")]
    [InlineData("webTimeoutSeconds", "1e300")]
    [InlineData("webMaxBodyBytes", "0")]
    [InlineData("webMaxBodyBytes", "9223372036854775807")]
    [InlineData("graphicsTier", "-1")]
    [InlineData("graphicsTier", "2147483647")]
    [InlineData("maxImageDimension", "0")]
    [InlineData("maxImageDimension", "1000000")]
    [InlineData("adFillRate", "1.5")]
    [InlineData("adLoadSeconds", "-0.1")]
    [InlineData("adRewardedVideoSeconds", "0")]
    public void ANumberOutOfRangeGetsItsDefaultAndAWarningAndTheOtherValuesAreKept(string name, string value)
    {
        string path = _temp.File("settings.json");
        // The value goes in without quotes so that it is a JSON number. Even the extreme cases
        // must parse, otherwise the file would be rejected as a whole and storePageUrl lost.
        File.WriteAllText(path, $"{{\"storePageUrl\": \"https://store.example/kept\", \"{name}\": {value}}}");

        var settings = BuildSettings.Load(path, _log, baseDirectory: _temp.Path);

        // No level filter here: the warning must be the only entry, which also rules out the
        // whole-file error.
        var warning = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(name, warning.Message);
        Assert.Equal("https://store.example/kept", settings.StorePageUrl);
        var defaults = BuildSettings.CreateDefaults(_temp.Path);
        // Each case spoils one of these properties and omits the others, so all of them should
        // equal their defaults whichever name is under test.
        Assert.Equal(defaults.WebTimeoutSeconds, settings.WebTimeoutSeconds);
        Assert.Equal(defaults.WebMaxBodyBytes, settings.WebMaxBodyBytes);
        Assert.Equal(defaults.GraphicsTier, settings.GraphicsTier);
        Assert.Equal(defaults.MaxImageDimension, settings.MaxImageDimension);
        Assert.Equal(defaults.AdFillRate, settings.AdFillRate);
        Assert.Equal(defaults.AdLoadSeconds, settings.AdLoadSeconds);
        Assert.Equal(defaults.AdRewardedVideoSeconds, settings.AdRewardedVideoSeconds);

        // The web service made from them starts (an out-of-range time-out used to throw here).
        using var web = new WebService(settings, _log);
        // Ten seconds is the default, so the cases with a bad webTimeoutSeconds show that the
        // replacement reaches the web service.
        Assert.Equal(TimeSpan.FromSeconds(10), web.Timeout);
    }

    [Fact]
    public void AFileWithAByteOrderMarkIsRead()
    {
        string path = _temp.File("settings.json");
        // Raw bytes put exactly one UTF-8 mark before the text. System.Text.Json does not accept
        // that mark in byte input, so the loader has to deal with it; otherwise the values below
        // would be defaults and the log would hold an error.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{\"graphicsTier\": 1, \"maxImageDimension\": 512}"u8]);

        var settings = BuildSettings.Load(path, _log, baseDirectory: _temp.Path);

        Assert.Empty(_log.Entries);
        Assert.Equal(1, settings.GraphicsTier);
        Assert.Equal(512, settings.MaxImageDimension);
    }

    [Fact]
    public void ANamedPipeInPlaceOfTheFileGivesDefaultsWithoutWaiting()
    {
        // Where named pipes cannot be made, the test passes without checking anything.
        if (!MotoPatrol.Tests.Robustness.SpecialFiles.Available())
        {
            return;
        }

        string path = _temp.File("settings.json");
        MotoPatrol.Tests.Robustness.SpecialFiles.MakeFifo(path);

        // Opening a pipe for reading normally blocks until a writer appears, and none does here. A
        // loader that simply opened the path would hang the test instead of failing it.
        var settings = BuildSettings.Load(path, _log, baseDirectory: _temp.Path);

        Assert.Contains(path, Assert.Single(_log.Entries, e => e.Level == LogLevel.Error).Message);
        Assert.Equal(Snapshot(BuildSettings.CreateDefaults(_temp.Path)), Snapshot(settings));
    }
}
