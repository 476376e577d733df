/*
 * Plays missions through the running physics world, with the motorbike's collider setting off the
 * checkpoints, chases and end points. RiddenObjectiveTests holds the throttle or places the rigid
 * body next to a target and waits for the game to react. The two pilot classes add an Autopilot
 * that accepts offers and rides by itself, and they watch the panels until a mission is over. The
 * waits are bounded by RunUntil, so a ride that gets stuck ends as a failed assertion.
 */
using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.Missions;

/// <summary>The objectives as the motorbike's own collider meets them in the physics world.</summary>
public sealed class RiddenObjectiveTests : IDisposable
{
    private readonly MissionFixture _f = new();

    public void Dispose() => _f.Dispose();

    private GameManager Gm => _f.Gm;

    [Fact]
    public void Riding_straight_on_from_the_spawn_point_goes_through_the_first_checkpoint_of_mission_0()
    {
        SceneObject mission = _f.AcceptNextOffer();
        var course = mission.FindInChildren<Handle_checkPoint>()!;
        SceneObject first = course.CheckPoints[0];
        Assert.Same(first.Transform, Gm.mapObjNavi!.Get<MissionNavigator>()!.CurrentObjective(Gm));

        _f.Engine.Input.SetControlHeld(GameManager.ThrottleControl, true);
        // The count of crossed checkpoints is static, so it is read from the class and not from
        // this mission's course.
        Assert.True(_f.Scene.Host.RunUntil(() => checkPoint_course.checkPointCrossed == 1, 30f), "the motorbike never took the checkpoint");
        // Released at once, so the motorbike is not driven on while the next checkpoint and the
        // marker are checked.
        _f.Engine.Input.SetControlHeld(GameManager.ThrottleControl, false);

        Assert.False(first.IsSelfActive);
        Assert.True(course.CheckPoints[1].IsSelfActive);
        Assert.Same(course.CheckPoints[1].Transform, Gm.mapObjNavi.Get<MissionNavigator>()!.CurrentObjective(Gm));
        Assert.Equal(" 1 / 15", Gm.CP_counter!.Transform.GetChild(0).Object.Get<Label>()!.Text);
    }

    [Fact]
    public void Reaching_the_parked_target_starts_the_chase_and_the_target_drives_off_along_its_route()
    {
        SceneObject t = Gm.mission_Prefabs[1];
        Gm.mission_Prefabs.RemoveAt(1);
        // Puts the chase template first. The description list keeps its order, which does no harm
        // here because the offer's text is not read.
        Gm.mission_Prefabs.Insert(0, t);
        SceneObject mission = _f.AcceptNextOffer();
        SceneObject car = mission.Transform.FindDeep("Target car")!.Object;
        // A few frames let the car come to rest on the road before its parked position is taken as
        // the reference.
        _f.Frames(5);
        Vector3 parked = car.Transform.Position;
        Assert.False(Gm.dist_bar_enemy!.IsSelfActive);

        RigidBody bike = Gm.bikeScript!.Body!;
        // Setting the body's position puts the motorbike 5 behind the car on the z axis, slightly
        // above the ground, and the chase starts from contact in the physics world. The zero
        // velocity keeps earlier motion from carrying it away.
        bike.Position = parked + new Vector3(0f, 0.4f, -5f);
        bike.Velocity = Vector3.Zero;
        Assert.True(_f.Scene.Host.RunUntil(() => Gm.startDistBool, 2f), "the chase never started");
        Assert.True(Gm.dist_bar_enemy.IsSelfActive);
        Assert.True(mission.Transform.GetChild(1).Object.IsSelfActive);

        _f.Run(3f);
        Assert.True(Vector3.Distance(parked, car.Transform.Position) > 10f, "the target did not drive off");
        // Distance alone could come from a push by the motorbike; the speed shows that the car
        // drives by itself.
        Assert.True(car.Get<CarController>()!.Speed > 20f);
    }

    [Fact]
    public void The_evidence_truck_wanders_its_crossing_turning_its_crate_and_riding_into_it_completes_the_mission()
    {
        SceneObject t = Gm.mission_Prefabs[7];
        Gm.mission_Prefabs.RemoveAt(7);
        Gm.mission_Prefabs.Insert(0, t);
        SceneObject mission = _f.AcceptNextOffer();
        var truck = mission.FindInChildren<Waypoints>()!;
        Vector3 start = truck.Transform.Position;
        // A set, since what matters is which headings occur and not how often. Forty samples half
        // a second apart cover 20 s.
        var yaws = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            _f.Run(0.5f);
            yaws.Add((int)FloatMath.Round(Angles.Wrap360(truck.player!.Transform.EulerDegrees.Y)));
        }

        // Either sign of life is enough: the truck may be back near its start at the last sample,
        // but then its crate has been turned on the way.
        Assert.True(Vector3.Distance(start, truck.Transform.Position) > 1f || yaws.Count > 1, "the truck never moved");
        Assert.Contains(0, yaws);
        // Headings are rounded to whole degrees, so 359.6 becomes 360; that is why 360 is allowed
        // next to 0.
        Assert.All(yaws, y => Assert.Contains(y, new[] { 0, 90, 180, 270, 360 }));
        Assert.Same(truck.Transform, truck.player!.Transform.Parent);

