/*
 * Tests how an opening advert is loaded, shown on return to the game and replaced, and how the
 * simulated network answers loads and plays adverts. The first class drives the shared
 * AppOpenAdManager: pausing and resuming the engine stands for leaving and coming back, and a
 * manual clock sets how long that took. The second class works on SimulatedAdNetwork itself.
 * Network events wait in a queue until the next frame, so a test has to run a frame between an
 * action and a check on its events. Advancing the manual clock ages an advert, but only engine
 * frames finish a load or play a video.
 */
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.Ads;

public sealed class AppOpenAdTests : IDisposable
{
    /// <summary>
    /// Moves only when a test advances it, so an advert's age and the time away are exact.
    /// </summary>
    private readonly ManualClock _clock = new(new DateTime(2026, 12, 24, 6, 0, 0, DateTimeKind.Utc));
    private readonly AdsRig _rig;

    /// <summary>
    /// The clock goes in before the rig is built, because the first load stamps loadTime from it.
    /// Consent is stored as the rig starts, and two frames let that load answer, so each test
    /// begins with an advert held.
    /// </summary>
    public AppOpenAdTests()
    {
        AppOpenAdManager.Instance.Clock = _clock;
        _rig = new AdsRig(prefs => prefs.SetInt(PrefKeys.PolicyCheck, 1));
        _rig.Frames(2);
    }

    private AppOpenAdManager Manager => AppOpenAdManager.Instance;

    /// <summary>
    /// The manager is a single shared instance that outlives the rig, so the system clock has to be
    /// put back or later tests would run on a stopped one.
    /// </summary>
    public void Dispose()
    {
        _rig.Dispose();
        AppOpenAdManager.Instance.Clock = SystemClock.Instance;
    }

    /// <summary>
    /// Leaves for exactly the shortest absence that counts and returns. It runs no frame, so the
    /// caller must run one before looking for events raised by the show.
    /// </summary>
    private void ComeBack()
    {
        _rig.Engine.SetAppPaused(true);
        _clock.Advance(TimeSpan.FromSeconds(CallAppOpenAd.MinSecondsAway));
        _rig.Engine.SetAppPaused(false);
    }

    /// <summary>
    /// ComeBack adds its own MinSecondsAway to the minutes given, so the advert is slightly older
    /// than 239 or 240 minutes on return. The first row must still fall under the limit of 240
    /// minutes, and the second is past it.
    /// </summary>
    [Theory]
    [InlineData(239, true)]
    [InlineData(240, false)]
    public void An_opening_advert_is_shown_on_return_only_while_under_four_hours_old(int minutes, bool shown)
    {
        // The constructor's load has already answered, and the clock has not moved since, so the
        // load time equals the present time.
        Assert.NotNull(Manager.ad);
        Assert.Equal(_clock.UtcNow, Manager.loadTime);
        Assert.Equal(new[] { "app-open-1" }, _rig.Units(AdvertKind.AppOpen));
        Assert.Empty(_rig.Network.Requests.Single(r => r.Kind == AdvertKind.AppOpen).Extras);

        _clock.Advance(TimeSpan.FromMinutes(minutes));
        ComeBack();
        _rig.Frames(1);

        // One flag drives all the checks: a shown advert gives one line each for display,
        // impression and payment, and one that is too old gives none of them.
        Assert.Equal(shown, _rig.Network.FullScreenShowing is OpeningAdvert);
        Assert.Equal(shown, Manager.isShowingAd);
        Assert.Equal(shown ? 1 : 0, _rig.Lines("Displayed app open ad"));
        Assert.Equal(shown ? 1 : 0, _rig.Lines("Recorded ad impression"));
        Assert.Equal(shown ? 1 : 0, _rig.Lines("Received paid event. (currency: XXX, value: 1000"));
        // An advert too old is neither shown nor replaced until a new load runs.
        Assert.Single(_rig.Units(AdvertKind.AppOpen));
    }

