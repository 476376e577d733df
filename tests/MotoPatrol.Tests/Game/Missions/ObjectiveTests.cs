/*
 * Checks what wins and loses a mission: countdowns, checkpoint courses, chased and health targets,
 * pick and end points, and the carrier that turns its passenger. Start moves a template to the
 * head of the queue, offers and accepts it, and returns the running mission. The tests then call
 * the handlers of its components directly or place the player at chosen distances, so no riding or
 * collision is needed. Results appear after a delay, so many tests run time to just before and
 * just after the moment a panel is due.
 */
using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;
using Timer = MotoPatrol.Game.Timer;

namespace MotoPatrol.Tests.Game.Missions;

public sealed class ObjectiveTests : IDisposable
{
    private readonly MissionFixture _f = new();

    public void Dispose() => _f.Dispose();

    private GameManager Gm => _f.Gm;

    /// <summary>Puts the template of queue index <paramref name="index"/> first, so the next offer is it.</summary>
    private void OfferFirst(int index)
    {
        SceneObject t = Gm.mission_Prefabs[index];
        string d = Gm.Mission_description_string[index];
        Gm.mission_Prefabs.RemoveAt(index);
        Gm.Mission_description_string.RemoveAt(index);
        Gm.mission_Prefabs.Insert(0, t);
        Gm.Mission_description_string.Insert(0, d);
    }

    /// <summary>
    /// Template and mission number are set apart from each other, because labels and circuits
    /// follow the number while the objectives come from the template. A negative number leaves the
    /// stored count alone.
    /// </summary>
    private SceneObject Start(int template, int missionNumber = -1)
    {
        if (missionNumber >= 0)
        {
            // Written before the offer and GO, so that the mission starts under this number.
            _f.Prefs.SetInt(PrefKeys.MissionsSinceLoad, missionNumber);
        }

        OfferFirst(template);
        Gm.RandomMission();
        Gm.GO();
        // One frame lets the new mission's components run once before a test reads what they set
        // up.
        _f.Frames(1);
        return Gm.CurrentMission!;
    }

    private string CountdownText => Gm.Timer_text_obj!.Transform.GetChild(0).Object.Get<Label>()!.Text;

    /// <summary>
    /// Child 0 of the counter holds the count, child 1 the label in front of it.
    /// </summary>
    private string CounterText(int child) => Gm.CP_counter!.Transform.GetChild(child).Object.Get<Label>()!.Text;

    [Fact]
    public void A_three_second_countdown_shows_its_texts_and_fails_the_mission_a_second_after_the_last_tick()
    {
        // Set on the template before Start, so that the mission started from it counts from 3. The
        // argument true includes inactive children in the search.
        Gm.mission_Prefabs2[3].FindInChildren<Timer>(true)!.CountDown = 3;
        Start(3);
        Assert.Equal("00", CountdownText);
        Assert.True(Gm.Timer_text_obj!.IsSelfActive);
        Assert.True(Gm.mapObjNavi!.IsSelfActive);
        var seen = new List<string>();
        for (int second = 0; second < 3; second++)
        {
            // The text changes once a second and shows the value after the tick, so 3 itself is
            // not seen: 00 stands until the first tick gives 0:02.
            _f.Run(1f);
            seen.Add(CountdownText);
        }

        Assert.Equal(new[] { "0:02", "0:01", "0:00" }, seen);
        // Time runs out in steps: 0:00 at 3 s, the ride stopped with a drag of 10 at 4 s, and the
        // failed panel by 5 s.
        _f.Run(1f);
        Assert.False(Gm.Timer_text_obj.IsSelfActive);
        Assert.False(Gm.GamePlay!.IsSelfActive);
        Assert.Equal(10f, Gm.bikeScript!.Body!.LinearDrag);
        Assert.False(Gm.MF_Panel!.IsSelfActive);
        _f.Run(1f);
        Assert.True(Gm.MF_Panel.IsSelfActive);
        // 125 s is 2 minutes and 5 seconds; the seconds are padded to two digits.
        Assert.Equal("2:05", Timer.Format(125));
    }

