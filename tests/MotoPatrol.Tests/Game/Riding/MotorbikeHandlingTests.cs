/*
 * Simulates the motorbike on a flat 600 m slab and checks its pull, braking, reverse, steering
 * rate and lean. A test first calls Build, which lays the ground, creates a bike from the first
 * look's template and stores its controller in _bike; Forward and Flat read that field, so they
 * work only after it. The tests then write the controller's input fields directly, let the host
 * run simulated time and measure what came of it. The test runner makes a new instance for each
 * case, so no two cases share a host.
 */
using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.Riding;

/// <summary>The motorbike on open, flat ground: pull, reverse and steering in any heading.</summary>
public sealed class MotorbikeHandlingTests : IDisposable
{
    private readonly GameTestHost _host = new();
    private MotorbikeController _bike = null!;

    public void Dispose() => _host.Dispose();

    private void Build(float headingDegrees)
    {
        GameEngine engine = _host.Engine;
        SceneObject ground = engine.CreateObject("Ground");
        ground.Layer = Layers.Road;
        // The slab is 1 m thick and centred at -0.5, so its top lies at y = 0 and the bike starts
        // 5 cm above it.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.Add<BoxCollider>().Size = new Vector3(600f, 1f, 600f);
        SceneObject template = MotorbikeTemplates.Build(engine, null, MotorbikeTemplates.Looks[0], GameScenes.Sounds);
        SceneObject bike = engine.CreateFromTemplate(template, new Vector3(0f, 0.05f, 0f), Angles.FromEuler(0f, headingDegrees, 0f));
        bike.SetActive(true);
        _bike = bike.Get<MotorbikeController>()!;
        // Half a second lets the bike drop and settle before anything is measured.
        _host.Run(0.5f);
    }

    /// <summary>
    /// Height is dropped and the length restored to 1, so a pitched bike does not shorten distances
    /// measured along this vector.
    /// </summary>
    private Vector3 Forward => Vector3.Normalize(new Vector3(_bike.Transform.Forward.X, 0f, _bike.Transform.Forward.Z));

    private Vector3 Flat => new(_bike.Transform.Position.X, 0f, _bike.Transform.Position.Z);

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(45f)]
    [InlineData(60f)]
    [InlineData(90f)]
    [InlineData(200f)]
    public void From_a_standstill_two_seconds_of_throttle_cover_about_18_m_and_reverse_backs_off_at_15_to_20_kmh(float heading)
    {
        Build(heading);
        Vector3 start = Flat;
        Vector3 forward = Forward;
        _bike.throttleInput = 1f;
        _host.Run(2f);
        _bike.throttleInput = 0f;
        float ahead = Vector3.Dot(Flat - start, forward);
        Assert.InRange(ahead, 15.5f, 19f);

        // Stop, then reverse from a standstill.
        _bike.brakeInput = 1f;
        // Brake and reverse share one input, so the wait ends just under 0.5, before the bike can
        // pick up speed backwards.
        Assert.True(_host.RunUntil(() => _bike.ForwardSpeed < 0.5f, 4f), "the brake did not stop the motorbike");
        _bike.brakeInput = 0f;
        _bike.Body!.Velocity = Vector3.Zero;
        _host.Run(0.2f);
        start = Flat;
        _bike.brakeInput = 1f;
        _host.Run(2f);
        // The sign is flipped because reverse runs against the heading taken at the start;
        // sideways drift does not count.
        float back = -Vector3.Dot(Flat - start, forward);
        Assert.True(back > 4f, $"2 s of reverse moved it {back:0.00} m back");
        _host.Run(2f);
        Assert.InRange(-_bike.ForwardSpeed, 15f, 20f);
        // Reversing never turns it off its heading by itself.
        Assert.True(Vector3.Dot(Forward, forward) > 0.999f);
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(60f)]
    [InlineData(120f)]
    public void Full_steer_turns_less_sharply_as_the_speed_rises_and_keeps_the_corner_within_grip(float kmh)
    {
        Build(0f);
        // The method takes metres per second, hence the division by 3.6: 10 km/h is about 2.78
        // m/s.
        float slow = _bike.FullSteerYawRate(10f / 3.6f, pedalHeld: true);
        float rate = _bike.FullSteerYawRate(kmh / 3.6f, pedalHeld: true);
        float v = kmh / 3.6f;
        // Sideways acceleration of the turn: speed x yaw rate.
        Assert.True(v * rate * Angles.Deg2Rad <= _bike.maxCornerAcceleration + 1e-3f, $"{rate:0.0} deg/s at {kmh} km/h");
        // The comparison speed is 20 km/h lower: 60 is held against 40 and 120 against 100. At 20
        // it would be a standstill, which has its own checks below.
        if (kmh > 20f)
        {
            Assert.True(rate < _bike.FullSteerYawRate((kmh - 20f) / 3.6f, pedalHeld: true));
        }

        Assert.True(slow > 30f, $"only {slow:0.0} deg/s at walking pace");
        // At a standstill the rider can still turn the front round, with throttle or brake held only.
        Assert.True(_bike.FullSteerYawRate(0f, pedalHeld: true) > 20f);
        Assert.Equal(0f, _bike.FullSteerYawRate(0f, pedalHeld: false));
    }

    [Fact]
    public void A_steering_key_is_smoothed_in_and_out_and_the_lean_follows_the_turn()
    {
        Build(0f);
        _bike.throttleInput = 1f;
        _host.Run(3f);
        _bike.throttleInput = 0.3f;
        _bike.steerInput = 1f;
        // One single frame catches the smoothed value on its way up; unsmoothed steering would
        // already read 1 here.
        _host.Engine.Frame(GameTestHost.Step);
        float first = _bike.SmoothedSteer;
        Assert.InRange(first, 0.01f, 0.5f);
        _host.Run(0.5f);
        Assert.Equal(1f, _bike.SmoothedSteer, 3);
        Assert.True(_bike.YawRate > 5f, $"yaw rate {_bike.YawRate}");
        // Leaning into a right turn: the model rolls to the right (negative about its z).
        float lean = Angles.Wrap180(_bike.model!.LocalEulerDegrees.Z);
        Assert.True(lean < -5f, $"lean {lean}");
        _bike.steerInput = 0f;
        _host.Run(0.5f);
        Assert.Equal(0f, _bike.SmoothedSteer, 3);
        Assert.True(FloatMath.Abs(Angles.Wrap180(_bike.model.LocalEulerDegrees.Z)) < FloatMath.Abs(lean));
    }
}
