using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;
using static MotoPatrol.Game.TrafficLaneManager;

namespace MotoPatrol.Tests.Game.Traffic;

public class TrafficManagerTests
{
    /// <summary>A 200-unit lane along +z from the origin, and a following 200-unit lane.</summary>
    private static TrafficRig TwoLanes(out int first, out int second)
    {
        var rig = new TrafficRig();
        first = rig.AddRoad(-1, (Vector3.Zero, new Vector3(0f, 0f, 200f)));
        second = rig.AddRoad(-1, (new Vector3(0f, 0f, 200f), new Vector3(0f, 0f, 400f)));
        // The join makes the second lane a follower of the first, which the look-ahead past a
        // lane's end relies on.
        rig.Join(first, 0, second, 0);
        rig.Start();
        return rig;
    }

    [Fact]
    public void The_block_window_is_open_at_both_ends_and_a_queue_behind_the_player_reports_the_player()
    {
        using TrafficRig rig = TwoLanes(out int road, out _);
        AIVehicleLaneData ahead = rig.Spawn(road, 0, 0.5f);
        TrafficLaneData lane = rig.Lane(road);
        // The vehicle sits at exactly 0.5, so a window that merely starts or ends there must not
        // see it; only 0.45 to 0.55 has it inside.
        Assert.Equal(BlockageType.None, rig.Manager.GetTrafficBlockState(lane, 0.5f, 0.6f));
        Assert.Equal(BlockageType.None, rig.Manager.GetTrafficBlockState(lane, 0.4f, 0.5f));
        Assert.Equal(BlockageType.AI, rig.Manager.GetTrafficBlockState(lane, 0.45f, 0.55f));
        // The reason is handed back along the queue: a vehicle that is itself held by the player
        // makes those behind it report the player, not AI.
        ahead.LastBlockageReason = BlockageType.Player;
        Assert.Equal(BlockageType.Player, rig.Manager.GetTrafficBlockState(lane, 0.45f, 0.55f));

        // Knocked off its lane: it holds the traffic only while StopForOffRoadCars is set.
        rig.Manager.CarObjects[ahead.VehicleID].IsOnRoad = false;
        Assert.Equal(BlockageType.Player, rig.Manager.GetTrafficBlockState(lane, 0.45f, 0.55f));
        rig.Manager.StopForOffRoadCars = false;
        Assert.Equal(BlockageType.None, rig.Manager.GetTrafficBlockState(lane, 0.45f, 0.55f));
    }

    /// <summary>
    /// Progress 0.5 on the 200-unit lane is z = 100. The rows put the player 4 units ahead of that
    /// point, 2 behind it or 12 ahead, and 0, 1.9 or 2.5 units to the side.
    /// </summary>
    [Theory]
    [InlineData(0f, 104f, 0, BlockageType.Player)]    // in the window on the centre line
    [InlineData(1.9f, 104f, 0, BlockageType.Player)]  // within the lane width
    [InlineData(2.5f, 104f, 0, BlockageType.None)]    // beside the lane
    [InlineData(0f, 98f, 0, BlockageType.None)]       // behind the window
    [InlineData(0f, 112f, 0, BlockageType.None)]      // beyond it
    [InlineData(0f, 104f, 1, BlockageType.None)]      // only the nearest vehicles look for the player
    public void The_player_holds_a_vehicle_of_mode_0_only_inside_its_window(float x, float z, int mode, BlockageType expected)
    {
        using TrafficRig rig = TwoLanes(out int road, out _);
        rig.Player.Transform.Position = new Vector3(x, 0f, z);
        Assert.Equal(expected, rig.Manager.IsVehicleInProgress(rig.Lane(road), 0.5f, mode, 1f));
    }

