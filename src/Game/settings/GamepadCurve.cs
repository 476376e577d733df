using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The steering response of a gamepad stick: a dead zone in the middle, then a curve from linear
/// (curve 0) to strongly progressive (curve 1: the output grows with the cube of the travel, so
/// small movements steer gently and full travel still steers fully), times the sensitivity,
/// capped at full lock.
/// </summary>
/// <param name="DeadZone">Share of the travel, 0..0.95, that reads as centred.</param>
/// <param name="Sensitivity">Factor on the shaped value, 0.5..2; above 1, full lock comes before full travel.</param>
/// <param name="Curve">0 linear .. 1 strongly progressive (exponent 1 to 3).</param>
public readonly record struct GamepadCurve(float DeadZone, float Sensitivity, float Curve)
{
    /// <summary>The defaults: 20 % dead zone, sensitivity 1, linear.</summary>
    public static GamepadCurve Default => new(0.2f, 1f, 0f);

    /// <summary>The curve of the player's gamepad settings.</summary>
    public static GamepadCurve From(PlayerSettings settings) => new(
        settings.Get(Settings.PadDeadZone) / 100f,
        settings.Get(Settings.PadSensitivity) / 100f,
        settings.Get(Settings.PadCurve) / 100f);

    /// <summary>The exponent of the curve, 1 to 3.</summary>
    public float Exponent => 1f + 2f * Math.Clamp(Curve, 0f, 1f);

    /// <summary>The steering for a raw stick value -1..1; the sign is kept, the result is -1..1.</summary>
    public float Shape(float raw)
    {
        if (!float.IsFinite(raw))
        {
            return 0f;
        }

        float dz = Math.Clamp(DeadZone, 0f, 0.95f);
        float m = Math.Min(1f, FloatMath.Abs(raw));
        if (m <= dz)
        {
            return 0f;
        }

        float travel = (m - dz) / (1f - dz);
        float shaped = FloatMath.Pow(travel, Exponent) * Math.Clamp(Sensitivity, 0.1f, 4f);
        return FloatMath.Sign(raw) * Math.Min(1f, shaped);
    }
}
