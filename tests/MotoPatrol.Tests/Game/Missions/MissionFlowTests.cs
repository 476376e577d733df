/*
 * Checks the life of a mission offer on simulated time: when it comes, lapses, is aborted,
 * accepted, won or lost, and how the queue, the numbering and the saved counters move with it. The
 * fixture holds the running game; tests either let time pass with SecondsUntil and Run or call
 * GameManager operations and press buttons, then read panels, labels and preferences. A mission
 * goes from RandomMission (the offer) through GO to MissionComplete or MissionFailed, and then to
 * Continue, the garage or a restart.
 */
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.Missions;

public sealed class MissionFlowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each InlineData row, so a test
    /// gets its own game and leaves none of its fixture's state to the next.
    /// </summary>
    private readonly MissionFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Read through the fixture at each use, because a restart replaces the GameManager; a
    /// reference kept across it would still point at the old one.
    /// </summary>
    private GameManager Gm => _f.Gm;

    [Fact]
    public void The_first_offer_comes_12_seconds_after_play_and_lapses_after_7_the_same_one_returns_17_later()
    {
        // The last argument rounds both values to one decimal before comparing: 12.04 s passes,
        // 12.06 s does not.
        Assert.Equal(12.0, _f.SecondsUntil(() => _f.OfferShown, 20f, "the first offer"), 1);
        Assert.Equal("MISSION 1", Gm.missionText!.Text);
        Assert.Equal(MissionTemplates.Descriptions[0], Gm.Mission_des_text!.Label!.Text);
        Assert.True(Gm.Mission_des_text.IsPlaying);

        // Each wait is measured from the end of the one before, so the offer is back 12 + 7 + 17 =
        // 36 s after play began.
        Assert.Equal(7.0, _f.SecondsUntil(() => !_f.OfferShown, 10f, "the lapse"), 1);
        Assert.Equal(17.0, _f.SecondsUntil(() => _f.OfferShown, 25f, "the offer after a lapse"), 1);
        Assert.Equal("MISSION 1", Gm.missionText.Text);
        Assert.Equal(MissionTemplates.Descriptions[0], Gm.Mission_des_text.Label!.Text);
        // A lapse takes nothing from the queue; a mission leaves it at GO.
        Assert.Equal(15, Gm.mission_Prefabs.Count);
    }

    [Fact]
    public void The_offer_sits_small_at_the_side_off_the_road_ahead_with_its_keys_on_its_controls()
    {
        _f.SecondsUntil(() => _f.OfferShown, 20f, "the first offer");
        UiSystem ui = _f.Engine.Ui;
        Button go = ui.FindButton("GO")!;
        Assert.True(ui.CanReach(go));
        RectF r = Gm.mission_Assign_panel!.Get<UiRect>()!.LastRect;
        Assert.True(r.Width > 0f && r.Height > 0f);
        // The road ahead: the middle of the screen from a little above the horizon down.
        var road = new RectF(400f, 200f, 480f, 520f);
        // Two rectangles overlap when each begins before the other ends, on both axes. The road
        // spans x 400 to 880 and y 200 to 720, so a panel ending exactly at x = 400 does not cover
        // it.
        bool overlaps = r.X < road.Right && road.X < r.Right && r.Y < road.Bottom && road.Y < r.Bottom;
        Assert.False(overlaps, $"the offer at {r} covers the road ahead");
        // The limit is a tenth of a 1280 by 720 screen, 92160 in area.
        Assert.True(r.Width * r.Height < 0.1f * 1280f * 720f, $"the offer at {r} is large");
        string[] texts = ui.AllLabelTexts().ToArray();
        Assert.Contains("Enter", texts);
        Assert.Contains(texts, t => t.StartsWith("pad", StringComparison.Ordinal));
        Assert.True(Gm.Mission_des_text!.IsPlaying);
    }

    [Fact]
    public void Abort_puts_the_next_offer_off_by_35_seconds()
    {
        _f.SecondsUntil(() => _f.OfferShown, 20f, "the first offer");
        // If the lapse stayed scheduled after Abort, an offer would come 7 + 17 = 24 s after the
        // first, and the 35 s below would not hold.
        Assert.True(_f.Engine.Ui.PressButton("Abort"));
        Assert.False(_f.OfferShown);
        // No lapse call is left to bring an offer back sooner.
        Assert.Equal(35.0, _f.SecondsUntil(() => _f.OfferShown, 40f, "the offer after abort"), 1);
    }

    [Theory]
    [InlineData("PausePanel")]
    [InlineData("Quit_panel")]
    [InlineData("Fuel_Panel")]
    public void An_offer_due_while_a_panel_is_shown_is_retried_every_17_seconds(string panel)
    {
        // The last arm takes any other name, so a new InlineData row needs its own arm or it tests
        // the fuel panel again.
        SceneObject shown = panel switch
        {
            "PausePanel" => Gm.PausePanel!,
            "Quit_panel" => Gm.Quit_panel!,
            _ => Gm.Fuel_Panel!,
        };
        // Only the panel's state is set: the pause and quit operations would also stop the clock.
        shown.SetActive(true);
        // At 29.1 s the offers due at 12 s and 29 s have both been held back by the panel.
        _f.Run(12.1f + 17f);
        Assert.False(_f.OfferShown);
        shown.SetActive(false);
        // The third attempt is due at 12 + 2 * 17 = 46 s, which is 16.9 s after the 29.1 s already
        // run. Hiding the panel does not bring it forward.
        Assert.Equal(17.0 * 2 - 17.1, _f.SecondsUntil(() => _f.OfferShown, 20f, "the retried offer"), 1);
    }

    [Fact]
    public void Offers_follow_the_queue_and_the_queue_refills_after_the_last_started_mission()
    {
        // A copy of the full list, so the refilled queue can be compared with the order the game
        // started with.
        var templates = Gm.mission_Prefabs2.ToList();
        for (int k = 0; k < templates.Count; k++)
        {
            Gm.RandomMission();
            Assert.Equal(MissionTemplates.Descriptions[k], Gm.Mission_des_text!.Label!.Text);
            Gm.GO();
            Assert.Equal("Mission " + k, Gm.CurrentMission!.Name);
            // The queue shrinks by one a round although each mission is failed: a failure does not
            // put a mission back.
            Assert.Equal(templates.Count - k - 1, Gm.mission_Prefabs.Count);
            Gm.MissionFailed();
            Gm.Continue();
            _f.Frames(1);
        }

        Assert.Empty(Gm.mission_Prefabs);
        // The refill happens when an offer is asked for, not when the last mission leaves: the
        // queue is still empty one line earlier.
        Gm.RandomMission();
        Assert.Equal(templates, Gm.mission_Prefabs);
        Assert.Equal(MissionTemplates.Descriptions[0], Gm.Mission_des_text!.Label!.Text);
        // The full list is the source of the refill and must keep its length, or later rounds
        // would offer fewer missions.
        Assert.Equal(templates.Count, Gm.mission_Prefabs2.Count);
    }

    [Fact]
    public void Numbering_counts_completions_a_failure_keeps_the_number_and_a_refill_counts_on()
    {
        var labels = new List<string>();
        var numbers = new List<int>();
        // Plays one mission through. The label is read while the offer stands and missionNo after
        // GO but before the result, so both show the number this mission was played under.
        void Play(bool win)
        {
            Gm.RandomMission();
            labels.Add(Gm.missionText!.Text);
            Gm.GO();
            numbers.Add(GameManager.missionNo);
            if (win)
            {
                Gm.MissionComplete();
            }
            else
            {
                Gm.MissionFailed();
            }

            Gm.Continue();
            _f.Frames(1);
        }

        Play(true);
        Play(true);
        Play(false);
        Play(true);
        // The third play is lost, so the fourth is again MISSION 3, although the queue has moved
        // on to another template. The label is one higher than missionNo, which counts from 0.
        Assert.Equal(new[] { "MISSION 1", "MISSION 2", "MISSION 3", "MISSION 3" }, labels);
        Assert.Equal(new[] { 0, 1, 2, 2 }, numbers);

        // Eleven more wins use up the 15 templates. With the one loss that makes 14 completions.
        for (int k = 4; k < MissionTemplates.Count; k++)
        {
            Play(true);
        }

        // Template 0 again after the refill, with the number counting on past the list.
        Play(true);
        Assert.Equal("Mission 0", Gm.mission_Prefabs2[0].Name);
        // After 14 completions missionNo is 14 and the label MISSION 15, while the template is the
        // first of the list again.
        Assert.Equal(MissionTemplates.Count - 1, numbers[^1]);
        Assert.Equal("MISSION " + MissionTemplates.Count, labels[^1]);
    }

    [Fact]
    public void Completion_pays_50_counts_the_mission_saves_and_shows_the_panel_with_a_line_later_reports_change_nothing()
    {
        _f.AcceptNextOffer();
        Assert.True(Gm.mission_continue);
        // The ramp, the coins and the cash bar belong to the free ride and are put away while a
        // mission runs.
        Assert.False(Gm.woodRamp!.IsSelfActive);
        Assert.False(Gm.coinsObject!.IsSelfActive);
        Assert.False(Gm.cashBarObj!.IsSelfActive);
        // The fallback of 1 has to match in the later reads, or a missing key would look like a
        // change of balance.
        int nos = _f.Prefs.GetInt(PrefKeys.Currency, 1);

        Gm.MissionComplete();
        // The first report settles the mission. A second payment would make the balance nos + 100,
        // and a late failure would bring up the failed panel too.
        Gm.MissionComplete();
        Gm.MissionFailed();

        Assert.Equal(nos + 50, _f.Prefs.GetInt(PrefKeys.Currency, 1));
        Assert.Equal(1, _f.Prefs.GetInt(PrefKeys.MissionPlayed, 0));
        Assert.Equal(1, _f.Prefs.GetInt(PrefKeys.MissionsSinceLoad, 0));
        Assert.Equal((nos + 50).ToString(), Gm.Cash_text_win!.Text);
        // Any one of the lines will do, so the test does not depend on which is picked.
        Assert.Contains(Gm.timerText!.Text, MissionTemplates.CompletionLines);
        Assert.True(MissionTemplates.CompletionLines.Length >= 15);
        Assert.True(Gm.MC_Panel!.IsSelfActive);
        Assert.False(Gm.MF_Panel!.IsSelfActive);
        Assert.False(Gm.GamePlay!.IsSelfActive);
        // Saved at once: the file on disk already has the counters and the reward.
        using var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(_f.Scene.Host.DataPath, "prefs.json")));
        Assert.Equal(1, saved.RootElement.GetProperty(PrefKeys.MissionsSinceLoad).GetInt32());
        Assert.Equal(1, saved.RootElement.GetProperty(PrefKeys.MissionPlayed).GetInt32());
        Assert.Equal(nos + 50, saved.RootElement.GetProperty(PrefKeys.Currency).GetInt32());
    }

    /// <summary>Starts the template of the full list's place <paramref name="template"/> now.</summary>
    private void StartTemplate(int template)
    {
        _f.OfferNow(template);
        Assert.True(_f.Engine.Ui.PressButton("GO"));
    }

    [Theory]
    [InlineData(true, "Complete restart")]
    [InlineData(false, "Failed restart")]
    public void Restart_after_a_mission_starts_a_new_ride_at_once_and_offers_the_same_mission_first(bool win, string button)
    {
        // Template 4 rather than 0, because a queue that merely began again would offer template 0
        // and could not be told from the right result.
        StartTemplate(4);
        if (win)
        {
            Gm.MissionComplete();
        }
        else
        {
            Gm.MissionFailed();
        }

        GameManager before = Gm;
        Assert.True(_f.Engine.Ui.PressButton(button));
        _f.Frames(2);
        Assert.NotSame(before, Gm);
        Assert.False(Gm.newMainMenu!.IsSelfActive);
        // Gm is looked up anew at each check, so the condition follows the manager that the
        // restart created.
        Assert.True(_f.Scene.Host.RunUntil(() => Gm.Player is not null && !Gm.LoadingPanel!.IsSelfActive, 4f), "the new ride never began");
        Assert.False(Gm.newMainMenu.IsSelfActive);
        double offerIn = _f.SecondsUntil(() => _f.OfferShown, 20f, "the offer of the same mission");
        Assert.True(offerIn <= GameManager.RestartOfferSeconds + 0.1, $"the offer came {offerIn} s after the ride began");
        Assert.Equal(MissionTemplates.Descriptions[4], Gm.Mission_des_text!.Label!.Text);
        Assert.True(_f.Engine.Ui.PressButton("GO"));
        Assert.Equal(4, Gm.LastTemplate);
        // The restart mark is cleared by the time the ride is under way; with a fallback of 0, a
        // removed key passes too.
        Assert.Equal(0, _f.Prefs.GetInt(PrefKeys.RestartRide, 0));
    }

    [Fact]
    public void The_complete_panel_leads_to_the_garage_and_a_restart_of_the_free_ride_keeps_the_queue_and_its_timing()
    {
        StartTemplate(2);
        Gm.MissionComplete();
        Assert.True(_f.Engine.Ui.CanReach(_f.Engine.Ui.FindButton("Complete garage")!));
        Assert.True(_f.Engine.Ui.PressButton("Complete garage"));
        _f.Run(0.1f);
        Assert.True(Gm.VehicleSelectionPanel!.IsSelfActive);
        Assert.Null(Gm.Player);

        // From the vehicle selection (no ride) a restart goes to the main menu, as before.
        Gm.Restart();
        _f.Run(0.1f);
        Assert.True(Gm.LoadingPanel!.IsSelfActive);
        _f.Scene.StartRiding();

        // A restart of the free ride: a new ride, the queue from its start, the first offer 12 s in.
        Gm.Restart();
        _f.Frames(2);
        Assert.True(_f.Scene.Host.RunUntil(() => Gm.Player is not null && !Gm.LoadingPanel!.IsSelfActive, 4f), "the new ride never began");
        Assert.Equal(12.0, _f.SecondsUntil(() => _f.OfferShown, 20f, "the first offer"), 1);
        // Template 0 and not 2: unlike a restart from a result panel, this one does not bring back
        // the mission played before.
        Assert.Equal(MissionTemplates.Descriptions[0], Gm.Mission_des_text!.Label!.Text);
    }

    [Fact]
    public void Continue_restores_the_free_ride_destroys_the_mission_and_the_next_offer_comes_17_seconds_later()
    {
        // Kept here because CurrentMission is null after Continue and the destroyed object could
        // no longer be reached.
        SceneObject mission = _f.AcceptNextOffer();
        Gm.MissionFailed();
        Assert.True(Gm.MF_Panel!.IsSelfActive);
        Assert.Equal(0, _f.Prefs.GetInt(PrefKeys.MissionPlayed, 0));

        Assert.True(_f.Engine.Ui.PressButton("Failed continue"));
        Assert.False(Gm.MF_Panel.IsSelfActive);
        Assert.True(Gm.GamePlay!.IsSelfActive);
        Assert.True(Gm.woodRamp!.IsSelfActive);
        Assert.True(Gm.cashBarObj!.IsSelfActive);
        // The fallback of -1 tells a counter that was written as 0 from one that was never
        // written.
        Assert.Equal(0, _f.Prefs.GetInt(PrefKeys.MissionsSinceContinue, -1));
        Assert.Equal(17.0, _f.SecondsUntil(() => _f.OfferShown, 20f, "the offer after Continue"), 1);
        Assert.True(mission.IsDestroyed);
        Assert.Null(Gm.CurrentMission);
    }
}