    [Fact]
    public void Near_a_lane_end_the_first_stretch_of_every_following_lane_is_looked_at_up_to_mode_1()
    {
        using TrafficRig rig = TwoLanes(out int road, out int next);
        // Progress 0.02 is 4 units into the following lane, at z = 204. Asking from 0.97 (z = 194)
        // reaches over the join, while 0.9 (z = 180) is still too far from the end to look there.
        rig.Spawn(next, 0, 0.02f);
        TrafficLaneData lane = rig.Lane(road);
        Assert.Equal(BlockageType.AI, rig.Manager.IsVehicleInProgress(lane, 0.97f, 1, 1f));
        Assert.Equal(BlockageType.None, rig.Manager.IsVehicleInProgress(lane, 0.97f, 2, 1f));
        Assert.Equal(BlockageType.None, rig.Manager.IsVehicleInProgress(lane, 0.9f, 0, 1f));
    }

    [Fact]
    public void Entering_an_ordinary_road_waits_for_its_first_stretch_and_for_the_player_and_never_enters_a_closed_road()
    {
        using TrafficRig rig = TwoLanes(out int road, out int next);
        // The vehicle waits at the very end of its lane, and the next one starts at z = 200. A
        // player 5 units into that lane blocks the entry, one 15 units in does not.
        AIVehicleLaneData v = rig.Spawn(road, 0, 1f);
        TrafficLaneData target = rig.Lane(next);
        Assert.True(rig.Manager.CanJoinLane(target, v, 0f, true));
        rig.Player.Transform.Position = new Vector3(1f, 0f, 205f);
        Assert.False(rig.Manager.CanJoinLane(target, v, 0f, true));
        rig.Player.Transform.Position = new Vector3(0f, 0f, 215f);
        Assert.True(rig.Manager.CanJoinLane(target, v, 0f, true));
        rig.Manager.CloseRoad(next);
        Assert.False(rig.Manager.CanJoinLane(target, v, 0f, true));
        // Making the map active again opens the closed road, so a closure does not outlast a new
        // activation.
        rig.Manager.SetActiveMap(0);
        Assert.True(rig.Manager.CanJoinLane(target, v, 0f, true));
    }

    [Theory]
    // lane entered, its flags (wait, dont-wait), the occupied other lane's flags, result
    [InlineData(true, false, false, false, false)]  // a waiting lane: any other lane in use holds it
    [InlineData(true, false, false, true, true)]    // ... except a lane nobody waits for
    [InlineData(false, true, true, false, true)]    // a lane nobody waits for is always open
    [InlineData(false, false, true, false, false)]  // a plain lane waits while a waiting lane is in use
    [InlineData(false, false, false, false, true)]  // ... but not for another plain lane
    public void Intersection_lanes_follow_the_waiting_rules(bool wait, bool dontWait, bool otherWaits, bool otherDontWait, bool expected)
    {
        var rig = new TrafficRig();
        using (rig)
        {
            int approach = rig.AddRoad(-1, (new Vector3(0f, 0f, -300f), new Vector3(0f, 0f, -10f)));
            // The two lanes cross at the origin and belong to intersection 3, the number that
            // CloseIntersection takes below. The approach is added with -1 and belongs to none.
            int crossing = rig.AddRoad(3, (new Vector3(0f, 0f, -10f), new Vector3(0f, 0f, 10f)), (new Vector3(-10f, 0f, 0f), new Vector3(10f, 0f, 0f)));
            rig.Start();
            TrafficLaneData entered = rig.Lane(crossing, 0);
            TrafficLaneData other = rig.Lane(crossing, 1);
            entered.WaitForClearIntersection = wait;
            entered.DontWaitForThisLane = dontWait;
            other.WaitForClearIntersection = otherWaits;
            other.DontWaitForThisLane = otherDontWait;
            var v = new AIVehicleLaneData(0, 1f, 1f, 0);
            // With the other lane empty the entry is open whatever the flags say, so the result
            // further down comes from the occupied lane alone.
            Assert.True(rig.Manager.CanJoinLane(entered, v, 0f, true));
            // The record is put in by hand, without a spawn. The lane keeps its vehicle count
            // apart from its list, so both are set, and CarObjects gets an entry as well.
            other.ActiveAIVehicles.Add(new AIVehicleLaneData(9, 0.5f, 1f, 3));
            other.TotalActiveAIVehicles = 1;
            rig.Manager.CarObjects.Add(new VehicleTrafficData(rig.Template));
            Assert.Equal(expected, rig.Manager.CanJoinLane(entered, v, 0f, true));
            rig.Manager.CloseIntersection(3);
            Assert.False(rig.Manager.CanJoinLane(entered, v, 0f, true));
            // Closing the intersection must leave the ordinary road leading to it open.
            Assert.False(rig.Map.RoadData[approach].RoadClosed);
        }
    }

