using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// Turns a motorbike's wheels (hubs with their spokes, and the alternative rims) about their axles
/// by the distance ridden, so they roll with the ground at any speed.
/// </summary>
public sealed class WheelSpin : Component
{
    private readonly List<Quaternion> _rest = new();

    /// <summary>The motorbike whose forward speed turns the wheels.</summary>
    public MotorbikeController? bike;

    /// <summary>Rolling radius in metres.</summary>
    public float radius = 0.33f;

    /// <summary>The turning parts, each at its axle (its rest pose is taken when the spin starts).</summary>
    public List<Transform> wheels = new();

    /// <summary>How far the wheels have turned, degrees (0 to 360).</summary>
    public float Angle { get; private set; }

    /// <summary>Turns made since the start, forwards positive.</summary>
    public double Revolutions { get; private set; }

    protected override void OnStarted()
    {
        _rest.Clear();
        foreach (Transform w in wheels)
        {
            _rest.Add(w.LocalRotation);
        }
    }

    protected override void OnFrame()
    {
        if (bike is null || radius <= 0f || _rest.Count != wheels.Count)
        {
            return;
        }

        float degrees = bike.ForwardSpeed / 3.6f / radius * Time.DeltaTime * Angles.Rad2Deg;
        if (degrees == 0f || !float.IsFinite(degrees))
        {
            return;
        }

        Revolutions += degrees / 360.0;
        Angle = ((Angle + degrees) % 360f + 360f) % 360f;
        // About the model's axle direction (x), after each part's own rest pose: forward riding
        // turns the top of the wheel forward.
        Quaternion spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Angle * Angles.Deg2Rad);
        for (int i = 0; i < wheels.Count; i++)
        {
            wheels[i].LocalRotation = spin * _rest[i];
        }
    }
}
