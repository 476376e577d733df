using System.Numerics;

namespace MotoPatrol.Engine;

/// <summary>The light and air of the scene: sun, ambient light, sky gradient and fog.</summary>
public sealed class RenderEnvironment
{
    /// <summary>Alpha that marks a texel as glowing by itself after dark (a lit window, a shop
    /// sign); such texels are drawn opaque.</summary>
    public const byte NightGlowAlpha = 254;

    private Vector3 _sunDirection = Vector3.Normalize(new Vector3(-0.35f, -0.75f, 0.55f));
    private Color? _fogColor;

    /// <summary>The direction sunlight travels (pointing down from the sun), normalised.</summary>
    public Vector3 SunDirection
    {
        get => _sunDirection;
        set => _sunDirection = value.LengthSquared() > 1e-8f ? Vector3.Normalize(value) : -WorldAxes.Up;
    }

    public Color SunColor { get; set; } = new(1f, 0.95f, 0.85f);

    public float SunIntensity { get; set; } = 1.05f;

    /// <summary>Light reaching every surface from all around.</summary>
    public Color AmbientColor { get; set; } = new(0.42f, 0.46f, 0.55f);

    /// <summary>Colour of the sky straight up.</summary>
    public Color SkyTopColor { get; set; } = new(0.23f, 0.45f, 0.78f);

    /// <summary>Colour of the sky at the horizon.</summary>
    public Color SkyHorizonColor { get; set; } = new(0.72f, 0.82f, 0.92f);

    /// <summary>Colour below the horizon (seen only where nothing is drawn).</summary>
    public Color SkyGroundColor { get; set; } = new(0.38f, 0.40f, 0.42f);

    public bool FogEnabled { get; set; } = true;

    /// <summary>Density of the exponential-squared fog per metre.</summary>
    public float FogDensity { get; set; } = 0.004f;

    /// <summary>Colour of the fog; the sky's horizon colour unless set.</summary>
    public Color FogColor
    {
        get => _fogColor ?? SkyHorizonColor;
        set => _fogColor = value;
    }

    /// <summary>
    /// How strongly texels marked to glow after dark (alpha <see cref="NightGlowAlpha"/>)
    /// light up by themselves: 0 by day, 1 at night.
    /// </summary>
    public float NightGlow { get; set; }

    /// <summary>Lets the fog follow the sky's horizon colour again.</summary>
    public void MatchFogToSky() => _fogColor = null;
}