    [Fact]
    public void A_path_through_an_intersection_is_entered_only_when_it_can_be_left()
    {
        using var rig = new TrafficRig();
        int approach = rig.AddRoad(-1, (new Vector3(0f, 0f, -300f), new Vector3(0f, 0f, -10f)));
        int crossing = rig.AddRoad(0, (new Vector3(0f, 0f, -10f), new Vector3(0f, 0f, 10f)));
        int exit = rig.AddRoad(-1, (new Vector3(0f, 0f, 10f), new Vector3(0f, 0f, 300f)));
        rig.Join(approach, 0, crossing, 0);
        rig.Join(crossing, 0, exit, 0);
        rig.Start();
        TrafficLaneData path = rig.Lane(crossing);
        var v = new AIVehicleLaneData(0, 1f, 1f, 0);
        Assert.True(rig.Manager.CanJoinLane(path, v, 0f, true));

        // The player standing in the path, or in the first stretch beyond it, keeps vehicles out.
        rig.Player.Transform.Position = new Vector3(0.5f, 0f, 0f);
        Assert.False(rig.Manager.CanJoinLane(path, v, 0f, true));
        // The exit lane starts at z = 10, so z = 15 is 5 units into it and still blocks, while z =
        // 25 is 15 units in and leaves the path free.
        rig.Player.Transform.Position = new Vector3(0.5f, 0f, 15f);
        Assert.False(rig.Manager.CanJoinLane(path, v, 0f, true));
        rig.Player.Transform.Position = new Vector3(0.5f, 0f, 25f);
        Assert.True(rig.Manager.CanJoinLane(path, v, 0f, true));

        // So does a vehicle standing at the start of the lane it leads to.
        rig.Player.Transform.Position = new Vector3(300f, 0f, 0f);
        // The exit is 290 units long: progress 0.01 is about 3 units in and blocks the path, 0.2
        // is 58 units in and does not. The player was first moved 300 units aside so that only
        // this vehicle can be the cause.
        AIVehicleLaneData waiting = rig.Spawn(exit, 0, 0.01f);
        Assert.False(rig.Manager.CanJoinLane(path, v, 0f, true));
        waiting.VehicleProgress = 0.2f;
        Assert.True(rig.Manager.CanJoinLane(path, v, 0f, true));
    }

