/*
 * Checks banners at two levels. BannerTests puts bare IAS_Handler components beside a manager fed
 * by the rig's server and steps frames by hand to see when they ask for, swap and fade in their
 * texture. CrossPromoSceneTests runs the whole gameplay scene with the shipped feeds and checks
 * the menu banners, their links and the menu actions that start a new choice of banners. In both,
 * a set has to be ready before its textures and links are read.
 */
using MotoPatrol.Engine;
using MotoPatrol.Game;
using MotoPatrol.Tests.Game.Flow;

namespace MotoPatrol.Tests.Game.CrossPromo;

/// <summary>The banner component: showing, fading in, reloading on rebuilds and clicks.</summary>
public sealed class BannerTests : IDisposable
{
    private readonly PromoRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Screen 1 has two slots, so a rebuild can change its picture, while screen 2 has a single
    /// one. The backscreen feed is valid but empty, which keeps these tests to the main set.
    /// </summary>
    private IAS_Manager Manager(Action<IAS_Manager>? setup = null) => _rig.AddManager(
        _rig.ServeFeed("/ad/1.json", ("s2a", "com.morrowquill.two"), ("s1a", "com.morrowquill.x"), ("s1b", "com.morrowquill.yy")),
        _rig.Server.Put("/ad/back.json", "{\"slots\":[]}"), setup);

    /// <summary>
    /// The handler draws through the RawImage on the same object, so that is added first. The
    /// position and the set are filled in before the caller runs a frame.
    /// </summary>
    private IAS_Handler Banner(int id, bool backscreen = false)
    {
        SceneObject o = _rig.Engine.CreateObject("Banner " + id);
        o.Add<RawImage>();
        var handler = o.Add<IAS_Handler>();
        handler.bannerID = id;
        handler.backscreen_ad = backscreen;
        return handler;
    }

    /// <summary>
    /// Counts the manager's log line, the only trace a request for a texture leaves here. It covers
    /// the requests of all banners together, so the tests that compare counts use a single banner.
    /// </summary>
    private int TextureAsks() => _rig.Log.Entries.Count(e => e.Message.StartsWith("GetAdTexture requested!", StringComparison.Ordinal));

    [Fact]
    public void Banners_stay_transparent_until_ready_then_show_their_screen_and_fade_in()
    {
        IAS_Manager m = Manager();
        IAS_Handler one = Banner(1);
        IAS_Handler two = Banner(2);
        _rig.Engine.Frame(GameTestHost.Step);
        Assert.Equal(0f, one.TextureIas!.Tint.A);

        _rig.RunUntilReady(m);
        _rig.Engine.Frame(GameTestHost.Step);
        Assert.Same(m.Main_BannerTextures[0], one.TextureIas.Texture);
        Assert.Same(m.Main_BannerTextures[1], two.TextureIas!.Texture);
        // The tint turns opaque at once and Opacity carries the fade: still below a half one frame
        // after the set is ready, and exactly 1 once FadeSeconds have passed.
        Assert.Equal(1f, one.TextureIas.Tint.A);
        Assert.True(one.TextureIas.Opacity < 0.5f);
        _rig.Host.Run(IAS_Handler.FadeSeconds + 0.1f);
        Assert.Equal(1f, one.TextureIas.Opacity);
    }

    [Fact]
    public void A_rebuild_keeps_the_old_image_until_the_new_set_is_ready_also_while_paused()
    {
        // With isAd1 set, screen 1 saves its rotation and moves to its other slot on a rebuild.
        // Without it the same picture would be chosen again and the NotSame check below would
        // fail.
        IAS_Manager m = Manager(x => x.isAd1 = true);
        IAS_Handler one = Banner(1);
        _rig.RunUntilReady(m);
        _rig.Host.Run(0.2f);
        EngineTexture before = one.TextureIas!.Texture!;

        // With the time scale at zero, the rebuild and the swap of the image must get by without
        // game time.
        _rig.Engine.Time.TimeScale = 0f;
        m.ResetMainBanners();
        _rig.Engine.Frame(GameTestHost.Step);
        Assert.Same(before, one.TextureIas.Texture);
        _rig.RunUntilReady(m);
        _rig.Host.Run(0.1f);
        Assert.NotSame(before, one.TextureIas.Texture);
        Assert.Same(m.Main_BannerTextures[0], one.TextureIas.Texture);

        // Game time stands still; the banner took the new image once and does not keep asking.
        int asks = TextureAsks();
        _rig.Host.Run(2f);
        Assert.Equal(asks, TextureAsks());
    }

    [Fact]
    public void A_position_without_an_image_is_asked_for_once_per_build()
    {
        IAS_Manager m = Manager();
        // The feed fills positions 1 and 2 only, so position 5 gets nothing. The banner must take
        // that answer once and not repeat the request in the two seconds that follow.
        IAS_Handler five = Banner(5);
        _rig.RunUntilReady(m);
        _rig.Host.Run(2f);
        Assert.Null(five.TextureIas!.Texture);
        Assert.Equal(0f, five.TextureIas.Tint.A);
        Assert.Equal(1, TextureAsks());
    }

    [Fact]
    public void A_click_before_the_set_is_ready_only_logs_and_after_it_opens_the_link()
    {
        IAS_Manager m = Manager();
        IAS_Handler one = Banner(1);
        _rig.Engine.Frame(GameTestHost.Step);
        one.FncBtnPress();
        Assert.True(_rig.Log.Contains("Banner 1: I am clicked."));
        Assert.Empty(_rig.Engine.App.OpenedUrls);

        _rig.RunUntilReady(m);
        one.FncBtnPress();
        // Exactly one link is opened, so the early click was dropped and not kept for later.
        Assert.Equal(new[] { m.Main_BannerURLs[0] }, _rig.Engine.App.OpenedUrls);
    }
}

