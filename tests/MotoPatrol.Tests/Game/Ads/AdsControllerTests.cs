/*
 * Drives AdsManager through an AdsRig and checks the requests its network recorded, the log lines
 * and the adverts in the slots. Interstitials, banners and rewarded videos have three slots each,
 * and static numbers such as bannerNo and intersNo pick the slot that the next request fills, so
 * tests set them just before the call. Answers arrive while frames run: a new advert is Loading
 * until rig.Frames lets it load or fail. Start-up has already made its requests when the rig is
 * built, so later checks count from a remembered position.
 */
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.Ads;

public sealed class AdsControllerTests
{
    /// <summary>
    /// Start of the log line written when a banner fails; the reason follows it.
    /// </summary>
    private const string BannerFailed = "HandleFailedToReceiveAd event received with message: ";

    /// <summary>
    /// The banner is expected only when consent is 1 and the setting is true; each of the other
    /// three combinations leaves it out.
    /// </summary>
    [Theory]
    [InlineData(1, true, true)]
    [InlineData(1, false, false)]
    [InlineData(0, true, false)]
    [InlineData(0, false, false)]
    public void Start_up_requests_three_interstitials_a_banner_only_with_consent_and_the_setting_then_three_videos_and_one_rewarded_interstitial(
        int yesPrivacy, bool loadBannerInStart, bool banner)
    {
        // Consent and the setting must go in while the rig is built, because the start-up requests
        // have been made by the time it is returned.
        using var rig = new AdsRig(p => p.SetInt(PrefKeys.YesPrivacy, yesPrivacy), configure: a => a.loadBannerInStart = loadBannerInStart);
        AdsManager ads = rig.Ads;

        Assert.Same(ads, AdsManager.instance);
        // Start-up fills slots 0, 1 and 2 in turn and leaves the number on the last, so a later
        // request that does not set it goes to slot 2.
        Assert.Equal(2, AdsManager.intersNo);
        Assert.Equal(2, AdsManager.rewardBasedVideoNo);
        Assert.All(new[] { ads.interstitial0, ads.interstitial1, ads.interstitial2 }, i => Assert.Equal(AdvertState.Loading, i!.State));
        Assert.All(new[] { ads.rewardBasedVideo0, ads.rewardBasedVideo1, ads.rewardBasedVideo2 }, v => Assert.Equal(AdvertState.Loading, v!.State));
        var expected = new List<(AdvertKind, string)>
        {
            (AdvertKind.Interstitial, "interstitial-1"), (AdvertKind.Interstitial, "interstitial-2"), (AdvertKind.Interstitial, "interstitial-3"),
        };
        if (banner)
        {
            expected.Add((AdvertKind.Banner, "banner-1"));
        }

        expected.AddRange([(AdvertKind.Rewarded, "rewarded-1"), (AdvertKind.Rewarded, "rewarded-2"), (AdvertKind.Rewarded, "rewarded-3"),
            (AdvertKind.RewardedInterstitial, "rewarded-interstitial-1")]);
        // Comparing lists checks order as well as content: 3 + 1 + 3 + 1 = 8 requests with the
        // banner, 7 without.
        Assert.Equal(expected, rig.Network.Requests.Select(r => (r.Kind, r.UnitId)).ToList());
        Assert.Equal(banner, ads.bannerView0 is not null);
        Assert.Null(ads.bannerView1);

        // A first launch has no "npa" yet, so requests carry "1"; rewarded interstitials carry nothing.
        foreach (AdvertRequestRecord r in rig.Network.Requests)
        {
            if (r.Kind == AdvertKind.RewardedInterstitial)
            {
                Assert.Empty(r.Extras);
            }
            else
            {
                Assert.Equal("1", r.Extras["npa"]);
            }
        }

        rig.Frames(2);
        Assert.True(ads.interstitial0!.IsLoaded && ads.interstitial2!.IsLoaded && ads.IsVideoAdReady1());
        Assert.Equal(banner, ads.bannerView0?.IsVisible == true);
        // Bottom centre of a 1280 by 720 screen: 480 + 320 / 2 = 640 and 670 + 50 = 720. Without a
        // banner both sides fall back to the empty rectangle.
        Assert.Equal(banner ? new RectF(480f, 670f, 320f, 50f) : default, ads.bannerView0?.Rect ?? default);
        Assert.NotNull(ads.rewardedInterstitialAd0);
    }

    /// <summary>
    /// The request handed to every interstitial is made once: an interstitial asked for again
    /// carries the same choice, one asked for after the choice changed carries the new one, and
    /// the records of the earlier requests keep what they carried.
    /// </summary>
    [Fact]
    public void Requests_again_carry_the_consent_choice_of_the_moment_and_earlier_records_keep_theirs()
    {
        using var rig = new AdsRig();
        AdsManager ads = rig.Ads;
        AdsManager.intersNo = 1;
        ads.RequestInterstitial(false);
        ads.NpaValue = 0;
        ads.RequestInterstitial(false);

        List<string> carried = rig.Network.Requests.Where(r => r.Kind == AdvertKind.Interstitial).Select(r => r.Extras["npa"]).ToList();
        // Three requests from start-up and the first repeat carry "1"; only the last, made after
        // NpaValue became 0, carries "0".
        Assert.Equal(["1", "1", "1", "1", "0"], carried);
        rig.Frames(2);
        Assert.True(ads.interstitial1!.IsLoaded);
    }

