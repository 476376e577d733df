/*
 * Exercises how the promotion manager turns downloaded feeds into its main and backscreen sets:
 * rotation, installed apps, duplicates, limits, failures and lookups by position. Each test serves
 * feeds and images from the rig's loopback server, adds a manager and steps the engine until the
 * wanted set is ready. The results are then read from the manager's lists, the saved preferences,
 * the log and the server's hit counts. The manager works through a feed in reverse order, which
 * the expected slots below depend on.
 */
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.CrossPromo;

/// <summary>The main and backscreen sets fetched over HTTP from a loopback server.</summary>
public sealed class FeedTests : IDisposable
{
    private readonly PromoRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>Feed order lists screen 2 first: A, B on screen 2, then C, D, E on screen 1.</summary>
    private string RotationFeed() => _rig.ServeFeed("/ad/1.json",
        ("s2a", "com.morrowquill.a"), ("s2b", "com.morrowquill.b"),
        ("s1c", "com.morrowquill.c"), ("s1d", "com.morrowquill.d"), ("s1e", "com.morrowquill.e"));

    private string EmptyBack() => _rig.Server.Put("/ad/back.json", "{\"slots\":[]}");

    [Fact]
    public void Reversed_feed_rotates_each_screen_and_saves_screen_one()
    {
        // The isAd1 flag makes screen 1 save its rotation; screen 2 is left without its flag for
        // comparison.
        IAS_Manager m = _rig.AddManager(RotationFeed(), EmptyBack(), x => x.isAd1 = true);
        var shown = new List<string>();
        for (int build = 0; build < 4; build++)
        {
            // The first build starts by itself once the manager is added, so only the later ones
            // need a reset, which must clear the ready flag at once.
            if (build > 0)
            {
                m.ResetMainBanners();
                Assert.False(m.Main_IASReady);
            }

            _rig.RunUntilReady(m, back: false);
            Assert.Equal(2, m.Main_BannerURLs.Count);
            Assert.Equal(2, m.Main_BannerTextures.Count);
            shown.Add(m.Main_BannerURLs[0]);
            // The saved slot moves on before it is used: nothing saved gives 1, then 2, then 3
            // wraps to 0 for the three slots of screen 1, then 1 again.
            Assert.Equal(new[] { 1, 2, 0, 1 }[build], _rig.Engine.Preferences.GetInt("IAS_ADSlot_0", -1));

            // Screen 2 does not save its rotation, so it always shows its second slot (reversed: B, A).
            Assert.Equal(PromoRig.Link("com.morrowquill.a"), m.Main_BannerURLs[1]);
            Assert.Equal(-1, _rig.Engine.Preferences.GetInt("IAS_ADSlot_1", -1));
        }

        // Reversed, screen 1 is E, D, C: the rotation shows D, C, E, then D again.
        Assert.Equal(new[] { "d", "c", "e", "d" }.Select(s => PromoRig.Link("com.morrowquill." + s)), shown);

        // The feed was downloaded once; rebuilds take the images from memory.
        Assert.Equal(1, _rig.Server.Hits("/ad/1.json"));
        Assert.Equal(1, _rig.Server.Hits("/img/com.morrowquill.d.png"));
        Assert.Equal(0, _rig.Engine.ErrorCount);
    }

    /// <summary>
    /// Choosing the main banners again (each time the fuel window opens and closes) takes the feed
    /// and the images from memory and makes no new picture: the positions wait on one blank
    /// texture kept by the manager, where each choice made a 100 x 100 one (40 KB) before.
    /// </summary>
    [Fact]
    public void Choosing_the_banners_again_makes_no_new_picture()
    {
        IAS_Manager m = _rig.AddManager(RotationFeed(), EmptyBack());
        _rig.RunUntilReady(m, back: false);
        // One rebuild runs before the measured one, so that costs paid only the first time don't
        // count.
        m.ResetMainBanners();
        _rig.RunUntilReady(m, back: false);

        // The counter covers this thread alone, and only the reset call lies between the two
        // readings, not the frames that finish the build.
        long before = GC.GetAllocatedBytesForCurrentThread();
        m.ResetMainBanners();
        long choosing = GC.GetAllocatedBytesForCurrentThread() - before;
        _rig.RunUntilReady(m, back: false);

        Assert.Equal(2, m.Main_BannerTextures.Count);
        Assert.All(m.Main_BannerTextures, t => Assert.NotEqual("banner placeholder", t.Name));
        // A blank 100 x 100 texture at four bytes a pixel takes 40,000 bytes, so even one new one
        // would break the limit of 8,192.
        Assert.InRange(choosing, 0, 8 * 1024);
    }