        RigidBody bike = Gm.bikeScript!.Body!;
        // Taken from the truck's position at this moment, because it has been moving for 20 s.
        bike.Position = truck.Transform.Position + new Vector3(3f, 0.2f, 0f);
        bike.Velocity = Vector3.Zero;
        Assert.True(_f.Scene.Host.RunUntil(() => Gm.MC_Panel!.IsSelfActive, 2f), "catching the truck did not complete the mission");
    }
}

public sealed class PilotMissionTests : IDisposable
{
    private readonly MissionFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_pilot_rides_mission_0_through_its_checkpoints_continues_sees_the_next_offer_17_seconds_later_and_refills_a_dry_tank()
    {
        // Keeping the manager in a local works here because this test continues after the mission
        // and does not restart.
        GameManager gm = _f.Gm;
        SceneObject pilotObject = _f.Engine.CreateObject("Autopilot");
        var pilot = pilotObject.Add<Autopilot>();
        pilot.takeMissions = true;
        Assert.True(_f.Scene.Host.RunUntil(() => gm.mission_continue, 30f), "the pilot never took the offer");
        // Pickups are put away during a mission, so the balance moves by the reward alone.
        int nos = _f.Prefs.GetInt(PrefKeys.Currency, 1);
        // The pilot presses Continue on the panel by itself; the panel is seen on the way.
        bool completeSeen = false;
        // Waits for a sequence, not a state: the flag remembers that the panel was shown, and the
        // wait ends when it is gone again. Without the flag the wait would end on the first check,
        // before the mission is won.
        Assert.True(_f.Scene.Host.RunUntil(() =>
        {
            completeSeen |= gm.MC_Panel!.IsSelfActive;
            return completeSeen && !gm.MC_Panel.IsSelfActive;
        }, 200f), $"mission 0 was not completed: {checkPoint_course.checkPointCrossed} checkpoints");

        Assert.Equal(nos + 50, _f.Prefs.GetInt(PrefKeys.Currency, 1));
        Assert.Equal(1, _f.Prefs.GetInt(PrefKeys.MissionPlayed, 0));
        Assert.Null(gm.CurrentMission);
        Assert.True(gm.GamePlay!.IsSelfActive);
        // The pilot lets this offer lapse, so the free ride goes on.
        pilot.takeMissions = false;
        Assert.Equal(17.0, _f.SecondsUntil(() => _f.OfferShown, 20f, "the next offer"), 1);
        Assert.False(gm.mission_continue);

        // Then the tank runs dry (the ticks run at once, through the extra tank if the pilot
        // watched the fuel video) and the pilot rides on after the refill.
        gm.CancelScheduled(nameof(GameManager.Timer_Start));
        // Both conditions are needed: an extra tank in use keeps the loop going after count has
        // reached 0.
        while (gm.count > 0 || gm.ExtraFueling)
        {
            gm.Timer_Start();
        }

        // One more tick on the dry tank brings up the fuel panel, which the wait below must see
        // open and then closed.
        gm.Timer_Start();
        bool windowSeen = false;
        Assert.True(_f.Scene.Host.RunUntil(() =>
        {
            windowSeen |= gm.Fuel_Panel!.IsSelfActive;
            return windowSeen && !gm.Fuel_Panel.IsSelfActive;
        }, 10f), "the pilot did not ride on after the refill");
        Assert.Equal(1f, gm.FuelLevel);
        Assert.True(gm.bikeScript!.controlActive);
        Assert.True(gm.GamePlay.IsSelfActive);
        // Catches errors that were logged during the long ride without changing a result checked
        // above.
        Assert.DoesNotContain(_f.Engine.Log.Entries, e => e.Level == LogLevel.Error);
    }
}

public sealed class PilotChaseTests : IDisposable
{
    private readonly MissionFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>The pilot rides every chase from the spawn point to its win, under the mission number it has in the queue.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(6)]
    [InlineData(9)]
    [InlineData(10)]
    public void The_pilot_follows_the_target_and_wins_the_chase(int template)
    {
        GameManager gm = _f.Gm;
        // The second argument sets the mission number as well, because a chase target takes its
        // circuit by that number.
        _f.OfferNow(template, template);
        var pilot = _f.Engine.CreateObject("Autopilot").Add<Autopilot>();
        pilot.takeMissions = true;
        Assert.True(_f.Scene.Host.RunUntil(() => gm.mission_continue, 5f), "the pilot never took the chase");
        // Remembered over the whole ride, since Chasing need not still be true when the panel
        // appears.
        bool chased = false;
        Assert.True(_f.Scene.Host.RunUntil(() =>
        {
            chased |= pilot.Chasing;
            // Stops on either result, so a lost chase is reported at once instead of after 260 s.
            return gm.MC_Panel!.IsSelfActive || gm.MF_Panel!.IsSelfActive;
        }, 260f), "the chase never ended");
        Assert.True(chased);
        Assert.True(gm.MC_Panel!.IsSelfActive, $"the pilot lost the chase of template {template}");
    }
}
