namespace MotoPatrol.Engine;

/// <summary>
/// Operations of components scheduled by name after a delay in game seconds, once or repeating.
/// Scheduling a name twice runs it twice; cancelling a name cancels every pending call of that
/// name on that component. Due calls run in the order of their due time, then of scheduling.
/// </summary>
/// <remarks>
/// Calls run in the frame's timed-call pass, on game time: at a time scale of 0 nothing becomes
/// due. A repeating call runs at most once a frame and keeps its rhythm (it does not drift).
/// </remarks>
public sealed class TimedCalls
{
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();
    // Entries of calls that have run or were cancelled, for the next calls: scheduling in the
    // middle of play makes no object.
    private readonly Stack<Entry> _spare = new();
    private readonly GameEngine _engine;
    private long _sequence;

    // Frame times such as 1/50 s are not exact in binary; a call due within this margin runs now
    // rather than a frame late.
    private const double DueTolerance = 1e-5;

    /// <summary>Entries and room made with the engine: the first calls of a ride, however many wait at once up to this, make nothing.</summary>
    private const int Room = 64;

    internal TimedCalls(GameEngine engine)
    {
        _engine = engine;
        _entries.EnsureCapacity(Room);
        _due.EnsureCapacity(Room);
        _spare.EnsureCapacity(Room);
        for (int i = 0; i < Room; i++)
        {
            _spare.Push(new Entry());
        }
    }

    /// <summary>Number of calls still pending.</summary>
    public int PendingCount
    {
        get
        {
            int n = 0;
            foreach (Entry e in _entries)
            {
                if (!e.Cancelled)
                {
                    n++;
                }
            }

            return n;
        }
    }

    internal void Add(Component owner, Action operation, float delay, float interval, bool repeating)
    {
        ArgumentNullException.ThrowIfNull(operation);
        if (owner.IsDestroyed)
        {
            return;
        }

        if (!float.IsFinite(delay) || delay < 0f)
        {
            delay = 0f;
        }

        if (repeating && (!float.IsFinite(interval) || interval <= 0f))
        {
            _engine.Log.Warning($"Repeating call {operation.Method.Name} needs an interval above 0; it runs once.", owner.Object);
            repeating = false;
        }

        Entry entry = _spare.Count > 0 ? _spare.Pop() : new Entry();
        entry.Owner = owner;
        entry.Name = operation.Method.Name;
        entry.Operation = operation;
        entry.Due = _engine.Time.TimeExact + delay;
        entry.Interval = interval;
        entry.Repeating = repeating;
        entry.Cancelled = false;
        entry.Sequence = ++_sequence;
        _entries.Add(entry);
    }

    internal void Cancel(Component owner, string? name)
    {
        foreach (Entry e in _entries)
        {
            if (e.Owner == owner && (name is null || e.Name == name))
            {
                e.Cancelled = true;
            }
        }
    }

    internal bool IsPending(Component owner, string? name)
    {
        foreach (Entry e in _entries)
        {
            if (!e.Cancelled && e.Owner == owner && (name is null || e.Name == name))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Number of pending calls of <paramref name="name"/> on <paramref name="owner"/> (a repeating call counts once).</summary>
    internal int CountPending(Component owner, string name)
    {
        int n = 0;
        foreach (Entry e in _entries)
        {
            if (!e.Cancelled && e.Owner == owner && e.Name == name)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>Cancels every call whose component is not kept across scene loads.</summary>
    internal void CancelForSceneLoad()
    {
        foreach (Entry e in _entries)
        {
            if (!IsKept(e.Owner.Object))
            {
                e.Cancelled = true;
            }
        }
    }

    internal void CancelAll()
    {
        foreach (Entry e in _entries)
        {
            e.Cancelled = true;
        }
    }

    /// <summary>Runs the calls that are due at the current game time.</summary>
    internal void RunDue()
    {
        double now = _engine.Time.TimeExact;
        int write = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            Entry e = _entries[i];
            if (e.Cancelled || e.Owner.IsDestroyed)
            {
                // Nothing holds it any more (the due list is empty between passes).
                e.Owner = null!;
                e.Operation = null!;
                _spare.Push(e);
                continue;
            }

            _entries[write++] = e;
            if (e.Due <= now + DueTolerance)
            {
                _due.Add(e);
            }
        }

        _entries.RemoveRange(write, _entries.Count - write);
        if (_due.Count == 0)
        {
            return;
        }

        if (_due.Count > 1)
        {
            _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        }

        foreach (Entry e in _due)
        {
            // An earlier call of this pass may have cancelled this one or destroyed its owner.
            if (e.Cancelled || e.Owner.IsDestroyed)
            {
                continue;
            }

            if (e.Repeating)
            {
                e.Due += e.Interval;
            }
            else
            {
                e.Cancelled = true;
            }

            _engine.Guard(e.Operation, e.Owner, e.Name);
        }

        _due.Clear();
    }

    private static bool IsKept(SceneObject obj) => obj.Transform.Root.Object.KeptAcrossLoads;

    private sealed class Entry
    {
        public Component Owner = null!;
        public string Name = "";
        public Action Operation = null!;
        public double Due;
        public float Interval;
        public bool Repeating;
        public bool Cancelled;
        public long Sequence;
    }
}
