/*
 * Drives a traffic vehicle's handler through impacts, weapon attacks and direct damage, and checks
 * its health, sound, effects, hazard lights, detachment from the lane and return to it. Each test
 * builds its own RejoinMap, spawns a vehicle with SpawnNearPlayer, calls the handler directly,
 * then advances simulated time with Run or RunAlongside, so tests share nothing but a constant
 * point. Health starts at 1 and may fall below zero; smoke, flames and the explosion follow from
 * how low it is. The allocation tests settle the map first, then read the thread's allocation
 * counter on both sides of the measured calls.
 */
using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;
using static MotoPatrol.Game.TrafficLaneManager;

namespace MotoPatrol.Tests.Game.Traffic;

/// <summary>Impacts, damage, effects, hazard lights and the reset of a traffic vehicle on the test road.</summary>
public class AICarImpactTests
{
    /// <summary>
    /// The contact point handed to every impact. It is fixed rather than taken from the vehicle,
    /// and the tests check it only as the place where the hit sound is put.
    /// </summary>
    private static readonly Vector3 Point = new(1.75f, 1f, 180f);

    /// <summary>
    /// A running total for the map, not a count per call: a test that expects silence checks that
    /// the number has not moved, as in 1, 1, 2 for a hit, an ignored hit and a counted hit.
    /// </summary>
    private static int OneShots(RejoinMap map) => map.Engine.Audio.CountEvents(AudioEventKind.OneShot);

    /// <summary>
    /// Only time is varied between three equal hits. The second comes about 0.04 seconds after the
    /// first and changes neither health nor sound; the third comes about 0.12 seconds after the
    /// first and counts in full, which also shows that the ignored hit left no lasting block.
    /// </summary>
    [Fact]
    public void A_second_impact_0_05_seconds_after_the_first_is_ignored_completely()
    {
        using var map = new RejoinMap();
        var (_, _, car) = map.SpawnNearPlayer();
        car.OnImpact(true, 25f, Point, Layers.Player);
        Assert.Equal(0.75f, car.VehicleHealth, 4);
        Assert.Equal(1, OneShots(map));

        map.Run(0.04f);
        // Confirms that the next hit really falls inside the quiet period, so that a change in
        // stepping cannot make the test pass for the wrong reason.
        Assert.InRange(car.TimeSinceLastImpact, 0.03f, 0.06f);
        car.OnImpact(true, 25f, Point, Layers.Player);
        Assert.Equal(0.75f, car.VehicleHealth, 4);
        Assert.Equal(1, OneShots(map));

        map.Run(0.08f);
        car.OnImpact(true, 25f, Point, Layers.Player);
        Assert.Equal(0.5f, car.VehicleHealth, 4);
        Assert.Equal(2, OneShots(map));
    }

    /// <summary>
    /// Health lost is speed / 100, so 35 leaves 1 - 0.35 = 0.65. The clip changes somewhere between
    /// 25 and 35, and volume is worked out per clip: 35 on BigHit is quieter than 25 on SmallHit.
    /// The two slow rows cover the quiet end of the small clip.
    /// </summary>
    [Theory]
    [InlineData(25f, 0.75f, "SmallHit", 1f)]
    [InlineData(35f, 0.65f, "BigHit", 0.875f)]
    [InlineData(6f, 0.94f, "SmallHit", 0.4f)]
    [InlineData(3f, 0.97f, "SmallHit", 0.3f)]
    public void The_player_hitting_a_vehicle_costs_a_hundredth_of_the_speed_and_plays_a_hit_by_speed(float speed, float health, string clip, float volume)
    {
        using var map = new RejoinMap();
        var (_, data, car) = map.SpawnNearPlayer();
        // Clearing first lets Assert.Single below demand exactly one one-shot from this impact,
        // whatever was recorded while the map was set up.
        map.Engine.Audio.ClearEvents();
        car.OnImpact(true, speed, Point, Layers.Player);
        Assert.Equal(health, car.VehicleHealth, 4);
        AudioEvent shot = Assert.Single(map.Engine.Audio.Events, e => e.Kind == AudioEventKind.OneShot);
        Assert.Equal(clip, shot.ClipName);
        Assert.Equal(volume, shot.Volume, 3);
        // The pitch is held to a range rather than one value, so the test does not depend on the
        // exact pitch a hit is given.
        Assert.InRange(map.Manager.HitSource!.Pitch, 0.9f, 1.1f);
        Assert.Equal(Point, map.Manager.HitSource.Transform.Position);
        Assert.False(data.IsOnRoad);
        // The notice is logged when the hitter is on the player's layer; the same call with the
        // traffic layer, in the next test, must not log it.
        Assert.True(map.Engine.Log.Contains(AICarHandler.RestorePlayerVelocityNotice));
    }

