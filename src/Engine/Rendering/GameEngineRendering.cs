namespace MotoPatrol.Engine;

public sealed partial class GameEngine
{
    private RenderSystem? _rendering;

    /// <summary>Cameras, renderers, glows and particles, and the draw list built from them each frame.</summary>
    public RenderSystem Rendering => _rendering ??= AddSystem(new RenderSystem(this));
}
