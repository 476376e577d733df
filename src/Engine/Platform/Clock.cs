namespace MotoPatrol.Engine;

/// <summary>Source of the current date and time, so code that depends on it can be tested.</summary>
public interface IClock
{
    /// <summary>The current local date and time (<see cref="DateTimeKind.Local"/>).</summary>
    DateTime Now { get; }

    /// <summary>The current date and time in UTC (<see cref="DateTimeKind.Utc"/>).</summary>
    DateTime UtcNow { get; }
}

/// <summary>The real clock of the computer.</summary>
public sealed class SystemClock : IClock
{
    /// <summary>The shared instance; the class has no state.</summary>
    public static SystemClock Instance { get; } = new();

    /// <inheritdoc />
    public DateTime Now => DateTime.Now;

    /// <inheritdoc />
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that only moves when told to; for tests and replays.</summary>
public sealed class ManualClock : IClock
{
    private DateTime _utcNow;

    /// <summary>Creates a clock standing at <paramref name="utcNow"/>.</summary>
    /// <param name="utcNow">Start time; treated as UTC whatever its kind.</param>
    /// <param name="localOffset">Offset of local time from UTC reported by <see cref="Now"/>.</param>
    public ManualClock(DateTime utcNow, TimeSpan localOffset = default)
    {
        UtcNow = utcNow;
        LocalOffset = localOffset;
    }

    /// <summary>Offset of local time from UTC.</summary>
    public TimeSpan LocalOffset { get; set; }

    /// <inheritdoc />
    /// <remarks>Setting it stores the value as UTC without converting it.</remarks>
    public DateTime UtcNow
    {
        get => _utcNow;
        set => _utcNow = DateTime.SpecifyKind(value, DateTimeKind.Utc);
    }

    /// <inheritdoc />
    /// <remarks>Setting it moves <see cref="UtcNow"/> so that local time reads the given value.</remarks>
    public DateTime Now
    {
        get => DateTime.SpecifyKind(_utcNow + LocalOffset, DateTimeKind.Local);
        set => UtcNow = DateTime.SpecifyKind(value, DateTimeKind.Unspecified) - LocalOffset;
    }

    /// <summary>Moves the clock forward (or back, for a negative span).</summary>
    public void Advance(TimeSpan span) => _utcNow += span;
}
