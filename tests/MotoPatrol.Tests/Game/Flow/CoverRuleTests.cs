/*
 * Loads the real gameplay scene and acts on it with keys, gamepad buttons, mouse clicks and direct
 * GameManager calls while panels lie over one another, checking that what is covered does not
 * respond. A test first brings the scene to a known state with WaitForMenu, Ride or StartMission,
 * then presses through the PlayerHands helpers and reads panels, time scale, fuel ticks or mission
 * fields. Those helpers and the fixture's Run step the engine by frames, so all waits are in game
 * seconds. xUnit creates a new instance for each test case, which gives each one a fresh fixture.
 */
using MotoPatrol.Engine;
using MotoPatrol.Game;
using Timer = MotoPatrol.Game.Timer;
using static MotoPatrol.Tests.Game.Flow.PlayerHands;

namespace MotoPatrol.Tests.Game.Flow;

/// <summary>Keys, the gamepad and the back key pressed while covers and panels are up act only on what the player can see.</summary>
public sealed class CoverRuleTests : IDisposable
{
    private readonly GameplayFixture _f = new();

    public void Dispose() => _f.Dispose();

    private GameManager Gm => _f.Gm;

    private GameEngine Engine => _f.Engine;

    /// <summary>
    /// Counts the pending Timer_Start calls: 1 means the tank is draining, 0 that it is not, and 2
    /// would drain it twice as fast.
    /// </summary>
    private int FuelTicks => Engine.TimedCalls.CountPending(Gm, nameof(GameManager.Timer_Start));

    private void WaitForMenu() => Assert.True(_f.Host.RunUntil(() => Gm.newMainMenu!.IsSelfActive, 4f), "the main menu never came");

    /// <summary>
    /// Starts a ride and cancels the scheduled RandomMission, so that no offer appears on its own
    /// timer; a test that needs one calls RandomMission itself.
    /// </summary>
    private void Ride()
    {
        _f.StartRiding();
        Gm.CancelScheduled(nameof(GameManager.RandomMission));
    }

    [Fact]
    public void Ride_pressed_again_during_the_play_start_by_key_mouse_or_script_spawns_one_motorbike_with_one_fuel_tick()
    {
        WaitForMenu();
        Tap(Engine, Key.G);
        Assert.True(Gm.VehicleSelectionPanel!.IsSelfActive);
        Tap(Engine, Key.Enter);
        Assert.True(Gm.LoadingPanel!.IsSelfActive);

        // The loading cover is still up 0.3 seconds into the start, so the presses below arrive
        // while the first start is under way.
        _f.Run(0.3f);
        Tap(Engine, Key.Enter);
        Tap(Engine, GamepadButton.South);
        ClickOn(Engine, "Garage play");
        Assert.False(Engine.Ui.PressButton("Garage play"));
        // A direct call passes by the reach check of the buttons, so Play itself has to ignore a
        // second start.
        Gm.Play();
        _f.Run(3f);

        Assert.Equal(1, Motorbikes(Engine));
        Assert.False(Gm.LoadingPanel.IsSelfActive);
        Assert.Equal(1, FuelTicks);
        // One tick takes one unit a second, so ten seconds cost exactly 10; a doubled tick would
        // cost 20.
        int before = Gm.count;
        _f.Run(10f);
        Assert.Equal(before - 10, Gm.count);
    }

    [Fact]
    public void Escape_during_the_play_start_from_the_vehicle_selection_does_nothing()
    {
        WaitForMenu();
        Tap(Engine, Key.G);
        Tap(Engine, Key.Enter);
        _f.Run(0.2f);
        Tap(Engine, Key.Escape);
        Tap(Engine, GamepadButton.Back);
        Assert.False(Gm.newMainMenu!.IsSelfActive);
        Assert.False(Gm.Quit_panel!.IsSelfActive);
        // Gives the start time to finish, which shows that the ignored presses neither stopped it
        // nor brought the menu back.
        _f.Run(2.5f);

        Assert.False(Gm.newMainMenu.IsSelfActive);
        Assert.False(Gm.VehicleSelectionPanel!.IsSelfActive);
        Assert.Null(Engine.Ui.FindButton("Play"));
        Assert.Equal(1, Motorbikes(Engine));
        Assert.Equal(1f, Engine.Time.TimeScale);
    }

