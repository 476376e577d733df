using System.Globalization;

namespace MotoPatrol.Game;

/// <summary>
/// One setting of the player: a whole number kept under <see cref="Key"/>, from <see cref="Min"/>
/// to <see cref="Max"/> in steps of <see cref="Step"/>. A setting with <see cref="Choices"/> is a
/// list of named values (0, 1, 2, ...); the others are numbers shown with <see cref="Unit"/>.
/// </summary>
public sealed record Setting(string Key, string Label, int Default, int Min, int Max, int Step = 1,
    string[]? Choices = null, string Unit = "")
{
    /// <summary>A value brought into range and onto the steps.</summary>
    public int Clamp(int value)
    {
        int v = Math.Clamp(value, Min, Max);
        if (Step > 1)
        {
            v = Min + (int)Math.Round((v - Min) / (double)Step) * Step;
            v = Math.Clamp(v, Min, Max);
        }

        return v;
    }

    /// <summary>The value as shown on the settings panel.</summary>
    public string Format(int value) =>
        Choices is not null && value >= 0 && value < Choices.Length
            ? Choices[value]
            : value.ToString(CultureInfo.InvariantCulture) + Unit;

    /// <summary>The next value one step up (+1) or down (-1); lists wrap around, numbers stop at the ends.</summary>
    public int Next(int value, int direction)
    {
        if (Choices is not null)
        {
            int n = Max - Min + 1;
            return Min + (((value - Min + direction) % n) + n) % n;
        }

        return Clamp(value + Math.Sign(direction) * Step);
    }

    /// <summary>Reads a value written on the command line: a number, or one of the choices by name.</summary>
    public bool TryParse(string text, out int value)
    {
        if (Choices is not null)
        {
            for (int i = 0; i < Choices.Length; i++)
            {
                if (string.Equals(Choices[i], text, StringComparison.OrdinalIgnoreCase) ||
                    string.Equals(Choices[i].Replace(" ", "-", StringComparison.Ordinal), text, StringComparison.OrdinalIgnoreCase))
                {
                    value = i;
                    return true;
                }
            }
        }

        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= Min && v <= Max)
        {
            value = Clamp(v);
            return true;
        }

        value = 0;
        return false;
    }
}

/// <summary>Every setting of the player's settings file, by page.</summary>
public static class Settings
{
    // Gamepad.
    public static readonly Setting PadSensitivity = new("PadSensitivity", "Steering sensitivity", 100, 50, 200, 10, Unit: " %");
    public static readonly Setting PadDeadZone = new("PadDeadZone", "Dead zone", 20, 0, 50, 2, Unit: " %");
    public static readonly Setting PadCurve = new("PadCurve", "Response curve", 0, 0, 100, 10, Unit: " %");
    public static readonly Setting PadVibration = new("PadVibration", "Vibration on impacts", 1, 0, 1, Choices: ["Off", "On"]);

    // Display.
    public static readonly Setting DisplayMode = new("DisplayMode", "Display mode", 0, 0, 2,
        Choices: ["Windowed", "Borderless fullscreen", "Exclusive fullscreen"]);
    public static readonly Setting RenderScale = new("RenderScale", "Resolution scale", 100, 50, 100, 10, Unit: " %");
    public static readonly Setting FrameCap = new("FrameCap", "Frame cap", 1, 0, 3, Choices: ["30", "60", "120", "Unlimited"]);
    public static readonly Setting VSync = new("VSync", "Vertical sync", 0, 0, 1, Choices: ["Off", "On"]);
    public static readonly Setting FieldOfView = new("FieldOfView", "Field of view", 62, 50, 100, 2, Unit: "\u00B0");
    public static readonly Setting CameraDistance = new("CameraDistance", "Camera distance", 100, 60, 160, 10, Unit: " %");
    public static readonly Setting CameraShake = new("CameraShake", "Camera shake on impacts", 1, 0, 1, Choices: ["Off", "On"]);
    public static readonly Setting TouchControls = new("TouchControls", "On-screen controls", 0, 0, 2, Choices: ["With a touch screen", "Always", "Never"]);
    public static readonly Setting SpeedUnit = new("SpeedUnit", "Speed in", 0, 0, 1, Choices: ["km/h", "mph"]);
    /// <summary>Place in the window's list of fullscreen sizes; 0 is the monitor's own.</summary>
    public static readonly Setting FullscreenSize = new("FullscreenSize", "Fullscreen resolution", 0, 0, 15);
    public static readonly Setting HudScale = new("HudScale", "HUD scale", 100, 70, 130, 10, Unit: " %");
    public static readonly Setting Brightness = new("Brightness", "Brightness", 100, 50, 150, 5, Unit: " %");
    /// <summary>How edges are smoothed. The stored 1 was, and stays, multisampling (which the window takes
    /// when it is made, so it starts with the next start); edge smoothing is a pass over the drawn scene
    /// and switches at once. Automatic smooths the edges with that pass.</summary>
    public static readonly Setting AntiAliasing = new("AntiAliasing", "Anti-aliasing", 0, 0, 3,
        Choices: ["Automatic", "4x multisample (next start)", "Off", "Edge smoothing"]);

