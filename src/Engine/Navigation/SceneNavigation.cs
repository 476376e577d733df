namespace MotoPatrol.Engine;

/// <summary>
/// Holds the navigation mesh of the loaded scene: while this component lives, its mesh is the
/// one <see cref="GameEngine.Navigation"/> answers with. Loading another scene destroys it, and
/// the mesh with it.
/// </summary>
public sealed class SceneNavigation : Component
{
    [NotCopied]
    private NavigationMesh? _mesh;

    /// <summary>The mesh; setting it makes it the scene's.</summary>
    public NavigationMesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            if (Object is not null && !IsDestroyed)
            {
                Engine.Navigation = value;
            }
        }
    }

    protected override void OnCreated() => Engine.Navigation = _mesh;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Engine.Navigation, _mesh))
        {
            Engine.Navigation = null;
        }
    }
}

public sealed partial class GameEngine
{
    /// <summary>The navigation mesh of the loaded scene (see <see cref="SceneNavigation"/>), or null.</summary>
    public NavigationMesh? Navigation { get; internal set; }
}
