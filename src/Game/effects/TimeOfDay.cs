using System.Numerics;
using System.Runtime.CompilerServices;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The light of the city at an hour of the day: sun, ambient light, sky and fog, and how much the
/// lamps, windows and vehicle lights glow. The hour is fixed (day, dusk or night) or, with
/// <see cref="Cycle"/> on, moves slowly on while the player rides free (it stands still during
/// missions and in the menus).
/// </summary>
public sealed class TimeOfDay : Component
{
    /// <summary>The looks a player can choose; <see cref="Cycling"/> runs through the whole day.</summary>
    public enum Look
    {
        Day = 0,
        Dusk = 1,
        Night = 2,
        Cycling = 3,
    }

    /// <summary>Preference key of the player's choice (a <see cref="Look"/> as a number).</summary>
    public const string PreferenceKey = "TimeOfDay";

    /// <summary>The hour each fixed look shows.</summary>
    public const float DayHour = 13f;

    public const float DuskHour = 19.4f;

    public const float NightHour = 23f;

    /// <summary>A look chosen for this run only (the command line); null uses the saved choice.</summary>
    public static Look? LaunchChoice { get; set; }

    /// <summary>The hour shown, 0 to 24.</summary>
    public float Hour = DayHour;

    /// <summary>Whether the hour moves on by itself.</summary>
    public bool Cycle;

    /// <summary>Real minutes of free riding for a whole day of the cycle.</summary>
    public float CycleMinutes = 24f;

    private float _appliedHour = float.NaN;

    /// <summary>How dark it is: 0 in full daylight, 1 at night (the scene's night glow). Lamps and vehicle lights follow it.</summary>
    public float Darkness => Engine.Rendering.Environment.NightGlow;

    /// <summary>The hour a look starts at.</summary>
    public static float HourOf(Look look) => look switch
    {
        Look.Dusk => DuskHour,
        Look.Night => NightHour,
        _ => DayHour,
    };

    /// <summary>Sets a look: its hour, and whether the hour moves on.</summary>
    public void Choose(Look look)
    {
        Hour = HourOf(look);
        Cycle = look == Look.Cycling;
        Apply();
    }

    protected override void OnCreated()
    {
        int saved = Engine.HasServices ? Engine.Preferences.GetInt(PreferenceKey, (int)Look.Day) : (int)Look.Day;
        Look look = LaunchChoice ?? (Enum.IsDefined(typeof(Look), saved) ? (Look)saved : Look.Day);
        Choose(look);
    }

    protected override void OnFrame()
    {
        if (Cycle && RidingFree())
        {
            Hour += Time.DeltaTime * 24f / (CycleMinutes * 60f);
            if (Hour >= 24f)
            {
                Hour -= 24f;
            }
        }

        // The light changes slowly: a few hundredths of an hour between updates are invisible.
        if (float.IsNaN(_appliedHour) || FloatMath.Abs(Hour - _appliedHour) > 0.02f)
        {
            Apply();
        }
    }

    private static bool RidingFree()
    {
        GameManager? gm = GameManager.Instance;
        return gm is not null && gm.Player is not null && gm.CurrentMission is null;
    }

    /// <summary>Puts the light of <see cref="Hour"/> on the scene.</summary>
    public void Apply()
    {
        _appliedHour = Hour;
        Sky sky = SkyAt(Hour);
        RenderEnvironment env = Engine.Rendering.Environment;
        env.SunDirection = sky.SunDirection;
        env.SunColor = sky.SunColor;
        env.SunIntensity = sky.SunIntensity;
        env.AmbientColor = sky.Ambient;
        env.SkyTopColor = sky.Top;
        env.SkyHorizonColor = sky.Horizon;
        env.SkyGroundColor = sky.Horizon * 0.5f;
        env.MatchFogToSky();
        if (env.NightGlow != sky.Darkness)
        {
            env.NightGlow = sky.Darkness;
            NightLight.RefreshAll(Engine);
        }
    }

    /// <summary>The light of the sky at one hour.</summary>
    public readonly record struct Sky(
        Vector3 SunDirection, Color SunColor, float SunIntensity, Color Ambient, Color Top, Color Horizon, float Darkness);

    private static readonly (float Hour, Sky Sky)[] Keys =
    {
        (0f, Night()),
        (5f, Night()),
        (6.5f, Dawn()),
        (8.5f, Noon()),
        (17f, Noon()),
        (19.4f, Dusk()),
        (21f, Night()),
        (24f, Night()),
    };