    [Theory]
    [InlineData(0, "COINS :  ")]
    [InlineData(6, "C-POINTS :  ")]
    [InlineData(12, "SHIELDS :  ")]
    [InlineData(13, "H-KITS :  ")]
    [InlineData(3, "STARS :  ")]
    public void A_course_is_labelled_by_mission_number_and_counts_its_checkpoints(int number, string label)
    {
        // Template 0 in each row, so a different label can come from the mission number alone.
        SceneObject mission = Start(0, number);
        var course = mission.FindInChildren<Handle_checkPoint>()!;
        Assert.Equal(label, CounterText(1));
        // The starting text has no spaces around the slash, while the text after a checkpoint
        // does.
        Assert.Equal(" 0/15", CounterText(0));
        Assert.True(course.CheckPoints[0].IsSelfActive);
        // One checkpoint is shown at a time, and taking it shows the next; this keeps the course
        // in order.
        Assert.All(course.CheckPoints.Skip(1), cp => Assert.False(cp.IsSelfActive));

        course.CheckPoints[0].Get<checkPoint_course>()!.PlayerEntered();
        Assert.Equal(" 1 / 15", CounterText(0));
        Assert.False(course.CheckPoints[0].IsSelfActive);
        Assert.True(course.CheckPoints[1].IsSelfActive);
    }

    [Fact]
    public void The_fifteenth_checkpoint_plays_the_win_cue_at_half_a_second_and_completes_the_mission_at_one()
    {
        SceneObject mission = Start(0);
        var course = mission.FindInChildren<Handle_checkPoint>()!;
        for (int k = 0; k < 15; k++)
        {
            // Fails at the first gap if a checkpoint was not opened by the one before it.
            Assert.True(course.CheckPoints[k].IsSelfActive);
            course.CheckPoints[k].Get<checkPoint_course>()!.PlayerEntered();
        }

        Assert.False(Gm.GamePlay!.IsSelfActive);
        // Winning slows the motorbike with a drag of 5, where running out of time uses 10.
        Assert.Equal(5f, Gm.bikeScript!.Body!.LinearDrag);
        Assert.Equal(" 15 / 15", CounterText(0));
        // 0.9 s and then 1.1 s lie on either side of the one second after which the mission
        // completes.
        _f.Run(0.9f);
        Assert.False(Gm.MC_Panel!.IsSelfActive);
        _f.Run(0.2f);
        Assert.True(Gm.MC_Panel.IsSelfActive);
    }

    [Theory]
    [InlineData(13)]
    [InlineData(14)]
    public void In_missions_13_and_14_the_fifteenth_checkpoint_shows_the_end_point_which_completes_the_mission(int number)
    {
        SceneObject mission = Start(number, number);
        var course = mission.FindInChildren<Handle_checkPoint>()!;
        Assert.False(course.endPointMission14!.IsSelfActive);
        foreach (SceneObject cp in course.CheckPoints)
        {
            cp.Get<checkPoint_course>()!.PlayerEntered();
        }

        // Twice the second an ordinary course needs to complete, so a course that ignored its end
        // point would be caught here.
        _f.Run(2f);
        Assert.False(Gm.MC_Panel!.IsSelfActive);
        Assert.True(Gm.GamePlay!.IsSelfActive);
        Assert.True(course.endPointMission14.IsSelfActive);
        // The navigation marker must move on to the end point, or the rider would have nothing to
        // steer by after the last checkpoint.
        Assert.Same(course.endPointMission14.transformOrNull(), _f.Gm.mapObjNavi!.Get<MissionNavigator>()!.CurrentObjective(Gm));

        course.endPointMission14.Get<ActivateTrigger>()!.PlayerEntered();
        _f.Run(1.1f);
        Assert.True(Gm.MC_Panel.IsSelfActive);
    }

    [Theory]
    [InlineData(149.9f, false)]
    [InlineData(150f, true)]
    public void A_chased_target_fails_the_mission_two_seconds_after_it_gets_150_away(float distance, bool fails)
    {
        SceneObject mission = Start(1, 1);
        SceneObject car = mission.Transform.FindDeep("Target car")!.Object;
        var chase = car.Get<CollisionDetections>()!;
        Assert.False(Gm.dist_bar_enemy!.IsSelfActive);
        // The player starts beside the car, well inside the limit, so the chase cannot be lost
        // before the distance is set below.
        _f.StandIn(car.Transform.Position + new Vector3(3f, 0f, 0f));
        chase.PlayerReached();
        _f.Frames(2);
        Assert.True(Gm.startDistBool);
        Assert.True(Gm.dist_bar_enemy.IsSelfActive);
        Assert.True(mission.Transform.GetChild(1).Object.IsSelfActive);
        Assert.Equal(CollisionDetections.ChaseSpeed, car.Get<CarController>()!.topSpeed);

        // Hold the target still and put the motorbike at the distance.
        car.Get<CarController>()!.Enabled = false;
        // The target no longer drives, so the distance stays as given: 149.9 keeps the chase going
        // and 150 loses it.
        Gm.Player!.Transform.Position = car.Transform.Position + new Vector3(0f, 0f, distance);
        _f.Run(1.9f);
        Assert.False(Gm.MF_Panel!.IsSelfActive);
        // Despite its name, winning turns true when the chase is lost, and does so before the
        // failed panel shows.
        Assert.Equal(fails, Gm.winning);
        // Both rows show 150, since 149.9 rounds up; the loss is decided on the unrounded
        // distance.
        Assert.Equal(((int)System.Math.Round(distance)).ToString(), Gm.distText!.Text);
        _f.Run(0.2f);
        Assert.Equal(fails, Gm.MF_Panel.IsSelfActive);
    }

