using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;
using static MotoPatrol.Game.TrafficLaneManager;

namespace MotoPatrol.Tests.Game.Traffic;

/// <summary>Where vehicles are drawn when they appear or come into range, and the rules for entering lanes.</summary>
public class TrafficPlacementAndRuleTests
{
    private static Vector3 BodyOf(TrafficRig rig, AIVehicleLaneData v) => rig.Manager.CarObjects[v.VehicleID].VehicleObj!.Transform.Position;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_vehicle_stands_where_its_record_says_from_the_moment_it_appears(bool shareFarObjects)
    {
        using var rig = new TrafficRig(shareFarObjects: shareFarObjects);
        int road = rig.AddRoad(-1, (Vector3.Zero, new Vector3(0f, 0f, 400f)));
        rig.Start();
        // Near the middle of the lane, far enough from its start for spawning.
        rig.Player.Transform.Position = new Vector3(4f, 0f, 250f);
        TrafficLaneData lane = rig.Lane(road);
        int near = 0;
        for (int attempt = 0; attempt < 5000 && near < 6; attempt++)
        {
            int before = rig.Manager.TotalAIVehicles;
            rig.Manager.SpawnRandomTrafficVehicle(road, 0);
            if (rig.Manager.TotalAIVehicles == before)
            {
                continue;
            }

            AIVehicleLaneData v = lane.ActiveAIVehicles.Single(r => r.VehicleID == before);
            if (v.CalculationMode >= 3)
            {
                // A far vehicle is parked out of sight, or is a record only.
                SceneObject? far = rig.Manager.CarObjects[v.VehicleID].VehicleObj;
                Assert.Equal(shareFarObjects, far is null);
                Assert.True(far is null || far.Transform.Position == rig.Manager.DespawnCarPosition);
                continue;
            }

            Vector3 body = BodyOf(rig, v);

            near++;
            Vector3 wanted = lane.Bezier.GetPosition(v.VehicleProgress, true);
            Assert.True(Vector2.Distance(new Vector2(body.X, body.Z), new Vector2(wanted.X, wanted.Z)) < 0.01f,
                $"a vehicle at {v.VehicleProgress:0.00} appeared at {body}, not at {wanted}");
            Vector3 last = body;
            for (int frame = 0; frame < 10; frame++)
            {
                rig.Engine.Frame(TrafficRig.Step);
                Vector3 now = BodyOf(rig, v);
                Assert.True(Vector3.Distance(last, now) < 1f, $"jumped from {last} to {now}");
                last = now;
            }
        }

        Assert.True(near >= 3, "too few vehicles appeared near the player");
    }

    /// <summary>A vehicle on a long curve comes into range: it is first placed on the curve and then moves on smoothly.</summary>
    [Theory]
    [InlineData(0.5f, 60f)]  // a quarter circle of 60 m
    [InlineData(0.5f, 11f)]  // a tight turn like the city's
    public void A_vehicle_coming_into_range_on_a_curve_is_placed_on_the_curve(float progress, float radius)
    {
        using var rig = new TrafficRig();
        int road = rig.AddRoad(-1);
        var curve = LaneNetworkBuilder.MakeLane(rig.Engine, rig.Engine.CreateObject("Curves").Transform, "Curve", road,
            new Vector3(0f, 0f, 200f), new Vector3(radius, 0f, 200f + radius),
            new Vector3(0f, 0f, 200f + radius * 0.5523f), new Vector3(radius - radius * 0.5523f, 0f, 200f + radius));
        rig.Map.RoadData[road].Lanes.Add(curve);
        rig.Map.RoadData[road].LaneCount = 1;
        rig.Start();
        AIVehicleLaneData v = rig.Spawn(road, 0, progress);
        v.VehicleSpeed = 0.3f;
        rig.Run(1f);
        Assert.Equal(3, v.CalculationMode);

        Vector3 onCurve = curve.Bezier.GetPosition(v.VehicleProgress, true);
        rig.Player.Transform.Position = onCurve + new Vector3(-25f, 0f, 0f);
        Vector3? last = null;
        bool placed = false;
        for (int frame = 0; frame < 100; frame++)
        {
            rig.Engine.Frame(TrafficRig.Step);
            Vector3 now = BodyOf(rig, v);
            if (now == rig.Manager.DespawnCarPosition)
            {
                continue;
            }

            if (last is null)
            {
                Vector3 wanted = curve.Bezier.GetPosition(v.VehicleProgress, true);
                Assert.True(Vector3.Distance(now, wanted) < 1f, $"first placed at {now}, {Vector3.Distance(now, wanted):0.0} m off the curve");
                placed = true;
            }
            else
            {
                Assert.True(Vector3.Distance(last.Value, now) < 1f, $"jumped {Vector3.Distance(last.Value, now):0.0} m");
            }

            last = now;
        }

        Assert.True(placed && v.CalculationMode < 3);
    }

