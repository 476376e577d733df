/*
 * Builds an engine with a single canvas and steps it by fixed frames so that UI tests can place
 * objects and send input. Objects go under the canvas unless a parent is given. The pointer and
 * key helpers set the input and then run one frame, so the change has been through the engine when
 * they return.
 */
using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.UI;

/// <summary>An engine with one canvas and helpers to place objects and click in window pixels.</summary>
internal sealed class UiFixture
{
    public const float Dt = 1f / 50f;

    public UiFixture()
    {
        Engine = new GameEngine(1, new DiagnosticLog { WriteToConsole = false });
        Canvas = Engine.CreateObject("Canvas").Add<Canvas>();
    }

    public GameEngine Engine { get; }

    public Canvas Canvas { get; }

    public SceneObject Add(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        SceneObject o = Engine.CreateObject(name, (parent ?? Canvas.Object).Transform);
        o.Add<UiRect>().SetRect(x, y, w, h);
        return o;
    }

    public Button AddButton(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        SceneObject o = Add(name, x, y, w, h, parent);
        o.Add<Panel>();
        return o.Add<Button>();
    }

    public void Frame() => Engine.Frame(Dt);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Frame();
        }
    }

    public void PointerTo(Vector2 pixels, bool down)
    {
        Engine.Input.SetPointer(pixels, down);
        Frame();
    }

    public void Click(Vector2 pixels)
    {
        // This first frame with the button up makes the next one a change from up to down at the
        // same spot, even if an earlier call left the button held.
        PointerTo(pixels, false);
        PointerTo(pixels, true);
        PointerTo(pixels, false);
    }

    public void ClickReference(Vector2 reference) => Click(Engine.Ui.ReferenceToScreen(reference));

    public List<UiDrawCommand> DrawList()
    {
        var list = new List<UiDrawCommand>();
        Engine.Ui.BuildDrawList(list);
        return list;
    }

    public void Key(Key key, bool down)
    {
        Engine.Input.SetKey(key, down);
        Frame();
    }
}
