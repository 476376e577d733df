namespace MotoPatrol.Engine;

public abstract partial class Component
{
    /// <summary>Runs when a renderer of this object comes into view of at least one active camera.</summary>
    protected virtual void OnBecameVisible()
    {
    }

    /// <summary>Runs when a renderer of this object leaves the view of every active camera.</summary>
    protected virtual void OnBecameInvisible()
    {
    }

    internal void RunBecameVisible() => OnBecameVisible();

    internal void RunBecameInvisible() => OnBecameInvisible();
}
