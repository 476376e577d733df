using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;
using MotoPatrol.Tests.Game.Flow;

namespace MotoPatrol.Tests.Game.Riding;

/// <summary>Riding into a building's wall in the real city: reverse, steering and Reset get the motorbike out.</summary>
public sealed class WallRescueTests : IDisposable
{
    private readonly GameplayFixture _f = new();

    public WallRescueTests()
    {
        _f.StartRiding();
        _f.Gm.DeSpawnAllTrafic();
        _f.Run(0.5f);
        // Left against the wall, as after a slow push into it: the bounce and wobble of a hard hit
        // (tested on their own) would take it off the wall before the rescue is tried.
        Bike.bounce = 0f;
        Bike.wobbleSeconds = 0f;
    }

    public void Dispose() => _f.Dispose();

    private MotorbikeController Bike => _f.Gm.bikeScript!;

    private InputSystem Input => _f.Engine.Input;

    /// <summary>A south-facing building wall on a street side, between the street trees: its face z and a clear x.</summary>
    internal static (float WallZ, float X) FindWall()
    {
        CityPlan plan = GameScenes.Plan;
        foreach (CityBlock block in plan.Blocks)
        {
            if (block.IsPark || block.Min.Y < plan.Origin.Z + 50f)
            {
                continue;
            }

            float x = block.Min.X + (block.Max.X - block.Min.X) * 0.375f;
            foreach (CityBuilding b in block.Buildings)
            {
                if (FloatMath.Abs(b.Min.Y - block.Min.Y) < 0.01f && b.Min.X < x - 4f && b.Max.X > x + 4f)
                {
                    return (b.Min.Y, x);
                }
            }
        }

        throw new InvalidOperationException("no street wall in the city");
    }

    /// <summary>
    /// Gives the transform and the physics body the same pose, so that the two agree, and clears
    /// the velocity left from an earlier ride. The bike then gets 0.3 s to settle, so callers find
    /// it at rest on the ground.
    /// </summary>
    private void Place(Vector3 at, float yaw)
    {
        RigidBody body = Bike.Body!;
        Quaternion rotation = Angles.FromEuler(0f, yaw, 0f);
        Bike.Transform.SetPositionAndRotation(at, rotation);
        body.Position = at;
        body.Rotation = rotation;
        body.Velocity = Vector3.Zero;
        _f.Run(0.3f);
    }

    private void Hold(string control, bool held) => Input.SetControlHeld(control, held);

