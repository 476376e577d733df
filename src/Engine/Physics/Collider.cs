using System.Numerics;
using Jitter2.Collision.Shapes;

namespace MotoPatrol.Engine;

/// <summary>
/// A solid or trigger volume of a scene object. A collider on the same object as a
/// <see cref="RigidBody"/>, or below one, is part of that body (the nearest enabled body up the
/// hierarchy); a collider with no body above it is static. Disabling the component takes it out
/// of physics.
/// </summary>
/// <remarks>
/// The object's <see cref="SceneObject.Layer"/> is the collider's layer; the world's layer
/// collision matrix says which layers meet (<see cref="PhysicsWorld.SetLayersCollide"/>).
/// Sizes are scaled by the object's scale. Changing a property takes effect at the next physics
/// step. Moving a child collider relative to its body is picked up when the body is rebuilt
/// (<see cref="RigidBody.RebuildShapes"/>); moving a static collider's object is picked up every step.
/// Friction and bounciness belong to the whole body in the physics library: a body uses the
/// mean friction and the largest bounciness of its solid colliders.
/// <para>Where two bodies touch, their friction coefficients combine as the geometric mean,
/// sqrt(a * b) (<see cref="PhysicsWorld.CombineFriction"/>): a slippery side makes the contact
/// slippery whatever it touches (a collider of friction 0 slides on anything), two equal sides keep
/// their value. Bounciness combines as the larger of the two.</para>
/// </remarks>
public abstract class Collider : Component
{
    private static int _nextId;

    [Copied]
    private bool _isTrigger;

    [Copied]
    private Vector3 _center;

    [Copied]
    private float _friction = 0.5f;

    [Copied]
    private float _bounciness;

    internal readonly int Id = Interlocked.Increment(ref _nextId);

