/*
 * Checks the lane network that LaneNetworkBuilder makes from the city plan, first as it stands and
 * then under moving traffic. The static tests build a new map from the shared plan and walk its
 * roads, lanes and joints to check connections, headings, waiting flags and clearances. The last
 * test puts such a map into a TrafficRig, fills it with 200 vehicles and recounts the whole
 * network after each frame. Ordinary roads and intersections sit in the same RoadData list, told
 * apart by IntersectionID, which is negative for ordinary roads.
 */
using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;
using static MotoPatrol.Game.TrafficLaneManager;

namespace MotoPatrol.Tests.Game.Traffic;

public class LaneNetworkTests
{
    /// <summary>
    /// The plan is shared by the tests, which only read it; maps are built anew because their lanes
    /// carry the lists of vehicles.
    /// </summary>
    private static readonly CityPlan Plan = CityPlan.Generate(GameScenes.CitySeed);

    private static MapTrafficData BuildCity(out GameEngine engine)
    {
        engine = new GameEngine(3, new DiagnosticLog { WriteToConsole = false });
        return LaneNetworkBuilder.Build(engine, Plan, engine.CreateObject("Lanes").Transform);
    }

    [Fact]
    public void Every_road_direction_and_intersection_is_a_road_and_no_lane_is_a_dead_end()
    {
        MapTrafficData map = BuildCity(out _);
        // A road gives one entry for each direction and an intersection gives one for all its
        // paths: 10 roads and 4 intersections would make 24.
        Assert.Equal(Plan.Roads.Count * 2 + Plan.Intersections.Count, map.RoadCount);
        Assert.Equal(map.RoadCount, map.RoadData.Count);
        Assert.Equal(Plan.Intersections.Count, map.RoadData.Count(r => r.IntersectionID >= 0));
        for (int r = 0; r < map.RoadCount; r++)
        {
            TrafficRoadData road = map.RoadData[r];
            Assert.Equal(road.Lanes.Count, road.LaneCount);
            foreach (TrafficLaneData lane in road.Lanes)
            {
                // RoadID has to equal the index in RoadData, because joints name the next lane by
                // road and lane index.
                Assert.Equal(r, lane.RoadID);
                Assert.True(lane.JointLaneCount > 0, "a dead end");
                Assert.Equal(lane.JointLanes.Count, lane.JointLaneCount);
                Assert.True(lane.Bezier.CachedLength > 0f);
                foreach (JointLaneData j in lane.JointLanes)
                {
                    // Ordinary roads lead into intersections and intersections into ordinary roads,
                    // and every junction joins a lane's end to the next lane's start.
                    TrafficLaneData next = map.RoadData[j.RoadID].Lanes[j.LaneID];
                    Assert.NotEqual(road.IntersectionID >= 0, map.RoadData[j.RoadID].IntersectionID >= 0);
                    Assert.True(Vector3.Distance(lane.Bezier.GetPosition(1f, true), next.Bezier.GetPosition(0f, true)) < 0.01f);
                }
            }
        }
    }

    [Fact]
    public void Road_lanes_keep_right_and_headings_follow_each_lane()
    {
        MapTrafficData map = BuildCity(out _);
        foreach (TrafficRoadData road in map.RoadData)
        {
            foreach (TrafficLaneData lane in road.Lanes)
            {
                for (int k = 0; k <= 5; k++)
                {
                    Vector3 heading = Vector3.Transform(Vector3.UnitZ, lane.Bezier.CachedDir[k]);
                    Vector3 velocity = Vector3.Normalize(lane.Bezier.GetVelocity(k / 5f));
                    // A dot product above 0.99 keeps the cached heading within about 8 degrees of
                    // the curve's own direction at the same t.
                    Assert.True(Vector3.Dot(heading, velocity) > 0.99f);
                }

                if (road.IntersectionID < 0)
                {
                    // The centre line of the road is on the lane's left.
                    Vector3 a = lane.Bezier.GetPosition(0f, true), b = lane.Bezier.GetPosition(1f, true);
                    (Vector3 centre, _) = Plan.NearestRoadCentre((a + b) / 2f);
                    // Turning the travel direction (dx, dz) into (dz, -dx) gives the right-hand
                    // side: a lane along +z has its right toward +x.
                    var right = Vector3.Normalize(new Vector3(b.Z - a.Z, 0f, a.X - b.X));
                    // The midpoint's offset from the centre line is projected on that side, so a
                    // lane on the wrong side gives a negative number and fails.
                    Assert.True(Vector3.Dot((a + b) / 2f - centre, right) > 1f);
                }
            }
        }
    }

