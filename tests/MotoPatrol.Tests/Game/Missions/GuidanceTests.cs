/*
 * Checks how the player is guided to an objective, first as pure geometry and then in a running
 * mission. StreetRouteTests finds routes on the city plan without a scene and checks that they
 * keep to the roads, bend at intersections and reuse their memory. GuidanceTests accepts a mission
 * in the real gameplay scene, runs frames, and reads what the navigator, the minimap dots and the
 * chevrons on the road then show. Both measure allocation only after a warm-up, because first-time
 * work may allocate.
 */
using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;
using Timer = MotoPatrol.Game.Timer;

namespace MotoPatrol.Tests.Game.Missions;

/// <summary>The way to a mission's objective along the streets: the route, the arrow, the minimap and the line on the road.</summary>
public sealed class StreetRouteTests
{
    /// <summary>
    /// The same plan that GuidanceTests asks whether the arrow and the chevrons are on a road.
    /// </summary>
    private static readonly CityPlan Plan = GameScenes.Plan;

    [Theory]
    [InlineData(0, 0, 6, 5)]
    [InlineData(3, 1, 1, 4)]
    [InlineData(5, 5, 5, 2)]
    public void A_route_between_two_blocks_runs_on_the_roads_turning_only_at_intersections(int fromI, int fromJ, int toI, int toJ)
    {
        // From the middle of one block's south side to the middle of another block, behind its buildings.
        Vector3 from = Plan.GridPoint(fromI, fromJ) + new Vector3(Plan.BlockPitch * 0.5f, 0f, 2f);
        // Half a pitch in X and 0.45 of a pitch in Z from the grid point puts the goal inside a
        // block, so the last leg has to leave the road.
        Vector3 to = Plan.GridPoint(toI, toJ) + new Vector3(-Plan.BlockPitch * 0.5f, 0f, -Plan.BlockPitch * 0.45f);
        var route = new StreetRoute(Plan);
        route.Find(from, to);

        // With fewer than three points the leg check below would have nothing to look at and would
        // pass unnoticed.
        Assert.True(route.Count >= 3);
        Assert.Equal(to, route[route.Count - 1]);
        // PointAlong returns false past the end of the route, which ends the loop; until then the
        // way is sampled every 4 m.
        for (float d = 0f; route.PointAlong(d, out Vector3 p, out _); d += 4f)
        {
            // Only points before the last leg must be on a road; the half metre keeps rounding at
            // its start from mattering.
            if (d < route.Length - Vector3.Distance(route[route.Count - 2], to) - 0.5f)
            {
                Assert.True(Plan.IsOnRoad(p), $"{p} is {d} m along and off the roads");
            }
        }

        // Every leg but the last (off the road to the goal) runs along a grid line.
        for (int i = 0; i + 2 < route.Count; i++)
        {
            Vector3 leg = route[i + 1] - route[i];
            Assert.True(FloatMath.Abs(leg.X) < 0.01f || FloatMath.Abs(leg.Z) < 0.01f, $"leg {i} {leg} is not along a road");
        }

        // No longer than the way round the blocks needs.
        float blocks = FloatMath.Abs(toI - fromI) + FloatMath.Abs(toJ - fromJ) + 2f;
        // From (0, 0) to (6, 5) this allows 6 + 5 + 2 = 13 pitches; from (5, 5) to (5, 2) it
        // allows 0 + 3 + 2 = 5.
        Assert.True(route.Length <= blocks * Plan.BlockPitch, $"{route.Length} m");
    }

    [Fact]
    public void The_next_turn_is_the_first_bend_ahead_and_the_distance_is_along_the_way()
    {
        Vector3 from = Plan.GridPoint(1, 1) + new Vector3(20f, 0f, 0f);
        Vector3 to = Plan.GridPoint(4, 3);
        var route = new StreetRoute(Plan);
        route.Find(from, to);
        Vector3 turn = route.NextTurn(from, MissionNavigator.TurnPassed, out float along);
        // The distance given out runs to the goal, not to the turn: the whole route plus the gap
        // from the rider to its first point, compared to one decimal.
        Assert.Equal(route.Length + Vector3.Distance(from, route[0]), along, 1);
        Assert.True(along >= Vector3.Distance(from, to));
        // The bend is at an intersection on the way, not the goal straight through the blocks.
        Assert.Contains(Plan.Intersections, n => Vector3.Distance(new Vector3(n.Centre.X, 0f, n.Centre.Z), new Vector3(turn.X, 0f, turn.Z)) < 0.01f);
        // The goal is a grid point as well, so the intersection check alone would not rule it out.
        Assert.NotEqual(to, turn);
    }

    [Fact]
    public void Finding_the_route_again_allocates_nothing()
    {
        var route = new StreetRoute(Plan);
        Vector3 from = Plan.GridPoint(0, 0) + new Vector3(30f, 0f, 0f);
        Vector3 to = Plan.GridPoint(6, 5) + new Vector3(0f, 0f, -40f);
        route.Find(from, to);
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        // Only Find has run beforehand; NextTurn and PointAlong are measured from their first
        // call.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            route.Find(from + new Vector3(i * 0.5f, 0f, 0f), to);
            route.NextTurn(from, MissionNavigator.TurnPassed, out _);
            route.PointAlong(i * 3f, out _, out _);
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}

public sealed class GuidanceTests : IDisposable
{
    private readonly MissionFixture _f = new();

    public void Dispose() => _f.Dispose();

    private GameManager Gm => _f.Gm;

