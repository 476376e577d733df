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
            // A sleeping body is not simulated and would ignore the new gravity until something
            // touched it, so every body is woken.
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
        // Values outside 1 to 16 are pulled to the nearest end: 0 becomes 1 and 40 becomes 16.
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
            // For layers 3 and 5 this sets bit 5 in mask 3 and bit 3 in mask 5. With a equal to b,
            // the same bit is written twice, which does no harm.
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

        // Colliders still waiting have no shapes in the tree yet, so they are registered first;
        // otherwise the regrouping would miss them.
        if (_flushNeeded || _pending.Count > 0)
        {
            Flush();
        }

        _world.DynamicTree.Optimize(8, 0.5f, false);
    }

    /// <summary>Runs the simulation's first, slow steps ahead of play (while loading) on a throw-away world.</summary>
    public static void WarmUp()
    {
        // The world is private to this call and stepped on the calling thread, so nothing in a
        // running game is touched. Twenty steps of 0.02 s simulate 0.4 s.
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

        // Set before the world goes, since Step and OptimizeQueries test this flag and return
        // early afterwards.
        _disposed = true;
        _world.Dispose();
    }

    void IFrameSystem.PhysicsStep(GameEngine engine, float dt) => Step(dt);

    /// <summary>
    /// Delivers events queued after the last step, such as the exits caused by disabling a collider
    /// in frame code, instead of leaving them until the next step.
    /// </summary>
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
                    // The queue entry goes first; otherwise a later Flush would still walk over a
                    // destroyed collider.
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
        // A zero dt would also make ApplyPending divide by zero when it turns move targets into
        // velocities.
        if (_disposed || dt <= 0f)
        {
            return;
        }

        // Older events go out before anything is built, so colliders and bodies that their
        // handlers enable or change are picked up by the Flush below and take part in this step.
        if (_events.Count > 0)
        {
            Deliver();
        }

        // Must come before PrepareBodies and ApplyPending: both work on the bodies, centres of
        // mass and inertia that Flush brings up to date.
        Flush();
        UpdateSolidSets();
        PrepareBodies(dt);
        // Wheels run before ApplyPending, so anything Drive leaves pending on a body takes effect
        // in this step and not the next.
        UpdateWheels(dt);
        ApplyPending(dt);

        // Cleared here and not after use, because the filters and OnBeginCollide fill both
        // collections from inside the simulation call.
        _stepTriggerPairs.Clear();
        _impacts.Clear();
        _inStep = true;
        // The finally block resets the flag even if the simulation throws, so the world is not
        // left looking as if it were still stepping.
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
            // Adds to _stepTriggerPairs the pairs the simulation skips, so it has to run before
            // DiffTriggers; otherwise those triggers would be reported as left on every step.
            TestKinematicTriggers();
            DiffTriggers();
            DiffContacts();
        }
        finally
        {
            EndWalk();
        }

        SettleWork();
        // Handlers run once the walks over the work list have ended, so they may enable, disable
        // or destroy things without disturbing those loops.
        Deliver();
    }

    internal void RequestFlush() => _flushNeeded = true;
}
