using System.Numerics;

namespace MotoPatrol.Engine;

/// <summary>
/// Keyboard, pointer and gamepad state for the frame, plus named virtual controls.
/// </summary>
/// <remarks>
/// <para>At the start of every frame the system keeps the previous snapshot and reads a new one,
/// from the attached <see cref="IInputSource"/> or, without one, from the simulated snapshot that
/// the <c>Set…</c> methods change (headless runs and tests). Simulated keys and buttons stay held
/// until set back, like real ones. "Pressed" and "released" compare the two snapshots, so each
/// is true in exactly one frame.</para>
/// <para>A virtual control is a name ("Throttle") bound to keys. Holding it, from an on-screen
/// <see cref="HoldButton"/> or <see cref="SetControlHeld"/>, makes its keys read as held through
/// <see cref="IsDown"/>, <see cref="WasPressed"/> and <see cref="WasReleased"/>, so game code
/// that reads keys also reacts to on-screen controls.</para>
/// </remarks>
public sealed class InputSystem : IFrameSystem
{
    private readonly GameEngine _engine;
    private readonly InputSnapshot _simulated = new();
    private readonly bool[] _previousDown = new bool[InputSnapshot.KeyCount];
    private readonly bool[] _endOfFrameDown = new bool[InputSnapshot.KeyCount];
    private readonly int[] _heldByControls = new int[InputSnapshot.KeyCount];
    private readonly Dictionary<string, VirtualControl> _controls = new(StringComparer.Ordinal);
    private readonly bool[] _pressedSinceFrame = new bool[InputSnapshot.PointerButtonCount];
    private InputSnapshot _current = new();
    private InputSnapshot _previous = new();
    private IInputSource? _source;

    internal InputSystem(GameEngine engine)
    {
        _engine = engine;
    }

    /// <summary>Stick values with a magnitude below this read as 0; above it they are rescaled to 0..1.</summary>
    public float GamepadDeadZone { get; set; } = 0.2f;

    /// <summary>The attached source, or null when the simulated snapshot is used.</summary>
    public IInputSource? Source => _source;

    /// <summary>The snapshot read at the start of this frame (raw: no virtual controls).</summary>
    public InputSnapshot Current => _current;

    /// <summary>The snapshot of the previous frame.</summary>
    public InputSnapshot Previous => _previous;

    /// <summary>The snapshot the next frame reads when no source is attached.</summary>
    public InputSnapshot Simulated => _simulated;

    /// <summary>Pointer position in window pixels (top-left origin, y down).</summary>
    public Vector2 PointerPosition => _current.PointerPosition;

    /// <summary>Pointer movement since the previous frame, in window pixels.</summary>
    public Vector2 PointerDelta => _current.PointerPosition - _previous.PointerPosition;

    /// <summary>
    /// Pointer position in the user interface's 1280x720 reference coordinates, mapped with the
    /// same rule the canvas uses for drawing (<see cref="CanvasScaling"/>).
    /// </summary>
    public Vector2 PointerReference => CanvasScaling.ScreenToReference(_current.PointerPosition, WindowSize);

    /// <summary>Wheel movement this frame.</summary>
    public float Wheel => _current.Wheel;

    /// <summary>Window client size in pixels.</summary>
    public Vector2 WindowSize => new(_current.WindowWidth, _current.WindowHeight);

    /// <summary>Whether the window has the keyboard focus.</summary>
    public bool WindowFocused => _current.WindowFocused;

    /// <summary>Whether a gamepad is connected.</summary>
    public bool GamepadConnected => _current.GamepadConnected;

    /// <summary>Whether the pointer is worked by touch (see <see cref="InputSnapshot.PointerIsTouch"/>).</summary>
    public bool PointerIsTouch => _current.PointerIsTouch;

    /// <summary>True in the frame in which the back key went down: Escape, or the gamepad's Back button.</summary>
    public bool BackPressed => WasPressed(Key.Escape) || WasGamepadPressed(GamepadButton.Back);

    /// <summary>Reads input from <paramref name="source"/> from the next frame on; null goes back to the simulated snapshot.</summary>
    public void AttachSource(IInputSource? source) => _source = source;

    /// <summary>Whether <paramref name="key"/> is held, by the keyboard or by a held virtual control bound to it.</summary>
    public bool IsDown(Key key) => _current.IsKeyDown(key) || ((uint)key < (uint)_heldByControls.Length && _heldByControls[(int)key] > 0);

    /// <summary>True in the one frame in which <paramref name="key"/> went down.</summary>
    public bool WasPressed(Key key) => IsDown(key) && !WasDownBefore(key);

    /// <summary>True in the one frame in which <paramref name="key"/> came up.</summary>
    public bool WasReleased(Key key) => !IsDown(key) && WasDownBefore(key);