    /// <summary>A trigger reports objects entering and leaving it and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                MarkChanged();
            }
        }
    }

    /// <summary>Centre of the volume in the object's own space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            MarkChanged();
        }
    }

    /// <summary>Friction coefficient, 0 (ice) and up; 0.5 by default.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = FloatMath.Max(0f, value);
            MarkChanged();
        }
    }

    /// <summary>Bounciness 0 (none) to 1 (keeps all speed).</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = Math.Clamp(value, 0f, 1f);
            MarkChanged();
        }
    }

    /// <summary>The body this collider belongs to, or null while it is static or out of physics.</summary>
    public RigidBody? AttachedBody { get; internal set; }

    /// <summary>The collider's layer: its object's layer.</summary>
    public int Layer => Object.Layer;

    /// <summary>Whether the collider currently takes part in physics.</summary>
    public bool IsInPhysics => Registered;

    internal bool Registered { get; set; }

    internal bool Pending { get; set; }

    /// <summary>Waiting for the next step to follow its moved transform (static colliders).</summary>
    internal bool StaticMoveQueued { get; set; }

    /// <summary>The static body holding this collider when it has no rigid body.</summary>
    internal Jitter2.Dynamics.RigidBody? StaticBody { get; set; }

    /// <summary>The shared body holding this still collider's shape, if it is on one.</summary>
    internal PhysicsWorld.SharedStatic? SharedStatic { get; set; }

    /// <summary>Whether this static collider's object has moved since it took part: it then keeps a body of its own.</summary>
    internal bool StaticMoved { get; set; }

    internal int StaticVersion { get; set; }

    internal Vector3 StaticScale { get; set; }

    /// <summary>The touches this collider is part of (made on its first touch).</summary>
    internal List<ColliderPair>? ContactPairs { get; set; }

    /// <summary>The shapes made for this collider at the last build (a field: it is changed in place).</summary>
    internal ShapeSet Shapes;

    internal PhysicsWorld? World { get; set; }

    /// <summary>Volume of the solid, used to place the body's centre of mass.</summary>
    internal abstract float Volume(Vector3 scale);

    /// <summary>
    /// Makes the convex shape of this collider centred on the origin in the collider's own axes,
    /// with sizes scaled by <paramref name="scale"/>; null for colliders that are not convex.
    /// </summary>
    internal abstract RigidBodyShape? CreateConvex(Vector3 scale);

    /// <summary>Whether <see cref="CreateConvex"/> makes a shape for a collider of this kind.</summary>
    internal virtual bool IsConvex => true;

    /// <summary>Raised by every change of the collider's settings: a kept shape of an older setting is not used again.</summary>
    private int _settingsVersion;

    private ColliderShape? _keptShape;
    private Vector3 _keptScale;
    private Vector3 _keptLocal;
    private Quaternion _keptRotation;
    private int _keptVersion;

    /// <summary>
    /// The shape this collider last had on a body, if it left that body and would be made again
    /// the same now. A prop that leaves physics out of view and comes back in view gets its shape
    /// back instead of a new one each time, and so does a vehicle knocked off its lane, whose
    /// body is rebuilt at whatever tilt it has then: a shape's place on its body is moved to
    /// <paramref name="local"/> and <paramref name="rotation"/> rather than the shape made again.
    /// </summary>
    internal ColliderShape? KeptShapeFor(Vector3 scale, Vector3 local, Quaternion rotation)
    {
        if (_keptShape is not { RigidBody: null } kept || _keptVersion != _settingsVersion || _keptScale != scale)
        {
            return null;
        }

        if (_keptLocal != local)
        {
            kept.Translation = local.ToJ();
            _keptLocal = local;
        }

        if (_keptRotation != rotation)
        {
            kept.Transformation = rotation.ToJMatrix();
            _keptRotation = rotation;
        }

        return kept;
    }

    /// <summary>Remembers <paramref name="shape"/> as made for these settings and this place on its body; returns it.</summary>
    internal ColliderShape KeepShape(ColliderShape shape, Vector3 scale, Vector3 local, Quaternion rotation)
    {
        _keptShape = shape;
        _keptScale = scale;
        _keptLocal = local;
        _keptRotation = rotation;
        _keptVersion = _settingsVersion;
        return shape;
    }

    /// <summary>Whether a collider of this kind can be part of a moving body.</summary>
    internal virtual bool CanMove => true;

    /// <summary>
    /// The turn from the shape's own axes to the collider's: the physics library builds capsules and
    /// cylinders along their local y, so one along x or z is turned to lie along that axis.
    /// </summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    /// <summary>The turn that lays a y-axis shape along <paramref name="axis"/>.</summary>
    internal static Quaternion AxisTurn(ColliderAxis axis) => axis switch
    {
        ColliderAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -FloatMath.PI / 2f),
        ColliderAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, FloatMath.PI / 2f),
        _ => Quaternion.Identity,
    };

    protected sealed override void OnEnabled() => Engine.Physics.ColliderEnabled(this);

    protected sealed override void OnDisabled() => World?.ColliderDisabled(this);

    /// <summary>Makes the world rebuild this collider before the next step.</summary>
    protected void MarkChanged()
    {
        _settingsVersion++;
        World?.ColliderChanged(this);
    }

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    internal static float MaxComponent(Vector3 v) => FloatMath.Max(FloatMath.Abs(v.X), FloatMath.Max(FloatMath.Abs(v.Y), FloatMath.Abs(v.Z)));
}

/// <summary>A box of <see cref="Size"/> (full lengths) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    [Copied]
    private Vector3 _size = Vector3.One;

    /// <summary>Full lengths along the object's x, y and z.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = Vector3.Max(Vector3.Abs(value), new Vector3(1e-3f));
            MarkChanged();
        }
    }

    internal override float Volume(Vector3 scale)
    {
        Vector3 s = _size * Abs(scale);
        return s.X * s.Y * s.Z;
    }

    internal override RigidBodyShape CreateConvex(Vector3 scale)
    {
        Vector3 s = Vector3.Max(_size * Abs(scale), new Vector3(1e-3f));
        return new BoxShape(s.X, s.Y, s.Z);
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; scaled by the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    [Copied]
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = FloatMath.Max(1e-3f, value);
            MarkChanged();
        }
    }

    internal override float Volume(Vector3 scale)
    {
        float r = _radius * MaxComponent(scale);
        return 4f / 3f * FloatMath.PI * r * r * r;
    }

    internal override RigidBodyShape CreateConvex(Vector3 scale) => new SphereShape(FloatMath.Max(1e-3f, _radius * MaxComponent(scale)));
}

/// <summary>The axis of the object a capsule or cylinder lies along.</summary>
public enum ColliderAxis
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>
/// A round collider along one axis of its object (a capsule or a cylinder): its radius, its
/// height and the axis it lies along, with the object's scale taken along and across that axis.
/// </summary>
public abstract class AxialCollider : Collider
{
    [Copied]
    private float _radius = 0.5f;

    [Copied]
    private float _height;

    [Copied]
    private ColliderAxis _direction = ColliderAxis.Y;