    /// <summary>A lane change looks at the other lane round the vehicle (distances in world units, not in progress).</summary>
    [Theory]
    [InlineData(0f, false)]    // level with it
    [InlineData(-6f, false)]   // just behind
    [InlineData(6f, false)]    // just ahead
    [InlineData(-30f, true)]   // well behind
    [InlineData(20f, true)]    // well ahead
    public void A_lane_change_needs_room_round_the_vehicle_in_the_other_lane(float otherAhead, bool expected)
    {
        using var rig = new TrafficRig();
        int road = rig.AddRoad(-1, (Vector3.Zero, new Vector3(0f, 0f, 400f)), (new Vector3(3.5f, 0f, 0f), new Vector3(3.5f, 0f, 400f)));
        rig.Start();
        AIVehicleLaneData v = rig.Spawn(road, 0, 0.5f);
        rig.Spawn(road, 1, 0.3f).VehicleProgress = 0.5f + otherAhead / 400f;
        Assert.Equal(expected, rig.Manager.CanJoinLane(rig.Lane(road, 1), v, rig.Manager.DistanceBetweenVehicles, false));
    }

    /// <summary>
    /// Entering a lane of an ordinary road sees a vehicle standing at its very start, and a path
    /// through an intersection is entered only when it is wholly empty.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, false)]
    [InlineData(false, 0.5f, true)]
    [InlineData(true, 0f, false)]
    [InlineData(true, 0.9f, false)]
    public void A_vehicle_at_the_start_of_a_lane_or_anywhere_on_a_path_keeps_others_out(bool intersection, float otherAt, bool expected)
    {
        using var rig = new TrafficRig();
        int approach = rig.AddRoad(-1, (new Vector3(0f, 0f, -300f), new Vector3(0f, 0f, -12f)));
        int next = rig.AddRoad(intersection ? 0 : -1, (new Vector3(0f, 0f, -12f), new Vector3(0f, 0f, 12f)));
        int exit = rig.AddRoad(-1, (new Vector3(0f, 0f, 12f), new Vector3(0f, 0f, 300f)));
        rig.Join(approach, 0, next, 0);
        rig.Join(next, 0, exit, 0);
        rig.Start();
        var v = new AIVehicleLaneData(99, 1f, 1f, 0);
        var other = new AIVehicleLaneData(0, otherAt, 1f, 0);
        rig.Lane(next).ActiveAIVehicles.Add(other);
        rig.Lane(next).TotalActiveAIVehicles++;
        rig.Manager.CarObjects.Add(new VehicleTrafficData(null, null, null, null, null));
        Assert.Equal(expected, rig.Manager.CanJoinLane(rig.Lane(next), v, 1f, true));
    }

    /// <summary>Two vehicles reaching the ends of two lanes into the same lane in the same step do not both go in.</summary>
    [Fact]
    public void Two_vehicles_never_enter_one_lane_in_the_same_step()
    {
        using var rig = new TrafficRig();
        int a = rig.AddRoad(-1, (new Vector3(0f, 0f, -300f), new Vector3(0f, 0f, 0f)));
        int b = rig.AddRoad(-1, (new Vector3(-3f, 0f, -300f), new Vector3(0f, 0f, 0f)));
        int exit = rig.AddRoad(-1, (Vector3.Zero, new Vector3(0f, 0f, 300f)));
        rig.Join(a, 0, exit, 0);
        rig.Join(b, 0, exit, 0);
        rig.Start();
        AIVehicleLaneData first = rig.Spawn(a, 0, 0.5f);
        AIVehicleLaneData second = rig.Spawn(b, 0, 0.5f);
        first.VehicleProgress = second.VehicleProgress = 0.999f;
        rig.Engine.Frame(TrafficRig.Step);
        Assert.Equal(1, rig.Lane(exit).TotalActiveAIVehicles);
        rig.Run(2f);
        List<AIVehicleLaneData> onExit = rig.Lane(exit).ActiveAIVehicles;
        Assert.True(onExit.Count < 2 || (onExit[0].VehicleProgress - onExit[1].VehicleProgress) * 300f >= 9.5f);
    }

