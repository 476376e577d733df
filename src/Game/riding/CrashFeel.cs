using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// What a hard impact of the motorbike feels like: sparks where it struck (from a wall, a prop or
/// the ground of a ramp; a vehicle throws its own), a short shake of the chase camera when the
/// player has it on, and the motorbike bouncing back and wobbling instead of stopping dead. The
/// hit sound is the motorbike's own (<see cref="BikeSounds"/>), louder for a harder impact.
/// </summary>
public sealed class CrashFeel : Component
{
    /// <summary>Speed into the obstacle (m/s) from which an impact is felt.</summary>
    public float hardImpact = 4f;

    /// <summary>Speed into the obstacle (m/s) from which it throws sparks.</summary>
    public float sparksFrom = 6f;

    /// <summary>Metres of camera shake per metre a second of impact, and the most.</summary>
    public float shakePerSpeed = 0.012f;

    public float maxShake = 0.45f;

    public MotorbikeController? controller;

    /// <summary>Hard impacts felt so far, and the speed of the last one.</summary>
    public int ImpactsFelt { get; private set; }

    public float LastImpactSpeed { get; private set; }

    /// <summary>How far the camera is shaken for an impact at <paramref name="speed"/> m/s.</summary>
    public float ShakeFor(float speed) => speed < hardImpact ? 0f : FloatMath.Min(maxShake, speed * shakePerSpeed);

    protected override void OnCollisionBegan(Collision collision)
    {
        if (collision.ContactCount == 0)
        {
            return;
        }

        ContactPoint contact = collision.GetContact(0);
        // The road, a kerb top or a ramp under the wheels is riding, not a crash.
        if (FloatMath.Abs(contact.Normal.Y) > 0.6f)
        {
            return;
        }

        float speed = -Vector3.Dot(collision.RelativeVelocity, contact.Normal);
        if (speed < hardImpact)
        {
            return;
        }

        ImpactsFelt++;
        LastImpactSpeed = speed;
        if (speed >= sparksFrom && collision.OtherLayer != Layers.Traffic)
        {
            TrafficLaneManager.Instance?.ActivateSparkAt(contact.Point);
        }

        if (PlayerSettings.Of(Engine).Get(Settings.CameraShake) == 1)
        {
            Camera.MainOf(Engine)?.Object.Get<ChaseCamera>()?.Shake(ShakeFor(speed));
        }

        controller?.TakeImpact(contact.Normal, speed);
    }
}
