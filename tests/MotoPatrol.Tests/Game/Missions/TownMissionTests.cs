/*
 * Lays missions out on small road networks and checks that they can be ridden there. TownGame sets
 * the town for the scene and then starts the game on it. One theory takes the places of each
 * template and searches the traffic lanes for a way from one to the next, with LanesUnder mapping
 * places to lanes and Reachable doing the search. Another moves the motorbike along the
 * navigator's route until a panel shows. The remaining tests cover the length of the countdown and
 * a town too small for missions.
 */
using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;
using MotoPatrol.Tests.Game.City.Network;
using MotoPatrol.Tests.Game.Flow;
using MotoPatrol.Tests.Game.Traffic;
using Timer = MotoPatrol.Game.Timer;

namespace MotoPatrol.Tests.Game.Missions;

/// <summary>
/// Missions on towns made from the small network files of the tests: every template is laid out,
/// its places lie on the carriageways and each is reachable from the one before over the
/// traffic's own lanes and joints, and a probe that rides along the navigation marker's way (at a
/// fixed speed, the motorbike moved by hand) wins every one within its countdown.
/// </summary>
public sealed class TownMissionTests
{
    public static readonly TheoryData<string> Towns = new()
    {
        "t-junction.net.xml", "four-way-light.net.xml", "roundabout.net.xml", "one-way-block.net.xml", "curved-road.net.xml",
    };

    /// <summary>
    /// Pairs each town with each template, so a failure names both. Five towns and 15 templates
    /// give 75 cases.
    /// </summary>
    public static TheoryData<string, int> TownsAndTemplates()
    {
        var data = new TheoryData<string, int>();
        foreach (string town in Towns)
        {
            for (int template = 0; template < MissionTemplates.Count; template++)
            {
                data.Add(town, template);
            }
        }

        return data;
    }

    private sealed class TownGame : IDisposable
    {
        public TownGame(string file)
        {
            Town = NetworkFixtures.City(file);
            // The town must be set before the fixture is made, because the fixture builds the game
            // on it.
            GameScenes.UseTown(Town);
            Missions = new MissionFixture();
        }

        public NetworkCity Town { get; }

        public MissionFixture Missions { get; }

        public GameManager Gm => Missions.Gm;

        public void Dispose()
        {
            // Undone in reverse order: the game goes first, then the static town is cleared, so
            // that a later test does not start on it.
            Missions.Dispose();
            GameScenes.UseTown(null);
        }
    }

    [Theory]
    [MemberData(nameof(Towns))]
    public void Every_template_is_laid_out_on_the_lanes_and_each_place_is_reachable_from_the_last(string file)
    {
        using var game = new TownGame(file);
        GameManager gm = game.Gm;
        NetworkCity town = game.Town;
        Assert.Equal(MissionTemplates.Count, gm.mission_Prefabs2.Count);
        Assert.Equal(MissionTemplates.Descriptions, gm.Mission_description_string2);

        // The lanes are built in an engine of their own, apart from the game under test; both come
        // from the same town.
        using var rig = new TrafficRig(shareFarObjects: true);
        NetworkLaneBuilder.Result traffic = NetworkLaneBuilder.Build(rig.Engine, town, rig.Engine.CreateObject("Lanes").Transform);
        TownRoutes routes = TownRoutes.Of(town);
        for (int template = 0; template < MissionTemplates.Count; template++)
        {
            SceneObject root = gm.mission_Prefabs2[template];
            List<Vector3> places = Places(root);
            Assert.True(places.Count >= 1, $"template {template} has no places");
            for (int k = 0; k < places.Count; k++)
            {
                Vector3 p = places[k];
                // Height is dropped, since the road is measured in the x-z plane. A result of 0 or
                // less means the place is on the carriageway.
                float off = town.DistanceToRoad(new Vector2(p.X, p.Z), out _);
                Assert.True(off <= 0f, $"{file}, template {template}: the place at {p} is {off:0.0} m off the carriageway");
                // The first place has none before it, and k == 0 skips the search. The message is
                // built even when the check passes, so Math.Max keeps its index from becoming -1.
                Assert.True(k == 0 || Reachable(routes, traffic, places[k - 1], p), $"{file}, template {template}: no way over the traffic's lanes from {places[Math.Max(0, k - 1)]} to {p}");
            }
        }

        // The chase circuits close: the last point leads back to the first over the lanes.
        foreach (WaypointCircuit? c in gm.waypointCircuits)
        {
            Assert.True(Reachable(routes, traffic, c!.points[^1], c.points[0]));
        }
    }