    /// <summary>
    /// The layer argument alone decides this case: the speed of 40 would cost the player's victim
    /// 0.4 health, yet here health stays at exactly 1 while the sound and the detachment still
    /// happen.
    /// </summary>
    [Fact]
    public void Hits_by_anything_but_the_player_make_sound_and_detach_but_cost_nothing()
    {
        using var map = new RejoinMap();
        var (_, data, car) = map.SpawnNearPlayer();
        car.OnImpact(true, 40f, Point, Layers.Traffic);
        Assert.Equal(1f, car.VehicleHealth);
        Assert.Equal(1, OneShots(map));
        Assert.False(data.IsOnRoad);
        Assert.False(map.Engine.Log.Contains(AICarHandler.RestorePlayerVelocityNotice));
    }

    [Fact]
    public void At_0_8_health_a_10_metres_a_second_hit_leaves_0_7_and_smoke_at_0_6_a_second()
    {
        using var map = new RejoinMap(effects: true);
        var (_, _, car) = map.SpawnNearPlayer();
        car.VehicleHealth = 0.8f;
        // Brings the effects into line with the health just assigned. No smoke at 0.8 shows that
        // the smoke found below comes from the hit, which takes 10 / 100 and leaves 0.7.
        car.UpdateVehicleStatus();
        Assert.Null(car.SmokeParticles);
        car.OnImpact(true, 10f, Point, Layers.Player);
        Assert.Equal(0.7f, car.VehicleHealth, 4);
        Assert.NotNull(car.SmokeParticles);
        Assert.Equal(0.6f, car.SmokeParticles!.EmissionRate, 4);
        Assert.Equal(new Color(0.85f, 0.85f, 0.85f).R, car.SmokeParticles.StartColor.R, 3);
        // The held emission and look are the smoke's own.
        Assert.Same(car.SmokeParticles, car.SmokeEmission.System);
        Assert.Same(car.SmokeParticles, car.SmokeMain.System);
        Assert.False(car.FireEmission.IsPresent);
        Assert.Null(car.FireParticles);
        // The particle system sits on a child of the effect's root object, and that root hangs on
        // the vehicle, hence two steps up.
        Assert.Same(car.Transform, car.SmokeParticles.Transform.Parent!.Parent);
    }

