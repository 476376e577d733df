/*
 * Drives the game's two motorbike views, the vehicle selection and the showroom, by button
 * presses, keys, pad and wheel, then checks the panels, labels, cameras and stored preferences
 * that result. A test usually seeds the store through Reload, walks from the main menu to a given
 * motorbike with OpenSelectionOn or OpenShowroomOn, acts, and asserts. The views lock by different
 * rules: the selection compares balance and videos with a price per motorbike, while the showroom
 * turns them into one stored unlock level. Reload has to come first, because it replaces the whole
 * fixture and so throws away any view already open. A few tests call GameManager directly where no
 * control can reach the code under test.
 */
using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;
using MotoPatrol.Tests.Game.Flow;

namespace MotoPatrol.Tests.Game.Garage;

/// <summary>The two garage views on the real gameplay scene, driven through their controls.</summary>
public sealed class GarageTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Reload swaps it. Gm and Prefs read through it on each access, so they
    /// follow the swap, but an object kept in a local from before a Reload belongs to the disposed
    /// fixture.
    /// </summary>
    private GameplayFixture _f;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each theory row also starts
    /// on its own fixture and store.
    /// </summary>
    public GarageTests() => _f = new GameplayFixture();

    public void Dispose() => _f.Dispose();

    private GameManager Gm => _f.Gm;

    private SavedPreferences Prefs => _f.Prefs;

    /// <summary>Starts again on a store prepared by <paramref name="prepare"/>.</summary>
    private void Reload(Action<SavedPreferences> prepare)
    {
        // The old fixture is disposed before the new one is assigned, so the class holds one at a
        // time and Dispose has only the latest to release.
        _f.Dispose();
        _f = new GameplayFixture(prepare);
    }

    /// <summary>
    /// Allows 4 seconds of stepped time, 200 frames of 1/50 s. RunUntil tests the condition before
    /// the first frame, so a menu that is already up costs no frames.
    /// </summary>
    private void ToMenu() => Assert.True(_f.Host.RunUntil(() => Gm.newMainMenu!.IsSelfActive, 4f), "the main menu never came");

    /// <summary>
    /// Fails the test when the button cannot be pressed, so a Press also proves that the control
    /// was available at that point. The frame afterwards lets the game react before the next
    /// assertion.
    /// </summary>
    private void Press(string button)
    {
        Assert.True(_f.Engine.Ui.PressButton(button), $"'{button}' could not be pressed");
        _f.Engine.Frame(GameTestHost.Step);
    }

    /// <summary>
    /// Counts on the selection opening at index 0, and the closing assertion catches it if it does
    /// not. The paging buttons here are "Nexts" and "Previouss"; the showroom has "Next" and
    /// "Previous", so the names are not interchangeable.
    /// </summary>
    private void OpenSelectionOn(int no)
    {
        ToMenu();
        Press("Garage");
        for (int i = 0; i < no; i++)
        {
            Press("Nexts");
        }

        Assert.Equal(no, Gm.PlayerToSelect);
    }

    /// <summary>
    /// The showroom counterpart of OpenSelectionOn, with its own index in currentBikeNoInGarage.
    /// Passing 0 just opens the view at its first place.
    /// </summary>
    private void OpenShowroomOn(int no)
    {
        ToMenu();
        Press("Showroom");
        for (int i = 0; i < no; i++)
        {
            Press("Next");
        }

        Assert.Equal(no, Gm.currentBikeNoInGarage);
    }

    /// <summary>
    /// One frame with the key down and one with it up, so that two taps of the same key in a row
    /// count as two presses.
    /// </summary>
    private void Tap(Key key)
    {
        _f.Engine.Input.SetKey(key, true);
        _f.Engine.Frame(GameTestHost.Step);
        _f.Engine.Input.SetKey(key, false);
        _f.Engine.Frame(GameTestHost.Step);
    }

    /// <summary>
    /// Marks the pad as connected on each call, so a test needs no setup before its first pad
    /// press.
    /// </summary>
    private void TapPad(GamepadButton button)
    {
        _f.Engine.Input.SetGamepadConnected(true);
        _f.Engine.Input.SetGamepadButton(button, true);
        _f.Engine.Frame(GameTestHost.Step);
        _f.Engine.Input.SetGamepadButton(button, false);
        _f.Engine.Frame(GameTestHost.Step);
    }

    /// <summary>
    /// Returns the wheel to zero for a second frame, so that each call stands for one notch. A
    /// negative value pages forwards and a positive one backwards.
    /// </summary>
    private void Scroll(float wheel)
    {
        _f.Engine.Input.SetWheel(wheel);
        _f.Engine.Frame(GameTestHost.Step);
        _f.Engine.Input.SetWheel(0f);
        _f.Engine.Frame(GameTestHost.Step);
    }

    /// <summary>
    /// Motorbike no costs 200 * no in balance or 10 * no in videos, and reaching either one unlocks
    /// it. For no 2 that is 400 or 20: 399 with 19 misses both and stays locked. For no 1, 199 with
    /// 0 is locked, but 200 with 0 or 0 with 10 is not. Motorbike 0 costs nothing, so it is open
    /// even with an empty balance.
    /// </summary>
    [Theory]
    [InlineData(199, 0, 1, true)]
    [InlineData(200, 0, 1, false)]
    [InlineData(0, 10, 1, false)]
    [InlineData(0, 10, 2, true)]
    [InlineData(399, 19, 2, true)]
    [InlineData(0, 0, 0, false)]
    public void The_vehicle_selection_locks_a_motorbike_only_below_both_its_price_and_its_videos(int balance, int videos, int no, bool locked)
    {
        Reload(p =>
        {
            p.SetInt(PrefKeys.Currency, balance);
            p.SetInt(PrefKeys.TotalWatchedVideos, videos);
        });
        OpenSelectionOn(no);

        Assert.Equal(locked, Gm.LockObj!.IsSelfActive);
        Assert.Equal(locked, Gm.LockImg!.IsSelfActive);
        Assert.Equal(!locked, Gm.playBtn!.IsSelfActive);
        Assert.Equal(!locked, Gm.SelectPlayerBtn!.IsSelfActive);
        Assert.Equal(locked, Gm.nosImage!.IsSelfActive);
        // The run of spaces is part of the label's text, so it has to match exactly. The showroom
        // words its price differently.
        Assert.Equal(locked ? "Collect " + 200 * no + "      to unlock or buy" : "Hit select button", Gm.PriceTxt!.Label!.Text);
        Assert.True(Gm.DummyCars[no].IsSelfActive);
        Assert.Single(Gm.DummyCars, d => d.IsSelfActive);
        // The play control of a locked motorbike cannot be reached at all.
        Assert.Equal(!locked, _f.Engine.Ui.FindButton("Garage play") is not null);
    }

    /// <summary>
    /// At the main menu an empty store has no balance key at all, as the test of the first showroom
    /// entry checks, so the 1 on the label need not mean that a balance was saved.
    /// </summary>
    [Fact]
    public void An_empty_store_locks_motorbike_1_in_the_vehicle_selection_though_the_balance_reads_1_elsewhere()
    {
        OpenSelectionOn(1);
        Assert.True(Gm.LockObj!.IsSelfActive);
        Assert.Equal("1", Gm.Cash_textFoMainMenu!.Text);
    }

    /// <summary>
    /// The index counts from 0 and the shown number from 1, so index 9 reads "10".
    /// </summary>
    [Theory]
    [InlineData(0, 60, 35, 10)]
    [InlineData(3, 105, 56, 28)]
    [InlineData(9, 195, 98, 64)]
    public void The_selection_shows_the_number_and_the_three_statistics_as_numbers_and_bars(int no, int speed, int engine, int steering)
    {
        OpenSelectionOn(no);

        Assert.Equal((no + 1).ToString(), Gm.CarNoText!.Text);
        Assert.Equal((no + 1).ToString(), Gm.bikeno!.Text);
        Assert.Equal(speed.ToString(), Gm.SpeedStat!.Text);
        Assert.Equal(engine.ToString(), Gm.EngineStat!.Text);
        Assert.Equal(steering.ToString(), Gm.SteerStat!.Text);
        // Each bar is its statistic over a fixed full scale, 280, 135 or 97, compared to 4 decimal
        // places. Index 9 gives 195 / 280, about 0.6964, so even the last motorbike leaves the
        // speed bar short of full.
        Assert.Equal(speed / 280f, Gm.SpeedStatImg!.FillAmount, 4);
        Assert.Equal(engine / 135f, Gm.EngineStatImg!.FillAmount, 4);
        Assert.Equal(steering / 97f, Gm.SteerStatImg!.FillAmount, 4);
    }

    [Fact]
    public void Motorbike_3_with_12_videos_reads_12_of_30_with_a_40_percent_bar_in_both_views()
    {
        Reload(p => p.SetInt(PrefKeys.TotalWatchedVideos, 12));
        OpenSelectionOn(3);
        Assert.Equal("30", Gm.PriceVideosText!.Text);
        Assert.Equal("12/30", Gm.TotalVidesWatched!.Text);
        // 12 of the 30 videos that motorbike 3 needs gives 0.4. ValueForVideoFillBar is a separate
        // figure and stays at one third here, so the two must not be taken for each other.
        Assert.Equal(0.4f, Gm.VideosFillImg!.FillAmount, 4);
        Assert.Equal(1f / 3f, Gm.ValueForVideoFillBar, 4);
        Assert.Equal("Collect 600      to unlock or buy", Gm.PriceTxt!.Label!.Text);
        Press("Selection back button");

        // Both views write to the same bar and text. Clearing them here means the values found
        // later must have been drawn by the showroom and not left over from the selection.
        Gm.VideosFillImg.FillAmount = 0f;
        Gm.TotalVidesWatched.Text = "";
        Press("Showroom");
        Press("Next");
        Press("Next");
        Press("Next");
        Assert.True(Gm.LockBtn!.IsSelfActive);
        Assert.Equal("Collect 600 Nos to unlock this bike or buy", Gm.Pricetext!.Text);
        Assert.Equal("You can unlock this bike by watching 30 videos", Gm.PriceVideosText.Text);
        Assert.Equal("12/30", Gm.TotalVidesWatched.Text);
        Assert.Equal(0.4f, Gm.VideosFillImg.FillAmount, 4);
        // The shared video progress is shown over the locked motorbike of either view.
        _f.Engine.Frame(GameTestHost.Step);
        // IsActiveInTree also needs the parents to be active, so this proves more than the
        // control's own flag would: the bar sits under something that is shown.
        Assert.True(Gm.VideosFillImg.Object.IsActiveInTree);
    }

    /// <summary>
    /// Each level takes 30 of balance or 10 videos, and the better of the two counts: 1 with 10
    /// videos gives level 1. The last balance step is the exception, as 270 still gives 8 and 271
    /// gives 9. Videos keep the even step, 89 giving 8 and 90 giving 9, and larger amounts stay at
    /// 9.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(29, 9, 0)]
    [InlineData(30, 0, 1)]
    [InlineData(1, 10, 1)]
    [InlineData(89, 29, 2)]
    [InlineData(90, 0, 3)]
    [InlineData(239, 79, 7)]
    [InlineData(270, 0, 8)]
    [InlineData(271, 0, 9)]
    [InlineData(0, 89, 8)]
    [InlineData(0, 90, 9)]
    [InlineData(5000, 500, 9)]
    public void The_showroom_unlock_level_follows_its_table(int balance, int videos, int level) =>
        Assert.Equal(level, GameManager.UnlockLevel(balance, videos));

    [Theory]
    [InlineData(270, 0, 8, true)]
    [InlineData(271, 0, 9, false)]
    [InlineData(1, 90, 9, false)]
    public void Motorbike_9_of_the_showroom_unlocks_at_271_or_90_videos(int balance, int videos, int stored, bool locked)
    {
        Reload(p =>
        {
            p.SetInt(PrefKeys.Currency, balance);
            p.SetInt(PrefKeys.TotalWatchedVideos, videos);
        });
        ToMenu();
        Press("Showroom");
        // From the first place back round to the last.
        Press("Previous");

        Assert.Equal(9, Gm.currentBikeNoInGarage);
        // The fallback of -1 tells a missing key from a stored 0. Place 9 is locked while the
        // stored level is below 9, so level 8 from a balance of 270 leaves it locked.
        Assert.Equal(stored, Prefs.GetInt(PrefKeys.Unlock, -1));
        Assert.Equal(locked, Gm.LockBtn!.IsSelfActive);
        Assert.Equal(locked, Gm.VideoAdBtn!.IsSelfActive);
        Assert.Equal(locked, Gm.nosImage!.IsSelfActive);
        Assert.Equal(!locked, Gm.SelecBtn!.IsSelfActive);
        Assert.Equal(!locked, Gm.playBtn!.IsSelfActive);
        if (locked)
        {
            // The price names 200 per number whatever the level table says.
            Assert.Equal("Collect 1800 Nos to unlock this bike or buy", Gm.Pricetext!.Text);
        }
    }

    [Fact]
    public void Unlock_is_stored_only_when_a_row_matches_and_a_stored_level_is_then_kept()
    {
        // 29 and 9 are each one short of the first row (30 or 10), so no level is found and the
        // key must stay absent instead of being written as 0.
        Reload(p =>
        {
            p.SetInt(PrefKeys.Currency, 29);
            p.SetInt(PrefKeys.TotalWatchedVideos, 9);
        });
        OpenShowroomOn(1);
        Assert.False(Prefs.HasKey(PrefKeys.Unlock));
        Assert.True(Gm.LockBtn!.IsSelfActive);

        Reload(p =>
        {
            // A balance of 29 earns no level by itself, so motorbike 4 can only be open here
            // because of the stored 4. The next place, 5, is above that level and shows its price
            // of 5 * 200 = 1000.
            p.SetInt(PrefKeys.Currency, 29);
            p.SetInt(PrefKeys.Unlock, 4);
        });
        OpenShowroomOn(4);
        Assert.Equal(4, Prefs.GetInt(PrefKeys.Unlock, -1));
        Assert.False(Gm.LockBtn!.IsSelfActive);
        Press("Next");
        Assert.True(Gm.LockBtn.IsSelfActive);
        Assert.Equal("Collect 1000 Nos to unlock this bike or buy", Gm.Pricetext!.Text);
    }

    [Fact]
    public void The_first_entry_into_the_showroom_stores_a_balance_of_1()
    {
        ToMenu();
        Assert.False(Prefs.HasKey(PrefKeys.Currency));
        Press("Showroom");
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Currency, -1));
        Assert.True(Gm.Garage!.IsSelfActive);
        Assert.True(Gm.PlayerInGarage);
        Assert.False(Gm.mainCamera!.IsSelfActive);
        Assert.False(Gm.newMainMenu!.IsSelfActive);
        // Switching the camera object on is not enough; the renderer must also be drawing through
        // the showroom's camera.
        Assert.Same(Gm.GarageCamera!.Object.Get<Camera>(), _f.Engine.Rendering.MainCamera);
    }

    [Fact]
    public void Both_views_wrap_round_at_both_ends()
    {
        OpenSelectionOn(0);
        Press("Previouss");
        Assert.Equal(9, Gm.PlayerToSelect);
        Assert.True(Gm.DummyCars[9].IsSelfActive);
        Assert.False(Gm.DummyCars[0].IsSelfActive);
        Assert.Equal("10", Gm.CarNoText!.Text);
        Press("Nexts");
        Assert.Equal(0, Gm.PlayerToSelect);
        // Exactly one display motorbike may be active, so paging has to hide the old one as well
        // as show the new one.
        Assert.Single(Gm.DummyCars, d => d.IsSelfActive);
        Press("Selection back button");

        Press("Showroom");
        Press("Previous");
        Assert.Equal(9, Gm.currentBikeNoInGarage);
        Assert.True(Gm.PlayerInGarageAnimator[9].GetBool(GameManager.SelectParameter));
        Assert.False(Gm.PlayerInGarageAnimator[0].GetBool(GameManager.SelectParameter));
        Press("Next");
        Assert.Equal(0, Gm.currentBikeNoInGarage);
        Assert.Equal(1, Gm.PlayerInGarageAnimator.Count(a => a.GetBool(GameManager.SelectParameter)));
    }

    [Fact]
    public void The_garage_camera_glides_to_the_current_place_and_the_selected_motorbike_turns_and_lights_up()
    {
        OpenShowroomOn(0);
        Press("Previous");
        Vector3 target = Gm.TransformForCam[9].Position;
        // Press has already stepped one frame, so this distance is taken with the glide just
        // begun.
        float before = Vector3.Distance(Gm.GarageCamera!.Position, target);
        Quaternion rotation = Gm.GarageCamera.Rotation;
        _f.Run(0.5f);
        float midway = Vector3.Distance(Gm.GarageCamera.Position, target);
        _f.Run(3f);
        float after = Vector3.Distance(Gm.GarageCamera.Position, target);

        // After 25 frames more than half of the distance must be covered, yet over 0.1 must
        // remain. The first bound rules out a camera that crawls, the second one that jumps
        // straight to the place.
        Assert.True(midway < before * 0.5f && midway > 0.1f, $"glide {before} -> {midway}");
        Assert.True(after < 0.05f, $"still {after} from the place");
        Assert.Equal(rotation, Gm.GarageCamera.Rotation);

        Transform place9 = Gm.PlayerInGarageAnimator[9].Transform;
        Transform place0 = Gm.PlayerInGarageAnimator[0].Transform;
        Assert.True(place9.Find("Spotlight")!.Object.IsSelfActive);
        Assert.False(place0.Find("Spotlight")!.Object.IsSelfActive);
        Quaternion turned = place9.Find("Turntable")!.LocalRotation;
        _f.Run(0.5f);
        Assert.NotEqual(turned, place9.Find("Turntable")!.LocalRotation);
        // Place 0 was the selected one until "Previous" was pressed, so an identity rotation also
        // shows that it was not left part-turned.
        Assert.Equal(Quaternion.Identity, place0.Find("Turntable")!.LocalRotation);
    }

    [Fact]
    public void A_car_video_reward_raises_the_count_and_redraws_the_shown_motorbike_at_once()
    {
        Reload(p => p.SetInt(PrefKeys.TotalWatchedVideos, 39));
        OpenSelectionOn(4);
        Assert.True(Gm.LockObj!.IsSelfActive);
        Assert.Equal("39/40", Gm.TotalVidesWatched!.Text);

        // No frame is stepped between the reward and the assertions, so the redraw has to happen
        // inside the call. The 40th video meets the price of motorbike 4, 4 * 10, and unlocks it.
        Gm.RewardForCar();

        Assert.Equal(40, Prefs.GetInt(PrefKeys.TotalWatchedVideos, -1));
        Assert.Equal(4, Gm.PlayerToSelect);
        Assert.True(Gm.DummyCars[4].IsSelfActive);
        Assert.Equal("5", Gm.CarNoText!.Text);
        Assert.False(Gm.LockObj.IsSelfActive);
        Assert.True(Gm.SelectPlayerBtn!.IsSelfActive);
    }

    [Fact]
    public void A_car_video_reward_in_the_showroom_redraws_the_showroom_without_opening_the_selection_over_it()
    {
        Reload(p => p.SetInt(PrefKeys.TotalWatchedVideos, 19));
        OpenShowroomOn(2);
        Assert.True(Gm.LockBtn!.IsSelfActive);

        // The 20th video raises the level from 1 to 2, which opens place 2. The reward must redraw
        // the view that is open, so the selection panel has to stay closed.
        Gm.RewardForCar();

        Assert.Equal(20, Prefs.GetInt(PrefKeys.TotalWatchedVideos, -1));
        Assert.Equal(2, Prefs.GetInt(PrefKeys.Unlock, -1));
        Assert.False(Gm.LockBtn.IsSelfActive);
        Assert.False(Gm.VehicleSelectionPanel!.IsSelfActive);
        Assert.True(Gm.Garage!.IsSelfActive);
    }

    [Fact]
    public void The_video_controls_reach_the_offer_whose_watch_stores_the_car_keys_and_plays_the_video()
    {
        // The fuel key starts at 1 so that the watch must clear it as well as set the car key;
        // otherwise the 0 asserted below would prove nothing.
        Reload(p => p.SetInt(PrefKeys.AdForFuel, 1));
        OpenShowroomOn(3);
        Press("VideoAdBtn");
        Assert.True(Gm.VideoAdPanel!.IsSelfActive);
        Press("Video watch");

        Assert.Equal(1, Prefs.GetInt(PrefKeys.AdForCar, -1));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.AdForFuel, -1));
        Assert.False(Gm.VideoAdPanel.IsSelfActive);
        SimulatedAdNetwork network = SimulatedAdNetwork.For(_f.Engine);
        Assert.True(network.FullScreenShowing is RewardedVideoAdvert);
        // Closed before its end: nothing is paid.
        Assert.True(network.CloseFullScreen());
        // The frame gives a reward that arrives late the chance to show up before the count is
        // checked.
        _f.Engine.Frame(GameTestHost.Step);
        Assert.Equal(0, Prefs.GetInt(PrefKeys.TotalWatchedVideos, 0));

        // The lock itself is a second way to the same offer, and the video button of the
        // selection, pressed further down, is a third.
        Press("LockBtn");
        Assert.True(Gm.VideoAdPanel.IsSelfActive);
        Press("Video close");
        Press("Showroom back");
        Press("Garage");
        Press("Nexts");
        Press("Selection video button");
        Assert.True(Gm.VideoAdPanel.IsSelfActive);
    }

    [Fact]
    public void The_showroom_choice_of_a_locked_motorbike_leaves_the_rides_motorbike_as_it_was()
    {
        // A balance of 40 gives level 1, so place 2 is locked and place 1 is open.
        Reload(p => p.SetInt(PrefKeys.Currency, 40));
        ToMenu();
        Press("Showroom");
        Press("Next");
        Press("Next");
        Assert.False(Gm.SelecBtn!.IsSelfActive);
        // Called directly because the button is hidden and Press would fail. The choice must be
        // refused by the method itself, leaving no motorbike number stored.
        Gm.SelectBike();
        Assert.Equal(-1, Prefs.GetInt(PrefKeys.PlayerNo, -1));
        Press("Previous");
        Press("SelecBtn");
        Assert.Equal(1, Prefs.GetInt(PrefKeys.PlayerNo, -1));
    }

    [Fact]
    public void The_chosen_motorbike_of_the_selection_is_spawned_after_play_until_the_showroom_chooses_another()
    {
        // 600 is exactly the price of motorbike 3 in the selection, 3 * 200, and it also passes
        // the showroom's top step of 271.
        Reload(p => p.SetInt(PrefKeys.Currency, 600));
        OpenSelectionOn(3);
        Press("SelectPlayerBtn");
        Assert.Equal(3, Prefs.GetInt(PrefKeys.PlayerNo, -1));
        Assert.Equal("Player selected.Hit play button", Gm.PriceTxt!.Label!.Text);
        Assert.False(Gm.nosImage!.IsSelfActive);
        Press("Selection menu button");

        Press("Showroom");
        Press("Next");
        Press("SelecBtn");
        Assert.Equal(1, Gm.playerNo);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.PlayerNo, -1));
        Assert.True(Gm.BikeSelected!.IsSelfActive);
        _f.Run(1f);
        // Pressing again while the notice is up must restart its time. It is still shown about 2.5
        // s after the first press and gone about 2.1 s after the second, which a countdown running
        // from the first press could not give.
        Press("SelecBtn");
        _f.Run(1.5f);
        Assert.True(Gm.BikeSelected.IsSelfActive);
        _f.Run(0.6f);
        Assert.False(Gm.BikeSelected.IsSelfActive);

        Press("Garage play");
        // Waits for both the spawned motorbike and the end of the loading cover, since either
        // alone could come before the ride is ready to check.
        Assert.True(_f.Host.RunUntil(() => Gm.Player is not null && !Gm.LoadingPanel!.IsSelfActive, 4f));
        MotorbikeController bike = Gm.bikeScript!;
        // The showroom's later choice, 1, must win over the 3 chosen in the selection, both in the
        // tuning and in the spawned object's name.
        Assert.Equal(MotorbikeTuning.TopSpeed(new MotorbikeStats(1)), bike.topSpeed);
        Assert.Equal("Bike " + MotorbikeTemplates.Looks[1].Name, Gm.Player!.Name);
        Assert.False(Gm.Garage!.IsSelfActive);
        Assert.False(Gm.GarageObj!.IsSelfActive);
        Assert.True(Gm.GamePlay!.IsActiveInTree);
        Assert.Same(Gm.mainCamera!.Get<Camera>(), _f.Engine.Rendering.MainCamera);
    }

    [Fact]
    public void Arrow_keys_shoulder_buttons_and_the_wheel_page_both_views_and_escape_leaves_each()
    {
        OpenSelectionOn(0);
        Tap(Key.Right);
        Assert.Equal(1, Gm.PlayerToSelect);
        Tap(Key.Left);
        // The second step left goes from 0 round to 9, so the keys are checked at the wrap too.
        Tap(Key.Left);
        Assert.Equal(9, Gm.PlayerToSelect);
        TapPad(GamepadButton.RightShoulder);
        Assert.Equal(0, Gm.PlayerToSelect);
        TapPad(GamepadButton.LeftShoulder);
        Assert.Equal(9, Gm.PlayerToSelect);
        Scroll(-1f);
        Assert.Equal(0, Gm.PlayerToSelect);
        Scroll(1f);
        Assert.Equal(9, Gm.PlayerToSelect);
        Tap(Key.Escape);
        Assert.False(Gm.VehicleSelectionPanel!.IsSelfActive);
        Assert.False(Gm.GarageObj!.IsSelfActive);
        Assert.True(Gm.newMainMenu!.IsSelfActive);

        Press("Showroom");
        Tap(Key.Right);
        TapPad(GamepadButton.RightShoulder);
        Scroll(-1f);
        // One step forward from each of key, pad and wheel makes 3. The four steps back that
        // follow pass 0 and end on 9.
        Assert.Equal(3, Gm.currentBikeNoInGarage);
        Tap(Key.Left);
        TapPad(GamepadButton.LeftShoulder);
        Scroll(1f);
        Scroll(1f);
        Assert.Equal(9, Gm.currentBikeNoInGarage);

        // With the video offer over the showroom, the pad and the wheel reach nothing; Escape closes the offer first.
        Press("VideoAdBtn");
        TapPad(GamepadButton.RightShoulder);
        Scroll(-1f);
        Assert.Equal(9, Gm.currentBikeNoInGarage);
        Tap(Key.Escape);
        Assert.False(Gm.VideoAdPanel!.IsSelfActive);
        Assert.True(Gm.Garage!.IsSelfActive);

        Tap(Key.Escape);
        Assert.False(Gm.Garage.IsSelfActive);
        Assert.False(Gm.PlayerInGarage);
        Assert.True(Gm.mainCamera!.IsSelfActive);
        Assert.False(Gm.GamePlay!.IsSelfActive);
        Assert.True(Gm.newMainMenu.IsSelfActive);
        // One Escape must do one thing: leaving the showroom may not also open the quit panel of
        // the menu it returns to.
        Assert.False(Gm.Quit_panel!.IsSelfActive);
        // Leaving clears the selection from all places, so that the next entry can select the
        // first place without a second one still lit.
        Assert.Equal(0, Gm.PlayerInGarageAnimator.Count(a => a.GetBool(GameManager.SelectParameter)));

        // Back in again, the showroom starts at its first place with one motorbike selected.
        Press("Showroom");
        Assert.Equal(0, Gm.currentBikeNoInGarage);
        Assert.True(Gm.PlayerInGarageAnimator[0].GetBool(GameManager.SelectParameter));
        Assert.Equal(1, Gm.PlayerInGarageAnimator.Count(a => a.GetBool(GameManager.SelectParameter)));
        Assert.True(Gm.playBtn!.IsSelfActive);
    }

    [Fact]
    public void Escape_while_play_starts_from_a_garage_view_leaves_the_start_alone()
    {
        OpenShowroomOn(0);
        Press("Garage play");
        // The tap lands one frame after play was pressed, while the start is still under way. The
        // menu must stay away both right after it and once the ride has begun.
        Tap(Key.Escape);
        Assert.False(Gm.newMainMenu!.IsSelfActive);
        Assert.True(_f.Host.RunUntil(() => Gm.Player is not null && !Gm.LoadingPanel!.IsSelfActive, 4f));
        Assert.False(Gm.newMainMenu.IsSelfActive);
        Assert.False(Gm.Garage!.IsSelfActive);
        Assert.True(Gm.GamePlay!.IsActiveInTree);
    }

    [Fact]
    public void Entering_the_showroom_after_a_locked_selection_shows_the_first_motorbike_ready_to_ride()
    {
        // Both views share the play button and nosImage. A locked motorbike 2 hides the button, so
        // the showroom has to set both again on entry instead of keeping what the selection left.
        OpenSelectionOn(2);
        Assert.False(Gm.playBtn!.IsSelfActive);
        Press("Selection back button");
        Press("Showroom");
        Assert.True(Gm.playBtn.IsSelfActive);
        Assert.False(Gm.nosImage!.IsSelfActive);
        Assert.NotNull(_f.Engine.Ui.FindButton("Garage play"));
    }
}
