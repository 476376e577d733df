/*
 * Keeps the started routines in one list and resumes those whose waits are over, in start order,
 * in two passes: one for ordinary waits and one for the end of the frame. Stopping a routine only
 * marks it as ended, so routines may start or stop others while a pass walks the list. Ended
 * entries leave the list when a pass closes by compacting it.
 */
using System.Collections;

namespace MotoPatrol.Engine;

/// <summary>The routines of every component, resumed by the frame loop.</summary>
public sealed class Routines
{
    private readonly List<Routine> _running = new();
    private readonly GameEngine _engine;

    internal Routines(GameEngine engine)
    {
        _engine = engine;
    }

    /// <summary>Number of routines that have not ended.</summary>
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

    /// <summary>
    /// Runs the body at once up to its first wait, so a body that never waits is finished on return
    /// and never listed. An inactive or destroyed owner gets an already ended routine, not null.
    /// </summary>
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

        if (routine.Advance(_engine))
        {
            _running.Add(routine);
        }

        return routine;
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
    }

    /// <summary>
    /// The flag is read from the root of the owner's tree, so a flag set only on a child does not
    /// keep its routines.
    /// </summary>
    internal void StopForSceneLoad()
    {
        foreach (Routine r in _running)
        {
            if (!r.Owner.Object.Transform.Root.Object.KeptAcrossLoads)
            {
                r.Stop();
            }
        }
    }

    internal void StopEverything()
    {
        foreach (Routine r in _running)
        {
            r.Stop();
        }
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

    /// <summary>
    /// Moves live routines forward in order: with A, an ended B and C, C moves to index 1 and one
    /// entry is cut from index 2.
    /// </summary>
    private void Compact()
    {
        int write = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            Routine r = _running[i];
            if (!r.IsDone)
            {
                _running[write++] = r;
            }
        }

        _running.RemoveRange(write, _running.Count - write);
    }
}
