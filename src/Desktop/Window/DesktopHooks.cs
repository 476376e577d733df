using MotoPatrol.Engine;
using Raylib_cs;

namespace MotoPatrol.Desktop.Window;

/// <summary>
/// The parts of the host that feed the engine's interface, input and audio state: the raylib
/// input source and audio backend, attached before the first frame, and the interface drawing.
/// </summary>
internal sealed class DesktopHooks : IDisposable
{
    private readonly GameEngine _engine;
    private readonly InterfaceRenderer _interface;
    private readonly RaylibAudio _audio;

    public DesktopHooks(GameEngine engine, FontSet fonts, TextureCache textures)
    {
        _engine = engine;
        _interface = new InterfaceRenderer(engine, fonts, textures);
        Input = new RaylibInput();
        engine.Input.AttachSource(Input);
        _ = engine.Ui;
        _audio = new RaylibAudio(engine.Log);
        engine.Audio.AttachBackend(_audio);
    }

    /// <summary>The input source; the window samples it after every event poll.</summary>
    public RaylibInput Input { get; }

    /// <summary>Number of interface commands drawn in the latest frame.</summary>
    public int InterfaceCommandCount => _interface.CommandCount;

    /// <summary>Draws the engine's interface over the scene.</summary>
    public void DrawInterface() => _interface.Draw(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public void Dispose()
    {
        _engine.Audio.AttachBackend(null);
        _engine.Input.AttachSource(null);
        Input.Dispose();
        _audio.Dispose();
    }
}
