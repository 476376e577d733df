using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.Traffic;

/// <summary>The route back to the lane and the drive along it, on the test road.</summary>
public class AICarRejoinTests
{
    [Fact]
    public void A_45_metre_segment_is_split_into_three_pieces_at_0_15_and_30_metres()
    {
        Vector3 from = new(0f, 1f, 0f);
        Vector3 to = new(0f, 4f, 45f);
        int splits = (int)FloatMath.Ceiling(Vector3.Distance(from, to) / AICarHandler.SplitLength);
        Assert.Equal(3, splits);
        Vector3[] points = Enumerable.Range(0, splits).Select(s => AICarHandler.SplitPoint(from, to, s, splits, float.MinValue)).ToArray();
        Assert.Equal(new[] { 0f, 15f, 30f }, points.Select(p => FloatMath.Round(p.Z, 4)));
        // Until a road height is known the height follows the segment; then it keeps the last one found.
        Assert.Equal(2f, points[1].Y, 4);
        Assert.Equal(0.5f, AICarHandler.SplitPoint(from, to, 2, splits, 0.5f).Y);
    }

    [Fact]
    public void A_knocked_off_vehicle_gets_a_route_over_the_road_and_drives_back_to_its_lane_place()
    {
        using var map = new RejoinMap();
        var (record, data, car) = map.SpawnNearPlayer();
        float progress = record.VehicleProgress;
        car.DebugBringOffRoad();
        RigidBody body = car.SelfRigidbody!;
        // Pushed across the road and turned away, as a hard hit would leave it.
        body.Position = new Vector3(-4.5f, 0.3f, body.Position.Z - 6f);
        body.Rotation = Angles.FromEuler(0f, -35f, 0f);
        Vector3 place = data.LastTargetPosition;

        map.Run(1.9f);
        Assert.Equal(0, car.RoutesPublished);
        Assert.False(car.PathData.HasPathGenerated);
        // The lane place waits for the vehicle.
        Assert.Equal(progress, record.VehicleProgress);
        Assert.Equal(0f, record.VehicleSpeed);

        bool published = false;
        for (int i = 0; i < 50 * 30 && !data.IsOnRoad; i++)
        {
            map.Run(TrafficRig.Step);
            if (!published && car.PathData.HasPathGenerated)
            {
                published = true;
                List<Vector3> route = car.PathData.GeneratedPath;
                Assert.NotEmpty(route);
                // Every point lies on the road, the last one on the lane place.
                Assert.All(route, p => Assert.InRange(p.X, -RejoinMap.HalfWidth, RejoinMap.HalfWidth));
                Assert.Equal(place.X, route[^1].X, 2);
                Assert.Equal(place.Z, route[^1].Z, 2);
                for (int k = 1; k < route.Count - 1; k++)
                {
                    Assert.True(Vector3.Distance(route[k - 1], route[k]) <= 25f);
                }
            }
        }

        Vector3 at = body.Position;
        Assert.True(published);
        Assert.True(data.IsOnRoad, "the vehicle never made it back to its lane");
        Assert.Equal(1, car.TimesDetached);
        Assert.Equal(1, car.TimesRejoined);
        Assert.True(body.IsKinematic);
        Assert.False(car.CacheIsWheelColliderActive);
        Assert.DoesNotContain(map.Engine.Log.Entries, e => e.Level == LogLevel.Error);

        // A generation still under way publishes once more, then none starts again.
        map.Run(1f);
        int routes = car.RoutesPublished;
        map.Run(1f);
        Assert.Equal(routes, car.RoutesPublished);

        // It drove there itself: it was handed over within reach of the place it left, and slides
        // onto the lane from where it stood.
        Assert.True(Vector3.Distance(new Vector3(at.X, 0f, at.Z), new Vector3(place.X, 0f, place.Z)) <= car.PathData.DistanceToRejoinLane, $"ended at {at}, place {place}");
        map.Run(2f);
        Assert.True(record.VehicleProgress > progress);
        Assert.True(record.VehicleSpeed > 0.9f);
    }

