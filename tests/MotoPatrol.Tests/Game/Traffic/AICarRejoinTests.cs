using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;
using Xunit.Abstractions;

namespace MotoPatrol.Tests.Game.Traffic;

public class AICarRejoinTests
{
    private readonly ITestOutputHelper _output;

    public AICarRejoinTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Probe()
    {
        using var map = new RejoinMap();
        var (record, car, handler) = map.SpawnNearPlayer();
        handler.DebugBringOffRoad();
        Assert.False(car.IsOnRoad);
        RigidBody body = car.VehicleRigidbody!;
        body.Position = new Vector3(-4f, 0.3f, body.Position.Z);
        body.Rotation = Angles.FromEuler(0f, -40f, 0f);
        for (int i = 0; i < 40 && !car.IsOnRoad; i++)
        {
            map.Run(0.5f);
            _output.WriteLine($"t={i * 0.5f:0.0} pos={body.Position} target={car.LastTargetPosition} speed={handler.Inputs.Speed:0.0} acc={handler.Inputs.InputAcceleration:0.00} steer={handler.Inputs.InputHorizontal:0.00} routes={handler.RoutesPublished} pts={handler.PathData.GeneratedPath.Count} cur={handler.PathData.CurPathId} prog={record.VehicleProgress:0.000} grounded={handler.Config.RearWheels[0].IsGrounded}");
        }

        Assert.True(car.IsOnRoad);
    }
}
