namespace MotoPatrol.Engine;

/// <summary>
/// An engine service that takes part in the frame (input, web, physics, cameras, drawing).
/// Systems run in the order they were added, each at its own stages of <see cref="GameEngine.Frame"/>.
/// </summary>
public interface IFrameSystem
{
    /// <summary>Stage 1 of the frame: read input, collect finished web requests.</summary>
    void BeginFrame(GameEngine engine)
    {
    }

    /// <summary>Stage 2, once per fixed step after every component's physics-step entry.</summary>
    void PhysicsStep(GameEngine engine, float dt)
    {
    }

    /// <summary>Stage 5, after the components' late entries (cameras, visibility).</summary>
    void LateFrame(GameEngine engine)
    {
    }

    /// <summary>Stage 6: drawing.</summary>
    void Draw(GameEngine engine)
    {
    }

    /// <summary>Called when a scene object is destroyed, before it is forgotten.</summary>
    void ObjectDestroyed(SceneObject obj)
    {
    }
}
