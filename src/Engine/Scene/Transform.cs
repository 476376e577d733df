using System.Numerics;

namespace MotoPatrol.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent, with the world pose
/// worked out on demand and cached until something above or at this transform moves.
/// </summary>
/// <remarks>
/// Rotations follow <see cref="Angles"/>: x right, y up, z forward. Scale does not affect
/// <see cref="ToWorldDirection"/>; it does affect <see cref="ToWorldPoint"/>.
/// </remarks>
public sealed class Transform
{
    /// <summary>Read in place of a list for transforms without children (most of them).</summary>
    private static readonly List<Transform> NoChildren = new(0);

    /// <summary>Made with the first child, one slot at a time at first.</summary>
    private List<Transform>? _children;
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private bool _dirty = true;

    /// <summary>The local-to-world matrix without its last column, which is always 0, 0, 0, 1.</summary>
    private AffineMatrix _world;
    private Quaternion _worldRotation;

    internal Transform(SceneObject owner)
    {
        Object = owner;
    }

    /// <summary>The scene object this transform places.</summary>
    public SceneObject Object { get; }

    /// <summary>Counts every change of this transform's world pose, including moves of its parents.</summary>
    public int Version { get; private set; }

    public Transform? Parent => _parent;

    public int ChildCount => _children?.Count ?? 0;

    public Transform GetChild(int index) => (_children ?? NoChildren)[index];

    /// <summary>The children in their order, read-only.</summary>
    public IReadOnlyList<Transform> Children => _children ?? NoChildren;

