/*
 * Drives the running game scene through the player's own buttons and checks how adverts, their
 * rewards and the consent choice act on it. Scene builds the fixture with a simulated network that
 * loads in 0.1 s; a test then runs time forward, presses buttons, and reads panels, saved
 * preferences, network requests and log lines. Pressing a video button stores a reward flag in the
 * preferences, and the reward handler reads it once the video has finished. Loading, closing and
 * paying take frames to come through, so a short Run usually stands between an action and its
 * check.
 */
using MotoPatrol.Engine;
using MotoPatrol.Game;
using MotoPatrol.Tests.Game.Flow;

namespace MotoPatrol.Tests.Game.Ads;

/// <summary>The adverts in the real gameplay scene: the interstitial cover, the paid rewards, the consent panel.</summary>
public sealed class AdsGameplayTests
{
    /// <summary>
    /// The network callback runs after the load time is set, so a test can override it or force
    /// failures. Passing the same dir to two scenes lets the second start from what the first
    /// saved.
    /// </summary>
    private static GameplayFixture Scene(Action<SimulatedAdNetwork>? network = null, Action<SavedPreferences>? prepare = null, string? dir = null,
        bool consentGiven = true) =>
        new(prepare, e =>
        {
            SimulatedAdNetwork n = SimulatedAdNetwork.For(e);
            n.LoadSeconds = 0.1f;
            network?.Invoke(n);
        }, dir, consentGiven, interstitials: true);

    /// <summary>
    /// Matches the whole message, colour tags included, so a line with extra text is not counted.
    /// </summary>
    private static int Lines(GameEngine engine, string text) => engine.Log.Entries.Count(e => e.Message == text);

    [Fact]
    public void A_new_player_sees_no_interstitial_before_three_minutes_of_riding_then_one_at_most_every_three_minutes_of_play_and_videos_stay_free()
    {
        using GameplayFixture f = Scene(prepare: p => p.SetInt(PrefKeys.RiddenSeconds, 0));
        GameManager gm = f.Gm;
        SimulatedAdNetwork network = SimulatedAdNetwork.For(f.Engine);
        f.StartRiding();
        // With the scheduled mission cancelled, missions start only from FailAMission and the
        // riding time stays under the test's control.
        gm.CancelScheduled(nameof(GameManager.RandomMission));
        Assert.False(gm.loading_advert_panel!.IsSelfActive);
        f.Run(3f);
        Assert.False(network.IsFullScreenShowing);

        void FailAMission()
        {
            gm.RandomMission();
            gm.GO();
            gm.MissionFailed();
        }

        // After the given seconds of riding a mission fails: an interstitial follows, or none for 3 s.
        void FailAfter(float seconds, bool interstitial)
        {
            // The seconds add up across calls: 3 s at the start plus 117 give 120 at the first
            // failure, and the 3 s of watching for no advert plus 62 give 185 at the second, just
            // past the 180 s limit.
            f.Run(seconds);
            FailAMission();
            if (interstitial)
            {
                // The advert comes up about 2 s into the cover, so 4 s leaves room without hiding
                // a long delay.
                Assert.True(f.Host.RunUntil(() => network.IsFullScreenShowing, 4f), $"no interstitial {seconds} s on");
                f.LetAdvertsPass();
            }
            else
            {
                f.Run(3f);
                Assert.False(network.IsFullScreenShowing || gm.loading_advert_panel!.IsSelfActive, $"an interstitial {seconds} s on");
            }

            // Leaves the failed mission, then cancels the next scheduled one again so that none
            // starts by itself during the following ride.
            gm.Continue();
            gm.CancelScheduled(nameof(GameManager.RandomMission));
        }

        // Two minutes in: a failed mission shows nothing. Past three minutes of riding, the next does.
        gm.count = 10_000;
        FailAfter(117f, interstitial: false);
        FailAfter(62f, interstitial: true);
        Assert.True(f.Prefs.GetInt(PrefKeys.RiddenSeconds, 0) >= 180);

        // A minute later: none, however the player ends the mission; a video asked for still plays.
        FailAfter(60f, interstitial: false);
        // Asked for about a minute after an interstitial, when the pace still blocks another one;
        // a video the player requests must not be held back by it.
        Assert.True(f.Engine.Ui.PressButton("Fuel video"));
        Assert.IsType<RewardedVideoAdvert>(network.FullScreenShowing);
        network.FinishVideoNow();
        f.LetAdvertsPass();

        // Time under the video does not count; three minutes of riding do.
        FailAfter(100f, interstitial: false);
        FailAfter(20f, interstitial: true);
    }