    /// <summary>
    /// Follows one advert through show, close and replacement. The replacement is slowed down so
    /// that a return can fall between the close and the new load's answer.
    /// </summary>
    [Fact]
    public void A_return_while_the_advert_shows_does_nothing_and_after_closing_nothing_is_shown_until_the_new_load_completes()
    {
        ComeBack();
        _rig.Frames(1);
        OpeningAdvert first = Manager.ad!;
        Assert.Same(first, _rig.Network.FullScreenShowing);

        // The second return must not even try to show: a try would log that another advert is on
        // screen, and dropping the advert would add a second request.
        ComeBack();
        _rig.Frames(1);
        Assert.Equal(0, _rig.Lines("Failed to present the ad (reason: Another advert is on screen.)"));
        Assert.Single(_rig.Units(AdvertKind.AppOpen));

        // The close button appears only after CloseDelaySeconds of engine time, so it is absent
        // one frame into the show.
        Assert.Null(_rig.Engine.Ui.FindButton("Advert close"));
        _rig.Engine.RunFor(_rig.Network.CloseDelaySeconds, GameTestHost.Step);
        Assert.True(_rig.Engine.Ui.PressButton("Advert close"));
        // Set before the frame that delivers the close event, since the new load starts from that
        // event. With no latency the advert could be ready before the next return.
        _rig.Network.LoadSeconds = 1f;
        _rig.Frames(1);
        Assert.Equal(1, _rig.Lines("Closed app open ad"));
        Assert.Null(Manager.ad);
        Assert.False(Manager.isShowingAd);
        Assert.Equal(2, _rig.Units(AdvertKind.AppOpen).Count);

        // This moves the manual clock but not the engine's time, so the one-second load is still
        // pending and there is nothing to show. The 60 frames that follow are what complete it.
        ComeBack();
        _rig.Frames(1);
        Assert.False(_rig.Network.IsFullScreenShowing);
        _rig.Frames(60);
        Assert.NotNull(Manager.ad);
        Assert.NotSame(first, Manager.ad);
    }

    /// <summary>
    /// The rows separate the two conditions: 60 seconds away without consent shows nothing, 60 with
    /// consent shows the advert, and 29 with consent is too short.
    /// </summary>
    [Theory]
    [InlineData(0, 60.0, false)]
    [InlineData(1, 60.0, true)]
    [InlineData(1, 29.0, false)]
    public void A_return_shows_the_advert_only_once_consent_is_given_and_after_half_a_minute_away(int consent, double secondsAway, bool shown)
    {
        // The advert was loaded while consent was stored, so writing 0 here shows that consent is
        // read again on return and not only at load time.
        _rig.Host.Prefs.SetInt(PrefKeys.PolicyCheck, consent);
        _rig.Engine.SetAppPaused(true);
        _clock.Advance(TimeSpan.FromSeconds(secondsAway));
        _rig.Engine.SetAppPaused(false);
        _rig.Frames(1);
        Assert.Equal(shown, _rig.Network.FullScreenShowing is OpeningAdvert);
    }

    [Fact]
    public void A_failed_load_is_logged_with_its_reason_and_leaves_nothing_to_show()
    {
        // Forced only after the constructor's load has succeeded, so an earlier advert is still
        // held when the second load fails. The failure must not throw that one away.
        _rig.Network.ForceFailure(AdvertKind.AppOpen, true);
        OpeningAdvert held = Manager.ad!;
        Manager.LoadAd();
        _rig.Frames(1);

        Assert.Equal(1, _rig.Lines("Failed to load the ad. (reason: No fill (failure forced for this kind).)"));
        Assert.Same(held, Manager.ad);

        // The held advert is offered on return; if it cannot be presented it is dropped and a new load starts.
        _rig.Network.CloseFullScreen();
        // Only the app-open kind is forced to fail, so this video loads and can occupy the screen
        // when the held advert tries to show.
        var blocker = _rig.Network.CreateRewardedVideo("rewarded-1");
        blocker.Load(new AdvertRequest());
        _rig.Frames(1);
        blocker.Show();
        ComeBack();
        _rig.Frames(1);
        Assert.Equal(1, _rig.Lines("Failed to present the ad (reason: Another advert is on screen.)"));
        Assert.Null(Manager.ad);
        // The three requests are the constructor's load, the forced failure, and the load started
        // when the held advert was dropped.
        Assert.Equal(3, _rig.Units(AdvertKind.AppOpen).Count);
    }
}

