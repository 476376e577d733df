using System.Numerics;

namespace MotoPatrol.Engine;

/// <summary>
/// The state of every input device at one moment: keys, pointer, wheel, window and gamepad.
/// An input source fills one each frame; it is reused, so filling it allocates nothing.
/// </summary>
public sealed class InputSnapshot
{
    /// <summary>Number of <see cref="Key"/> values (the size of the key table).</summary>
    public static readonly int KeyCount = (int)Enum.GetValues<Key>().Max() + 1;

    /// <summary>Number of <see cref="PointerButton"/> values.</summary>
    public static readonly int PointerButtonCount = (int)Enum.GetValues<PointerButton>().Max() + 1;

    /// <summary>Number of <see cref="GamepadAxis"/> values.</summary>
    public static readonly int GamepadAxisCount = (int)Enum.GetValues<GamepadAxis>().Max() + 1;

    /// <summary>Number of <see cref="GamepadButton"/> values.</summary>
    public static readonly int GamepadButtonCount = (int)Enum.GetValues<GamepadButton>().Max() + 1;

    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _pointerButtons = new bool[PointerButtonCount];
    private readonly float[] _axes = new float[GamepadAxisCount];
    private readonly bool[] _gamepadButtons = new bool[GamepadButtonCount];

    /// <summary>Pointer position in window pixels, origin at the top-left, y down.</summary>
    public Vector2 PointerPosition;

    /// <summary>Wheel movement since the previous read (positive away from the user).</summary>
    public float Wheel;

    /// <summary>Window client width in pixels.</summary>
    public int WindowWidth = 1280;

    /// <summary>Window client height in pixels.</summary>
    public int WindowHeight = 720;

    /// <summary>Whether the window has the keyboard focus.</summary>
    public bool WindowFocused = true;

    /// <summary>Whether a gamepad is connected (the first one).</summary>
    public bool GamepadConnected;

    /// <summary>
    /// Whether the pointer's buttons are worked by a finger on a touch screen rather than a mouse;
    /// a back end that can tell the two apart sets it, the others leave it false.
    /// </summary>
    public bool PointerIsTouch;

    /// <summary>Whether <paramref name="key"/> is held.</summary>
    public bool IsKeyDown(Key key) => (uint)key < (uint)_keys.Length && _keys[(int)key];

    /// <summary>Sets whether <paramref name="key"/> is held.</summary>
    public void SetKey(Key key, bool down)
    {
        if ((uint)key < (uint)_keys.Length)
        {
            _keys[(int)key] = down;
        }
    }

    /// <summary>Whether a pointer button is held.</summary>
    public bool IsPointerDown(PointerButton button) => (uint)button < (uint)_pointerButtons.Length && _pointerButtons[(int)button];

    /// <summary>Sets whether a pointer button is held.</summary>
    public void SetPointerButton(PointerButton button, bool down)
    {
        if ((uint)button < (uint)_pointerButtons.Length)
        {
            _pointerButtons[(int)button] = down;
        }
    }

    /// <summary>Raw value of a gamepad axis (no dead zone).</summary>
    public float GetAxis(GamepadAxis axis) => (uint)axis < (uint)_axes.Length ? _axes[(int)axis] : 0f;

    /// <summary>Sets the raw value of a gamepad axis; non-finite values read as 0.</summary>
    public void SetAxis(GamepadAxis axis, float value)
    {
        if ((uint)axis < (uint)_axes.Length)
        {
            _axes[(int)axis] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
        }
    }

    /// <summary>Whether a gamepad button is held.</summary>
    public bool IsGamepadButtonDown(GamepadButton button) => (uint)button < (uint)_gamepadButtons.Length && _gamepadButtons[(int)button];

    /// <summary>Sets whether a gamepad button is held.</summary>
    public void SetGamepadButton(GamepadButton button, bool down)
    {
        if ((uint)button < (uint)_gamepadButtons.Length)
        {
            _gamepadButtons[(int)button] = down;
        }
    }

    /// <summary>Copies every value of <paramref name="other"/> into this snapshot.</summary>
    public void CopyFrom(InputSnapshot other)
    {
        Array.Copy(other._keys, _keys, _keys.Length);
        Array.Copy(other._pointerButtons, _pointerButtons, _pointerButtons.Length);
        Array.Copy(other._axes, _axes, _axes.Length);
        Array.Copy(other._gamepadButtons, _gamepadButtons, _gamepadButtons.Length);
        PointerPosition = other.PointerPosition;
        Wheel = other.Wheel;
        WindowWidth = other.WindowWidth;
        WindowHeight = other.WindowHeight;
        WindowFocused = other.WindowFocused;
        GamepadConnected = other.GamepadConnected;
        PointerIsTouch = other.PointerIsTouch;
    }

    /// <summary>Releases every key and button, centres the axes and zeroes the wheel; pointer and window stay.</summary>
    public void ReleaseAll()
    {
        Array.Clear(_keys);
        Array.Clear(_pointerButtons);
        Array.Clear(_axes);
        Array.Clear(_gamepadButtons);
        Wheel = 0f;
    }
}
