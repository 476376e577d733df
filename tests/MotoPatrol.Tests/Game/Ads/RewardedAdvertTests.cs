/*
 * Tests the three rewarded video slots of AdsManager: which one is shown, when each is requested
 * again, and what happens when none can play. Most tests force loads to fail from the rig's
 * network callback, so that the game's first requests already fail, then lift the failure and
 * watch the requests recorded after a marked index. The static rewardBasedVideoNo points to the
 * slot that RequestRewardedVideo loads. Failed slots also have timed tries, which run on engine
 * time, so the tests step the host past each wait.
 */
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.Ads;

public sealed class RewardedAdvertTests
{
    [Fact]
    public void With_slots_0_and_1_not_loaded_slot_2_is_shown_requested_again_at_once_and_again_when_the_reward_comes()
    {
        using var rig = new AdsRig(network: n => n.ForceFailure(AdvertKind.Rewarded, true));
        rig.Frames(2);
        // Three failures moved the request pointer 2 -> 0 -> 1 -> 2 without asking again.
        Assert.Equal(3, rig.Lines("HandleRewardedAdFailedToLoad event received with message: "));
        Assert.Equal(2, AdsManager.rewardBasedVideoNo);
        Assert.Equal(3, rig.Units(AdvertKind.Rewarded).Count);
        rig.Network.ForceFailure(AdvertKind.Rewarded, false);
        // The pointer stands at 2, so this loads slot 2 alone and leaves slots 0 and 1 failed.
        rig.Ads.RequestRewardedVideo();
        rig.Frames(2);
        RewardedVideoAdvert shown = rig.Ads.rewardBasedVideo2!;
        Assert.True(shown.IsLoaded && !rig.Ads.IsVideoAdReady0() && !rig.Ads.IsVideoAdReady1());
        int from = rig.Network.Requests.Count;

        rig.Ads.ShowRewardBasedVideo();

        Assert.Same(shown, rig.Network.FullScreenShowing);
        Assert.Equal(2, AdsManager.rewardBasedVideoNo);
        // Showing puts a new, already requested advert in the slot, so the one on screen is no
        // longer the one the slot holds.
        Assert.NotSame(shown, rig.Ads.rewardBasedVideo2);
        Assert.Equal(new[] { "rewarded-3" }, rig.Units(AdvertKind.Rewarded, from));
        Assert.Equal(1, rig.Lines("<color=red>Rewarded Video Show: </color> 2"));
        RewardedVideoAdvert fresh = rig.Ads.rewardBasedVideo2!;

        // Ends the video at once; the reward arrives at the next frame and causes the second
        // request for the same slot.
        rig.Network.FinishVideoNow();
        rig.Frames(1);

        Assert.Equal(1, rig.Lines("Reward"));
        Assert.Equal(new[] { "rewarded-3", "rewarded-3" }, rig.Units(AdvertKind.Rewarded, from));
        Assert.NotSame(fresh, rig.Ads.rewardBasedVideo2);
        // The shown advert kept its own handlers: closing it is reported once.
        Assert.True(rig.Network.CloseFullScreen());
        rig.Frames(1);
        Assert.Equal(1, rig.Lines("HandleRewardedAdClosed event received"));
    }

    [Fact]
    public void Failed_video_loads_are_tried_again_after_5_10_20_seconds_up_to_2_minutes_and_play_once_the_network_answers()
    {
        using var rig = new AdsRig(network: n => n.ForceFailure(AdvertKind.Rewarded, true));
        rig.Frames(2);
        int from = rig.Network.Requests.Count;
        // The first wait of 5 seconds is already running. VideoRetryDelay gives the wait that
        // would follow the next failure, so it reads 10 here.
        Assert.All(new[] { 0, 1, 2 }, s => Assert.Equal(10f, rig.Ads.VideoRetryDelay(s)));

        // Stops just short of 5 seconds, and the next run goes just past it. The requests are
        // sorted because the order of the slots does not matter.
        rig.Host.Run(4.8f);
        Assert.Empty(rig.Units(AdvertKind.Rewarded, from));
        rig.Host.Run(0.4f);
        Assert.Equal(new[] { "rewarded-1", "rewarded-2", "rewarded-3" }, rig.Units(AdvertKind.Rewarded, from).Order());
        rig.Frames(2);
        Assert.Equal(20f, rig.Ads.VideoRetryDelay(0));

        // Still failing: 20, 40, 80 and then 120 seconds apart, never longer.
        rig.Host.Run(20f + 40f + 80f + 1f);
        Assert.Equal(VideoRetryMax, rig.Ads.VideoRetryDelay(0));
        rig.Host.Run(121f);
        Assert.Equal(VideoRetryMax, rig.Ads.VideoRetryDelay(0));

        rig.Network.ForceFailure(AdvertKind.Rewarded, false);
        // Longer than the longest wait, so whichever wait is running ends within it and the try
        // succeeds.
        rig.Host.Run(121f);
        Assert.True(rig.Ads.IsVideoAdReady0() && rig.Ads.IsVideoAdReady1() && rig.Ads.IsVideoAdReady2());
        // A successful load sets the wait back to its first value.
        Assert.Equal(AdsManager.VideoRetryFirstSeconds, rig.Ads.VideoRetryDelay(1));
        int loaded = rig.Network.Requests.Count;
        // Also longer than the longest wait, so a try left over from the failures would show up
        // here.
        rig.Host.Run(130f);
        Assert.Empty(rig.Units(AdvertKind.Rewarded, loaded));

        rig.Ads.ShowRewardBasedVideo();
        Assert.IsType<RewardedVideoAdvert>(rig.Network.FullScreenShowing);
    }

