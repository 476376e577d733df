namespace MotoPatrol.Engine;

/// <summary>
/// Something a routine can wait for: the routine resumes in the first frame in which
/// <see cref="IsDone"/> is true. Web requests are the usual case.
/// </summary>
public interface IWaitable
{
    /// <summary>True once the awaited work has finished, successfully or not.</summary>
    bool IsDone { get; }
}