    private protected AxialCollider(float height) => _height = height;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = FloatMath.Max(1e-3f, value);
            MarkChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = FloatMath.Max(1e-3f, value);
            MarkChanged();
        }
    }

    public ColliderAxis Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            MarkChanged();
        }
    }

    /// <summary>The object's scale along the axis and the largest of it across the axis.</summary>
    private protected (float Along, float Across) AxisScale(Vector3 scale)
    {
        Vector3 s = Abs(scale);
        float along = _direction switch { ColliderAxis.X => s.X, ColliderAxis.Z => s.Z, _ => s.Y };
        float across = _direction switch { ColliderAxis.X => FloatMath.Max(s.Y, s.Z), ColliderAxis.Z => FloatMath.Max(s.X, s.Y), _ => FloatMath.Max(s.X, s.Z) };
        return (along, across);
    }

    internal override Quaternion ShapeRotation => AxisTurn(_direction);
}

/// <summary>
/// A capsule: a cylinder of <see cref="AxialCollider.Radius"/> with round caps,
/// <see cref="AxialCollider.Height"/> long from cap to cap (never less than two radii), along
/// <see cref="AxialCollider.Direction"/>.
/// </summary>
public sealed class CapsuleCollider : AxialCollider
{
    public CapsuleCollider() : base(2f)
    {
    }

    internal (float Radius, float Length) Scaled(Vector3 scale)
    {
        (float along, float across) = AxisScale(scale);
        float r = FloatMath.Max(1e-3f, Radius * across);
        float length = FloatMath.Max(0f, Height * along - 2f * r);
        return (r, length);
    }

    internal override float Volume(Vector3 scale)
    {
        (float r, float length) = Scaled(scale);
        return FloatMath.PI * r * r * length + 4f / 3f * FloatMath.PI * r * r * r;
    }

    internal override RigidBodyShape CreateConvex(Vector3 scale)
    {
        (float r, float length) = Scaled(scale);
        return new CapsuleShape(r, length);
    }
}

/// <summary>A cylinder of <see cref="AxialCollider.Radius"/> and <see cref="AxialCollider.Height"/> along <see cref="AxialCollider.Direction"/>.</summary>
public sealed class CylinderCollider : AxialCollider
{
    public CylinderCollider() : base(1f)
    {
    }

    internal (float Radius, float Height) Scaled(Vector3 scale)
    {
        (float along, float across) = AxisScale(scale);
        return (FloatMath.Max(1e-3f, Radius * across), FloatMath.Max(1e-3f, Height * along));
    }

    internal override float Volume(Vector3 scale)
    {
        (float r, float h) = Scaled(scale);
        return FloatMath.PI * r * r * h;
    }

    internal override RigidBodyShape CreateConvex(Vector3 scale)
    {
        (float r, float h) = Scaled(scale);
        return new CylinderShape(h, r);
    }
}

/// <summary>
/// A static triangle mesh (roads, ground). Always static: a mesh collider under a rigid body is
/// kept in place as static geometry and a warning is logged. Triangles are one-sided only in the
/// sense of their winding for normals; both sides collide.
/// </summary>
public sealed class MeshCollider : Collider
{
    [Copied]
    private Vector3[] _vertices = Array.Empty<Vector3>();

    [Copied]
    private int[] _indices = Array.Empty<int>();

    /// <summary>Vertex positions in the object's own space.</summary>
    public IReadOnlyList<Vector3> Vertices => _vertices;

    /// <summary>Three indices per triangle.</summary>
    public IReadOnlyList<int> Indices => _indices;

    /// <summary>Sets the mesh; the arrays are copied. Indices out of range or a count not a multiple of three are refused with a log line.</summary>
    public void SetMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0)
        {
            Log.Error($"Mesh collider '{Name}': index count {indices.Length} is not a multiple of three; mesh not set.", Object);
            return;
        }

        foreach (int i in indices)
        {
            if (i < 0 || i >= vertices.Length)
            {
                Log.Error($"Mesh collider '{Name}': index {i} is outside the {vertices.Length} vertices; mesh not set.", Object);
                return;
            }
        }

        _vertices = vertices.ToArray();
        _indices = indices.ToArray();
        MarkChanged();
    }

    internal override bool CanMove => false;

    internal override bool IsConvex => false;

    internal override float Volume(Vector3 scale) => 0f;

    internal override RigidBodyShape? CreateConvex(Vector3 scale) => null;

    internal int TriangleCount => _indices.Length / 3;

    internal Vector3[] RawVertices => _vertices;

    internal int[] RawIndices => _indices;
}
