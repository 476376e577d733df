namespace MotoPatrol.Engine;

/// <summary>
/// What a routine yields to say when it wants to resume. Yielding null is the same as
/// <see cref="NextFrame"/>; yielding an <see cref="IWaitable"/> (a web request) waits until it is
/// done; yielding a <see cref="Routine"/> waits until it ends; yielding another iterator runs it
/// as part of this routine.
/// </summary>
public abstract class Wait
{
    private protected Wait()
    {
    }

    /// <summary>Resume in the routine pass of the next frame.</summary>
    public static Wait NextFrame { get; } = new FrameWait();

    /// <summary>Resume at the end of this frame, after drawing.</summary>
    public static Wait EndOfFrame { get; } = new EndOfFrameWait();

    /// <summary>Resume after <paramref name="seconds"/> of game time (stands still at time scale 0).</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, real: false);

    /// <summary>Resume after <paramref name="seconds"/> of real time (goes on at time scale 0).</summary>
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, real: true);

    /// <summary>
    /// Rest, at no cost per frame, until <see cref="Component.WakeRoutine"/> wakes the routine:
    /// a routine that does the same work again and again (a vehicle's routes back to its lane)
    /// waits here between jobs instead of a new routine being started for each.
    /// </summary>
    public static Wait UntilWoken { get; } = new WokenWait();

    /// <summary>Resume in the first frame in which <paramref name="condition"/> is true.</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition);

    internal sealed class FrameWait : Wait
    {
    }

    internal sealed class EndOfFrameWait : Wait
    {
    }

    internal sealed class WokenWait : Wait
    {
    }

    internal sealed class SecondsWait : Wait
    {
        public SecondsWait(float seconds, bool real)
        {
            Duration = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
            Real = real;
        }

        public float Duration { get; }

        public bool Real { get; }
    }

    internal sealed class ConditionWait : Wait
    {
        public ConditionWait(Func<bool> condition) => Condition = condition;

        public Func<bool> Condition { get; }
    }
}