    /// <summary>A template's places in the order a rider meets them.</summary>
    private static List<Vector3> Places(SceneObject root)
    {
        var places = new List<Vector3>();
        // Missions differ in which of these components they have; the parts a template lacks add
        // nothing to the list.
        if (root.FindInChildren<Handle_checkPoint>(includeInactive: true) is { } course)
        {
            places.AddRange(course.CheckPoints.Select(c => c!.Transform.Position));
        }

        if (root.FindInChildren<WaypointRoute>(includeInactive: true) is { circuit: { } route })
        {
            places.AddRange(route.points);
        }

        if (root.FindInChildren<Waypoints>(includeInactive: true) is { } carrier)
        {
            places.AddRange(carrier.waypoints.Select(w => w!.Position));
        }

        // Pick points before end points.
        places.AddRange(root.FindAllInChildren<ActivateTrigger>(includeInactive: true)
            .Where(a => a.Object.Get<NavigationTarget>() is not null && a.Object.Transform.Parent?.Object.Get<Waypoints>() is null)
            .OrderBy(a => a.EndPoint).Select(a => a.Transform.Position));
        return places;
    }

    /// <summary>
    /// Whether the traffic's lanes and joints lead from a lane under one place to a lane under
    /// another (the lanes of a carriageway a gate spans count: a rider changes lanes, the traffic
    /// does not; further along the same lane counts too).
    /// </summary>
    private static bool Reachable(TownRoutes routes, NetworkLaneBuilder.Result traffic, Vector3 from, Vector3 to)
    {
        List<(int Lane, float Along)> starts = LanesUnder(routes, from), goals = LanesUnder(routes, to);
        foreach ((int a, float alongA) in starts)
        {
            foreach ((int b, float alongB) in goals)
            {
                // Half a metre of slack absorbs small differences in projection: from 20.0 along,
                // a goal at 19.6 still counts as ahead, one at 19.4 does not.
                if (a == b && alongB >= alongA - 0.5f)
                {
                    return true;
                }
            }
        }

        // One lane of the routes may be several traffic lanes in a row: the search leaves from the
        // Last of a start and has arrived on reaching the First of a goal.
        var goalLanes = goals.Select(g => traffic.LaneOf[routes.Lane(g.Lane)].First).ToHashSet();
        var seen = new HashSet<TrafficLaneData>();
        var queue = new Queue<TrafficLaneData>();
        foreach ((int a, _) in starts)
        {
            TrafficLaneData start = traffic.LaneOf[routes.Lane(a)].Last;
            if (seen.Add(start))
            {
                queue.Enqueue(start);
            }
        }

        while (queue.Count > 0)
        {
            TrafficLaneData lane = queue.Dequeue();
            foreach (JointLaneData j in lane.JointLanes)
            {
                TrafficLaneData next = traffic.Map.RoadData[j.RoadID].Lanes[j.LaneID];
                // Tested before the seen set, because a start lane can also be the goal: a place
                // behind the rider on the same lane is reached by going round and coming back to
                // it.
                if (goalLanes.Contains(next))
                {
                    return true;
                }

                // Each lane is queued once, so the search ends even where the lanes form a ring,
                // as in a roundabout.
                if (seen.Add(next))
                {
                    queue.Enqueue(next);
                }
            }
        }

        return false;
    }

    /// <summary>The lanes whose centre lines pass within half a carriageway of three lanes of a place.</summary>
    private static List<(int Lane, float Along)> LanesUnder(TownRoutes routes, Vector3 p)
    {
        var under = new List<(int, float)>();
        for (int l = 0; l < routes.LaneCount; l++)
        {
            // The distance along the lane is kept with its index, as Reachable needs it to tell
            // ahead from behind.
            if (routes.DistanceToLane(l, new Vector2(p.X, p.Z), out float along) < 5f)
            {
                under.Add((l, along));
            }
        }

        return under;
    }

    /// <summary>Speed of the probe along the marker's way, m/s.</summary>
    private const float ProbeSpeed = 32f;

