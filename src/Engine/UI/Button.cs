namespace MotoPatrol.Engine;

/// <summary>
/// Something on screen that reacts to the pointer, to a key and to a gamepad button: the common
/// part of <see cref="Button"/> and <see cref="HoldButton"/>. Its hit area is its object's
/// rectangle; it tints its target graphic by state.
/// </summary>
/// <remarks>
/// <para>The key and the gamepad button act exactly where the pointer could: only while
/// <see cref="UiSystem.CanReach"/> holds for the control (it can react, it is laid out, and a
/// pointer-blocking graphic drawn above it does not hide it everywhere). A control under a loading
/// cover, a modal panel's shade or a dialog box therefore ignores its key and its gamepad button
/// as it ignores the mouse; nothing in the game has to test for the cover.</para>
/// <para>To make a new screen modal, give it a full-screen graphic that blocks the pointer (a
/// shade <see cref="Panel"/>) drawn above what it covers: a canvas of higher
/// <see cref="Canvas.SortOrder"/>, or later in the same canvas. See <see cref="UiSystem"/>.</para>
/// </remarks>
public abstract class UiControl : Component
{
    /// <summary>Whether it reacts; a control that does not react shows <see cref="DisabledColor"/>.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>
    /// Key that works like the pointer on this control (<see cref="Key.None"/> for none); it acts
    /// only while the pointer could reach the control.
    /// </summary>
    public Key Key { get; set; }

    /// <summary>
    /// Gamepad button that works like the pointer on this control (null for none); like
    /// <see cref="Key"/>, it acts only while the pointer could reach the control.
    /// </summary>
    public GamepadButton? PadButton { get; set; }

    /// <summary>The graphic tinted by state; when null, the first graphic on the same object.</summary>
    public UiGraphic? Target { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color HoverColor { get; set; } = new(0.92f, 0.92f, 0.92f);

    public Color PressedColor { get; set; } = new(0.75f, 0.75f, 0.75f);

    public Color DisabledColor { get; set; } = new(0.75f, 0.75f, 0.75f, 0.5f);

    /// <summary>Whether the pointer is over it (and nothing above it takes the pointer).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>Whether it is held down, by the pointer or its key.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The graphic that shows the state.</summary>
    public UiGraphic? TargetGraphic => Target ?? Object.Get<UiGraphic>();

    /// <summary>Whether the control can react now: enabled, interactable, on an active object.</summary>
    public bool CanReact => Interactable && Enabled && Object.IsActiveInTree && !IsDestroyed;

    protected override void OnEnabled() => Engine.Ui.Register(this);

    protected override void OnDisabled()
    {
        IsHovered = false;
        IsPressed = false;
        Engine.Ui.Unregister(this);
        UiGraphic? g = TargetGraphic;
        if (g is not null)
        {
            g.StateTint = Color.White;
        }
    }

    internal void ApplyTint()
    {
        UiGraphic? g = TargetGraphic;
        if (g is null)
        {
            return;
        }

        g.StateTint = !Interactable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HoverColor : NormalColor;
    }
}

/// <summary>
/// A control that runs its bound operations when clicked: pointer pressed and released over it,
/// its <see cref="UiControl.Key"/> or <see cref="UiControl.PadButton"/> pressed while the pointer
/// could reach it, or <see cref="Click"/> called.
/// </summary>
/// <remarks>Bound operations run in the order they were added, then <see cref="Clicked"/>
/// handlers; one that fails is logged and the rest still run.</remarks>
public sealed class Button : UiControl
{
    [Copied]
    private List<Action> _listeners = new();

    /// <summary>Raised after the bound operations on every click.</summary>
    public event Action? Clicked;

    /// <summary>Number of clicks so far.</summary>
    public int ClickCount { get; private set; }

    /// <summary>Number of bound operations.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Binds an operation that every click runs.</summary>
    public void AddListener(Action operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        _listeners.Add(operation);
    }

    /// <summary>Unbinds one operation (the last one equal to it).</summary>
    public bool RemoveListener(Action operation)
    {
        int i = _listeners.LastIndexOf(operation);
        if (i < 0)
        {
            return false;
        }

        _listeners.RemoveAt(i);
        return true;
    }

    /// <summary>Unbinds every operation (handlers of <see cref="Clicked"/> stay).</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>
    /// Clicks the button if it can react; returns whether it did. This is the raw operation: it
    /// does not ask whether a cover hides the button. Code that acts for a player uses
    /// <see cref="UiSystem.PressButton"/>, which does.
    /// </summary>
    public bool Click()
    {
        if (!CanReact)
        {
            return false;
        }

        ClickCount++;
        int count = _listeners.Count;
        for (int i = 0; i < count && i < _listeners.Count; i++)
        {
            Action a = _listeners[i];
            try
            {
                a();
            }
            catch (Exception e)
            {
                Log.Error($"Button '{Name}' operation failed: {e}", Object);
            }
        }

        if (Clicked is { } handlers)
        {
            foreach (Delegate d in handlers.GetInvocationList())
            {
                try
                {
                    ((Action)d)();
                }
                catch (Exception e)
                {
                    Log.Error($"Button '{Name}' handler failed: {e}", Object);
                }
            }
        }

        return true;
    }
}

/// <summary>
/// A control that holds a named virtual control of <see cref="InputSystem"/> while the pointer
/// is down over it, or its key or gamepad button is held while the pointer could reach it
/// (on-screen pedals, steering arrows).
/// </summary>
public sealed class HoldButton : UiControl
{
    /// <summary>The virtual control held ("Throttle", "Brake", ...).</summary>
    public string Control { get; set; } = "";

    /// <summary>Whether this button holds its control now.</summary>
    public bool IsHeld { get; private set; }

    internal void SetHeld(bool held)
    {
        IsPressed = held;
        if (held == IsHeld)
        {
            return;
        }

        IsHeld = held;
        if (Control.Length > 0)
        {
            Engine.Input.SetControlHeld(Control, held);
        }
    }

    protected override void OnDisabled()
    {
        SetHeld(false);
        base.OnDisabled();
    }
}
