using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace MotoPatrol.Engine;

/// <summary>
/// The physics world: rigid bodies, colliders, wheels, triggers and queries, stepped once per
/// fixed step of the frame loop. Game code reaches it as <see cref="GameEngine.Physics"/>.
/// </summary>
/// <remarks>
/// <para>One fixed step: resolve colliders added or changed since the last step, teleport bodies
/// whose transform was moved by code, update the wheels, apply the forces collected since the last
/// step, advance the simulation, write the poses back into the transforms, then deliver trigger
/// and collision reports.</para>
/// <para>Trigger pairs are found during the step (a trigger never makes contact). The simulation
/// never tests a kinematic body against static or kinematic ones, so after each step every
/// kinematic body's colliders are tested by hand against the static and kinematic triggers they
/// touch (and its own triggers against static and kinematic colliders). A pair whose bodies are
/// both asleep or static is kept as it was: nothing tested it, so nothing left.</para>
/// <para>Queries must not run inside the simulation step; they run anywhere else, also from
/// physics-step entries and report entries.</para>
/// </remarks>
public sealed partial class PhysicsWorld : IFrameSystem, IDisposable
{
    private readonly GameEngine _engine;
    private readonly World _world;
    private readonly int[] _layerMasks = new int[Layers.Count];
    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _movedStatics = new();
    private readonly List<Collider> _pending = new();
    // Wheels come and go as vehicles are knocked off their lanes and back; room for 64 vehicles'
    // at once, so that a pile-up bigger than any before grows no list.
    private readonly List<SuspensionWheel> _wheels = new(256);
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<ColliderPair> _scratchPairs = new();
    /// <summary>The shapes a kinematic trigger's box meets in the spatial tree: room for a crowded street from the start.</summary>
    private readonly List<IDynamicTreeProxy> _scratchProxies = new(256);
    private readonly List<RigidBodyShape> _scratchShapes = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly Dictionary<ColliderPair, Impact> _impacts = new();
    private readonly List<PhysicsEvent> _events = new();
    private readonly Collision _collision = new();
    private readonly object _pairLock = new();
    private readonly Action<Arbiter> _beginCollide;
    private readonly TriangleEdgeCollisionFilter _edgeFilter = new();
    private HashSet<ColliderPair> _triggerPairs = new();
    private HashSet<ColliderPair> _stepTriggerPairs = new();
    private readonly HashSet<ColliderPair> _contactPairs = new();
    private readonly HashSet<ColliderPair> _stepContactPairs = new();
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private SceneObject? _writingObject;
    private bool _flushNeeded;
    private bool _iterationsDirty = true;
    private bool _inStep;
    private bool _delivering;
    private bool _disposed;

    internal PhysicsWorld(GameEngine engine)
    {
        _engine = engine;
        _world = new World
        {
            Gravity = _gravity.ToJ(),
            AllowDeactivation = true,
            SubstepCount = 1,
        };
        MakeRoomForContacts(_world);
        MakeRoomForOwnContacts();
        Array.Fill(_layerMasks, -1);
        var filter = new Filters(this);
        _world.BroadPhaseFilter = filter;
        _world.NarrowPhaseFilter = filter;
        _beginCollide = OnBeginCollide;
        _rayPre = AcceptProxy;
        _sweepPre = AcceptProxy;
    }

