/*
 * Puts each kind of full-screen advert over a running game and checks that game time, fuel, sound
 * and the mission countdown stop and then resume. ShowAdvert loads an advert directly from the
 * simulated network, so the game's own rules for when to show one play no part. The other tests
 * cover two neighbouring cases: closing an advert must not undo a pause the player made, and the
 * opening advert on returning to the window must wait until no mission is running.
 */
using MotoPatrol.Engine;
using MotoPatrol.Game;
using MotoPatrol.Tests.Game.Missions;
using Timer = MotoPatrol.Game.Timer;

namespace MotoPatrol.Tests.Game.Ads;

/// <summary>Game time, fuel, sounds and a mission's countdown hold still under every full-screen advert.</summary>
public sealed class AdvertHoldTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of the class for each test case, so each one gets
    /// its own game, and Dispose ends it.
    /// </summary>
    private readonly MissionFixture _f = new();

    public void Dispose() => _f.Dispose();

    private SimulatedAdNetwork Network => SimulatedAdNetwork.For(_f.Engine);

    /// <summary>Loads an advert of the kind straight from the network and puts it on screen.</summary>
    private void ShowAdvert(AdvertKind kind)
    {
        SimulatedAdNetwork n = Network;
        n.LoadSeconds = 0f;
        // Lifts any forced failure for this kind, so that the load below can succeed.
        n.ForceFailure(kind, false);
        // Showing is put off into a delegate because the loaded advert arrives only in later
        // frames.
        Action show;
        switch (kind)
        {
            case AdvertKind.Interstitial:
                InterstitialAdvert i = n.CreateInterstitial("hold-test");
                i.Load(new AdvertRequest());
                show = i.Show;
                break;
            case AdvertKind.Rewarded:
                RewardedVideoAdvert v = n.CreateRewardedVideo("hold-test");
                v.Load(new AdvertRequest());
                show = v.Show;
                break;
            case AdvertKind.RewardedInterstitial:
                RewardedInterstitialAdvert? ri = null;
                // The callback fills the variable later. The lambda below captures the variable
                // and not its present null, so it finds the advert when it is finally run.
                n.LoadRewardedInterstitial("hold-test", new AdvertRequest(), (a, _) => ri = a);
                show = () => ri!.Show(null);
                break;
            default:
                OpeningAdvert? o = null;
                n.LoadOpeningAdvert("hold-test", AdvertOrientation.LandscapeLeft, new AdvertRequest(), (a, _) => o = a);
                show = () => o!.Show();
                break;
        }

        // Gives the network frames to answer the load; showing at once would find no advert.
        _f.Frames(2);
        show();
        Assert.True(n.IsFullScreenShowing, kind + " did not come on screen");
    }

    [Theory]
    [InlineData(AdvertKind.Interstitial)]
    [InlineData(AdvertKind.Rewarded)]
    [InlineData(AdvertKind.RewardedInterstitial)]
    [InlineData(AdvertKind.AppOpen)]
    public void Time_fuel_sound_and_the_countdown_stand_still_under_the_advert_and_go_on_after_it(AdvertKind kind)
    {
        GameManager gm = _f.Gm;
        gm.CancelScheduled(nameof(GameManager.RandomMission));
        _f.Run(2f);

        // Free ride: the fuel tick runs on game time.
        ShowAdvert(kind);
        double time = _f.Now;
        float fuel = gm.FuelLevel;
        // Twenty seconds of frames pass while game time must not move, long enough for a fuel tick
        // on any other clock to show.
        _f.Run(20f);
        Assert.Equal(time, _f.Now);
        Assert.Equal(fuel, gm.FuelLevel);
        Assert.Equal(0f, _f.Engine.Time.TimeScale);
        Assert.Equal(0f, _f.Engine.Audio.ListenerVolume);
        Assert.True(Network.CloseFullScreen());
        // Time scale and volume are checked one frame after the close, once the game has had a
        // chance to release its hold.
        _f.Frames(1);
        Assert.Equal(1f, _f.Engine.Time.TimeScale);
        Assert.Equal(1f, _f.Engine.Audio.ListenerVolume);
        _f.Run(3f);
        // The small allowance covers rounding in the summed frame times.
        Assert.True(_f.Now - time >= 3.0 - 1e-3);
        Assert.True(gm.FuelLevel < fuel, "the fuel did not go on after the advert");

        // A mission: its countdown holds still too.
        gm.RandomMission();
        Assert.True(_f.Engine.Ui.PressButton("GO"));
        _f.Run(3f);
        Timer timer = gm.CurrentMission!.FindInChildren<Timer>()!;
        int left = timer.CountDown;
        ShowAdvert(kind);
        _f.Run(15f);
        Assert.Equal(left, timer.CountDown);
        Assert.True(gm.mission_continue);
        Network.CloseFullScreen();
        // The extra 0.05 s carries the run safely over the second tick without reaching a third,
        // so the countdown is exactly 2 lower and the 15 s under the advert cost nothing.
        _f.Run(2.05f);
        Assert.Equal(left - 2, timer.CountDown);
    }

    [Fact]
    public void An_advert_closed_while_the_pause_panel_is_open_leaves_the_game_paused()
    {
        GameManager gm = _f.Gm;
        // The game is already stopped by the pause when the advert arrives, so closing the advert
        // must return to a time scale of 0 and silence, not to 1. Only the second call resumes
        // play.
        gm.Pause_Resume();
        ShowAdvert(AdvertKind.Interstitial);
        Network.CloseFullScreen();
        _f.Frames(1);
        Assert.Equal(0f, _f.Engine.Time.TimeScale);
        Assert.Equal(0f, _f.Engine.Audio.ListenerVolume);
        gm.Pause_Resume();
        Assert.Equal(1f, _f.Engine.Time.TimeScale);
    }

    [Fact]
    public void Coming_back_to_the_window_during_a_mission_shows_no_opening_advert_but_it_does_in_the_free_ride()
    {
        var clock = new ManualClock(new DateTime(2026, 12, 24, 6, 0, 0, DateTimeKind.Utc));
        // The manager is a shared instance that outlives this test, so its clock is replaced here
        // and put back in the finally block, even when a check fails.
        AppOpenAdManager manager = AppOpenAdManager.Instance;
        manager.Clock = clock;
        try
        {
            Network.ForceFailure(AdvertKind.AppOpen, false);
            manager.LoadAd();
            _f.Run(1f);
            // Makes sure an advert is ready first; otherwise its absence during the mission would
            // prove nothing.
            Assert.True(manager.IsAdAvailable);
            void AwayAndBack()
            {
                _f.Engine.SetAppPaused(true);
                // The time away passes only on the manual clock, so no real waiting is needed and
                // both returns follow the same two-minute absence.
                clock.Advance(TimeSpan.FromMinutes(2));
                _f.Engine.SetAppPaused(false);
                _f.Frames(1);
            }

            _f.Gm.RandomMission();
            Assert.True(_f.Engine.Ui.PressButton("GO"));
            AwayAndBack();
            Assert.False(Network.IsFullScreenShowing);

            _f.Gm.MissionComplete();
            // Closing the completion panel returns to the free ride, where the same absence now
            // brings up the advert that was held back.
            Assert.True(_f.Engine.Ui.PressButton("Complete continue"));
            AwayAndBack();
            Assert.True(Network.FullScreenShowing is OpeningAdvert);
        }
        finally
        {
            manager.Clock = SystemClock.Instance;
        }
    }
}