    [Fact]
    public void A_second_controller_removes_its_own_object_and_the_first_one_lives_across_scene_loads()
    {
        using var rig = new AdsRig();
        // The scene brings a controller of its own, which has to find the existing instance and
        // remove itself.
        rig.Engine.Scenes.Register(5, "Empty", e =>
        {
            using (e.Batch())
            {
                AdScreens.AddController(e);
            }
        });
        // App-open requests are left out of both counts because the opening advert loads by itself
        // as frames run.
        int requests = rig.Network.Requests.Count(r => r.Kind != AdvertKind.AppOpen);

        rig.Engine.LoadSceneNow(5);
        rig.Frames(2);

        Assert.Same(rig.Ads, AdsManager.instance);
        Assert.False(rig.Ads.IsDestroyed);
        // Inactive objects are searched too, so a duplicate that was merely switched off would
        // still fail the test.
        Assert.Single(rig.Engine.FindAll<AdsManager>(includeInactive: true));
        Assert.Equal(requests, rig.Network.Requests.Count(r => r.Kind != AdvertKind.AppOpen));
    }

    [Fact]
    public void Banner_failures_walk_the_slots_0_1_2_0_with_the_plain_request_whatever_variant_failed()
    {
        using var rig = new AdsRig(network: n => n.ForceFailure(AdvertKind.Banner, true));
        rig.Frames(2);
        AdsManager ads = rig.Ads;
        int from = rig.Network.Requests.Count;

        // Size comes first, then position. Fractions are cut off, not rounded: 123.9 becomes 123
        // and 45.6 becomes 45.
        ads.RequestBanner(new System.Numerics.Vector2(123.9f, 45.6f), new System.Numerics.Vector2(10.7f, 20.2f));
        Assert.Equal(new BannerShape(123, 45), ads.bannerView0!.Shape);
        Assert.Equal(new RectF(10f, 20f, 123f, 45f), ads.bannerView0.Rect);
        // Kept because the walk comes back to slot 0 and puts another view there.
        BannerAdvert first = ads.bannerView0;
        // Three frames bring three failures, and each failure asks for the next slot, so four
        // requests are recorded and the fourth is still unanswered.
        rig.Frames(3);

        Assert.Equal(new[] { "banner-1", "banner-2", "banner-3", "banner-1" }, rig.Units(AdvertKind.Banner, from));
        Assert.Equal(3, rig.Lines(BannerFailed));
        Assert.Equal(0, AdsManager.bannerNo);
        // The custom size and position are not carried over: the follow-up requests use the
        // standard shape at the bottom.
        Assert.Equal(BannerShape.Standard, ads.bannerView1!.Shape);
        Assert.Equal(BannerPlace.Bottom, ads.bannerView2!.Place);
        // Only a request for the same slot replaces a view: slot 0 now holds a plain banner.
        Assert.Equal(AdvertState.Destroyed, first.State);
        Assert.Equal(BannerShape.Standard, ads.bannerView0!.Shape);
        Assert.Equal(AdvertState.Failed, ads.bannerView1.State);
    }

    [Fact]
    public void Hide_show_and_destroy_act_on_the_first_slot_holding_a_view_even_when_it_failed()
    {
        using var rig = new AdsRig(network: n => n.ForceFailure(AdvertKind.Banner, true));
        AdsManager ads = rig.Ads;
        ads.RequestBanner();
        rig.Frames(1);
        // Switched off between the two frames, so slot 0 fails in the first and its successor in
        // slot 1 loads in the second.
        rig.Network.ForceFailure(AdvertKind.Banner, false);
        rig.Frames(1);
        Assert.Equal(AdvertState.Failed, ads.bannerView0!.State);
        Assert.True(ads.bannerView1!.IsVisible);
        Assert.NotNull(rig.Engine.FindObject("Advert banner"));

        // Slot 0 is the first with a view, so the call marks the failed banner hidden and the one
        // on screen stays.
        ads.HideBannerAd();
        Assert.True(ads.bannerView0.IsHidden);
        Assert.True(ads.bannerView1.IsVisible);
        Assert.Equal(1, rig.Lines("Banner Hidden"));

        // Destroying empties slot 0, which makes slot 1 the first holder; the same calls now reach
        // the visible banner.
        ads.DestroyBannerAd();
        Assert.Null(ads.bannerView0);
        ads.HideBannerAd();
        Assert.False(ads.bannerView1.IsVisible);
        // The engine object is there only while a banner is on screen: gone after hiding, back
        // after showing, gone again after destroying.
        Assert.Null(rig.Engine.FindObject("Advert banner"));
        ads.ShowBannerAd();
        Assert.True(ads.bannerView1.IsVisible);
        Assert.NotNull(rig.Engine.FindObject("Advert banner"));
        ads.DestroyBannerAd();
        Assert.Null(ads.bannerView1);
        Assert.Null(rig.Engine.FindObject("Advert banner"));
    }