    /// <summary>The light at <paramref name="hour"/>, blended between the day's key moments.</summary>
    public static Sky SkyAt(float hour)
    {
        hour = ((hour % 24f) + 24f) % 24f;
        for (int i = 1; i < Keys.Length; i++)
        {
            if (hour <= Keys[i].Hour)
            {
                var (h0, a) = Keys[i - 1];
                var (h1, b) = Keys[i];
                float t = h1 > h0 ? (hour - h0) / (h1 - h0) : 0f;
                t = t * t * (3f - 2f * t);
                return new Sky(
                    Vector3.Normalize(Vector3.Lerp(a.SunDirection, b.SunDirection, t)),
                    Color.Lerp(a.SunColor, b.SunColor, t),
                    a.SunIntensity + (b.SunIntensity - a.SunIntensity) * t,
                    Color.Lerp(a.Ambient, b.Ambient, t),
                    Color.Lerp(a.Top, b.Top, t),
                    Color.Lerp(a.Horizon, b.Horizon, t),
                    a.Darkness + (b.Darkness - a.Darkness) * t);
            }
        }

        return Keys[^1].Sky;
    }

    private static Sky Noon() => new(
        new Vector3(-0.4f, -0.75f, 0.5f), new Color(1f, 0.95f, 0.85f), 1.05f, new Color(0.42f, 0.46f, 0.55f),
        new Color(0.23f, 0.45f, 0.78f), new Color(0.72f, 0.82f, 0.92f), 0f);

    private static Sky Dusk() => new(
        new Vector3(-0.85f, -0.18f, 0.5f), new Color(1f, 0.55f, 0.3f), 0.75f, new Color(0.3f, 0.26f, 0.36f),
        new Color(0.16f, 0.18f, 0.4f), new Color(0.95f, 0.52f, 0.32f), 0.55f);

    private static Sky Dawn() => new(
        new Vector3(0.85f, -0.2f, 0.45f), new Color(1f, 0.7f, 0.5f), 0.65f, new Color(0.3f, 0.3f, 0.4f),
        new Color(0.25f, 0.3f, 0.55f), new Color(0.95f, 0.7f, 0.55f), 0.45f);

    // Moonlight: a weak, cool light from high up, and a sky of deep blue.
    private static Sky Night() => new(
        new Vector3(-0.2f, -0.9f, 0.3f), new Color(0.55f, 0.65f, 1f), 0.14f, new Color(0.07f, 0.08f, 0.14f),
        new Color(0.01f, 0.015f, 0.05f), new Color(0.05f, 0.07f, 0.14f), 1f);
}

/// <summary>
/// A glow that shines only after dark (a street lamp, a vehicle's head or tail light): its
/// brightness follows the scene's night glow. The lights have no per-frame entry: a city has tens
/// of thousands of them, so <see cref="TimeOfDay"/> tells them all when the light of the hour
/// changes, and each one looks again when it is enabled.
/// </summary>
public sealed class NightLight : Component
{
    /// <summary>Brightness of the glow at full night.</summary>
    public float nightBrightness = 1f;

    private static readonly ConditionalWeakTable<GameEngine, List<NightLight>> Lit = new();

    private LensFlare? _flare;
    private float _seen = -1f;
    private int _slot = -1;

    protected override void OnEnabled()
    {
        _flare = Get<LensFlare>();
        _seen = -1f;
        List<NightLight> lights = Lit.GetOrCreateValue(Engine);
        _slot = lights.Count;
        lights.Add(this);
        Refresh();
    }

    protected override void OnDisabled()
    {
        if (_slot >= 0 && Lit.TryGetValue(Engine, out List<NightLight>? lights))
        {
            // Swap-remove: the list order means nothing.
            NightLight last = lights[^1];
            lights[_slot] = last;
            last._slot = _slot;
            lights.RemoveAt(lights.Count - 1);
        }

        _slot = -1;
    }

    /// <summary>Brings every enabled night light of <paramref name="engine"/> to the scene's night glow.</summary>
    public static void RefreshAll(GameEngine engine)
    {
        if (Lit.TryGetValue(engine, out List<NightLight>? lights))
        {
            for (int i = 0; i < lights.Count; i++)
            {
                lights[i].Refresh();
            }
        }
    }

    private void Refresh()
    {
        float darkness = Engine.Rendering.Environment.NightGlow;
        if (darkness == _seen || _flare is null)
        {
            return;
        }

        _seen = darkness;
        // Lights come on as dusk falls and are full from half darkness on.
        float on = Math.Clamp((darkness - 0.2f) / 0.3f, 0f, 1f);
        _flare.Brightness = nightBrightness * on;
    }
}

/// <summary>Puts a glow that shines only after dark on an object.</summary>
public static class NightGlows
{
    public static NightLight Add(SceneObject on, Color color, float nightBrightness)
    {
        var flare = on.Add<LensFlare>();
        flare.Color = color;
        flare.Brightness = 0f;
        var light = on.Add<NightLight>();
        light.nightBrightness = nightBrightness;
        return light;
    }
}
