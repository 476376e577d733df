/*
 * Follows player settings from where they are set to where they take effect. Values come from
 * rebinding, a settings file, the command line or the settings panel, and the tests read them back
 * from PlayerSettings, KeyBindings or the riding game. Tests of rules alone use a bare
 * GameTestHost or call the function directly; tests of effects ride in a GameplayFixture and run
 * the engine for a while, because input, traffic and camera need frames to respond. Tests of saved
 * files use a temporary data folder of their own, which is deleted at the end.
 */
using MotoPatrol.Engine;
using MotoPatrol.Game;
using MotoPatrol.Tests.Game.Flow;

namespace MotoPatrol.Tests.Game.Settings;

/// <summary>
/// The rules for key bindings, whichever way a key is chosen. Each action has two slots: slot 0 is
/// stored as the setting "Key.&lt;action&gt;.1" and slot 1 as "Key.&lt;action&gt;.2", so the number
/// in a file or on the command line is one higher than the slot passed to KeyOf and Rebind.
/// </summary>
public sealed class KeyBindingTests
{
    /// <summary>
    /// Hands the new host to the caller, who must dispose it. Passing the same data folder to a
    /// second host is how a relaunch is played through.
    /// </summary>
    private static PlayerSettings Fresh(out GameTestHost host, string? data = null)
    {
        host = new GameTestHost(data);
        return PlayerSettings.Of(host.Engine);
    }

    [Fact]
    public void Rebinding_a_held_control_moves_the_control_to_the_new_key()
    {
        using var f = new GameplayFixture();
        f.StartRiding();
        PlayerSettings s = PlayerSettings.Of(f.Engine);

        // Null means that no other action had to give up a key; a swap or a refusal gives a text
        // instead.
        Assert.Null(KeyBindings.Rebind(s, KeyBindings.Throttle, 0, Key.I));

        // Only slot 0 changes from W to I; Up stays in slot 1, and the label on the button shows
        // both.
        Assert.Equal([Key.I, Key.Up], f.Engine.Input.GetControlKeys(GameManager.ThrottleControl));
        Assert.Equal("I / Up", f.Engine.Ui.FindLabel("Throttle button key")!.Text);
        f.Engine.Input.SetKey(Key.W, true);
        f.Run(0.5f);
        // The old key is held for half a second and must give no throttle at all, so the binding
        // has moved and was not merely added to.
        Assert.Equal(0f, f.Gm.bikeScript!.throttleInput);
        f.Engine.Input.SetKey(Key.W, false);
        f.Engine.Input.SetKey(Key.I, true);
        f.Run(2f);
        Assert.True(f.Gm.bikeScript.Speed > 3f, $"the motorbike rode at {f.Gm.bikeScript.Speed} km/h on the new key");
    }

    [Fact]
    public void Rebinding_a_button_key_gives_the_button_the_key_and_its_hint()
    {
        using var f = new GameplayFixture();
        f.StartRiding();
        PlayerSettings s = PlayerSettings.Of(f.Engine);
        int view = f.Gm.mainCamera!.Get<ChaseCamera>()!.view;

        KeyBindings.Rebind(s, KeyBindings.Camera, 0, Key.K);
        // Press and release each get some frames, so that the engine sees one whole click; the
        // click count of 1 below depends on it.
        f.Engine.Input.SetKey(Key.K, true);
        f.Run(0.1f);
        f.Engine.Input.SetKey(Key.K, false);
        f.Run(0.1f);

        Assert.Equal(Key.K, f.Engine.Ui.FindButton("Camera button")!.Key);
        Assert.Equal("K", f.Engine.Ui.FindLabel("Camera button key")!.Text);
        Assert.Equal(1, f.Engine.Ui.FindButton("Camera button")!.ClickCount);
        Assert.NotEqual(view, f.Gm.mainCamera.Get<ChaseCamera>()!.view);
        // A help line is the key, a tab and the description.
        Assert.Contains("K\tcamera", KeyBindings.HelpLines(s));

        // V belongs to the fuel video on the same screen: taking it gives the fuel video the old K.
        Assert.NotNull(KeyBindings.Rebind(s, KeyBindings.Camera, 0, Key.V));
        // If the fuel video button is not found on the screen, the stored binding is compared
        // instead. Either way the key must be K, which the camera held until it took V.
        Assert.Equal(Key.K, f.Engine.Ui.FindButton("Fuel video")?.Key ?? KeyBindings.KeyOf(s, KeyBindings.FuelVideo, 0));
    }

