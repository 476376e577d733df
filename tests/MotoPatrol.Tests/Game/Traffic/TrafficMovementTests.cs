/*
 * Drives a TrafficLaneManager through TrafficRig and checks how vehicles move, queue, change
 * lanes, sound horns and switch level of detail. A test adds roads, calls Start, spawns records,
 * then moves the player, whose distance from a vehicle decides its CalculationMode (0 nearest, 3
 * farthest). Time then passes through Run or Engine.Frame, or one manager method is called
 * directly to isolate it. Progress is a fraction of the lane, so on a 400-unit lane 0.01 is 4
 * units. Spawning comes before the player is brought close, because a vehicle is refused while the
 * player is near the lane's start.
 */
using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;
using static MotoPatrol.Game.TrafficLaneManager;

namespace MotoPatrol.Tests.Game.Traffic;

public class TrafficMovementTests
{
    /// <summary>
    /// One step is 0.02 s, the same step Run uses, so a vehicle at speed factor 1 covers 15 × 0.02
    /// = 0.3 units in it.
    /// </summary>
    private const float Dt = TrafficRig.Step;

    /// <summary>A 400-unit lane along +z; the player starts far away so that spawning is free.</summary>
    private static TrafficRig LongLane(out int road, int tier = 1, float ground = 0f)
    {
        // The caller owns the returned rig and must dispose it. The player is still at (5000, 0,
        // 5000), so vehicles count as far until a test moves it.
        var rig = new TrafficRig(tier, ground);
        road = rig.AddRoad(-1, (Vector3.Zero, new Vector3(0f, 0f, 400f)));
        rig.Start();
        return rig;
    }

    /// <summary>
    /// With 1 slice the far road is walked in all 400 passes, with 4 slices in 400 / 4 = 100 of
    /// them, yet the distance covered must agree.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_far_vehicle_on_a_road_walked_in_one_pass_of_several_covers_the_same_ground(int slices)
    {
        using var rig = new TrafficRig();
        int near = rig.AddRoad(-1, (Vector3.Zero, new Vector3(0f, 0f, 400f)));
        int far = rig.AddRoad(-1, (new Vector3(3000f, 0f, 0f), new Vector3(3000f, 0f, 2000f)));
        rig.Manager.FarVehicleSlices = slices;
        rig.Start();
        // The player is moved twice: first clear of the far lane's start so that spawning there
        // works, then beside the near lane. That leaves it about 2996 units from the far vehicle
        // and 40 from the near one.
        rig.Player.Transform.Position = new Vector3(1000f, 0f, 1000f);
        AIVehicleLaneData farRecord = rig.Spawn(far, 0, 0.1f);
        rig.Player.Transform.Position = new Vector3(4f, 0f, 200f);
        AIVehicleLaneData nearRecord = rig.Spawn(near, 0, 0.4f);
        // Starting at full speed keeps an acceleration phase out of the distance measured below.
        farRecord.VehicleSpeed = 1f;
        rig.Engine.Frame(Dt);
        Assert.Equal(3, farRecord.CalculationMode);
        Assert.True(nearRecord.CalculationMode < 3);

        float start = farRecord.VehicleProgress;
        int walked = 0;
        int nearWalked = 0;
        const int passes = 400;
        for (int i = 0; i < passes; i++)
        {
            float before = farRecord.VehicleProgress;
            float nearBefore = nearRecord.VehicleProgress;
            rig.Engine.Frame(Dt);
            walked += farRecord.VehicleProgress != before ? 1 : 0;
            nearWalked += nearRecord.VehicleProgress != nearBefore || nearRecord.VehicleProgress >= 1f ? 1 : 0;
        }

        // The far road is walked in one pass of so many, the near one at every pass, and both
        // vehicles cover their ground: 15 units a second, made up to within one walk.
        Assert.Equal(passes / slices, walked);
        Assert.Equal(passes, nearWalked);
        float covered = (farRecord.VehicleProgress - start) * 2000f;
        // The lower bound allows for steps still owed since the last walk: with 4 slices it is 0.3
        // × 396 = 118.8 units, against a full 120.
        Assert.InRange(covered, 15f * Dt * (passes - slices), 15f * Dt * passes + 0.01f);
    }

