/*
 * Checks how a self-driving vehicle turns ray distances and a target point into steering, throttle
 * and brake, and how those inputs reach its wheels. The constructor builds a handler with four
 * wheels in an otherwise empty engine, and a test then calls the handler's methods directly
 * instead of running frames. State passes between those calls through the handler's Inputs, so a
 * test sets a value there, calls one step and reads the result back. Where time matters, one call
 * counts as one frame of Dt seconds.
 */
using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.Traffic;

/// <summary>The driver's inputs and the wheel control of a vehicle driving itself, on a bare handler.</summary>
public class AICarDrivingTests : IDisposable
{
    /// <summary>
    /// Frame time in seconds. The timer tests turn a number of calls into seconds by multiplying by
    /// it, so 100 calls make 2 s.
    /// </summary>
    private const float Dt = 0.02f;
    private readonly GameEngine _engine;
    private readonly AICarHandler _car;

    public AICarDrivingTests()
    {
        _engine = new GameEngine(3, new DiagnosticLog { WriteToConsole = false });
        SceneObject obj = _engine.CreateObject("Car");
        _car = obj.Add<AICarHandler>();
        foreach (string name in new[] { "FL", "FR", "RL", "RR" })
        {
            // The wheel hangs under the car's transform, and the first letter of its name decides
            // which list it joins: F for the front, anything else for the rear.
            var wheel = _engine.CreateObject(name, obj.Transform).Add<SuspensionWheel>();
            (name[0] == 'F' ? _car.Config.FrontWheels : _car.Config.RearWheels).Add(wheel);
        }

        // One frame so that the handler's clock reads the fixed frame time.
        _engine.Frame(Dt);
    }

    public void Dispose() => _engine.Log.Dispose();

    /// <summary>
    /// Replaces the stored ray results, so no real cast is needed. The position in the list is the
    /// ray number, from -40 degrees at 0 to 20 degrees at 3, and -1 means that the ray hit nothing.
    /// </summary>
    private void Fan(params float[] distances)
    {
        _car.RaycastHitDistance.Clear();
        _car.RaycastHitDistance.AddRange(distances);
    }

    /// <summary>Inputs towards a point 50 m straight ahead of a vehicle at the origin facing +z.</summary>
    private void Ahead() => _car.AIInputCalculation(Vector3.Zero, new Vector3(0f, 0f, 50f), out _);

    /// <summary>
    /// The yaw is measured from +z and grows towards +x, hence Atan2(X, Z) with X first.
    /// </summary>
    [Fact]
    public void The_default_fan_has_four_rays_at_minus_40_minus_20_0_and_20_degrees_and_is_cast_one_ray_a_frame()
    {
        float[] yaws = Enumerable.Range(0, 4).Select(k =>
        {
            Vector3 d = _car.FanDirection(k);
            return FloatMath.Atan2(d.X, d.Z) * Angles.Rad2Deg;
        }).ToArray();
        Assert.Equal(new[] { -40f, -20f, 0f, 20f }, yaws.Select(y => FloatMath.Round(y, 3)));

        _car.UpdateRaycasts();
        // The first call already fills the list to four entries, though only one ray has been
        // cast; they read -1 because there is nothing to hit. Three more calls bring the ray
        // number from 1 back round to 0.
        Assert.Equal(4, _car.RaycastHitDistance.Count);
        Assert.All(_car.RaycastHitDistance, d => Assert.Equal(-1f, d));
        Assert.Equal(1, _car.CurRaycastId);
        for (int i = 0; i < 3; i++)
        {
            _car.UpdateRaycasts();
        }

        Assert.Equal(0, _car.CurRaycastId);
    }