    [Theory]
    // A key of another action of the same screen: that action gets the old key.
    [InlineData("Throttle", 0, Key.C, "Camera", 0, Key.W)]
    // The other slot of the same action: the two slots trade.
    [InlineData("Throttle", 0, Key.Up, "Throttle", 1, Key.W)]
    // A key that the other action has in its second slot.
    [InlineData("Brake", 0, Key.Up, "Throttle", 1, Key.S)]
    public void A_key_in_use_is_swapped_with_a_notice(string action, int slot, Key key, string other, int otherSlot, Key otherGets)
    {
        PlayerSettings s = Fresh(out GameTestHost host);
        using (host)
        {
            // In the second case both names are the same action, so the checks below look at its
            // two slots: Throttle gets Up in slot 0 and W in slot 1.
            BindingAction a = KeyBindings.All.Single(x => x.Name == action);
            BindingAction o = KeyBindings.All.Single(x => x.Name == other);

            string? notice = KeyBindings.Rebind(s, a, slot, key);

            Assert.NotNull(notice);
            Assert.Equal(key, KeyBindings.KeyOf(s, a, slot));
            // The other action gets the key that the rebound slot held before. In the third case
            // Brake gives up S for Up, so Throttle's second slot ends on S.
            Assert.Equal(otherGets, KeyBindings.KeyOf(s, o, otherSlot));
            // No key is on two actions of one screen afterwards.
            var riding = KeyBindings.All.Where(x => x.Group == KeyBindings.Riding)
                .SelectMany(x => new[] { KeyBindings.KeyOf(s, x, 0), KeyBindings.KeyOf(s, x, 1) }).Where(k => k != Key.None).ToList();
            // A key used twice would make the distinct count smaller. Empty slots were filtered
            // out, since Key.None may appear many times.
            Assert.Equal(riding.Count, riding.Distinct().Count());
        }
    }

    [Fact]
    public void Keys_of_different_screens_may_be_shared_and_kept_keys_are_refused()
    {
        PlayerSettings s = Fresh(out GameTestHost host);
        using (host)
        {
            // R resets the motorbike while riding and restarts on the pause panel: no clash.
            Assert.Null(KeyBindings.Rebind(s, KeyBindings.Restart, 0, Key.R));
            // Restart was set to R, and the riding action Reset still has R as well, because the
            // two are never used on the same screen.
            Assert.Equal(Key.R, KeyBindings.KeyOf(s, KeyBindings.Reset, 0));

            Assert.Contains("cannot be bound", KeyBindings.Rebind(s, KeyBindings.Throttle, 0, Key.F1));
            // A refusal must change nothing: Throttle keeps the W it had.
            Assert.Equal(Key.W, KeyBindings.KeyOf(s, KeyBindings.Throttle, 0));

            // The settings key counts everywhere: taking a menu key swaps it.
            Assert.NotNull(KeyBindings.Rebind(s, KeyBindings.OpenSettings, 0, Key.G));
            // The settings key was F2 and the garage had G, so after the swap the garage is left
            // with F2.
            Assert.Equal(Key.F2, KeyBindings.KeyOf(s, KeyBindings.Garage, 0));
        }
    }

