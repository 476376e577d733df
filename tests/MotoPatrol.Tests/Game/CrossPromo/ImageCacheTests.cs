/*
 * Checks the banner image cache at three levels. The static helpers of CrossPromoCache are tested
 * on plain strings, the memory cache through direct calls, and the rest through whole IAS_Manager
 * runs against the loopback server. A run serves a banner, steps frames until the manager's sets
 * are ready and then looks at the files, the server's hit count and the texture shown. Where two
 * managers run in turn on one PromoRig, the hit count tells whether the second asked the server or
 * did without. Managers made by the local helper use a clock fixed at Now, so file dates and ages
 * compare exactly.
 */
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.CrossPromo;

/// <summary>The banner image cache: keys, timestamps, file names, files on disk and their clean-up.</summary>
public sealed class ImageCacheTests : IDisposable
{
    /// <summary>
    /// A whole second survives file systems that store coarse write times, so the date read back
    /// from disk can be compared for equality.
    /// </summary>
    private static readonly DateTime Now = new(2026, 6, 15, 12, 0, 0, DateTimeKind.Utc);

    private readonly PromoRig _rig = new();
    private readonly ManualClock _clock = new(Now);

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The key is the address up to the first question mark. The timestamp is the text between the
    /// first and second question marks, or 0 when that is absent or no int: "?7?size=2" gives 7,
    /// while 2147483648 is one above int.MaxValue and gives 0. The file name takes the last path
    /// segment, turns spaces and inner dots into underscores and puts the stamp before the
    /// extension, so "night bus.v2.jpeg" with 5 becomes "night_bus_v2_5.jpeg". An empty key falls
    /// back to "banner".
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example/promo/banner.png?42", "https://cdn.example/promo/banner.png", 42, "banner_42.png")]
    [InlineData("https://cdn.example/promo/banner.png", "https://cdn.example/promo/banner.png", 0, "banner_0.png")]
    [InlineData("https://cdn.example/promo/banner.png?v=2", "https://cdn.example/promo/banner.png", 0, "banner_0.png")]
    [InlineData("https://cdn.example/promo/banner.png?7?size=2", "https://cdn.example/promo/banner.png", 7, "banner_7.png")]
    [InlineData("https://cdn.example/promo/banner.png?-3", "https://cdn.example/promo/banner.png", -3, "banner_-3.png")]
    [InlineData("https://cdn.example/promo/banner.png?2147483648", "https://cdn.example/promo/banner.png", 0, "banner_0.png")]
    [InlineData("https://cdn.example/promo/banner?9", "https://cdn.example/promo/banner", 9, "banner_9")]
    [InlineData("banners/night bus.v2.jpeg?5", "banners/night bus.v2.jpeg", 5, "night_bus_v2_5.jpeg")]
    [InlineData("?5", "", 5, "banner_5")]
    public void Image_addresses_give_a_key_a_timestamp_and_a_file_name(string url, string key, int stamp, string fileName)
    {
        Assert.Equal((key, stamp), CrossPromoCache.SplitImageAddress(url));
        Assert.Equal(fileName, CrossPromoCache.CacheFileName(key, stamp));
        // Names the cache makes must pass its own recogniser, including those with a negative
        // stamp or without an extension.
        Assert.True(CrossPromoCache.IsCacheFileName(fileName));
    }

    /// <summary>
    /// The main feed has a single slot and the back feed has none, so a run asks for one image at
    /// most and hit counts stay easy to read. The setup action runs after the clock is set and
    /// before the manager's first frame.
    /// </summary>
    private IAS_Manager Manager(string imgUrl, Action<IAS_Manager>? setup = null)
    {
        string feed = _rig.ServeFeed("/ad/1.json", new[] { ("s1a", "com.morrowquill.a", imgUrl) });
        string back = _rig.Server.Put("/ad/back.json", "{\"slots\":[]}");
        return _rig.AddManager(feed, back, m =>
        {
            m.Clock = _clock;
            setup?.Invoke(m);
        });
    }

