namespace MotoPatrol.Engine;

/// <summary>
/// Motion a body is not allowed. Position freezes are along the world axes. Rotation freezes are
/// about the body's own axes: the body's inverse inertia loses those axes, so no contact or force
/// can turn it about them, and any turn about them that code sets is removed after each step.
/// </summary>
[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How a force given to <see cref="RigidBody.AddForce"/> is applied over the step.</summary>
public enum ForceKind
{
    /// <summary>Newtons, acting for the whole step (depends on mass).</summary>
    Force = 0,

    /// <summary>Newton-seconds, all at once (depends on mass).</summary>
    Impulse = 1,

    /// <summary>A change of velocity in m/s, all at once (ignores mass).</summary>
    VelocityChange = 2,

    /// <summary>m/s², acting for the whole step (ignores mass).</summary>
    Acceleration = 3,
}

/// <summary>Helpers for <see cref="BodyConstraints"/>.</summary>
public static class BodyConstraintsExtensions
{
    /// <summary>Whether every flag of <paramref name="flags"/> is set.</summary>
    public static bool HasAll(this BodyConstraints constraints, BodyConstraints flags) => (constraints & flags) == flags;

    /// <summary>Whether exactly the roll about the body's own z axis is frozen and nothing else.</summary>
    public static bool IsOnlyRollFrozen(this BodyConstraints constraints) => constraints == BodyConstraints.FreezeRotationZ;
}
