/*
 * Checks GameManager on the loaded gameplay scene: the HUD readings, respawns, pickups, pausing,
 * the back key, the sound setting and what is kept across scene loads. HUD tests put in a
 * motorbike with set readings through FakeBike, while ride tests go through the fixture's
 * StartRiding. Most then call GameManager methods directly, run some game time and read panels,
 * preferences or audio events. Tests that reload the scene rely on the saved preferences to carry
 * state from one manager to the next.
 */
using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.Flow;

public sealed class GameManagerTests : IDisposable
{
    private readonly GameplayFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looked up on each use, so after a scene load it gives the new manager; a copy kept in a
    /// local would still be the old one.
    /// </summary>
    private GameManager Gm => _f.Gm;

    /// <summary>A motorbike without a body, whose readings the test sets.</summary>
    private MotorbikeController FakeBike()
    {
        var bike = _f.Engine.CreateObject("Test bike").Add<MotorbikeController>();
        // Player and bikeScript are set together because a normal spawn provides both; with no
        // Player the HUD is not updated.
        Gm.Player = bike.Object;
        Gm.bikeScript = bike;
        return bike;
    }

    /// <summary>
    /// Speed is cut, not rounded: 12.7 shows "12" and 0.9 shows "0". At 1.0 or below the display
    /// reads N whatever the gear, as with gear 6; above that, gears 0 and -1 read R and a forward
    /// gear shows its number.
    /// </summary>
    [Theory]
    [InlineData(3, 0.9f, "0", "N", "white")]
    [InlineData(0, 12.7f, "12", "R", "red")]
    [InlineData(-1, 30f, "30", "R", "red")]
    [InlineData(2, 12.7f, "12", "2", "green")]
    [InlineData(6, 1.0f, "1", "N", "white")]
    public void The_gear_display_follows_gear_and_speed(int gear, float speed, string speedText, string gearText, string colour)
    {
        MotorbikeController bike = FakeBike();
        bike.CurrentGear = gear;
        bike.Speed = speed;
        _f.Run(0.04f);

        Assert.Equal(speedText, Gm.speedText!.Text);
        Assert.Equal(gearText, Gm.GearText!.Text);
        Color c = Gm.GearText.Color;
        // Sorts the colour by its channels, so the exact shade does not matter. White is tested
        // first because it is strong in both green and red.
        string seen = c.G > 0.8f && c.R > 0.8f ? "white" : c.G > c.R ? "green" : "red";
        Assert.Equal(colour, seen);
    }

    /// <summary>
    /// The angle is -175 plus a twentieth of the rpm: 3500 gives -175 + 175 = 0 and 5300 gives 90.
    /// At 6000 the sum would be 125, but the needle stops at 90.
    /// </summary>
    [Theory]
    [InlineData(0f, -175f)]
    [InlineData(3500f, 0f)]
    [InlineData(5300f, 90f)]
    [InlineData(6000f, 90f)]
    public void The_tachometer_needle_turns_with_the_rpm_and_the_boost_bar_fills(float rpm, float angle)
    {
        MotorbikeController bike = FakeBike();
        bike.EngineRpm = rpm;
        bike.BoostReserve = 40f;
        _f.Run(0.04f);

        Assert.Equal(angle, Gm.thisAngle, 3);
        Assert.Equal(angle, Gm.tachometerNeedle!.Rotation, 3);
        // A reserve of 40 fills 0.4 of the bar, so a full bar stands for 100.
        Assert.Equal(0.4f, Gm.barShiftGUI!.FillAmount, 3);
    }

    [Fact]
    public void The_hud_is_skipped_and_the_controls_do_nothing_before_the_first_spawn()
    {
        // Marker text that any HUD update would overwrite. The three calls after it must also pass
        // without throwing while there is no motorbike.
        Gm.speedText!.Text = "untouched";
        Gm.Accelration(1f);
        Gm.Reset_player();
        Gm.DroppedIntoWater();
        _f.Run(0.1f);
        Assert.Equal("untouched", Gm.speedText.Text);
        Assert.False(Gm.respawingOnce);
    }