    [Fact]
    public void Spawning_refuses_intersections_taken_spots_and_lanes_starting_near_the_player()
    {
        using var rig = new TrafficRig();
        int road = rig.AddRoad(-1, (Vector3.Zero, new Vector3(0f, 0f, 30f)));
        int inside = rig.AddRoad(0, (new Vector3(0f, 0f, 30f), new Vector3(0f, 0f, 50f)));
        rig.Start();
        // Spawning picks at random, so a single refusal would prove little; the attempt is
        // repeated.
        for (int i = 0; i < 50; i++)
        {
            rig.Manager.SpawnRandomTrafficVehicle(inside, 0);
        }

        Assert.Equal(0, rig.Manager.TotalAIVehicles);

        // On a 30-unit lane no two vehicles come closer than one stopping distance.
        for (int i = 0; i < 200; i++)
        {
            rig.Manager.SpawnRandomTrafficVehicle(road, 0);
        }

        List<AIVehicleLaneData> records = rig.Lane(road).ActiveAIVehicles;
        // Either count is possible with 10 units between vehicles: two at 9 and 21 leave no gap
        // for a third, while 3, 14 and 26 fit together.
        Assert.InRange(records.Count, 2, 3);
        foreach (AIVehicleLaneData a in records)
        {
            foreach (AIVehicleLaneData b in records)
            {
                // Progress is a share of the lane, so the difference is multiplied by its 30 units
                // to get a distance. A record compared with itself is let through.
                Assert.True(a == b || FloatMath.Abs(a.VehicleProgress - b.VehicleProgress) * 30f >= 10f);
            }
        }

        Assert.Equal(records.Count, rig.Manager.TotalAIVehicles);
        Assert.Equal(records.Count, rig.Manager.CarObjects.Count);

        using var near = new TrafficRig();
        int lane = near.AddRoad(-1, (Vector3.Zero, new Vector3(0f, 0f, 300f)));
        near.Start();
        // The player is about 92 units from the lane's start. None of the 100 tries may succeed,
        // although the far end of the lane is about 238 units away.
        near.Player.Transform.Position = new Vector3(60f, 0f, 70f);
        for (int i = 0; i < 100; i++)
        {
            near.Manager.SpawnRandomTrafficVehicle(lane, 0);
        }

        Assert.Equal(0, near.Manager.TotalAIVehicles);
    }

    [Fact]
    public void A_spawned_vehicle_gets_its_parts_a_scaled_mass_a_set_up_handler_and_a_mode()
    {
        using TrafficRig rig = TwoLanes(out int road, out _);
        rig.Player.Transform.Position = new Vector3(0f, 0f, 140f);
        // Progress 0.7 on a 200-unit lane is z = 140, right where the player stands. A mode taken
        // from the vehicle's own place would be measured at distance 0, so mode 1 below shows that
        // the lane's start was used.
        AIVehicleLaneData record = rig.Spawn(road, 0, 0.7f);
        VehicleTrafficData car = rig.Manager.CarObjects[record.VehicleID];
        Assert.True(car.IsOnRoad);
        Assert.False(car.IsChangingLane);
        Assert.Equal(4, car.Wheels.Count);
        Assert.NotNull(car.HornAudio);
        Assert.Same(car, car.CarHandler!.SelfVehicleData);
        // The body gets one sixth of the template's mass, compared to two decimals.
        Assert.Equal(VehicleTemplates.Looks[0].Mass * 1000f / 6000f, car.VehicleRigidbody!.Mass, 2);
        // Classified at its lane's start (140 units from the player): mode 1.
        Assert.Equal(1, record.CalculationMode);
        Assert.Equal(1, rig.Manager.CalcMode1Count);
        Assert.Equal(BlockageType.None, record.LastBlockageReason);
    }