    /// <summary>Whether any of the keys is held.</summary>
    public bool IsAnyDown(Key a, Key b) => IsDown(a) || IsDown(b);

    /// <summary>Whether a pointer button is held.</summary>
    public bool IsPointerDown(PointerButton button = PointerButton.Left) => _current.IsPointerDown(button);

    /// <summary>True in the one frame in which a pointer button went down.</summary>
    public bool WasPointerPressed(PointerButton button = PointerButton.Left) =>
        _current.IsPointerDown(button) && !_previous.IsPointerDown(button);

    /// <summary>True in the one frame in which a pointer button came up.</summary>
    public bool WasPointerReleased(PointerButton button = PointerButton.Left) =>
        !_current.IsPointerDown(button) && _previous.IsPointerDown(button);

    /// <summary>
    /// A gamepad axis with the dead zone applied: sticks read 0 inside <see cref="GamepadDeadZone"/>
    /// and are rescaled so they still reach ±1; triggers read 0..1. 0 without a gamepad.
    /// </summary>
    public float GetAxis(GamepadAxis axis)
    {
        if (!_current.GamepadConnected)
        {
            return 0f;
        }

        float v = _current.GetAxis(axis);
        float dz = Math.Clamp(GamepadDeadZone, 0f, 0.95f);
        float m = FloatMath.Abs(v);
        if (m <= dz)
        {
            return 0f;
        }

        return FloatMath.Sign(v) * Math.Min(1f, (m - dz) / (1f - dz));
    }

    /// <summary>
    /// A stick as a vector with a radial dead zone (the whole stick, not each axis, so diagonals
    /// stay smooth); length at most 1.
    /// </summary>
    public Vector2 GetStick(bool left = true)
    {
        if (!_current.GamepadConnected)
        {
            return Vector2.Zero;
        }

        var v = left
            ? new Vector2(_current.GetAxis(GamepadAxis.LeftX), _current.GetAxis(GamepadAxis.LeftY))
            : new Vector2(_current.GetAxis(GamepadAxis.RightX), _current.GetAxis(GamepadAxis.RightY));
        float dz = Math.Clamp(GamepadDeadZone, 0f, 0.95f);
        float m = v.Length();
        if (m <= dz)
        {
            return Vector2.Zero;
        }

        return v / m * Math.Min(1f, (m - dz) / (1f - dz));
    }

    /// <summary>Whether a gamepad button is held.</summary>
    public bool IsGamepadDown(GamepadButton button) => _current.GamepadConnected && _current.IsGamepadButtonDown(button);

    /// <summary>True in the one frame in which a gamepad button went down.</summary>
    public bool WasGamepadPressed(GamepadButton button) =>
        IsGamepadDown(button) && !(_previous.GamepadConnected && _previous.IsGamepadButtonDown(button));

    /// <summary>True in the one frame in which a gamepad button came up.</summary>
    public bool WasGamepadReleased(GamepadButton button) =>
        !IsGamepadDown(button) && _previous.GamepadConnected && _previous.IsGamepadButtonDown(button);

    // ---- virtual controls ----

    /// <summary>
    /// Binds a named control to keys: while the control is held those keys read as held, and the
    /// control reads as held while any of those keys is held. Binding again replaces the keys.
    /// </summary>
    public void BindControl(string control, params Key[] keys)
    {
        VirtualControl c = GetControl(control);
        if (c.Held)
        {
            CountHeldKeys(c, -1);
        }

        c.Keys = keys.ToArray();
        if (c.Held)
        {
            CountHeldKeys(c, +1);
        }
    }

    /// <summary>The keys bound to a control (empty when none).</summary>
    public IReadOnlyList<Key> GetControlKeys(string control) =>
        _controls.TryGetValue(control, out VirtualControl? c) ? c.Keys : Array.Empty<Key>();

    /// <summary>Holds or releases a named control (effective at once).</summary>
    public void SetControlHeld(string control, bool held)
    {
        VirtualControl c = GetControl(control);
        if (c.Held == held)
        {
            return;
        }

        c.Held = held;
        CountHeldKeys(c, held ? +1 : -1);
    }