    [Fact]
    public void A_second_route_worked_out_with_the_first_ones_lists_is_the_same_route()
    {
        using var map = new RejoinMap();
        var (_, data, car) = map.SpawnNearPlayer();
        car.DebugBringOffRoad();
        RigidBody body = car.SelfRigidbody!;
        body.Position = new Vector3(-4.5f, 0.3f, body.Position.Z - 45f);
        // Settled where it was pushed, before its own first generation (two seconds after the hit).
        map.Run(0.5f);
        Vector3 place = data.LastTargetPosition;

        List<Vector3> Generate()
        {
            System.Collections.IEnumerator run = car.GeneratePath(place, untilOnLane: false);
            while (run.MoveNext())
            {
            }

            return new List<Vector3>(car.PathData.GeneratedPath);
        }

        List<Vector3> first = Generate();
        List<Vector3> second = Generate();
        Assert.True(first.Count >= 2, $"{first.Count} points, {car.RoutesPublished} routes, log: {string.Join(" / ", map.Engine.Log.Entries.Select(e => e.Message))}");
        Assert.Equal(first, second);
    }

    /// <summary>
    /// Vehicles knocked off their lanes for the first time, three at once, drive back in the
    /// routines their objects got ready when they were made, and work out their routes on lists
    /// the traffic made with room: the knocks, and the frames from the one after them to the
    /// routes' publication, allocate nothing.
    /// </summary>
    [Fact]
    public void Vehicles_knocked_off_for_the_first_time_allocate_nothing_from_the_knocks_to_their_published_routes()
    {
        using var map = new RejoinMap();
        void Knock(AICarHandler car)
        {
            car.DebugBringOffRoad();
            RigidBody body = car.SelfRigidbody!;
            body.Position = new Vector3(-4.5f, 0.3f, body.Position.Z - 45f);
        }

        // A first vehicle drives all the way back, so that the map's ground has been met once.
        var (_, firstData, firstCar) = map.SpawnNearPlayer(0.3f);
        Knock(firstCar);
        for (int i = 0; i < 50 * 30 && !firstData.IsOnRoad; i++)
        {
            map.Run(TrafficRig.Step);
        }

        map.Run(1f);
        Assert.True(firstData.IsOnRoad);
        var knocked = new List<AICarHandler>();
        foreach (float progress in new[] { 0.5f, 0.7f, 0.9f })
        {
            knocked.Add(map.SpawnNearPlayer(progress).Item3);
        }

        map.Run(TrafficRig.Step);
        int resting = map.Engine.Routines.RestingCount;
        Predicate<AICarHandler> published = car => car.PathData.HasPathGenerated;

        // The knocks wake the routines made with the objects. The frame after them files the
        // vehicles in the drawing grid at the places they were thrown to, new to this small map,
        // and is left out; every frame from then to the routes' publication is counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < knocked.Count; i++)
        {
            Knock(knocked[i]);
        }

        long atKnocks = GC.GetAllocatedBytesForCurrentThread() - before;
        map.Run(TrafficRig.Step);
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50 * 10 && !knocked.TrueForAll(published); i++)
        {
            map.Run(TrafficRig.Step);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.All(knocked, car =>
        {
            Assert.True(car.PathData.HasPathGenerated);
            Assert.True(car.PathData.GeneratedPath.Count >= 2, $"{car.PathData.GeneratedPath.Count} points");
            Assert.Equal(1, car.TimesDetached);
        });
        Assert.Equal(resting - 3, map.Engine.Routines.RestingCount);
        Assert.Equal(0, atKnocks);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// A vehicle knocked off its lane again, after it drove back, takes the routine of its last
    /// drive, which rests in between: from the knock to the new route, nothing is allocated.
    /// </summary>
    [Fact]
    public void A_vehicle_knocked_off_again_takes_its_resting_routine_and_allocates_nothing_until_its_route()
    {
        using var map = new RejoinMap();
        var (_, data, car) = map.SpawnNearPlayer(0.3f);

        void Knock()
        {
            car.DebugBringOffRoad();
            RigidBody body = car.SelfRigidbody!;
            body.Position = new Vector3(-4.5f, 0.3f, body.Position.Z - 45f);
        }

        Knock();
        for (int i = 0; i < 50 * 30 && !data.IsOnRoad; i++)
        {
            map.Run(TrafficRig.Step);
        }

        map.Run(1f);
        Assert.True(data.IsOnRoad);
        int resting = map.Engine.Routines.RestingCount;
        Assert.True(resting >= 1);
        car.PathData.HasPathGenerated = false;

        long before = GC.GetAllocatedBytesForCurrentThread();
        Knock();
        for (int i = 0; i < 50 * 10 && !car.PathData.HasPathGenerated; i++)
        {
            map.Run(TrafficRig.Step);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(car.PathData.HasPathGenerated);
        Assert.Equal(2, car.TimesDetached);
        Assert.Equal(resting - 1, map.Engine.Routines.RestingCount);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_next_drive_of_the_same_vehicle_drives_again_rather_than_ending_at_once()
    {
        using var map = new RejoinMap();
        var (_, data, car) = map.SpawnNearPlayer();
        for (int drive = 1; drive <= 2; drive++)
        {
            map.Run(0.2f);
            car.DebugBringOffRoad();
            RigidBody body = car.SelfRigidbody!;
            body.Position = new Vector3(-4f, 0.3f, body.Position.Z - 10f);
            map.Run(0.5f);
            Assert.False(data.IsOnRoad);
            bool back = false;
            for (int i = 0; i < 50 * 30 && !back; i++)
            {
                map.Run(TrafficRig.Step);
                back = data.IsOnRoad;
            }

            Assert.True(back);
            Assert.Equal(drive, car.TimesRejoined);
        }
    }

    /// <summary>
    /// The route still being worked out when the vehicle got back is published on its lane; the
    /// next knock, landing right by the lane place with that route in hand, still gives a physical
    /// car for more than a second that then drives a route of its own back, and it slides onto its
    /// lane instead of jumping there.
    /// </summary>
    [Fact]
    public void A_repeat_knock_next_to_the_lane_place_stays_physical_and_drives_a_fresh_route_back()
    {
        using var map = new RejoinMap();
        var (_, data, car) = map.SpawnNearPlayer();
        RejoinMap.Knock(car, new Vector3(-5.5f, 0.3f, -10f));
        map.RunWatchingJumps(car, 30f, () => data.IsOnRoad);
        Assert.True(data.IsOnRoad);
        map.RunWatchingJumps(car, 10f, () => car.PathData.HasPathGenerated);
        Assert.True(car.PathData.HasPathGenerated, "no route was published after the vehicle got back");
        Assert.True(data.IsOnRoad);

        map.Run(0.5f);
        car.DebugBringOffRoad();
        car.SelfRigidbody!.Velocity = new Vector3(-2f, 0f, 0f);
        float offLane = 0f;
        float jump = map.RunWatchingJumps(car, 30f, () =>
        {
            offLane += data.IsOnRoad ? 0f : TrafficRig.Step;
            return data.IsOnRoad && offLane > 0f;
        });

        Assert.True(data.IsOnRoad, "the vehicle never got back");
        Assert.True(offLane >= 1f, $"the knock was undone after {offLane} s");
        Assert.Equal(2, car.TimesRejoined);
        Assert.Equal(2, car.PathData.RouteForKnock);
        Assert.True(jump < 0.5f, $"the vehicle jumped {jump} m in a frame");
        map.Run(3f);
        Assert.False(data.IsChangingLane);
        Assert.True(Vector3.Distance(car.SelfRigidbody.Transform.Position, data.LastTargetPosition) < 0.2f);
    }

    /// <summary>
    /// Out of time far from its place, a vehicle the player sees drives on rather than jumping back
    /// to its lane; it is handed back as soon as the camera looks away.
    /// </summary>
    [Fact]
    public void A_drive_out_of_time_in_view_drives_on_and_is_handed_back_once_out_of_view()
    {
        using var map = new RejoinMap();
        var (_, data, car) = map.SpawnNearPlayer();
        car.PathData.MaxDriveSeconds = 1f;
        RejoinMap.Knock(car, new Vector3(-5.5f, 0.3f, -60f));
        Camera camera = map.Watch(car.SelfRigidbody!.Position + new Vector3(30f, 10f, 0f), car.SelfRigidbody.Position);
        float jump = map.RunWatchingJumps(car, 6f, () => data.IsOnRoad);
        Assert.False(data.IsOnRoad, "the vehicle was put back on its lane in front of the camera");
        Assert.True(jump < 0.5f);
        Assert.True(car.PathData.DriveTime > 1f);

        camera.Transform.LookAt(camera.Transform.Position + new Vector3(50f, 0f, 0f));
        map.Run(1f);
        Assert.True(data.IsOnRoad);
        Assert.Equal(1, car.TimesRejoined);
    }

    /// <summary>
    /// Knocked while its body sits half inside a wall (or another vehicle), or given a push far
    /// beyond what the hit could give, a vehicle is not flung: it stays near the ground and within
    /// the speed the knock allows.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 0f)]
    [InlineData(false, 25f, 70f)]
    [InlineData(false, 2f, 45f)]
    public void A_knocked_vehicle_is_never_flung(bool overlapWall, float upSpeed, float sideSpeed)
    {
        using var map = new RejoinMap();
        var (_, _, car) = map.SpawnNearPlayer();
        RigidBody body = car.SelfRigidbody!;
        float ground = body.Position.Y;
        if (overlapWall)
        {
            SceneObject wall = map.Engine.CreateObject("Wall");
            wall.Layer = Layers.Buildings;
            wall.Transform.Position = body.Position + new Vector3(1.2f, 1f, 0f);
            wall.Add<BoxCollider>().Size = new Vector3(2f, 4f, 8f);
        }

        car.OnImpact(true, 8f, body.Position, Layers.Player);
        body.Velocity += new Vector3(sideSpeed, upSpeed, 0f);
        float fastest = 0f, highest = 0f;
        for (int i = 0; i < 150; i++)
        {
            map.Run(TrafficRig.Step);
            fastest = FloatMath.Max(fastest, body.Velocity.Length());
            highest = FloatMath.Max(highest, body.Position.Y - ground);
        }

        Assert.True(fastest <= AICarHandler.KnockedSpeedFloor + 0.5f, $"the vehicle went {fastest} m/s");
        Assert.True(highest < 1f, $"the vehicle rose {highest} m");
    }

    /// <summary>
    /// A car whose drive back ends while it lies on its side or stands on its nose or tail at its
    /// lane place goes back to its lane on its wheels; knocked again there, it is a car on the
    /// road, not one freed standing on its end half inside the road for the physics to throw up.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f, 2.4f)]
    [InlineData(-90f, 0f, 2.4f)]
    [InlineData(0f, 90f, 1f)]
    public void A_car_handed_back_tumbled_is_stood_on_its_wheels_and_a_second_knock_keeps_it_low(float pitch, float roll, float lift)
    {
        using var map = new RejoinMap();
        var (_, data, car) = map.SpawnNearPlayer();
        RigidBody body = car.SelfRigidbody!;
        float resting = body.WorldCenterOfMass.Y;
        float heading = car.Transform.EulerDegrees.Y;
        car.OnImpact(true, 8f, body.Position, Layers.Player);
        // Held in its tumbled pose at its lane place until the drive back hands it over.
        Quaternion tumbled = Angles.FromEuler(pitch, heading, roll);
        for (int i = 0; i < 500 && !data.IsOnRoad; i++)
        {
            body.Position = data.LastTargetPosition + new Vector3(0f, lift, 0f);
            body.Rotation = tumbled;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            map.Run(TrafficRig.Step);
        }

        Assert.True(data.IsOnRoad, "the drive back never ended");
        Assert.True(car.Transform.Up.Y > 0.99f, $"handed back with its roof facing {car.Transform.Up}");
        Assert.InRange(car.Transform.Position.Y - data.LastTargetPosition.Y, -0.1f, 0.3f);
        Assert.InRange(Angles.Wrap180(car.Transform.EulerDegrees.Y - heading), -10f, 10f);

        car.OnImpact(true, 8f, body.Position, Layers.Player);
        body.Velocity += car.Transform.Right * 4f;
        float highest = 0f;
        for (int i = 0; i < 150; i++)
        {
            map.Run(TrafficRig.Step);
            highest = FloatMath.Max(highest, body.WorldCenterOfMass.Y - resting);
        }

        Assert.True(highest <= 0.3f, $"its centre of mass rose {highest} m");
    }

    [Fact]
    public void A_route_that_cannot_start_on_the_ground_is_not_published_and_the_vehicle_waits_for_the_manager()
    {
        using var map = new RejoinMap();
        var (_, data, car) = map.SpawnNearPlayer();
        car.DebugBringOffRoad();
        // Flung far beyond the road and the ground: no ray finds the ground under it.
        RigidBody body = car.SelfRigidbody!;
        body.UseGravity = false;
        body.Position = new Vector3(3000f, 0.5f, 0f);
        map.Run(3f);
        Assert.Equal(0, car.RoutesPublished);
        Assert.False(car.PathData.HasPathGenerated);
        Assert.False(data.IsOnRoad);
        Assert.DoesNotContain(map.Engine.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Knocked off a quay onto the floor far below its lane (the harbour's), a car cannot drive back
    /// up: it stays where it came down instead of roaming the floor (under the quay and off its
    /// edge), and is handed back once the player looks away.
    /// </summary>
    [Fact]
    public void A_car_fallen_far_below_its_lane_stays_where_it_landed_and_is_handed_back_out_of_view()
    {
        using var map = new RejoinMap(groundHeight: -8.5f);
        var (_, data, car) = map.SpawnNearPlayer();
        RigidBody body = car.SelfRigidbody!;
        Camera camera = map.Watch(body.Position + new Vector3(30f, 10f, 0f), body.Position + new Vector3(0f, -8f, 0f));
        // Pushed over the quay's edge.
        RejoinMap.Knock(car, new Vector3(-11f, 0.3f, 0f));
        map.Run(2f);
        Assert.True(body.Position.Y < -7f, $"the car has not come down: {body.Position}");
        map.Run(1.5f);
        Vector3 landed = body.Position;
        float farthest = 0f;
        for (int i = 0; i < 50 * 12; i++)
        {
            map.Run(TrafficRig.Step);
            farthest = FloatMath.Max(farthest, Vector3.Distance(new Vector3(landed.X, 0f, landed.Z), new Vector3(body.Position.X, 0f, body.Position.Z)));
        }

        Assert.True(car.RoutesPublished > 0, "no route was worked out");
        Assert.False(data.IsOnRoad, "put back on its lane in front of the camera");
        Assert.True(farthest < 2f, $"it drove {farthest} m along the floor");

        camera.Transform.LookAt(camera.Transform.Position + new Vector3(50f, 0f, 0f));
        map.Run(1f);
        Assert.True(data.IsOnRoad);
        Assert.Equal(1, car.TimesRejoined);
        Assert.DoesNotContain(map.Engine.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Driving back, a vehicle that meets another one against its front bumper stops pushing and
    /// brakes (pushing on, a bus or a van climbs onto a knocked car); a vehicle a few metres off
    /// does not stop it.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(4f, false)]
    public void A_vehicle_driving_back_stops_at_a_vehicle_against_its_bumper(float gap, bool stops)
    {
        using var map = new RejoinMap();
        var (_, data, car) = map.SpawnNearPlayer();
        RigidBody body = car.SelfRigidbody!;
        RejoinMap.Knock(car, new Vector3(0f, 0.3f, -30f));
        for (int i = 0; i < 500 && !(car.PathData.HasPathGenerated && car.Inputs.InputAcceleration > 0.2f); i++)
        {
            map.Run(TrafficRig.Step);
        }

        Assert.True(car.Inputs.InputAcceleration > 0.2f, "it never drove off");
        float resting = body.WorldCenterOfMass.Y;
        // A vehicle's body standing across the way, just in front of the bumper.
        SceneObject other = map.Engine.CreateObject("Vehicle in the way");
        other.Layer = Layers.Traffic;
        other.Transform.Position = body.Position + car.Transform.Forward * (2.25f + gap + 0.9f) + new Vector3(0f, 0.85f, 0f);
        other.Transform.Rotation = car.Transform.Rotation * Angles.FromEuler(0f, 90f, 0f);
        other.Add<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4.5f);
        map.Engine.Physics.OptimizeQueries();
        map.Run(TrafficRig.Step * 2f);
        Assert.Equal(stops, car.Inputs.InputAcceleration == 0f);
        if (stops)
        {
            Assert.Equal(1f, car.Inputs.InputBrake);
            float highest = 0f;
            for (int i = 0; i < 100; i++)
            {
                map.Run(TrafficRig.Step);
                highest = FloatMath.Max(highest, body.WorldCenterOfMass.Y - resting);
            }

            Assert.False(data.IsOnRoad);
            Assert.True(highest < 0.2f, $"it rose {highest} m against the vehicle in its way");
        }
    }

    /// <summary>
    /// A knocked vehicle that ends up far from the player is put back on its lane place by the
    /// manager, but not while the player looks at that place: it would appear there out of nowhere.
    /// </summary>
    [Fact]
    public void A_far_vehicle_is_put_back_on_its_lane_only_once_its_lane_place_is_out_of_view()
    {
        using var map = new RejoinMap();
        var (_, data, car) = map.SpawnNearPlayer();
        Vector3 place = data.LastTargetPosition;
        Camera camera = map.Watch(place + new Vector3(30f, 10f, 0f), place);
        RejoinMap.Knock(car, new Vector3(0f, 0.3f, 300f));
        // Long enough for the manager to look at it twice.
        map.Run(6f);
        Assert.False(data.IsOnRoad, "put back on its lane place in front of the camera");
        Assert.True(car.Transform.Position.Z - place.Z > 250f, "it drove back near the player");
        Assert.Equal(0, car.TimesReset);

        camera.Transform.LookAt(camera.Transform.Position + new Vector3(50f, 0f, 0f));
        map.Run(1f);
        Assert.True(data.IsOnRoad);
        Assert.Equal(1, car.TimesReset);
    }

    /// <summary>
    /// A burning car waiting at its lane place that explodes in the frame its drive would end is
    /// not handed back: its wreck stays off the lane, where it is cleared once out of view, instead
    /// of standing on the lane for good.
    /// </summary>
    [Fact]
    public void A_car_exploding_as_its_drive_ends_stays_a_wreck_off_its_lane_and_is_cleared_out_of_view()
    {
        using var map = new RejoinMap(effects: true);
        var (_, data, car) = map.SpawnNearPlayer();
        Camera camera = map.Watch(car.SelfRigidbody!.Position + new Vector3(30f, 10f, 0f), car.SelfRigidbody.Position);
        // Knocked beside its place, it has its route in hand long before it may be handed back.
        car.PathData.MinOffLaneSeconds = 4f;
        RejoinMap.Knock(car, new Vector3(-1.5f, 0.3f, 0f));
        while (car.PathData.OffLaneTime + TrafficRig.Step < car.PathData.MinOffLaneSeconds)
        {
            map.Run(TrafficRig.Step);
        }

        Assert.True(car.PathData.HasPathGenerated && !data.IsOnRoad);
        car.VehicleHealth = AICarHandler.ExplodeBelow + 0.0001f;
        map.Run(TrafficRig.Step);
        Assert.True(car.IsDestroyed);
        Assert.False(data.IsOnRoad, "the wreck was handed back to its lane");

        camera.Transform.LookAt(camera.Transform.Position + new Vector3(50f, 0f, 0f));
        map.Run(map.Manager.WreckShownSeconds + 1f);
        Assert.True(data.IsOnRoad);
        Assert.False(car.IsDestroyed);
    }

    [Fact]
    public void A_drive_that_does_not_make_it_in_time_is_handed_back_to_the_lane()
    {
        using var map = new RejoinMap();
        var (_, data, car) = map.SpawnNearPlayer();
        car.PathData.MaxDriveSeconds = 1f;
        car.DebugBringOffRoad();
        RigidBody body = car.SelfRigidbody!;
        body.Position = new Vector3(-4f, 0.3f, body.Position.Z - 60f);
        // The player looks away from it.
        map.Watch(body.Position + new Vector3(30f, 10f, 0f), body.Position + new Vector3(80f, 10f, 0f));
        map.Run(5f);
        Assert.True(data.IsOnRoad);
        Assert.Equal(1, car.TimesRejoined);
    }
}