    [Fact]
    public void Bindings_survive_a_relaunch_and_reset_brings_the_defaults_back()
    {
        // The random part of the name keeps runs apart, so that no test finds a folder left by
        // another.
        string data = Path.Combine(Path.GetTempPath(), "motopatrol-keys-" + Guid.NewGuid().ToString("N"));
        try
        {
            PlayerSettings s = Fresh(out GameTestHost first, data);
            using (first)
            {
                KeyBindings.Rebind(s, KeyBindings.Throttle, 0, Key.I);
                KeyBindings.Rebind(s, KeyBindings.Siren, 0, Key.J);
                Assert.True(s.Save());
                Assert.True(File.Exists(Path.Combine(data, PlayerSettings.FileName)));
            }

            PlayerSettings again = Fresh(out GameTestHost second, data);
            using (second)
            {
                Assert.Equal(Key.I, KeyBindings.KeyOf(again, KeyBindings.Throttle, 0));
                Assert.Equal(Key.J, KeyBindings.KeyOf(again, KeyBindings.Siren, 0));
                KeyBindings.ResetAll(again);
                Assert.Equal(Key.W, KeyBindings.KeyOf(again, KeyBindings.Throttle, 0));
                Assert.Equal(Key.H, KeyBindings.KeyOf(again, KeyBindings.Siren, 0));
            }
        }
        finally
        {
            // Runs even when an assertion fails. Both hosts have left their using blocks by then,
            // so the folder is removed after they are disposed.
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Three kinds of damage: JSON cut off after a value, text that is no JSON, and valid JSON
    /// whose root is a list instead of an object.
    /// </summary>
    [Theory]
    [InlineData("{ \"Key.Throttle.1\": 9, ")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    public void A_damaged_settings_file_gives_the_defaults_and_a_log_line(string contents) => WithSettingsFile(contents, (s, host) =>
    {
        // The cut-off file does name a throttle key before it breaks, yet the default W holds:
        // nothing is taken from a file that cannot be read whole.
        Assert.Equal(Key.W, KeyBindings.KeyOf(s, KeyBindings.Throttle, 0));
        Assert.Equal(62, s.Get(MotoPatrol.Game.Settings.FieldOfView));
        Assert.Contains(host.Engine.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(PlayerSettings.FileName));
        // The unreadable file is kept in the data folder under a name that begins with ".damaged"
        // after the usual file name, so its contents are not lost.
        Assert.Contains(Directory.GetFiles(host.DataPath), p => Path.GetFileName(p).StartsWith(PlayerSettings.FileName + ".damaged", StringComparison.Ordinal));
    });

    [Fact]
    public void Values_out_of_range_in_the_file_are_brought_into_range() =>
        WithSettingsFile("{ \"FieldOfView\": 500, \"TrafficDensity\": -3, \"Key.Throttle.1\": 99999 }", (s, _) =>
        {
            // Numbers are moved to the nearest limit: 500 becomes 100 and -3 becomes 0. A key has
            // no nearest value, so 99999 gives the default W.
            Assert.Equal(100, s.Get(MotoPatrol.Game.Settings.FieldOfView));
            Assert.Equal(0, s.Get(MotoPatrol.Game.Settings.TrafficDensity));
            Assert.Equal(Key.W, KeyBindings.KeyOf(s, KeyBindings.Throttle, 0));
        });

    public static TheoryData<string, string, Key, Key, string> FileKeys() => new()
    {
        // file, action checked, its first key, its second key, the setting the warning names
        { "{ \"Key.Throttle.1\": 99999 }", "Throttle", Key.W, Key.Up, "Key.Throttle.1" },
        { "{ \"Key.Throttle.1\": -5, \"Key.Throttle.2\": 99999 }", "Throttle", Key.W, Key.Up, "Key.Throttle.2" },
        { "{ \"Key.Brake.1\": " + (int)Key.Escape + " }", "Brake", Key.S, Key.Down, "Key.Brake.1" },
        { "{ \"Key.Pause.1\": " + (int)Key.F12 + " }", "Pause", Key.P, Key.None, "Key.Pause.1" },
        // S on both the brake and the throttle: the throttle, which the file changed, gives way.
        { "{ \"Key.Throttle.1\": " + (int)Key.S + " }", "Throttle", Key.W, Key.Up, "Key.Throttle.1" },
        // Both moved onto one key: the later one goes back to its default.
        { "{ \"Key.Throttle.1\": " + (int)Key.I + ", \"Key.Brake.1\": " + (int)Key.I + " }", "Brake", Key.S, Key.Down, "Key.Brake.1" },
        // The two slots of one action on one key.
        { "{ \"Key.Left.1\": " + (int)Key.J + ", \"Key.Left.2\": " + (int)Key.J + " }", "Left", Key.J, Key.Left, "Key.Left.2" },
        // The pause panel's keys meet the resume key there.
        { "{ \"Key.Restart.1\": " + (int)Key.P + " }", "Restart", Key.R, Key.None, "Key.Restart.1" },
        // A default that is itself taken by the file's choice elsewhere: that one gives way in turn.
        { "{ \"Key.Throttle.1\": " + (int)Key.I + ", \"Key.Brake.1\": " + (int)Key.I + ", \"Key.Throttle.2\": " + (int)Key.S + " }", "Throttle", Key.I, Key.Up, "Key.Throttle.2" },
    };

    [Theory]
    [MemberData(nameof(FileKeys))]
    public void Keys_in_the_file_that_name_no_key_are_kept_by_the_game_or_clash_on_a_screen_fall_back_with_a_warning(
        string contents, string actionName, Key first, Key second, string warned) => WithSettingsFile(contents, (s, host) =>
    {
        BindingAction action = KeyBindings.All.Single(a => a.Name == actionName);
        // Both slots are checked, so a fallback in one must not disturb the other.
        Assert.Equal((first, second), (KeyBindings.KeyOf(s, action, 0), KeyBindings.KeyOf(s, action, 1)));
        // The warning must name the setting that gave way, not the one it clashed with.
        Assert.Contains(host.Engine.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Settings: " + warned + " = ", StringComparison.Ordinal));
        // Looks over all the actions, since a fallback to a default could itself cause a new clash
        // somewhere else.
        AssertNoClash(s);
        // The riding controls always keep a key.
        Assert.NotEqual(Key.None, KeyBindings.KeyOf(s, KeyBindings.Throttle, 0));
    });

    /// <summary>Runs <paramref name="check"/> on the settings of a fresh data folder whose settings file holds <paramref name="contents"/>.</summary>
    internal static void WithSettingsFile(string contents, Action<PlayerSettings, GameTestHost> check)
    {
        string data = Path.Combine(Path.GetTempPath(), "motopatrol-file-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            // The file must be in place before the settings are created, because the test is about
            // what they read at the start.
            File.WriteAllText(Path.Combine(data, PlayerSettings.FileName), contents);
            PlayerSettings s = Fresh(out GameTestHost host, data);
            using (host)
            {
                // The check runs while the host is alive, so it can read the log and the data
                // folder. Both are gone once this method returns.
                check(s, host);
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void A_key_given_on_the_command_line_is_held_to_the_same_rules()
    {
        using var host = new GameTestHost();
        PlayerSettings s = PlayerSettings.Of(host.Engine);

        // W is the throttle's default key, so giving it to the brake makes a clash.
        s.Override(new Dictionary<string, int> { ["Key.Brake.1"] = (int)Key.W });

        Assert.Equal(Key.S, KeyBindings.KeyOf(s, KeyBindings.BrakeKeys, 0));
        // The warning writes the key by its name, W, although the override was passed as a number.
        Assert.Contains(host.Engine.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Settings: Key.Brake.1 = W", StringComparison.Ordinal));
    }

    /// <summary>No two actions used on one screen share a key.</summary>
    internal static void AssertNoClash(PlayerSettings s)
    {
        // Makes one entry per slot, so an action with two keys appears twice; empty slots are
        // dropped.
        var slots = KeyBindings.All.SelectMany(a => new[] { (a, KeyBindings.KeyOf(s, a, 0)), (a, KeyBindings.KeyOf(s, a, 1)) })
            .Where(x => x.Item2 != Key.None).ToList();
        for (int i = 0; i < slots.Count; i++)
        {
            for (int j = i + 1; j < slots.Count; j++)
            {
                // A shared key is a fault only if the two actions meet on a screen. Reset and
                // Restart both have R by default, and that passes.
                Assert.False(slots[i].Item2 == slots[j].Item2 && KeyBindings.Clash(slots[i].a, slots[j].a),
                    $"{slots[i].a.Name} and {slots[j].a.Name} share {slots[i].Item2}");
            }
        }
    }
}

/// <summary>
/// The dead zone is cut off and the rest stretched to the full range: 0.6 with a dead zone of 0.2
/// gives (0.6 - 0.2) / 0.8 = 0.5. The curve then bends this, to 0.5 cubed = 0.125 at curve 1.
/// Sensitivity multiplies and the result stops at 1: 0.9 gives 0.875, doubled to 1.75, so 1.
/// </summary>
public sealed class GamepadCurveTests
{
    [Theory]
    // raw, dead zone, sensitivity, curve, expected
    [InlineData(0.1f, 0.2f, 1f, 0f, 0f)] // inside the dead zone
    [InlineData(-0.2f, 0.2f, 1f, 0f, 0f)] // on its edge
    [InlineData(0.6f, 0.2f, 1f, 0f, 0.5f)] // linear past the dead zone
    [InlineData(-0.6f, 0.2f, 1f, 0f, -0.5f)] // the sign is kept
    [InlineData(1f, 0.2f, 1f, 0f, 1f)] // full travel is full lock
    [InlineData(0.6f, 0.2f, 1f, 1f, 0.125f)] // strongly progressive: the cube
    [InlineData(0.6f, 0.2f, 1f, 0.5f, 0.25f)] // half way: the square
    [InlineData(1f, 0.2f, 1f, 1f, 1f)] // every curve reaches full lock
    [InlineData(0.6f, 0.2f, 1.5f, 0f, 0.75f)] // sensitivity scales
    [InlineData(0.9f, 0.2f, 2f, 0f, 1f)] // and is capped at full lock
    [InlineData(0.5f, 0f, 0.5f, 0f, 0.25f)] // no dead zone, low sensitivity
    [InlineData(float.NaN, 0.2f, 1f, 0f, 0f)] // a broken reading steers nowhere
    public void The_curve_shapes_raw_stick_values(float raw, float deadZone, float sensitivity, float curve, float expected)
    {
        Assert.Equal(expected, new GamepadCurve(deadZone, sensitivity, curve).Shape(raw), 3);
    }

    [Fact]
    public void The_shaped_stick_steers_the_motorbike()
    {
        using var f = new GameplayFixture();
        f.StartRiding();
        PlayerSettings s = PlayerSettings.Of(f.Engine);
        // Both settings are percentages: 100 is curve 1, the cube, and 20 is a dead zone of 0.2.
        s.Set(MotoPatrol.Game.Settings.PadCurve, 100);
        s.Set(MotoPatrol.Game.Settings.PadDeadZone, 20);

        f.Engine.Input.SetGamepadAxis(GamepadAxis.LeftX, 0.6f);
        f.Run(0.2f);

        // 0.6 is 0.5 past the dead zone, and its cube is 0.125. Sensitivity is not set here, so
        // the figure also depends on a default that leaves the value unscaled.
        Assert.Equal(0.125f, f.Gm.bikeScript!.steerInput, 3);
        Assert.Equal(0.2f, f.Engine.Input.GamepadDeadZone, 3);
    }
}

public sealed class SettingsReachTests
{
    /// <summary>
    /// The setting is a step on a list, not a number of vehicles: step 0 empties the streets and
    /// step 4 asks for 300.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 8)]
    [InlineData(3, 60)]
    [InlineData(4, 300)]
    public void Traffic_density_reaches_the_traffic_manager(int density, int vehicles)
    {
        using var f = new GameplayFixture();
        f.StartRiding();
        PlayerSettings.Of(f.Engine).Set(MotoPatrol.Game.Settings.TrafficDensity, density);

        Assert.Equal(vehicles, f.Gm.TrafficTarget);
        // The target changes at once, but the vehicles come and go over time, so the count gets up
        // to eight simulated seconds to match it.
        Assert.True(f.Host.RunUntil(() => TrafficLaneManager.Instance!.TotalAIVehicles == vehicles, 8f),
            $"the traffic has {TrafficLaneManager.Instance!.TotalAIVehicles} vehicles, not {vehicles}");
    }

    [Fact]
    public void Field_of_view_and_distance_reach_the_camera()
    {
        using var f = new GameplayFixture();
        f.StartRiding();
        // Gives the camera time to settle behind the motorbike, so that the first distance is a
        // fair one to compare with.
        f.Run(1f);
        Camera camera = f.Gm.mainCamera!.Get<Camera>()!;
        Transform bike = f.Gm.Player!.Transform;
        float near = Vector3Distance(camera, bike);
        PlayerSettings s = PlayerSettings.Of(f.Engine);

        s.Set(MotoPatrol.Game.Settings.FieldOfView, 90);
        s.Set(MotoPatrol.Game.Settings.CameraDistance, 150);
        f.Run(2f);

        Assert.Equal(90f, camera.FieldOfView);
        Assert.Equal(1.5f, f.Gm.mainCamera.Get<ChaseCamera>()!.distanceScale, 3);
        float far = Vector3Distance(camera, bike);
        // The scale is 1.5, but a growth of 1.3 is enough to pass, which leaves room for the
        // camera's movement during the ride.
        Assert.True(far > near * 1.3f, $"the camera stayed at {far:0.0} m (was {near:0.0} m)");
    }

    private static float Vector3Distance(Camera camera, Transform bike) =>
        System.Numerics.Vector3.Distance(camera.Transform.Position, bike.Position);

    [Fact]
    public void Volumes_scale_their_groups_and_the_sound_switch_stays_the_mute()
    {
        using var f = new GameplayFixture();
        PlayerSettings s = PlayerSettings.Of(f.Engine);
        s.Set(MotoPatrol.Game.Settings.MasterVolume, 50);
        s.Set(MotoPatrol.Game.Settings.SirenVolume, 40);

        // The master volume multiplies the group's own: 0.5 x 0.4 = 0.2. The engine group was not
        // changed, so it shows the master's 0.5 alone.
        Assert.Equal(0.2f, f.Engine.Audio.GetGroupVolume(SoundGroups.Siren), 3);
        Assert.Equal(0.5f, f.Engine.Audio.GetGroupVolume(SoundGroups.EngineSound), 3);
        f.Gm.SoundSetting();
        // The switch works on the listener's volume, apart from the group volumes. That is why
        // switching back on gives 1 although the master volume is at 50 %.
        Assert.Equal(0f, f.Engine.Audio.ListenerVolume);
        f.Gm.SoundSetting();
        Assert.Equal(1f, f.Engine.Audio.ListenerVolume);
    }

    [Fact]
    public void Speed_in_mph_and_mission_offers_off_reach_the_ride()
    {
        using var f = new GameplayFixture();
        f.StartRiding();
        PlayerSettings s = PlayerSettings.Of(f.Engine);
        s.Set(MotoPatrol.Game.Settings.SpeedUnit, 1);
        s.Set(MotoPatrol.Game.Settings.MissionOffers, 0);
        f.Engine.Input.SetKey(Key.W, true);
        f.Run(15f);

        float kmh = f.Gm.bikeScript!.Speed;
        Assert.Equal("mph", f.Engine.Ui.FindLabel("Speed unit")!.Text);
        // A mile per hour is about 1.61 km/h, so the figure shown is about 0.62 of the speed. The
        // bounds use 0.60 and 0.63 with 2 to spare for rounding: at 50 km/h anything from 28 to 33
        // passes.
        Assert.InRange(int.Parse(f.Gm.speedText!.Text), (int)(kmh * 0.6f) - 2, (int)(kmh * 0.63f) + 2);
        Assert.False(f.Gm.mission_Assign_panel!.IsSelfActive, "a mission was offered with offers off");
    }
}

public sealed class TouchControlsTests
{
    [Fact]
    public void Automatic_mode_follows_the_input_source()
    {
        using var f = new GameplayFixture();
        f.StartRiding();
        TouchControls touch = f.Engine.FindFirst<TouchControls>()!;
        InputSystem input = f.Engine.Input;
        // The settings screens hold a name for every on-screen control, so a control added to one
        // list and not the other fails here.
        Assert.Equal(SettingsScreens.TouchControlNames.Length, touch.controls.Count);
        HoldButton throttle = touch.controls.Single(o => o.Name == "Throttle button").Get<HoldButton>()!;
        // Nothing has been touched yet, and Automatic starts with the controls hidden.
        Assert.False(touch.Shown);

        // A press where the controls are, by a finger or the mouse.
        void PressOnTheControls(bool finger)
        {
            // The kind of pointer is set before the press, so that the press counts as coming from
            // a finger or the mouse from its first frame.
            input.SetPointerTouch(finger);
            input.SetPointer(new System.Numerics.Vector2(1195f, 615f), true);
            f.Run(0.1f);
            input.SetPointer(new System.Numerics.Vector2(1195f, 615f), false);
            f.Run(0.1f);
        }

        // A finger on the screen: they come.
        PressOnTheControls(finger: true);
        Assert.True(touch.Shown);
        Assert.True(throttle.Enabled);

        // W stays down until the end of the test, so the mouse and gamepad presses that follow
        // happen with a key held.
        input.SetKey(Key.W, true);
        f.Run(0.1f);
        Assert.False(touch.Shown);
        // A hidden button must be switched off too, or a press on its empty place would still work
        // the throttle.
        Assert.False(throttle.Enabled);

        // The mouse clicks where the controls were: they stay away.
        PressOnTheControls(finger: false);
        Assert.False(touch.Shown);

        input.SetGamepadButton(GamepadButton.South, true);
        f.Run(0.1f);
        Assert.False(touch.Shown);
        input.SetGamepadButton(GamepadButton.South, false);
        input.SetKey(Key.W, false);
    }

    /// <summary>
    /// The choice depends on the mode and the latest input alone, so it can be tested without a
    /// scene. Only Automatic looks at the input, and there only touch brings the controls up.
    /// </summary>
    [Theory]
    [InlineData(TouchControls.Automatic, InputKind.None, false)]
    [InlineData(TouchControls.Automatic, InputKind.Mouse, false)]
    [InlineData(TouchControls.Automatic, InputKind.Keyboard, false)]
    [InlineData(TouchControls.Automatic, InputKind.Gamepad, false)]
    [InlineData(TouchControls.Automatic, InputKind.Touch, true)]
    [InlineData(TouchControls.Always, InputKind.Keyboard, true)]
    [InlineData(TouchControls.Never, InputKind.Touch, false)]
    public void Each_mode_shows_or_hides(int mode, InputKind latest, bool shown) =>
        Assert.Equal(shown, TouchControls.ShouldShow(mode, latest));

    [Fact]
    public void Never_hides_the_controls_and_keys_still_ride()
    {
        using var f = new GameplayFixture();
        f.StartRiding();
        PlayerSettings.Of(f.Engine).Set(MotoPatrol.Game.Settings.TouchControls, TouchControls.Never);
        f.Run(0.1f);
        Assert.False(f.Engine.FindFirst<TouchControls>()!.Shown);
        f.Engine.Input.SetKey(Key.W, true);
        f.Run(2f);
        // The keys drive the same throttle as the on-screen button, so hiding the buttons must not
        // stop a held W from moving the motorbike.
        Assert.True(f.Gm.bikeScript!.Speed > 3f);
    }
}

public sealed class SettingsPanelTests
{
    private static void Tap(GameplayFixture f, Key key) => f.Tap(key);

    [Fact]
    public void The_keyboard_opens_the_panel_rebinds_and_escape_leaves_keeping_the_change()
    {
        using var f = new GameplayFixture();
        // The main menu is not there in the first frame; it gets up to four simulated seconds to
        // appear.
        Assert.True(f.Host.RunUntil(() => f.Gm.newMainMenu!.IsSelfActive, 4f));
        SettingsPanel panel = f.Gm.settingsPanel!;

        Tap(f, Key.F2);
        Assert.True(panel.IsOpen);
        // The shade stops the pointer, so the menu's keys do not reach it: Enter is the panel's.
        Assert.Null(f.Engine.Ui.FindButton("Play"));
        // The selection starts on the row of tabs, so one step down reaches the first action,
        // Throttle.
        Tap(f, Key.Down);
        Assert.Equal("Throttle", panel.Rows(0)[panel.Selected].Label);
        Tap(f, Key.Enter);
        Assert.NotNull(panel.Capturing);
        // While the panel waits for a key, Escape only ends the waiting; a second Escape would be
        // needed to leave.
        Tap(f, Key.Escape);
        Assert.True(panel.IsOpen, "Escape while waiting for a key left the panel");
        Assert.Equal(Key.W, KeyBindings.KeyOf(PlayerSettings.Of(f.Engine), KeyBindings.Throttle, 0));
        Tap(f, Key.Enter);
        Tap(f, Key.I);
        Assert.Equal(Key.I, KeyBindings.KeyOf(PlayerSettings.Of(f.Engine), KeyBindings.Throttle, 0));

        // Right on the tabs row changes the page; a value row steps its value.
        Tap(f, Key.Up);
        Tap(f, Key.Right);
        Tap(f, Key.Right);
        // Pages count from 0, so two steps to the right of the first page give 2.
        Assert.Equal(2, panel.Page);
        Tap(f, Key.Down);
        Tap(f, Key.Down);
        Assert.Equal("Resolution scale", panel.Rows(2)[panel.Selected].Label);
        Tap(f, Key.Left);
        // A single step to the left must land on 90, which fixes both the starting value and the
        // size of the step.
        Assert.Equal(90, PlayerSettings.Of(f.Engine).Get(MotoPatrol.Game.Settings.RenderScale));

        Tap(f, Key.Escape);
        Assert.False(panel.IsOpen);
        Assert.True(f.Gm.newMainMenu!.IsSelfActive);
        // One press must be used up by the panel. If the menu behind also saw it, the player would
        // be asked whether to quit.
        Assert.False(f.Gm.Quit_panel!.IsSelfActive, "the Escape that closed the panel also opened the quit panel");
        // Nothing in this test calls Save, so the file shows that leaving the panel writes the
        // settings.
        Assert.True(File.Exists(Path.Combine(f.Host.DataPath, PlayerSettings.FileName)));
    }

    [Fact]
    public void The_gamepad_drives_the_panel()
    {
        using var f = new GameplayFixture();
        f.StartRiding();
        SettingsPanel panel = f.Gm.settingsPanel!;
        Tap(f, Key.F2);
        Assert.True(panel.IsOpen);
        // Opening the panel during a ride stops the game's time.
        Assert.Equal(0f, f.Engine.Time.TimeScale);

        // One frame with the button down and one with it up, so that each call is a separate
        // press, even of the same button.
        void Pad(GamepadButton b)
        {
            f.Engine.Input.SetGamepadButton(b, true);
            f.Engine.Frame(GameTestHost.Step);
            f.Engine.Input.SetGamepadButton(b, false);
            f.Engine.Frame(GameTestHost.Step);
        }

        Pad(GamepadButton.RightShoulder);
        Pad(GamepadButton.RightShoulder);
        Pad(GamepadButton.RightShoulder);
        Pad(GamepadButton.RightShoulder);
        Assert.Equal(4, panel.Page);
        Pad(GamepadButton.DpadDown);
        Pad(GamepadButton.DpadRight);
        Assert.Equal(3, PlayerSettings.Of(f.Engine).Get(MotoPatrol.Game.Settings.TrafficDensity));
        Pad(GamepadButton.East);
        Assert.False(panel.IsOpen);
        // The panel was opened straight from the ride, yet leaving it ends on the pause panel, so
        // the player is not thrown back into moving traffic.
        Assert.True(f.Gm.PausePanel!.IsSelfActive, "leaving the settings goes back to the pause panel");
    }
}

public sealed class ImpactRumbleTests
{
    /// <summary>A pad with motors: reads the simulated snapshot and records what it was asked to do.</summary>
    private sealed class VibratingPad(InputSystem input, bool supported) : IInputSource, IGamepadVibration
    {
        public readonly List<(float Strength, float Seconds)> Asked = new();

        public bool VibrationSupported => supported;

        /// <summary>
        /// Passes on the input the test sets on the engine, so a simulated key such as W still
        /// works while this pad is attached as a source.
        /// </summary>
        public void Read(InputSnapshot into) => into.CopyFrom(input.Simulated);

        public void Vibrate(float strength, float seconds) => Asked.Add((strength, seconds));
    }

    /// <summary>
    /// Vibration needs both conditions: the first row has them, the second lacks the player's
    /// consent and the third a pad with motors.
    /// </summary>
    [Theory]
    [InlineData(1, true, true)]
    [InlineData(0, true, false)]
    [InlineData(1, false, false)]
    public void A_crash_vibrates_the_pad_when_it_can_and_the_player_wants_it(int setting, bool supported, bool vibrates)
    {
        using var f = new GameplayFixture();
        f.StartRiding();
        var pad = new VibratingPad(f.Engine.Input, supported);
        f.Engine.Input.AttachSource(pad);
        f.Engine.Input.SetGamepadConnected(true);
        PlayerSettings.Of(f.Engine).Set(MotoPatrol.Game.Settings.PadVibration, setting);
        Transform bike = f.Gm.Player!.Transform;
        SceneObject wall = f.Engine.CreateObject("Test wall");
        // The wall's centre is 25 m ahead. It is 2 m thick and turned like the motorbike, so its
        // 30 m wide face stands square across the path about 24 m away.
        wall.Transform.Position = bike.Position + bike.Forward * 25f + new System.Numerics.Vector3(0f, 1f, 0f);
        wall.Transform.Rotation = bike.Rotation;
        wall.Add<BoxCollider>().Size = new System.Numerics.Vector3(30f, 6f, 2f);

        f.Engine.Input.SetKey(Key.W, true);
        f.Run(8f);

        // The component is there in all the cases, so an empty list means that it held back, not
        // that it was missing.
        Assert.NotNull(f.Gm.Player.Get<ImpactRumble>());
        if (vibrates)
        {
            Assert.NotEmpty(pad.Asked);
            Assert.All(pad.Asked, a => Assert.InRange(a.Strength, 0.3f, 1f));
        }
        else
        {
            Assert.Empty(pad.Asked);
        }
    }

    /// <summary>
    /// A light knock at 1 gives no vibration, and a hard one reaches the full strength of 1; the
    /// middle row shows that strength grows in between.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(3f, 0.33f)]
    [InlineData(20f, 1f)]
    public void Harder_impacts_vibrate_harder(float speed, float strength) =>
        Assert.Equal(strength, new ImpactRumble().For(speed).Strength, 2);
}

public sealed class SettingsOverrideTests
{
    /// <summary>
    /// A setting's name may be written in any case, and its value as a number, a word or a key's
    /// name. The display option has words of its own and ends up in the same dictionary, as
    /// DisplayMode.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--setting", "FieldOfView=80" }, "FieldOfView", 80)]
    [InlineData(new[] { "--setting", "trafficdensity=very-dense" }, "TrafficDensity", 4)]
    [InlineData(new[] { "--setting", "SpeedUnit=mph" }, "SpeedUnit", 1)]
    [InlineData(new[] { "--setting", "Key.Throttle.1=I" }, "Key.Throttle.1", (int)Key.I)]
    [InlineData(new[] { "--display", "borderless" }, "DisplayMode", 1)]
    [InlineData(new[] { "--display", "fullscreen" }, "DisplayMode", 2)]
    public void The_command_line_sets_a_setting_for_the_run(string[] args, string key, int value)
    {
        var r = MotoPatrol.Desktop.CommandLine.Parse(args);
        // Parsing gives either options or an error, so the error text is shown when the options
        // are missing.
        Assert.True(r.Options is not null, r.Error);
        Assert.Equal(value, r.Options.Settings[key]);
    }

    /// <summary>
    /// Each row breaks one rule: out of range, no value, unknown setting, a kept key, unknown
    /// action, unknown word, unknown display mode. Unlike a value in the file, 300 is refused here
    /// and not brought down to the limit.
    /// </summary>
    [Theory]
    [InlineData("--setting", "FieldOfView=300")]
    [InlineData("--setting", "FieldOfView")]
    [InlineData("--setting", "Nonsense=1")]
    [InlineData("--setting", "Key.Throttle.1=F1")]
    [InlineData("--setting", "Key.Nothing.1=I")]
    [InlineData("--setting", "TrafficDensity=jammed")]
    [InlineData("--display", "tiny")]
    public void Bad_settings_are_refused_with_a_message(params string[] args)
    {
        var r = MotoPatrol.Desktop.CommandLine.Parse(args);
        Assert.Null(r.Options);
        Assert.False(string.IsNullOrWhiteSpace(r.Error));
    }

    [Fact]
    public void An_override_holds_for_the_run_and_is_not_written()
    {
        using var host = new GameTestHost();
        PlayerSettings s = PlayerSettings.Of(host.Engine);
        s.Set(MotoPatrol.Game.Settings.MasterVolume, 40);
        // One override covers a setting the player has already changed and one still at its
        // default, since the two are saved differently.
        s.Override(new Dictionary<string, int> { ["FieldOfView"] = 90, ["MasterVolume"] = 70 });

        Assert.Equal(90, s.Get(MotoPatrol.Game.Settings.FieldOfView));
        Assert.Equal(70, s.Get(MotoPatrol.Game.Settings.MasterVolume));
        Assert.True(s.Save());
        string file = File.ReadAllText(s.Path!);
        Assert.DoesNotContain("FieldOfView", file);
        // The file gets the player's own 40, not the 70 in force for this run. The field of view
        // was never set by the player, so it is not written at all.
        Assert.Contains("\"MasterVolume\": 40", file);

        // Changing it on the panel ends the override and keeps the new value.
        s.Set(MotoPatrol.Game.Settings.FieldOfView, 70);
        // A change by the player is a new choice of their own, so it replaces the override and is
        // saved like any other.
        Assert.False(s.IsOverridden("FieldOfView"));
        Assert.True(s.Save());
        Assert.Contains("\"FieldOfView\": 70", File.ReadAllText(s.Path!));
    }
}

public sealed class BindingCoverageTests
{
    [Fact]
    public void Every_button_key_of_the_gameplay_scene_can_be_rebound()
    {
        using var f = new GameplayFixture();
        // Collects the names of the button objects that belong to some action; a button is matched
        // by its object's name, so renaming one breaks the link.
        var bound = KeyBindings.All.SelectMany(a => a.Buttons).ToHashSet();

        // The answer keys of the one-time advert consent and of the advert test screen (a
        // developer's screen behind F9) are a dialog's own, like Escape, not controls of play.
        static bool DialogKey(Button b) => b.Object.Name.StartsWith("Consent ", StringComparison.Ordinal)
            || b.Object.Name.StartsWith("Advert test ", StringComparison.Ordinal);
        // Inactive buttons count too, so panels that are closed at the moment are also covered.
        var missing = f.Engine.FindAll<Button>(includeInactive: true)
            .Where(b => b.Key != Key.None && b.Key != Key.Escape && !DialogKey(b) && !bound.Contains(b.Object.Name))
            .Select(b => $"{b.Object.Name} ({b.Key})")
            .Distinct()
            .ToList();
        Assert.True(missing.Count == 0, "buttons with keys that the settings cannot rebind: " + string.Join(", ", missing));
    }
}

public sealed class KeyHintTests
{
    [Fact]
    public void Every_key_hint_under_a_rebound_button_follows_it()
    {
        using var f = new GameplayFixture();
        PlayerSettings s = PlayerSettings.Of(f.Engine);
        KeyBindings.Rebind(s, KeyBindings.Unlock, 0, Key.K);
        KeyBindings.Rebind(s, KeyBindings.Play, 0, Key.J);
        // Changes the second slot only, so the hint must go on showing Shift first.
        KeyBindings.Rebind(s, KeyBindings.Boost, 1, Key.RightShift);

        // Finds the label directly under the named object whose own name ends in " key". Single
        // fails if there is none or more than one, and inactive labels are included because these
        // screens need not be open.
        string HintOf(string objectName) => f.Engine.FindAll<Label>(includeInactive: true)
            .Single(l => l.Object.Transform.Parent?.Object.Name == objectName && l.Object.Name.EndsWith(" key", StringComparison.Ordinal)).Text;

        Assert.Equal("K", HintOf("LockBtn"));
        Assert.Equal("J", HintOf("Play"));
        // One action can drive several buttons: Play is on the menu and in the garage, and both
        // hints must change together.
        Assert.Equal("J", HintOf("Garage play"));
        Assert.Equal("Shift / RightShift", HintOf("Boost button"));
    }
}
