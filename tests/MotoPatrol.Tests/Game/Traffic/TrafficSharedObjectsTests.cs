/*
 * Checks how the traffic manager shares scene objects between vehicle records: a record in mode 3
 * (far) gives its object to a pool of spares, and a record coming into range takes one from there
 * before a new one is made. The builders TwoEnds, CrowdAtTheStart and BusyCorner set up a rig with
 * stopped vehicles. The tests then move the player, set the records' distance-check timers to
 * zero, step a frame and read the modes, the objects and the manager's counters. The order
 * matters, since a record is classified again only once its timer has run out.
 */
using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;
using static MotoPatrol.Game.TrafficLaneManager;

namespace MotoPatrol.Tests.Game.Traffic;

/// <summary>Far vehicles as records only: objects handed back out of range and taken up again in range.</summary>
public class TrafficSharedObjectsTests
{
    private const float Dt = TrafficRig.Step;

    /// <summary>One 2 km lane with a vehicle near each end; the player starts by the first.</summary>
    private static TrafficRig TwoEnds(out AIVehicleLaneData first, out AIVehicleLaneData second, ActionWhenFar far = ActionWhenFar.MoveInactiveUnderground,
        int madeAtSpawn = 0)
    {
        var rig = new TrafficRig(shareFarObjects: true);
        rig.Manager.TrafficActionWhenFar = far;
        rig.Manager.VehicleObjectsMadeAtSpawn = madeAtSpawn;
        // With no headroom the manager makes no reserve in advance, so the objects that exist come
        // only from spawning and from vehicles in range, and the tests can count them exactly.
        rig.Manager.VehicleObjectHeadroom = 0f;
        int road = rig.AddRoad(-1, (Vector3.Zero, new Vector3(0f, 0f, 2000f)));
        rig.Start();
        // Halfway along the lane the player is well over the 100 units from its start that Spawn
        // needs, and 800 m from both vehicles, which end up at 200 m (0.1 of 2000) and 1800 m
        // (0.9).
        rig.Player.Transform.Position = new Vector3(4f, 0f, 1000f);
        first = rig.Spawn(road, 0, 0.1f);
        second = rig.Spawn(road, 0, 0.9f);
        first.VehicleSpeed = second.VehicleSpeed = 0f;
        rig.Player.Transform.Position = new Vector3(4f, 0f, 200f);
        // A timer at zero makes the next frame classify the vehicle instead of waiting for the
        // countdown. With the player now at 200 m, the first record comes out near and the second,
        // 1600 m off, far.
        first.TimeUntilNextDistanceCheck = second.TimeUntilNextDistanceCheck = 0f;
        rig.Engine.Frame(Dt);
        return rig;
    }

    /// <summary>Moves the player beside a vehicle's record and steps until both vehicles have been classified again.</summary>
    private static void RideTo(TrafficRig rig, AIVehicleLaneData v, params AIVehicleLaneData[] all)
    {
        // The position is read from lane 0 of road 0, so this helper suits only rigs whose
        // vehicles are on that one lane.
        rig.Player.Transform.Position = rig.Lane(0).Bezier.GetPosition(v.VehicleProgress, true) + new Vector3(4f, 0f, 0f);
        foreach (AIVehicleLaneData r in all)
        {
            // Every vehicle whose mode should change must be passed in: one left out keeps its
            // running timer and may stay in its old mode after the single frame below.
            r.TimeUntilNextDistanceCheck = 0f;
            r.VehicleSpeed = 0f;
        }

        rig.Engine.Frame(Dt);
    }