    /// <summary>
    /// The stamp appears only in the returned address. The server ignores the query, so a second
    /// call replaces the bytes for every stamp, and the mark in the red channel tells which version
    /// was shown.
    /// </summary>
    private string ServeBanner(byte mark, int stamp = 1)
    {
        _rig.Server.Put("/img/banner.png", PromoRig.Png(mark));
        return _rig.Server.BaseUrl + "/img/banner.png?" + stamp;
    }

    private string CacheFile(string name) => Path.Combine(_rig.CacheFolder, name);

    /// <summary>
    /// Removes the manager as soon as it is ready, so that a later run starts with a fresh one. The
    /// returned object is still used to read its textures.
    /// </summary>
    private IAS_Manager RunManager(string imgUrl, Action<IAS_Manager>? setup = null)
    {
        IAS_Manager m = Manager(imgUrl, setup);
        _rig.RunUntilReady(m);
        _rig.Remove(m);
        return m;
    }

    [Fact]
    public void A_download_is_written_and_the_next_manager_loads_the_file_and_refreshes_its_date()
    {
        string url = ServeBanner(200);
        IAS_Manager first = RunManager(url);
        Assert.Equal(PromoRig.Png(200), File.ReadAllBytes(CacheFile("banner_1.png")));
        Assert.Equal(200, first.Main_BannerTextures[0].GetPixel(0, 0).R);

        // Ten days is below the clean-up's thirty, so the file survives, and the old date makes
        // the refresh to Now visible.
        File.SetLastWriteTimeUtc(CacheFile("banner_1.png"), Now - TimeSpan.FromDays(10));
        IAS_Manager second = RunManager(url);
        // The count is still 1 after two managers, so the second one made no request.
        Assert.Equal(1, _rig.Server.Hits("/img/banner.png"));
        Assert.Equal(200, second.Main_BannerTextures[0].GetPixel(0, 0).R);
        Assert.Equal(Now, File.GetLastWriteTimeUtc(CacheFile("banner_1.png")));
        Assert.Equal(0, _rig.Engine.ErrorCount);
    }

