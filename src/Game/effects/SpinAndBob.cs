using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>Turns its object steadily about its own up axis (pickups, signs).</summary>
public sealed class Spinner : Component
{
    /// <summary>Degrees per second.</summary>
    public float DegreesPerSecond = 90f;

    protected override void OnFrame() =>
        Transform.LocalRotation = Transform.LocalRotation * Angles.AxisAngle(WorldAxes.Up, DegreesPerSecond * Time.DeltaTime);
}

/// <summary>Moves its object gently up and down about where it started.</summary>
public sealed class Bobber : Component
{
    public float Height = 0.25f;
    public float CyclesPerSecond = 0.6f;

    private Vector3 _rest;
    private float _phase;

    protected override void OnStarted()
    {
        _rest = Transform.LocalPosition;
        // Neighbouring pickups bob out of step, which reads as a livelier trail.
        _phase = Random.Range(0f, FloatMath.PI * 2f);
    }

    protected override void OnFrame()
    {
        float y = FloatMath.Sin(Time.Time * CyclesPerSecond * FloatMath.PI * 2f + _phase) * Height;
        Transform.LocalPosition = _rest + new Vector3(0f, y, 0f);
    }
}