    /// <summary>
    /// Both limits are inclusive: 179 s is refused and 180 s allowed. Infinity means no
    /// interstitial has been shown yet, so only the stored riding time decides. In the other rows
    /// the play since the last one decides, and 0 stored seconds are no bar once 180 s of play have
    /// been added.
    /// </summary>
    [Theory]
    [InlineData(0, 179f, false)]
    [InlineData(0, 180f, true)]
    [InlineData(179, float.PositiveInfinity, false)]
    [InlineData(180, float.PositiveInfinity, true)]
    [InlineData(5000, 179f, false)]
    [InlineData(5000, 180f, true)]
    public void The_pace_allows_an_interstitial_only_past_the_first_ride_and_the_interval(int ridden, float sincePlay, bool allowed)
    {
        using var host = new GameTestHost();
        host.Prefs.SetInt(PrefKeys.RiddenSeconds, ridden);
        var pacing = new InterstitialPacing(host.Prefs, 180f, 180f);
        // Shown starts the interval and AddPlay then fills it; calling them in the other order
        // would not measure play since the advert.
        if (!float.IsPositiveInfinity(sincePlay))
        {
            pacing.Shown();
            pacing.AddPlay(sincePlay);
        }

        Assert.Equal(allowed, pacing.MayShow);
    }

    [Fact]
    public void The_interstitial_shows_the_first_loaded_slot_behind_the_cover_for_three_real_seconds_at_time_scale_0_then_reloads_it()
    {
        using GameplayFixture f = Scene();
        // One second is ample for the 0.1 s loads, so the slots are filled before two of them are
        // destroyed.
        f.Run(1f);
        AdsManager ads = AdsManager.For(f.Engine)!;
        SimulatedAdNetwork network = ads.Network;
        // With slots 0 and 1 gone, slot 2 is the only one that can be shown, which proves the
        // search goes past unusable slots.
        ads.interstitial0!.Destroy();
        ads.interstitial1!.Destroy();
        InterstitialAdvert shown = ads.interstitial2!;
        Assert.True(shown.IsLoaded);
        // Game time is stopped here, so the cover can only come down if its waits run on real
        // time.
        f.Engine.Time.TimeScale = 0f;
        double gameTime = f.Engine.Time.TimeExact;

        ads.ShowInterstitial();
        Assert.Equal(1, Lines(f.Engine, "<color=red>Show: </color> 2"));
        double start = f.Engine.Time.RealTimeExact;
        double? shownAt = null;
        while (f.Gm.loading_advert_panel!.IsSelfActive)
        {
            // Steps single frames to catch the moment the advert appears, which lies inside the
            // cover's time and not at its end.
            f.Engine.Frame(GameTestHost.Step);
            if (shownAt is null && network.FullScreenShowing == shown)
            {
                shownAt = f.Engine.Time.RealTimeExact - start;
            }
        }

        // The precision of 1 compares the values rounded to one decimal, which absorbs the length
        // of a frame. The advert comes up at 2 s and the cover goes at 3 s, so they overlap for
        // one second.
        Assert.Equal(3.0, f.Engine.Time.RealTimeExact - start, 1);
        Assert.Equal(2.0, shownAt!.Value, 1);
        Assert.Equal(gameTime, f.Engine.Time.TimeExact);
        // The advert stays up after the cover; the slot is refilled two seconds later.
        Assert.Same(shown, network.FullScreenShowing);
        Assert.Same(shown, ads.interstitial2);
        // Just over the two seconds the reload waits. The slot then holds a new object while the
        // old advert, no longer in the slot, is still on screen.
        f.Run(2.1f);
        Assert.NotSame(shown, ads.interstitial2);
        Assert.Equal(2, AdsManager.intersNo);
        Assert.Same(shown, network.FullScreenShowing);
        Assert.True(f.Engine.Ui.PressButton("Advert close"));
        f.Run(0.1f);
        Assert.False(network.IsFullScreenShowing);
        Assert.Equal(1, Lines(f.Engine, "HandleInterstitialClosed event received"));
    }