    private const float VideoRetryMax = AdsManager.VideoRetryMaxSeconds;

    /// <summary>
    /// The press comes one second into the 5-second wait and its loads fail too. The further 4.5
    /// seconds pass the end of that first wait, but would not reach a new one of 10 seconds.
    /// </summary>
    [Fact]
    public void A_press_that_fails_again_while_a_timed_try_waits_still_leaves_the_slots_tried_later()
    {
        using var rig = new AdsRig(network: n => n.ForceFailure(AdvertKind.Rewarded, true));
        rig.Frames(2);
        rig.Host.Run(1f);
        rig.Ads.ShowRewardBasedVideo();
        rig.Frames(2);
        Assert.Equal(AdvertState.Failed, rig.Ads.rewardBasedVideo0!.State);

        rig.Network.ForceFailure(AdvertKind.Rewarded, false);
        rig.Host.Run(4.5f);

        Assert.True(rig.Ads.IsVideoAdReady0() && rig.Ads.IsVideoAdReady1() && rig.Ads.IsVideoAdReady2());
    }

    [Fact]
    public void Asking_for_a_video_when_none_is_loaded_asks_again_at_once_for_every_failed_slot_and_the_next_press_plays()
    {
        // Rewarded interstitials fail as well, so the first press has nothing at all to show.
        using var rig = new AdsRig(network: n =>
        {
            n.ForceFailure(AdvertKind.Rewarded, true);
            n.ForceFailure(AdvertKind.RewardedInterstitial, true);
        });
        rig.Frames(2);
        rig.Network.ForceFailure(AdvertKind.Rewarded, false);
        int from = rig.Network.Requests.Count;

        rig.Ads.ShowRewardBasedVideo();

        Assert.False(rig.Network.IsFullScreenShowing);
        Assert.Equal(new[] { "rewarded-1", "rewarded-2", "rewarded-3" }, rig.Units(AdvertKind.Rewarded, from));
        rig.Frames(2);
        rig.Ads.ShowRewardBasedVideo();
        Assert.IsType<RewardedVideoAdvert>(rig.Network.FullScreenShowing);
        // The failed timed tries found their slots filled and asked for nothing more.
        int after = rig.Network.Requests.Count;
        // Six seconds take in the first timed tries, which were due after 5.
        rig.Host.Run(6f);
        Assert.Empty(rig.Units(AdvertKind.Rewarded, after));
    }

    /// <summary>
    /// The pointer goes round the three slots, so a failure in slot 2 leads back to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 0)]
    public void A_failed_video_load_only_moves_the_request_pointer_on(int slot, int next)
    {
        using var rig = new AdsRig();
        rig.Frames(2);
        rig.Network.ForceFailure(AdvertKind.Rewarded, true);
        AdsManager.rewardBasedVideoNo = slot;
        rig.Ads.RequestRewardedVideo();
        // Marked after the request itself, so only a follow-up would count. Three frames are far
        // too few for a timed try.
        int from = rig.Network.Requests.Count;

        rig.Frames(3);

        Assert.Equal(next, AdsManager.rewardBasedVideoNo);
        Assert.Empty(rig.Units(AdvertKind.Rewarded, from));
        Assert.Equal(AdvertState.Failed, rig.Ads.GetRewardedVideo(slot)!.State);
    }

    /// <summary>
    /// A video is ready beforehand, so only the missing connection can stop the show, and the video
    /// must still be ready afterwards.
    /// </summary>
    [Fact]
    public void Offline_show_rewarded_video_neither_shows_nor_requests_anything()
    {
        using var rig = new AdsRig();
        rig.Frames(2);
        Assert.True(rig.Ads.IsVideoAdReady0());
        rig.Engine.App.IsInternetReachable = false;
        int from = rig.Network.Requests.Count;

        rig.Ads.ShowRewardBasedVideo();
        rig.Frames(2);

        Assert.False(rig.Network.IsFullScreenShowing);
        Assert.Equal(from, rig.Network.Requests.Count);
        Assert.Equal(0, rig.Lines("<color=red>Rewarded Video Show: </color> 0"));
        Assert.True(rig.Ads.IsVideoAdReady0());
    }

    [Fact]
    public void With_nothing_loaded_at_all_a_rewarded_interstitial_is_requested_and_nothing_is_shown()
    {
        using var rig = new AdsRig(network: n =>
        {
            n.ForceFailure(AdvertKind.Rewarded, true);
            n.ForceFailure(AdvertKind.RewardedInterstitial, true);
        });
        rig.Frames(2);
        int from = rig.Network.Requests.Count;

        rig.Ads.ShowRewardBasedVideo();
        rig.Frames(2);

        Assert.Equal(new[] { "rewarded-interstitial-1" }, rig.Units(AdvertKind.RewardedInterstitial, from));
        // The fallback request fails too, and its slot is left null.
        Assert.Null(rig.Ads.rewardedInterstitialAd0);
        Assert.False(rig.Network.IsFullScreenShowing);
    }
}