    [Fact]
    public void Enter_under_the_quit_panel_of_the_main_menu_does_not_start_the_ride_and_no_closes_it()
    {
        WaitForMenu();
        Tap(Engine, Key.Escape);
        Assert.True(Gm.Quit_panel!.IsSelfActive);
        Assert.Equal(0f, Engine.Time.TimeScale);

        // Key, gamepad and mouse are each tried on the covered menu; a ride begun by one of them
        // would show as a Player or a loading cover.
        Tap(Engine, Key.Enter);
        Tap(Engine, GamepadButton.South);
        ClickOn(Engine, "Play");
        Assert.Null(Gm.Player);
        Assert.False(Gm.LoadingPanel!.IsSelfActive);

        Tap(Engine, Key.N);
        Assert.False(Gm.Quit_panel.IsSelfActive);
        Assert.Equal(1f, Engine.Time.TimeScale);
        Assert.True(Gm.newMainMenu!.IsSelfActive);
    }

    [Fact]
    public void P_and_gamepad_start_under_the_quit_panel_do_not_pause_so_closing_it_resumes_the_ride()
    {
        Ride();
        // Calling Quit directly opens the question without pausing first, so a pause panel seen
        // later could only come from P or Start.
        Gm.Quit();
        Assert.True(Gm.Quit_panel!.IsSelfActive);
        Tap(Engine, Key.P);
        Tap(Engine, GamepadButton.Start);
        Assert.False(Gm.PausePanel!.IsSelfActive);

        Tap(Engine, GamepadButton.East);
        Assert.False(Gm.Quit_panel.IsSelfActive);
        Assert.False(Gm.PausePanel.IsSelfActive);
        // A pause taken unseen under the question would have kept the time scale at 0 here.
        Assert.Equal(1f, Engine.Time.TimeScale);
    }

    [Fact]
    public void With_pause_and_quit_both_open_the_game_stays_still_until_both_are_closed()
    {
        // Pause_Resume and Quit both toggle. The third call closes the pause panel while the
        // question is still open, so time and sound stay at 0; only the second Quit releases them.
        Ride();
        Gm.Pause_Resume();
        Gm.Quit();
        Gm.Pause_Resume();
        Assert.Equal(0f, Engine.Time.TimeScale);
        Assert.Equal(0f, Engine.Audio.ListenerVolume);
        Gm.Quit();
        Assert.Equal(1f, Engine.Time.TimeScale);
        Assert.Equal(1f, Engine.Audio.ListenerVolume);

        // The same overlap the other way round: the question opens and closes first, and the pause
        // panel alone must go on holding time.
        Gm.Quit();
        Gm.Pause_Resume();
        Gm.Quit();
        Assert.Equal(0f, Engine.Time.TimeScale);
        Gm.Pause_Resume();
        Assert.Equal(1f, Engine.Time.TimeScale);
    }

    [Fact]
    public void The_gamepad_pauses_and_resumes_the_ride_through_the_pause_buttons()
    {
        Ride();
        Tap(Engine, GamepadButton.Start);
        Assert.True(Gm.PausePanel!.IsSelfActive);
        Assert.Equal(0f, Engine.Time.TimeScale);
        Tap(Engine, GamepadButton.Start);
        Assert.False(Gm.PausePanel.IsSelfActive);
        Assert.True(Gm.GamePlay!.IsSelfActive);
        Assert.Equal(1f, Engine.Time.TimeScale);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("pad")]
    public void An_offer_under_the_pause_panel_cannot_be_accepted(string device)
    {
        Ride();
        Gm.RandomMission();
        Tap(Engine, Key.P);
        Assert.True(Gm.PausePanel!.IsSelfActive);
        if (device == "key")
        {
            Tap(Engine, Key.Enter);
        }
        else
        {
            Tap(Engine, GamepadButton.DpadUp);
        }

        // The offer must still be showing as well as not accepted, so a press that dismissed it
        // would fail too.
        Assert.False(Gm.mission_continue);
        Assert.Null(Gm.CurrentMission);
        Assert.True(Gm.mission_Assign_panel!.IsSelfActive);
    }

