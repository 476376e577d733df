namespace MotoPatrol.Engine;

/// <summary>
/// What one quality level draws: how far, how much fog hides the edge, how many particles, and
/// whether shadows are cast. Level 0 is the lightest; <see cref="AppServices.MaxQualityLevel"/>
/// draws everything.
/// </summary>
/// <param name="Level">The level this profile belongs to.</param>
/// <param name="Name">The name shown to the player.</param>
/// <param name="DrawDistance">Nothing further than this many metres is drawn, whatever the camera's far plane.</param>
/// <param name="LayerDistanceScale">Scale on the cameras' shorter per-layer distances (small props,
/// trees, street furniture), so light levels drop the small things earlier.</param>
/// <param name="ParticleScale">Share of the particles an effect emits (bursts and streams alike).</param>
/// <param name="Shadows">Whether the sun casts shadows.</param>
public readonly record struct QualityProfile(
    int Level, string Name, float DrawDistance, float LayerDistanceScale, float ParticleScale, bool Shadows)
{
    /// <summary>The levels in order, index = level.</summary>
    public static IReadOnlyList<QualityProfile> Levels { get; } =
    [
        new(0, "Lowest", 240f, 0.45f, 0.25f, false),
        new(1, "Low", 340f, 0.6f, 0.4f, false),
        new(2, "Medium", 480f, 0.75f, 0.6f, false),
        new(3, "High", 680f, 0.9f, 0.85f, true),
        new(4, "Highest", 100_000f, 1f, 1f, true),
    ];

    /// <summary>The profile of a level, clamped to the known levels.</summary>
    public static QualityProfile Of(int level) => Levels[Math.Clamp(level, 0, Levels.Count - 1)];

    /// <summary>
    /// Fog density that fades the scene almost fully (to about 5 %) at the draw distance, so the
    /// edge of what is drawn never shows as a hard line; never thinner than <paramref name="sceneDensity"/>.
    /// </summary>
    public float FogDensityFor(float sceneDensity)
    {
        // Exponential-squared fog: visibility exp(-(d * density)^2) = 0.05 at d = DrawDistance.
        const float fadeAtEdge = 1.73f;
        return FloatMath.Max(sceneDensity, fadeAtEdge / DrawDistance);
    }
}