    [Fact]
    public void A_corrupt_cache_file_is_deleted_and_downloaded_again_in_the_same_fetch()
    {
        string url = ServeBanner(90);
        Directory.CreateDirectory(_rig.CacheFolder);
        // Seven bytes are fewer than the eight of a PNG signature, so the file exists under the
        // right name but cannot be decoded.
        File.WriteAllBytes(CacheFile("banner_1.png"), [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        IAS_Manager m = RunManager(url);
        // A single manager run gives this hit, so the failed load led straight to a download
        // without waiting for another manager.
        Assert.Equal(1, _rig.Server.Hits("/img/banner.png"));
        Assert.Equal(90, m.Main_BannerTextures[0].GetPixel(0, 0).R);
        Assert.Equal(PromoRig.Png(90), File.ReadAllBytes(CacheFile("banner_1.png")));
    }

    [Fact]
    public void With_caching_off_every_new_manager_downloads_and_rewrites_the_file()
    {
        string url = ServeBanner(33);
        Directory.CreateDirectory(_rig.CacheFolder);
        // This is a valid image under the expected name. If the flag were ignored it would be
        // loaded, and both the hit count and the final bytes would differ.
        File.WriteAllBytes(CacheFile("banner_1.png"), PromoRig.Png(77));
        RunManager(url, m => m.UseCaching = false);
        RunManager(url, m => m.UseCaching = false);
        Assert.Equal(2, _rig.Server.Hits("/img/banner.png"));
        Assert.Equal(PromoRig.Png(33), File.ReadAllBytes(CacheFile("banner_1.png")));
    }

    [Fact]
    public void A_new_timestamp_downloads_again_and_the_old_file_stays()
    {
        RunManager(ServeBanner(5, stamp: 5));
        // The same path now holds other bytes under stamp 6. The key is unchanged, so only the
        // stamp can cause the second download, and it also gives the new file its own name.
        RunManager(ServeBanner(6, stamp: 6));
        Assert.Equal(2, _rig.Server.Hits("/img/banner.png"));
        Assert.True(File.Exists(CacheFile("banner_5.png")));
        Assert.Equal(PromoRig.Png(6), File.ReadAllBytes(CacheFile("banner_6.png")));
    }

    [Fact]
    public void A_failed_download_shows_the_error_image_writes_nothing_and_the_next_manager_tries_again()
    {
        // Nothing is put at this path, so the server answers 404. The set must still become ready,
        // or the run below would time out.
        string url = _rig.Server.BaseUrl + "/img/missing.png?3";
        IAS_Manager m = RunManager(url);
        Assert.Same(m.ErrorTexture, m.Main_BannerTextures[0]);
        Assert.False(File.Exists(CacheFile("missing_3.png")));
        RunManager(url);
        // Two hits from two managers show that a failure is not remembered from one to the next.
        Assert.Equal(2, _rig.Server.Hits("/img/missing.png"));
    }

    [Fact]
    public void The_clean_up_deletes_only_its_own_files_of_thirty_days_and_more()
    {
        Directory.CreateDirectory(_rig.CacheFolder);
        void Make(string name, double daysOld)
        {
            File.WriteAllBytes(CacheFile(name), [1]);
            File.SetLastWriteTimeUtc(CacheFile(name), Now - TimeSpan.FromDays(daysOld));
        }

        // Exactly thirty days is already old enough, and 29 below is not. The limit can be tested
        // this sharply because the manager's clock stands at Now.
        Make("old_0.png", 30);
        Make("older_12", 400);
        Make("young_0.png", 29);
        // This file and the next two are old enough but their names do not fit: two carry no
        // stamp, and in the third the stamp is not directly before the last extension.
        Make("readme.txt", 400);
        Make("banner.png", 400);
        Make("photo_1.png.part", 400);
        // The name fits the pattern, but this is a directory and must stay.
        Directory.CreateDirectory(CacheFile("folder_1.png"));
        // Name and age both fit here, but the file lies in the data path and not in the cache
        // folder.
        string outside = Path.Combine(_rig.Host.DataPath, "keep_0.png");
        File.WriteAllBytes(outside, [1]);
        File.SetLastWriteTimeUtc(outside, Now - TimeSpan.FromDays(400));

        IAS_Manager m = Manager(ServeBanner(1));
        _rig.RunUntilReady(m);
        Assert.True(m.CacheCleanedThisSession);

        // The order of directory entries is not guaranteed, so the names are sorted ordinally
        // before the comparison. The banner_1.png in the expected list is the manager's own
        // download.
        string[] left = Directory.GetFileSystemEntries(_rig.CacheFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
        Assert.Equal(new[] { "banner.png", "banner_1.png", "folder_1.png", "photo_1.png.part", "readme.txt", "young_0.png" }, left);
        Assert.True(File.Exists(outside));
    }

    [Fact]
    public void The_clean_up_of_an_empty_folder_does_nothing()
    {
        IAS_Manager m = _rig.AddManager(_rig.Server.Put("/ad/1.json", "{\"slots\":[]}"), _rig.Server.Put("/ad/back.json", "{\"slots\":[]}"));
        _rig.RunUntilReady(m);
        Assert.True(m.CacheCleanedThisSession);
        // Listing a missing folder would throw, so this line also shows that the folder exists
        // after the run.
        Assert.Empty(Directory.GetFileSystemEntries(_rig.CacheFolder));
        Assert.Equal(0, _rig.Engine.ErrorCount);
    }

    [Fact]
    public void Memory_cache_answers_by_key_and_timestamp()
    {
        // No frame is stepped, so the manager never starts and only the direct calls below touch
        // its cache.
        IAS_Manager m = _rig.AddManager("", "");
        Assert.True(m.NeedToDownload("k", 1));
        var t = new EngineTexture(1, 1);
        m.SetCachedTexture("k", 1, t);
        Assert.False(m.NeedToDownload("k", 1));
        // The texture is stored under the key alone, with its timestamp checked beside it. Stamp 2
        // therefore asks for a download although "k" still holds the texture of stamp 1.
        Assert.True(m.NeedToDownload("k", 2));
        Assert.Same(t, m.CachedTextures["k"]);
    }
}