    [Fact]
    public void A_far_vehicle_hands_its_object_back_and_a_vehicle_coming_into_range_takes_it_up()
    {
        using TrafficRig rig = TwoEnds(out AIVehicleLaneData first, out AIVehicleLaneData second);
        // The records stay the same throughout the test while the objects move between them, so
        // both are held here and looked at again after each ride.
        VehicleTrafficData a = rig.Manager.CarObjects[first.VehicleID];
        VehicleTrafficData b = rig.Manager.CarObjects[second.VehicleID];
        Assert.Equal(0, first.CalculationMode);
        Assert.Equal(3, second.CalculationMode);
        SceneObject obj = a.VehicleObj!;
        Assert.Null(b.VehicleObj);
        Assert.Null(b.VehicleRigidbody);

        // Handing back and taking up both happen in this one frame. The first record must release
        // the object before the second asks for one, otherwise a second object would be made.
        RideTo(rig, second, first, second);

        Assert.Equal(3, first.CalculationMode);
        Assert.Equal(0, second.CalculationMode);
        Assert.Null(a.VehicleObj);
        Assert.Null(a.CarHandler);
        Assert.Empty(a.Wheels);
        // The same object, now serving the other record, standing where that record says.
        Assert.Same(obj, b.VehicleObj);
        Assert.True(obj.IsActiveInTree);
        // The handler travels with the object, so its link back to the record has to be turned to
        // the new owner; otherwise it would go on acting for the vehicle that gave it up.
        Assert.Same(b, b.CarHandler!.SelfVehicleData);
        Assert.Same(obj.Get<RigidBody>(), b.VehicleRigidbody);
        Assert.Equal(4, b.Wheels.Count);
        Vector3 wanted = rig.Lane(0).Bezier.GetPosition(second.VehicleProgress, true);
        // Only X and Z are compared, because the lane gives the place on the map and not the
        // height at which the body stands.
        Assert.True(Vector2.Distance(new Vector2(wanted.X, wanted.Z), new Vector2(obj.Transform.Position.X, obj.Transform.Position.Z)) < 0.01f,
            $"the object stands at {obj.Transform.Position}, not at {wanted}");
        Assert.True(b.VehicleRigidbody!.DetectCollisions);
        Assert.Equal(0, rig.Manager.SpareVehicleObjectCount);

        // Away from both, then back to the first: the spare goes to it; still only the one object was ever made.
        rig.Player.Transform.Position = new Vector3(4f, 0f, 1000f);
        // The first record is far already, so only the second needs a new check. It lies 800 m
        // from the player and gives up the object, which leaves exactly one spare.
        second.TimeUntilNextDistanceCheck = 0f;
        rig.Engine.Frame(Dt);
        Assert.Equal(1, rig.Manager.SpareVehicleObjectCount);
        RideTo(rig, first, first, second);
        Assert.Same(obj, a.VehicleObj);
        Assert.Null(b.VehicleObj);
        Assert.Single(rig.Engine.Objects, o => o.Get<VehicleRefData>() is not null && o != rig.Template);
    }

    /// <summary>
    /// A 2 km lane with <paramref name="count"/> vehicles at its start and the player among them.
    /// Spawned out of range and without objects, each gets a new one as it comes into range.
    /// </summary>
    private static TrafficRig CrowdAtTheStart(int count, out List<AIVehicleLaneData> crowd)
    {
        var rig = new TrafficRig(shareFarObjects: true);
        rig.Manager.VehicleObjectsMadeAtSpawn = 0;
        rig.Manager.VehicleObjectHeadroom = 0f;
        int road = rig.AddRoad(-1, (Vector3.Zero, new Vector3(0f, 0f, 2000f)));
        rig.Start();
        // 100 m along and 4 m aside puts the player just over 100 units from the lane's start, as
        // Spawn requires, and still close to the whole crowd.
        rig.Player.Transform.Position = new Vector3(4f, 0f, 100f);
        crowd = new List<AIVehicleLaneData>();
        for (int i = 0; i < count; i++)
        {
            // Vehicles stand 5 m apart (0.0025 of 2000 m) from 20 m onwards; the last of forty is
            // at 0.1075, or 215 m, which is 115 m from the player.
            AIVehicleLaneData v = rig.Spawn(road, 0, 0.01f + i * 0.0025f);
            v.VehicleSpeed = 0f;
            crowd.Add(v);
            Console.WriteLine("DIAG spawn " + i + " spares " + rig.Manager.SpareVehicleObjectCount + " mode " + v.CalculationMode);
        }

        rig.Engine.Frame(Dt);
        return rig;
    }