    /// <summary>
    /// A vehicle that has waited long at an intersection goes first: a newcomer whose own path is
    /// free, but crosses the waiting vehicle's, is kept out until the waiting one has gone in.
    /// </summary>
    [Fact]
    public void The_vehicle_waiting_longest_at_an_intersection_goes_before_newcomers_on_crossing_paths()
    {
        using var rig = new TrafficRig();
        int eastbound = rig.AddRoad(-1, (new Vector3(-300f, 0f, 0f), new Vector3(-40f, 0f, 0f)));
        int westbound = rig.AddRoad(-1, (new Vector3(300f, 0f, 4f), new Vector3(12f, 0f, 4f)));
        int quiet = rig.AddRoad(-1, (new Vector3(0f, 0f, -300f), new Vector3(0f, 0f, -12f)));
        int box = rig.AddRoad(0, (new Vector3(-40f, 0f, 0f), new Vector3(12f, 0f, 0f)), (new Vector3(12f, 0f, 4f), new Vector3(-12f, 0f, 4f)),
            (new Vector3(0f, 0f, -12f), new Vector3(0f, 0f, 12f)));
        int east = rig.AddRoad(-1, (new Vector3(12f, 0f, 0f), new Vector3(300f, 0f, 0f)));
        int west = rig.AddRoad(-1, (new Vector3(-12f, 0f, 4f), new Vector3(-300f, 0f, 4f)));
        int north = rig.AddRoad(-1, (new Vector3(0f, 0f, 12f), new Vector3(0f, 0f, 300f)));
        rig.Join(eastbound, 0, box, 0);
        rig.Join(westbound, 0, box, 1);
        rig.Join(quiet, 0, box, 2);
        rig.Join(box, 0, east, 0);
        rig.Join(box, 1, west, 0);
        rig.Join(box, 2, north, 0);
        TrafficLaneData across = rig.Lane(box, 0), back = rig.Lane(box, 1), up = rig.Lane(box, 2);
        across.CrossingLanes = new[] { up };
        back.CrossingLanes = new[] { up };
        up.CrossingLanes = new[] { across, back };
        rig.Start();

        // One vehicle on the long path across, a second one waiting to go north across it.
        AIVehicleLaneData crossing = rig.Spawn(eastbound, 0, 0.5f);
        crossing.VehicleProgress = 1f;
        AIVehicleLaneData waiting = rig.Spawn(quiet, 0, 0.5f);
        waiting.VehicleProgress = 1f;
        waiting.VehicleSpeed = 0f;
        rig.Run(1.5f);
        Assert.Contains(crossing, across.ActiveAIVehicles);
        Assert.Contains(waiting, rig.Lane(quiet).ActiveAIVehicles);

        // A newcomer whose path back is free, but crosses the way north, must let the waiting vehicle go first.
        AIVehicleLaneData newcomer = rig.Spawn(westbound, 0, 0.5f);
        newcomer.VehicleProgress = 1f;
        rig.Run(0.5f);
        Assert.Contains(newcomer, rig.Lane(westbound).ActiveAIVehicles);
        for (int frame = 0; frame < 50 * 10 && !up.ActiveAIVehicles.Contains(waiting); frame++)
        {
            rig.Engine.Frame(TrafficRig.Step);
            Assert.DoesNotContain(newcomer, back.ActiveAIVehicles);
        }

        Assert.Contains(waiting, up.ActiveAIVehicles);
    }

    /// <summary>
    /// A path that passes close to another lane's stop line is entered only while nobody stands
    /// there, and while it is in use a vehicle coming up to that stop line holds back before it.
    /// </summary>
    [Fact]
    public void A_path_over_another_lanes_stop_line_and_that_stop_line_take_turns()
    {
        using var rig = new TrafficRig();
        int turning = rig.AddRoad(-1, (new Vector3(0f, 0f, -300f), new Vector3(0f, 0f, -12f)));
        int beside = rig.AddRoad(-1, (new Vector3(3.5f, 0f, -300f), new Vector3(3.5f, 0f, -12f)));
        int box = rig.AddRoad(0, (new Vector3(0f, 0f, -12f), new Vector3(12f, 0f, 0f)), (new Vector3(3.5f, 0f, -12f), new Vector3(3.5f, 0f, 12f)));
        int east = rig.AddRoad(-1, (new Vector3(12f, 0f, 0f), new Vector3(300f, 0f, 0f)));
        int north = rig.AddRoad(-1, (new Vector3(3.5f, 0f, 12f), new Vector3(3.5f, 0f, 300f)));
        rig.Join(turning, 0, box, 0);
        rig.Join(beside, 0, box, 1);
        rig.Join(box, 0, east, 0);
        rig.Join(box, 1, north, 0);
        TrafficLaneData over = rig.Lane(box, 0);
        over.CrossingStopLines = new[] { rig.Lane(beside) };
        rig.Lane(beside).PathsOverStopLine = new[] { over };
        over.CrossingLanes = Array.Empty<TrafficLaneData>();
        rig.Lane(box, 1).CrossingLanes = Array.Empty<TrafficLaneData>();
        rig.Start();

        AIVehicleLaneData standing = rig.Spawn(beside, 0, 0.5f);
        standing.VehicleProgress = 0.99f;
        var asking = new AIVehicleLaneData(99, 1f, 0f, 0);
        Assert.False(rig.Manager.CanJoinLane(over, asking, 1f, true));
        standing.VehicleProgress = 0.9f;
        Assert.True(rig.Manager.CanJoinLane(over, asking, 1f, true));

        // With the path in use, the vehicle beside holds back before its last stopping distance.
        AIVehicleLaneData turner = rig.Spawn(turning, 0, 0.5f);
        turner.VehicleProgress = 1f;
        standing.VehicleProgress = 0.9f;
        float slot = 1f - rig.Manager.DistanceBetweenVehicles / rig.Lane(beside).Bezier.CachedLength;
        bool held = false;
        for (int frame = 0; frame < 50 * 3; frame++)
        {
            rig.Engine.Frame(TrafficRig.Step);
            if (over.TotalActiveAIVehicles > 0)
            {
                Assert.True(standing.VehicleProgress <= slot + 0.001f, "drove up to the stop line while the path over it was in use");
                held |= standing.VehicleSpeed == 0f;
            }
        }

        Assert.True(held);
    }
}