    /// <summary>
    /// The first number is what the call itself destroys, before any frame has run. With 41
    /// vehicles, 1 + 20 + 20 uses them up in full batches and one more frame, destroying nothing,
    /// is needed to finish. With 40, the last batch is one short and the same frame ends the work.
    /// </summary>
    [Theory]
    [InlineData(41, new[] { 1, 20, 20, 0 })]
    [InlineData(40, new[] { 1, 20, 19 })]
    public void Despawning_destroys_vehicle_0_then_20_a_frame_and_empties_the_lists_after(int count, int[] destroyedPerFrame)
    {
        using var rig = new TrafficRig();
        int road = rig.AddRoad(-1, (Vector3.Zero, new Vector3(0f, 0f, 2000f)));
        rig.Start();
        for (int i = 0; i < count; i++)
        {
            // Steps of 1/50 on a 2000-unit lane put the vehicles 40 units apart.
            rig.Spawn(road, 0, (i + 1) / 50f);
        }

        // A copy, because the manager empties its own list at the end while the vehicles still
        // have to be counted.
        List<VehicleTrafficData> cars = rig.Manager.CarObjects.ToList();
        rig.Manager.DespawnAllTraffic();
        Assert.Equal(0, rig.Manager.TotalAIVehicles);
        int destroyed = 0;
        for (int frame = 0; frame < destroyedPerFrame.Length; frame++)
        {
            // On the last entry the despawning may already be over, so the flag is demanded only
            // before it.
            Assert.True(rig.Manager.IsDespawning || frame == destroyedPerFrame.Length - 1);
            // A vehicle counts from the moment its destruction is requested, which may come before
            // the engine carries it out.
            int now = cars.Count(c => c.VehicleObj!.IsDestroyPending || c.VehicleObj.IsDestroyed);
            Assert.Equal(destroyedPerFrame[frame], now - destroyed);
            destroyed = now;
            rig.Engine.Frame(TrafficRig.Step);
        }

        Assert.Equal(count, destroyed);
        Assert.False(rig.Manager.IsDespawning);
        Assert.Empty(rig.Manager.CarObjects);
        Assert.Empty(rig.Lane(road).ActiveAIVehicles);
        Assert.Equal(0, rig.Lane(road).TotalActiveAIVehicles);
        Assert.Equal(0, rig.Manager.CalcMode3Count + rig.Manager.CalcMode2Count + rig.Manager.CalcMode1Count + rig.Manager.CalcMode0Count);
        // Despawning removes vehicles only; the player's transform stays monitored for the next
        // spawn.
        Assert.Equal(1, rig.Manager.CachedTrafficMonitoredTransformCount);
    }

    [Fact]
    public void Despawning_without_vehicles_or_before_a_map_is_active_does_nothing()
    {
        using var rig = new TrafficRig();
        rig.AddRoad(-1, (Vector3.Zero, new Vector3(0f, 0f, 200f)));
        // Called before Start, when no map is active yet; the second call has a map but no
        // vehicles.
        rig.Manager.DespawnAllTraffic();
        Assert.False(rig.Manager.IsDespawning);
        rig.Start();
        rig.Manager.DespawnAllTraffic();
        Assert.False(rig.Manager.IsDespawning);
    }

    [Fact]
    public void Sparks_are_reused_in_turn_and_play_the_first_time_without_allocating()
    {
        using var rig = new TrafficRig(withSparks: true);
        Assert.Equal(5, rig.Manager.SparkPool.Count);
        Assert.All(rig.Manager.SparkPool, s => Assert.False(s.Particle!.IsPlaying));
        // Room for all 11 entries is reserved before measuring, since a growing list would
        // allocate and spoil the count.
        var order = new List<int>(11);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 11; i++)
        {
            order.Add(rig.Manager.SparkID);
            rig.Manager.ActivateSparkAt(new Vector3(i, 0f, 0f));
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 0, 1, 2, 3, 4, 0 }, order);
        // Eleven calls on five sparks wrap round twice: the last call, with x = 10, lands on spark
        // 0 again, and the one before it, with x = 9, on spark 4.
        Assert.Equal(new Vector3(10f, 0f, 0f), rig.Manager.SparkPool[0].Obj.Transform.Position);
        Assert.Equal(new Vector3(9f, 0f, 0f), rig.Manager.SparkPool[4].Obj.Transform.Position);
        Assert.True(rig.Manager.SparkPool[0].Particle!.IsPlaying);
    }

    [Fact]
    public void Monitored_transforms_keep_duplicates_and_lose_all_of_them_together()
    {
        using var rig = new TrafficRig();
        // Start is not called here, so the list begins empty and the two additions alone make the
        // count of 2. A single removal then has to take out both entries and keep the cached count
        // in step with the list.
        rig.Manager.AddMonitoredTransform(rig.Player.Transform);
        rig.Manager.AddMonitoredTransform(rig.Player.Transform);
        Assert.Equal(2, rig.Manager.CachedTrafficMonitoredTransformCount);
        rig.Manager.RemoveMonitoredTransform(rig.Player.Transform);
        Assert.Equal(0, rig.Manager.CachedTrafficMonitoredTransformCount);
        Assert.Empty(rig.Manager.TrafficMonitoredTransforms);
    }
}