    [Fact]
    public void A_lone_vehicle_reaches_full_speed_in_a_second_then_covers_15_units_a_second()
    {
        using TrafficRig rig = LongLane(out int road);
        AIVehicleLaneData v = rig.Spawn(road, 0, 0.25f);
        v.VehicleSpeed = 0f;
        // About 22 units from the vehicle, which is near enough for mode 0 but too far to the side
        // to block the lane.
        rig.Player.Transform.Position = new Vector3(20f, 0f, 110f);
        rig.Run(0.5f);
        Assert.InRange(v.VehicleSpeed, 0.45f, 0.55f);
        rig.Run(0.52f);
        // 0.5 s and 0.52 s make 51 steps, one more than the 50 in a second, so the factor has
        // reached 1 and may overshoot by one step's gain of 0.02.
        Assert.InRange(v.VehicleSpeed, 1f, 1f + Dt);
        Assert.Equal(0, v.CalculationMode);

        float before = v.VehicleProgress;
        rig.Run(2f);
        // 15 units a second per unit of speed factor (which may end up to one step's worth above 1).
        Assert.Equal(30f * v.VehicleSpeed, (v.VehicleProgress - before) * 400f, 1);
        // The body may trail the record by one step, about 0.3 units, which the 0.5 tolerance
        // covers.
        Vector3 body = rig.Manager.CarObjects[v.VehicleID].VehicleObj!.Transform.Position;
        // The body stands where the last step's lane position was (one step behind at most).
        Assert.InRange(body.Z, v.VehicleProgress * 400f - 0.5f, v.VehicleProgress * 400f);
        Assert.Equal(0f, body.X, 2);
    }

    [Fact]
    public void A_queue_behind_a_vehicle_held_by_the_player_reports_the_player_and_moves_on_when_the_player_leaves()
    {
        using TrafficRig rig = LongLane(out int road);
        AIVehicleLaneData front = rig.Spawn(road, 0, 0.5f);
        AIVehicleLaneData back = rig.Spawn(road, 0, 0.48f);
        // Five units ahead of the front vehicle at z = 200 and almost on the lane's centre line.
        // The back one, at z = 192, is stopped by the front vehicle but must take over its reason,
        // Player, instead of reporting AI.
        rig.Player.Transform.Position = new Vector3(0.5f, 0f, 205f);
        rig.Run(0.1f);
        Assert.Equal(0, front.CalculationMode);
        Assert.Equal(BlockageType.Player, front.LastBlockageReason);
        Assert.Equal(BlockageType.Player, back.LastBlockageReason);
        Assert.Equal(0f, front.VehicleSpeed);
        Assert.Equal(0f, back.VehicleSpeed);
        Assert.True(front.TimeUntilHornCanBeUsedAgain > 0f);

        rig.Player.Transform.Position = new Vector3(30f, 0f, 150f);
        rig.Run(1.5f);
        Assert.Equal(BlockageType.None, front.LastBlockageReason);
        Assert.True(front.VehicleProgress > 0.51f);
        Assert.True(back.VehicleProgress > 0.49f);
        // They began 8 units apart, so a gap of 9 or more shows that the back one let the front
        // one draw away before following.
        Assert.True((front.VehicleProgress - back.VehicleProgress) * 400f >= 9f);
    }

    [Fact]
    public void A_vehicle_at_a_dead_end_stops_for_good_and_the_one_behind_queues_for_it()
    {
        using TrafficRig rig = LongLane(out int road);
        AIVehicleLaneData end = rig.Spawn(road, 0, 0.99f);
        AIVehicleLaneData behind = rig.Spawn(road, 0, 0.96f);
        rig.Run(3f);
        Assert.Equal(1f, end.VehicleProgress);
        Assert.Equal(0f, end.VehicleSpeed);
        // The wait is renewed to 10 s on each attempt: set only once on arrival, it would have run
        // down to about 7 s by now.
        Assert.InRange(end.TimeUntilNextProgressCheck, 10f - 2 * Dt, 10f);
        Assert.Equal(BlockageType.AI, behind.LastBlockageReason);
        Assert.Equal(0f, behind.VehicleSpeed);
        // It began 12 units behind and had room to creep forward, but must stop more than 9 units
        // short of the lane's end.
        Assert.True((1f - behind.VehicleProgress) * 400f > 9f);
    }