    /// <summary>
    /// Rays 0 and 1 point left, so a hit there steers right (positive); ray 3 points right and
    /// steers left. The target lies dead ahead and adds no heading error, so the final steering
    /// equals the correction alone. Hits at 1 m and 14 m must give the same amount.
    /// </summary>
    [Theory]
    [InlineData(0, 0.1f)]
    [InlineData(1, 0.6f)]
    [InlineData(3, -0.6f)]
    public void A_side_ray_hit_anywhere_in_range_steers_away_by_a_fixed_amount(int ray, float correction)
    {
        foreach (float d in new[] { 1f, 14f })
        {
            var distances = new[] { -1f, -1f, -1f, -1f };
            distances[ray] = d;
            Fan(distances);
            Ahead();
            Assert.Equal(correction, _car.Inputs.RaycastHorizontalAdjustment, 4);
            Assert.Equal(correction, _car.Inputs.InputHorizontal, 4);
        }
    }

    [Theory]
    [InlineData(12f, 0.3f)]
    [InlineData(9f, 0.1f)]
    [InlineData(5f, 0.1f)]
    [InlineData(20f, 1f)]
    public void An_obstacle_straight_ahead_cuts_the_throttle(float distance, float multiplier)
    {
        // The 20 m row stands for a free road: it is passed as -1, and the throttle stays whole.
        Fan(-1f, -1f, distance > 15f ? -1f : distance, -1f);
        Ahead();
        Assert.Equal(multiplier, _car.Inputs.RaycastSpeedAdjustment, 4);
        float steer = _car.Inputs.InputHorizontal;
        // With the vehicle at rest the steering term is 0, so the throttle equals the multiplier,
        // for example 0.3 at 12 m.
        Assert.Equal(multiplier * (1f - FloatMath.Abs(2f * steer * 0f / 80f)), _car.Inputs.InputAcceleration, 4);
    }

    /// <summary>
    /// One timer drives the whole cycle. It climbs from 0 to 2 while blocked, jumps to 5 when
    /// reversing starts, falls to 0 once the way is free, and then drops to -8. From -8 back up to
    /// 2 takes the ten seconds of the last phase.
    /// </summary>
    [Fact]
    public void Blocked_for_two_seconds_the_car_reverses_until_five_seconds_after_the_blockage_then_needs_ten_seconds_for_the_next()
    {
        int calls = 0;
        Fan(-1f, -1f, 8f, -1f);
        while (!_car.Inputs.WantToReverse)
        {
            Ahead();
            calls++;
            // Ends the loop with a failure after 20 s of calls if reversing never starts.
            Assert.True(calls < 1000);
        }

        // The bounds allow 100 or 101 calls, which leaves room for rounding in the summed frame
        // times.
        Assert.InRange(calls * Dt, 2f - Dt / 2f, 2f + 1.5f * Dt);
        Assert.Equal(-0.2f, _car.Inputs.InputAcceleration);
        Assert.Equal(5f, _car.Inputs.WantToReverseTimer);

        // Still reversing while blocked; the steering is mirrored.
        Ahead();
        Assert.True(_car.Inputs.WantToReverse);

        Fan(-1f, -1f, -1f, -1f);
        _car.Inputs.Speed = 10f;
        calls = 0;
        while (_car.Inputs.WantToReverse)
        {
            Ahead();
            calls++;
            Assert.True(calls < 1000);
        }

        Assert.InRange(calls * Dt, 5f - Dt / 2f, 5f + 1.5f * Dt);
        Assert.Equal(-8f, _car.Inputs.WantToReverseTimer);

        // The speed is still 10 here, so an obstacle at 8 m counts as a blockage for a moving
        // vehicle too.
        Fan(-1f, -1f, 8f, -1f);
        calls = 0;
        while (!_car.Inputs.WantToReverse)
        {
            Ahead();
            calls++;
            Assert.True(calls < 2000);
        }

        Assert.InRange(calls * Dt, 10f - Dt / 2f, 10f + 1.5f * Dt);
    }

    [Fact]
    public void Without_a_blockage_the_reverse_timer_drifts_back_to_zero_by_one_a_second()
    {
        _car.Inputs.WantToReverseTimer = 1f;
        _car.Inputs.Speed = 10f;
        Fan(-1f, -1f, -1f, -1f);
        // 25 calls of 0.02 s make half a second, which takes the timer from 1 to 0.5.
        for (int i = 0; i < 25; i++)
        {
            Ahead();
        }

        Assert.Equal(0.5f, _car.Inputs.WantToReverseTimer, 3);
    }