    [Fact]
    public void A_respawn_picks_the_nearest_point_the_earliest_on_a_tie_and_leaves_the_list_alone()
    {
        _f.StartRiding();
        Vector3 bike = Gm.Player!.Transform.Position;
        Transform Point(string name, float dx)
        {
            var t = _f.Engine.CreateObject(name).Transform;
            t.Position = bike + new Vector3(dx, 0f, 0f);
            return t;
        }

        // "near" and "tied" are both 10 away on opposite sides, so only their order in the array
        // decides between them.
        Transform[] points = { Point("far", 30f), Point("near", 10f), Point("tied", -10f) };
        Gm.Respawn_Objects = points;
        Gm.ReSpawn();

        Vector3 at = Gm.Player.Transform.Position;
        Assert.Equal(points[1].Position.X, at.X, 3);
        Assert.Equal(points[1].Position.Z, at.Z, 3);
        // The motorbike may be set down up to half a unit above the point, so height gets a range
        // while X and Z must match.
        Assert.InRange(at.Y - points[1].Position.Y, 0f, 0.5f);
        Assert.Equal(new[] { "far", "near", "tied" }, Gm.Respawn_Objects.Select(p => p.Object.Name));
        // Dist follows the order of the respawn list, not of nearness: 30, 10, 10. Only the first
        // three entries are compared.
        Assert.Equal(new[] { 30f, 10f, 10f }, Gm.Dist.Take(3).Select(d => FloatMath.Round(d, 3)));
    }

    [Fact]
    public void Two_water_contacts_in_one_fall_make_one_respawn()
    {
        _f.StartRiding();
        _f.Engine.Audio.ClearEvents();
        Gm.DroppedIntoWater();
        Gm.DroppedIntoWater();
        // The first contact already stops the camera from following and raises the drag to 10; the
        // respawn itself comes later, within the run below.
        Assert.False(Gm.mainCamera!.Get<ChaseCamera>()!.following);
        Assert.Equal(10f, Gm.bikeScript!.Body!.LinearDrag);

        _f.Run(3f);

        // The respawn resets the motorbike once, with its button sound.
        Assert.Equal(1, _f.Engine.Audio.CountEvents(AudioEventKind.OneShot, Gm.button_sound!.Name));
        Assert.False(Gm.respawingOnce);
    }

    [Fact]
    public void Each_pickup_adds_one_hides_for_good_and_each_notice_hides_0_9_seconds_after_its_own_pickup()
    {
        _f.StartRiding();
        Transform coins = _f.Engine.FindObject("coinsObject")!.Transform;
        Transform a = coins.GetChild(5);
        Transform b = coins.GetChild(6);
        // Both reads use the same default of 1, so the difference of 2 holds even if nothing was
        // stored before.
        int before = _f.Prefs.GetInt(PrefKeys.Currency, 1);

        Gm.Pickedup(a);
        Assert.True(Gm.NosAdded!.IsSelfActive);
        _f.Run(0.5f);
        Gm.Pickedup(b);
        // This is 0.92 seconds after the first pickup, whose 0.9 second delay has just hidden the
        // shared notice. The second pickup, 0.42 seconds old, must not have put that off.
        _f.Run(0.42f);

        Assert.False(Gm.NosAdded.IsSelfActive);
        Assert.Equal(before + 2, _f.Prefs.GetInt(PrefKeys.Currency, 1));
        Assert.False(a.Object.IsSelfActive);
        // With the collider off as well, riding through the same spot cannot collect it twice.
        Assert.False(a.Object.Get<BoxCollider>()!.Enabled);
        _f.Run(2f);
        Assert.False(a.Object.IsSelfActive);
    }