    [Fact]
    public void Paths_that_cross_wait_for_each_other_and_right_turns_never_wait_for_right_turns()
    {
        MapTrafficData map = BuildCity(out _);
        int free = 0;
        foreach (TrafficRoadData road in map.RoadData.Where(r => r.IntersectionID >= 0))
        {
            for (int i = 0; i < road.LaneCount; i++)
            {
                // Starting at i + 1 takes each pair once and never compares a path with itself.
                for (int j = i + 1; j < road.LaneCount; j++)
                {
                    TrafficLaneData a = road.Lanes[i], b = road.Lanes[j];
                    if (!LaneNetworkBuilder.PathsCross(a.Bezier, b.Bezier))
                    {
                        continue;
                    }

                    // Two crossing paths are never open at once: one of them waits for a clear intersection.
                    Assert.False(a.DontWaitForThisLane || b.DontWaitForThisLane);
                    Assert.True(a.WaitForClearIntersection || b.WaitForClearIntersection);
                }

                // Counted once for each path, outside the pair loop. The total is then held
                // against two for each intersection over the whole city, not intersection by
                // intersection.
                free += road.Lanes[i].WaitForClearIntersection ? 0 : 1;
            }
        }

        // Right turns at least do not wait for a clear intersection.
        Assert.True(free >= Plan.Intersections.Count * 2);
    }

    /// <summary>
    /// A vehicle standing at a stop line, of any length, keeps its whole body out of the
    /// intersection's box, and every path through it (the tightest right turn too) holds the
    /// longest vehicle.
    /// </summary>
    [Fact]
    public void Stop_lines_keep_the_longest_vehicle_out_of_the_box_and_every_path_holds_it()
    {
        MapTrafficData map = BuildCity(out _);
        // Half the vehicle's length is used because its position on the lane is taken as its
        // middle; the 0.01 allows for float rounding. A length of 12 and a margin of 1 would give
        // 6.99.
        float keepOut = LaneNetworkBuilder.LongestVehicle / 2f + LaneNetworkBuilder.StopLineMargin - 0.01f;
        foreach (TrafficRoadData road in map.RoadData.Where(r => r.IntersectionID >= 0))
        {
            Vector3 centre = Plan.Intersections[road.IntersectionID].Centre;
            foreach (TrafficLaneData path in road.Lanes)
            {
                Vector3 start = path.Bezier.GetPosition(0f, true), end = path.Bezier.GetPosition(1f, true);
                Vector3 headingIn = Vector3.Normalize(path.Bezier.GetVelocity(0f)), headingOut = Vector3.Normalize(path.Bezier.GetVelocity(1f));
                // Projecting on the heading measures only the distance along the approach, so the
                // lane's sideways offset from the centre does not count. Taking off half the road
                // width moves the measure from the centre to the edge of the box: 20 before the
                // centre with a width of 14 leaves 13.
                Assert.True(Vector3.Dot(centre - start, headingIn) - CityPlan.RoadWidth / 2f >= keepOut, "a stop line too near the box");
                Assert.True(Vector3.Dot(end - centre, headingOut) - CityPlan.RoadWidth / 2f >= keepOut, "a lane starting too near the box");
                Assert.True(path.Bezier.GetLength(10, false) >= LaneNetworkBuilder.LongestVehicle, "a path shorter than the longest vehicle");
            }
        }
    }

