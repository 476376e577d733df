using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace MotoPatrol.Engine;

/// <summary>
/// Sets of static solids take part in physics only near the points that need them. A city's
/// walls and trunks are hundreds of thousands of solids, and each one in the simulation costs a
/// shape and two nodes of its spatial tree; nothing far from the player ever touches them. While
/// no focus point is set, every set is in, as any other collider is.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>How far a focus moves before the sets are looked at again.</summary>
    private const float FocusSlack = 10f;

    /// <summary>Spare shapes kept of each kind; more than this go to the collector.</summary>
    private const int MaxSpares = 16384;

    private readonly List<StaticSolids> _solidSets = new();
    private readonly List<Transform> _solidsFocus = new();
    private readonly List<Vector2> _focusSeenAt = new();
    private readonly Stack<ColliderShape> _spareBoxes = new();
    private readonly Stack<ColliderShape> _spareCylinders = new();
    private bool _setsChanged;
    private int _boxShapesMade;
    private int _cylinderShapesMade;

    /// <summary>
    /// A set of static solids is in the simulation while its ground plan comes within this many
    /// metres of a focus point (looked at again each time a focus has moved 10 m, so everything
    /// within this distance less 10 m of a focus is always in).
    /// </summary>
    public float SolidsRange { get; set; } = 300f;

    /// <summary>Number of solids in the simulation now, over all sets.</summary>
    public int SolidsInPhysics { get; private set; }

    /// <summary>
    /// Makes <paramref name="focus"/> one of the points around which sets of static solids are in
    /// the simulation (the camera, the player, anything whose surroundings must be solid). With no
    /// focus every set is in.
    /// </summary>
    public void AddSolidsFocus(Transform focus)
    {
        if (!_solidsFocus.Contains(focus))
        {
            _solidsFocus.Add(focus);
            _focusSeenAt.Add(new Vector2(float.NaN));
            _setsChanged = true;
        }
    }

    public void RemoveSolidsFocus(Transform focus)
    {
        int i = _solidsFocus.IndexOf(focus);
        if (i >= 0)
        {
            _solidsFocus.RemoveAt(i);
            _focusSeenAt.RemoveAt(i);
            _setsChanged = true;
        }
    }

    /// <summary>Brings sets in and takes them out when a focus has moved far enough, or the sets or foci changed.</summary>
    private void UpdateSolidSets()
    {
        if (_solidSets.Count == 0)
        {
            return;
        }

        for (int i = _solidsFocus.Count - 1; i >= 0; i--)
        {
            Transform t = _solidsFocus[i];
            if (t.Object.IsDestroyed)
            {
                _solidsFocus.RemoveAt(i);
                _focusSeenAt.RemoveAt(i);
                _setsChanged = true;
                continue;
            }

            Vector3 p = t.Position;
            var at = new Vector2(p.X, p.Z);
            Vector2 seen = _focusSeenAt[i];
            if (!(Vector2.DistanceSquared(at, seen) <= FocusSlack * FocusSlack))
            {
                _focusSeenAt[i] = at;
                _setsChanged = true;
            }
        }

        if (!_setsChanged)
        {
            return;
        }

        _setsChanged = false;
        // Sets leaving first: the ones coming in take over their shapes.
        for (int i = 0; i < _solidSets.Count; i++)
        {
            StaticSolids set = _solidSets[i];
            if (set.SolidsInPhysics && !Wanted(set))
            {
                RemoveSolids(set);
            }
        }

        for (int i = 0; i < _solidSets.Count; i++)
        {
            StaticSolids set = _solidSets[i];
            if (!set.SolidsInPhysics && Wanted(set))
            {
                AddSolids(set);
            }
        }
    }

    private bool Wanted(StaticSolids set)
    {
        if (_solidsFocus.Count == 0)
        {
            return true;
        }

        float range2 = SolidsRange * SolidsRange;
        for (int i = 0; i < _focusSeenAt.Count; i++)
        {
            Vector2 p = _focusSeenAt[i];
            Vector2 nearest = Vector2.Clamp(p, set.WorldMin, set.WorldMax);
            if (Vector2.DistanceSquared(p, nearest) <= range2)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Gives a set a static body of its own (without its solids yet) and lists it.</summary>
    private void BuildSolidSet(StaticSolids set, Transform t, Vector3 scale)
    {
        JBody jb = _world.CreateRigidBody();
        jb.Tag = set;
        jb.MotionType = MotionType.Static;
        jb.Position = t.Position.ToJ();
        jb.Orientation = t.Rotation.ToJ();
        jb.Friction = set.Friction;
        jb.Restitution = set.Bounciness;
        set.StaticBody = jb;
        StaticBodyCount++;
        // A set's shapes go on its body and off again as a focus comes and goes. Both lists get
        // their full size now, so that a part of town reached for the first time grows no list.
        set.Shapes.EnsureCapacity(set.Count);
        MakeRoomForShapes(jb, set.Count);

        // The ground plan in the world: the box around the solids carried by the object's scale and pose.
        Bounds world = set.LocalBounds().Transformed(
            Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position));
        set.WorldMin = new Vector2(world.Min.X, world.Min.Z);
        set.WorldMax = new Vector2(world.Max.X, world.Max.Z);
        if (set.SetIndex < 0)
        {
            set.SetIndex = _solidSets.Count;
            _solidSets.Add(set);
        }

        if (Wanted(set))
        {
            AddSolids(set);
        }
    }

    /// <summary>Takes a set out of the world's list, its solids back to the spares first.</summary>
    private void DropSolidSet(StaticSolids set)
    {
        RemoveSolids(set);
        int i = set.SetIndex;
        if (i < 0)
        {
            return;
        }

        int last = _solidSets.Count - 1;
        _solidSets[i] = _solidSets[last];
        _solidSets[i].SetIndex = i;
        _solidSets.RemoveAt(last);
        set.SetIndex = -1;
    }

    /// <summary>Puts every solid of the set on its body, reusing spare shapes.</summary>
    private void AddSolids(StaticSolids set)
    {
        if (set.StaticBody is not { } jb || set.SolidsInPhysics)
        {
            return;
        }

        Vector3 scale = set.StaticScale;
        for (int i = 0; i < set.Count; i++)
        {
            RigidBodyShape unit = set.Place(i, scale, out JVector translation, out JMatrix linear);
            ColliderShape shape;
            if (SparesOf(unit).TryPop(out ColliderShape? spare))
            {
                shape = spare;
                shape.Owner = set;
                shape.IsTrigger = set.IsTrigger;
                shape.Translation = translation;
                shape.Transformation = linear;
            }
            else
            {
                shape = new ColliderShape(set, unit, translation, linear);
                // Any shape made may wait among the spares one day: room for it there now, while
                // making it allocates anyway, and not when a set leaves in the middle of a ride.
                int made = unit == StaticSolids.UnitBox ? ++_boxShapesMade : ++_cylinderShapesMade;
                SparesOf(unit).EnsureCapacity(Math.Min(MaxSpares, made));
            }

            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            set.Shapes.Add(shape);
            _shapeOwners[shape.ShapeId] = set;
        }

        set.SolidsInPhysics = true;
        SolidsInPhysics += set.Count;
    }

    /// <summary>The spare shapes that scale <paramref name="unit"/>, the unit box or the unit cylinder.</summary>
    private Stack<ColliderShape> SparesOf(RigidBodyShape unit) => unit == StaticSolids.UnitBox ? _spareBoxes : _spareCylinders;

    /// <summary>Takes every solid of the set off its body and keeps the shapes for the next set that comes in.</summary>
    private void RemoveSolids(StaticSolids set)
    {
        if (!set.SolidsInPhysics)
        {
            return;
        }

        PurgePairs(set);
        SolidsInPhysics -= set.Shapes.Count;
        JBody? jb = set.StaticBody;
        foreach (RigidBodyShape s in set.Shapes)
        {
            if (jb is not null && s.RigidBody == jb)
            {
                jb.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }

            _shapeOwners.Remove(s.ShapeId);
            if (s is ColliderShape shape)
            {
                Stack<ColliderShape> spares = SparesOf(shape.OriginalShape);
                if (spares.Count < MaxSpares)
                {
                    spares.Push(shape);
                }
            }
        }

        set.Shapes.Clear();
        set.SolidsInPhysics = false;
    }
}