    /// <summary>The top of this transform's hierarchy.</summary>
    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    /// <summary>This transform's position among its parent's children.</summary>
    public int SiblingIndex => _parent?._children?.IndexOf(this) ?? 0;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Normalized(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 LocalEulerDegrees
    {
        get => Angles.ToEuler(_localRotation);
        set => LocalRotation = Angles.FromEuler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            Refresh();
            return _world.Translation;
        }
        set => LocalPosition = _parent is null ? value : _parent.ToLocalPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerDegrees
    {
        get => Angles.ToEuler(Rotation);
        set => Rotation = Angles.FromEuler(value);
    }

    /// <summary>The product of the scales down the hierarchy (exact without rotated, non-uniform parents).</summary>
    public Vector3 WorldScale => _parent is null ? _localScale : _parent.WorldScale * _localScale;

    /// <summary>Local-to-world matrix (row vectors: world = local * matrix).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return _world.ToMatrix();
        }
    }

    /// <summary>World-to-local matrix.</summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Angles.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(WorldAxes.Up, Rotation);

    /// <summary>A point in this transform's space, in world space.</summary>
    public Vector3 ToWorldPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>A world point, in this transform's space.</summary>
    public Vector3 ToLocalPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>A direction in this transform's space, in world space (rotation only).</summary>
    public Vector3 ToWorldDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>A world direction, in this transform's space (rotation only).</summary>
    public Vector3 ToLocalDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>A vector in this transform's space, in world space (rotation and scale).</summary>
    public Vector3 ToWorldVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    /// <summary>A world vector, in this transform's space (rotation and scale).</summary>
    public Vector3 ToLocalVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocal);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Normalized(rotation);
        MarkDirty();
    }

    /// <summary>Moves by <paramref name="offset"/>, in world space or in this transform's own space.</summary>
    public void Translate(Vector3 offset, bool inWorldSpace = false) =>
        Position += inWorldSpace ? offset : ToWorldDirection(offset);

    /// <summary>Turns by Euler angles in degrees, about this transform's own axes or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, bool inWorldSpace = false)
    {
        Quaternion turn = Angles.FromEuler(eulerDegrees);
        if (inWorldSpace)
        {
            Rotation = turn * Rotation;
        }
        else
        {
            LocalRotation = _localRotation * turn;
        }
    }

    /// <summary>Turns by <paramref name="degrees"/> about a world axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion turn = Angles.AxisAngle(axis, degrees);
        Position = point + Vector3.Transform(Position - point, turn);
        Rotation = turn * Rotation;
    }

    /// <summary>Turns so that forward points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3 up) => Rotation = Angles.LookRotation(target - Position, up);

    public void LookAt(Vector3 target) => LookAt(target, WorldAxes.Up);

    /// <summary>
    /// Puts this transform under <paramref name="parent"/> (null for the top level). With
    /// <paramref name="keepWorldPose"/> the object stays where it is in the world; without it the
    /// local values stay and the object moves with its new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent)
        {
            return;
        }

        for (Transform? p = parent; p is not null; p = p._parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"Cannot put '{Object.Name}' under its own child '{parent!.Object.Name}'.");
            }
        }

        Vector3 position = default;
        Quaternion rotation = default;
        Vector3 scale = default;
        if (keepWorldPose)
        {
            position = Position;
            rotation = Rotation;
            scale = WorldScale;
        }

        _parent?._children!.Remove(this);
        _parent = parent;
        parent?.AddChild(this);

        if (keepWorldPose)
        {
            _localPosition = parent is null ? position : parent.ToLocalPoint(position);
            _localRotation = parent is null ? rotation : Normalized(Quaternion.Inverse(parent.Rotation) * rotation);
            Vector3 ps = parent?.WorldScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }

        MarkDirty();
        Object.OnParentChanged();
    }

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings.</summary>
    public void MoveToSiblingIndex(int index)
    {
        if (_parent is null)
        {
            return;
        }

        List<Transform> siblings = _parent._children!;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    /// <summary>
    /// The descendant at <paramref name="path"/>: child names separated by '/', active or not;
    /// null when there is none.
    /// </summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (Transform child in current._children ?? NoChildren)
            {
                if (child.Object.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>The first descendant with this name at any depth, depth first; null when there is none.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (Transform child in _children ?? NoChildren)
        {
            if (child.Object.Name == name)
            {
                return child;
            }

            Transform? found = child.FindDeep(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Whether this transform is <paramref name="other"/> or lies below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t._parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    internal void DetachForDestroy()
    {
        _parent?._children!.Remove(this);
        _parent = null;
    }

    /// <summary>
    /// The world position a child would have at <paramref name="localPosition"/> with no turn
    /// and unit scale of its own, worked out exactly as the child's own pose would be.
    /// </summary>
    internal Vector3 ChildPosition(Vector3 localPosition) =>
        (LocalMatrix(localPosition, Quaternion.Identity, Vector3.One) * LocalToWorld).Translation;

    private void AddChild(Transform child) => (_children ??= new List<Transform>(1)).Add(child);

    /// <summary>
    /// Room for <paramref name="count"/> children more than it has: an object that takes children
    /// in the middle of play (effects on a vehicle) then grows no list when they come.
    /// </summary>
    public void MakeRoomForChildren(int count)
    {
        if (count > 0)
        {
            (_children ??= new List<Transform>(count)).EnsureCapacity(ChildCount + count);
        }
    }

    private void MarkDirty()
    {
        Version++;
        TellWatchers();

        if (_dirty)
        {
            // Descendants were already marked when this one was; only the version moves on.
            MarkChildrenVersion();
            return;
        }

        _dirty = true;
        if (_children is null)
        {
            return;
        }

        foreach (Transform child in _children)
        {
            child.MarkDirty();
        }
    }

    /// <summary>Tells the render system and the physics world that this object moved, when they keep parts of it.</summary>
    private void TellWatchers()
    {
        SceneObject o = Object;
        if (o.RendererCount > 0)
        {
            o.Engine.Rendering.ObjectMoved(o);
        }

        if (o.PhysicsWatchCount > 0)
        {
            o.Engine.Physics.ObjectMoved(o);
        }
    }

    private void MarkChildrenVersion()
    {
        if (_children is null)
        {
            return;
        }

        foreach (Transform child in _children)
        {
            child.Version++;
            child.TellWatchers();

            child.MarkChildrenVersion();
        }
    }

    private void Refresh()
    {
        if (!_dirty)
        {
            return;
        }

        Matrix4x4 local = LocalMatrix(_localPosition, _localRotation, _localScale);
        if (_parent is null)
        {
            _world = new AffineMatrix(local);
            _worldRotation = _localRotation;
        }
        else
        {
            _world = new AffineMatrix(local * _parent.LocalToWorld);
            _worldRotation = Normalized(_parent.Rotation * _localRotation);
        }

        _dirty = false;
    }

    private static Matrix4x4 LocalMatrix(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    private static Quaternion Normalized(Quaternion q)
    {
        float len = q.Length();
        return len > 1e-12f && float.IsFinite(len) ? q * (1f / len) : Quaternion.Identity;
    }

    private static float SafeDiv(float a, float b) => FloatMath.Abs(b) < 1e-12f ? a : a / b;
}