    /// <summary>Gravity in m/s²; (0, -9.81, 0) by default.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            _world.Gravity = value.ToJ();
            foreach (RigidBody b in _bodies)
            {
                b.Body?.SetActivationState(true);
            }
        }
    }

    /// <summary>Sub-steps per fixed step (1 by default); more is steadier and slower.</summary>
    public int Substeps
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Clamp(value, 1, 16);
    }

    /// <summary>Whether a step may use worker threads. Off by default: one thread gives the same result every run.</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Number of rigid bodies taking part.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Number of static colliders taking part.</summary>
    public int StaticColliderCount => _staticColliderCount;

    /// <summary>Shapes in the pair search (bodies with collisions off have none there).</summary>
    public int BroadPhaseShapeCount => _world.DynamicTree.Proxies.Count;

    /// <summary>Pairs of shapes whose bounds overlap, kept by the pair search for the next steps.</summary>
    public int BroadPhasePairCount => _world.DynamicTree.HashSetInfo.Count;

    /// <summary>Sets whether colliders on layers <paramref name="a"/> and <paramref name="b"/> meet (all pairs do by default). Applies to pairs that meet after the change.</summary>
    public void SetLayersCollide(int a, int b, bool collide)
    {
        if (a is < 0 or >= Layers.Count || b is < 0 or >= Layers.Count)
        {
            _engine.Log.Warning($"Layer pair ({a}, {b}) is outside 0 to 31; collision matrix unchanged.");
            return;
        }

        if (collide)
        {
            _layerMasks[a] |= 1 << b;
            _layerMasks[b] |= 1 << a;
        }
        else
        {
            _layerMasks[a] &= ~(1 << b);
            _layerMasks[b] &= ~(1 << a);
        }
    }

    /// <summary>Whether colliders on the two layers meet.</summary>
    public bool LayersCollide(int a, int b) =>
        a is >= 0 and < Layers.Count && b is >= 0 and < Layers.Count && (_layerMasks[a] & (1 << b)) != 0;

    /// <summary>Lets every layer pair meet again.</summary>
    public void ResetLayerCollisions() => Array.Fill(_layerMasks, -1);

    /// <summary>
    /// Regroups the spatial tree after a scene has been built, so that casts and pair finding run
    /// faster. Worth calling once after loading; it costs a few milliseconds for a city.
    /// </summary>
    public void OptimizeQueries()
    {
        if (_disposed)
        {
            return;
        }

        if (_flushNeeded || _pending.Count > 0)
        {
            Flush();
        }

        _world.DynamicTree.Optimize(8, 0.5f, false);
    }

    /// <summary>Runs the simulation's first, slow steps ahead of play (while loading) on a throw-away world.</summary>
    public static void WarmUp()
    {
        using var w = new World();
        JBody ground = w.CreateRigidBody();
        ground.AddShape(new BoxShape(10f, 1f, 10f));
        ground.MotionType = MotionType.Static;
        JBody box = w.CreateRigidBody();
        box.AddShape(new BoxShape(1f));
        box.Position = new JVector(0f, 2f, 0f);
        for (int i = 0; i < 20; i++)
        {
            w.Step(1f / 50f, false);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _world.Dispose();
    }

    void IFrameSystem.PhysicsStep(GameEngine engine, float dt) => Step(dt);

    void IFrameSystem.LateFrame(GameEngine engine)
    {
        if (_events.Count > 0)
        {
            Deliver();
        }
    }

    void IFrameSystem.ObjectDestroyed(SceneObject obj)
    {
        // Normally the disable entries have taken everything out already; this catches the rest.
        foreach (Component c in obj.ComponentList)
        {
            switch (c)
            {
                case Collider col:
                    _pending.Remove(col);
                    Unregister(col);
                    break;
                case RigidBody rb when rb.Body is not null:
                    BodyDisabled(rb);
                    break;
                case SuspensionWheel wheel:
                    _wheels.Remove(wheel);
                    break;
            }
        }
    }

    /// <summary>Runs one simulation step of <paramref name="dt"/> seconds (the frame loop calls it).</summary>
    internal void Step(float dt)
    {
        if (_disposed || dt <= 0f)
        {
            return;
        }

        if (_events.Count > 0)
        {
            Deliver();
        }

        Flush();
        UpdateSolidSets();
        PrepareBodies(dt);
        UpdateWheels(dt);
        ApplyPending(dt);

        _stepTriggerPairs.Clear();
        _impacts.Clear();
        _inStep = true;
        try
        {
            _world.Step(dt, MultiThreaded);
        }
        finally
        {
            _inStep = false;
        }

        StepIndex++;
        CollectWoken();
        BeginWalk();
        try
        {
            FinishBodies(dt);
            TestKinematicTriggers();
            DiffTriggers();
            DiffContacts();
        }
        finally
        {
            EndWalk();
        }

        SettleWork();
        Deliver();
    }

    internal void RequestFlush() => _flushNeeded = true;


    // ----- registration -----

    internal void ColliderEnabled(Collider c)
    {
        c.World = this;
        Pend(c);
    }

    internal void ColliderDisabled(Collider c)
    {
        _pending.Remove(c);
        c.Pending = false;
        Unregister(c);
    }

    internal void ColliderChanged(Collider c)
    {
        if (!c.Registered)
        {
            return;
        }

        if (c.AttachedBody is { } body)
        {
            body.MarkShapesDirty();
        }
        else
        {
            c.StaticVersion = int.MinValue;
            c.StaticScale = new Vector3(float.NaN);
            QueueStatic(c);
        }

        _flushNeeded = true;
    }

    internal void BodyEnabled(RigidBody rb)
    {
        rb.World = this;
        if (rb.Body is not null)
        {
            return;
        }

        JBody jb = _world.CreateRigidBody();
        jb.Tag = rb;
        rb.Seq = ++_nextBodySeq;
        rb.Body = jb;
        jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AffectedByGravity = rb.UseGravity;
        jb.EnableCcd = rb.Continuous;
        jb.BeginCollide += _beginCollide;
        MakeRoomForTouches(jb);
        jb.Position = rb.Transform.Position.ToJ();
        jb.Orientation = rb.Transform.Rotation.ToJ();
        rb.StoreInitialVelocities();
        rb.ApplySleepSettings();
        rb.ShapesDirty = true;
        rb.SyncedVersion = rb.Transform.Version;
        rb.PreviousPosition = rb.CurrentPosition = rb.Transform.Position;
        rb.PreviousRotation = rb.CurrentRotation = rb.Transform.Rotation;
        AddBody(rb);
        AddWork(rb);

        // Colliders below that were static (or belonged to a body further up) now belong to this one.
        _scratchColliders.Clear();
        rb.Object.FindAllInChildren(_scratchColliders);
        foreach (Collider c in _scratchColliders)
        {
            if (c.Registered && c.AttachedBody != rb && FindBody(c) == rb)
            {
                Unregister(c);
                Pend(c);
            }
        }

        _flushNeeded = true;
    }

    internal void BodyDisabled(RigidBody rb)
    {
        if (rb.Body is null)
        {
            return;
        }

        _scratchColliders.Clear();
        _scratchColliders.AddRange(rb.Colliders);
        foreach (Collider c in _scratchColliders)
        {
            Unregister(c);
            if (c.IsLive)
            {
                Pend(c);
            }
        }

        _world.Remove(rb.Body);
        CountShapesOutOfBroadPhase(rb, 0);
        rb.Body = null;
        rb.Colliders.Clear();
        rb.ClearPending();
        rb.HasMoveTarget = false;
        rb.HasRotateTarget = false;
        RemoveBody(rb);
    }

    /// <summary>Takes the body's shapes out of the pair search or puts them back, after its collisions were switched.</summary>
    internal void BodyCollisionsChanged(RigidBody rb)
    {
        if (rb.Body is null)
        {
            return;
        }

        // Walked at the next step, so the pairs it leaves are reported.
        AddWork(rb);
        if (rb.ShapesDirty)
        {
            // The coming rebuild looks at the flag.
            return;
        }

        SetShapesInBroadPhase(rb, rb.DetectCollisions);
    }

    private void SetShapesInBroadPhase(RigidBody rb, bool inBroadPhase)
    {
        if (rb.ShapesInBroadPhase == inBroadPhase || rb.Body is not JBody jb)
        {
            return;
        }

        // The mass and inertia stay what the full set of shapes gave them.
        int shapes = 0;
        foreach (Collider c in rb.Colliders)
        {
            foreach (RigidBodyShape shape in c.Shapes)
            {
                if (inBroadPhase)
                {
                    jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
                }
                else
                {
                    jb.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                }

                shapes++;
            }
        }

        CountShapesOutOfBroadPhase(rb, inBroadPhase ? 0 : shapes);
        rb.ShapesInBroadPhase = inBroadPhase;
        if (inBroadPhase)
        {
            jb.SetActivationState(true);
        }
    }

    internal void WheelEnabled(SuspensionWheel wheel)
    {
        if (!_wheels.Contains(wheel))
        {
            _wheels.Add(wheel);
        }
    }

    internal void WheelDisabled(SuspensionWheel wheel) => _wheels.Remove(wheel);

    /// <summary>Puts the body where its transform is now (after code moved it).</summary>
    internal void Teleport(RigidBody rb)
    {
        if (rb.Body is not JBody jb)
        {
            return;
        }

        Vector3 pos = rb.Transform.Position;
        Quaternion rot = rb.Transform.Rotation;
        jb.Position = (pos + Vector3.Transform(rb.LocalCom, rot)).ToJ();
        jb.Orientation = rot.ToJ();
        rb.SyncedVersion = rb.Transform.Version;
        rb.PreviousPosition = rb.CurrentPosition = pos;
        rb.PreviousRotation = rb.CurrentRotation = rot;
    }

    /// <summary>
    /// An object with static colliders or a rigid body moved: the colliders follow it and the body
    /// is put where its transform is at the next step.
    /// </summary>
    internal void ObjectMoved(SceneObject obj)
    {
        if (obj == _writingObject && obj.PhysicsWatchCount == 1)
        {
            // The step itself is writing this body's pose, and nothing else on the object is watched.
            return;
        }

        List<Component> list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case Collider { Registered: true, AttachedBody: null } c:
                    QueueStatic(c);
                    break;
                case RigidBody { InWork: false, Body: not null } rb:
                    AddWork(rb);
                    break;
            }
        }
    }

    private void QueueStatic(Collider c)
    {
        if (!c.StaticMoveQueued)
        {
            c.StaticMoveQueued = true;
            _movedStatics.Add(c);
        }
    }

    private void Pend(Collider c)
    {
        if (!c.Pending)
        {
            c.Pending = true;
            _pending.Add(c);
        }

        _flushNeeded = true;
    }

    private static RigidBody? FindBody(Collider c)
    {
        for (Transform? t = c.Transform; t is not null; t = t.Parent)
        {
            foreach (Component comp in t.Object.ComponentList)
            {
                if (comp is RigidBody rb && rb.Body is not null && !rb.IsDestroyed)
                {
                    return rb;
                }
            }
        }

        return null;
    }

    private void Register(Collider c)
    {
        RigidBody? body = FindBody(c);
        c.Registered = true;
        if (body is not null && c.CanMove)
        {
            c.AttachedBody = body;
            body.Colliders.Add(c);
            body.MarkShapesDirty();
            return;
        }

        if (body is not null)
        {
            _engine.Log.Warning($"{c.GetType().Name} on '{c.Object.Name}' cannot move with rigid body '{body.Object.Name}'; it stays static where it is.", c.Object);
        }

        _staticColliderCount++;
        c.Object.PhysicsWatchCount++;
        BuildStatic(c);
    }

    private void Unregister(Collider c)
    {
        if (!c.Registered)
        {
            return;
        }

        c.Registered = false;
        if (c is StaticSolids set)
        {
            DropSolidSet(set);
        }

        if (c.AttachedBody is null)
        {
            // Before the shapes are forgotten: a shared body gives back this collider's shapes only.
            RemoveStaticBody(c);
        }
        else if (c.AttachedBody.Body is { } owner)
        {
            // The body is rebuilt without them; taking them off now leaves it nothing to clear.
            RemoveBodyShapes(c, owner);
        }

        ForgetShapes(c);
        if (c.AttachedBody is { } body)
        {
            body.Colliders.Remove(c);
            body.MarkShapesDirty();
            _flushNeeded = true;
            c.AttachedBody = null;
        }
        else
        {
            _staticColliderCount--;
            c.Object.PhysicsWatchCount--;
        }

        PurgePairs(c);
    }

    /// <summary>Takes the shapes of <paramref name="c"/> that are on <paramref name="jb"/> off it.</summary>
    private static void RemoveBodyShapes(Collider c, JBody jb)
    {
        foreach (RigidBodyShape shape in c.Shapes)
        {
            if (shape.RigidBody == jb)
            {
                jb.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            }
        }
    }

    private void ForgetShapes(Collider c)
    {
        foreach (RigidBodyShape s in c.Shapes)
        {
            _shapeOwners.Remove(s.ShapeId);
        }

        c.Shapes.Clear();
    }

    private void RemoveStaticBody(Collider c)
    {
        if (c.SharedStatic is { } shared)
        {
            RemoveShared(c, shared);
        }
        else if (c.StaticBody is { } jb)
        {
            _world.Remove(jb);
            c.StaticBody = null;
            StaticBodyCount--;
        }
    }

    /// <summary>Ends every pair of a collider leaving physics; the other side hears about it.</summary>
    private void PurgePairs(Collider c)
    {
        _scratchPairs.Clear();
        foreach (ColliderPair p in _triggerPairs)
        {
            if (p.Contains(c))
            {
                _scratchPairs.Add(p);
            }
        }

        foreach (ColliderPair p in _scratchPairs)
        {
            _triggerPairs.Remove(p);
            QueuePairEvent(PhysicsEventKind.TriggerExited, p.First, p.Second);
        }

        if (c.ContactPairs is { } touching)
        {
            for (int i = touching.Count - 1; i >= 0; i--)
            {
                if (i < touching.Count)
                {
                    EndContact(touching[i]);
                }
            }
        }
    }

    // ----- building shapes -----

    private void Flush()
    {
        if (_pending.Count > 0)
        {
            for (int i = 0; i < _pending.Count; i++)
            {
                Collider c = _pending[i];
                c.Pending = false;
                if (c.IsLive && !c.IsDestroyed && !c.Registered)
                {
                    Register(c);
                }
            }

            _pending.Clear();
        }

        for (int i = 0; i < _work.Count; i++)
        {
            RigidBody rb = _work[i];
            if (rb.ShapesDirty && rb.Body is not null)
            {
                RebuildBody(rb);
            }
        }

        _flushNeeded = false;
    }

    private void RebuildBody(RigidBody rb)
    {
        JBody jb = rb.Body!;
        rb.ShapesDirty = false;
        foreach (Collider c in rb.Colliders)
        {
            RemoveBodyShapes(c, jb);
            ForgetShapes(c);
        }

        // Shapes are taken off one by one above: clearing them all at once allocates in the library.
        if (jb.Shapes.Count > 0)
        {
            jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        }

        rb.ShapesInBroadPhase = true;
        CountShapesOutOfBroadPhase(rb, 0);
        Vector3 bodyPos = rb.Transform.Position;
        Quaternion bodyRot = rb.Transform.Rotation;
        Quaternion invRot = Quaternion.Inverse(bodyRot);

        // Centre of mass: volume-weighted centre of the solid colliders, plus the offset.
        float totalVolume = 0f;
        Vector3 weighted = Vector3.Zero;
        float frictionSum = 0f;
        float bounce = 0f;
        int solidCount = 0;
        foreach (Collider c in rb.Colliders)
        {
            if (c.IsTrigger)
            {
                continue;
            }

            Vector3 local = Vector3.Transform(c.Transform.ToWorldPoint(c.Center) - bodyPos, invRot);
            float v = FloatMath.Max(c.Volume(c.Transform.WorldScale), 1e-6f);
            totalVolume += v;
            weighted += local * v;
            frictionSum += c.Friction;
            bounce = FloatMath.Max(bounce, c.Bounciness);
            solidCount++;
        }

        Vector3 com = (totalVolume > 0f ? weighted / totalVolume : Vector3.Zero) + rb.CenterOfMassOffset;
        rb.LocalCom = com;

        jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        AddBodyShapes(rb, jb, bodyPos, invRot, com, triggers: false);
        jb.SetMassInertia(rb.Mass);
        ApplyRotationFreeze(rb, jb);
        AddBodyShapes(rb, jb, bodyPos, invRot, com, triggers: true);

        jb.Friction = solidCount > 0 ? frictionSum / solidCount : 0.5f;
        jb.Restitution = bounce;
        jb.AllowedMotion = AllowedMotionOf(rb.Constraints);
        jb.Position = (bodyPos + Vector3.Transform(com, bodyRot)).ToJ();
        jb.Orientation = bodyRot.ToJ();
        rb.SyncedVersion = rb.Transform.Version;
        if (!rb.DetectCollisions)
        {
            SetShapesInBroadPhase(rb, false);
        }

        MakeRoomInBroadPhase();
    }

    private void AddBodyShapes(RigidBody rb, JBody jb, Vector3 bodyPos, Quaternion invRot, Vector3 com, bool triggers)
    {
        foreach (Collider c in rb.Colliders)
        {
            if (c.IsTrigger != triggers)
            {
                continue;
            }

            Vector3 scale = c.Transform.WorldScale;
            if (!c.IsConvex)
            {
                continue;
            }

            Vector3 local = Vector3.Transform(c.Transform.ToWorldPoint(c.Center) - bodyPos, invRot) - com;
            Quaternion localRot = invRot * c.Transform.Rotation * c.ShapeRotation;
            ColliderShape shape = c.KeptShapeFor(scale, local, localRot) ?? c.KeepShape(
                new ColliderShape(c, c.CreateConvex(scale)!, local.ToJ(), localRot.ToJMatrix()), scale, local, localRot);
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Shapes.Add(shape);
            _shapeOwners[shape.ShapeId] = c;
        }
    }

    private static MotionAxes AllowedMotionOf(BodyConstraints constraints)
    {
        MotionAxes axes = MotionAxes.All;
        if ((constraints & BodyConstraints.FreezePositionX) != 0)
        {
            axes &= ~MotionAxes.LinearX;
        }

        if ((constraints & BodyConstraints.FreezePositionY) != 0)
        {
            axes &= ~MotionAxes.LinearY;
        }

        if ((constraints & BodyConstraints.FreezePositionZ) != 0)
        {
            axes &= ~MotionAxes.LinearZ;
        }

        return axes;
    }

    /// <summary>Takes the frozen body axes out of the inverse inertia, so nothing can turn the body about them.</summary>
    private static void ApplyRotationFreeze(RigidBody rb, JBody jb)
    {
        BodyConstraints c = rb.Constraints;
        if ((c & BodyConstraints.FreezeRotation) == 0 || rb.IsKinematic)
        {
            return;
        }

        JSymmetricMatrix inv = jb.InverseInertia;
        if ((c & BodyConstraints.FreezeRotationX) != 0)
        {
            inv.M11 = 0f;
            inv.M12 = 0f;
            inv.M13 = 0f;
        }

        if ((c & BodyConstraints.FreezeRotationY) != 0)
        {
            inv.M12 = 0f;
            inv.M22 = 0f;
            inv.M23 = 0f;
        }

        if ((c & BodyConstraints.FreezeRotationZ) != 0)
        {
            inv.M13 = 0f;
            inv.M23 = 0f;
            inv.M33 = 0f;
        }

        jb.SetMassInertia(inv, 1f / rb.Mass, true);
    }

    private void BuildStatic(Collider c)
    {
        if (c is StaticSolids rebuilt)
        {
            // Its shapes serve again when it (or another set) comes back.
            RemoveSolids(rebuilt);
        }

        RemoveStaticBody(c);
        ForgetShapes(c);
        Transform t = c.Transform;
        Vector3 scale = t.WorldScale;
        c.StaticScale = scale;
        c.StaticVersion = t.Version;
        _scratchShapes.Clear();
        if (c is MeshCollider mesh)
        {
            if (mesh.TriangleCount == 0)
            {
                return;
            }

            Vector3[] source = mesh.RawVertices;
            var vertices = new JVector[source.Length];
            for (int i = 0; i < source.Length; i++)
            {
                vertices[i] = (source[i] * scale).ToJ();
            }

            var tm = new TriangleMesh(vertices, mesh.RawIndices, true);
            int count = tm.Indices.Length;
            for (int i = 0; i < count; i++)
            {
                _scratchShapes.Add(new ColliderTriangle(c, tm, i));
            }
        }
        else if (c is StaticSolids solids)
        {
            BuildSolidSet(solids, t, scale);
            return;
        }
        else
        {
            if (AddShared(c, t, scale))
            {
                return;
            }

            RigidBodyShape? convex = c.CreateConvex(scale);
            if (convex is null)
            {
                return;
            }

            _scratchShapes.Add(new ColliderShape(c, convex, (c.Center * scale).ToJ(), c.ShapeRotation.ToJMatrix()));
        }

        if (_scratchShapes.Count == 0)
        {
            return;
        }

        JBody jb = _world.CreateRigidBody();
        jb.Tag = c;
        jb.AddShapes(_scratchShapes, MassInertiaUpdateMode.Preserve);
        jb.MotionType = MotionType.Static;
        jb.Position = t.Position.ToJ();
        jb.Orientation = t.Rotation.ToJ();
        jb.Friction = c.Friction;
        jb.Restitution = c.Bounciness;
        MakeRoomForTouches(jb, moving: false);
        foreach (RigidBodyShape s in _scratchShapes)
        {
            c.Shapes.Add(s);
            _shapeOwners[s.ShapeId] = c;
        }

        c.StaticBody = jb;
        StaticBodyCount++;
        _scratchShapes.Clear();
    }

    // ----- the step -----

    private void PrepareBodies(float dt)
    {
        // Static colliders follow their transforms: the ones whose object moved since the last step.
        for (int i = 0; i < _movedStatics.Count; i++)
        {
            Collider c = _movedStatics[i];
            c.StaticMoveQueued = false;
            if (!c.Registered || c.AttachedBody is not null)
            {
                continue;
            }

            Transform t = c.Transform;
            if (t.Version == c.StaticVersion)
            {
                continue;
            }

            if (c.StaticVersion != int.MinValue)
            {
                // Moved (not changed): from now on it keeps a body of its own that follows it.
                c.StaticMoved = true;
            }

            if (t.WorldScale != c.StaticScale || c.StaticBody is null || c.SharedStatic is not null || c is StaticSolids)
            {
                BuildStatic(c);
            }
            else
            {
                c.StaticBody.Position = t.Position.ToJ();
                c.StaticBody.Orientation = t.Rotation.ToJ();
                c.StaticVersion = t.Version;
            }

            WakeTouching(c);
        }

        _movedStatics.Clear();

        if (_iterationsDirty)
        {
            ApplyIterations();
            _iterationsDirty = false;
        }

        UpdateDampingFor(dt);
        for (int i = 0; i < _work.Count; i++)
        {
            RigidBody rb = _work[i];
            if (rb.Body is null)
            {
                continue;
            }

            if (rb.Transform.Version != rb.SyncedVersion)
            {
                Teleport(rb);
            }

            SetDamping(rb, dt);
        }
    }

    private void ApplyPending(float dt)
    {
        for (int i = 0; i < _work.Count; i++)
        {
            RigidBody rb = _work[i];
            if (rb.Body is not JBody jb)
            {
                continue;
            }

            if (rb.IsKinematic)
            {
                if (rb.HasMoveTarget)
                {
                    Vector3 current = rb.Transform.Position;
                    jb.Velocity = ((rb.MoveTargetPosition - current) / dt).ToJ();
                    jb.SetActivationState(true);
                }

                if (rb.HasRotateTarget)
                {
                    Quaternion delta = Quaternion.Normalize(rb.MoveTargetRotation * Quaternion.Inverse(rb.Transform.Rotation));
                    if (delta.W < 0f)
                    {
                        delta = -delta;
                    }

                    float angle = 2f * FloatMath.Acos(Math.Clamp(delta.W, -1f, 1f));
                    float s = FloatMath.Sqrt(FloatMath.Max(0f, 1f - delta.W * delta.W));
                    Vector3 axis = s > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / s : WorldAxes.Up;
                    jb.AngularVelocity = (axis * (angle / dt)).ToJ();
                    jb.SetActivationState(true);
                }

                rb.ClearPending();
                continue;
            }

            if (!rb.HasPending)
            {
                continue;
            }

            JVector impulse = rb.PendingImpulse;
            if (impulse.LengthSquared() > 0f)
            {
                jb.ApplyImpulse(impulse);
            }

            Vector3 angularImpulse = rb.PendingAngularImpulse.ToNumerics();
            Vector3 dw = rb.PendingAngularVelocityChange;
            if (angularImpulse != Vector3.Zero)
            {
                dw += InverseInertiaWorld(jb, angularImpulse);
            }

            if (dw != Vector3.Zero)
            {
                jb.AngularVelocity = (jb.AngularVelocity.ToNumerics() + dw).ToJ();
                jb.SetActivationState(true);
            }

            rb.ClearPending();
        }
    }

    /// <summary>The world inverse inertia of a body applied to a world vector.</summary>
    private static Vector3 InverseInertiaWorld(JBody jb, Vector3 v)
    {
        Quaternion rot = jb.Orientation.ToNumerics();
        Vector3 local = Vector3.Transform(v, Quaternion.Inverse(rot));
        JSymmetricMatrix m = jb.InverseInertia;
        var w = new Vector3(
            m.M11 * local.X + m.M12 * local.Y + m.M13 * local.Z,
            m.M12 * local.X + m.M22 * local.Y + m.M23 * local.Z,
            m.M13 * local.X + m.M23 * local.Y + m.M33 * local.Z);
        return Vector3.Transform(w, rot);
    }

    private void FinishBodies(float dt)
    {
        for (int i = 0; i < _work.Count; i++)
        {
            RigidBody rb = _work[i];
            if (rb.Body is not JBody jb)
            {
                continue;
            }

            rb.Settled = !jb.IsActive && !rb.HasMoveTarget && !rb.HasRotateTarget && rb.CurrentPosition == rb.PreviousPosition &&
                rb.CurrentRotation == rb.PreviousRotation && rb.SyncedVersion == rb.Transform.Version;
            if (rb.Settled)
            {
                // Asleep where it was and not moved by code: nothing changed.
                continue;
            }

            if ((rb.Constraints & BodyConstraints.FreezeRotation) != 0 && !rb.IsKinematic)
            {
                RemoveFrozenSpin(rb, jb);
            }

            Quaternion rot = Quaternion.Normalize(jb.Orientation.ToNumerics());
            Vector3 pos = jb.Position.ToNumerics() - Vector3.Transform(rb.LocalCom, rot);
            rb.PreviousPosition = rb.CurrentPosition;
            rb.PreviousRotation = rb.CurrentRotation;
            rb.CurrentPosition = pos;
            rb.CurrentRotation = rot;

            if (rb.IsKinematic && (rb.HasMoveTarget || rb.HasRotateTarget))
            {
                jb.Velocity = rb.RestoreVelocity.ToJ();
                jb.AngularVelocity = rb.RestoreAngularVelocity.ToJ();
                rb.HasMoveTarget = false;
                rb.HasRotateTarget = false;
            }

            bool moving = jb.IsActive || rb.CurrentPosition != rb.PreviousPosition || rb.CurrentRotation != rb.PreviousRotation;
            if (moving || rb.SyncedVersion != rb.Transform.Version)
            {
                _writingObject = rb.Object;
                rb.Transform.SetPositionAndRotation(pos, rot);
                _writingObject = null;
                rb.SyncedVersion = rb.Transform.Version;
            }
        }
    }

    private static void RemoveFrozenSpin(RigidBody rb, JBody jb)
    {
        Quaternion rot = jb.Orientation.ToNumerics();
        Vector3 w = Vector3.Transform(jb.AngularVelocity.ToNumerics(), Quaternion.Inverse(rot));
        BodyConstraints c = rb.Constraints;
        if ((c & BodyConstraints.FreezeRotationX) != 0)
        {
            w.X = 0f;
        }

        if ((c & BodyConstraints.FreezeRotationY) != 0)
        {
            w.Y = 0f;
        }

        if ((c & BodyConstraints.FreezeRotationZ) != 0)
        {
            w.Z = 0f;
        }

        jb.AngularVelocity = Vector3.Transform(w, rot).ToJ();
    }

    private void UpdateWheels(float dt)
    {
        if (_wheels.Count == 0)
        {
            return;
        }

        // Every wheel finds the ground first, so each knows how many wheels share its body's weight.
        for (int i = 0; i < _wheels.Count; i++)
        {
            _wheels[i].Probe(this);
        }

        for (int i = 0; i < _wheels.Count; i++)
        {
            _wheels[i].Drive(dt);
        }
    }

    // ----- pairs and reports -----

    private static JBody? BodyOf(Collider c) => c.AttachedBody?.Body ?? c.StaticBody;

    private void OnBeginCollide(Arbiter arb)
    {
        ref ContactData cd = ref arb.Handle.Data;
        cd.Friction = CombineFriction(arb.Body1.Friction, arb.Body2.Friction);
        if (!_shapeOwners.TryGetValue(cd.Key.Key1, out Collider? c1) || !_shapeOwners.TryGetValue(cd.Key.Key2, out Collider? c2))
        {
            return;
        }

        if (BodyOf(c1) != arb.Body1)
        {
            (c1, c2) = (c2, c1);
        }

        Vector3 rel = RelativeVelocity(arb, ref cd);
        _impacts[new ColliderPair(c1, c2)] = new Impact(c1, rel);
    }

    /// <summary>
    /// How the friction coefficients of two touching bodies combine: the geometric mean, so a
    /// slippery side (down to 0) makes the contact slippery and two equal sides keep their value.
    /// </summary>
    public static float CombineFriction(float a, float b) => FloatMath.Sqrt(FloatMath.Max(0f, a) * FloatMath.Max(0f, b));

    private static Vector3 RelativeVelocity(Arbiter arb, ref ContactData cd)
    {
        JBody b1 = arb.Body1;
        JBody b2 = arb.Body2;
        ref ContactData.Contact k = ref cd.Contact0;
        if ((cd.UsageMask & ContactData.MaskContact0) == 0)
        {
            if ((cd.UsageMask & ContactData.MaskContact1) != 0)
            {
                k = ref cd.Contact1;
            }
            else if ((cd.UsageMask & ContactData.MaskContact2) != 0)
            {
                k = ref cd.Contact2;
            }
            else if ((cd.UsageMask & ContactData.MaskContact3) != 0)
            {
                k = ref cd.Contact3;
            }
        }

        Vector3 v1 = b1.Velocity.ToNumerics() + Vector3.Cross(b1.AngularVelocity.ToNumerics(), k.RelativePosition1.ToNumerics());
        Vector3 v2 = b2.Velocity.ToNumerics() + Vector3.Cross(b2.AngularVelocity.ToNumerics(), k.RelativePosition2.ToNumerics());
        return v1 - v2;
    }

    private void TestKinematicTriggers()
    {
        for (int i = 0; i < _work.Count; i++)
        {
            RigidBody rb = _work[i];
            if (!rb.IsKinematic || !rb.DetectCollisions || rb.Body is null)
            {
                continue;
            }

            JBody jb = rb.Body!;
            JQuaternion oriA = jb.Orientation;
            JVector posA = jb.Position;
            foreach (Collider c in rb.Colliders)
            {
                foreach (RigidBodyShape shape in c.Shapes)
                {
                    JBoundingBox box = shape.WorldBoundingBox;
                    _scratchProxies.Clear();
                    _world.DynamicTree.Query(_scratchProxies, in box);
                    foreach (IDynamicTreeProxy proxy in _scratchProxies)
                    {
                        if (proxy is not IColliderShape other || proxy is not RigidBodyShape otherShape)
                        {
                            continue;
                        }

                        Collider oc = other.Owner;
                        if (oc == c || oc.AttachedBody == rb || !(other.IsTrigger || c.IsTrigger))
                        {
                            continue;
                        }

                        JBody? ob = BodyOf(oc);
                        if (ob is null || ob.MotionType == MotionType.Dynamic)
                        {
                            continue;
                        }

                        if (oc.AttachedBody is { DetectCollisions: false } || !LayersCollide(c.Object.Layer, oc.Object.Layer))
                        {
                            continue;
                        }

                        JQuaternion oriB = ob.Orientation;
                        JVector posB = ob.Position;
                        if (NarrowPhase.Overlap(shape, otherShape, oriA, oriB, posA, posB))
                        {
                            _stepTriggerPairs.Add(new ColliderPair(c, oc));
                        }
                    }
                }
            }
        }

        _scratchProxies.Clear();
    }

    private static bool TestedThisStep(JBody? a, JBody? b)
    {
        if (a is null || b is null)
        {
            return true;
        }

        bool aDynamic = a.MotionType == MotionType.Dynamic;
        bool bDynamic = b.MotionType == MotionType.Dynamic;
        if ((aDynamic && a.IsActive) || (bDynamic && b.IsActive))
        {
            return true;
        }

        return !aDynamic && !bDynamic && (a.MotionType == MotionType.Kinematic || b.MotionType == MotionType.Kinematic);
    }

    private void DiffTriggers()
    {
        foreach (ColliderPair p in _triggerPairs)
        {
            if (_stepTriggerPairs.Contains(p))
            {
                continue;
            }

            if (p.First.Registered && p.Second.Registered && !TestedThisStep(BodyOf(p.First), BodyOf(p.Second)))
            {
                // Nothing looked at this pair (both asleep or still): it is as it was.
                _stepTriggerPairs.Add(p);
                continue;
            }

            QueuePairEvent(PhysicsEventKind.TriggerExited, p.First, p.Second);
        }

        foreach (ColliderPair p in _stepTriggerPairs)
        {
            if (!_triggerPairs.Contains(p) && p.First.Registered && p.Second.Registered)
            {
                QueuePairEvent(PhysicsEventKind.TriggerEntered, p.First, p.Second);
            }
        }

        (_triggerPairs, _stepTriggerPairs) = (_stepTriggerPairs, _triggerPairs);
        _stepTriggerPairs.Clear();
    }

    private void DiffContacts()
    {
        _stepContactPairs.Clear();
        for (int i = 0; i < _work.Count; i++)
        {
            RigidBody rb = _work[i];
            if (!rb.ShapesInBroadPhase || rb.Body is not JBody jb)
            {
                // Out of the pair search: no contacts.
                continue;
            }

            foreach (Arbiter arb in jb.Contacts)
            {
                ref ContactData cd = ref arb.Handle.Data;
                if ((cd.UsageMask & ContactData.MaskContactAll) == 0)
                {
                    continue;
                }

                if (!_shapeOwners.TryGetValue(cd.Key.Key1, out Collider? c1) || !_shapeOwners.TryGetValue(cd.Key.Key2, out Collider? c2))
                {
                    continue;
                }

                if (BodyOf(c1) != arb.Body1)
                {
                    (c1, c2) = (c2, c1);
                }

                var pair = new ColliderPair(c1, c2);
                if (!_stepContactPairs.Add(pair) || !_contactPairs.Add(pair))
                {
                    continue;
                }

                AddContactTo(c1, pair);
                AddContactTo(c2, pair);
                var e = new PhysicsEvent { Kind = PhysicsEventKind.CollisionBegan, A = c1, B = c2 };
                e.BodyObjectA = c1.AttachedBody?.Object;
                e.BodyObjectB = c2.AttachedBody?.Object;
                e.RelativeVelocity = _impacts.TryGetValue(pair, out Impact impact)
                    ? (impact.A == c1 ? impact.RelativeVelocity : -impact.RelativeVelocity)
                    : RelativeVelocity(arb, ref cd);
                FillContacts(ref e, arb, ref cd);
                _events.Add(e);
            }
        }

        // A touch ends when a walked body no longer has it. Touches between bodies that were not
        // walked (asleep and untouched) are as they were: nothing in the simulation looked at them.
        for (int i = 0; i < _work.Count; i++)
        {
            List<Collider> colliders = _work[i].Colliders;
            for (int k = 0; k < colliders.Count; k++)
            {
                if (colliders[k].ContactPairs is not { } touching)
                {
                    continue;
                }

                for (int j = touching.Count - 1; j >= 0; j--)
                {
                    if (j < touching.Count && !_stepContactPairs.Contains(touching[j]))
                    {
                        EndContact(touching[j]);
                    }
                }
            }
        }

        _stepContactPairs.Clear();
    }

    /// <summary>
    /// Touch lists of colliders whose touches have all ended, for the next collider's first touch:
    /// vehicles knocked about in a crowded street would otherwise each make one.
    /// </summary>
    private readonly Stack<List<ColliderPair>> _spareContactLists = new();

    private void AddContactTo(Collider c, ColliderPair pair) =>
        (c.ContactPairs ??= _spareContactLists.TryPop(out List<ColliderPair>? spare) ? spare : new List<ColliderPair>(TouchListRoom)).Add(pair);

    /// <summary>Forgets a touch on both sides and reports its end.</summary>
    private void EndContact(ColliderPair p)
    {
        _contactPairs.Remove(p);
        ForgetContact(p.First, p);
        ForgetContact(p.Second, p);
        QueuePairEvent(PhysicsEventKind.CollisionEnded, p.First, p.Second);
    }

    /// <summary>Takes a touch off a collider's list; an emptied list goes to the spares.</summary>
    private void ForgetContact(Collider c, ColliderPair p)
    {
        if (c.ContactPairs is { } touching && touching.Remove(p) && touching.Count == 0)
        {
            c.ContactPairs = null;
            _spareContactLists.Push(touching);
        }
    }

    /// <summary>A static collider moved: the bodies touching it are walked, so touches it leaves are reported.</summary>
    private void WakeTouching(Collider c)
    {
        if (c.ContactPairs is not { } touching)
        {
            return;
        }

        foreach (ColliderPair p in touching)
        {
            Collider other = p.First == c ? p.Second : p.First;
            if (other.AttachedBody is { } body)
            {
                AddWork(body);
            }
        }
    }

    private static void FillContacts(ref PhysicsEvent e, Arbiter arb, ref ContactData cd)
    {
        Vector3 p1 = arb.Body1.Position.ToNumerics();
        int n = 0;
        for (int i = 0; i < 4; i++)
        {
            if ((cd.UsageMask & (1 << i)) == 0)
            {
                continue;
            }

            ref ContactData.Contact k = ref cd.Contact0;
            switch (i)
            {
                case 1:
                    k = ref cd.Contact1;
                    break;
                case 2:
                    k = ref cd.Contact2;
                    break;
                case 3:
                    k = ref cd.Contact3;
                    break;
            }

            Vector3 point = p1 + k.RelativePosition1.ToNumerics();
            Vector3 normal = k.Normal.ToNumerics();
            switch (n)
            {
                case 0:
                    e.P0 = point;
                    e.N0 = normal;
                    break;
                case 1:
                    e.P1 = point;
                    e.N1 = normal;
                    break;
                case 2:
                    e.P2 = point;
                    e.N2 = normal;
                    break;
                default:
                    e.P3 = point;
                    e.N3 = normal;
                    break;
            }

            n++;
        }

        e.ContactCount = n;
    }

    private void QueuePairEvent(PhysicsEventKind kind, Collider a, Collider b)
    {
        _events.Add(new PhysicsEvent
        {
            Kind = kind,
            A = a,
            B = b,
            BodyObjectA = a.AttachedBody?.Object,
            BodyObjectB = b.AttachedBody?.Object,
        });
    }

    private void Deliver()
    {
        if (_delivering)
        {
            return;
        }

        _delivering = true;
        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                PhysicsEvent e = _events[i];
                switch (e.Kind)
                {
                    case PhysicsEventKind.TriggerEntered:
                    case PhysicsEventKind.TriggerExited:
                        SendTrigger(e.Kind, e.A, e.BodyObjectA, e.B);
                        SendTrigger(e.Kind, e.B, e.BodyObjectB, e.A);
                        break;
                    default:
                        // Normals in the event point from A towards B; each side gets them pointing at itself.
                        _collision.Set(e.A, e.B, e.RelativeVelocity, in e, flip: true);
                        SendCollision(e.Kind, e.A, e.BodyObjectA);
                        _collision.Set(e.B, e.A, -e.RelativeVelocity, in e, flip: false);
                        SendCollision(e.Kind, e.B, e.BodyObjectB);
                        break;
                }
            }
        }
        finally
        {
            _events.Clear();
            _delivering = false;
        }
    }

    private void SendTrigger(PhysicsEventKind kind, Collider self, SceneObject? bodyObject, Collider other)
    {
        SendTriggerTo(kind, self.Object, other);
        if (bodyObject is not null && bodyObject != self.Object)
        {
            SendTriggerTo(kind, bodyObject, other);
        }
    }

    private void SendTriggerTo(PhysicsEventKind kind, SceneObject target, Collider other)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        List<Component> list = target.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            Component comp = list[i];
            if (!comp.IsLive)
            {
                continue;
            }

            try
            {
                if (kind == PhysicsEventKind.TriggerEntered)
                {
                    comp.RunTriggerEntered(other);
                }
                else
                {
                    comp.RunTriggerExited(other);
                }
            }
            catch (Exception ex)
            {
                _engine.ReportError(comp, kind == PhysicsEventKind.TriggerEntered ? "OnTriggerEntered" : "OnTriggerExited", ex);
            }
        }
    }

    private void SendCollision(PhysicsEventKind kind, Collider self, SceneObject? bodyObject)
    {
        SendCollisionTo(kind, self.Object);
        if (bodyObject is not null && bodyObject != self.Object)
        {
            SendCollisionTo(kind, bodyObject);
        }
    }

    private void SendCollisionTo(PhysicsEventKind kind, SceneObject target)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        List<Component> list = target.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            Component comp = list[i];
            if (!comp.IsLive)
            {
                continue;
            }

            try
            {
                if (kind == PhysicsEventKind.CollisionBegan)
                {
                    comp.RunCollisionBegan(_collision);
                }
                else
                {
                    comp.RunCollisionEnded(_collision);
                }
            }
            catch (Exception ex)
            {
                _engine.ReportError(comp, kind == PhysicsEventKind.CollisionBegan ? "OnCollisionBegan" : "OnCollisionEnded", ex);
            }
        }
    }

    private readonly record struct Impact(Collider A, Vector3 RelativeVelocity);

    /// <summary>Pair filters the simulation calls: layers, disabled collisions, triggers, mesh edges.</summary>
    private sealed class Filters : IBroadPhaseFilter, INarrowPhaseFilter
    {
        private readonly PhysicsWorld _owner;

        public Filters(PhysicsWorld owner) => _owner = owner;

        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not IColliderShape sa || b is not IColliderShape sb)
            {
                return true;
            }

            Collider ca = sa.Owner;
            Collider cb = sb.Owner;
            RigidBody? ba = ca.AttachedBody;
            RigidBody? bb = cb.AttachedBody;
            if (ba is not null && ba == bb)
            {
                return false;
            }

            if (ba is { DetectCollisions: false } || bb is { DetectCollisions: false })
            {
                return false;
            }

            return _owner.LayersCollide(ca.Object.Layer, cb.Object.Layer);
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is IColliderShape sa && shapeB is IColliderShape sb && (sa.IsTrigger || sb.IsTrigger))
            {
                var pair = new ColliderPair(sa.Owner, sb.Owner);
                lock (_owner._pairLock)
                {
                    _owner._stepTriggerPairs.Add(pair);
                }

                return false;
            }

            return _owner._edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }
}