    [Theory]
    [MemberData(nameof(TownsAndTemplates))]
    public void A_probe_riding_the_markers_way_wins_the_template_in_time(string file, int template)
    {
        using var game = new TownGame(file);
        GameManager gm = game.Gm;
        MissionFixture f = game.Missions;
        f.OfferNow(template);
        Assert.True(f.Engine.Ui.PressButton("GO"));
        f.Frames(1);

        var navigator = gm.mapObjNavi!.Get<MissionNavigator>()!;
        RigidBody body = gm.bikeScript!.Body!;
        Timer countdown = gm.CurrentMission!.FindInChildren<Timer>()!;
        // Read after one frame of the mission, when the countdown already holds the seconds worked
        // out from the route; the next line checks that the two agree.
        int given = countdown.CountDown;
        Assert.Equal(given, gm.CurrentMission!.FindInChildren<RouteCountdown>()!.Seconds);
        int lowest = given;
        // The condition also does the riding: each check that finds no panel moves the motorbike
        // one step and returns false, so the wait ends on a panel or after 900 s.
        bool over = f.Scene.Host.RunUntil(() =>
        {
            if (gm.MC_Panel!.IsSelfActive || gm.MF_Panel!.IsSelfActive)
            {
                return true;
            }

            lowest = Math.Min(lowest, countdown.CountDown);
            Transform? objective = navigator.CurrentObjective(gm);
            // Without an objective or a route there is nowhere to go, so the probe stays put for
            // this frame while the countdown goes on.
            if (objective is null || navigator.Route is not { } way)
            {
                return false;
            }

            Vector3 at = body.Position;
            Vector3 next;
            // Close to a moving target the route is too short to follow, so the probe holds a
            // place behind the car instead.
            if (objective.Object.Get<CarController>() is not null && Flat(objective.Position - at) < 12f)
            {
                // On a target's tail: 6 m behind it.
                Vector3 back = objective.Forward;
                back.Y = 0f;
                // The forward direction is flattened and brought back to length 1, so the gap is 6
                // m on a slope too. A car at z = 100 facing +z puts the probe at z = 94.
                next = objective.Position - Vector3.Normalize(back) * 6f;
            }
            else
            {
                // Asks for the point one step ahead on the route: 32 m/s times the length of a
                // frame.
                way.PointAlong(ProbeSpeed * GameTestHost.Step, out next, out _);
            }

            next.Y = 0.6f;
            // Body and player transform are set together so that physics and distance checks see
            // the same place; the zero velocity leaves all movement to the probe.
            body.Position = next;
            body.Velocity = Vector3.Zero;
            gm.Player!.Transform.Position = next;
            return false;
        }, 900f);

        Assert.True(over, $"{file}, template {template}: neither won nor lost in 900 s");
        Assert.True(gm.MC_Panel!.IsSelfActive, $"{file}, template {template} was lost ({given} s given, {checkPoint_course.checkPointCrossed} checkpoints)");
        // A win is not enough: the lowest value seen must stay above 0, so the countdown had time
        // left throughout.
        Assert.True(lowest > 0, $"{file}, template {template}: the countdown of {given} s ran down to {lowest}");
    }

    [Fact]
    public void The_countdown_grows_with_the_way_from_the_motorbike_to_the_first_objective()
    {
        using var game = new TownGame("t-junction.net.xml");
        GameManager gm = game.Gm;
        MissionFixture f = game.Missions;
        SceneObject race = gm.mission_Prefabs2[3];
        Vector3 end = race.FindInChildren<ActivateTrigger>(includeInactive: true)!.Transform.Position;
        // Measured over the streets, not in a straight line, and before the offer, from where the
        // motorbike stands at the spawn point.
        float near = TownRoutes.Of(game.Town).Distance(gm.Player!.Transform.Position, end);

        f.OfferNow(3);
        Assert.True(f.Engine.Ui.PressButton("GO"));
        f.Frames(1);
        int fromSpawn = gm.CurrentMission!.FindInChildren<RouteCountdown>()!.Seconds;
        // Travel time at Pace plus Spare, rounded up to whole seconds and never below Least, so a
        // very near objective still gets the minimum.
        Assert.Equal(Math.Max(RouteCountdown.Least, (int)FloatMath.Ceiling(near / RouteCountdown.Pace + RouteCountdown.Spare)), fromSpawn);
        Assert.Equal(fromSpawn, gm.CurrentMission.FindInChildren<Timer>()!.CountDown);
    }

    [Fact]
    public void A_town_with_too_little_street_offers_no_mission_and_says_so()
    {
        // Two dead ends joined by one 40 m street with a lane each way; the connections turn
        // traffic round at both ends, so the network is complete but short.
        const string xml = """
            <net version="1.9">
              <edge id="AB" from="A" to="B"><lane id="AB_0" index="0" speed="13.9" length="40" shape="0,-1.6 40,-1.6"/></edge>
              <edge id="BA" from="B" to="A"><lane id="BA_0" index="0" speed="13.9" length="40" shape="40,1.6 0,1.6"/></edge>
              <junction id="A" type="dead_end" x="0" y="0" shape="-1,-3 1,-3 1,3 -1,3"/>
              <junction id="B" type="dead_end" x="40" y="0" shape="39,-3 41,-3 41,3 39,3"/>
              <connection from="AB" to="BA" fromLane="0" toLane="0" dir="t" state="M"/>
              <connection from="BA" to="AB" fromLane="0" toLane="0" dir="t" state="M"/>
            </net>
            """;
        NetworkCity town = NetworkCity.From(NetworkFixtures.FromText(xml));
        GameScenes.UseTown(town);
        // The town is static, so it is cleared even when an assertion fails. The scene, declared
        // inside the block, is disposed before that.
        try
        {
            using var scene = new GameplayFixture();
            Assert.Empty(scene.Gm.mission_Prefabs);
            Assert.Contains(scene.Engine.Log.Entries, e => e.Message.Contains("no mission is offered", StringComparison.Ordinal));
        }
        finally
        {
            GameScenes.UseTown(null);
        }
    }

    /// <summary>
    /// Length in the ground plane, ignoring height: (3, 10, 4) gives 5.
    /// </summary>
    private static float Flat(Vector3 v) => FloatMath.Sqrt(v.X * v.X + v.Z * v.Z);
}
