/*
 * Drives a simulated four-wheel car over flat ground to check suspension, motor, brake, rolling
 * and steering behaviour. BuildCar adds the ground and the car to a test's own PhysicsScene and
 * returns the parts that the test then reads or changes. Tests let the car run before they push,
 * drive or steer it, because it starts above its resting height. The expected figures come from
 * the shared constants or are loose limits that leave room for tyre and solver effects.
 */
using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Physics;

public class WheelTests
{
    private const float Mass = 1000f;
    private const float Spring = 35000f;
    private const float Travel = 0.3f;
    private const float Radius = 0.35f;
    private const float Target = 0.5f;

    private static (SceneObject Car, RigidBody Body, SuspensionWheel[] Wheels) BuildCar(PhysicsScene s)
    {
        s.Ground(400f, Layers.Road);
        SceneObject car = s.Engine.CreateObject("Car");
        car.Layer = Layers.Vehicles;
        car.Transform.Position = new Vector3(0f, 1f, 0f);
        car.Add<BoxCollider>().Size = new Vector3(1.8f, 0.5f, 4f);
        var body = car.Add<RigidBody>();
        body.Mass = Mass;
        body.CenterOfMassOffset = new Vector3(0f, -0.2f, 0f);
        body.NeverSleep = true;
        var wheels = new SuspensionWheel[4];
        int i = 0;
        // Front axle first, then left before right, so wheels[0] and wheels[1] are the front pair
        // and wheels[2] and wheels[3] the rear. The steering and Rpm checks rely on this order.
        foreach (float z in new[] { 1.4f, -1.4f })
        {
            foreach (float x in new[] { -0.8f, 0.8f })
            {
                SceneObject w = s.Engine.CreateObject(z > 0 ? "Front" : "Rear", car.Transform);
                w.Transform.LocalPosition = new Vector3(x, -0.25f, z);
                SuspensionWheel wheel = w.Add<SuspensionWheel>();
                wheel.Radius = Radius;
                wheel.SuspensionDistance = Travel;
                wheel.Spring = Spring;
                wheel.Damper = 4500f;
                wheel.TargetPosition = Target;
                wheels[i++] = wheel;
            }
        }

        return (car, body, wheels);
    }

    private static float Heading(SceneObject car)
    {
        // Zero degrees means facing +Z, and the angle grows towards +X: a forward vector of (1, 0,
        // 0) gives 90.
        Vector3 f = car.Transform.Forward;
        return FloatMath.Atan2(f.X, f.Z) * Angles.Rad2Deg;
    }

    [Fact]
    public void CarSettlesAtItsSuspensionRest()
    {
        using var s = new PhysicsScene();
        var (car, body, wheels) = BuildCar(s);

        s.Run(3f);

        // Each wheel carries a quarter of the weight: the spring sits that much past its relaxed point.
        float compression = Target * Travel + Mass * 9.81f / 4f / Spring;
        // Compression is 0.5 * 0.3 + 2452.5 / 35000, about 0.22 m. The wheel mount then stands
        // 0.35 + 0.3 - 0.22 = 0.43 m above the ground, and the car's origin is 0.25 m higher
        // because the wheels are mounted at y = -0.25, giving about 0.68 m.
        float expectedY = Radius + Travel - compression + 0.25f;
        Assert.All(wheels, w =>
        {
            Assert.True(w.IsGrounded);
            Assert.Equal(compression, w.Compression, 2);
            Assert.True(w.TryGetGroundContact(out WheelContact hit));
            Assert.Equal(Mass * 9.81f / 4f, hit.Force, Mass * 9.81f / 4f * 0.05f);
            Assert.Equal(Layers.Road, hit.Collider.Layer);
        });
        Assert.Equal(expectedY, car.Transform.Position.Y, 2);
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving at {body.Velocity}");
        wheels[0].GetVisualPose(out Vector3 pos, out _);
        Assert.Equal(Radius, pos.Y, 2);
    }

    [Fact]
    public void MotorDrivesForwardAndBrakesStop()
    {
        using var s = new PhysicsScene();
        var (car, body, wheels) = BuildCar(s);
        s.Run(1f);

        foreach (SuspensionWheel w in wheels)
        {
            w.MotorTorque = 400f;
        }

        s.Run(3f);
        float speed = Vector3.Dot(body.Velocity, car.Transform.Forward);
        // Torque over radius gives 4 * 400 / 0.35, about 4570 N on 1000 kg, so an ideal car would
        // reach nearly 14 m/s in 3 s. The limit of 8 leaves room for losses.
        Assert.True(speed > 8f, $"only {speed} m/s");
        Assert.True(car.Transform.Position.Z > 10f);
        Assert.True(FloatMath.Abs(car.Transform.Position.X) < 0.2f);
        Assert.True(wheels[2].Rpm > 0f);

        foreach (SuspensionWheel w in wheels)
        {
            // The motor must be released as well, or its torque would work against the brakes.
            w.MotorTorque = 0f;
            w.BrakeTorque = 2000f;
        }

        s.Run(3f);
        Assert.True(body.Velocity.Length() < 0.1f, $"still at {body.Velocity.Length()} m/s");
        Assert.True(FloatMath.Abs(Heading(car)) < 2f);
    }

    [Fact]
    public void CoastingCarKeepsRolling()
    {
        using var s = new PhysicsScene();
        var (car, body, _) = BuildCar(s);
        s.Run(1f);
        // Speed is set directly, with no motor or brake torque, so any loss comes from the
        // simulation itself. Ten metres are expected in one second.
        body.Velocity = new Vector3(0f, 0f, 10f);

        s.Run(1f);

        Assert.True(body.Velocity.Z > 9f, $"slowed to {body.Velocity.Z}");
        Assert.True(car.Transform.Position.Z > 9f);
    }

    [Theory]
    [InlineData(20f, 1f)]
    [InlineData(-20f, -1f)]
    public void SteeringTurnsTheRightWay(float steer, float sign)
    {
        using var s = new PhysicsScene();
        var (car, _, wheels) = BuildCar(s);
        s.Run(1f);
        foreach (SuspensionWheel w in wheels)
        {
            w.MotorTorque = 250f;
        }

        s.Run(1.5f);
        // Only the front wheels steer, and only after 1.5 s of driving, since a standing car would
        // not change heading.
        wheels[0].SteerAngle = steer;
        wheels[1].SteerAngle = steer;
        s.Run(2f);

        float heading = Heading(car);
        // Multiplying by sign lets one limit serve both cases: a heading of -20 with sign -1
        // becomes 20.
        Assert.True(heading * sign > 15f, $"heading {heading}");
        Assert.True(car.Transform.Position.X * sign > 0.5f, $"x {car.Transform.Position.X}");
        Assert.True(Angles.Angle(car.Transform.Up, WorldAxes.Up) < 10f, "the car should stay on its wheels");
    }
}
