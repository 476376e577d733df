namespace MotoPatrol.Engine;

/// <summary>
/// An input source whose gamepad can vibrate. Sources without motors, or whose library cannot
/// drive them, do not implement it or report <see cref="VibrationSupported"/> as false.
/// </summary>
public interface IGamepadVibration
{
    /// <summary>Whether the connected pad and the library can vibrate now.</summary>
    bool VibrationSupported { get; }

    /// <summary>Runs both motors at <paramref name="strength"/> (0..1) for <paramref name="seconds"/>.</summary>
    void Vibrate(float strength, float seconds);
}

/// <summary>Vibration of the first gamepad, through the attached input source.</summary>
public static class GamepadVibrationExtensions
{
    /// <summary>Whether a connected pad can vibrate through the attached source.</summary>
    public static bool CanVibrate(this InputSystem input) =>
        input.GamepadConnected && input.Source is IGamepadVibration v && v.VibrationSupported;

    /// <summary>Vibrates the pad when it can; returns whether it was asked to. Never throws.</summary>
    public static bool TryVibrate(this InputSystem input, float strength, float seconds)
    {
        if (!input.CanVibrate() || !float.IsFinite(strength) || !float.IsFinite(seconds) || strength <= 0f || seconds <= 0f)
        {
            return false;
        }

        try
        {
            ((IGamepadVibration)input.Source!).Vibrate(Math.Clamp(strength, 0f, 1f), Math.Min(seconds, 2f));
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }
}
