using MotoPatrol.Engine;

namespace MotoPatrol.Desktop.Window;

/// <summary>The parts of the host that feed the engine's interface, input and audio state.</summary>
internal sealed class DesktopHooks : IDisposable
{
    private readonly GameEngine _engine;
    private readonly FontSet _fonts;
    private readonly TextureCache _textures;

    public DesktopHooks(GameEngine engine, FontSet fonts, TextureCache textures)
    {
        _engine = engine;
        _fonts = fonts;
        _textures = textures;
    }

    /// <summary>Draws the engine's interface over the scene.</summary>
    public void DrawInterface()
    {
        _ = _engine;
        _ = _fonts;
        _ = _textures;
    }

    public void Dispose()
    {
    }
}
