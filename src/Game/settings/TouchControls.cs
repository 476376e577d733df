using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>Where the player's latest input came from.</summary>
public enum InputKind
{
    None,
    Mouse,
    Keyboard,
    Gamepad,
}

/// <summary>
/// Watches the devices and remembers which one the player used last: a key press, a gamepad
/// button or a stick pushed past half way, or the mouse clicked or moved onto an area of
/// interest (the on-screen controls). Allocation free; read it once per frame.
/// </summary>
public sealed class InputSourceTracker
{
    private const float StickActivity = 0.5f;
    private const float PointerMotion = 3f;

    /// <summary>The latest kind of input, None until the first.</summary>
    public InputKind Latest { get; private set; }

    /// <summary>Looks at this frame's input; <paramref name="overArea"/> says whether a point (reference units) is on the controls.</summary>
    public InputKind Update(InputSystem input, Func<Vector2, bool> overArea)
    {
        if (input.WasPointerPressed(PointerButton.Left) || input.WasPointerPressed(PointerButton.Right))
        {
            Latest = InputKind.Mouse;
        }
        else if ((input.PointerDelta.LengthSquared() > PointerMotion * PointerMotion) && overArea(input.PointerReference))
        {
            Latest = InputKind.Mouse;
        }

        for (int k = 1; k < InputSnapshot.KeyCount; k++)
        {
            if (input.Current.IsKeyDown((Key)k) && !input.Previous.IsKeyDown((Key)k))
            {
                Latest = InputKind.Keyboard;
                break;
            }
        }

        if (input.GamepadConnected)
        {
            for (int b = 0; b < InputSnapshot.GamepadButtonCount; b++)
            {
                if (input.WasGamepadPressed((GamepadButton)b))
                {
                    Latest = InputKind.Gamepad;
                    break;
                }
            }

            for (int a = 0; a < InputSnapshot.GamepadAxisCount; a++)
            {
                if (FloatMath.Abs(input.Current.GetAxis((GamepadAxis)a)) > StickActivity)
                {
                    Latest = InputKind.Gamepad;
                    break;
                }
            }
        }

        return Latest;
    }
}

/// <summary>
/// Shows or hides the on-screen riding controls (pedals, boost, handbrake, steering arrows) by
/// the player's choice: always, never, or automatically: shown once the mouse was last used on
/// them, hidden while the keyboard or a gamepad drives. Hidden controls neither draw nor take
/// the pointer; their keys work all the same. The game's own switch between tilt and button
/// steering (which hides the arrows) is left alone.
/// </summary>
public sealed class TouchControls : Component
{
    public const int Automatic = 0;
    public const int Always = 1;
    public const int Never = 2;

    /// <summary>The on-screen controls this switches.</summary>
    public List<SceneObject> controls = new();

    /// <summary>The player's choice (<see cref="Automatic"/>, <see cref="Always"/>, <see cref="Never"/>).</summary>
    public int mode = Automatic;

    private readonly InputSourceTracker _tracker = new();
    private Func<Vector2, bool>? _over;

    /// <summary>Whether the controls are shown now.</summary>
    public bool Shown { get; private set; } = true;

    /// <summary>The tracker of the latest input kind.</summary>
    public InputKind LatestInput => _tracker.Latest;

    protected override void OnStarted() => Refresh(force: true);

    protected override void OnFrame()
    {
        _over ??= OverControls;
        _tracker.Update(Engine.Input, _over);
        Refresh(force: false);
    }

    /// <summary>Whether the controls should show for a mode and the latest input kind.</summary>
    public static bool ShouldShow(int mode, InputKind latest) => mode switch
    {
        Always => true,
        Never => false,
        // Before any input the controls show, so a new player sees what there is to press.
        _ => latest is InputKind.Mouse or InputKind.None,
    };

    private void Refresh(bool force)
    {
        bool show = ShouldShow(mode, _tracker.Latest);
        if (show == Shown && !force)
        {
            return;
        }

        Shown = show;
        foreach (SceneObject o in controls)
        {
            SetShown(o.Transform, show);
        }
    }

    private static void SetShown(Transform t, bool show)
    {
        foreach (Component c in t.Object.Components)
        {
            if (c is UiGraphic or UiControl)
            {
                c.Enabled = show;
            }
        }

        foreach (Transform child in t.Children)
        {
            SetShown(child, show);
        }
    }

    private bool OverControls(Vector2 p)
    {
        foreach (SceneObject o in controls)
        {
            if (o.IsActiveInTree && o.Get<UiRect>() is { } r && r.LastRect.Contains(p))
            {
                return true;
            }
        }

        return false;
    }
}
