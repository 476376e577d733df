using JBody = Jitter2.Dynamics.RigidBody;

namespace MotoPatrol.Engine;

/// <summary>
/// The set of bodies a step walks. A city holds tens of thousands of bodies that rest until
/// something hits them; a step must cost nothing for those, so it walks only the bodies that
/// need work: awake ones, ones moved or changed by code since the last step, ones with forces,
/// move targets or shapes waiting, and kinematic ones that test triggers by hand.
/// </summary>
/// <remarks>
/// <para>A body joins the set when code changes it (the body's own setters and the transform's
/// report that its object moved), when the simulation wakes it (its active bodies are read after
/// every step) and when it is enabled. It leaves at the end of a step in which it was asleep
/// where it was and nothing else was waiting for it, and when it is disabled or destroyed.</para>
/// <para>The set is kept in the order bodies joined the world, as the full list was walked before,
/// so reports and nested bodies come out in the same order.</para>
/// </remarks>
public sealed partial class PhysicsWorld
{
    private readonly List<RigidBody> _work = new();
    private readonly List<RigidBody> _workIncoming = new();
    private readonly int[] _solverCounts = new int[65];
    private readonly int[] _velocityCounts = new int[65];
    private bool _walkingWork;
    private long _nextBodySeq;
    private float _dampingDt = float.NaN;

    /// <summary>Number of bodies the next step walks (the rest are asleep and untouched).</summary>
    public int WorkingBodyCount => _work.Count + _workIncoming.Count;

    /// <summary>Counts the steps taken; wheels use it to count their body's grounded wheels once per step.</summary>
    internal int StepIndex { get; private set; }

    /// <summary>Brings a body into the set walked at the next step.</summary>
    internal void AddWork(RigidBody rb)
    {
        if (rb.InWork || rb.Body is null)
        {
            return;
        }

        rb.InWork = true;
        if (_walkingWork)
        {
            // Joins after the walk, so the list is not changed under it.
            _workIncoming.Add(rb);
            return;
        }

        InsertWork(rb);
    }

    private void RemoveWork(RigidBody rb)
    {
        if (!rb.InWork)
        {
            return;
        }

        rb.InWork = false;
        if (_walkingWork)
        {
            // The end of the step drops it.
            return;
        }

        int i = FindWork(rb.Seq);
        if (i >= 0 && _work[i] == rb)
        {
            _work.RemoveAt(i);
        }
        else
        {
            _workIncoming.Remove(rb);
        }
    }

    private void InsertWork(RigidBody rb)
    {
        int i = FindWork(rb.Seq);
        if (i >= 0)
        {
            return;
        }

        _work.Insert(~i, rb);
    }

    /// <summary>Binary search by join order: the index of the body, or the complement of where it goes.</summary>
    private int FindWork(long seq)
    {
        int lo = 0;
        int hi = _work.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            long s = _work[mid].Seq;
            if (s == seq)
            {
                return mid;
            }

            if (s < seq)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return ~lo;
    }

    /// <summary>Bodies the simulation woke during the step (a sleeping one hit by a moving one) join the set.</summary>
    private void CollectWoken()
    {
        ReadOnlySpan<JBody> active = _world.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
        {
            if (active[i].Tag is RigidBody rb && !rb.InWork)
            {
                AddWork(rb);
            }
        }
    }

    /// <summary>
    /// End of a step: bodies asleep where they were, with nothing waiting, leave the set; bodies
    /// brought in during the walks join it.
    /// </summary>
    private void SettleWork()
    {
        int kept = 0;
        for (int i = 0; i < _work.Count; i++)
        {
            RigidBody rb = _work[i];
            if (rb.InWork && rb.Body is not null && !CanRest(rb))
            {
                _work[kept++] = rb;
                continue;
            }

            rb.InWork = false;
        }

        _work.RemoveRange(kept, _work.Count - kept);
        foreach (RigidBody rb in _workIncoming)
        {
            if (rb.InWork && rb.Body is not null)
            {
                InsertWork(rb);
            }
        }

        _workIncoming.Clear();
    }

    private static bool CanRest(RigidBody rb) =>
        rb.Settled && !rb.HasPending && !rb.ShapesDirty && !rb.HasMoveTarget && !rb.HasRotateTarget &&
        !(rb.IsKinematic && rb.DetectCollisions && rb.Colliders.Count > 0);

    private void BeginWalk() => _walkingWork = true;

    private void EndWalk() => _walkingWork = false;

    /// <summary>A body's iteration counts changed: the world's counts follow the largest.</summary>
    internal void IterationsChanged(RigidBody rb, int solverBefore, int velocityBefore)
    {
        if (rb.Body is null)
        {
            return;
        }

        _solverCounts[solverBefore]--;
        _velocityCounts[velocityBefore]--;
        CountIterations(rb, 1);
    }

    private void CountIterations(RigidBody rb, int delta)
    {
        _solverCounts[rb.SolverIterations] += delta;
        _velocityCounts[rb.VelocitySolverIterations] += delta;
        _iterationsDirty = true;
    }

    private void ApplyIterations()
    {
        if (_bodies.Count == 0)
        {
            _world.SolverIterations = (6, 4);
            return;
        }

        _world.SolverIterations = (Math.Max(1, Largest(_solverCounts)), Math.Max(0, Largest(_velocityCounts)));
    }

    private static int Largest(int[] counts)
    {
        for (int i = counts.Length - 1; i >= 0; i--)
        {
            if (counts[i] > 0)
            {
                return i;
            }
        }

        return 0;
    }

    /// <summary>Drag per step depends on the step length; a new length reaches every body, also the sleeping ones.</summary>
    private void UpdateDampingFor(float dt)
    {
        if (dt == _dampingDt)
        {
            return;
        }

        _dampingDt = dt;
        foreach (RigidBody rb in _bodies)
        {
            SetDamping(rb, dt);
        }
    }

    private static void SetDamping(RigidBody rb, float dt)
    {
        if (!rb.IsKinematic && rb.Body is JBody jb)
        {
            // Kinematic bodies are not damped.
            float linear = 1f - 1f / (1f + rb.LinearDrag * dt);
            float angular = 1f - 1f / (1f + rb.AngularDrag * dt);
            jb.Damping = (linear, angular);
        }
    }

    private void AddBody(RigidBody rb)
    {
        rb.BodyIndex = _bodies.Count;
        _bodies.Add(rb);
        CountIterations(rb, 1);
        rb.Object.PhysicsWatchCount++;
    }

    private void RemoveBody(RigidBody rb)
    {
        RemoveWork(rb);
        int i = rb.BodyIndex;
        int last = _bodies.Count - 1;
        if (i >= 0 && i <= last && _bodies[i] == rb)
        {
            RigidBody moved = _bodies[last];
            _bodies[i] = moved;
            moved.BodyIndex = i;
            _bodies.RemoveAt(last);
        }

        rb.BodyIndex = -1;
        CountIterations(rb, -1);
        rb.Object.PhysicsWatchCount--;
    }
}