    /// <summary>Drives at the wall (0° is head-on) until it touches it, then lets go; returns the gap from the wall to the motorbike's centre.</summary>
    private float RideIntoWall(float wallZ, float x, float angle, bool fromRoad)
    {
        // From the pavement, 2.5 m before the wall; from the road, out on the outer lane.
        float start = fromRoad ? CityPlan.SidewalkWidth + (CityPlan.RoadWidth / 2f - CityPlan.LaneWidth * 1.5f) + 2f : 2.5f;
        // Yaw 0 points along +Z, straight at a south-facing wall. The result has length 1: 30°
        // gives (0.5, 0, 0.866).
        var dir = new Vector3(FloatMath.Sin(angle * Angles.Deg2Rad), 0f, FloatMath.Cos(angle * Angles.Deg2Rad));
        // Dividing by dir.Z turns the distance to the wall into a path along the heading: 2.5 m at
        // 30° becomes 2.5 / 0.866 = 2.89 m, and 1.1 m is added for the nose. The angle must stay
        // under 90° to either side.
        Vector3 at = new Vector3(x, 0.3f, wallZ) - dir * (start / dir.Z + 1.1f);
        Place(at, angle);
        Hold(GameManager.ThrottleControl, true);
        // The nose (1.05 m ahead of the centre) at the wall.
        bool touched = _f.Host.RunUntil(() => wallZ - Bike.Transform.Position.Z < 1.05f * dir.Z + 0.5f, 4f);
        Hold(GameManager.ThrottleControl, false);
        // The gap is read after the bike has come to rest against the wall, not at the moment of
        // contact.
        _f.Run(0.5f);
        float gap = wallZ - Bike.Transform.Position.Z;
        // Contact alone is not enough: a bike that bounced back to 1.3 m or more also fails.
        Assert.True(touched && gap < 1.3f, $"the motorbike never reached the wall ({gap:0.00} m off)");
        return gap;
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(30f, false)]
    [InlineData(-55f, false)]
    [InlineData(0f, true)]
    [InlineData(40f, true)]
    public void Against_a_wall_reverse_backs_away_within_2_s_and_steering_turns_the_front_away(float angle, bool fromRoad)
    {
        (float wallZ, float x) = FindWall();
        float gap = RideIntoWall(wallZ, x, angle, fromRoad);

        // Reverse: backing off, away from the wall, within 2 s.
        Vector3 from = Bike.Transform.Position;
        // The heading is kept from before the reverse, so a bike that swings round while backing
        // gains nothing in the measurement.
        Vector3 heading = Bike.Transform.Forward;
        Hold(GameManager.BrakeControl, true);
        _f.Run(2f);
        Hold(GameManager.BrakeControl, false);
        float back = -Vector3.Dot(Bike.Transform.Position - from, heading);
        float after = wallZ - Bike.Transform.Position.Z;
        Assert.True(back > 3f, $"2 s of reverse backed it {back:0.00} m");
        // Backing along the heading opens the gap by back * heading.Z, and a tenth is allowed for
        // drift. At 30°, 4 m of reverse should gain 3.46 m, and more than 3.12 m is asked for.
        Assert.True(after - gap > 0.9f * back * heading.Z, $"2 s of reverse took it {after - gap:0.00} m off the wall");

        // Back against the wall, steering with the throttle held turns the front away from it.
        RideIntoWall(wallZ, x, angle, fromRoad: false);
        // A bike that already points to the right of head-on turns further right to get its front
        // off the wall, and one that points left turns left. Head-on counts as right.
        float away = angle >= 0f ? 1f : -1f;
        float yawBefore = Bike.Transform.EulerDegrees.Y;
        Hold(GameManager.ThrottleControl, true);
        Hold(away > 0f ? GameManager.RightControl : GameManager.LeftControl, true);
        _f.Run(1.5f);
        Hold(GameManager.ThrottleControl, false);
        Hold(GameManager.RightControl, false);
        Hold(GameManager.LeftControl, false);
        // The wrap keeps the difference right across north: from 350° to 20° is -330, which
        // becomes 30. Multiplying by away makes a left turn count as positive too.
        float turned = Angles.Wrap180(Bike.Transform.EulerDegrees.Y - yawBefore) * away;
        Assert.True(turned > 25f, $"the front turned {turned:0.0} degrees away from the wall");
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(35f, true)]
    public void Against_a_wall_Reset_puts_the_motorbike_on_the_nearest_lane_upright_facing_along_it_within_1_s(float angle, bool fromRoad)
    {
        (float wallZ, float x) = FindWall();
        RideIntoWall(wallZ, x, angle, fromRoad);
        Assert.True(_f.Engine.Ui.PressButton("Reset button"));
        _f.Run(1f);

        AssertOnLane(out CityRoad road);
        Assert.True(road.AlongX, "the nearest road is the street in front of the wall");
        // The reset may shift the bike along the street by 6.5 m at most; x is where it was driven
        // at the wall.
        Assert.InRange(FloatMath.Abs(Bike.Transform.Position.X - x), 0f, 6.5f);
        ChaseCamera camera = _f.Gm.mainCamera!.Get<ChaseCamera>()!;
        Assert.True(camera.following);
        Vector3 toBike = Bike.Transform.Position - camera.Transform.Position;
        Assert.InRange(toBike.Length(), 2f, 12f);
        // A cosine above 0.8 means the bike is within about 37° of the middle of the view.
        Assert.True(Vector3.Dot(Vector3.Normalize(toBike), camera.Transform.Forward) > 0.8f, "the camera does not look at the motorbike");
    }