    [Fact]
    public void A_health_target_runs_within_200_drains_only_within_30_and_is_beaten_when_empty()
    {
        SceneObject mission = Start(2, 2);
        SceneObject car = mission.Transform.FindDeep("Target car")!.Object;
        var driver = car.Get<CarController>()!;
        Assert.Same(Gm.waypointCircuits[0], car.Get<WaypointRoute>()!.circuit);
        Assert.True(Gm.health_bar_enemy!.IsSelfActive);
        Image bar = Gm.enemyHealthImage!;
        SceneObject player = _f.StandIn(car.Transform.Position + new Vector3(0f, 0f, 250f));
        _f.Frames(10);
        // At 250 the target waits and its bar stays full; at 150 it flees at RunSpeed but still
        // loses nothing.
        Assert.Equal(0f, driver.topSpeed);
        Assert.Equal(1f, bar.FillAmount);

        player.Transform.Position = car.Transform.Position + new Vector3(0f, 0f, 150f);
        _f.Frames(1);
        Assert.Equal(HealthDowns.RunSpeed, driver.topSpeed);
        Assert.Equal(1f, bar.FillAmount);

        // Held still from here on; the motorbike comes within 30 for 100 frames, then leaves.
        driver.Enabled = false;
        player.Transform.Position = car.Transform.Position + new Vector3(0f, 0f, 29f);
        _f.Frames(100);
        // The drain goes by time: 100 frames of one Step each, multiplied by the rate per second.
        Assert.Equal(1f - 100 * GameTestHost.Step * HealthDowns.DrainPerSecond, bar.FillAmount, 4);
        player.Transform.Position = car.Transform.Position + new Vector3(0f, 0f, 31f);
        _f.Frames(100);
        // At 31 another 100 frames leave the bar as it was; it neither drains nor recovers.
        Assert.Equal(1f - 100 * GameTestHost.Step * HealthDowns.DrainPerSecond, bar.FillAmount, 4);

        player.Transform.Position = car.Transform.Position + new Vector3(0f, 0f, 10f);
        // The exact comparison works because the bar stops at 0; a value that ran below it would
        // never match.
        Assert.True(_f.Scene.Host.RunUntil(() => bar.FillAmount == 0f, 25f));
        _f.Frames(1);
        Assert.True(Gm.winnings);
        Assert.Equal(0f, driver.topSpeed);
        Assert.False(Gm.MC_Panel!.IsSelfActive);
        // The win is known at once through winnings, but the panel follows a second later.
        _f.Run(1.05f);
        Assert.True(Gm.MC_Panel.IsSelfActive);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(120)]
    public void A_health_target_drains_the_same_in_ten_seconds_at_any_frame_rate(int framesPerSecond)
    {
        SceneObject mission = Start(6, 6);
        SceneObject car = mission.Transform.FindDeep("Target car")!.Object;
        car.Get<CarController>()!.Enabled = false;
        _f.StandIn(car.Transform.Position + new Vector3(0f, 0f, 10f));
        _f.Frames(1);
        Image bar = Gm.enemyHealthImage!;
        // Read after the first frame, so the ten seconds are measured from here and not from a
        // full bar.
        float before = bar.FillAmount;
        for (int i = 0; i < framesPerSecond * 10; i++)
        {
            // Frames go straight to the engine, because the length of the step is what varies: 300
            // steps of 1/30 s or 1200 of 1/120 s both make ten seconds.
            _f.Engine.Frame(1f / framesPerSecond);
        }

        Assert.Equal(10f * HealthDowns.DrainPerSecond, before - bar.FillAmount, 3);
        // An empty bar would have stopped draining early and made the comparison of rates
        // worthless.
        Assert.True(bar.FillAmount > 0f);
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(6, 1)]
    [InlineData(10, 2)]
    public void Chase_targets_take_their_circuit_by_mission_number(int number, int circuit)
    {
        SceneObject mission = Start(number, number);
        Assert.Same(Gm.waypointCircuits[circuit], mission.FindInChildren<WaypointRoute>()!.circuit);
    }

