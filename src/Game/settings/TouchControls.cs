using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>Where the player's latest input came from.</summary>
public enum InputKind
{
    None,
    Mouse,
    Keyboard,
    Gamepad,
    Touch,
}

/// <summary>
/// Watches the devices and remembers which one the player used last: a key press, a gamepad
/// button or a stick pushed past half way, a mouse click, or a finger on a touch screen (a press
/// of the pointer that the back end reports as a touch). Allocation free; read it once per frame.
/// </summary>
public sealed class InputSourceTracker
{
    private const float StickActivity = 0.5f;

    /// <summary>The latest kind of input, None until the first.</summary>
    public InputKind Latest { get; private set; }

    /// <summary>Looks at this frame's input.</summary>
    public InputKind Update(InputSystem input)
    {
        if (input.WasPointerPressed(PointerButton.Left) || input.WasPointerPressed(PointerButton.Right))
        {
            Latest = input.PointerIsTouch ? InputKind.Touch : InputKind.Mouse;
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
/// Shows or hides the on-screen riding controls (pedals, boost, handbrake, steering arrows and
/// the tilt / buttons switch) by the player's choice: always, never, or automatically: shown
/// while a touch screen was the latest input, hidden for keyboard, mouse and gamepad players
/// (and before any input, as a desktop starts). Hidden controls neither draw nor take the
/// pointer, and their keys and gamepad buttons work all the same: a hidden button's key clicks
/// it where it could be clicked if it were shown, and a hidden pedal's gamepad button holds its
/// control. The game's own switch between tilt and button steering (which hides the arrows) is
/// left alone. The HUD takes its compact desktop layout while the controls are hidden.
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

    /// <summary>The HUD's layouts, with and without the controls.</summary>
    public HudLayout? layout;

    private readonly InputSourceTracker _tracker = new();
    private readonly List<Button> _buttons = new();
    private readonly List<HoldButton> _holds = new();
    private bool[] _padHeld = Array.Empty<bool>();
    private bool _found;

    /// <summary>Whether the controls are shown now.</summary>
    public bool Shown { get; private set; } = true;

    /// <summary>The tracker of the latest input kind.</summary>
    public InputKind LatestInput => _tracker.Latest;

    /// <summary>Raised when the controls are shown (true) or hidden (false), and once at the start.</summary>
    public event Action<bool>? ShownChanged;

    protected override void OnStarted() => Refresh(force: true);

    protected override void OnFrame()
    {
        _tracker.Update(Engine.Input);
        Refresh(force: false);
        if (!Shown)
        {
            ActForHidden();
        }
    }

    /// <summary>Whether the controls should show for a mode and the latest input kind.</summary>
    public static bool ShouldShow(int mode, InputKind latest) => mode switch
    {
        Always => true,
        Never => false,
        _ => latest is InputKind.Touch,
    };

    private void Refresh(bool force)
    {
        bool show = ShouldShow(mode, _tracker.Latest);
        if (show == Shown && !force)
        {
            return;
        }

        Find();
        Shown = show;
        foreach (SceneObject o in controls)
        {
            SetShown(o.Transform, show);
        }

        if (show)
        {
            // Shown again: the pedals answer their gamepad buttons themselves.
            ReleasePadHolds();
        }

        ShownChanged?.Invoke(show);
    }

    private void Find()
    {
        if (_found)
        {
            return;
        }

        _found = true;
        foreach (SceneObject o in controls)
        {
            if (o.Get<Button>() is { } button)
            {
                _buttons.Add(button);
            }

            if (o.Get<HoldButton>() is { } hold)
            {
                _holds.Add(hold);
            }
        }

        _padHeld = new bool[_holds.Count];
    }

    /// <summary>
    /// The keys and gamepad buttons of hidden controls. A button's key clicks it when it could be
    /// clicked were it shown (<see cref="WouldReach"/>). A pedal's key is bound to its control already;
    /// its gamepad button holds the control here (the driving input reads as let go while the HUD
    /// is under a panel or a cover).
    /// </summary>
    private void ActForHidden()
    {
        InputSystem input = Engine.Input;
        for (int i = 0; i < _buttons.Count; i++)
        {
            Button b = _buttons[i];
            bool byKey = b.Key != Key.None && input.WasPressed(b.Key);
            bool byPad = b.PadButton is GamepadButton pb && input.WasGamepadPressed(pb);
            if ((!byKey && !byPad) || b.IsDestroyed || !b.Object.IsActiveInTree)
            {
                continue;
            }

            if (WouldReach(b))
            {
                b.Enabled = true;
                b.Click();
                // The click may have shown the controls (a setting changed): leave them as they are then.
                b.Enabled = Shown;
            }
        }

        for (int i = 0; i < _holds.Count; i++)
        {
            HoldButton h = _holds[i];
            bool down = h.PadButton is GamepadButton pb && input.IsGamepadDown(pb) && !h.IsDestroyed;
            if (down != _padHeld[i] && h.Control.Length > 0)
            {
                _padHeld[i] = down;
                input.SetControlHeld(h.Control, down);
            }
        }
    }

    /// <summary>
    /// Whether the pointer could reach <paramref name="button"/>, one of the controls, were it
    /// shown: it is switched on for the question alone, so the one hit test of the interface
    /// decides as for a button on screen.
    /// </summary>
    public bool WouldReach(Button button)
    {
        if (Shown || !_buttons.Contains(button))
        {
            return Engine.Ui.CanReach(button);
        }

        button.Enabled = true;
        bool reachable = Engine.Ui.CanReach(button);
        button.Enabled = false;
        return reachable;
    }

    private void ReleasePadHolds()
    {
        for (int i = 0; i < _padHeld.Length; i++)
        {
            if (_padHeld[i])
            {
                _padHeld[i] = false;
                Engine.Input.SetControlHeld(_holds[i].Control, false);
            }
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
}