    [Fact]
    public void A_vehicle_at_zero_burns_explodes_ten_seconds_later_and_stays_burnt_until_it_is_reset()
    {
        using var map = new RejoinMap(effects: true);
        var (_, _, car) = map.SpawnNearPlayer();
        MeshRenderer body = car.VehicleBodyRenderer!;
        // Kept before any damage so that the reset can be held to giving back this very material
        // instance, not merely one that looks like it.
        Material paint = body.Materials[0];
        // Direct damage counts in hundredths, so 100 takes a whole vehicle from 1 to 0, the level
        // at which flames and the burning sound start.
        car.DamageVehicle(100f);
        Assert.Equal(0f, car.VehicleHealth, 5);
        Assert.NotNull(car.FireParticles);
        Assert.Equal(5f, car.FireParticles!.EmissionRate, 4);
        Assert.Same(car.FireParticles, car.FireEmission.System);
        Assert.True(car.BurningAudioSource!.IsPlaying);

        // Burning costs 0.05 health a second and the explosion comes at -0.5. After 9.8 seconds
        // health is about -0.49, just short of it; another 0.4 seconds carries it past. The
        // burning volume follows 1 - health, so it is about 1.49 here and grows as the vehicle
        // burns.
        map.RunAlongside(car, 9.8f);
        Assert.False(car.IsDestroyed);
        Assert.InRange(car.VehicleHealth, -0.5f, -0.48f);
        Assert.Equal(1f - car.VehicleHealth, car.BurningAudioSource.Volume, 3);
        map.RunAlongside(car, 0.4f);
        Assert.True(car.IsDestroyed);
        Assert.NotNull(car.Explosion);
        // Every material slot of the body must hold the shared burnt material, not just the first.
        Assert.All(body.Materials, m => Assert.Same(map.Manager.BurntMaterial, m));

        // Destroyed: impacts and weapons leave it alone; it stays burnt.
        map.Run(5f);
        car.OnWeaponAttack(50f);
        Assert.Same(map.Manager.BurntMaterial, body.Materials[0]);

        car.ResetVehicle();
        map.Run(0.05f);
        Assert.False(car.IsDestroyed);
        Assert.Equal(1f, car.VehicleHealth);
        Assert.Same(paint, body.Materials[0]);
        Assert.Null(car.SmokeParticles);
        Assert.Null(car.FireParticles);
        Assert.Null(car.Explosion);
        Assert.False(car.BurningAudioSource.IsPlaying);
        // Checking the fields for null is not enough: an effect could be forgotten by the handler
        // yet still hang on the vehicle, so its children are searched as well.
        Assert.Empty(car.Object.FindAllInChildren<ParticleSystem>());
    }

    /// <summary>
    /// A vehicle that explodes while driving on its lane stays where it blew up; its flames and
    /// burning sound die down while the player watches, and once the player looks away the shell
    /// is cleared: the vehicle is whole on its lane again, its effects handed back, and drives on.
    /// </summary>
    [Fact]
    public void A_wreck_stays_where_it_exploded_burns_out_and_is_cleared_once_out_of_view()
    {
        using var map = new RejoinMap(effects: true);
        var (record, data, car) = map.SpawnNearPlayer();
        // The camera is aimed at the vehicle because a wreck in view must not be cleared; the
        // later part of the test relies on turning it away.
        Camera camera = map.Watch(car.Transform.Position + new Vector3(30f, 8f, -20f), car.Transform.Position);
        map.Run(1f);
        Assert.True(record.VehicleSpeed > 0f);
        // Takes health from 1 to -0.6, past the explosion level of -0.5, so the vehicle is a wreck
        // before any more time runs and its position can be noted at once.
        car.DamageVehicle(160f);
        Assert.True(car.IsDestroyed);
        RigidBody body = car.SelfRigidbody!;
        Vector3 at = body.Position;

        map.Run(10f);
        Assert.True(Vector3.Distance(at, body.Position) < 1f, $"the wreck went from {at} to {body.Position}");
        Assert.True(car.BurningAudioSource!.IsPlaying);
        // 21 seconds after the explosion in all: the flames and sound still going at 10 have died
        // down, but the wreck remains because the camera still sees it.
        map.Run(11f);
        Assert.True(car.IsDestroyed, "the wreck was cleared in front of the camera");
        Assert.Equal(0f, car.FireParticles!.EmissionRate);
        Assert.False(car.BurningAudioSource.IsPlaying);
        Assert.True(Vector3.Distance(at, body.Position) < 1f);

        // The camera stands 30 units along +X from the vehicle, so looking further along +X puts
        // the wreck behind it.
        camera.Transform.LookAt(camera.Transform.Position + new Vector3(60f, 0f, 0f));
        map.Run(0.5f);
        Assert.False(car.IsDestroyed);
        Assert.True(data.IsOnRoad);
        // On its lane a vehicle is kinematic again, moved by the traffic rather than by physics.
        Assert.True(body.IsKinematic);
        Assert.Null(car.FireParticles);
        Assert.Empty(car.Object.FindAllInChildren<ParticleSystem>());
        map.Run(2f);
        Assert.True(record.VehicleSpeed > 0f);
    }