    [Fact]
    public void A_pick_point_shows_the_missions_fourth_child_and_the_end_point_there_completes_it()
    {
        SceneObject mission = Start(4);
        var pick = mission.FindInChildren<ActivateTrigger>()!;
        Assert.True(pick.PickPoint);
        Assert.False(mission.Transform.GetChild(3).Object.IsSelfActive);
        pick.PlayerEntered();
        Assert.False(pick.Object.IsSelfActive);
        Assert.True(mission.Transform.GetChild(3).Object.IsSelfActive);
        // Searched for under the fourth child, so the pick point just used cannot be found again.
        var end = mission.Transform.GetChild(3).Object.FindInChildren<ActivateTrigger>()!;
        end.PlayerEntered();
        Assert.True(end.particleEfect!.IsSelfActive);
        _f.Run(1.05f);
        Assert.True(Gm.MC_Panel!.IsSelfActive);
    }

    [Fact]
    public void The_carriers_first_tags_turn_its_passenger_only_after_a_last_tag_armed_the_turn()
    {
        SceneObject carrier = _f.Engine.CreateObject("Carrier");
        var wander = carrier.Add<Waypoints>();
        SceneObject passenger = _f.Engine.CreateObject("Passenger");
        wander.player = passenger;
        // Makes a bare object with a tag, since the tag alone decides how Entered treats a marker.
        SceneObject Marker(string tag)
        {
            SceneObject m = _f.Engine.CreateObject("Marker " + tag);
            m.Tag = tag;
            return m;
        }

        float Yaw() => Angles.Wrap180(passenger.Transform.EulerDegrees.Y);

        // None of the markers turns the passenger to 45 degrees, so an unchanged 45 proves that a
        // marker was ignored.
        passenger.Transform.Rotation = Angles.FromEuler(0f, 45f, 0f);
        wander.Entered(Marker("first"));
        wander.Entered(Marker("firstmain"));
        Assert.Equal(45f, Yaw(), 2);
        wander.Entered(Marker("last"));
        Assert.Equal(90f, Yaw(), 2);
        // The run flag is the armed state: last sets it along with the turn to 90, and the next
        // first uses it up with the turn to -90. The firstmain after that is therefore ignored
        // until lastmain arms the turn again.
        Assert.True(wander.run);
        wander.Entered(Marker("first"));
        Assert.Equal(-90f, Yaw(), 2);
        Assert.False(wander.run);
        wander.Entered(Marker("firstmain"));
        Assert.Equal(-90f, Yaw(), 2);
        wander.Entered(Marker("lastmain"));
        Assert.Equal(0f, Yaw(), 2);
        wander.Entered(Marker("firstmain"));
        // Half a turn may come out as 180 or -180, which are the same heading, so the sign is
        // dropped.
        Assert.Equal(180f, FloatMath.Abs(Yaw()), 2);

        wander.Entered(passenger);
        // The carrier takes whoever enters as its child, so the passenger moves along with it;
        // leaving sets it free with no parent.
        Assert.Same(carrier.Transform, passenger.Transform.Parent);
        wander.Left(passenger);
        Assert.Null(passenger.Transform.Parent);
    }

    [Fact]
    public void Every_template_can_be_won_and_lost_by_its_own_components()
    {
        for (int k = 0; k < MissionTemplates.Count; k++)
        {
            SceneObject t = Gm.mission_Prefabs2[k];
            // HealthDowns counts as a way to win and HealthDown as a way to lose; the names differ
            // by one letter, so take care when editing.
            bool wins = t.FindInChildren<Handle_checkPoint>(true) is not null || t.FindInChildren<HealthDowns>(true) is not null
                || t.FindAllInChildren<ActivateTrigger>(true).Any(a => a.EndPoint);
            bool loses = t.FindInChildren<Timer>(true) is not null || t.FindInChildren<HealthDown>(true) is not null;
            Assert.True(wins, $"template {k} cannot be won");
            Assert.True(loses, $"template {k} cannot be lost");
            // Children are reached by index, such as 1 for the part shown in a chase and 3 for the
            // end point, so a template must keep its four children in order.
            Assert.Equal(4, t.Transform.ChildCount);
        }
    }
}

internal static class TransformLookup
{
    /// <summary>
    /// Passes null through instead of throwing, so a missing object shows up as a failed
    /// comparison.
    /// </summary>
    public static Transform? transformOrNull(this SceneObject? o) => o?.Transform;
}