    [Fact]
    public void The_gamepad_start_during_a_result_panel_leaves_the_hud_hidden()
    {
        Ride();
        Gm.RandomMission();
        Tap(Engine, Key.Enter);
        Assert.True(Gm.mission_continue);
        // MissionComplete is called directly to bring up the result panel without riding the
        // course.
        Gm.MissionComplete();
        Tap(Engine, GamepadButton.Start);
        Tap(Engine, Key.P);

        Assert.True(Gm.MC_Panel!.IsSelfActive);
        Assert.False(Gm.GamePlay!.IsSelfActive);
        Assert.False(Gm.PausePanel!.IsSelfActive);
        // A result panel does not hold time, so a scale of 0 would reveal a pause started behind
        // it.
        Assert.Equal(1f, Engine.Time.TimeScale);
        Tap(Engine, GamepadButton.South);
        Assert.False(Gm.MC_Panel.IsSelfActive);
        Assert.True(Gm.GamePlay.IsSelfActive);
    }

    [Fact]
    public void An_offer_is_taken_back_when_the_tank_runs_dry_and_go_under_the_fuel_window_does_nothing()
    {
        Ride();
        Gm.RandomMission();
        Assert.True(Gm.mission_Assign_panel!.IsSelfActive);
        // The empty tank is noticed by the next one-second tick, which is why 1.5 seconds are
        // enough for the HUD to go.
        Gm.count = 0;
        Assert.True(_f.Host.RunUntil(() => !Gm.GamePlay!.IsSelfActive, 1.5f), "the tank never ran dry");
        Assert.False(Gm.mission_Assign_panel.IsSelfActive);
        Assert.True(_f.Host.RunUntil(() => Gm.Fuel_Panel!.IsSelfActive, 3f), "the fuel window never opened");

        // An offer shown over the open window (as a late timer would) is out of reach too.
        Gm.Mission_Assign_Fn(0);
        Tap(Engine, Key.Enter);
        Tap(Engine, GamepadButton.DpadUp);
        Assert.False(Gm.mission_continue);

        // The fill button can be found only once the refill is over, so F is pressed after waiting
        // for it.
        Assert.True(_f.Host.RunUntil(() => Engine.Ui.FindButton("Fuel fill") is not null, 6f), "the window never filled");
        Tap(Engine, Key.F);
        // Riding on must start the tick that stopped with the empty tank again, and start it once.
        Assert.Equal(1, FuelTicks);
    }

    [Fact]
    public void Riding_on_from_a_fuel_window_during_a_mission_burns_no_fuel_and_continue_starts_a_single_tick()
    {
        Ride();
        Gm.RandomMission();
        Gm.GO();
        // The window is opened and filled by direct calls, which spares the test the draining and
        // the refill.
        Gm.FuelEndWindow();
        Gm.fillfuel();
        Tap(Engine, Key.F);
        // Fuel does not burn while a mission runs, so leaving the window must not start the tick.
        Assert.Equal(0, FuelTicks);

        Gm.MissionComplete();
        Gm.Continue();
        // A further request on top of Continue; the two together must leave one pending tick, not
        // two.
        Gm.CallTime();
        _f.Run(2f);
        Assert.Equal(1, FuelTicks);
    }

    [Fact]
    public void Driving_keys_under_the_loading_cover_or_the_quit_panel_leave_the_motorbike_alone()
    {
        WaitForMenu();
        Tap(Engine, Key.Enter);
        // The key and the trigger are held rather than tapped, so they are still down when the
        // cover lifts and when the next panel opens.
        Engine.Input.SetKey(Key.W, true);
        Engine.Input.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        _f.Run(1.5f);
        Assert.True(Gm.LoadingPanel!.IsSelfActive);
        Assert.Equal(0f, Gm.bikeScript!.throttleInput);

        // Nothing is pressed anew: the throttle held since before the cover lifted takes effect as
        // soon as the HUD can be reached.
        _f.Run(1f);
        Assert.False(Gm.LoadingPanel.IsSelfActive);
        Assert.True(Gm.bikeScript.throttleInput > 0.9f);

        // Escape pauses the ride, and the throttle must fall to zero although W and the trigger
        // are still down.
        Tap(Engine, Key.Escape);
        _f.Run(0.1f);
        Assert.Equal(0f, Gm.bikeScript.throttleInput);
    }