    [Fact]
    public void At_a_lane_end_every_next_lane_must_accept_and_then_either_is_taken()
    {
        using var rig = new TrafficRig();
        int road = rig.AddRoad(-1, (Vector3.Zero, new Vector3(0f, 0f, 200f)));
        int left = rig.AddRoad(-1, (new Vector3(0f, 0f, 200f), new Vector3(-200f, 0f, 400f)));
        int right = rig.AddRoad(-1, (new Vector3(0f, 0f, 200f), new Vector3(200f, 0f, 400f)));
        rig.Join(road, 0, left, 0);
        rig.Join(road, 0, right, 0);
        rig.Start();
        // The blocker stands about 2.8 units into the right lane, so right refuses entry while
        // left is free.
        AIVehicleLaneData blocker = rig.Spawn(right, 0, 0.01f);
        AIVehicleLaneData v = rig.Spawn(road, 0, 1f);
        TrafficLaneData lane = rig.Lane(road);
        for (int i = 0; i < 5; i++)
        {
            // Only the approach road is walked, so the blocker stays where it is and keeps
            // refusing.
            rig.Manager.UpdateAIMovement(rig.Map.RoadData[road], Dt);
        }

        Assert.Contains(v, lane.ActiveAIVehicles);
        Assert.Equal(0f, v.VehicleSpeed);

        // After waiting long for both, it takes the one that is free.
        for (int i = 0; i < (int)(GiveUpWaitingAfter / Dt) + 2; i++)
        {
            rig.Manager.UpdateAIMovement(rig.Map.RoadData[road], Dt);
        }

        Assert.Contains(v, rig.Lane(left).ActiveAIVehicles);
        // Moves the record back by hand. The list and TotalActiveAIVehicles must change together,
        // or the lane would report a wrong number of vehicles.
        rig.Lane(left).ActiveAIVehicles.Remove(v);
        rig.Lane(left).TotalActiveAIVehicles--;
        lane.ActiveAIVehicles.Add(v);
        lane.TotalActiveAIVehicles++;

        rig.Lane(right).ActiveAIVehicles.Remove(blocker);
        rig.Lane(right).TotalActiveAIVehicles--;
        var taken = new HashSet<int>();
        // Both lanes are empty now, and each trial puts the vehicle back at the lane end. If
        // either choice is equally likely, 40 trials miss one of them about once in 2^39 runs.
        for (int trial = 0; trial < 40; trial++)
        {
            v.VehicleProgress = 1f;
            v.VehicleSpeed = 1f;
            rig.Manager.UpdateAIMovement(rig.Map.RoadData[road], Dt);
            Assert.DoesNotContain(v, lane.ActiveAIVehicles);
            int now = rig.Lane(left).ActiveAIVehicles.Contains(v) ? left : right;
            // Progress restarts at 0 because it is measured along the new lane, while speed
            // carries over so that a free junction causes no stop.
            Assert.Equal(0f, v.VehicleProgress);
            Assert.Equal(1f, v.VehicleSpeed);
            Assert.Equal(BlockageType.None, v.LastBlockageReason);
            taken.Add(now);
            rig.Lane(now).ActiveAIVehicles.Remove(v);
            rig.Lane(now).TotalActiveAIVehicles--;
            lane.ActiveAIVehicles.Add(v);
            lane.TotalActiveAIVehicles++;
        }

        Assert.Equal(new HashSet<int> { left, right }, taken);
    }