    /// <summary>Whether a named control is held, directly or through one of its keys on the keyboard.</summary>
    public bool IsControlHeld(string control)
    {
        if (!_controls.TryGetValue(control, out VirtualControl? c))
        {
            return false;
        }

        if (c.Held)
        {
            return true;
        }

        foreach (Key k in c.Keys)
        {
            if (_current.IsKeyDown(k))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Releases every held virtual control.</summary>
    public void ReleaseAllControls()
    {
        foreach (VirtualControl c in _controls.Values)
        {
            if (c.Held)
            {
                c.Held = false;
                CountHeldKeys(c, -1);
            }
        }
    }

    // ---- simulation (headless runs and tests; used when no source is attached) ----

    /// <summary>Sets a key of the simulated snapshot; it is read at the start of the next frame.</summary>
    public void SetKey(Key key, bool down) => _simulated.SetKey(key, down);

    /// <summary>
    /// Moves the simulated pointer (window pixels) and sets its left button. A press let go again
    /// before the next frame still shows as down for that frame, so it counts as a click.
    /// </summary>
    public void SetPointer(Vector2 windowPixels, bool down)
    {
        _simulated.PointerPosition = windowPixels;
        SetPointerButton(PointerButton.Left, down);
    }

    /// <summary>Sets one simulated pointer button; a press is seen in the next frame even when let go before it.</summary>
    public void SetPointerButton(PointerButton button, bool down)
    {
        _simulated.SetPointerButton(button, down);
        if (down && (uint)button < (uint)_pressedSinceFrame.Length)
        {
            _pressedSinceFrame[(int)button] = true;
        }
    }

    /// <summary>Says whether the simulated pointer is a finger on a touch screen.</summary>
    public void SetPointerTouch(bool touch) => _simulated.PointerIsTouch = touch;

    /// <summary>Sets the simulated wheel movement (kept until set again).</summary>
    public void SetWheel(float wheel) => _simulated.Wheel = wheel;

    /// <summary>Sets the simulated window size in pixels (at least 1x1).</summary>
    public void SetWindowSize(int width, int height)
    {
        _simulated.WindowWidth = Math.Max(1, width);
        _simulated.WindowHeight = Math.Max(1, height);
    }

    /// <summary>Sets whether the simulated window has the focus.</summary>
    public void SetWindowFocused(bool focused) => _simulated.WindowFocused = focused;

    /// <summary>Connects or disconnects the simulated gamepad.</summary>
    public void SetGamepadConnected(bool connected) => _simulated.GamepadConnected = connected;

    /// <summary>Sets a simulated gamepad axis (also connects the simulated gamepad).</summary>
    public void SetGamepadAxis(GamepadAxis axis, float value)
    {
        _simulated.GamepadConnected = true;
        _simulated.SetAxis(axis, value);
    }

    /// <summary>Sets a simulated gamepad button (also connects the simulated gamepad).</summary>
    public void SetGamepadButton(GamepadButton button, bool down)
    {
        _simulated.GamepadConnected = true;
        _simulated.SetGamepadButton(button, down);
    }

    /// <summary>Releases every simulated key and button and centres the axes.</summary>
    public void ReleaseAllSimulated() => _simulated.ReleaseAll();

    void IFrameSystem.BeginFrame(GameEngine engine)
    {
        // "Before" is the state at the end of the previous frame's work, so a control held or
        // released after that (by the host, a test or a late entry) counts in this frame.
        Array.Copy(_endOfFrameDown, _previousDown, _previousDown.Length);
        (_previous, _current) = (_current, _previous);
        if (_source is not null)
        {
            _current.CopyFrom(_previous);
            _current.Wheel = 0f;
            try
            {
                _source.Read(_current);
            }
            catch (Exception e)
            {
                _engine.Log.Error($"Input source failed: {e.Message}");
            }
        }
        else
        {
            _current.CopyFrom(_simulated);
            for (int b = 0; b < _pressedSinceFrame.Length; b++)
            {
                if (_pressedSinceFrame[b])
                {
                    _current.SetPointerButton((PointerButton)b, true);
                    _pressedSinceFrame[b] = false;
                }
            }
        }
    }

    void IFrameSystem.LateFrame(GameEngine engine)
    {
        for (int i = 0; i < _endOfFrameDown.Length; i++)
        {
            _endOfFrameDown[i] = _current.IsKeyDown((Key)i) || _heldByControls[i] > 0;
        }
    }

    private bool WasDownBefore(Key key) => (uint)key < (uint)_previousDown.Length && _previousDown[(int)key];

    private VirtualControl GetControl(string control)
    {
        ArgumentNullException.ThrowIfNull(control);
        if (!_controls.TryGetValue(control, out VirtualControl? c))
        {
            c = new VirtualControl();
            _controls.Add(control, c);
        }

        return c;
    }

    private void CountHeldKeys(VirtualControl c, int delta)
    {
        foreach (Key k in c.Keys)
        {
            if ((uint)k < (uint)_heldByControls.Length)
            {
                _heldByControls[(int)k] = Math.Max(0, _heldByControls[(int)k] + delta);
            }
        }
    }

    private sealed class VirtualControl
    {
        public bool Held;
        public Key[] Keys = Array.Empty<Key>();
    }
}

public sealed partial class GameEngine
{
    private InputSystem? _input;

    /// <summary>Keyboard, pointer, gamepad and virtual controls.</summary>
    public InputSystem Input => _input ??= AddSystem(new InputSystem(this));
}