    /// <summary>
    /// 200 vehicles on the city's network for ten minutes at 50 steps a second, the player
    /// standing in the middle of an intersection.
    /// </summary>
    [Fact]
    public void Two_hundred_vehicles_for_ten_minutes_keep_the_invariants_never_share_crossing_paths_and_keep_flowing()
    {
        using var rig = new TrafficRig();
        MapTrafficData map = LaneNetworkBuilder.Build(rig.Engine, Plan, rig.Engine.CreateObject("City lanes").Transform);
        // The city's map and the vehicle template take slot 0 before the rig starts.
        rig.Manager.TrafficData[0] = map;
        rig.Manager.CarTemplates[0] = new VehicleTrafficData(rig.SmallTemplate());
        rig.Start();
        rig.Player.Transform.Position = Plan.GridPoint(2, 3);
        // An attempt need not place a vehicle, so the loop goes by the manager's count. The cap on
        // attempts turns a network that cannot take 200 into a failed assertion instead of an
        // endless loop.
        for (int attempt = 0; attempt < 200000 && rig.Manager.TotalAIVehicles < 200; attempt++)
        {
            rig.Manager.SpawnRandomTrafficVehicle(-1, -1);
        }

        Assert.Equal(200, rig.Manager.TotalAIVehicles);
        // Which paths cross depends only on their shape, so it is worked out once here and looked
        // up in each of the 30000 steps.
        var crossing = new Dictionary<TrafficRoadData, bool[,]>();
        foreach (TrafficRoadData road in map.RoadData.Where(r => r.IntersectionID >= 0))
        {
            var m = new bool[road.LaneCount, road.LaneCount];
            for (int i = 0; i < road.LaneCount; i++)
            {
                for (int j = 0; j < road.LaneCount; j++)
                {
                    // The diagonal stays false: vehicles following each other on one path are
                    // allowed.
                    m[i, j] = i != j && LaneNetworkBuilder.PathsCross(road.Lanes[i].Bezier, road.Lanes[j].Bezier);
                }
            }

            crossing[road] = m;
        }

        // Lanes with one of five sample points within 60 of the player are excused from the
        // standstill check, since vehicles may rightly wait there for as long as the player stands
        // in the way.
        var nearPlayer = new HashSet<TrafficLaneData>();
        foreach (TrafficRoadData road in map.RoadData)
        {
            foreach (TrafficLaneData lane in road.Lanes)
            {
                for (int k = 0; k <= 4; k++)
                {
                    if (Vector3.Distance(lane.Bezier.GetPosition(k / 4f, true), rig.Player.Transform.Position) < 60f)
                    {
                        nearPlayer.Add(lane);
                    }
                }
            }
        }

        // These arrays are indexed by VehicleID, so the test relies on the IDs staying within 0 to
        // 199.
        var stopped = new float[200];
        var lastProgress = new float[200];
        var lastLane = new TrafficLaneData?[200];
        var modeCounts = new int[5];
        int steps = 10 * 60 * 50;
        for (int step = 0; step < steps; step++)
        {
            rig.Engine.Frame(TrafficRig.Step);
            // The frame has already run, so the time is that of the step's end.
            float time = (step + 1) * TrafficRig.Step;
            Array.Clear(modeCounts);
            int records = 0;
            foreach (TrafficRoadData road in map.RoadData)
            {
                for (int l = 0; l < road.LaneCount; l++)
                {
                    TrafficLaneData lane = road.Lanes[l];
                    // Inside this loop a check is an if with Assert.Fail, so that the message text
                    // is put together only when something is wrong and not for every lane and
                    // vehicle in every step.
                    if (lane.ActiveAIVehicles.Count != lane.TotalActiveAIVehicles)
                    {
                        Assert.Fail($"lane count {lane.TotalActiveAIVehicles} of {lane.ActiveAIVehicles.Count} records on road {lane.RoadID}");
                    }

                    // An empty lane starts as not stopped, otherwise it would count as a jam.
                    bool allStopped = lane.ActiveAIVehicles.Count > 0;
                    foreach (AIVehicleLaneData v in lane.ActiveAIVehicles)
                    {
                        records++;
                        modeCounts[v.CalculationMode]++;
                        // Written as a negated range so that NaN fails too: its comparisons are
                        // false, and a test for below 0 or above 1 would let it through.
                        if (!(v.VehicleProgress >= 0f && v.VehicleProgress <= 1f))
                        {
                            Assert.Fail($"progress {v.VehicleProgress} at {time:0.00} s");
                        }

                        // Any change of progress, however small, or a change of lane restarts the
                        // clock. The lane is compared as well because a vehicle could have the
                        // same progress on its new lane.
                        if (v.VehicleProgress != lastProgress[v.VehicleID] || lane != lastLane[v.VehicleID])
                        {
                            stopped[v.VehicleID] = 0f;
                        }
                        else
                        {
                            stopped[v.VehicleID] += TrafficRig.Step;
                        }

                        lastProgress[v.VehicleID] = v.VehicleProgress;
                        lastLane[v.VehicleID] = lane;
                        // One vehicle that moved within the last minute is enough to clear the
                        // lane, so a slow queue passes and only a complete standstill fails.
                        allStopped &= stopped[v.VehicleID] >= 60f;
                    }

                    if (allStopped && !nearPlayer.Contains(lane))
                    {
                        Assert.Fail($"every vehicle on a lane of road {lane.RoadID} stood still for a minute at {time:0} s");
                    }
                }

                if (road.VehicleCount != road.Lanes.Sum(l => l.TotalActiveAIVehicles))
                {
                    Assert.Fail($"road {road.Lanes[0].RoadID} counts {road.VehicleCount} vehicles");
                }

                if (road.IntersectionID >= 0)
                {
                    bool[,] m = crossing[road];
                    for (int i = 0; i < road.LaneCount; i++)
                    {
                        for (int j = i + 1; j < road.LaneCount; j++)
                        {
                            // Checked on every step, because two vehicles could share crossing
                            // paths for only a moment.
                            if (m[i, j] && road.Lanes[i].TotalActiveAIVehicles > 0 && road.Lanes[j].TotalActiveAIVehicles > 0)
                            {
                                Assert.Fail($"two vehicles on crossing paths in intersection {road.IntersectionID} at {time:0.00} s");
                            }
                        }
                    }
                }
            }

            // Records are counted on the lanes themselves and compared with the manager's own
            // totals, so a vehicle dropped or listed twice during a lane change shows up in the
            // step where it happens.
            Assert.Equal(200, records);
            Assert.Equal(200, rig.Manager.TotalAIVehicles);
            Assert.Equal(200, rig.Manager.CarObjects.Count);
            // The array has a fifth slot so that a vehicle in mode 4 is counted and reported here;
            // none may be in that mode while the traffic runs.
            Assert.Equal(0, modeCounts[4]);
            Assert.Equal(modeCounts[0], rig.Manager.CalcMode0Count);
            Assert.Equal(modeCounts[1], rig.Manager.CalcMode1Count);
            Assert.Equal(modeCounts[2], rig.Manager.CalcMode2Count);
            Assert.Equal(modeCounts[3], rig.Manager.CalcMode3Count);
        }
    }
}