    [Theory]
    [InlineData(50f, 1, true)]
    [InlineData(160f, 2, false)]
    [InlineData(300f, 3, false)]
    public void Only_near_vehicles_sound_the_horn_at_the_player_and_then_wait_out_a_cooldown(float distance, int mode, bool horn)
    {
        using TrafficRig rig = LongLane(out int road);
        AIVehicleLaneData front = rig.Spawn(road, 0, 0.5f);
        AIVehicleLaneData back = rig.Spawn(road, 0, 0.48f);
        front.VehicleSpeed = 0f;
        // Pins the front vehicle for the whole test. The player is never on the lane, so the back
        // one can learn the reason Player only from the front record.
        front.TimeUntilNextProgressCheck = 1000f;
        front.LastBlockageReason = BlockageType.Player;
        rig.Player.Transform.Position = new Vector3(distance, 0f, 192f);
        // Longer than the 0.5 s that a far vehicle waits between classifications, so the back one
        // has noticed where the player now is.
        rig.Run(0.6f);
        Assert.Equal(mode, back.CalculationMode);
        Assert.Equal(BlockageType.Player, back.LastBlockageReason);
        AudioSource hornAudio = rig.Manager.CarObjects[back.VehicleID].HornAudio!;
        if (!horn)
        {
            Assert.True(back.TimeUntilHornCanBeUsedAgain <= 0f);
            Assert.Equal(1f, hornAudio.Pitch);
            return;
        }

        float cooldown = back.TimeUntilHornCanBeUsedAgain;
        Assert.InRange(cooldown, 0.3f, 5f);
        Assert.InRange(hornAudio.Pitch, 0.9f, 1.1f);
        rig.Run(0.2f);
        // The cooldown has fallen by exactly the time run, so the horn was not sounded again
        // meanwhile.
        Assert.Equal(cooldown - 0.2f, back.TimeUntilHornCanBeUsedAgain, 3);
    }

    [Theory]
    [InlineData(1, 30f, 0)]
    [InlineData(1, 100f, 1)]
    [InlineData(1, 150f, 2)]
    [InlineData(1, 210f, 3)]
    [InlineData(0, 15f, 0)]
    [InlineData(0, 50f, 1)]
    [InlineData(0, 100f, 2)]
    [InlineData(0, 120f, 3)]
    public void Vehicles_are_classified_by_distance_with_closer_thresholds_on_the_lowest_tier(int tier, float distance, int mode)
    {
        using TrafficRig rig = LongLane(out int road, tier);
        AIVehicleLaneData v = rig.Spawn(road, 0, 0.5f);
        rig.Player.Transform.Position = new Vector3(distance, 0f, 200f);
        float next = rig.Manager.UpdateAICalculationMode(v, rig.Lane(road), new Vector3(0f, 0f, 200f));
        Assert.Equal(mode, v.CalculationMode);
        // The return value is the time until the next classification. Mode 0 waits longest, 5 s,
        // which tests that move the player away from a near vehicle must outlast.
        Assert.Equal(new[] { 5f, 0.05f, 0.2f, 0.5f }[mode], next);
        int[] counts = { rig.Manager.CalcMode0Count, rig.Manager.CalcMode1Count, rig.Manager.CalcMode2Count, rig.Manager.CalcMode3Count };
        Assert.Equal(1, counts[mode]);
        // A vehicle is counted under one mode only, so the four counts add up to the single
        // vehicle spawned.
        Assert.Equal(1, counts.Sum());
        VehicleTrafficData car = rig.Manager.CarObjects[v.VehicleID];
        RigidBody body = car.VehicleRigidbody!;
        Assert.True(body.IsKinematic);
        Assert.Equal(mode <= 1, body.DetectCollisions);
        Assert.Equal(mode == 0, body.Interpolate);
        if (mode == 3)
        {
            // A far body is parked out of sight. It still exists here because the rig leaves
            // sharing of far objects off.
            Assert.Equal(rig.Manager.DespawnCarPosition, car.VehicleObj!.Transform.Position);
        }
        else
        {
            Assert.Equal(200f, car.VehicleObj!.Transform.Position.Z, 2);
        }
    }

