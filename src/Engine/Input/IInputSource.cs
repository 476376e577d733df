namespace MotoPatrol.Engine;

/// <summary>
/// Where input comes from: the desktop layer implements it over its window library. The input
/// system calls <see cref="Read"/> once at the start of every frame.
/// </summary>
public interface IInputSource
{
    /// <summary>
    /// Writes the current state of keys, pointer, wheel, window and gamepad into
    /// <paramref name="into"/>. The snapshot holds the values of the previous read; every field
    /// the source knows should be written. Must not allocate.
    /// </summary>
    void Read(InputSnapshot into);
}