    [Fact]
    public void Reset_passes_over_a_lane_spot_that_is_taken()
    {
        (float wallZ, float x) = FindWall();
        RideIntoWall(wallZ, x, 0f, fromRoad: false);
        // A parked van on the spot the reset would take.
        (Vector3 spot, _) = LanePlacement.NearestSpot(GameScenes.Plan, Bike.Transform.Position, Bike.Transform.Forward);
        // The van stands where LanePlacement would put the bike from its present pose. It is on
        // the Vehicles layer, and its box is raised by half its height so that it rests on the
        // road.
        SceneObject van = _f.Engine.CreateObject("Parked van");
        van.Layer = Layers.Vehicles;
        van.Transform.Position = spot + new Vector3(0f, 1f, 0f);
        van.Add<BoxCollider>().Size = new Vector3(2.2f, 2f, 2.2f);
        _f.Run(0.1f);

        Assert.True(_f.Engine.Ui.PressButton("Reset button"));
        _f.Run(1f);

        AssertOnLane(out _);
        Vector3 at = Bike.Transform.Position;
        // Height is left out of the distance. The box reaches 1.1 m from its centre along each
        // axis, so 3 m also leaves room for the bike.
        Assert.True(new Vector2(at.X - spot.X, at.Z - spot.Z).Length() > 3f, $"reset onto the van at {at}");
    }

    /// <summary>A reset in the middle of a ride, over the whole city's lanes, allocates nothing once the first is done.</summary>
    [Fact]
    public void A_reset_allocates_nothing_after_the_first()
    {
        (float wallZ, float x) = FindWall();
        RideIntoWall(wallZ, x, 0f, fromRoad: false);
        Assert.True(_f.Engine.Ui.PressButton("Reset button"));
        _f.Run(1f);
        _f.WaitForFetches();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++)
        {
            Assert.True(_f.Engine.Ui.PressButton("Reset button"));
            _f.Run(0.5f);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        AssertOnLane(out _);
        Assert.Equal(0, allocated);
    }

    /// <summary>The motorbike stands still and upright on a lane's centre line, facing the lane's way (traffic keeps right).</summary>
    private void AssertOnLane(out CityRoad road)
    {
        Vector3 at = Bike.Transform.Position;
        (Vector3 centre, road) = GameScenes.Plan.NearestRoadCentre(at);
        Vector3 offset = new(at.X - centre.X, 0f, at.Z - centre.Z);
        // The projection is signed: positive to the right of the road's centre line, negative to
        // the left.
        float side = Vector3.Dot(offset, road.Right);
        float fromCentre = FloatMath.Abs(side);
        // There are two lanes on each side, centred half and one and a half lane widths from the
        // centre line; 0.3 m of error is allowed.
        bool onLane = FloatMath.Abs(fromCentre - CityPlan.LaneWidth * 0.5f) < 0.3f || FloatMath.Abs(fromCentre - CityPlan.LaneWidth * 1.5f) < 0.3f;
        Assert.True(onLane, $"{fromCentre:0.00} m from the road's centre line is on no lane");
        Vector3 forward = Bike.Transform.Forward;
        Vector3 laneWay = side > 0f ? road.Direction : -road.Direction;
        Assert.True(Vector3.Dot(forward, laneWay) > 0.999f, $"facing {forward} on a lane running {laneWay}");
        Assert.True(Vector3.Dot(Bike.Transform.Up, WorldAxes.Up) > 0.999f, "not upright");
        Assert.True(Bike.Speed < 1f, $"still moving at {Bike.Speed:0.0} km/h");
        Assert.True(Bike.IsGrounded);
    }
}