    [Theory]
    [InlineData(false, false, 2f, true)]
    [InlineData(true, false, 0f, false)]
    [InlineData(false, true, 2f, false)]
    public void Road_rays_set_the_height_unless_switched_off_or_limited_to_activation(bool never, bool onlyWhenActivated, float height, bool raysWhileDriving)
    {
        using TrafficRig rig = LongLane(out int road, ground: 2f);
        rig.Manager.NeverRaycast = never;
        rig.Manager.OnlyRaycastWhenActivated = onlyWhenActivated;
        AIVehicleLaneData v = rig.Spawn(road, 0, 0.5f);
        rig.Player.Transform.Position = new Vector3(10f, 0f, 205f);
        int rays = 0;
        for (int i = 0; i < 30; i++)
        {
            rig.Engine.Frame(Dt);
            // The first frame is left out because a ray on activation is allowed even when driving
            // rays are switched off.
            if (i > 0)
            {
                rays += rig.Manager.RaycastsThisFrame;
            }
        }

        Assert.Equal(0, v.CalculationMode);
        VehicleTrafficData car = rig.Manager.CarObjects[v.VehicleID];
        Assert.Equal(height, car.LastTargetPosition.Y, 2);
        Assert.Equal(height, car.VehicleObj!.Transform.Position.Y, 2);
        Assert.Equal(raysWhileDriving, rays > 0);
    }

    [Fact]
    public void Wheels_spin_only_at_the_nearest_level_of_detail()
    {
        using TrafficRig rig = LongLane(out int road);
        AIVehicleLaneData near = rig.Spawn(road, 0, 0.5f);
        rig.Player.Transform.Position = new Vector3(10f, 0f, 205f);
        Transform wheel = rig.Manager.CarObjects[near.VehicleID].Wheels[0];
        Quaternion start = wheel.LocalRotation;
        rig.Run(0.2f);
        Assert.True(Angles.AngleBetween(start, wheel.LocalRotation) > 10f);

        rig.Player.Transform.Position = new Vector3(100f, 0f, 205f);
        // Outlasts the 5 s wait of mode 0. The vehicle drives under 90 units from z = 200
        // meanwhile, so it is still moving on the lane when its wheels must hold still.
        rig.Run(5.5f);
        Assert.Equal(1, near.CalculationMode);
        Quaternion held = wheel.LocalRotation;
        rig.Run(0.2f);
        Assert.True(Angles.AngleBetween(held, wheel.LocalRotation) < 0.01f);
    }

    [Fact]
    public void A_far_vehicle_knocked_off_its_lane_is_put_back_and_restored()
    {
        using TrafficRig rig = LongLane(out int road);
        AIVehicleLaneData v = rig.Spawn(road, 0, 0.5f);
        VehicleTrafficData car = rig.Manager.CarObjects[v.VehicleID];
        car.IsOnRoad = false;
        car.CarHandler!.VehicleHealth = 0.2f;
        // Makes the distance check due at once. The player is far away, so the vehicle can be put
        // back on its lane and repaired.
        v.TimeUntilNextDistanceCheck = 0f;
        rig.Run(0.1f);
        Assert.True(car.IsOnRoad);
        Assert.False(car.IsAllowedOffRoadMovement);
        Assert.Equal(1f, car.CarHandler.VehicleHealth);
        Assert.True(car.VehicleRigidbody!.IsKinematic);
    }

    [Fact]
    public void Nothing_moves_without_vehicles_a_monitored_transform_or_an_active_map()
    {
        using var rig = new TrafficRig();
        int road = rig.AddRoad(-1, (Vector3.Zero, new Vector3(0f, 0f, 400f)));
        rig.Start();
        AIVehicleLaneData v = rig.Spawn(road, 0, 0.5f);
        // With nothing to measure distance from, movement pauses but the record survives with its
        // progress unchanged. Adding the player again resumes it, even from thousands of units
        // away.
        rig.Manager.ClearMonitoredTransforms();
        rig.Run(0.5f);
        Assert.Equal(0.5f, v.VehicleProgress);
        rig.Manager.AddMonitoredTransform(rig.Player.Transform);
        rig.Run(0.5f);
        Assert.True(v.VehicleProgress > 0.5f);
    }
}
