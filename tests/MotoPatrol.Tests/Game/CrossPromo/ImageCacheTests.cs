/*
 * Runs short-lived managers one after another against the same cache folder and checks what each
 * finds, writes, refreshes or deletes there. Server hit counts tell a download from a read off the
 * disk, and the mark in an image's red channel tells which version was shown. File ages are set by
 * hand against a fixed clock that the managers share. Files come either from a real manager run,
 * which the cache's index records, or straight from the test, which stands for a user's file; much
 * of the clean-up rests on that difference.
 */
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.CrossPromo;

/// <summary>The banner image cache: keys, timestamps, file names, files on disk and their clean-up.</summary>
public sealed class ImageCacheTests : IDisposable
{
    private static readonly DateTime Now = new(2026, 6, 15, 12, 0, 0, DateTimeKind.Utc);

    private readonly PromoRig _rig = new();
    private readonly ManualClock _clock = new(Now);

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The text after the first "?" counts as the stamp only if it is a whole int: "v=2" gives 0,
    /// and so does 2147483648, one above int.MaxValue. A second "?" ends the number, so "?7?size=2"
    /// gives 7. In file names the stamp goes before the last extension, spaces and inner dots
    /// become underscores, and an empty key falls back to "banner".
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
        Assert.True(CrossPromoCache.IsCacheFileName(fileName));
    }

    private IAS_Manager Manager(string imgUrl, Action<IAS_Manager>? setup = null)
    {
        string feed = _rig.ServeFeed("/ad/1.json", new[] { ("s1a", "com.morrowquill.a", imgUrl) });
        string back = _rig.Server.Put("/ad/back.json", "{\"slots\":[]}");
        // The setup runs before the manager's first frame, so the clock and options are in place
        // when it starts. The caller's setup comes last and can override the clock.
        return _rig.AddManager(feed, back, m =>
        {
            m.Clock = _clock;
            setup?.Invoke(m);
        });
    }

    /// <summary>
    /// The stamp changes only the returned address. The server path stays the same, so Hits adds up
    /// the downloads of all stamps.
    /// </summary>
    private string ServeBanner(byte mark, int stamp = 1)
    {
        _rig.Server.Put("/img/banner.png", PromoRig.Png(mark));
        return _rig.Server.BaseUrl + "/img/banner.png?" + stamp;
    }

    private string CacheFile(string name) => Path.Combine(_rig.CacheFolder, name);

    private IAS_Manager RunManager(string imgUrl, Action<IAS_Manager>? setup = null)
    {
        IAS_Manager m = Manager(imgUrl, setup);
        _rig.RunUntilReady(m);
        // Removing the manager lets the next call act like a new scene that finds only what is on
        // disk. The returned object is still good for reading its textures.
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

        // Ten days is old enough to make the refreshed date visible and young enough to escape the
        // thirty-day clean-up.
        File.SetLastWriteTimeUtc(CacheFile("banner_1.png"), Now - TimeSpan.FromDays(10));
        IAS_Manager second = RunManager(url);
        // Still one hit after two managers, so the second image came from the file.
        Assert.Equal(1, _rig.Server.Hits("/img/banner.png"));
        Assert.Equal(200, second.Main_BannerTextures[0].GetPixel(0, 0).R);
        Assert.Equal(Now, File.GetLastWriteTimeUtc(CacheFile("banner_1.png")));
        Assert.Equal(0, _rig.Engine.ErrorCount);
    }

    [Fact]
    public void A_corrupt_cache_file_is_deleted_and_downloaded_again_in_the_same_fetch()
    {
        string url = ServeBanner(90);
        RunManager(url);
        // The bytes begin like a PNG and then break off, so the fault lies in the content and not
        // in a missing file.
        File.WriteAllBytes(CacheFile("banner_1.png"), [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        IAS_Manager m = RunManager(url);
        Assert.Equal(2, _rig.Server.Hits("/img/banner.png"));
        Assert.Equal(90, m.Main_BannerTextures[0].GetPixel(0, 0).R);
        Assert.Equal(PromoRig.Png(90), File.ReadAllBytes(CacheFile("banner_1.png")));
    }

    [Fact]
    public void With_caching_off_every_new_manager_downloads_and_rewrites_the_file()
    {
        // This first run leaves a file with mark 77 on disk. Were it read despite caching being
        // off, the hit count would stay below 3 and the mark would not become 33.
        RunManager(ServeBanner(77));
        string url = ServeBanner(33);
        RunManager(url, m => m.UseCaching = false);
        RunManager(url, m => m.UseCaching = false);
        Assert.Equal(3, _rig.Server.Hits("/img/banner.png"));
        Assert.Equal(PromoRig.Png(33), File.ReadAllBytes(CacheFile("banner_1.png")));
    }

    [Fact]
    public void A_new_timestamp_downloads_again_and_the_old_file_stays()
    {
        RunManager(ServeBanner(5, stamp: 5));
        RunManager(ServeBanner(6, stamp: 6));
        Assert.Equal(2, _rig.Server.Hits("/img/banner.png"));
        Assert.True(File.Exists(CacheFile("banner_5.png")));
        Assert.Equal(PromoRig.Png(6), File.ReadAllBytes(CacheFile("banner_6.png")));
    }

    [Fact]
    public void A_failed_download_shows_the_error_image_writes_nothing_and_the_next_manager_tries_again()
    {
        string url = _rig.Server.BaseUrl + "/img/missing.png?3";
        IAS_Manager m = RunManager(url);
        Assert.Same(m.ErrorTexture, m.Main_BannerTextures[0]);
        Assert.False(File.Exists(CacheFile("missing_3.png")));
        RunManager(url);
        // One request per manager: a failure is not remembered on disk.
        Assert.Equal(2, _rig.Server.Hits("/img/missing.png"));
    }

    /// <summary>Makes the cache write banner files of the given names and ages (one manager per name).</summary>
    private void CacheWrote(params (string Name, double DaysOld)[] files)
    {
        foreach ((string name, double days) in files)
        {
            // "older_12.png" splits at its last underscore into stem "older" and stamp "12", which
            // are then served and requested as /img/older.png?12. The stem must be one that
            // CacheFileName leaves unchanged, or the file would get another name and setting its
            // date would throw.
            string stem = name[..name.LastIndexOf('_')];
            string stamp = name[(name.LastIndexOf('_') + 1)..].Replace(".png", "", StringComparison.Ordinal);
            _rig.Server.Put("/img/" + stem + ".png", PromoRig.Png(1));
            RunManager(_rig.Server.BaseUrl + "/img/" + stem + ".png?" + stamp);
            File.SetLastWriteTimeUtc(CacheFile(name), Now - TimeSpan.FromDays(days));
        }
    }

    /// <summary>
    /// Writing directly to the folder bypasses the index, so the cache has no record of this file,
    /// whatever its name looks like.
    /// </summary>
    private void UserFile(string name, double daysOld)
    {
        Directory.CreateDirectory(_rig.CacheFolder);
        File.WriteAllBytes(CacheFile(name), [1, 2, 3]);
        File.SetLastWriteTimeUtc(CacheFile(name), Now - TimeSpan.FromDays(daysOld));
    }

    /// <summary>
    /// Folders are listed as well as files, but the cache's own index is left out. Ordinal order
    /// keeps the comparison independent of the culture.
    /// </summary>
    private string[] Left() => Directory.GetFileSystemEntries(_rig.CacheFolder).Select(Path.GetFileName)
        .Where(n => n != BannerCacheIndex.FileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void The_clean_up_deletes_only_files_the_cache_wrote_of_thirty_days_and_more_whatever_the_names_of_the_others()
    {
        // 30 and 29 days sit on either side of the limit: exactly thirty days is already deleted.
        CacheWrote(("old_0.png", 30), ("older_12.png", 400), ("young_0.png", 29));
        // This name has the cache's own form and is far too old, so only the missing index entry
        // can save it.
        UserFile("holiday_2019.png", 400);
        UserFile("readme.txt", 400);
        UserFile("photo_1.png.part", 400);
        Directory.CreateDirectory(CacheFile("folder_1.png"));
        string outside = Path.Combine(_rig.Host.DataPath, "keep_0.png");
        File.WriteAllBytes(outside, [1]);
        File.SetLastWriteTimeUtc(outside, Now - TimeSpan.FromDays(400));

        IAS_Manager m = Manager(ServeBanner(1));
        _rig.RunUntilReady(m);
        Assert.True(m.CacheCleanedThisSession);

        Assert.Equal(new[] { "banner_1.png", "folder_1.png", "holiday_2019.png", "photo_1.png.part", "readme.txt", "young_0.png" }, Left());
        Assert.True(File.Exists(outside));
        // The index must drop the names of deleted files as well, or it would go on claiming files
        // that are gone.
        Assert.Equal(new[] { "banner_1.png", "young_0.png" }, m.CacheIndex.Names.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_file_of_the_users_with_a_cache_name_is_neither_read_nor_replaced_nor_deleted()
    {
        UserFile("holiday_2019.png", 400);
        _rig.Server.Put("/img/holiday.png", PromoRig.Png(44));

        // Stamp 2019 makes the cache file name holiday_2019.png, exactly the user's file.
        IAS_Manager m = RunManager(_rig.Server.BaseUrl + "/img/holiday.png?2019");

        Assert.Equal(44, m.Main_BannerTextures[0].GetPixel(0, 0).R);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(CacheFile("holiday_2019.png")));
        RunManager(_rig.Server.BaseUrl + "/img/holiday.png?2019");
        // The download could not be stored under the taken name, so the second manager has to
        // fetch it again.
        Assert.Equal(2, _rig.Server.Hits("/img/holiday.png"));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(CacheFile("holiday_2019.png")));
    }

    [Fact]
    public void A_link_of_the_users_under_a_banner_name_stays_a_link_to_its_file()
    {
        string target = Path.Combine(_rig.Host.DataPath, "mine.png");
        File.WriteAllBytes(target, [7, 7]);
        Directory.CreateDirectory(_rig.CacheFolder);
        File.CreateSymbolicLink(CacheFile("link_1.png"), target);
        _rig.Server.Put("/img/link.png", PromoRig.Png(8));

        IAS_Manager m = RunManager(_rig.Server.BaseUrl + "/img/link.png?1");

        Assert.Equal(8, m.Main_BannerTextures[0].GetPixel(0, 0).R);
        // LinkTarget is null for an ordinary file, so this shows the link was not replaced. The
        // next check shows that nothing was written through it.
        Assert.NotNull(new FileInfo(CacheFile("link_1.png")).LinkTarget);
        Assert.Equal(new byte[] { 7, 7 }, File.ReadAllBytes(target));
    }

    [Fact]
    public void A_feed_that_keeps_changing_its_timestamps_fills_the_cache_only_up_to_its_limit_oldest_going_first()
    {
        for (int stamp = 1; stamp <= BannerCacheIndex.MaxFiles + 6; stamp++)
        {
            RunManager(ServeBanner(3, stamp));
            // Higher stamps get younger files: stamp 1 is 999 minutes old, stamp 2 is 998. All are
            // far below thirty days, so only the limit on the number of files can remove them.
            File.SetLastWriteTimeUtc(CacheFile($"banner_{stamp}.png"), Now - TimeSpan.FromMinutes(1000 - stamp));
        }

        // With this one, MaxFiles + 7 different files have been written. Stamp 500 must lie
        // outside the loop's range to count as a new file.
        RunManager(ServeBanner(3, 500));

        string[] left = Left();
        Assert.Equal(BannerCacheIndex.MaxFiles, left.Length);
        Assert.DoesNotContain("banner_1.png", left);
        Assert.Contains("banner_500.png", left);
        Assert.Contains($"banner_{BannerCacheIndex.MaxFiles + 6}.png", left);
    }

    [Fact]
    public void A_half_written_file_of_the_cache_is_removed_when_the_next_manager_starts()
    {
        CacheWrote(("cut_1.png", 1));
        File.WriteAllBytes(CacheFile("cut_1.png.part"), [1]);
        // The index knows cut_1.png but not mine_1.png, and that alone decides which partial file
        // may go.
        UserFile("mine_1.png.part", 1);

        IAS_Manager m = Manager(ServeBanner(2));
        // A single frame is enough, because leftovers are removed at the start and not after the
        // downloads.
        _rig.Engine.Frame(GameTestHost.Step);

        Assert.False(File.Exists(CacheFile("cut_1.png.part")));
        Assert.True(File.Exists(CacheFile("mine_1.png.part")));
        _rig.RunUntilReady(m);
    }

    [Fact]
    public void The_clean_up_of_an_empty_folder_does_nothing()
    {
        IAS_Manager m = _rig.AddManager(_rig.Server.Put("/ad/1.json", "{\"slots\":[]}"), _rig.Server.Put("/ad/back.json", "{\"slots\":[]}"));
        _rig.RunUntilReady(m);
        Assert.True(m.CacheCleanedThisSession);
        // Listing a missing folder throws, so this also requires that the folder exists, and that
        // no index file is written when there is nothing to record.
        Assert.Empty(Directory.GetFileSystemEntries(_rig.CacheFolder));
        Assert.Equal(0, _rig.Engine.ErrorCount);
    }

    [Fact]
    public void Memory_cache_answers_by_key_and_timestamp()
    {
        // No frame is stepped here, so the manager never starts and the empty addresses are not
        // fetched.
        IAS_Manager m = _rig.AddManager("", "");
        Assert.True(m.NeedToDownload("k", 1));
        var t = new EngineTexture(1, 1);
        m.SetCachedTexture("k", 1, t);
        Assert.False(m.NeedToDownload("k", 1));
        // A texture is held for "k", but with stamp 1, so asking for stamp 2 still means a
        // download.
        Assert.True(m.NeedToDownload("k", 2));
        Assert.Same(t, m.CachedTextures["k"]);
    }
}