    [Fact]
    public void Reset_while_loading_does_nothing_and_the_manager_keeps_the_reversed_document()
    {
        IAS_Manager m = _rig.AddManager(RotationFeed(), EmptyBack());
        // One frame gets the load under way, so the reset below meets a set that is not ready yet.
        _rig.Engine.Frame(GameTestHost.Step);
        m.ResetMainBanners();
        _rig.RunUntilReady(m, back: false);
        // Running until idle lets a second download, had the reset started one, reach the server
        // before the hits are counted.
        _rig.RunUntilIdle();
        Assert.Equal(2, m.Main_BannerURLs.Count);
        Assert.Equal(1, _rig.Server.Hits("/ad/1.json"));
        // The last slot of the feed comes first in the stored document, which shows that it was
        // reversed exactly once.
        Assert.Equal("s1e", (string?)m.MainRootNode!["slots"]![0]!["slotid"]);
    }

    [Fact]
    public void The_game_itself_is_never_chosen_also_on_a_rerun()
    {
        // Both other apps of screen 2 are installed, which leaves that screen nothing to choose on
        // the first pass. The rerun admits installed apps, and that is where the game's own slot
        // could slip in.
        _rig.Engine.Settings.InstalledApps = "com.morrowquill.x,com.morrowquill.y,";
        string feed = _rig.ServeFeed("/ad/1.json",
            ("s2x", "com.morrowquill.x"), ("s2s", PromoRig.SelfId), ("s2y", "com.morrowquill.y"),
            ("s1s", PromoRig.SelfId), ("s1a", "com.morrowquill.a"));
        IAS_Manager m = _rig.AddManager(feed, EmptyBack(), x => x.isAd1 = x.isAd2 = true);
        var seen = new HashSet<string>();
        // Both screens rotate here, so four builds are enough for screen 2 to show x and y in
        // turn; a single build would show just one of them.
        for (int build = 0; build < 4; build++)
        {
            if (build > 0)
            {
                m.ResetMainBanners();
            }

            _rig.RunUntilReady(m, back: false);
            seen.UnionWith(m.Main_BannerURLs);
            Assert.Equal(2, m.Main_BannerURLs.Count);
        }

        Assert.DoesNotContain(PromoRig.Link(PromoRig.SelfId), seen);
        Assert.Contains(PromoRig.Link("com.morrowquill.x"), seen);
        Assert.Contains(PromoRig.Link("com.morrowquill.y"), seen);
    }

    [Fact]
    public void A_screen_of_installed_apps_is_rebuilt_once_with_them_while_other_screens_still_skip_them()
    {
        // Both apps of screen 2 are installed but only one of screen 1, so screen 2 alone should
        // need the rerun.
        _rig.Engine.Settings.InstalledApps = "com.morrowquill.b1,com.plom7.b2,com.morrowquill.a2,";
        string feed = _rig.ServeFeed("/ad/1.json",
            ("s2a", "com.morrowquill.b1"), ("s2b", "com.plom7.b2"),
            ("s1a", "com.morrowquill.a1"), ("s1b", "com.morrowquill.a2"));
        IAS_Manager m = _rig.AddManager(feed, EmptyBack());
        _rig.RunUntilReady(m, back: false);

        Assert.Equal(1, _rig.LogCount("All games in slot installed (Main) Screen ID: 2"));
        Assert.Equal(0, _rig.LogCount("All games in slot installed (Main) Screen ID: 1"));
        // The lister is asked for the first maker's prefix, then the second's.
        Assert.Equal(new[] { "com.morrowquill.b1", "com.morrowquill.a2", "com.plom7.b2" }, m.InstalledApps);
        // On screen 1 only a1 is not installed, which settles the choice. On screen 2 both are
        // installed, so either link will do.
        Assert.Equal(PromoRig.Link("com.morrowquill.a1"), m.Main_BannerURLs[0]);
        Assert.Contains(m.Main_BannerURLs[1], new[] { PromoRig.Link("com.morrowquill.b1"), PromoRig.Link("com.plom7.b2") });
    }

    [Fact]
    public void Backscreen_reruns_with_installed_apps_when_too_few_are_left_and_images_only_the_limit()
    {
        // Three of the five apps are installed, so the first pass finds only n1 and n2, fewer than
        // the three images wanted.
        _rig.Engine.Settings.InstalledApps = "com.morrowquill.i1,com.morrowquill.i2,com.plom7.i3,";
        string back = _rig.ServeFeed("/ad/back.json",
            ("b1a", "com.morrowquill.i1"), ("b1b", "com.morrowquill.n1"), ("b1c", "com.morrowquill.i2"),
            ("b1d", "com.plom7.i3"), ("b1e", "com.morrowquill.n2"));
        IAS_Manager m = _rig.AddManager(_rig.Server.Put("/ad/1.json", "{\"slots\":[]}"), back);
        _rig.RunUntilReady(m, main: false);

        // The rerun must add the installed apps without listing n1 and n2 a second time, hence
        // five links, all different.
        Assert.Equal(5, m.Backscreen_BannerURLs.Count);
        Assert.Equal(5, m.Backscreen_BannerURLs.Distinct().Count());
        Assert.Equal(3, m.Backscreen_BannerTextures.Count);
        Assert.Equal(10, _rig.LogCount("1"));
        Assert.True(_rig.Log.Contains("test>>>>>>3"));
        // The shuffle decides which apps get an image, so the hits are added up over all five:
        // three downloads, whichever they are.
        int downloaded = new[] { "i1", "n1", "i2", "n2" }.Sum(a => _rig.Server.Hits($"/img/com.morrowquill.{a}.png")) + _rig.Server.Hits("/img/com.plom7.i3.png");
        Assert.Equal(3, downloaded);

        // The images are those of the first three links after the shuffle.
        for (int i = 0; i < 3; i++)
        {
            // The app id follows the equals sign in the link and also names the image file.
            string app = m.Backscreen_BannerURLs[i].Split('=')[1];
            Assert.Equal(1, _rig.Server.Hits($"/img/{app}.png"));
        }
    }

