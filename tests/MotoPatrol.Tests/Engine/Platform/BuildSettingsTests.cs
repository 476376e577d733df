using System.Text.Json;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Platform;

public sealed class BuildSettingsTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly DiagnosticLog _log = TestLog.Create();

    public void Dispose() => _temp.Dispose();

    private static string Snapshot(BuildSettings s) => JsonSerializer.Serialize(s);

    [Fact]
    public void AMissingFileGivesOfflineDefaultsAndAnInfoLine()
    {
        string path = _temp.File("settings.json");

        var settings = BuildSettings.Load(path, _log, baseDirectory: _temp.Path);

        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Info && e.Message.Contains(path));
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

        Assert.Empty(_log.Entries);
        Assert.Equal(Snapshot(BuildSettings.CreateDefaults()), Snapshot(settings));
    }

    [Fact]
    public void GivenFieldsAreUsedUnknownOnesIgnoredAndTheRestDefault()
    {
        string path = _temp.File("settings.json");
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
        Assert.Equal(new[] { "moto.one", "moto.two" }, settings.InstalledAppList);
        Assert.Equal(Path.Combine(_temp.Path, "feeds", "a.json"), new Uri(settings.CrossPromoFeedUrl).LocalPath);
        Assert.Equal(BuildSettings.CreateDefaults(_temp.Path).PrivacyPolicyUrl, settings.PrivacyPolicyUrl);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("{\"graphicsTier\": \"high\"}")]
    [InlineData("{\"graphicsTier\": 1, \"webTimeoutSeconds\": -1}")]
    [InlineData("{\"webMaxBodyBytes\": 0}")]
    [InlineData("{\"bannerUnitIds\": [\"only-one\"]}")]
    [InlineData("{\"storePageUrl\": null}")]
    [InlineData("{\"storePageUrl\": 5}")]
    [InlineData("{\"adFillRate\": 1.5}")]
    [InlineData("{\"adLoadSeconds\": -0.1}")]
    [InlineData("{\"adRewardedVideoSeconds\": 0}")]
    [InlineData("{\"testRewardedUnitId\": null}")]
    public void ABrokenFileGivesDefaultsForEverythingAndAnErrorNamingIt(string content)
    {
        string path = _temp.File("settings.json");
        File.WriteAllText(path, content);

        var settings = BuildSettings.Load(path, _log, baseDirectory: _temp.Path);

        var error = Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(path, error.Message);
        Assert.Equal(Snapshot(BuildSettings.CreateDefaults(_temp.Path)), Snapshot(settings));
    }
}
