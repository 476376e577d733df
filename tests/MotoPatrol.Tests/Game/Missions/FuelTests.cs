/*
 * Checks the fuel tank by counting ticks of the GameManager: draining, the warning colour, running
 * dry, refilling, the extra tank and the pause during a mission. xUnit builds a new instance for
 * each test, so each starts its own ride with a full tank. Ticks lets the game clock run the ticks
 * a second apart, while QuickTicks stops the clock's tick and calls Timer_Start directly, so no
 * frames pass. A test that goes from QuickTicks back to the clock's tick calls CallTime in between
 * to start it again.
 */
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.Missions;

public sealed class FuelTests : IDisposable
{
    private readonly MissionFixture _f = new();

    public FuelTests()
    {
        // Offers would come and go during the long rides here; they are kept out of the way.
        _f.Gm.CancelScheduled(nameof(GameManager.RandomMission));
    }

    public void Dispose() => _f.Dispose();

    private GameManager Gm => _f.Gm;

    /// <summary>
    /// White has full green and fails the second condition, so the normal text colour never counts
    /// as red.
    /// </summary>
    private static bool IsRed(Color c) => c.R > 0.8f && c.G < 0.5f;

    /// <summary>Runs whole seconds of the clock: the tick falls due on the last frame of each.</summary>
    private void Ticks(int n) => _f.Run(n * 1f);

    /// <summary>Runs ticks at once, with the clock's own tick stopped (long rides made short).</summary>
    private void QuickTicks(int n)
    {
        // Left scheduled, the clock's tick would drain fuel on top of the n ticks counted here as
        // soon as frames run again.
        Gm.CancelScheduled(nameof(GameManager.Timer_Start));
        for (int i = 0; i < n; i++)
        {
            Gm.Timer_Start();
        }
    }

    [Fact]
    public void The_tick_takes_a_percent_at_a_time_and_the_text_turns_red_at_tick_102()
    {
        Assert.Equal(GameManager.FullTank, Gm.count);
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            Ticks(1);
            seen.Add(Gm.percentageText!.Text);
        }