    [Fact]
    public void Backscreen_slots_of_the_same_app_give_one_banner()
    {
        // The two slots differ in their image but share the app, so it is the app's link that
        // makes them duplicates.
        string back = _rig.ServeFeed("/ad/back.json", new[]
        {
            ("b1a", "com.morrowquill.same", _rig.ServeImage("one")),
            ("b1b", "com.morrowquill.same", _rig.ServeImage("two")),
        });
        IAS_Manager m = _rig.AddManager(_rig.Server.Put("/ad/1.json", "{\"slots\":[]}"), back);
        _rig.RunUntilReady(m, main: false);
        Assert.Equal(new[] { PromoRig.Link("com.morrowquill.same") }, m.Backscreen_BannerURLs);
        Assert.Single(m.Backscreen_BannerTextures);
    }

    [Fact]
    public void Unreachable_feeds_leave_both_sets_not_ready_and_banners_never_ask()
    {
        string nowhere = PromoServer.UnreachableUrl("/ad/1.json");
        IAS_Manager m = _rig.AddManager(nowhere, nowhere);
        SceneObject banner = _rig.Engine.CreateObject("Banner");
        banner.Add<RawImage>();
        banner.Add<IAS_Handler>().bannerID = 1;
        _rig.RunUntilIdle();
        // After the failed requests have ended, the banner gets another second of frames in which
        // it could ask for a texture.
        _rig.Host.Run(1f);

        Assert.False(m.Main_IASReady);
        Assert.False(m.Backscreen_IASReady);
        Assert.DoesNotContain(_rig.Log.Entries, e => e.Message.StartsWith("GetAdTexture requested!", StringComparison.Ordinal));
        Assert.Equal(0f, banner.Get<RawImage>()!.Tint.A);
        // With no feed loaded, a reset has nothing to choose from and must not start a routine.
        m.ResetMainBanners();
        Assert.Equal(0, _rig.Engine.Routines.RunningCount);
        Assert.Equal(0, _rig.Engine.ErrorCount);
    }

    [Fact]
    public void Accessors_give_nothing_outside_the_set_and_log_their_lines()
    {
        IAS_Manager m = _rig.AddManager(RotationFeed(), EmptyBack());
        _rig.RunUntilReady(m);
        // Positions count from 1: 3 lies past the two main banners, and the backscreen set is
        // empty. A texture out of range gives null, but a link gives an empty string.
        Assert.Null(m.GetAdTexture(3, false));
        Assert.Null(m.GetAdTexture(0, true));
        Assert.Equal("", m.GetAdURL(-1, false));
        Assert.Same(m.Main_BannerTextures[1], m.GetAdTexture(2, false));
        Assert.True(_rig.Log.Contains("GetAdTexture requested! bannerIndex:2, isBackscreen:False"));
        Assert.True(_rig.Log.Contains("COUNT IS>>>>>>>>>>>>>>0"));
        Assert.True(_rig.Log.Contains("BannerIndex>>>>>>>>>>>-1"));
    }

    [Fact]
    public void Only_listed_positions_get_images_and_the_others_keep_the_blank_placeholder()
    {
        // Position 1 is not listed, so it keeps the transparent 100 x 100 placeholder, while
        // position 2 gets the served picture of 4 x 2.
        IAS_Manager m = _rig.AddManager(RotationFeed(), EmptyBack(), x => x.includedScreenIDs = [2]);
        _rig.RunUntilReady(m, back: false);
        EngineTexture first = m.Main_BannerTextures[0];
        Assert.Equal((100, 100), (first.Width, first.Height));
        Assert.Equal(0, first.GetPixel(50, 50).A);
        Assert.Equal((4, 2), (m.Main_BannerTextures[1].Width, m.Main_BannerTextures[1].Height));
    }

    [Fact]
    public void The_g_key_rotates_a_ready_main_set()
    {
        IAS_Manager m = _rig.AddManager(RotationFeed(), EmptyBack(), x => x.isAd1 = true);
        _rig.RunUntilReady(m, back: false);
        // The key is down for a single frame and released before the wait, so the saved slot comes
        // from one press: the first build saved 1, the rotation saves 2.
        _rig.Engine.Input.SetKey(Key.G, true);
        _rig.Engine.Frame(GameTestHost.Step);
        _rig.Engine.Input.SetKey(Key.G, false);
        Assert.False(m.Main_IASReady);
        _rig.RunUntilReady(m, back: false);
        Assert.Equal(2, _rig.Engine.Preferences.GetInt("IAS_ADSlot_0", 0));
    }
}