    /// <summary>Values of <see cref="AntiAliasing"/>.</summary>
    public const int AntiAliasingAutomatic = 0, AntiAliasingMultisample = 1, AntiAliasingOff = 2, AntiAliasingEdges = 3;

    // Sound.
    public static readonly Setting MasterVolume = new("MasterVolume", "Master volume", 100, 0, 100, 5, Unit: " %");
    public static readonly Setting EngineVolume = new("EngineVolume", "Engine", 100, 0, 100, 5, Unit: " %");
    public static readonly Setting SirenVolume = new("SirenVolume", "Siren", 100, 0, 100, 5, Unit: " %");
    public static readonly Setting EffectsVolume = new("EffectsVolume", "Effects", 100, 0, 100, 5, Unit: " %");
    public static readonly Setting MusicVolume = new("MusicVolume", "Music and city", 100, 0, 100, 5, Unit: " %");

    // Gameplay.
    public static readonly Setting TrafficDensity = new("TrafficDensity", "Traffic", 2, 0, 4,
        Choices: ["Off", "Light", "Normal", "Dense", "Very dense"]);
    public static readonly Setting MissionOffers = new("MissionOffers", "Mission offers", 1, 0, 1, Choices: ["Off", "On"]);
    public static readonly Setting RouteLine = new("RouteLine", "Route on the road", 1, 0, 1, Choices: ["Off", "On"]);

    /// <summary>The quality: Automatic follows the machine's frame time; the others are the quality
    /// levels, one above their level's number (Lowest is level 0).</summary>
    public static readonly Setting Quality = new("Quality", "Quality", 0, 0, 5,
        Choices: ["Automatic", "Lowest", "Low", "Medium", "High", "Highest"]);

    /// <summary>The quality level the player chose, or null for <see cref="Quality"/> Automatic.</summary>
    public static int? ChosenQualityLevel(PlayerSettings settings) =>
        settings.Get(Quality) is int v and > 0 ? v - 1 : null;

    /// <summary>Vehicles kept around the motorbike at each traffic density.</summary>
    /// <remarks>"Very dense" stops at 300 vehicles around the motorbike. A headless riding frame
    /// costs about 0.12 ms with 15 vehicles, 0.16 ms with 60, 0.34 ms with 200 and 0.51 ms with
    /// 300, and the window on a software renderer stays above 100 frames per second with 300, so
    /// the frame carries it; every vehicle is spawned on the lanes near the player, and at 300 the
    /// streets are full but still let the motorbike through. More would only queue at the junctions.</remarks>
    public static readonly int[] TrafficCounts = [0, 8, GameManager.TrafficVehicleCount, 60, 300];

    /// <summary>Frames per second of each frame cap; 0 is unlimited.</summary>
    public static readonly int[] FrameCaps = [30, 60, 120, 0];

    /// <summary>Every number setting (the key bindings are kept by <see cref="KeyBindings"/>).</summary>
    public static readonly Setting[] All =
    [
        PadSensitivity, PadDeadZone, PadCurve, PadVibration,
        DisplayMode, RenderScale, FrameCap, VSync, FieldOfView, CameraDistance, CameraShake, TouchControls, SpeedUnit, FullscreenSize, HudScale, Brightness, AntiAliasing,
        MasterVolume, EngineVolume, SirenVolume, EffectsVolume, MusicVolume,
        TrafficDensity, MissionOffers, RouteLine, Quality,
    ];

    /// <summary>The setting stored under <paramref name="key"/> (case ignored), or null.</summary>
    public static Setting? Find(string key) =>
        All.FirstOrDefault(s => string.Equals(s.Key, key, StringComparison.OrdinalIgnoreCase));
}