    /// <summary>
    /// Interstitials shown one after another each go through the cover, the advert and the slot's
    /// reload; the routine of the first show rests between them and runs the second, so showing
    /// again leaves no more routines behind than showing once.
    /// </summary>
    [Fact]
    public void Interstitials_shown_one_after_another_each_get_the_cover_the_advert_and_a_reload()
    {
        using GameplayFixture f = Scene();
        f.Run(1f);
        AdsManager ads = AdsManager.For(f.Engine)!;
        SimulatedAdNetwork network = ads.Network;
        int resting = 0;
        for (int show = 1; show <= 2; show++)
        {
            // Picks the first loaded slot in the order 0, 1, 2, the same order ShowInterstitial is
            // expected to follow, so the advert on screen can be compared with it.
            InterstitialAdvert? loaded = ads.interstitial0!.IsLoaded ? ads.interstitial0 : ads.interstitial1!.IsLoaded ? ads.interstitial1 : ads.interstitial2;
            Assert.True(loaded!.IsLoaded);
            ads.ShowInterstitial();
            Assert.True(f.Gm.loading_advert_panel!.IsSelfActive);
            f.Run(3.1f);
            Assert.False(f.Gm.loading_advert_panel.IsSelfActive);
            Assert.Same(loaded, network.FullScreenShowing);
            // The reload is due two seconds after the cover, so the slot is refilled before the
            // advert is closed.
            f.Run(2.1f);
            Assert.True(f.Engine.Ui.PressButton("Advert close"));
            f.Run(0.5f);
            Assert.False(network.IsFullScreenShowing);
            Assert.Equal(show, Lines(f.Engine, "HandleInterstitialClosed event received"));
            // A different object in the current slot shows that the used advert was replaced and
            // not kept for another show.
            Assert.NotSame(loaded, ads.GetInterstitial(AdsManager.intersNo));
            if (show == 1)
            {
                // The count after the first show is the baseline; a second show that started its
                // own routine and left it resting would raise it.
                resting = f.Engine.Routines.RestingCount;
            }
        }

        Assert.Equal(resting, f.Engine.Routines.RestingCount);
    }

