using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>Puts the player's settings to work: on the controls, the camera, the sound, the traffic, the HUD and the window.</summary>
public static class SettingsApplier
{
    /// <summary>Applies every setting (at the start of the gameplay scene).</summary>
    public static void ApplyAll(GameEngine engine, GameManager? gm, PlayerSettings settings)
    {
        KeyBindings.Apply(engine, settings);
        PadBindings.Apply(engine, settings);
        ApplyGamepad(engine, gm, settings);
        ApplyView(gm, settings);
        ApplyHud(engine, gm, settings);
        ApplyDisplay(settings, mode: true);
        SoundGroups.Apply(engine.Audio, settings);
        ApplyGameplay(gm, settings);
        ApplyQuality(engine, settings);
    }

    /// <summary>Applies what a change of <paramref name="key"/> touches.</summary>
    public static void ApplyChanged(GameEngine engine, GameManager? gm, PlayerSettings settings, string key)
    {
        if (key.StartsWith("Key.", StringComparison.Ordinal))
        {
            KeyBindings.Apply(engine, settings);
        }
        else if (key.StartsWith("Pad.", StringComparison.Ordinal))
        {
            PadBindings.Apply(engine, settings);
        }
        else if (key.StartsWith("Pad", StringComparison.Ordinal))
        {
            ApplyGamepad(engine, gm, settings);
        }
        else if (key == Settings.FieldOfView.Key || key == Settings.CameraDistance.Key)
        {
            ApplyView(gm, settings);
        }
        else if (key == Settings.TouchControls.Key || key == Settings.SpeedUnit.Key || key == Settings.HudScale.Key)
        {
            ApplyHud(engine, gm, settings);
        }
        else if (key == Settings.DisplayMode.Key || key == Settings.FullscreenSize.Key)
        {
            ApplyDisplay(settings, mode: true);
        }
        else if (key == Settings.RenderScale.Key || key == Settings.FrameCap.Key || key == Settings.VSync.Key || key == Settings.Brightness.Key)
        {
            ApplyDisplay(settings, mode: false);
        }
        else if (key.EndsWith("Volume", StringComparison.Ordinal))
        {
            SoundGroups.Apply(engine.Audio, settings);
        }
        else if (key == Settings.AntiAliasing.Key)
        {
            // The window reads it every frame; multisampling itself is taken when the window is made.
        }
        else if (key == Settings.Quality.Key)
        {
            ApplyQuality(engine, settings);
        }
        else
        {
            ApplyGameplay(gm, settings);
        }

        engine.Log.Info($"Setting {key} = {settings.GetRaw(key, 0)}.");
    }

    /// <summary>
    /// A quality level the player chose is set at once (Automatic leaves the level to the window,
    /// which measures the frames; headless it stays where it is).
    /// </summary>
    public static void ApplyQuality(GameEngine engine, PlayerSettings settings)
    {
        if (engine.HasServices && Settings.ChosenQualityLevel(settings) is int level)
        {
            engine.App.QualityLevel = level;
        }
    }

    private static void ApplyGamepad(GameEngine engine, GameManager? gm, PlayerSettings settings)
    {
        GamepadCurve curve = GamepadCurve.From(settings);
        // Triggers and the other sticks share the dead zone; the steering also gets the curve.
        engine.Input.GamepadDeadZone = curve.DeadZone;
        if (gm is not null)
        {
            gm.SteerCurve = curve;
        }
    }

    /// <summary>The field of view of the main camera and the distance of the chase camera.</summary>
    public static void ApplyView(GameManager? gm, PlayerSettings settings)
    {
        if (gm?.mainCamera is not { } cameraObject)
        {
            return;
        }

        if (cameraObject.Get<Camera>() is { } camera)
        {
            camera.FieldOfView = settings.Get(Settings.FieldOfView);
        }

        if (cameraObject.Get<ChaseCamera>() is { } chase)
        {
            chase.distanceScale = settings.Get(Settings.CameraDistance) / 100f;
        }
    }

    private static void ApplyHud(GameEngine engine, GameManager? gm, PlayerSettings settings)
    {
        bool mph = settings.Get(Settings.SpeedUnit) == 1;
        if (gm is not null)
        {
            gm.SpeedFactor = mph ? GameManager.MilesPerKilometre : 1f;
        }

        foreach (SceneObject o in engine.Objects)
        {
            if (o.Name == "Speed unit" && o.Get<Label>() is { } unit)
            {
                unit.Text = mph ? "mph" : "km/h";
            }
        }

        if (engine.FindFirst<TouchControls>() is { } touch)
        {
            touch.mode = settings.Get(Settings.TouchControls);
        }

        HudScale.Apply(gm?.GamePlay, settings.Get(Settings.HudScale) / 100f);
    }

    /// <summary>Gives the window the display settings (all of them with <paramref name="mode"/>, else pacing and scale).</summary>
    public static void ApplyDisplay(PlayerSettings settings, bool mode)
    {
        if (settings.DisplayHost is not { } host)
        {
            return;
        }

        if (mode)
        {
            host.SetFullscreenSize(FullscreenSizeIndex(host, settings));
            host.SetMode(settings.Get(Settings.DisplayMode));
        }

        host.SetFramePacing(Settings.FrameCaps[settings.Get(Settings.FrameCap)], settings.Get(Settings.VSync) == 1);
        host.SetRenderScale(settings.Get(Settings.RenderScale) / 100f);
        host.SetBrightness(settings.Get(Settings.Brightness) / 100f);
    }

    /// <summary>The chosen fullscreen size, in the window's list (the monitor's own when the list is shorter than the choice).</summary>
    public static int FullscreenSizeIndex(IDisplayHost host, PlayerSettings settings)
    {
        int index = settings.Get(Settings.FullscreenSize);
        return index < host.FullscreenSizes.Count ? index : 0;
    }

    /// <summary>The fullscreen size as the panel shows it.</summary>
    public static string FullscreenSizeText(PlayerSettings settings)
    {
        if (settings.DisplayHost is not { } host || host.FullscreenSizes.Count == 0)
        {
            return "Monitor's own";
        }

        int index = FullscreenSizeIndex(host, settings);
        (int w, int h) = host.FullscreenSizes[index];
        return index == 0 ? $"{w} x {h} (monitor's own)" : $"{w} x {h}";
    }

    /// <summary>One step through the window's list of fullscreen sizes, wrapping around.</summary>
    public static void StepFullscreenSize(PlayerSettings settings, int direction)
    {
        int count = settings.DisplayHost is { } host ? Math.Min(host.FullscreenSizes.Count, Settings.FullscreenSize.Max + 1) : 1;
        if (count <= 1)
        {
            return;
        }

        int index = settings.DisplayHost is { } h ? FullscreenSizeIndex(h, settings) : 0;
        settings.Set(Settings.FullscreenSize, ((index + direction) % count + count) % count);
    }

    private static void ApplyGameplay(GameManager? gm, PlayerSettings settings)
    {
        if (gm is null)
        {
            return;
        }

        gm.MissionOffersOn = settings.Get(Settings.MissionOffers) == 1;
        gm.RouteLineOn = settings.Get(Settings.RouteLine) == 1;
        gm.SetTrafficTarget(Settings.TrafficCounts[settings.Get(Settings.TrafficDensity)]);
    }
}
