using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Game.Flow;

/// <summary>Presses keys, gamepad buttons and the mouse as a player would, one frame down and one frame up.</summary>
internal static class PlayerHands
{
    public static void Tap(GameEngine engine, Key key)
    {
        engine.Input.SetKey(key, true);
        engine.Frame(GameTestHost.Step);
        engine.Input.SetKey(key, false);
        engine.Frame(GameTestHost.Step);
    }

    public static void Tap(GameEngine engine, GamepadButton button)
    {
        engine.Input.SetGamepadButton(button, true);
        engine.Frame(GameTestHost.Step);
        engine.Input.SetGamepadButton(button, false);
        engine.Frame(GameTestHost.Step);
    }

    /// <summary>Clicks the middle of the object named <paramref name="name"/> where it was last laid out.</summary>
    public static void ClickOn(GameEngine engine, string name)
    {
        SceneObject o = engine.FindObjectIncludingInactive(name) ?? throw new InvalidOperationException($"There is no object named {name}.");
        RectF rect = o.Get<UiRect>()!.LastRect;
        Vector2 at = engine.Ui.ReferenceToScreen(rect.Center);
        foreach (bool down in new[] { false, true, false })
        {
            engine.Input.SetPointer(at, down);
            engine.Frame(GameTestHost.Step);
        }
    }

    public static int Motorbikes(GameEngine engine) => engine.FindAll<MotoPatrol.Game.MotorbikeController>().Count;
}