    [Fact]
    public void The_fuel_video_watched_to_the_end_pays_the_extra_tank_and_closing_it_early_pays_nothing()
    {
        using GameplayFixture f = Scene();
        f.StartRiding();
        f.LetAdvertsPass();
        SimulatedAdNetwork network = SimulatedAdNetwork.For(f.Engine);

        Assert.True(f.Engine.Ui.PressButton("Fuel video"));
        Assert.True(network.IsFullScreenShowing);
        // The press stores what the video is for; the reward handler later reads this flag to
        // choose whom to pay.
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.AdForFuel, 0));
        // Once the close delay is over an unfinished video offers only a skip button. The close
        // button replaces it when the video has played to its end.
        f.Run(network.CloseDelaySeconds + 0.1f);
        Assert.Null(f.Engine.Ui.FindButton("Advert close"));
        Assert.True(f.Engine.Ui.PressButton("Advert skip"));
        // Runs for a whole video length after the skip, so a reward that still arrived late would
        // be caught.
        f.Run(network.RewardedVideoSeconds);
        Assert.False(f.Gm.ExtraFueling);
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.TotalWatchedVideos, 0));

        Assert.True(f.Engine.Ui.PressButton("Fuel video"));
        Assert.True(f.Host.RunUntil(() => f.Engine.Ui.FindButton("Advert close") is not null, network.RewardedVideoSeconds + 1f));
        Assert.Null(f.Engine.Ui.FindButton("Advert skip"));
        // The close button can appear before the reward has reached the game, so a few more frames
        // are run before the payment is checked.
        f.Run(0.1f);
        Assert.True(f.Gm.ExtraFueling);
        Assert.Equal(1f, f.Gm.FuelLevel);
        Assert.False(f.Gm.VideoIconFor2xFuel!.IsSelfActive);
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.TotalWatchedVideos, 0));
        Assert.True(f.Engine.Ui.PressButton("Advert close"));
        // Two videos were started but only the second was watched through, hence a single reward
        // line.
        Assert.Equal(1, Lines(f.Engine, "Reward"));
    }

    /// <summary>
    /// With both flags set the motorbike wins, so 1, 1 opens the selection panel and gives no fuel.
    /// With 0, 0 nobody is paid and the count of watched videos stays at 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true, false)]
    [InlineData(1, 0, true, false)]
    [InlineData(0, 1, false, true)]
    [InlineData(0, 0, false, false)]
    public void The_reward_goes_to_the_motorbike_before_the_fuel_and_nowhere_without_a_flag(int car, int fuel, bool carPaid, bool fuelPaid)
    {
        using GameplayFixture f = Scene();
        f.StartRiding();
        f.Prefs.SetInt(PrefKeys.AdForCar, car);
        f.Prefs.SetInt(PrefKeys.AdForFuel, fuel);

        // Calls the handler directly, without a video, so that the outcome depends on the two
        // flags alone.
        AdsManager.For(f.Engine)!.AllRewardsOnWatchingRewardedAds();

        Assert.Equal(fuelPaid, f.Gm.ExtraFueling);
        Assert.Equal(carPaid, f.Gm.VehicleSelectionPanel!.IsSelfActive);
        Assert.Equal(carPaid || fuelPaid ? 1 : 0, f.Prefs.GetInt(PrefKeys.TotalWatchedVideos, 0));
    }

    [Fact]
    public void The_reward_kind_is_read_when_the_reward_arrives_and_a_motorbike_video_from_the_garage_pays_there()
    {
        using GameplayFixture f = Scene();
        Assert.True(f.Host.RunUntil(() => f.Gm.newMainMenu!.IsSelfActive, 4f));
        Assert.True(f.Engine.Ui.PressButton("Garage"));
        f.Run(0.05f);
        // Motorbike 0 is never locked, so the video is offered from motorbike 1.
        Assert.True(f.Engine.Ui.PressButton("Nexts"));
        f.Run(0.05f);
        Assert.True(f.Engine.Ui.PressButton("Selection video button"));
        Assert.True(f.Gm.VideoAdPanel!.IsSelfActive);
        Assert.True(f.Engine.Ui.PressButton("Video watch"));
        Assert.False(f.Gm.VideoAdPanel.IsSelfActive);
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.AdForCar, 0));

        // Asked for the motorbike, but the flags change while it plays: the fuel handler is paid.
        f.Prefs.SetInt(PrefKeys.AdForCar, 0);
        f.Prefs.SetInt(PrefKeys.AdForFuel, 1);
        SimulatedAdNetwork.For(f.Engine).FinishVideoNow();
        f.Run(0.1f);
        Assert.True(f.Gm.ExtraFueling);

        SimulatedAdNetwork.For(f.Engine).CloseFullScreen();
        // The panel is hidden first, so finding it open at the end can only come from the new
        // reward.
        f.Gm.VehicleSelectionPanel!.SetActive(false);
        f.Gm.RewardCoins();
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.AdForCar, 0));
        // The default of 1 makes a missing key fail too: the fuel flag left at 1 above must really
        // have been written back to 0.
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.AdForFuel, 1));
        SimulatedAdNetwork.For(f.Engine).FinishVideoNow();
        f.Run(0.1f);
        Assert.True(f.Gm.VehicleSelectionPanel.IsSelfActive);
        Assert.Equal(2, f.Prefs.GetInt(PrefKeys.TotalWatchedVideos, 0));
    }

    [Fact]
    public void With_no_video_the_rewarded_interstitial_pays_and_the_next_press_shows_the_next_slot_not_the_used_one()
    {
        using GameplayFixture f = Scene(n => n.ForceFailure(AdvertKind.Rewarded, true));
        f.StartRiding();
        f.LetAdvertsPass();
        AdsManager ads = AdsManager.For(f.Engine)!;
        RewardedInterstitialAdvert fallBack = ads.rewardedInterstitialAd0!;
        Assert.NotNull(fallBack);
        // Remembers how many requests were already made, so the check below sees only those caused
        // by the press.
        int from = ads.Network.Requests.Count;

        Assert.True(f.Engine.Ui.PressButton("Fuel video"));
        Assert.Same(fallBack, ads.Network.FullScreenShowing);
        // The next slot is loaded while this one plays.
        Assert.Equal(1, AdsManager.rewardInterBasedVideoNo);
        // Unit names count from 1 and slots from 0, so slot 1 asks for the name ending in 2.
        // Single also fails if more than one slot was requested.
        Assert.Equal("rewarded-interstitial-2", ads.Network.Requests.Skip(from).Single(r => r.Kind == AdvertKind.RewardedInterstitial).UnitId);
        ads.Network.FinishVideoNow();
        f.Run(0.1f);
        Assert.True(f.Gm.ExtraFueling);
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.TotalWatchedVideos, 0));
        Assert.True(f.Engine.Ui.PressButton("Advert close"));
        f.Run(1f);
        Assert.Equal(1, Lines(f.Engine, "Rewarded interstitial ad has presented."));
        Assert.Equal(1, Lines(f.Engine, "Rewarded interstitial ad has dismissed presentation."));
        RewardedInterstitialAdvert second = ads.rewardedInterstitialAd1!;
        Assert.True(second.IsLoaded);

        // Asks through the motorbike offer this time; the slot index is shared, so this request
        // must continue from slot 1 and not start again at the used slot 0.
        f.Gm.WatchVideoAdForFreeCar();

        Assert.Same(second, ads.Network.FullScreenShowing);
        Assert.False(f.Gm.noticePanel!.IsSelfActive);
        ads.Network.FinishVideoNow();
        f.Run(0.1f);
        // This line would appear if the used advert were presented a second time.
        Assert.Equal(0, Lines(f.Engine, "Rewarded interstitial ad has failed to present."));
        Assert.Equal(2, f.Prefs.GetInt(PrefKeys.TotalWatchedVideos, 0));
        Assert.Equal(2, AdsManager.rewardInterBasedVideoNo);
    }

    /// <summary>
    /// Rewarded interstitials have to fail as well, since otherwise they would stand in for the
    /// missing video and no notice would be shown.
    /// </summary>
    [Fact]
    public void The_tank_button_tells_the_player_when_no_video_is_available()
    {
        using GameplayFixture f = Scene(n =>
        {
            n.ForceFailure(AdvertKind.Rewarded, true);
            n.ForceFailure(AdvertKind.RewardedInterstitial, true);
        });
        f.StartRiding();
        f.LetAdvertsPass();

        Assert.True(f.Engine.Ui.PressButton("Fuel video"));

        Assert.True(f.Gm.noticePanel!.IsSelfActive);
        Assert.Contains(GameManager.NoVideoText, f.Engine.Ui.AllLabelTexts());
        Assert.False(f.Gm.ExtraFueling);
    }

    [Fact]
    public void The_back_key_does_nothing_while_an_advert_covers_the_game()
    {
        using GameplayFixture f = Scene();
        f.StartRiding();
        f.LetAdvertsPass();
        Assert.True(f.Engine.Ui.PressButton("Fuel video"));

        // The key is held for some frames and then released, so the press is seen as one complete
        // stroke. It comes right after the advert opens, before the advert can be closed.
        f.Engine.Input.SetKey(Key.Escape, true);
        f.Run(0.1f);
        f.Engine.Input.SetKey(Key.Escape, false);
        f.Run(0.1f);

        Assert.False(f.Gm.Quit_panel!.IsSelfActive);
        // The advert holds the game (time scale 0), the quit panel did not open over it.
        Assert.True(f.Gm.HeldByAdvert);
        Assert.Equal(0f, f.Engine.Time.TimeScale);
        Assert.True(SimulatedAdNetwork.For(f.Engine).IsFullScreenShowing);
    }

    [Fact]
    public void The_escape_that_closes_an_advert_does_not_also_open_the_quit_panel()
    {
        using GameplayFixture f = Scene();
        f.StartRiding();
        f.LetAdvertsPass();
        Assert.True(f.Engine.Ui.PressButton("Fuel video"));
        // Waits until the close delay is over, so that Escape can close the advert this time. The
        // danger is that the same stroke is then also read by the game, now uncovered.
        f.Run(SimulatedAdNetwork.For(f.Engine).CloseDelay + 0.5f);

        f.Engine.Input.SetKey(Key.Escape, true);
        f.Run(0.1f);
        f.Engine.Input.SetKey(Key.Escape, false);
        f.Run(0.1f);

        Assert.False(SimulatedAdNetwork.For(f.Engine).IsFullScreenShowing);
        Assert.False(f.Gm.Quit_panel!.IsSelfActive);
        // A time scale of 1 shows that the advert's hold was released and that no quit panel
        // stopped the game again.
        Assert.Equal(1f, f.Engine.Time.TimeScale);
    }

    [Fact]
    public void Consent_is_asked_until_confirmed_and_the_choice_reaches_the_requests_of_the_next_launch()
    {
        // Both launches share this directory, which is how the choice survives; the random name
        // keeps runs apart.
        string dir = Path.Combine(Path.GetTempPath(), "motopatrol-consent-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block disposes the first game before the second one opens the same directory.
            using (GameplayFixture first = Scene(dir: dir, consentGiven: false))
            {
                AdsPersonlize consent = first.Engine.FindFirst<AdsPersonlize>()!;
                Assert.True(consent.Object.IsActiveInTree);
                // No banner exists until the player has confirmed the panel; the check after the
                // continue button expects one.
                Assert.Null(AdsManager.For(first.Engine)!.bannerView0);
                // The panel waits under the loading cover, then stands over the main menu.
                Assert.Null(first.Engine.Ui.FindButton("Consent continue"));
                Assert.True(first.Host.RunUntil(() => first.Engine.Ui.FindButton("Consent continue") is not null, 4f));
                Assert.Null(first.Engine.Ui.FindButton("Play"));
                consent.Manage();
                Assert.True(consent.settingBar!.IsSelfActive);
                Assert.True(first.Engine.Ui.PressButton("Consent not personalised"));
                Assert.True(consent.Unpersonlisedbar!.IsSelfActive && !consent.Personlisedbar!.IsSelfActive);
                Assert.True(consent.DeclineText!.IsSelfActive && !consent.AcceptText!.IsSelfActive);
                Assert.True(first.Engine.Ui.PressButton("Consent privacy"));
                Assert.Equal(new[] { first.Engine.Settings.PrivacyPolicyUrl }, first.Engine.App.OpenedUrls);
                // Choosing an option changes only the panel. The key is written by the continue
                // button, so leaving before that stores nothing.
                Assert.False(first.Prefs.HasKey(PrefKeys.Npa));

                Assert.True(first.Engine.Ui.PressButton("Consent continue"));

                Assert.False(consent.Object.IsActiveInTree);
                Assert.Equal(1, first.Prefs.GetInt(PrefKeys.Npa, -1));
                Assert.Equal(1, first.Prefs.GetInt(PrefKeys.PolicyCheck, 0));
                Assert.Equal(1, first.Prefs.GetInt(PrefKeys.YesPrivacy, 0));
                // The banner of this launch still carries the value read at start (1 on a first launch).
                AdvertRequestRecord banner = SimulatedAdNetwork.For(first.Engine).Requests.Last(r => r.Kind == AdvertKind.Banner);
                Assert.Equal("1", banner.Extras["npa"]);
                Assert.NotNull(AdsManager.For(first.Engine)!.bannerView0);
            }

            using GameplayFixture next = Scene(dir: dir, consentGiven: false);
            // The panel's object is switched off here, so the search has to include inactive
            // objects to find it.
            Assert.False(next.Engine.FindFirst<AdsPersonlize>(includeInactive: true)!.Object.IsSelfActive);
            SimulatedAdNetwork network = SimulatedAdNetwork.For(next.Engine);
            Assert.Contains(network.Requests, r => r.Kind == AdvertKind.Banner);
            Assert.All(network.Requests.Where(r => r.Kind is AdvertKind.Banner or AdvertKind.Interstitial or AdvertKind.Rewarded),
                r => Assert.Equal("1", r.Extras["npa"]));
            next.Run(0.5f);
            Assert.NotNull(next.Engine.FindObject("Advert banner"));
        }
        finally
        {
            // The second game is disposed when the try block ends, before this runs, so the
            // directory is deleted after both games are done with it.
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void F9_opens_the_advert_test_screen_whose_buttons_reach_the_controller()
    {
        using GameplayFixture f = Scene();
        f.Run(0.5f);
        Assert.Null(f.Engine.Ui.FindButton("Advert test 1"));

        f.Engine.Input.SetKey(Key.F9, true);
        f.Run(0.1f);
        f.Engine.Input.SetKey(Key.F9, false);
        Assert.NotNull(f.Engine.FindObject("AdsTestScreen"));
        // The scene has made banner requests of its own, so the button is checked by the increase
        // of one and not by a fixed total.
        int requests = SimulatedAdNetwork.For(f.Engine).Requests.Count(r => r.Kind == AdvertKind.Banner);
        Assert.True(f.Engine.Ui.PressButton("Advert test 3"));
        Assert.Equal(requests + 1, SimulatedAdNetwork.For(f.Engine).Requests.Count(r => r.Kind == AdvertKind.Banner));
        Assert.True(f.Engine.Ui.PressButton("Advert test 7"));
        Assert.True(SimulatedAdNetwork.For(f.Engine).FullScreenShowing is RewardedVideoAdvert);
        Assert.Equal(1, Lines(f.Engine, "<color=red>Rewarded Video Show: </color> 0"));

        SimulatedAdNetwork.For(f.Engine).CloseFullScreen();
        // This button leads to the start scene, and an advertising controller must be found there
        // as well.
        Assert.True(f.Engine.Ui.PressButton("Advert test 9"));
        f.Run(0.1f);
        Assert.Equal(GameScenes.StartSceneName, f.Engine.ActiveSceneName);
        Assert.NotNull(AdsManager.For(f.Engine));
    }

    [Fact]
    public void Continue_without_a_choice_stores_personalised_adverts_and_manage_twice_changes_nothing()
    {
        using GameplayFixture f = Scene(consentGiven: false);
        AdsPersonlize consent = f.Engine.FindFirst<AdsPersonlize>()!;
        // Manage flips the settings bar, so two calls must bring back whatever state it started
        // in.
        bool shown = consent.settingBar!.IsSelfActive;

        consent.Manage();
        consent.Manage();
        Assert.Equal(shown, consent.settingBar.IsSelfActive);
        consent.Continue();

        // The default of -1 tells a stored 0 from a missing key: continuing without a choice must
        // still write the answer.
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.Npa, -1));
        Assert.False(consent.Object.IsSelfActive);
    }
}
