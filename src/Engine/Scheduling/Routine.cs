using System.Collections;

namespace MotoPatrol.Engine;

/// <summary>
/// A running routine: an iterator of a component that resumes over several frames. It ends when
/// the iterator finishes, when it is stopped, when its component is destroyed or its object
/// becomes inactive, and when the scene is loaded (unless its object is kept across loads).
/// </summary>
public sealed class Routine : IWaitable
{
    // The routine's own iterator, and the iterators it yielded to, innermost on top (made on the
    // first such yield: most routines never nest, and a start then makes no more than this object).
    private IEnumerator? _body;
    private Stack<IEnumerator>? _nested;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _body = body;
    }

    public Component Owner { get; }

    /// <summary>True once the routine has ended for any reason.</summary>
    public bool IsDone { get; private set; }

    internal object? Waiting { get; set; }

    /// <summary>Where the routine rests until woken (its place in the engine's resting list), or -1.</summary>
    internal int RestIndex { get; set; } = -1;

    /// <summary>Whether the routine rests until it is woken.</summary>
    public bool IsResting => RestIndex >= 0;

    internal double ResumeAt { get; set; }

    internal long YieldFrame { get; set; }

    /// <summary>Ends the routine now; it never resumes.</summary>
    public void Stop()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        _body = null;
        _nested?.Clear();
        Waiting = null;
        if (IsResting)
        {
            Owner.Engine.Routines.Forget(this);
        }
    }

    /// <summary>Runs the iterator up to its next wait; false when it has finished.</summary>
    internal bool Advance(GameEngine engine)
    {
        while (!IsDone)
        {
            bool inner = _nested is { Count: > 0 };
            IEnumerator? top = inner ? _nested!.Peek() : _body;
            if (top is null)
            {
                break;
            }

            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                engine.Log.Error($"Routine of {Owner.GetType().Name} failed: {e}", Owner.Object);
                Stop();
                return false;
            }

            if (IsDone)
            {
                return false;
            }

            if (!more)
            {
                if (inner)
                {
                    _nested!.Pop();
                }
                else
                {
                    _body = null;
                }

                continue;
            }

            object? yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                (_nested ??= new Stack<IEnumerator>()).Push(nested);
                continue;
            }

            Waiting = yielded;
            YieldFrame = engine.Time.FrameCount;
            if (yielded is Wait.SecondsWait s)
            {
                ResumeAt = (s.Real ? engine.Time.RealTimeExact : engine.Time.TimeExact) + s.Duration;
            }

            return true;
        }

        Stop();
        return false;
    }

    /// <summary>Whether the current wait is over, in the normal routine pass.</summary>
    internal bool ReadyInFramePass(GameEngine engine)
    {
        // Nothing resumes in the same frame it yielded in, except at the end of the frame.
        if (YieldFrame >= engine.Time.FrameCount)
        {
            return false;
        }

        return Waiting switch
        {
            null => true,
            Wait.FrameWait => true,
            Wait.EndOfFrameWait => false,
            Wait.WokenWait => false,
            Wait.SecondsWait s => (s.Real ? engine.Time.RealTimeExact : engine.Time.TimeExact) >= ResumeAt - 1e-5,
            Wait.ConditionWait c => c.Condition(),
            IWaitable w => w.IsDone,
            _ => true,
        };
    }
}
