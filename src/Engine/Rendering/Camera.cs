using System.Numerics;

namespace MotoPatrol.Engine;

/// <summary>
/// A perspective view from its object along the object's forward (+z). The camera with the highest
/// <see cref="Depth"/> among the active ones is the main camera the window shows.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Distance of the near clipping plane in metres.</summary>
    public float Near { get; set; } = 0.3f;

    /// <summary>Distance of the far clipping plane in metres.</summary>
    public float Far { get; set; } = 1000f;

    /// <summary>
    /// Per layer, the distance beyond which objects of that layer are not drawn; 0 means the far
    /// plane. Always <see cref="Layers.Count"/> entries.
    /// </summary>
    public float[] LayerCullDistances { get; set; } = new float[Layers.Count];

    /// <summary>Colour behind everything when <see cref="DrawSky"/> is off.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>Draw the sky gradient of <see cref="RenderSystem.Environment"/> behind the scene.</summary>
    public bool DrawSky { get; set; } = true;

    /// <summary>Priority: the active camera with the highest depth is the main camera.</summary>
    public float Depth { get; set; }

    /// <summary>The main camera of <paramref name="engine"/>, or null when no camera is active.</summary>
    public static Camera? MainOf(GameEngine engine) => engine.Rendering.MainCamera;

    /// <summary>Width over height of the view (the window's, or 16:9 headless).</summary>
    public float Aspect => Engine.Rendering.Aspect;

    /// <summary>The cull distance of a layer, with 0 (or a value beyond it) meaning the far plane.</summary>
    public float CullDistanceOf(int layer)
    {
        float[] d = LayerCullDistances;
        float v = d is not null && (uint)layer < (uint)d.Length ? d[layer] : 0f;
        return v > 0f && v < Far ? v : Far;
    }

    /// <summary>The six planes of the view for the given width-over-height ratio.</summary>
    public Frustum GetFrustum(float aspect) =>
        Frustum.FromView(Transform.Position, Transform.Rotation, FieldOfView, aspect, Near, Far);

    /// <summary>
    /// Where a world point lands in the view: x from 0 (left edge) to 1 (right edge), y from 0
    /// (bottom) to 1 (top), z the distance in front of the camera (negative behind it).
    /// </summary>
    public Vector3 ToViewportPoint(Vector3 world)
    {
        Vector3 local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float t = FloatMath.Tan(FieldOfView * 0.5f * Angles.Deg2Rad);
        float z = FloatMath.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
        return new Vector3(0.5f + local.X / (z * t * Aspect) * 0.5f, 0.5f + local.Y / (z * t) * 0.5f, local.Z);
    }

    protected override void OnEnabled() => Engine.Rendering.Register(this);

    protected override void OnDisabled() => Engine.Rendering.Unregister(this);
}

/// <summary>The six planes bounding a camera's view; normals point into the view.</summary>
public readonly struct Frustum
{
    private readonly Plane _near;
    private readonly Plane _far;
    private readonly Plane _left;
    private readonly Plane _right;
    private readonly Plane _bottom;
    private readonly Plane _top;

    private Frustum(Plane near, Plane far, Plane left, Plane right, Plane bottom, Plane top)
    {
        _near = near;
        _far = far;
        _left = left;
        _right = right;
        _bottom = bottom;
        _top = top;
    }

    /// <summary>The view from <paramref name="position"/> along the rotated +z (left-handed world).</summary>
    public static Frustum FromView(Vector3 position, Quaternion rotation, float fovDegrees, float aspect, float near, float far)
    {
        Vector3 r = Vector3.Transform(Vector3.UnitX, rotation);
        Vector3 u = Vector3.Transform(WorldAxes.Up, rotation);
        Vector3 f = Vector3.Transform(Vector3.UnitZ, rotation);
        float half = Math.Clamp(fovDegrees, 1f, 179f) * 0.5f * Angles.Deg2Rad;
        float halfH = FloatMath.Atan(FloatMath.Tan(half) * FloatMath.Max(aspect, 1e-3f));
        (float sv, float cv) = FloatMath.SinCos(half);
        (float sh, float ch) = FloatMath.SinCos(halfH);
        return new Frustum(
            Make(f, position + f * near),
            Make(-f, position + f * far),
            Make(r * ch + f * sh, position),
            Make(-r * ch + f * sh, position),
            Make(u * cv + f * sv, position),
            Make(-u * cv + f * sv, position));
    }

    /// <summary>Whether any part of the box may be inside the view.</summary>
    public bool Intersects(in Bounds box) =>
        Inside(_near, box) && Inside(_far, box) && Inside(_left, box) &&
        Inside(_right, box) && Inside(_bottom, box) && Inside(_top, box);

    /// <summary>Whether all of the box is inside the view.</summary>
    internal bool ContainsBox(in Bounds box) =>
        Within(_near, box) && Within(_far, box) && Within(_left, box) &&
        Within(_right, box) && Within(_bottom, box) && Within(_top, box);

    /// <summary>Whether the point is inside the view.</summary>
    public bool Contains(Vector3 p) => Intersects(new Bounds(p, Vector3.Zero));

    private static Plane Make(Vector3 normal, Vector3 point)
    {
        Vector3 n = Vector3.Normalize(normal);
        return new Plane(n, -Vector3.Dot(n, point));
    }

    private static bool Within(in Plane p, in Bounds b)
    {
        float reach = FloatMath.Abs(p.Normal.X) * b.Extents.X + FloatMath.Abs(p.Normal.Y) * b.Extents.Y + FloatMath.Abs(p.Normal.Z) * b.Extents.Z;
        return Vector3.Dot(p.Normal, b.Center) + p.D - reach >= 0f;
    }

    private static bool Inside(in Plane p, in Bounds b)
    {
        // The box corner furthest along the normal; if even it is behind the plane, all of the box is.
        float reach = FloatMath.Abs(p.Normal.X) * b.Extents.X + FloatMath.Abs(p.Normal.Y) * b.Extents.Y + FloatMath.Abs(p.Normal.Z) * b.Extents.Z;
        return Vector3.Dot(p.Normal, b.Center) + p.D + reach >= 0f;
    }
}
