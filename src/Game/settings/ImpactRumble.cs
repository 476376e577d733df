using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// Vibrates the gamepad when the motorbike hits something, harder for harder impacts, when the
/// player has vibration on and the pad and the window library can vibrate.
/// </summary>
public sealed class ImpactRumble : Component
{
    /// <summary>Impacts slower than this (m/s) are not felt.</summary>
    public float threshold = 2.5f;

    public SettingsPanel? panel;

    /// <summary>The strength (0..1) and length (seconds) of the vibration for an impact at <paramref name="speed"/> m/s.</summary>
    public (float Strength, float Seconds) For(float speed) =>
        speed < threshold ? (0f, 0f) : (Math.Clamp(0.3f + (speed - threshold) / 15f, 0.3f, 1f), Math.Clamp(0.12f + speed / 60f, 0.12f, 0.45f));

    protected override void OnCollisionBegan(Collision collision)
    {
        if (PlayerSettings.Of(Engine).Get(Settings.PadVibration) != 1)
        {
            return;
        }

        (float strength, float seconds) = For(collision.ImpactSpeed);
        if (strength > 0f)
        {
            Engine.Input.TryVibrate(strength, seconds);
        }
    }
}
