using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.Traffic;

/// <summary>Traffic gives way to the motorbike's siren.</summary>
public class TrafficSirenTests
{
    /// <summary>
    /// The motorbike comes up from behind at 25 m/s in the vehicle's lane. With the siren on the
    /// vehicle moves over to the kerb lane smoothly, slows down and lets the motorbike by; with the
    /// siren off it keeps its lane and its speed.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_vehicle_moves_over_to_the_kerb_lane_for_the_siren_and_lets_the_motorbike_pass(bool sirenOn)
    {
        using var rig = new TrafficRig();
        int road = rig.AddRoad(-1, (Vector3.Zero, new Vector3(0f, 0f, 600f)), (new Vector3(3.5f, 0f, 0f), new Vector3(3.5f, 0f, 600f)));
        rig.Start();
        rig.Player.Add<policeSirens>().moop_enabled = sirenOn;
        AIVehicleLaneData v = rig.Spawn(road, 0, 0.25f);
        v.VehicleProgress = 0.25f;
        VehicleTrafficData car = rig.Manager.CarObjects[v.VehicleID];
        var bike = new Vector3(0f, 0f, 130f);
        rig.Player.Transform.Position = bike;
        Vector3 last = car.VehicleObj!.Transform.Position;
        bool passed = false, movedOver = false;
        float slowest = 1f;
        for (int frame = 0; frame < 50 * 8; frame++)
        {
            Vector3 body = car.VehicleObj.Transform.Position;
            // Without the siren the motorbike stays behind the vehicle, as a rider would have to.
            bike.Z = sirenOn ? bike.Z + 25f * TrafficRig.Step : FloatMath.Min(bike.Z + 25f * TrafficRig.Step, body.Z - 12f);
            rig.Player.Transform.Position = bike;
            rig.Engine.Frame(TrafficRig.Step);
            body = car.VehicleObj.Transform.Position;
            if (last != rig.Manager.DespawnCarPosition)
            {
                Assert.True(Vector3.Distance(last, body) < 1f, $"the vehicle jumped from {last} to {body}");
            }

            last = body;
            movedOver |= rig.Lane(road, 1).ActiveAIVehicles.Contains(v);
            slowest = FloatMath.Min(slowest, v.VehicleSpeed);
            if (FloatMath.Abs(bike.Z - body.Z) < 4f)
            {
                Assert.True(FloatMath.Abs(body.X - bike.X) > 1.5f, $"the motorbike went through the vehicle at {body}");
            }

            passed |= bike.Z > body.Z + 10f;
        }

        Assert.Equal(sirenOn, movedOver);
        Assert.Equal(sirenOn, passed);
        if (sirenOn)
        {
            Assert.InRange(car.VehicleObj.Transform.Position.X, 3.4f, 3.6f);
            Assert.False(car.IsChangingLane);
            Assert.True(slowest < 0.5f, "the vehicle did not slow down to let the motorbike by");
        }
        else
        {
            Assert.Contains(v, rig.Lane(road, 0).ActiveAIVehicles);
            Assert.Equal(0f, car.VehicleObj.Transform.Position.X, 2);
            Assert.True(slowest > 0.9f);
        }
    }

    /// <summary>
    /// A vehicle still sliding onto its lane place (as it does after driving back to it) that moves
    /// over for the siren carries on from where it stands, instead of jumping onto its old place.
    /// </summary>
    [Fact]
    public void A_vehicle_sliding_onto_its_lane_moves_over_for_the_siren_without_a_jump()
    {
        using var rig = new TrafficRig();
        int road = rig.AddRoad(-1, (Vector3.Zero, new Vector3(0f, 0f, 600f)), (new Vector3(3.5f, 0f, 0f), new Vector3(3.5f, 0f, 600f)));
        rig.Start();
        rig.Player.Add<policeSirens>().moop_enabled = true;
        AIVehicleLaneData v = rig.Spawn(road, 0, 0.25f);
        VehicleTrafficData car = rig.Manager.CarObjects[v.VehicleID];
        // Ahead of the vehicle while it is handed back: it does not give way yet.
        var bike = new Vector3(0f, 0f, 200f);
        rig.Player.Transform.Position = bike;
        rig.Run(0.2f);
        Assert.Contains(v, rig.Lane(road, 0).ActiveAIVehicles);
        bike.Z = 136f;
        rig.Player.Transform.Position = bike;
        // Handed back 4.5 m behind and a little beside its place.
        car.LaneChangePositionOffset = new Vector3(0.4f, 0f, -4.5f);
        car.IsChangingLane = true;
        Vector3 last = car.LastTargetPosition + car.LaneChangePositionOffset;
        car.VehicleObj!.Transform.Position = last;
        bool movedOver = false;
        for (int frame = 0; frame < 50 * 3; frame++)
        {
            bike.Z += 20f * TrafficRig.Step;
            rig.Player.Transform.Position = bike;
            rig.Engine.Frame(TrafficRig.Step);
            Vector3 body = car.VehicleObj.Transform.Position;
            Assert.True(Vector3.Distance(last, body) < 1f, $"the vehicle jumped from {last} to {body}");
            last = body;
            movedOver |= rig.Lane(road, 1).ActiveAIVehicles.Contains(v);
        }

        Assert.True(movedOver, "the vehicle never moved over");
    }

    /// <summary>
    /// Beside the road and keeping its place to the vehicle, the motorbike's siren moves the vehicle
    /// over only when the vehicle is ahead of it going its way: not when the vehicle has passed it
    /// going the other way, nor when the motorbike is ahead of it.
    /// </summary>
    [Theory]
    [InlineData(-15f, 0f, true)]
    [InlineData(-15f, 30f, true)]
    [InlineData(-15f, 180f, false)]
    [InlineData(-15f, 90f, false)]
    [InlineData(12f, 0f, false)]
    public void Only_a_vehicle_ahead_of_the_motorbike_going_its_way_gives_way(float behind, float bikeYaw, bool givesWay)
    {
        using var rig = new TrafficRig();
        int road = rig.AddRoad(-1, (Vector3.Zero, new Vector3(0f, 0f, 600f)), (new Vector3(3.5f, 0f, 0f), new Vector3(3.5f, 0f, 600f)));
        rig.Start();
        rig.Player.Add<policeSirens>().moop_enabled = true;
        rig.Player.Transform.Rotation = Angles.FromEuler(0f, bikeYaw, 0f);
        AIVehicleLaneData v = rig.Spawn(road, 0, 0.25f);
        v.VehicleProgress = 0.25f;
        VehicleTrafficData car = rig.Manager.CarObjects[v.VehicleID];
        bool movedOver = false;
        float slowest = 1f;
        for (int frame = 0; frame < 50 * 4; frame++)
        {
            Vector3 body = car.VehicleObj!.Transform.Position;
            rig.Player.Transform.Position = new Vector3(-4f, 0f, body.Z + behind);
            rig.Engine.Frame(TrafficRig.Step);
            movedOver |= rig.Lane(road, 1).ActiveAIVehicles.Contains(v);
            slowest = FloatMath.Min(slowest, v.VehicleSpeed);
        }

        Assert.Equal(givesWay, movedOver);
        if (!givesWay)
        {
            Assert.True(slowest > 0.9f, $"the vehicle slowed to {slowest}");
        }
    }
}