    [Fact]
    public void Hide_show_and_destroy_with_no_banner_ever_requested_do_nothing()
    {
        using var rig = new AdsRig();
        int requests = rig.Network.Requests.Count;

        rig.Ads.HideBannerAd();
        rig.Ads.ShowBannerAd();
        rig.Ads.DestroyBannerAd();
        rig.Frames(2);

        Assert.Equal(requests + 1, rig.Network.Requests.Count); // the opening advert's load only
        Assert.Null(rig.Engine.FindObject("Advert banner"));
        Assert.DoesNotContain(rig.Engine.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Test_adverts_use_the_test_units_except_for_the_custom_size_banner()
    {
        // Consent is given so that start-up also asks for a banner, which takes the test unit.
        using var rig = new AdsRig(p => p.SetInt(PrefKeys.YesPrivacy, 1), configure: a => a.testAds = true);
        int from = rig.Network.Requests.Count;
        AdsManager.bannerNo = 1;
        rig.Ads.RequestBanner(new System.Numerics.Vector2(300f, 250f), System.Numerics.Vector2.Zero);

        Assert.Equal(new[] { "test/interstitial", "test/interstitial", "test/interstitial" }, rig.Units(AdvertKind.Interstitial));
        // The custom-size request went to slot 1 and kept that slot's own unit, banner-2, despite
        // testAds.
        Assert.Equal(new[] { "test/banner", "banner-2" }, rig.Units(AdvertKind.Banner));
        Assert.Equal(new[] { "test/rewarded", "test/rewarded", "test/rewarded" }, rig.Units(AdvertKind.Rewarded));
        // The rewarded interstitial keeps its ordinary unit as well.
        Assert.Equal(new[] { "rewarded-interstitial-1" }, rig.Units(AdvertKind.RewardedInterstitial));
        Assert.Single(rig.Units(AdvertKind.Banner, from));

        // The request with a network size takes the test unit and, asked to hide, hides the first slot's banner.
        rig.Frames(1);
        AdsManager.bannerNo = 2;
        rig.Ads.RequestBanner(BannerShape.Leaderboard, BannerPlace.Top, true);
        rig.Frames(1);
        Assert.Equal("test/banner", rig.Ads.bannerView2!.UnitId);
        // Top centre: 276 + 728 / 2 = 640.
        Assert.Equal(new RectF(276f, 0f, 728f, 90f), rig.Ads.bannerView2.Rect);
        Assert.True(rig.Ads.bannerView2.IsVisible);
        // The hiding hits the start-up banner in slot 0, not the new one in slot 2.
        Assert.True(rig.Ads.bannerView0!.IsHidden);
    }

    [Fact]
    public void Show_interstitial_with_none_loaded_requests_the_slot_named_by_intersNo_and_shows_nothing()
    {
        using var rig = new AdsRig(network: n => n.ForceFailure(AdvertKind.Interstitial, true));
        rig.Frames(2);
        Assert.Equal(3, rig.Lines("HandleInterstitialFailedToLoad event received with message: "));
        // Start-up left intersNo on 2, so this is the failed advert that the next request
        // replaces.
        InterstitialAdvert old2 = rig.Ads.interstitial2!;
        int from = rig.Network.Requests.Count;

        rig.Ads.ShowInterstitial();
        rig.Frames(5);

        // The failure lines contain this word further in, so the count of 1 relies on Lines not
        // matching inside a line.
        Assert.Equal(1, rig.Lines("Interstitial"));
        // Five frames later there is still just one request: unlike a banner, a failed
        // interstitial does not move on to another slot.
        Assert.Equal(new[] { "interstitial-3" }, rig.Units(AdvertKind.Interstitial, from));
        Assert.NotSame(old2, rig.Ads.interstitial2);
        Assert.Equal(AdvertState.Destroyed, old2.State);
        Assert.False(rig.Network.IsFullScreenShowing);
        Assert.Equal(0, rig.Lines("<color=red>Show: </color> 0") + rig.Lines("<color=red>Show: </color> 2"));
    }

    [Fact]
    public void Slot_numbers_outside_0_to_2_make_the_requests_do_nothing()
    {
        using var rig = new AdsRig();
        int from = rig.Network.Requests.Count;
        // Values on both sides of the range: 3 is the first above it and -1 the first below. The
        // fields are static, so they outlast this AdsManager.
        AdsManager.bannerNo = 3;
        AdsManager.intersNo = -1;
        AdsManager.rewardBasedVideoNo = 7;
        AdsManager.rewardInterBasedVideoNo = 3;

        rig.Ads.RequestBanner();
        rig.Ads.RequestInterstitial(true);
        rig.Ads.RequestRewardedVideo();
        rig.Ads.RequestRewardedInterstitialVideo();

        Assert.Equal(from, rig.Network.Requests.Count);
        // The rewarded request still writes its first line (three at start-up, one now).
        Assert.Equal(4, rig.Lines("Request Reward"));
    }
}