    /// <summary>
    /// Offers the template at this place in the full list, accepts it through the real button and
    /// runs two frames, so that the guidance has been updated for the mission before a test reads
    /// it.
    /// </summary>
    private SceneObject Start(int template)
    {
        _f.OfferNow(template);
        Assert.True(_f.Engine.Ui.PressButton("GO"));
        _f.Frames(2);
        return Gm.CurrentMission!;
    }

    private static int Active(UiRect[] dots) => dots.Count(d => d.Object.IsSelfActive);

    [Fact]
    public void In_a_mission_the_arrow_points_along_the_street_the_minimap_and_the_road_show_the_way_and_the_setting_hides_the_road_line()
    {
        Start(3);
        var navigator = Gm.mapObjNavi!.Get<MissionNavigator>()!;
        Assert.True(navigator.HasRoute);
        Assert.True(GameScenes.Plan.IsOnRoad(navigator.Aim), $"the arrow points at {navigator.Aim}, off the roads");
        // The text shows whole metres cut off, not rounded: 87.9 m along the way reads as 87.
        Assert.Equal(NumberTexts.MetresOf((int)navigator.DistanceAlong), navigator.distanceText!.Text);
        float straight = Vector3.Distance(Gm.Player!.Transform.Position, navigator.Current!.Position);
        // A way along the streets cannot be shorter than the straight line; the metre allows for
        // small differences between the two measurements.
        Assert.True(navigator.DistanceAlong > straight - 1f);

        MiniMap map = Gm.MiniMap!.Get<MiniMap>()!;
        Assert.True(Active(map.routeDots) > 10);
        RouteLine line = _f.Engine.FindFirst<RouteLine>()!;
        Assert.Equal(RouteLine.Count, line.Shown);
        foreach (Transform c in line.chevrons)
        {
            Assert.True(GameScenes.Plan.IsOnRoad(c.Position), $"a chevron lies at {c.Position}, off the roads");
        }

        PlayerSettings settings = PlayerSettings.Of(_f.Engine);
        settings.Set(MotoPatrol.Game.Settings.RouteLine, 0);
        // Storing the value is followed by applying it under its key, and the frame after that
        // lets the road line act on it. The minimap dots must stay, since the setting concerns the
        // road line alone.
        SettingsApplier.ApplyChanged(_f.Engine, Gm, settings, MotoPatrol.Game.Settings.RouteLine.Key);
        _f.Frames(1);
        Assert.Equal(0, line.Shown);
        Assert.All(line.chevrons, c => Assert.False(c.Object.IsSelfActive));
        Assert.True(Active(map.routeDots) > 10);

        // After the mission nothing of the way is left.
        Gm.MissionComplete();
        _f.Frames(1);
        Assert.Equal(0, Active(map.routeDots));
    }

    [Fact]
    public void A_chase_target_gets_the_way_to_it_and_a_stopped_keep_close_target_hands_over_to_its_end_point()
    {
        SceneObject mission = Start(1);
        var navigator = Gm.mapObjNavi!.Get<MissionNavigator>()!;
        SceneObject car = mission.Transform.FindDeep("Target car")!.Object;
        Assert.Same(car.Transform, navigator.Current);
        Assert.True(navigator.HasRoute);
        Assert.Equal(car.Transform.Position, navigator.Route![navigator.Route.Count - 1]);

        // Stands in for the rider catching up with the car, so the test need not ride there.
        car.Get<CollisionDetections>()!.PlayerReached();
        var follower = car.Get<WaypointRoute>()!;
        Assert.True(_f.Scene.Host.RunUntil(() =>
        {
            // The condition also moves the player: each time it is checked, it puts the player 8 m
            // behind the car, which keeps the target close until its route ends.
            Gm.Player!.Transform.Position = car.Transform.Position - car.Transform.Forward * 8f;
            return follower.Finished;
        }, 120f), "the target never reached the end of its route");
        // The navigator gets one frame to change its objective once the car has finished.
        _f.Frames(1);
        Assert.NotSame(car.Transform, navigator.Current);
        Assert.True(navigator.Current!.Object.Get<ActivateTrigger>()!.EndPoint);
    }

    [Fact]
    public void Guiding_a_chase_frame_after_frame_allocates_nothing()
    {
        SceneObject mission = Start(2);
        SceneObject car = mission.Transform.FindDeep("Target car")!.Object;
        // The target runs; the rider keeps behind it, the way, the arrow, the map and the road line follow.
        SceneObject rider = _f.StandIn(car.Transform.Position);
        // The rider is moved before each frame, so the frame's guidance works from a new position
        // every time and cannot pass by standing still.
        void Follow(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                rider.Transform.Position = car.Transform.Position - car.Transform.Forward * 12f;
                _f.Frames(1);
            }
        }

        // The countdown would show a text never shown before every second.
        mission.FindInChildren<Timer>()!.Stop_Timer();
        // A warm-up of the same length as the measured stretch, so that first-time allocations are
        // over before counting starts.
        Follow(240);
        // Distance texts are made once each, the first time they show; these are made beforehand.
        for (int m = 0; m < 2000; m++)
        {
            NumberTexts.MetresOf(m);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        Follow(240);
        // Read before the checks below, whose own allocations would otherwise be counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Zero bytes would mean little if no guidance had run, so a route and visible chevrons are
        // required as well.
        Assert.True(Gm.mapObjNavi!.Get<MissionNavigator>()!.HasRoute);
        Assert.True(_f.Engine.FindFirst<RouteLine>()!.Shown > 0);
        Assert.Equal(0, allocated);
    }
}
