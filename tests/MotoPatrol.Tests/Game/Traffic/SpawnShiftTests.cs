using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;
using MotoPatrol.Tests.Game.Flow;
using Xunit.Abstractions;

namespace MotoPatrol.Tests.Game.Traffic;

/// <summary>
/// The game's city when the place the traffic gathers round moves at once: the motorbike comes
/// back at a respawn point on the quay far from where it fell in, or the player picks another
/// traffic density. Frame by frame afterwards, every vehicle near the motorbike that the player
/// can see moves no further than its speed carries it, plus a small snap onto its lane.
/// </summary>
public class SpawnShiftTests
{
    /// <summary>How near the motorbike a vehicle is watched.</summary>
    private const float Near = 60f;

    /// <summary>The most a vehicle in view may move in one frame beyond what its speed carries it.</summary>
    private const float LargestSnap = 2f;

    private readonly ITestOutputHelper _output;

    public SpawnShiftTests(ITestOutputHelper output) => _output = output;

    /// <summary>Watches the vehicles near the motorbike each frame for the largest move beyond their speed.</summary>
    private sealed class MoveWatch
    {
        private readonly VehicleMoveTracker _moves = new();

        public float LargestInView { get; private set; }

        public float LargestNear { get; private set; }

        public string Note { get; private set; } = "";

        /// <summary>Frames in which a vehicle near the motorbike was in view, over all such vehicles.</summary>
        public int SeenInView { get; private set; }

        public void Watch(GameplayFixture fixture)
        {
            TrafficLaneManager manager = TrafficLaneManager.Instance!;
            Vector3 bike = fixture.Gm.bikeScript!.Body!.Position;
            bool covered = fixture.Gm.IsCoverShown();
            foreach (VehicleTrafficData c in manager.CarObjects)
            {
                if (_moves.Track(c, out Vector3 from, out Vector3 now, out float jump)
                    && (Vector3.Distance(now, bike) <= Near || Vector3.Distance(from, bike) <= Near))
                {
                    LargestNear = FloatMath.Max(LargestNear, jump);
                    bool seen = !covered && (manager.IsInPlayerView(now) || manager.IsInPlayerView(from));
                    SeenInView += seen ? 1 : 0;
                    if (seen && jump > LargestInView)
                    {
                        LargestInView = jump;
                        Note = $"from {from} to {now}, on its lane {c.IsOnRoad}, the motorbike at {bike}";
                    }
                }
            }
        }
    }

    private static void Watch(GameplayFixture fixture, MoveWatch watch, float seconds)
    {
        for (float t = 0f; t < seconds; t += GameTestHost.Step)
        {
            fixture.Engine.Frame(GameTestHost.Step);
            watch.Watch(fixture);
        }
    }

    /// <summary>Puts the motorbike at a standstill on a road far from the quay, facing along it.</summary>
    private static void PutBikeAt(GameplayFixture fixture, Vector3 at)
    {
        RigidBody bike = fixture.Gm.bikeScript!.Body!;
        bike.Position = at;
        bike.Rotation = Quaternion.Identity;
        bike.Velocity = Vector3.Zero;
        bike.AngularVelocity = Vector3.Zero;
    }

    [Theory]
    [InlineData(15)]
    [InlineData(60)]
    public void After_a_respawn_far_away_no_vehicle_near_the_motorbike_jumps_in_view(int vehicles)
    {
        using var fixture = new GameplayFixture();
        fixture.StartRiding();
        fixture.LetAdvertsPass();
        fixture.Gm.SetTrafficTarget(vehicles);
        // On a north-south road in the south of the city, far from every respawn point on the quay.
        Vector3 south = GameScenes.Plan.Origin + new Vector3(GameScenes.Plan.BlockPitch + CityPlan.LaneWidth * 0.5f, 0.6f, GameScenes.Plan.BlockPitch * 0.5f);
        PutBikeAt(fixture, south);
        fixture.Run(25f);
        var watch = new MoveWatch();
        Watch(fixture, watch, 0.5f);

        fixture.Gm.DroppedIntoWater();
        Watch(fixture, watch, 20f);
        Vector3 bike = fixture.Gm.bikeScript!.Body!.Position;
        Assert.True(Vector3.Distance(bike, south) > 300f, $"the motorbike came back at {bike}");
        _output.WriteLine($"largest move beyond speed within {Near} m: {watch.LargestNear:0.00} m, in view {watch.LargestInView:0.00} m ({watch.Note}), seen {watch.SeenInView}");
        Assert.True(watch.SeenInView > 0, "no vehicle near the motorbike was in view");
        Assert.True(watch.LargestInView <= LargestSnap, $"a vehicle in view jumped {watch.LargestInView} m {watch.Note}");
    }

    [Theory]
    [InlineData(15, 60)]
    [InlineData(60, 15)]
    [InlineData(60, 0)]
    public void After_the_traffic_density_changes_no_vehicle_near_the_motorbike_jumps_in_view(int before, int after)
    {
        using var fixture = new GameplayFixture();
        fixture.StartRiding();
        fixture.LetAdvertsPass();
        fixture.Gm.SetTrafficTarget(before);
        fixture.Run(20f);
        var watch = new MoveWatch();
        Watch(fixture, watch, 0.5f);

        fixture.Gm.SetTrafficTarget(after);
        Watch(fixture, watch, 20f);
        Assert.Equal(after, TrafficLaneManager.Instance!.TotalAIVehicles);
        _output.WriteLine($"largest move beyond speed within {Near} m: {watch.LargestNear:0.00} m, in view {watch.LargestInView:0.00} m ({watch.Note}), seen {watch.SeenInView}");
        Assert.True(watch.SeenInView > 0, "no vehicle near the motorbike was in view");
        Assert.True(watch.LargestInView <= LargestSnap, $"a vehicle in view jumped {watch.LargestInView} m {watch.Note}");
    }
}
