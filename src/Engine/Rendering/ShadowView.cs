using System.Numerics;

namespace MotoPatrol.Engine;

/// <summary>
/// The sun's view of the near area around the main camera, rebuilt each frame when the quality
/// level casts shadows: an orthographic box along the sunlight, centred a little ahead of the
/// camera and moved only in whole shadow-map texels (so shadow edges stay still while the camera
/// moves), and the shadow casters inside it grouped by mesh for instanced drawing into the map.
/// Casters are gathered from the render grid for the whole box, not only what the camera sees, so
/// a building behind the camera still shades the street in front of it.
/// </summary>
public sealed class ShadowView : IBatchSink
{
    private readonly List<DrawBatch> _batches = new();

    /// <summary>Half the width of the square the map covers, in metres (across the sunlight).</summary>
    public float HalfSize { get; set; } = 42f;

    /// <summary>Texels along each side of the shadow map.</summary>
    public int MapSize { get; set; } = 2048;

    /// <summary>Height of the ground the shadows mostly fall on; the square is centred at this height under the camera's view.</summary>
    public float GroundHeight { get; set; }

    /// <summary>The tallest caster that still throws its shadow into the area, in metres.</summary>
    public float CasterHeight { get; set; } = 140f;

    /// <summary>Lets shadows be drawn at the quality levels that draw them (a switch for a run); true unless turned off.</summary>
    public bool Allowed { get; set; } = true;

    /// <summary>Whether shadows are drawn this frame (the quality level casts them, the sun is strong enough, a camera looks and a backend draws).</summary>
    public bool Active { get; private set; }

    /// <summary>How dark shadows are, 0 to 1: follows the sun's strength and height, so the weak moon casts none.</summary>
    public float Strength { get; private set; }

    /// <summary>Middle of the covered square (world), on the plane across the sunlight through the focus.</summary>
    public Vector3 Center { get; private set; }

    /// <summary>The direction sunlight travels (world).</summary>
    public Vector3 Direction { get; private set; } = -WorldAxes.Up;

    /// <summary>The map's horizontal axis (world), across the sunlight.</summary>
    public Vector3 Right { get; private set; } = Vector3.UnitX;

    /// <summary>The map's vertical axis (world), across the sunlight.</summary>
    public Vector3 Up { get; private set; } = Vector3.UnitZ;

    /// <summary>How far towards the sun from <see cref="Center"/> casters are taken (the light's eye sits there).</summary>
    public float Back { get; private set; }

    /// <summary>How far past <see cref="Center"/> along the sunlight receivers are covered.</summary>
    public float Front { get; private set; } = 60f;

    /// <summary>Size of one texel in metres.</summary>
    public float TexelSize => 2f * HalfSize / Math.Max(1, MapSize);

    /// <summary>The casters of this frame, one batch per mesh (textures and colours do not matter to depth).</summary>
    public IReadOnlyList<DrawBatch> Batches => _batches;

    /// <summary>Caster instances over all batches.</summary>
    public int CasterCount { get; private set; }

    /// <summary>
    /// Shadow darkness for a sun of <paramref name="intensity"/> shining along <paramref name="direction"/>:
    /// full in daylight, fading out as the light weakens towards moonlight or sinks to the horizon.
    /// </summary>
    public static float StrengthFor(float intensity, Vector3 direction)
    {
        float height = -direction.Y / FloatMath.Max(direction.Length(), 1e-6f);
        return Smooth(0.2f, 0.9f, intensity) * Smooth(0.03f, 0.25f, height);
    }

    /// <summary>
    /// Places the box for a sun along <paramref name="direction"/> around <paramref name="focus"/>:
    /// the centre snapped to whole texels across the light.
    /// </summary>
    public void Place(Vector3 focus, Vector3 direction)
    {
        Vector3 l = direction.LengthSquared() > 1e-8f ? Vector3.Normalize(direction) : -WorldAxes.Up;
        Vector3 reference = FloatMath.Abs(l.Y) < 0.99f ? WorldAxes.Up : Vector3.UnitZ;
        Vector3 right = Vector3.Normalize(Vector3.Cross(reference, l));
        Vector3 up = Vector3.Cross(l, right);
        float texel = TexelSize;
        float x = FloatMath.Round(Vector3.Dot(focus, right) / texel) * texel;
        float y = FloatMath.Round(Vector3.Dot(focus, up) / texel) * texel;
        float z = Vector3.Dot(focus, l);
        Direction = l;
        Right = right;
        Up = up;
        Center = right * x + up * y + l * z;
        float height = FloatMath.Max(-l.Y, 0.05f);
        Back = FloatMath.Min(CasterHeight / height + 20f, 1500f);
    }

    /// <summary>Whether a world box may cast into (or lie in) the covered volume.</summary>
    public bool Overlaps(in Bounds box)
    {
        Vector3 d = box.Center - Center;
        Vector3 e = box.Extents;
        float half = HalfSize;
        if (FloatMath.Abs(Vector3.Dot(d, Right)) > half + Spread(Right, e) ||
            FloatMath.Abs(Vector3.Dot(d, Up)) > half + Spread(Up, e))
        {
            return false;
        }

        float along = Vector3.Dot(d, Direction);
        float spread = Spread(Direction, e);
        return along + spread >= -Back && along - spread <= Front;
    }

    internal void Begin(bool active, float strength)
    {
        Active = active;
        Strength = active ? strength : 0f;
        _batches.Clear();
        CasterCount = 0;
    }

    void IBatchSink.AddBatch(DrawBatch batch) => AddBatch(batch);

    internal void AddBatch(DrawBatch batch)
    {
        _batches.Add(batch);
        CasterCount += batch.Count;
    }

    private static float Spread(Vector3 axis, Vector3 e) =>
        FloatMath.Abs(axis.X) * e.X + FloatMath.Abs(axis.Y) * e.Y + FloatMath.Abs(axis.Z) * e.Z;

    private static float Smooth(float from, float to, float v)
    {
        float t = Math.Clamp((v - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