    /// <summary>
    /// The error is divided by 20 degrees and limited to 1: a bearing of 10 gives 0.5, and 30 would
    /// give 1.5 but stops at 1. In the fourth row the vehicle's own yaw of 90 leaves 10 of the 100
    /// degrees.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 0.5f)]
    [InlineData(-10f, 0f, -0.5f)]
    [InlineData(30f, 0f, 1f)]
    [InlineData(100f, 90f, 0.5f)]
    [InlineData(180f, 0f, 1f)]
    public void The_heading_error_over_the_top_steering_angle_gives_the_steering(float targetBearing, float vehicleYaw, float steering)
    {
        _car.Transform.LocalEulerDegrees = new Vector3(0f, vehicleYaw, 0f);
        Fan(-1f, -1f, -1f, -1f);
        float b = targetBearing * Angles.Deg2Rad;
        _car.AIInputCalculation(Vector3.Zero, new Vector3(FloatMath.Sin(b), 0f, FloatMath.Cos(b)) * 40f, out float distance);
        // A target directly behind is as near by the left as by the right, so only the size of the
        // steering is compared there.
        Assert.Equal(steering, FloatMath.Abs(targetBearing) >= 179f ? FloatMath.Abs(_car.Inputs.InputHorizontal) : _car.Inputs.InputHorizontal, 3);
        Assert.Equal(40f, distance, 3);
    }

    [Fact]
    public void At_top_speed_with_full_steering_the_throttle_is_minus_one_and_the_handbrake_moves_the_brake_to_the_rear()
    {
        Fan(-1f, -1f, -1f, -1f);
        _car.Inputs.Speed = _car.Config.MaxSpeed;
        // The target is 90 degrees to the right, far beyond full lock. At top speed the throttle
        // becomes 1 - 2 * 1 = -1.
        _car.AIInputCalculation(Vector3.Zero, new Vector3(40f, 0f, 0f), out _);
        Assert.Equal(1f, _car.Inputs.InputHorizontal);
        Assert.Equal(-1f, _car.Inputs.InputAcceleration);

        // UpdateVehicle has to run before the wheel updates, because it turns the negative
        // throttle into the brake and handbrake values they read.
        _car.UpdateVehicle();
        Assert.True(_car.Inputs.IsHandbrakeActive);
        Assert.Equal(1f, _car.Inputs.InputBrake);
        _car.UpdateFrontWheels();
        _car.UpdateRearWheels();
        Assert.All(_car.Config.FrontWheels, w => Assert.Equal(0f, w.BrakeTorque));
        Assert.All(_car.Config.RearWheels, w => Assert.Equal(_car.Config.ForceAmount, w.BrakeTorque));

        // Below 30 mph the same throttle brakes all four wheels.
        _car.Inputs.Speed = 25f;
        _car.Inputs.InputAcceleration = -1f;
        _car.UpdateVehicle();
        Assert.False(_car.Inputs.IsHandbrakeActive);
        Assert.Equal(1f, _car.Inputs.InputBrake);
        Assert.Equal(0.35f, _car.Config.Slip);
        _car.UpdateFrontWheels();
        Assert.All(_car.Config.FrontWheels, w => Assert.Equal(_car.Config.ForceAmount, w.BrakeTorque));
    }