/// <summary>
/// Checks the network's own contract: delivery on the main thread and in order, latency, failure
/// reasons, rewards, reuse of the advert view, and settings.
/// </summary>
public sealed class SimulatedAdNetworkTests
{
    [Fact]
    public void Events_raised_on_another_thread_reach_their_handlers_on_the_main_thread_at_the_next_frame()
    {
        using var rig = new AdsRig();
        int main = Environment.CurrentManagedThreadId;
        int? ranOn = null;

        // Join makes sure the action is queued before the check, so a null ranOn means that Post
        // did not run it on the calling thread.
        var thread = new Thread(() => rig.Network.Post(() => ranOn = Environment.CurrentManagedThreadId));
        thread.Start();
        thread.Join();
        Assert.Null(ranOn);

        rig.Frames(1);
        Assert.Equal(main, ranOn);
    }

    /// <summary>
    /// Events of every kind wait for the next frame, reach their handlers there in the order they
    /// were raised with what they were raised with, and raising and delivering them allocates
    /// nothing (the queue keeps the handlers and values, not closures).
    /// </summary>
    [Fact]
    public void Events_of_every_kind_reach_their_handlers_in_order_with_their_values_and_allocate_nothing()
    {
        // A bare engine without the game, so no other advert events mix with the four raised here
        // or add to the allocation count.
        var engine = new GameEngine(1, new DiagnosticLog { WriteToConsole = false });
        SimulatedAdNetwork network = SimulatedAdNetwork.For(engine);
        // Handlers write into an array made beforehand, since a growing list would allocate during
        // the measurement. Each kind has its own hundred, so one number shows both handler and
        // value: "No fill." has 8 characters and gives 108, and a reward of 2 gives 202.
        var heard = new int[8];
        int count = 0;
        Action plain = () => heard[count++] = 1;
        Action<string> text = t => heard[count++] = 100 + t.Length;
        Action<AdvertReward> reward = r => heard[count++] = 200 + (int)r.Amount;
        Action<AdvertPaidValue> paid = p => heard[count++] = 300 + (int)p.Value;
        // Once before, as the game's own events come and go from the start.
        network.Raise(plain);
        engine.Frame(1f / 50f);
        count = 0;

        // The count covers this thread only, which both raises the events and runs the frame. The
        // handlers were created above, so their delegates are not included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        network.Raise(text, "No fill.");
        network.Raise(reward, new AdvertReward("reward", 2));
        network.Raise(plain);
        network.Raise(paid, new AdvertPaidValue("XXX", 7));
        // Kept in a local and asserted later, so that the assertion's own allocations stay out of
        // the measurement.
        bool waited = count == 0;
        engine.Frame(1f / 50f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(waited);
        Assert.Equal([108, 202, 1, 307], heard[..count]);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// One request object is sent twice, changed, and sent again. If the records shared its extras,
    /// all three would read "0".
    /// </summary>
    [Fact]
    public void A_request_changed_after_it_was_sent_leaves_the_record_of_that_load_as_it_was()
    {
        using var rig = new AdsRig();
        // The rig's game has made requests of its own by now, so the record is read from this
        // point on.
        int before = rig.Network.Requests.Count;
        var request = new AdvertRequest().AddExtra("npa", "1");
        rig.Network.CreateInterstitial("first").Load(request);
        rig.Network.CreateInterstitial("again").Load(request);
        request.AddExtra("npa", "0");
        rig.Network.CreateInterstitial("changed").Load(request);

        Assert.Equal([("first", "1"), ("again", "1"), ("changed", "0")],
            rig.Network.Requests.Skip(before).Select(r => (r.UnitId, r.Extras["npa"])).ToList());
    }

    /// <summary>
    /// With a latency of one second the answer must come after frame 49 and no later than frame 51.
    /// A time scale of 0 stops game time, so a latency counted in scaled time would never run out.
    /// </summary>
    [Fact]
    public void Loads_answer_after_their_latency_in_real_time_even_at_time_scale_0()
    {
        using var rig = new AdsRig(network: n => n.LoadSeconds = 1f);
        rig.Engine.Time.TimeScale = 0f;
        InterstitialAdvert advert = rig.Ads.interstitial0!;

        rig.Frames(49);
        Assert.Equal(AdvertState.Loading, advert.State);
        rig.Frames(2);
        Assert.True(advert.IsLoaded);
    }

    /// <summary>
    /// Each failing row has one cause, with the other conditions set to succeed: a fill rate of 0,
    /// a forced failure at full fill rate, and no connection. The last row has no cause and must
    /// load.
    /// </summary>
    [Theory]
    [InlineData(0f, false, true, "No fill.")]
    [InlineData(1f, true, true, "No fill (failure forced for this kind).")]
    [InlineData(1f, false, false, "No network connection.")]
    [InlineData(1f, false, true, null)]
    public void A_load_fails_by_the_fill_rate_a_forced_failure_or_no_connection(float fill, bool forced, bool online, string? error)
    {
        using var rig = new AdsRig();
        rig.Network.FillRate = fill;
        rig.Network.ForceFailure(AdvertKind.Rewarded, forced);
        rig.Engine.App.IsInternetReachable = online;
        string? reported = null;
        bool loaded = false;
        RewardedVideoAdvert advert = rig.Network.CreateRewardedVideo("rewarded-1");
        // Subscribed before Load, so the answer cannot be missed.
        advert.LoadFailed += m => reported = m;
        advert.Loaded += () => loaded = true;

        advert.Load(new AdvertRequest());
        rig.Frames(1);

        Assert.Equal(error, reported);
        Assert.Equal(error is null, loaded);
        // LastError is an empty string, not null, after a load that succeeded.
        Assert.Equal(error ?? "", advert.LastError);
    }

    /// <summary>
    /// The view is kept and used again, so whatever the first video left on it, such as the reward
    /// text and the close button, must be gone when the second starts.
    /// </summary>
    [Fact]
    public void A_view_shown_again_starts_its_new_advert_from_the_beginning()
    {
        using var rig = new AdsRig();
        rig.Frames(1);
        float length = rig.Network.RewardedVideoSeconds;
        RewardedVideoAdvert first = rig.Network.CreateRewardedVideo("rewarded-a");
        RewardedVideoAdvert second = rig.Network.CreateRewardedVideo("rewarded-b");
        int paidFirst = 0;
        int paidSecond = 0;
        first.RewardEarned += _ => paidFirst++;
        second.RewardEarned += _ => paidSecond++;
        first.Load(new AdvertRequest());
        second.Load(new AdvertRequest());
        rig.Frames(1);
        // The same picture as the first: the second is shown on the first one's view.
        second.Creative = first.Creative;

        first.Show();
        rig.Frames(1);
        SceneObject view = rig.Engine.FindObject("Advert screen")!;
        rig.Engine.RunFor(length + 0.2f, GameTestHost.Step);
        Assert.Equal(1, paidFirst);
        Assert.Contains("Reward earned!", rig.Engine.Ui.AllLabelTexts());
        Assert.True(rig.Engine.Ui.PressButton("Advert close"));
        rig.Frames(1);
        // A closed view can no longer be found by name, yet the same object comes back for the
        // second show below.
        Assert.Null(rig.Engine.FindObject("Advert screen"));

        second.Show();
        rig.Frames(1);

        Assert.Same(view, rig.Engine.FindObject("Advert screen"));
        Assert.DoesNotContain("Reward earned!", rig.Engine.Ui.AllLabelTexts());
        // The seconds left are rounded up, so one frame into the video the label still gives the
        // full length.
        Assert.Contains($"Reward in {(int)FloatMath.Ceiling(length)} s", rig.Engine.Ui.AllLabelTexts());
        Assert.Null(rig.Engine.Ui.FindButton("Advert close"));
        Assert.Null(rig.Engine.Ui.FindButton("Advert skip"));
        rig.Engine.RunFor(length + 0.2f, GameTestHost.Step);
        Assert.Equal(1, paidSecond);
        // The first advert's handler must not hear the second one's reward, although both were
        // shown on the same view.
        Assert.Equal(1, paidFirst);
        Assert.True(rig.Engine.Ui.PressButton("Advert close"));
    }

    /// <summary>
    /// Interstitials of two pictures, one after the other: the second is shown on the view the
    /// first was, dressed in its own picture, headline and colour, and its show makes nothing.
    /// </summary>
    [Fact]
    public void Adverts_of_one_kind_share_a_view_dressed_in_each_ones_picture_and_texts()
    {
        using var rig = new AdsRig();
        rig.Frames(1);
        InterstitialAdvert first = rig.Network.CreateInterstitial("inter-a");
        InterstitialAdvert second = rig.Network.CreateInterstitial("inter-b");
        first.Load(new AdvertRequest());
        second.Load(new AdvertRequest());
        rig.Frames(1);
        // The next picture, wrapping to 0 after the last, so the two adverts differ whatever the
        // loads picked.
        second.Creative = (first.Creative + 1) % HouseCreatives.Count;

        first.Show();
        rig.Frames(1);
        SceneObject view = rig.Engine.FindObject("Advert screen")!;
        Assert.Contains(HouseCreatives.Headline(first.Creative), rig.Engine.Ui.AllLabelTexts());
        rig.Engine.RunFor(rig.Network.CloseDelay + 0.2f, GameTestHost.Step);
        Assert.True(rig.Engine.Ui.PressButton("Advert close"));
        rig.Frames(1);

        // The first show has already made the view, so the second show and its first frame should
        // only change what is there. The total is read before the assertions, which may allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        second.Show();
        rig.Frames(1);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Same(view, rig.Engine.FindObject("Advert screen"));
        Assert.Contains(HouseCreatives.Headline(second.Creative), rig.Engine.Ui.AllLabelTexts());
        Assert.DoesNotContain(HouseCreatives.Headline(first.Creative), rig.Engine.Ui.AllLabelTexts());
        Panel picture = rig.Engine.FindObject("Advert picture")!.Get<Panel>()!;
        Assert.Same(HouseCreatives.Picture(second.Creative), picture.Texture);
        Assert.Equal(HouseCreatives.Accent(second.Creative), rig.Engine.FindObject("Advert headline")!.Get<Label>()!.Color);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// The video is stopped 0.1 seconds before its end, where the remaining time rounds up to 1,
    /// and then run 0.1 seconds past it.
    /// </summary>
    [Fact]
    public void A_rewarded_video_pays_only_at_its_end_and_each_full_screen_advert_is_shown_once()
    {
        using var rig = new AdsRig();
        rig.Frames(1);
        RewardedVideoAdvert video = rig.Ads.rewardBasedVideo1!;
        int rewards = 0;
        string? failed = null;
        video.RewardEarned += _ => rewards++;
        video.ShowFailed += m => failed = m;
        float length = rig.Network.RewardedVideoSeconds;

        video.Show();
        rig.Engine.RunFor(length - 0.1f, GameTestHost.Step);
        Assert.Equal(0, rewards);
        Assert.Contains("Reward in 1 s", rig.Engine.Ui.AllLabelTexts());
        Assert.Contains("Advertisement \u2013 rewarded video", rig.Engine.Ui.AllLabelTexts());
        rig.Engine.RunFor(0.2f, GameTestHost.Step);
        Assert.Equal(1, rewards);
        Assert.Contains("Reward earned!", rig.Engine.Ui.AllLabelTexts());

        Assert.True(rig.Network.CloseFullScreen());
        // A second Show on a used advert raises ShowFailed at the next frame; it pays nothing and
        // opens no view.
        video.Show();
        rig.Frames(1);
        Assert.Equal("The advert has already been shown.", failed);
        Assert.Equal(1, rewards);
        Assert.Null(rig.Engine.FindObject("Advert screen"));
    }

    [Fact]
    public void Forced_failures_and_timings_come_from_the_build_settings_and_unknown_kinds_are_logged()
    {
        var log = new DiagnosticLog { WriteToConsole = false };
        var engine = new GameEngine(1, log);
        string dir = Path.Combine(Path.GetTempPath(), "motopatrol-adnet-" + Guid.NewGuid().ToString("N"));
        BuildSettings settings = BuildSettings.CreateDefaults();
        // The list mixes a space after a comma, a hyphenated kind and an unknown name. The unknown
        // one is logged as a warning and must not stop the others from taking effect.
        settings.AdForcedFailures = "banner, app-open,fireworks";
        settings.AdLoadSeconds = 0.25;
        settings.AdRewardedVideoSeconds = 3;
        try
        {
            // The settings must be attached before the network is first asked for, as its timings
            // and forced failures come from them.
            engine.AttachServices(new AppDataDirectory(dir, log), settings, openLogFile: false);
            SimulatedAdNetwork network = SimulatedAdNetwork.For(engine);

            Assert.True(network.IsFailureForced(AdvertKind.Banner) && network.IsFailureForced(AdvertKind.AppOpen));
            Assert.False(network.IsFailureForced(AdvertKind.Interstitial));
            Assert.Equal(0.25f, network.LoadSeconds);
            Assert.Equal(3f, network.RewardedVideoSeconds);
            Assert.True(log.Contains("Simulated adverts: unknown advert kind 'fireworks' in adForcedFailures; ignored.", LogLevel.Warning));
        }
        finally
        {
            engine.Web.Dispose();
            log.Dispose();
            Directory.Delete(dir, true);
        }
    }
}