        Assert.Equal(new[] { "99%", "98%", "97%" }, seen);
        // Three clock ticks and 98 direct ones make 101, the last tick before the colour changes.
        QuickTicks(98);
        Assert.False(IsRed(Gm.percentageText!.Color), "red before tick 102");
        QuickTicks(1);
        Assert.True(IsRed(Gm.percentageText.Color), "not red at tick 102");
        Assert.Equal("14%", Gm.percentageText.Text);
    }

    [Fact]
    public void An_empty_tank_stops_the_ride_and_the_window_opens_3_seconds_after_the_120th_tick_then_refills_in_5()
    {
        // The 120th tick is left to the clock so that the 3 seconds can be timed: the level is
        // zero at that tick, the 121st comes 1 s later and ends the ride, and the window follows 2
        // s after that.
        QuickTicks(119);
        Gm.CallTime();
        Ticks(1);
        Assert.Equal(0f, Gm.FuelLevel);
        Assert.True(Gm.GamePlay!.IsSelfActive);
        Ticks(1);
        Assert.False(Gm.GamePlay.IsSelfActive);
        Assert.False(Gm.bikeScript!.controlActive);
        Assert.False(Gm.mainCamera!.Get<ChaseCamera>()!.following);
        Assert.Equal(Color.White, Gm.percentageText!.Color);
        _f.Run(1.9f);
        Assert.False(Gm.Fuel_Panel!.IsSelfActive);
        _f.Run(0.1f);
        Assert.True(Gm.Fuel_Panel.IsSelfActive);
        Assert.Equal(1, _f.Prefs.GetInt(PrefKeys.FuelEnd, 0));
        SceneObject fill = Gm.Fuel_Panel.Transform.GetChild(2).Object;
        SceneObject full = Gm.Fuel_Panel.Transform.GetChild(3).Object;
        Assert.False(fill.IsSelfActive);
        Assert.False(full.IsSelfActive);

        // Timed from the opening of the window; the range leaves room for whole frames around 5 s.
        double refill = _f.SecondsUntil(() => fill.IsSelfActive, 6f, "the refill");
        Assert.InRange(refill, 4.98, 5.05);
        Assert.True(full.IsSelfActive);
        Assert.Equal(1f, Gm.FuelLevel);
        Assert.Equal("100%", Gm.percentagetextBar!.Text);
        Assert.False(Gm.Fill_fuel_start);

        Assert.True(_f.Engine.Ui.PressButton("Fuel fill"));
        Assert.False(Gm.Fuel_Panel.IsSelfActive);
        Assert.True(Gm.GamePlay.IsSelfActive);
        Assert.True(Gm.bikeScript.controlActive);
        Assert.Equal(GameManager.FullTank, Gm.count);
        Ticks(1);
        Assert.Equal("99%", Gm.percentageText.Text);
    }

    /// <summary>
    /// The tick starts again at every refill and at the end of every mission, some frames apart:
    /// that allocates nothing after the first, and one tick runs.
    /// </summary>
    [Fact]
    public void Starting_the_tick_again_allocates_nothing_after_the_first_and_one_tick_runs()
    {
        // The first start may allocate, so it stays outside the sum, as do the frames run between
        // the later starts.
        Gm.CallTime();
        _f.Run(0.1f);
        long allocated = 0;
        for (int i = 0; i < 5; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Gm.CallTime();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            _f.Run(0.1f);
        }

        // The last start was 0.1 s ago, so the next 2 s hold its ticks at 1 s and 2 s. Had the
        // earlier starts kept ticking beside it, the count would fall by more than 2.
        int count = Gm.count;
        Ticks(2);
        Assert.Equal(count - 2, Gm.count);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Offers_wait_while_the_fuel_window_is_open()
    {
        QuickTicks(121);
        _f.Run(2.1f);
        Assert.True(Gm.Fuel_Panel!.IsSelfActive);
        // The constructor cancelled the ride's own offer, so one is scheduled here; it falls due
        // after 1 s, well inside the 10 s for which the window stays open.
        Gm.Schedule(Gm.RandomMission, 1f);
        _f.Run(10f);
        Assert.False(_f.OfferShown);
        Assert.True(_f.Engine.Ui.PressButton("Fuel fill"));
        // To one decimal, the offer comes 8.0 s after the press, which is 18 s after it was
        // scheduled.
        Assert.Equal(8.0, _f.SecondsUntil(() => _f.OfferShown, 10f, "the retried offer"), 1);
    }

    [Fact]
    public void The_extra_tank_fills_the_gauge_runs_120_ticks_on_its_own_bar_then_the_main_tank_lasts_120()
    {
        QuickTicks(84);
        Assert.Equal("29%", Gm.percentageText!.Text);
        Gm.RewardedFuel();
        Assert.Equal(1f, Gm.FuelLevel);
        Assert.Equal(1f, Gm.extraFuelFillImg!.FillAmount);
        Assert.False(Gm.VideoIconFor2xFuel!.IsSelfActive);
        Assert.Equal(1, _f.Prefs.GetInt(PrefKeys.TotalWatchedVideos, 0));

        // A second video is refused while the extra tank runs.
        Gm.WatchVideoAdForFreeFuel();
        Assert.Equal(0, _f.Prefs.GetInt(PrefKeys.AdForFuel, 0));

        // After 120 ticks the extra bar is all but empty, yet the extra tank still counts as
        // running; the 121st tick ends it and leaves the main tank at its full count.
        QuickTicks(120);
        Assert.Equal(1f, Gm.FuelLevel);
        Assert.InRange(Gm.extraFuelFillImg.FillAmount, 0f, 0.0085f);
        Assert.True(Gm.ExtraFueling);
        QuickTicks(1);
        Assert.False(Gm.ExtraFueling);
        Assert.True(Gm.VideoIconFor2xFuel.IsSelfActive);
        Assert.Equal(0f, Gm.extraFuelFillImg.FillAmount);
        Assert.Equal(GameManager.FullTank, Gm.count);

        QuickTicks(120);
        Assert.True(Gm.GamePlay!.IsSelfActive);
        QuickTicks(1);
        Assert.False(Gm.GamePlay.IsSelfActive);

        Gm.WatchVideoAdForFreeFuel();
        Assert.Equal(1, _f.Prefs.GetInt(PrefKeys.AdForFuel, 0));
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, _f.Prefs.GetInt(PrefKeys.AdForCar, -1));
    }

    [Fact]
    public void Fuel_is_kept_through_a_mission_and_consumption_resumes_a_tick_after_one_and_a_half_seconds_after_continue()
    {
        QuickTicks(60);
        // QuickTicks stopped the clock's tick. Without this start the level would stand still for
        // that reason alone, and the 30 s in the mission would prove nothing.
        Gm.CallTime();
        float level = Gm.FuelLevel;
        Gm.RandomMission();
        Gm.GO();
        Assert.False(Gm.FuelPanel1!.IsSelfActive);
        Assert.False(Gm.FuelPanel2!.IsSelfActive);
        _f.Run(30f);
        Assert.Equal(level, Gm.FuelLevel);

        Gm.MissionComplete();
        Gm.Continue();
        Assert.True(Gm.FuelPanel1.IsSelfActive);
        Assert.False(Gm.FuelPanel2.IsSelfActive);
        // The wait of 1.5 s and the 1 s to the first tick make 2.5 s, so the level is checked just
        // before, at 2.4 s, and just after, at 2.6 s.
        _f.Run(2.4f);
        Assert.Equal(level, Gm.FuelLevel);
        _f.Run(0.2f);
        Assert.Equal(level - GameManager.FuelPerTick, Gm.FuelLevel, 5);
    }
}
