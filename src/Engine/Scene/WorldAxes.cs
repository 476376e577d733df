using System.Numerics;

namespace MotoPatrol.Engine;

/// <summary>The world's axes: x right, y up, z forward.</summary>
public static class WorldAxes
{
    public static readonly Vector3 Right = new(1f, 0f, 0f);

    public static readonly Vector3 Up = new(0f, 1f, 0f);

    public static readonly Vector3 Forward = new(0f, 0f, 1f);

    /// <summary>Right on the ground plane, in flat (x, z) coordinates.</summary>
    public static readonly Vector2 FlatRight = new(1f, 0f);

    /// <summary>Forward on the ground plane, in flat (x, z) coordinates.</summary>
    public static readonly Vector2 FlatForward = new(0f, 1f);
}