/// <summary>The cross-promotion in the real gameplay scene, with the shipped default feeds.</summary>
public sealed class CrossPromoSceneTests : IDisposable
{
    private readonly GameplayFixture _game = new();

    public void Dispose() => _game.Dispose();

    private IAS_Manager Manager => IAS_Manager.Instance!;

    private bool WaitReady() => Wait(() => Manager.Main_IASReady && Manager.Backscreen_IASReady);

    /// <summary>
    /// Steps frames until the condition holds, giving up after 15 seconds of real time. It sleeps
    /// only while web requests are pending, to leave them time to finish; otherwise frames run at
    /// full speed. The condition is read once more at the end, so the result is right after a
    /// timeout too.
    /// </summary>
    private bool Wait(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && watch.Elapsed.TotalSeconds < 15)
        {
            _game.Engine.Frame(GameTestHost.Step);
            if (_game.Engine.Web.PendingCount > 0)
            {
                Thread.Sleep(1);
            }
        }

        return condition();
    }

    [Fact]
    public void The_main_menu_shows_the_shipped_house_banners_offline_and_a_click_opens_the_store_link()
    {
        Assert.True(WaitReady(), "the shipped feeds did not load");
        Assert.True(_game.Host.RunUntil(() => _game.Gm.newMainMenu!.IsSelfActive, 4f));
        // Gives the fade time to finish, since the opacity is compared with exactly 1 below.
        _game.Run(0.6f);

        Assert.Equal(2, Manager.Main_BannerURLs.Count);
        Assert.DoesNotContain(Manager.Main_BannerURLs, u => u.Contains(CrossPromoScreens.GameBundleId, StringComparison.Ordinal));
        Assert.Equal(3, Manager.Backscreen_BannerTextures.Count);
        RawImage banner = _game.Engine.FindObject("Main menu banner 1")!.Get<RawImage>()!;
        Assert.Equal(HouseBannerArt.Width, banner.Texture!.Width);
        Assert.Equal(1f, banner.Opacity);

        // Banner names count from 1 and the link list from 0, so banner 2 must open the link at
        // index 1.
        Assert.True(_game.Engine.Ui.PressButton("Main menu banner 2"));
        Assert.Equal(new[] { Manager.Main_BannerURLs[1] }, _game.Engine.App.OpenedUrls);
        Assert.Equal(0, _game.Engine.ErrorCount);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("not a link")]
    public void A_banner_whose_link_cannot_open_says_so_on_screen(string link)
    {
        Assert.True(WaitReady(), "the shipped feeds did not load");
        Assert.True(_game.Host.RunUntil(() => _game.Gm.newMainMenu!.IsSelfActive, 4f));
        _game.Run(0.6f);
        // The link is read from the list at the time of the click, so changing it here needs no
        // rebuild.
        Manager.Main_BannerURLs[1] = link;

        Assert.True(_game.Engine.Ui.PressButton("Main menu banner 2"));

        Assert.Empty(_game.Engine.App.OpenedUrls);
        Assert.True(_game.Gm.noticePanel!.IsActiveInTree);
        Assert.Equal(IAS_Handler.CannotOpenText, _game.Gm.noticeText!.Text);
        // An active panel can still lie under the menu, so being reachable is checked apart from
        // being active.
        Assert.True(_game.Engine.Ui.IsReachable(_game.Gm.noticePanel), "the notice is hidden under the menu");
        _game.Run(GameManager.NoticeSeconds + 0.2f);
        Assert.False(_game.Gm.noticePanel.IsActiveInTree);
    }

    [Theory]
    [InlineData("Quit")]
    [InlineData("FuelEndWindow")]
    [InlineData("OnClickFuelFill")]
    [InlineData("Backs")]
    [InlineData("BackToMain")]
    [InlineData("MainMenuOpen")]
    [InlineData("ShowroomBack")]
    public void Menu_changes_rotate_the_main_banners(string operation)
    {
        Assert.True(WaitReady());
        GameManager gm = _game.Gm;
        // The first Quit only opens the panel and must leave the set ready. The call made through
        // the switch below is the second one, and that one rotates.
        if (operation == "Quit")
        {
            gm.Quit();
            Assert.True(Manager.Main_IASReady, "opening the quit panel leaves the banners");
        }

        int builds = Manager.MainReadyCount;
        // "Backs" is served by the default arm, so a new operation name needs an arm of its own or
        // it would run Backs.
        Action act = operation switch
        {
            "Quit" => gm.Quit,
            "FuelEndWindow" => gm.FuelEndWindow,
            "OnClickFuelFill" => gm.OnClickFuelFill,
            "BackToMain" => gm.BackToMain,
            "MainMenuOpen" => gm.MainMenuOpen,
            "ShowroomBack" => gm.ShowroomBack,
            _ => gm.Backs,
        };
        act();
        // The set stops being ready within the call itself, before any frame runs.
        Assert.False(Manager.Main_IASReady);
        Assert.True(Wait(() => Manager.MainReadyCount == builds + 1));
    }

    [Fact]
    public void Pausing_and_resuming_rotate_the_main_banners()
    {
        Assert.True(WaitReady());
        _game.StartRiding();
        int builds = Manager.MainReadyCount;
        _game.Gm.Pause_Resume();
        Assert.True(Wait(() => Manager.MainReadyCount == builds + 1));
        _game.Gm.Pause_Resume();
        Assert.True(Wait(() => Manager.MainReadyCount == builds + 2));

        // Screen 1 of the shipped feed has three slots and keeps its rotation: one step per build.
        Assert.Equal((builds + 2) % 3, _game.Prefs.GetInt("IAS_ADSlot_0", -1));
    }
}