    /// <summary>
    /// A vehicle put back whole hands its smoke, flames and explosion back to the traffic, and the
    /// next vehicle to burn takes those very objects, each playing from its start on that vehicle
    /// where a new copy would. A vehicle burning again, on effects handed back, allocates nothing
    /// from its hit to its explosion.
    /// </summary>
    [Fact]
    public void Effects_handed_back_at_a_reset_serve_the_next_burning_vehicle_without_allocating()
    {
        using var map = new RejoinMap(effects: true);
        var (_, _, first) = map.SpawnNearPlayer(0.3f);
        first.DamageVehicle(160f);
        map.RunAlongside(first, 1f);
        SceneObject smoke = first.SmokeParticles!.Transform.Parent!.Object;
        SceneObject explosion = first.Explosion!;
        // The smoke's local offset on the first vehicle; the same object must sit at the same
        // offset once it has moved to the second.
        Vector3 smokeAt = smoke.Transform.LocalPosition;
        first.ResetVehicle();
        map.Run(0.1f);
        // The effects must have left the first vehicle before the second burns, otherwise there
        // would be nothing handed back for it to take.
        Assert.Empty(first.Object.FindAllInChildren<ParticleSystem>());

        var (_, _, second) = map.SpawnNearPlayer(0.6f);
        second.DamageVehicle(160f);
        map.RunAlongside(second, 0.5f);
        Assert.True(second.IsDestroyed);
        Assert.Same(smoke, second.SmokeParticles!.Transform.Parent!.Object);
        Assert.Same(explosion, second.Explosion);
        Assert.Same(second.Transform, smoke.Transform.Parent);
        Assert.Same(second.Transform, second.FireParticles!.Transform.Parent!.Parent);
        Assert.Same(second.Transform, explosion.Transform.Parent);
        Assert.Equal(smokeAt, smoke.Transform.LocalPosition);
        Assert.True(second.SmokeParticles.IsPlaying && second.SmokeParticles.ParticleCount > 0);
        Assert.True(second.FireParticles.IsPlaying && second.FireParticles.ParticleCount > 0);
        Assert.True(explosion.FindInChildren<ParticleSystem>()!.ParticleCount > 0);

        // Returns the effects so that the first vehicle's second burn can draw on them. The run
        // that follows settles the map before the counter is read.
        second.ResetVehicle();
        map.RunAlongside(first, 0.5f);
        // The counter only grows and covers this thread alone, so the difference is what was
        // allocated in between. Assertions stay outside the two readings because they may allocate
        // themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        first.DamageVehicle(160f);
        map.RunAlongside(first, 0.5f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(first.IsDestroyed);
        Assert.True(first.SmokeParticles!.IsPlaying && first.SmokeParticles.ParticleCount > 0);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// The traffic makes a few of each effect when it is made: vehicles burning for the first
    /// time take those, playing on their vehicles, and copy no template (no object is made). Once three vehicles have
    /// burnt and been put back (the engine's lists have held that many effects, the burning sound
    /// has played), three others burning at once allocate nothing from their hits to their
    /// explosions.
    /// </summary>
    [Fact]
    public void Vehicles_burning_for_the_first_time_take_effects_made_with_the_traffic_without_allocating()
    {
        using var map = new RejoinMap(effects: true);
        // ToList spawns the vehicles now and once; a lazy query would spawn new ones each time it
        // was enumerated.
        List<AICarHandler> Spawn(params float[] progress) => progress.Select(p => map.SpawnNearPlayer(p).Item3).ToList();
        List<AICarHandler> earlier = Spawn(0.2f, 0.4f, 0.6f);
        map.Run(0.2f);
        // Counted after spawning and before any damage, so a template copied for an effect would
        // show up as an extra object.
        int objects = map.Engine.Objects.Count;
        earlier.ForEach(car => car.DamageVehicle(160f));
        map.RunAlongside(earlier[1], 0.5f);
        Assert.Equal(objects, map.Engine.Objects.Count);
        Assert.All(earlier, car => Assert.True(car.SmokeParticles!.IsPlaying && car.Explosion!.Transform.Parent == car.Transform));
        earlier.ForEach(car => car.ResetVehicle());
        map.Run(0.2f);
        List<AICarHandler> later = Spawn(0.3f, 0.5f, 0.7f);
        map.RunAlongside(later[1], 0.2f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // A plain loop over the list uses a struct enumerator and needs no new delegate, so the
        // test adds nothing of its own to the measured bytes.
        foreach (AICarHandler car in later)
        {
            car.DamageVehicle(160f);
        }

        map.RunAlongside(later[1], 0.5f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.All(later, car =>
        {
            Assert.True(car.IsDestroyed);
            Assert.Same(car.Transform, car.Explosion!.Transform.Parent);
            Assert.True(car.SmokeParticles!.IsPlaying && car.SmokeParticles.ParticleCount > 0);
            Assert.True(car.FireParticles!.IsPlaying && car.FireParticles.ParticleCount > 0);
        });
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// 160 points leave 1 - 1.6 = -0.6, which is below the levels for smoke, fire and explosion
    /// together. No time runs before the checks, so all three must come from the one call.
    /// </summary>
    [Fact]
    public void One_large_hit_can_start_smoke_fire_and_explosion_at_once()
    {
        using var map = new RejoinMap(effects: true);
        var (_, _, car) = map.SpawnNearPlayer();
        car.DamageVehicle(160f);
        Assert.NotNull(car.SmokeParticles);
        Assert.NotNull(car.FireParticles);
        Assert.True(car.IsDestroyed);
    }

    /// <summary>
    /// The map is built without effects. At 0.05 a second, 15 seconds of burning take health from 0
    /// to about -0.75, well past -0.5 where a vehicle with an explosion would be destroyed.
    /// </summary>
    [Fact]
    public void Without_an_explosion_template_a_vehicle_burns_on_and_is_never_destroyed()
    {
        using var map = new RejoinMap();
        var (_, _, car) = map.SpawnNearPlayer();
        car.DamageVehicle(100f);
        map.RunAlongside(car, 15f);
        Assert.False(car.IsDestroyed);
        Assert.True(car.VehicleHealth < -0.7f);
    }

    /// <summary>
    /// Hit five times while it works out its way back: two drives of its own, then three of the
    /// traffic's shared ones. Every hit has a drive running, none allocates, and once the vehicle
    /// is back on its lane the shared drives are back with the traffic.
    /// </summary>
    [Fact]
    public void Hits_beyond_a_vehicles_own_drives_take_the_traffics_shared_ones_and_give_them_back()
    {
        using var map = new RejoinMap();
        var (_, data, car) = map.SpawnNearPlayer();
        map.Run(TrafficRig.Step);
        TrafficLaneManager traffic = map.Rig.Manager;
        Assert.Equal(TrafficLaneManager.SharedDrivesReady, traffic.SharedDrives.Count);
        int running = map.Engine.Routines.RunningCount;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int hit = 0; hit < 5; hit++)
        {
            // Weapon attacks cost power / 20, so five of 0.1 take only 0.025 health in all. All
            // five count although no time passes between them: the quiet period that blocks
            // repeated impacts does not hold for weapons.
            car.OnWeaponAttack(0.1f);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(5, car.TimesDetached);
        Assert.Equal(running + 5, map.Engine.Routines.RunningCount);
        // Five hits start five routines, but the first two use the vehicle's own drives, so only
        // three leave the shared list.
        Assert.Equal(TrafficLaneManager.SharedDrivesReady - 3, traffic.SharedDrives.Count);
        Assert.Equal(0, allocated);

        // Waits at most 2000 steps of 0.02 seconds, or 40 seconds, and stops as soon as the
        // vehicle is back on its lane and the shared list is full again. The checks after the loop
        // turn a timeout into a failure.
        for (int i = 0; i < 50 * 40 && !(data.IsOnRoad && traffic.SharedDrives.Count == TrafficLaneManager.SharedDrivesReady); i++)
        {
            map.Run(TrafficRig.Step);
        }

        Assert.True(data.IsOnRoad);
        Assert.True(car.RoutesPublished >= 5, $"{car.RoutesPublished} routes for five drives");
        Assert.Equal(TrafficLaneManager.SharedDrivesReady, traffic.SharedDrives.Count);
        // A drive back in the list must hold no vehicle, so that it is free to serve another one.
        Assert.All(traffic.SharedDrives, d => Assert.Null(d.Handler));
    }

    /// <summary>A shared drive whose vehicle is destroyed on the way publishes nothing more for it and goes back to the traffic.</summary>
    [Fact]
    public void A_shared_drive_whose_vehicle_is_destroyed_lets_go_of_it()
    {
        using var map = new RejoinMap();
        var (_, _, car) = map.SpawnNearPlayer();
        map.Run(TrafficRig.Step);
        TrafficLaneManager traffic = map.Rig.Manager;
        // Three hits are the fewest that reach the shared list: two take the vehicle's own drives
        // and the third takes one from the traffic.
        for (int hit = 0; hit < 3; hit++)
        {
            car.OnWeaponAttack(0.1f);
        }

        Assert.Equal(TrafficLaneManager.SharedDrivesReady - 1, traffic.SharedDrives.Count);
        // No time runs between the hits and this call, so the vehicle goes before its drives have
        // published a route, and the count must still be zero after three seconds.
        map.Engine.Destroy(car.Object);
        map.Run(3f);

        Assert.Equal(0, car.RoutesPublished);
        Assert.Equal(TrafficLaneManager.SharedDrivesReady, traffic.SharedDrives.Count);
        Assert.DoesNotContain(map.Engine.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// An attack costs power / 20: 20 takes the whole of 1, and the later 2 takes 0.1 more, to
    /// -0.1, since health is not stopped at zero. Both hits stay silent, unlike impacts.
    /// </summary>
    [Fact]
    public void A_weapon_attack_of_20_removes_exactly_one_health_and_detaches_even_off_the_lane()
    {
        using var map = new RejoinMap();
        var (_, data, car) = map.SpawnNearPlayer();
        int routines = map.Engine.Routines.RunningCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        car.OnWeaponAttack(20f);
        long first = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0f, car.VehicleHealth, 5);
        Assert.False(data.IsOnRoad);
        Assert.Equal(1, car.TimesDetached);
        Assert.Equal(routines + 1, map.Engine.Routines.RunningCount);

        // Hit again while it works out its way back: a second drive of its own, made ready with
        // the vehicle as the first was, so neither hit allocates.
        before = GC.GetAllocatedBytesForCurrentThread();
        car.OnWeaponAttack(2f);
        long second = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(-0.1f, car.VehicleHealth, 5);
        Assert.Equal(2, car.TimesDetached);
        Assert.Equal(routines + 2, map.Engine.Routines.RunningCount);
        Assert.Equal(0, OneShots(map));
        // Both measurements are compared together at the end; each covers a single attack because
        // the counter is read afresh before the second.
        Assert.Equal((0L, 0L), (first, second));
    }

    [Fact]
    public void DebugBringOffRoad_detaches_a_vehicle_on_its_lane_silently_and_only_resets_the_timer_off_it()
    {
        using var map = new RejoinMap();
        var (_, data, car) = map.SpawnNearPlayer();
        car.DebugBringOffRoad();
        Assert.False(data.IsOnRoad);
        Assert.Equal(1f, car.VehicleHealth);
        Assert.Equal(0, OneShots(map));
        // Leaving the lane hands the vehicle to physics: the body stops being kinematic, gravity
        // applies and every wheel collider is switched on.
        Assert.False(car.SelfRigidbody!.IsKinematic);
        Assert.True(car.SelfRigidbody.UseGravity);
        Assert.True(car.CacheIsWheelColliderActive);
        Assert.All(car.Config.FrontWheels.Concat(car.Config.RearWheels), w => Assert.True(w.Enabled));
        Assert.False(car.IsHazardsActive);

        // Lets the impact timer move away from zero, so that finding it at 0 after the second call
        // proves a reset. The detachment count and running routines must stay as they were.
        map.Run(0.5f);
        int routines = map.Engine.Routines.RunningCount;
        car.DebugBringOffRoad();
        Assert.Equal(0f, car.TimeSinceLastImpact);
        Assert.Equal(1, car.TimesDetached);
        Assert.Equal(routines, map.Engine.Routines.RunningCount);
    }

    [Fact]
    public void With_collisions_ignored_an_impact_still_sounds_and_damages_but_the_vehicle_stays_on_its_lane()
    {
        using var map = new RejoinMap(ActionWhenHit.NothingIgnoreCollisions);
        var (_, data, car) = map.SpawnNearPlayer();
        // The speed still costs 25 / 100 and sounds once; the setting only stops the detachment,
        // so the body stays kinematic.
        car.OnImpact(true, 25f, Point, Layers.Player);
        Assert.True(data.IsOnRoad);
        Assert.Equal(0.75f, car.VehicleHealth, 4);
        Assert.Equal(1, OneShots(map));
        Assert.True(car.SelfRigidbody!.IsKinematic);
    }

    [Fact]
    public void An_unknown_setting_logs_its_error_on_every_impact_and_leaves_the_vehicle_on_its_lane()
    {
        // C# lets an enum hold a number with no named member, which is how the handler's fallback
        // branch is reached.
        using var map = new RejoinMap((ActionWhenHit)7);
        var (_, data, car) = map.SpawnNearPlayer();
        car.OnImpact(true, 12f, Point, Layers.Traffic);
        // Longer than the quiet period after an impact, so the second one is handled and logs its
        // own error.
        map.Run(0.2f);
        car.OnImpact(true, 12f, Point, Layers.Traffic);
        Assert.True(data.IsOnRoad);
        Assert.Equal(2, map.Engine.Log.Entries.Count(e => e.Message == AICarHandler.UnknownActionError && e.Level == LogLevel.Error));
    }

    [Fact]
    public void Stopped_and_physical_the_hazards_light_at_once_then_alternate_every_second()
    {
        using var map = new RejoinMap(ActionWhenHit.StopBecomePhysical);
        var (_, data, car) = map.SpawnNearPlayer();
        car.DebugBringOffRoad();
        Assert.False(data.IsOnRoad);
        Assert.False(car.SelfRigidbody!.Interpolate);
        Transform lit = car.HazardsActiveTransform!;
        Transform dull = car.HazardsDisabledTrasform!;
        // The lights are shown by moving two transforms, so lit means that both the bright and the
        // dull one are in their places at the same moment. It reads the live positions on each
        // call.
        bool Lit() => lit.LocalPosition == car.HazardsActivePos && dull.LocalPosition == car.HazardsDisabledPos;
        Assert.True(Lit());

        // Record how long each phase lasts over six seconds.
        var phases = new List<float>();
        bool state = Lit();
        float length = 0f;
        // 300 steps of 0.02 seconds make six seconds. A phase is recorded when the state flips, so
        // the unfinished one at the end is left out.
        for (int i = 0; i < 300; i++)
        {
            map.Run(TrafficRig.Step);
            length += TrafficRig.Step;
            if (Lit() != state)
            {
                phases.Add(length);
                state = Lit();
                length = 0f;
            }
        }

        // The first phase may last up to about two seconds and is checked on its own; later ones
        // must be one second within 0.05. Even at the longest, four phases take 2.05 + 3 × 1.05 =
        // 5.2 seconds, so at least four fit into the six.
        Assert.InRange(phases[0], 1f, 2.05f);
        Assert.All(phases.Skip(1), p => Assert.InRange(p, 0.95f, 1.05f));
        Assert.True(phases.Count >= 4);
    }

    [Fact]
    public void A_far_vehicle_off_its_lane_is_put_back_by_the_manager_with_its_health_and_looks()
    {
        using var map = new RejoinMap(ActionWhenHit.StopBecomePhysical, effects: true);
        var (record, data, car) = map.SpawnNearPlayer();
        car.OnImpact(true, 30f, Point, Layers.Player);
        // The impact leaves 0.7 and this takes 0.5 more, to 0.2: low enough for smoke but above
        // zero, so the vehicle is neither burning nor destroyed when it is put back.
        car.DamageVehicle(50f);
        Assert.NotNull(car.SmokeParticles);
        // Moving the player far away is what lets the manager put the vehicle back; the test never
        // calls ResetVehicle itself.
        map.Rig.Player.Transform.Position = new Vector3(0f, 0f, -300f);
        map.Run(6f);
        Assert.True(data.IsOnRoad);
        Assert.Equal(3, record.CalculationMode);
        Assert.Equal(1f, car.VehicleHealth);
        Assert.Null(car.SmokeParticles);
        Assert.False(car.IsHazardsActive);
    }
}