    [Fact]
    public void A_destroyed_vehicle_is_held_on_the_brakes_with_no_motor_demand()
    {
        _car.Inputs.InputAcceleration = 1f;
        _car.Inputs.WantedRPM = 3000f;
        _car.Inputs.Speed = 20f;
        _car.IsDestroyed = true;
        // Motor demand, throttle and speed are set beforehand, so the zeros below show that the
        // update clears them.
        _car.TrafficAIUpdate();
        Assert.Equal(1f, _car.Inputs.InputBrake);
        Assert.True(_car.Inputs.IsHandbrakeActive);
        Assert.Equal(0f, _car.Inputs.InputAcceleration);
        Assert.Equal(0f, _car.Inputs.WantedRPM);
        Assert.Equal(0f, _car.Inputs.Speed);
        _car.UpdateRearWheels();
        Assert.All(_car.Config.RearWheels, w =>
        {
            Assert.Equal(0f, w.MotorTorque);
            Assert.Equal(_car.Config.ForceAmount, w.BrakeTorque);
        });
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(0.7f)]
    [InlineData(1f)]
    public void With_default_tuning_the_steering_factor_is_0_9_at_any_speed(float speedPercent)
    {
        _car.Inputs.SpeedPercent = speedPercent;
        _car.Inputs.InputHorizontal = 1f;
        Assert.Equal(0.9f, _car.SteeringFactor(), 5);
        // The wheels turn towards 18 degrees by at most 50 degrees a second.
        _car.UpdateFrontWheels();
        // 50 degrees a second over 0.02 s is 1 degree a call. The 18 degrees are reached after 18
        // calls, and the remaining ones show that the wheel holds there.
        Assert.Equal(1f, _car.Config.FrontWheels[0].SteerAngle, 4);
        for (int i = 0; i < 40; i++)
        {
            _car.UpdateFrontWheels();
        }

        Assert.Equal(18f, _car.Config.FrontWheels[0].SteerAngle, 4);
    }

    /// <summary>
    /// The force is the left travel minus the right, times 100: (0.4 - 0.6) * 100 = -20. The two
    /// ref values carry the travel from the front axle to the rear one; a grounded wheel overwrites
    /// its side and a wheel in the air leaves it.
    /// </summary>
    [Fact]
    public void With_a_rear_wheel_in_the_air_its_side_counts_with_the_front_wheel_travel()
    {
        float tL = 0f;
        float tR = 0f;
        float front = AICarHandler.AntiRollForce(true, 0.4f, true, 0.6f, ref tL, ref tR);
        Assert.Equal(-20f, front, 4);
        // Rear left in the air: the left side keeps the front left wheel's 0.4.
        float rear = AICarHandler.AntiRollForce(false, 0f, true, 0.5f, ref tL, ref tR);
        Assert.Equal(-10f, rear, 4);
        Assert.Equal(0.4f, tL);

        // Nothing grounded on a side from the start: that side counts 0.
        tL = tR = 0f;
        AICarHandler.AntiRollForce(false, 0f, true, 0.3f, ref tL, ref tR);
        Assert.Equal(-30f, AICarHandler.AntiRollForce(false, 0f, true, 0.3f, ref tL, ref tR), 4);
    }

    /// <summary>
    /// The front wheels must be updated first: with the brake on, the rear update sets WantedRPM to
    /// 0 after its first wheel, so anything that reads it later gets no demand.
    /// </summary>
    [Fact]
    public void The_rear_wheels_take_the_full_demand_the_front_half_and_the_brake_cuts_it_after_the_first_rear_wheel()
    {
        _car.Inputs.WantedRPM = 2000f;
        _car.UpdateFrontWheels();
        Assert.All(_car.Config.FrontWheels, w => Assert.Equal(1000f, w.MotorTorque));
        _car.Inputs.InputBrake = 1f;
        _car.UpdateRearWheels();
        Assert.Equal(2000f, _car.Config.RearWheels[0].MotorTorque);
        Assert.Equal(0f, _car.Config.RearWheels[1].MotorTorque);
        Assert.Equal(0f, _car.Inputs.WantedRPM);
    }

    /// <summary>
    /// The rows fit adding 180 and removing whole turns: -90 gives 90, and 540 gives 720, which
    /// folds to 0.
    /// </summary>
    [Theory]
    [InlineData(-90f, 90f)]
    [InlineData(-180f, 0f)]
    [InlineData(-190f, -10f)]
    [InlineData(540f, 0f)]
    public void FixDegrees_folds_an_angle_into_the_heading_error(float input, float folded)
    {
        Assert.Equal(folded, AICarHandler.FixDegrees(input), 3);
    }
}
