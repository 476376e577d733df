/*
 * Drives the riding HUD through a mission fixture and reads back what it shows. Tests act as the
 * player would, by keys and named buttons, or call GameManager directly, then let frames or
 * seconds pass before looking, because the display follows on a later update. Where a scheduled
 * mission offer or countdown could interfere, the test cancels it first.
 */
using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;
using MotoPatrol.Tests.Game.Missions;

namespace MotoPatrol.Tests.Game.Riding;

/// <summary>What the HUD shows while riding: the objective on the minimap, the map frame, the fuel text, tilt steering, notices.</summary>
public sealed class RidingHudTests : IDisposable
{
    private readonly MissionFixture _f = new();

    public void Dispose() => _f.Dispose();

    private GameManager Gm => _f.Gm;

    private MiniMap Map => Gm.MiniMap!.Get<MiniMap>()!;

    /// <summary>
    /// Reads the enabled flag of the Canvas on the minimap's second child, so it depends on the
    /// order of the children; the object itself may stay active while the map is hidden.
    /// </summary>
    private bool MapShown => Gm.MiniMap!.Transform.GetChild(1).Object.Get<Canvas>()!.Enabled;

    [Fact]
    public void The_minimap_marks_the_current_checkpoint_and_after_the_mission_no_empty_map_frame_is_left()
    {
        _f.AcceptNextOffer();
        _f.Frames(2);
        var course = Gm.CurrentMission!.FindInChildren<Handle_checkPoint>()!;
        UiRect marker = Map.objectiveMarker!;
        Assert.True(marker.Object.IsActiveInTree, "no objective on the minimap");
        Vector2 size = Map.mapRect!.SizeDelta;
        // The expected spot comes from the map's own MapPoint, so this proves which checkpoint is
        // marked, not that the conversion is right.
        Assert.Equal(Map.MapPoint(course.CheckPoints[0].Transform.Position, size), marker.AnchoredPosition);
        Assert.NotEqual(Map.marker!.AnchoredPosition, marker.AnchoredPosition);

        // The marker moves on with the course.
        Gm.bikeScript!.Body!.Position = course.CheckPoints[0].Transform.Position + new Vector3(0f, 0.3f, 0f);
        // The counter is static and reaches 1 once the first checkpoint is crossed, which makes
        // index 1 the next target.
        Assert.True(_f.Scene.Host.RunUntil(() => checkPoint_course.checkPointCrossed == 1, 2f));
        _f.Frames(2);
        Assert.Equal(Map.MapPoint(course.CheckPoints[1].Transform.Position, size), marker.AnchoredPosition);

        Gm.MissionComplete();
        _f.Frames(2);
        // Looked at twice: here with the completion panel up, and again after its continue button
        // has been pressed.
        Assert.False(Gm.miniMapCircleObj!.IsActiveInTree, "the map frame stays over the fuel gauge");
        Assert.True(_f.Engine.Ui.PressButton("Complete continue"));
        _f.Frames(2);
        Assert.False(MapShown);
        Assert.False(Gm.miniMapCircleObj.IsActiveInTree, "the map frame stays over the fuel gauge");
        Assert.False(marker.Object.IsActiveInTree);
        Assert.True(Gm.FuelPanel1!.IsActiveInTree);
    }

    [Fact]
    public void After_RIDE_ON_the_fuel_text_reads_full_at_once()
    {
        // With both schedules cancelled, only the calls below move the countdown, and no offer can
        // arrive meanwhile. The loop brings count to zero without waiting for the clock, and the
        // extra call after it is the one made at zero, which leaves the text at 0%.
        Gm.CancelScheduled(nameof(GameManager.RandomMission));
        Gm.CancelScheduled(nameof(GameManager.Timer_Start));
        while (Gm.count > 0)
        {
            Gm.Timer_Start();
        }

        Gm.Timer_Start();
        Assert.Equal("0%", Gm.percentageText!.Text);
        // The refill runs over time, so wait until the panel is up and filling has ended before
        // pressing its button.
        Assert.True(_f.Scene.Host.RunUntil(() => Gm.Fuel_Panel!.IsSelfActive && !Gm.Fill_fuel_start, 10f), "the tank never refilled");
        Assert.True(_f.Engine.Ui.PressButton("Fuel fill"));
        _f.Frames(1);
        Assert.Equal(1f, Gm.FuelLevel);
        Assert.Equal("100%", Gm.percentageText.Text);
    }

    [Fact]
    public void Tilt_mode_says_what_steers_and_the_keys_still_steer()
    {
        Gm.CancelScheduled(nameof(GameManager.RandomMission));
        Assert.False(Gm.tiltHint!.IsActiveInTree);
        // The switch is on its key (T) while the on-screen controls are away.
        _f.Scene.Tap(Key.T);
        Assert.True(Gm.tiltHint.IsActiveInTree);
        Assert.Contains("mouse", Gm.tiltHintText!.Text);
        Assert.Contains("A / D", Gm.tiltHintText.Text);
        Assert.False(Gm.LRBtn!.IsActiveInTree);

        // The mouse sits at the middle (no tilt); D steers right, Left steers left.
        _f.Engine.Input.SetWindowSize(1280, 720);
        _f.Engine.Input.SetPointer(new Vector2(640f, 360f), false);
        _f.Engine.Input.SetKey(Key.D, true);
        _f.Run(0.5f);
        // Steering is smoothed, so each key gets half a second to bring the value to its end,
        // compared to two decimals.
        Assert.Equal(1f, Gm.bikeScript!.SmoothedSteer, 2);
        _f.Engine.Input.SetKey(Key.D, false);
        _f.Engine.Input.SetKey(Key.Left, true);
        _f.Run(0.5f);
        Assert.Equal(-1f, Gm.bikeScript.SmoothedSteer, 2);
        _f.Engine.Input.SetKey(Key.Left, false);
        _f.Run(0.5f);
        Assert.Equal(0f, Gm.bikeScript.SmoothedSteer, 2);

        _f.Scene.Tap(Key.B);
        Assert.False(Gm.tiltHint.IsActiveInTree);
        Assert.True(Gm.LRBtn.IsActiveInTree);
    }

    [Fact]
    public void A_store_link_that_cannot_open_and_a_missing_video_show_a_short_notice()
    {
        // This text is no web address, so the attempt to open it fails.
        Gm.StorePageUrl = "store page missing";
        Gm.Rate_us();
        Assert.True(Gm.noticePanel!.IsActiveInTree);
        Assert.Equal("The store page cannot be opened on this computer.", Gm.noticeText!.Text);
        // Nothing dismisses the notice; it must vanish by itself once NoticeSeconds have passed.
        _f.Run(GameManager.NoticeSeconds + 0.1f);
        Assert.False(Gm.noticePanel.IsActiveInTree);

        // The extra tank's video, when none can be played (here: no connection), says so too.
        _f.Engine.App.IsInternetReachable = false;
        Assert.True(_f.Engine.Ui.PressButton("Fuel video"));
        Assert.True(Gm.noticePanel.IsActiveInTree);
        Assert.Equal(GameManager.NoVideoText, Gm.noticeText.Text);
        _f.Engine.App.IsInternetReachable = true;
        // Lets the video notice run out, or the last check would find it still showing.
        _f.Run(GameManager.NoticeSeconds + 0.1f);

        // A link that opens shows nothing.
        Gm.StorePageUrl = "https://example.org/motopatrol";
        Gm.Rate_us();
        Assert.False(Gm.noticePanel.IsActiveInTree);
    }
}
