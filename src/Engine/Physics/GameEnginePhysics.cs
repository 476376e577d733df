namespace MotoPatrol.Engine;

public sealed partial class GameEngine
{
    private PhysicsWorld? _physics;

    /// <summary>The physics world, made on first use and stepped by the fixed steps.</summary>
    public PhysicsWorld Physics => _physics ??= AddSystem(new PhysicsWorld(this));
}
