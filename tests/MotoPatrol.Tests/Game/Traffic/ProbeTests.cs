/*
 * Logs how a vehicle set down off its lane finds its way back, as a diagnostic trace to read in
 * the test output. Drive displaces the car that RejoinMap spawned, then alternates half a second
 * of simulation with one line of state until the car reports itself on the road. It asserts
 * nothing about the outcome.
 */
using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;
using Xunit.Abstractions;

namespace MotoPatrol.Tests.Game.Traffic;

public class ProbeTests
{
    private readonly ITestOutputHelper _output;

    public ProbeTests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData(-4.5f, -6f, -35f)]
    [InlineData(-4f, -10f, 0f)]
    public void Drive(float x, float dz, float yaw)
    {
        using var map = new RejoinMap();
        var (record, car, handler) = map.SpawnNearPlayer();
        handler.DebugBringOffRoad();
        RigidBody body = car.VehicleRigidbody!;
        body.Position = new Vector3(x, 0.3f, body.Position.Z + dz);
        body.Rotation = Angles.FromEuler(0f, yaw, 0f);
        // At most 60 steps of 0.5 s, so a car that never rejoins ends the trace after 30 simulated
        // seconds.
        for (int i = 0; i < 60 && !car.IsOnRoad; i++)
        {
            map.Run(0.5f);
            var route = string.Join(" ", handler.PathData.GeneratedPath.Select(p => $"({p.X:0.0},{p.Z:0.0})"));
            _output.WriteLine($"t={i * 0.5f:0.0} pos=({body.Position.X:0.0},{body.Position.Y:0.00},{body.Position.Z:0.0}) yaw={body.Transform.EulerDegrees.Y:0} target=({car.LastTargetPosition.X:0.0},{car.LastTargetPosition.Z:0.0}) speed={handler.Inputs.Speed:0.0} acc={handler.Inputs.InputAcceleration:0.00} steer={handler.Inputs.InputHorizontal:0.00} rev={handler.Inputs.WantToReverse} routes={handler.RoutesPublished} cur={handler.PathData.CurPathId} corner={handler.PathData.CornerId} route={route} fan={string.Join(",", handler.RaycastHitDistance.Select(d => d.ToString("0.0")))}");
        }
    }
}
