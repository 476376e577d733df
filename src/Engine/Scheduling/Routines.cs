using System.Collections;

namespace MotoPatrol.Engine;

/// <summary>The routines of every component, resumed by the frame loop.</summary>
public sealed class Routines
{
    /// <summary>Routines in the frame's passes, with room for many at once (a pile-up's vehicles all working out routes back).</summary>
    private readonly List<Routine> _running = new(256);

    /// <summary>Routines resting until woken: out of the frame's passes altogether.</summary>
    private readonly List<Routine> _resting = new();
    private readonly GameEngine _engine;

    internal Routines(GameEngine engine)
    {
        _engine = engine;
    }

    /// <summary>Number of routines that have not ended and do not rest until woken.</summary>
    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (Routine r in _running)
            {
                if (!r.IsDone)
                {
                    n++;
                }
            }

            return n;
        }
    }

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.Object.IsActiveInTree)
        {
            _engine.Log.Warning($"A routine of {owner.GetType().Name} cannot start while '{owner.Object.Name}' is inactive.", owner.Object);
            routine.Stop();
            return routine;
        }

        RunToWait(routine);
        return routine;
    }

    /// <summary>Number of routines resting until woken.</summary>
    public int RestingCount => _resting.Count;

    /// <summary>
    /// Wakes a resting routine and runs it up to its next wait now, as a start does; false when
    /// it does not rest (it runs, or it has ended) or its object can no longer run it.
    /// </summary>
    internal bool Wake(Routine routine)
    {
        // One that asked to rest in this pass is still in the running list until the pass ends.
        bool restingSoon = !routine.IsResting && routine.Waiting is Wait.WokenWait;
        if (routine.IsDone || !(routine.IsResting || restingSoon))
        {
            return false;
        }

        Component owner = routine.Owner;
        if (owner.IsDestroyed || !owner.Object.IsActiveInTree)
        {
            routine.Stop();
            return false;
        }

        routine.Waiting = null;
        if (restingSoon)
        {
            // Still in the running list: it stays there, or rests at the end of the pass if it asks again.
            routine.Advance(_engine);
            return true;
        }

        Forget(routine);
        RunToWait(routine);
        return true;
    }

    /// <summary>Runs a routine out of the passes to its next wait, then puts it with the running or the resting ones.</summary>
    private void RunToWait(Routine routine)
    {
        if (!routine.Advance(_engine))
        {
            return;
        }

        if (routine.Waiting is Wait.WokenWait)
        {
            Rest(routine);
        }
        else
        {
            _running.Add(routine);
        }
    }

    private void Rest(Routine routine)
    {
        routine.RestIndex = _resting.Count;
        _resting.Add(routine);
    }

    /// <summary>Takes a routine out of the resting ones (woken, or stopped while resting).</summary>
    internal void Forget(Routine routine)
    {
        int i = routine.RestIndex;
        if (i < 0)
        {
            return;
        }

        int last = _resting.Count - 1;
        Routine moved = _resting[last];
        _resting[i] = moved;
        moved.RestIndex = i;
        _resting.RemoveAt(last);
        routine.RestIndex = -1;
    }

    internal void StopAll(Component owner)
    {
        foreach (Routine r in _running)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }

        StopResting(static (r, o) => r.Owner == o, owner);
    }

    /// <summary>Stops the resting routines that <paramref name="match"/> picks (a stopped one leaves the list).</summary>
    private void StopResting<T>(Func<Routine, T, bool> match, T arg)
    {
        for (int i = _resting.Count - 1; i >= 0; i--)
        {
            if (i < _resting.Count && match(_resting[i], arg))
            {
                _resting[i].Stop();
            }
        }
    }

    internal void StopForObject(SceneObject obj)
    {
        foreach (Routine r in _running)
        {
            if (r.Owner.Object == obj)
            {
                r.Stop();
            }
        }

        StopResting(static (r, o) => r.Owner.Object == o, obj);
    }

    internal void StopForSceneLoad()
    {
        foreach (Routine r in _running)
        {
            if (!r.Owner.Object.Transform.Root.Object.KeptAcrossLoads)
            {
                r.Stop();
            }
        }

        StopResting(static (r, _) => !r.Owner.Object.Transform.Root.Object.KeptAcrossLoads, 0);
    }

    internal void StopEverything()
    {
        foreach (Routine r in _running)
        {
            r.Stop();
        }

        StopResting(static (_, _) => true, 0);
    }

    /// <summary>Resumes the routines whose waits are over (the frame's routine pass).</summary>
    internal void ResumeFramePass()
    {
        // The count is taken first, so routines started during this pass, which are appended, are
        // not visited until a later one.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _running[i];
            if (!r.IsDone && r.ReadyInFramePass(_engine))
            {
                r.Advance(_engine);
            }
        }

        Compact();
    }

    /// <summary>Resumes the routines waiting for the end of the frame.</summary>
    internal void ResumeEndOfFrame()
    {
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _running[i];
            // There is no frame check here, so a wait begun earlier in this frame ends in it.
            // Yielding it again waits for the next pass, as each entry is visited once.
            if (!r.IsDone && r.Waiting is Wait.EndOfFrameWait)
            {
                r.Advance(_engine);
            }
        }

        Compact();
    }

    /// <summary>Drops the ended routines and moves the ones now resting until woken out of the passes.</summary>
    private void Compact()
    {
        int write = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            Routine r = _running[i];
            if (r.IsDone)
            {
                continue;
            }

            if (r.Waiting is Wait.WokenWait)
            {
                Rest(r);
                continue;
            }

            _running[write++] = r;
        }

        _running.RemoveRange(write, _running.Count - write);
    }
}
