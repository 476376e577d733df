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

    /// <summary>
    /// Roomy sets of touches for the bodies of the sets in the simulation: a set coming in lends
    /// one to its body, and takes it back when it leaves. Thousands of sets in a large town each
    /// holding room of their own would cost megabytes; as many as can be in at once cost little.
    /// </summary>
    private readonly Stack<HashSet<Arbiter>> _spareTouchSets = new();
    private int _touchSetsMade;
    private bool _setsChanged;

    /// <summary>
    /// How many sets were listed when the spares were last made for the busiest place; more sets
    /// than ever (a town loaded) call for it again, a set dropped and listed again does not.
    /// </summary>
    private int _setsCountedForSpares;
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

        if (_solidSets.Count > _setsCountedForSpares && _solidsFocus.Count > 0)
        {
            _setsCountedForSpares = _solidSets.Count;
            MakeSparesForBusiestPlace();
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
        LendTouchSet(set, jb);
    }

    /// <summary>Puts a spare roomy set of touches on the body of a set coming in, keeping the body's own aside.</summary>
    private void LendTouchSet(StaticSolids set, JBody jb)
    {
        if (set.OwnTouches is not null || !_bodyTouchListsReachable || !_spareTouchSets.TryPeek(out HashSet<Arbiter>? roomy))
        {
            return;
        }

        try
        {
            ref HashSet<Arbiter> touches = ref BodyContacts(jb);
            if (touches.Count == 0)
            {
                _spareTouchSets.Pop();
                set.OwnTouches = touches;
                touches = roomy;
            }
        }
        catch (MissingFieldException)
        {
            _bodyTouchListsReachable = false;
        }
    }

    /// <summary>Gives the body of a set that has left its own set of touches back; the roomy one, empty now, goes back to the spares.</summary>
    private void TakeTouchSetBack(StaticSolids set, JBody jb)
    {
        if (set.OwnTouches is not { } own)
        {
            return;
        }

        ref HashSet<Arbiter> touches = ref BodyContacts(jb);
        if (touches.Count == 0)
        {
            _spareTouchSets.Push(touches);
            touches = own;
            set.OwnTouches = null;
        }
    }

    /// <summary>
    /// Makes spare shapes, when sets have been listed (a town loaded), for as many solids of each
    /// kind as can be in the simulation at once: those around the busiest place. The first ride
    /// through each part of town then makes no shape and grows no stack in the middle of a frame.
    /// </summary>
    private void MakeSparesForBusiestPlace()
    {
        (int boxes, int cylinders, int sets) = SolidsAroundBusiestPlace();
        _spareTouchSets.EnsureCapacity(sets);
        for (; _touchSetsMade < sets; _touchSetsMade++)
        {
            _spareTouchSets.Push(new HashSet<Arbiter>(TouchRoom));
        }

        var made = new List<ColliderShape>();
        MakeSpares(StaticSolids.UnitBox, boxes - _boxShapesMade, ref _boxShapesMade, made);
        MakeSpares(StaticSolids.UnitCylinder, cylinders - _cylinderShapesMade, ref _cylinderShapesMade, made);
        if (made.Count == 0)
        {
            return;
        }

        // The library's spatial tree and our table of owners get room for the new shapes too: each
        // shape goes into the simulation once, far below the town and apart from the others (so
        // that they make no pairs), and out again.
        _shapeOwners.EnsureCapacity(_shapeOwners.Count + made.Count);
        JBody trial = _world.CreateRigidBody();
        trial.MotionType = MotionType.Static;
        MakeRoomForShapes(trial, made.Count);
        for (int i = 0; i < made.Count; i++)
        {
            made[i].Translation = new JVector(i * 4f, -20000f, 0f);
            trial.AddShape(made[i], MassInertiaUpdateMode.Preserve);
        }

        for (int i = made.Count - 1; i >= 0; i--)
        {
            trial.RemoveShape(made[i], MassInertiaUpdateMode.Preserve);
        }

        _world.Remove(trial);
    }

    private void MakeSpares(RigidBodyShape unit, int count, ref int made, List<ColliderShape> into)
    {
        count = Math.Min(count, MaxSpares - made);
        if (count <= 0)
        {
            return;
        }

        Stack<ColliderShape> spares = SparesOf(unit);
        made += count;
        spares.EnsureCapacity(Math.Min(MaxSpares, made));
        for (int i = 0; i < count; i++)
        {
            // The owner and the place are set when a set takes the shape.
            var shape = new ColliderShape(_solidSets[0], unit, JVector.Zero, JMatrix.Identity);
            spares.Push(shape);
            into.Add(shape);
        }
    }

    /// <summary>
    /// The most boxes and cylinders that sets within range of one place hold, over the places of
    /// every set, and the most sets within range of one place. A focus anywhere on a set's ground
    /// plan is at most half its diagonal from its middle, and the foci are looked at again only
    /// every <see cref="FocusSlack"/> metres, so each middle counts the sets within the range and
    /// those two margins of it.
    /// </summary>
    private (int Boxes, int Cylinders, int Sets) SolidsAroundBusiestPlace()
    {
        float cellSize = SolidsRange + 2f * FocusSlack;
        float widest = 0f;
        var cells = new Dictionary<(int, int), List<StaticSolids>>();
        (int, int) CellOf(Vector2 p) => ((int)FloatMath.Floor(p.X / cellSize), (int)FloatMath.Floor(p.Y / cellSize));
        var cylinders = new int[_solidSets.Count];
        for (int i = 0; i < _solidSets.Count; i++)
        {
            StaticSolids set = _solidSets[i];
            cylinders[i] = set.CylinderCount;
            widest = FloatMath.Max(widest, Vector2.Distance(set.WorldMin, set.WorldMax) / 2f);
            var key = CellOf((set.WorldMin + set.WorldMax) / 2f);
            if (!cells.TryGetValue(key, out List<StaticSolids>? members))
            {
                cells[key] = members = new List<StaticSolids>();
            }

            members.Add(set);
        }

        int mostBoxes = 0;
        int mostCylinders = 0;
        int mostSets = 0;
        foreach (StaticSolids set in _solidSets)
        {
            Vector2 middle = (set.WorldMin + set.WorldMax) / 2f;
            float reach = cellSize + Vector2.Distance(set.WorldMin, set.WorldMax) / 2f;
            int span = (int)FloatMath.Ceiling((reach + widest) / cellSize);
            (int cx, int cz) = CellOf(middle);
            int boxes = 0;
            int cyl = 0;
            int near = 0;
            for (int x = cx - span; x <= cx + span; x++)
            {
                for (int z = cz - span; z <= cz + span; z++)
                {
                    if (!cells.TryGetValue((x, z), out List<StaticSolids>? members))
                    {
                        continue;
                    }

                    foreach (StaticSolids other in members)
                    {
                        Vector2 nearest = Vector2.Clamp(middle, other.WorldMin, other.WorldMax);
                        if (Vector2.DistanceSquared(middle, nearest) <= reach * reach)
                        {
                            int c = cylinders[other.SetIndex];
                            cyl += c;
                            boxes += other.Count - c;
                            near++;
                        }
                    }
                }
            }

            mostBoxes = Math.Max(mostBoxes, boxes);
            mostCylinders = Math.Max(mostCylinders, cyl);
            mostSets = Math.Max(mostSets, near);
        }

        return (mostBoxes, mostCylinders, mostSets);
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
        if (jb is not null)
        {
            TakeTouchSetBack(set, jb);
        }
    }
}
