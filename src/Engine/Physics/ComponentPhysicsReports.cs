namespace MotoPatrol.Engine;

/// <summary>
/// Physics reports, delivered after each physics step to the live components on the collider's
/// object and, when the collider belongs to a rigid body on another object, on the body's object
/// too (so a vehicle's root hears about the colliders of its children). Each side of a pair gets
/// its own report naming the other side.
/// </summary>
public abstract partial class Component
{
    /// <summary>Another collider began to overlap a trigger of this object, or this object's collider entered a trigger.</summary>
    protected virtual void OnTriggerEntered(Collider other)
    {
    }

    /// <summary>The overlap reported by <see cref="OnTriggerEntered"/> ended (also when the other side was disabled or destroyed).</summary>
    protected virtual void OnTriggerExited(Collider other)
    {
    }

    /// <summary>A collider of this object began touching another (the report object is reused: copy what you keep).</summary>
    protected virtual void OnCollisionBegan(Collision collision)
    {
    }

    /// <summary>The touch reported by <see cref="OnCollisionBegan"/> ended.</summary>
    protected virtual void OnCollisionEnded(Collision collision)
    {
    }

    internal void RunTriggerEntered(Collider other) => OnTriggerEntered(other);

    internal void RunTriggerExited(Collider other) => OnTriggerExited(other);

    internal void RunCollisionBegan(Collision collision) => OnCollisionBegan(collision);

    internal void RunCollisionEnded(Collision collision) => OnCollisionEnded(collision);
}