    [Fact]
    public void Pausing_stops_time_and_sound_and_resuming_brings_them_back_with_the_minimap_during_a_mission()
    {
        _f.StartRiding();
        // The flag is set by hand in place of a real mission; resuming brings the map back because
        // a mission counts as running.
        Gm.mission_continue = true;
        Gm.ShowMiniMap();
        // The map is shown and hidden through the Canvas of the second child, so the test reads
        // Enabled, not the object's active state.
        Canvas map = Gm.MiniMap!.Transform.GetChild(1).Object.Get<Canvas>()!;

        Gm.Pause_Resume();
        Assert.Equal(0f, _f.Engine.Time.TimeScale);
        Assert.Equal(0f, _f.Engine.Audio.ListenerVolume);
        Assert.False(Gm.GamePlay!.IsSelfActive);
        Assert.False(map.Enabled);

        Gm.Pause_Resume();
        Assert.Equal(1f, _f.Engine.Time.TimeScale);
        Assert.Equal(1f, _f.Engine.Audio.ListenerVolume);
        Assert.True(Gm.GamePlay.IsSelfActive);
        Assert.True(map.Enabled);
    }

    [Fact]
    public void Closing_the_quit_panel_in_the_menu_leaves_the_hidden_minimap_alone()
    {
        // Three seconds take the scene past the loading cover to the main menu, where no mission
        // has shown the map.
        _f.Run(3f);
        Canvas map = Gm.MiniMap!.Transform.GetChild(1).Object.Get<Canvas>()!;
        Gm.Quit();
        Assert.True(Gm.Quit_panel!.IsSelfActive);
        Assert.Equal(0f, _f.Engine.Time.TimeScale);
        Gm.Quit();
        Assert.Equal(1f, _f.Engine.Time.TimeScale);
        Assert.False(map.Enabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_back_key_pauses_while_riding_resumes_on_the_pause_panel_and_asks_to_quit_at_the_main_menu(bool pad)
    {
        Assert.True(_f.Host.RunUntil(() => Gm.newMainMenu!.IsSelfActive, 4f));
        PressBack(pad);
        Assert.True(Gm.Quit_panel!.IsSelfActive);
        PressBack(pad);
        Assert.False(Gm.Quit_panel.IsSelfActive);

        _f.StartRiding();
        // Waits until no advert or advert cover is up, since the back key would not reach the ride
        // beneath one.
        _f.LetAdvertsPass();
        PressBack(pad);
        Assert.True(Gm.PausePanel!.IsSelfActive);
        Assert.False(Gm.Quit_panel.IsSelfActive);
        Assert.Equal(0f, _f.Engine.Time.TimeScale);
        PressBack(pad);
        Assert.False(Gm.PausePanel.IsSelfActive);
        Assert.False(Gm.Quit_panel.IsSelfActive);
        Assert.Equal(1f, _f.Engine.Time.TimeScale);
        // A third press must pause again, which shows that resuming left nothing behind that
        // blocks the key.
        PressBack(pad);
        Assert.True(Gm.PausePanel.IsSelfActive);
    }

    [Fact]
    public void The_back_key_does_nothing_under_the_loading_cover_and_leaves_the_vehicle_selection()
    {
        // The fixture has run only one frame after loading, so the cover is still up.
        Assert.True(Gm.LoadingPanel!.IsSelfActive);
        PressBack();
        Assert.False(Gm.Quit_panel!.IsSelfActive);

        _f.Run(3f);
        Gm.OnClickGarage();
        PressBack();
        Assert.False(Gm.VehicleSelectionPanel!.IsSelfActive);
        Assert.True(Gm.newMainMenu!.IsSelfActive);
        Assert.False(Gm.Quit_panel.IsSelfActive);
    }

    [Fact]
    public void Toggling_sound_twice_from_an_empty_store_writes_0_then_1()
    {
        // An empty store counts as sound on, so the first toggle writes 0. The default of -1 in
        // the reads tells a written 0 from a missing key.
        Assert.False(_f.Prefs.HasKey(PrefKeys.Sound));
        Gm.SoundSetting();
        Assert.Equal(0, _f.Prefs.GetInt(PrefKeys.Sound, -1));
        Assert.Equal(0f, _f.Engine.Audio.ListenerVolume);
        Assert.False(Gm.SoundOn!.IsSelfActive);
        Gm.SoundSetting();
        Assert.Equal(1, _f.Prefs.GetInt(PrefKeys.Sound, -1));
        Assert.Equal(1f, _f.Engine.Audio.ListenerVolume);
        Assert.True(Gm.SoundOn.IsSelfActive);
    }

    [Fact]
    public void After_garage_back_the_next_start_opens_the_vehicle_selection_once()
    {
        _f.Run(3f);
        Gm.GarageBack();
        _f.Run(0.1f);
        // GarageBack reloads the scene, and the new start has already put Home back to 0 while
        // opening the selection. That is why the Restart below goes through the loading cover to
        // the main menu again.
        Assert.Equal(0, _f.Prefs.GetInt(PrefKeys.Home, -1));
        Assert.True(Gm.VehicleSelectionPanel!.IsSelfActive);
        Assert.False(Gm.LoadingPanel!.IsSelfActive);

        Gm.Restart();
        _f.Run(0.1f);
        Assert.False(Gm.VehicleSelectionPanel!.IsSelfActive);
        Assert.True(Gm.LoadingPanel!.IsSelfActive);
        _f.Run(2.8f);
        Assert.True(Gm.newMainMenu!.IsSelfActive);
    }

    [Fact]
    public void Every_load_resets_the_mission_counters_but_not_the_lifetime_count()
    {
        // The values are set after the fixture's own load, which would have cleared the first two.
        // BackToMainMenu then causes the load under test.
        _f.Prefs.SetInt(PrefKeys.MissionsSinceLoad, 3);
        _f.Prefs.SetInt(PrefKeys.MissionsSinceContinue, 2);
        _f.Prefs.SetInt(PrefKeys.MissionPlayed, 7);
        Gm.BackToMainMenu();
        _f.Run(0.1f);
        Assert.Equal(0, _f.Prefs.GetInt(PrefKeys.MissionsSinceLoad, -1));
        Assert.Equal(0, _f.Prefs.GetInt(PrefKeys.MissionsSinceContinue, -1));
        Assert.Equal(7, _f.Prefs.GetInt(PrefKeys.MissionPlayed, -1));
    }

    [Fact]
    public void Rating_from_the_menu_opens_the_store_and_ends_the_prompting()
    {
        Gm.Rate_us();
        Gm.MoreGames();
        Assert.Equal(5, _f.Prefs.GetInt(PrefKeys.Review, -1));
        // The addresses are compared in call order: the store page from Rate_us, then the
        // developer page from MoreGames.
        Assert.Equal(new[] { _f.Engine.Settings.StorePageUrl, _f.Engine.Settings.DeveloperPageUrl }, _f.Engine.App.OpenedUrls);
    }

    /// <summary>Presses and lets go of Escape, or of the gamepad's Back button.</summary>
    private void PressBack(bool pad = false)
    {
        // The gamepad has to be connected before its button is set. Either way the press lasts one
        // frame and the release another, so two calls in a row count as two presses.
        if (pad)
        {
            _f.Engine.Input.SetGamepadConnected(true);
            _f.Engine.Input.SetGamepadButton(GamepadButton.Back, true);
            _f.Engine.Frame(GameTestHost.Step);
            _f.Engine.Input.SetGamepadButton(GamepadButton.Back, false);
            _f.Engine.Frame(GameTestHost.Step);
            return;
        }

        _f.Engine.Input.SetKey(Key.Escape, true);
        _f.Engine.Frame(GameTestHost.Step);
        _f.Engine.Input.SetKey(Key.Escape, false);
        _f.Engine.Frame(GameTestHost.Step);
    }
}