    /// <summary>
    /// Steps the one frame in which the whole crowd goes out of range and returns the bytes
    /// allocated during it. Timers and speeds are set before the first reading, so that only the
    /// frame itself is measured.
    /// </summary>
    private static long RideAwayFrom(TrafficRig rig, List<AIVehicleLaneData> crowd)
    {
        rig.Player.Transform.Position = new Vector3(4f, 0f, 1990f);
        foreach (AIVehicleLaneData v in crowd)
        {
            v.TimeUntilNextDistanceCheck = 0f;
            v.VehicleSpeed = 0f;
        }

        // This counter covers the calling thread alone, so tests running at the same time on other
        // threads do not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Engine.Frame(Dt);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_crowd_handing_its_objects_back_at_once_grows_no_list()
    {
        // The same way once on a small rig, so that nothing is done for the first time below.
        using (TrafficRig warm = CrowdAtTheStart(1, out List<AIVehicleLaneData> one))
        {
            RideAwayFrom(warm, one);
        }

        using TrafficRig rig = CrowdAtTheStart(40, out List<AIVehicleLaneData> crowd);
        Assert.All(crowd, v => Assert.NotNull(rig.Manager.CarObjects[v.VehicleID].VehicleObj));

        // The private field is found by its name and cast to its exact type, so renaming or
        // retyping it in the manager breaks this test when it runs, not when it compiles.
        var f = typeof(TrafficLaneManager).GetField("_spareObjects", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var l = (List<List<SceneObject>>)f.GetValue(rig.Manager)!;
        Console.WriteLine("DIAG " + l.Count + " " + string.Join(",", l.Select(x => x.Capacity + "/" + x.Count)) + " made " + rig.Manager.MadeVehicleObjects);
        long allocated = RideAwayFrom(rig, crowd);
        Console.WriteLine("DIAG " + l.Count + " " + string.Join(",", l.Select(x => x.Capacity + "/" + x.Count)) + " alloc " + allocated);

        Assert.All(crowd, v => Assert.Equal(3, v.CalculationMode));
        Assert.Equal(40, rig.Manager.SpareVehicleObjectCount);
        // A list that grows allocates a new array, so zero bytes means the spare lists had room
        // for all forty objects before the frame began.
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_first_vehicles_get_their_objects_at_spawn_and_far_ones_keep_them_as_spares()
    {
        using TrafficRig rig = TwoEnds(out AIVehicleLaneData first, out AIVehicleLaneData second, madeAtSpawn: 2);
        VehicleTrafficData b = rig.Manager.CarObjects[second.VehicleID];
        Assert.Null(b.VehicleObj);
        // Of the two objects made at spawn, one serves the near vehicle and the other waits as the
        // spare.
        Assert.Equal(1, rig.Manager.SpareVehicleObjectCount);
        // The count may include the template, which does no harm because it is only compared with
        // the same count taken after the ride.
        int made = rig.Engine.Objects.Count(o => o.Get<VehicleRefData>() is not null);

        // The one handed back at spawn serves the far vehicle when it comes into range: nothing new is made.
        RideTo(rig, second, first, second);
        Assert.NotNull(b.VehicleObj);
        Assert.Equal(made, rig.Engine.Objects.Count(o => o.Get<VehicleRefData>() is not null));
    }

    [Fact]
    public void A_spare_object_waits_parked_out_of_sight_without_collisions()
    {
        using TrafficRig rig = TwoEnds(out AIVehicleLaneData first, out AIVehicleLaneData second);
        // The object has to be fetched while the vehicle is near, since handing it back clears the
        // record's reference to it.
        SceneObject obj = rig.Manager.CarObjects[first.VehicleID].VehicleObj!;
        rig.Player.Transform.Position = new Vector3(4f, 0f, 1000f);
        first.TimeUntilNextDistanceCheck = 0f;
        rig.Engine.Frame(Dt);

        Assert.Equal(3, first.CalculationMode);
        Assert.Equal(1, rig.Manager.SpareVehicleObjectCount);
        Assert.Equal(rig.Manager.DespawnCarPosition, obj.Transform.Position);
        RigidBody body = obj.Get<RigidBody>()!;
        Assert.False(body.DetectCollisions);
        Assert.True(body.IsKinematic);
    }

    /// <summary>
    /// A spare goes to whichever record needs one next, so damage or flashing hazards would turn up
    /// on another vehicle and vanish from their own. Such an object is therefore kept back, and the
    /// second vehicle cannot be given it.
    /// </summary>
    [Theory]
    [InlineData("damaged")]
    [InlineData("hazards")]
    public void A_vehicle_with_something_to_show_keeps_its_object_when_far(string state)
    {
        using TrafficRig rig = TwoEnds(out AIVehicleLaneData first, out AIVehicleLaneData second);
        VehicleTrafficData a = rig.Manager.CarObjects[first.VehicleID];
        SceneObject obj = a.VehicleObj!;
        switch (state)
        {
            case "damaged":
                a.CarHandler!.DamageVehicle(10f);
                break;
            // Any state other than "damaged" ends up here, so a new InlineData value needs a case
            // of its own.
            default:
                a.CarHandler!.SetHazardsActive(true);
                break;
        }

        RideTo(rig, second, first, second);

        Assert.Same(obj, a.VehicleObj);
        Assert.NotSame(obj, rig.Manager.CarObjects[second.VehicleID].VehicleObj);
        Assert.Equal(0, rig.Manager.SpareVehicleObjectCount);
    }

    /// <summary>
    /// Under DisableGameObject a far body stays in its place in the world, so its object cannot
    /// serve another record. The second vehicle has one even though TwoEnds sets the number made at
    /// spawn to 0.
    /// </summary>
    [Fact]
    public void Far_bodies_left_where_they_are_keep_their_objects_for_life()
    {
        using TrafficRig rig = TwoEnds(out AIVehicleLaneData first, out AIVehicleLaneData second, ActionWhenFar.DisableGameObject);
        VehicleTrafficData b = rig.Manager.CarObjects[second.VehicleID];
        Assert.Equal(3, second.CalculationMode);
        // Frozen where it was, not parked underground.
        Assert.NotNull(b.VehicleObj);
        Assert.NotEqual(rig.Manager.DespawnCarPosition, b.VehicleObj!.Transform.Position);

        SceneObject obj = rig.Manager.CarObjects[first.VehicleID].VehicleObj!;
        RideTo(rig, second, first, second);
        Assert.Same(obj, rig.Manager.CarObjects[first.VehicleID].VehicleObj);
        Assert.Equal(0, rig.Manager.SpareVehicleObjectCount);
    }

    [Fact]
    public void Despawning_destroys_the_spare_objects_too()
    {
        using TrafficRig rig = TwoEnds(out AIVehicleLaneData first, out AIVehicleLaneData second);
        // Once handed back, the object belongs to no record, so clearing the records alone would
        // leave it in the scene. This reference lets the test see that it is destroyed as well.
        SceneObject obj = rig.Manager.CarObjects[first.VehicleID].VehicleObj!;
        rig.Player.Transform.Position = new Vector3(4f, 0f, 1000f);
        first.TimeUntilNextDistanceCheck = 0f;
        rig.Engine.Frame(Dt);
        Assert.Equal(1, rig.Manager.SpareVehicleObjectCount);

        rig.Manager.DespawnAllTraffic();
        // Despawning may take several frames; the loop allows five at most, and the check after it
        // fails if the manager is still busy.
        for (int i = 0; i < 5 && rig.Manager.IsDespawning; i++)
        {
            rig.Engine.Frame(Dt);
        }

        Assert.False(rig.Manager.IsDespawning);
        Assert.True(obj.IsDestroyed);
        Assert.Equal(0, rig.Manager.SpareVehicleObjectCount);
        Assert.Empty(rig.Manager.CarObjects);
    }

    /// <summary>Five roads side by side about the origin and fifteen more, 1 km apart; vehicles spawned three to a road while the player is away.</summary>
    private static TrafficRig BusyCorner(float headroom, out List<AIVehicleLaneData> corner)
    {
        var rig = new TrafficRig(shareFarObjects: true);
        rig.Manager.VehicleObjectsMadeAtSpawn = 0;
        rig.Manager.VehicleObjectHeadroom = headroom;
        var roads = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            // AddRoad numbers roads in the order they are added, so these five get ids 0 to 4. The
            // test for the corner further down relies on that, and a road added before them would
            // shift it.
            roads.Add(rig.AddRoad(-1, (new Vector3(i * 12f, 0f, -50f), new Vector3(i * 12f, 0f, 50f))));
        }

        // A crossing among them: no vehicle spawns on one, so it does not count.
        rig.AddRoad(0, (new Vector3(-20f, 0f, 0f), new Vector3(70f, 0f, 0f)));
        for (int i = 1; i <= 15; i++)
        {
            roads.Add(rig.AddRoad(-1, (new Vector3(i * 1000f, 0f, 2000f), new Vector3(i * 1000f, 0f, 2100f))));
        }

        rig.Start();
        rig.Player.Transform.Position = new Vector3(-5000f, 0f, -5000f);
        corner = new List<AIVehicleLaneData>();
        foreach (int road in roads)
        {
            foreach (float at in new[] { 0.2f, 0.5f, 0.8f })
            {
                AIVehicleLaneData v = rig.Spawn(road, 0, at);
                v.VehicleSpeed = 0f;
                if (road < 5)
                {
                    corner.Add(v);
                }
            }
        }

        return rig;
    }

    /// <summary>
    /// Sixty vehicles spawn, fifteen of them in the corner. With headroom 2 the reserve must cover
    /// all fifteen, so none is made as the player arrives; with headroom 0 there is no reserve and
    /// all fifteen are made then.
    /// </summary>
    [Theory]
    [InlineData(2f, 0)]
    [InlineData(0f, 15)]
    public void The_objects_of_the_busiest_streets_are_made_soon_after_the_traffic_spawns(float headroom, int madeOnTheWay)
    {
        using TrafficRig rig = BusyCorner(headroom, out List<AIVehicleLaneData> corner);
        // Five of the twenty roads that take vehicles lie close together, which gives 0.25.
        // Counting the crossing would change the divisor to 21.
        Assert.Equal(5f / 20f, rig.Manager.BusiestRoadShare, 4);
        // Nothing is made in the frame the traffic spawns; the reserve follows, a few objects a frame.
        Assert.Equal(0, rig.Manager.MadeVehicleObjects);
        rig.Engine.Frame(Dt);
        Assert.InRange(rig.Manager.MadeVehicleObjects, headroom == 0f ? 0 : 1, rig.Manager.ReservedObjectsPerFrame);
        rig.Run(1f);
        int reserve = rig.Manager.MadeVehicleObjects;
        // The reserve has to stay below the sixty vehicles, or sharing objects would save nothing.
        Assert.True(headroom == 0f ? reserve == 0 : reserve < rig.Manager.TotalAIVehicles,
            $"{reserve} objects made for {rig.Manager.TotalAIVehicles} vehicles");
        Assert.Equal(reserve, rig.Manager.SpareVehicleObjectCount);
        int madeAtSpawn = reserve;

        // This is the middle one of the five roads. The farthest corner vehicles are 24 m across
        // and 30 m along from here, about 38 m away, so a single frame brings all fifteen into
        // range.
        rig.Player.Transform.Position = new Vector3(24f, 0f, 0f);
        foreach (AIVehicleLaneData v in corner)
        {
            v.TimeUntilNextDistanceCheck = 0f;
        }

        rig.Engine.Frame(Dt);

        Assert.All(corner, v => Assert.NotNull(rig.Manager.CarObjects[v.VehicleID].VehicleObj));
        Assert.Equal(madeOnTheWay, rig.Manager.MadeVehicleObjects - madeAtSpawn);
    }
}