    [Fact]
    public void The_screen_stays_awake_only_while_riding()
    {
        Assert.Equal(AppServices.SystemSetting, Engine.App.ScreenSleepTimeout);
        WaitForMenu();
        Assert.Equal(AppServices.SystemSetting, Engine.App.ScreenSleepTimeout);
        // Each step below flips the setting: riding keeps the screen awake, and a pause, by P or
        // by Escape, hands it back to the system.
        Ride();
        Assert.Equal(AppServices.NeverSleep, Engine.App.ScreenSleepTimeout);
        Tap(Engine, Key.P);
        Assert.Equal(AppServices.SystemSetting, Engine.App.ScreenSleepTimeout);
        Tap(Engine, Key.P);
        Assert.Equal(AppServices.NeverSleep, Engine.App.ScreenSleepTimeout);
        Tap(Engine, Key.Escape);
        Assert.Equal(AppServices.SystemSetting, Engine.App.ScreenSleepTimeout);
    }

    /// <summary>
    /// The rows set template against mission number. Template 0 as mission 13 must complete at its
    /// last checkpoint, while template 13 as mission 0 must show its end point instead, so a choice
    /// made by number would fail both.
    /// </summary>
    [Theory]
    [InlineData(0, 13, false)]
    [InlineData(0, 14, false)]
    [InlineData(5, 13, false)]
    [InlineData(13, 0, true)]
    [InlineData(14, 3, true)]
    public void A_course_ends_as_its_template_says_whatever_number_the_mission_has(int template, int number, bool endsAtEndPoint)
    {
        Ride();
        Handle_checkPoint course = StartMission(template, number).FindInChildren<Handle_checkPoint>()!;
        Assert.Equal(number, GameManager.missionNo);
        foreach (SceneObject cp in course.CheckPoints)
        {
            // Reports each checkpoint as entered, in list order, without riding there.
            cp.Get<checkPoint_course>()!.PlayerEntered();
        }

        _f.Run(1.5f);
        Assert.Equal(!endsAtEndPoint, Gm.MC_Panel!.IsSelfActive);
        // A course that has no end point object counts as not showing one.
        Assert.Equal(endsAtEndPoint, course.endPointMission14?.IsSelfActive ?? false);
    }

    [Fact]
    public void A_finished_missions_countdown_stops_no_fail_sound_and_no_raised_drag_behind_the_complete_panel()
    {
        Ride();
        SceneObject mission = StartMission(3, 0);
        Timer countdown = mission.FindInChildren<Timer>()!;
        // Three seconds left against a run of six: a countdown that survived the completion would
        // run out within the test.
        countdown.CountDown = 3;
        Gm.MissionComplete();
        Assert.True(Gm.MC_Panel!.IsSelfActive);
        // Drops the sounds made so far, so that the count below covers only what is played after
        // the completion.
        Engine.Audio.ClearEvents();
        _f.Run(6f);

        Assert.Equal(0, Engine.Audio.CountEvents(AudioEventKind.OneShot, Gm.failClip!.Name));
        Assert.Equal(0f, Gm.bikeScript!.Body!.LinearDrag);
        Assert.False(countdown.IsScheduled(nameof(Timer.Timer_Start)));
        Assert.True(Gm.MC_Panel.IsSelfActive);
        Assert.False(Gm.MF_Panel!.IsSelfActive);
    }

    /// <summary>
    /// Offers and accepts one chosen template under a chosen mission number, and returns the
    /// running mission. The number is written to the preferences before RandomMission, which the
    /// caller sees again as missionNo. The template must be present in mission_Prefabs: IndexOf
    /// would otherwise give -1 and RemoveAt would throw.
    /// </summary>
    private SceneObject StartMission(int template, int number)
    {
        _f.Prefs.SetInt(PrefKeys.MissionsSinceLoad, number);
        SceneObject t = Gm.mission_Prefabs2[template];
        int index = Gm.mission_Prefabs.IndexOf(t);
        // Prefabs and descriptions are matched by index, so both lists lose the same entry and
        // gain one at the front, where RandomMission picks it up. Changing only one would pair
        // missions with the wrong texts.
        Gm.mission_Prefabs.RemoveAt(index);
        Gm.Mission_description_string.RemoveAt(index);
        Gm.mission_Prefabs.Insert(0, t);
        Gm.Mission_description_string.Insert(0, "");
        Gm.RandomMission();
        Assert.True(Engine.Ui.PressButton("GO"));
        _f.Run(0.1f);
        return Gm.CurrentMission!;
    }
}
