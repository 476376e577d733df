using System.Numerics;
using MotoPatrol.Engine;
using Raylib_cs;
using EngineAxis = MotoPatrol.Engine.GamepadAxis;
using EngineButton = MotoPatrol.Engine.GamepadButton;
using RAxis = Raylib_cs.GamepadAxis;
using RButton = Raylib_cs.GamepadButton;

namespace MotoPatrol.Desktop.Window;

/// <summary>
/// The engine's input source over raylib: keys, mouse, wheel, window size and focus, and the
/// first gamepad.
/// </summary>
/// <remarks>
/// The window samples raylib after every event poll (<see cref="Sample"/>), also while it waits
/// between frames, and a key or button that was down at any sample since the previous
/// <see cref="Read"/> reads as down in that frame. A click shorter than a frame is therefore seen
/// for one frame, however slowly the frames come. Key presses shorter than a poll are caught
/// from raylib's key queue, mouse presses shorter than a poll from the X server's raw input events.
/// </remarks>
internal sealed class RaylibInput : IInputSource, IDisposable
{
    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();
    private static readonly Key[] ReverseMap = BuildReverseMap();

    private static readonly (EngineButton Ours, RButton Theirs)[] PadButtons =
    [
        (EngineButton.South, RButton.RightFaceDown),
        (EngineButton.East, RButton.RightFaceRight),
        (EngineButton.West, RButton.RightFaceLeft),
        (EngineButton.North, RButton.RightFaceUp),
        (EngineButton.LeftShoulder, RButton.LeftTrigger1),
        (EngineButton.RightShoulder, RButton.RightTrigger1),
        (EngineButton.Back, RButton.MiddleLeft),
        (EngineButton.Start, RButton.MiddleRight),
        (EngineButton.DpadUp, RButton.LeftFaceUp),
        (EngineButton.DpadDown, RButton.LeftFaceDown),
        (EngineButton.DpadLeft, RButton.LeftFaceLeft),
        (EngineButton.DpadRight, RButton.LeftFaceRight),
        (EngineButton.LeftStick, RButton.LeftThumb),
        (EngineButton.RightStick, RButton.RightThumb),
    ];

    private readonly bool[] _keySeen = new bool[InputSnapshot.KeyCount];
    private readonly bool[] _pointerSeen = new bool[InputSnapshot.PointerButtonCount];
    private readonly bool[] _padSeen = new bool[InputSnapshot.GamepadButtonCount];
    private readonly long[] _pressPending = new long[3];
    private readonly X11ButtonWatch _buttons = new();
    private float _wheel;

    /// <summary>How long a press noticed by the X server may wait for the window library to show it, in seconds.</summary>
    private const double ShortClickGrace = 0.03;

    /// <summary>
    /// Takes in what raylib's latest event poll brought. Call it exactly once after every poll
    /// (the one in <c>EndDrawing</c> and any made while waiting for the next frame).
    /// </summary>
    public void Sample()
    {
        for (int k = 1; k < KeyMap.Length; k++)
        {
            if (KeyMap[k] != KeyboardKey.Null && Raylib.IsKeyDown(KeyMap[k]))
            {
                _keySeen[k] = true;
            }
        }

        // Keys pressed and released again within one poll are only in the queue.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if ((uint)code < (uint)ReverseMap.Length && ReverseMap[code] != Key.None)
            {
                _keySeen[(int)ReverseMap[code]] = true;
            }
        }

        _buttons.Poll();
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        SampleButton(PointerButton.Left, MouseButton.Left, 0, now);
        SampleButton(PointerButton.Right, MouseButton.Right, 1, now);
        SampleButton(PointerButton.Middle, MouseButton.Middle, 2, now);
        _wheel += Raylib.GetMouseWheelMove();
        if (Raylib.IsGamepadAvailable(0))
        {
            foreach ((EngineButton ours, RButton theirs) in PadButtons)
            {
                _padSeen[(int)ours] |= Raylib.IsGamepadButtonDown(0, theirs);
            }
        }
    }

    /// <summary>
    /// A button is down when the window library shows it down; a press the X server reported that
    /// the library never showed (pressed and let go within one of its polls) reads as down once,
    /// after a short grace so a press the library is about to show is not counted twice.
    /// </summary>
    private void SampleButton(PointerButton ours, MouseButton theirs, int watchIndex, long now)
    {
        bool down = Raylib.IsMouseButtonDown(theirs);
        if (_buttons.TakePressed(watchIndex) && !down && PointerInWindow())
        {
            _pressPending[watchIndex] = now;
        }

        if (down)
        {
            _pressPending[watchIndex] = 0;
        }
        else if (_pressPending[watchIndex] != 0 && now - _pressPending[watchIndex] > ShortClickGrace * System.Diagnostics.Stopwatch.Frequency)
        {
            _pressPending[watchIndex] = 0;
            down = true;
        }

        _pointerSeen[(int)ours] |= down;
    }

    private static bool PointerInWindow()
    {
        Vector2 p = Raylib.GetMousePosition();
        return Raylib.IsWindowFocused() && p.X >= 0f && p.Y >= 0f && p.X < Raylib.GetScreenWidth() && p.Y < Raylib.GetScreenHeight();
    }

    /// <summary>Closes the connection that watches the buttons.</summary>
    public void Dispose() => _buttons.Dispose();

    public void Read(InputSnapshot into)
    {
        for (int k = 1; k < _keySeen.Length; k++)
        {
            into.SetKey((Key)k, _keySeen[k]);
            _keySeen[k] = false;
        }

        for (int b = 0; b < _pointerSeen.Length; b++)
        {
            into.SetPointerButton((PointerButton)b, _pointerSeen[b]);
            _pointerSeen[b] = false;
        }

        into.PointerPosition = Raylib.GetMousePosition();
        into.Wheel = _wheel;
        _wheel = 0f;
        into.WindowWidth = Raylib.GetScreenWidth();
        into.WindowHeight = Raylib.GetScreenHeight();
        into.WindowFocused = Raylib.IsWindowFocused();

        bool pad = Raylib.IsGamepadAvailable(0);
        into.GamepadConnected = pad;
        for (int b = 0; b < _padSeen.Length; b++)
        {
            into.SetGamepadButton((EngineButton)b, pad && _padSeen[b]);
            _padSeen[b] = false;
        }

        if (pad)
        {
            into.SetAxis(EngineAxis.LeftX, Raylib.GetGamepadAxisMovement(0, RAxis.LeftX));
            into.SetAxis(EngineAxis.LeftY, Raylib.GetGamepadAxisMovement(0, RAxis.LeftY));
            into.SetAxis(EngineAxis.RightX, Raylib.GetGamepadAxisMovement(0, RAxis.RightX));
            into.SetAxis(EngineAxis.RightY, Raylib.GetGamepadAxisMovement(0, RAxis.RightY));

            // Raylib reports triggers from -1 (released) to 1 (fully pulled).
            into.SetAxis(EngineAxis.LeftTrigger, TriggerValue(Raylib.GetGamepadAxisMovement(0, RAxis.LeftTrigger)));
            into.SetAxis(EngineAxis.RightTrigger, TriggerValue(Raylib.GetGamepadAxisMovement(0, RAxis.RightTrigger)));
        }
        else
        {
            for (int a = 0; a < InputSnapshot.GamepadAxisCount; a++)
            {
                into.SetAxis((EngineAxis)a, 0f);
            }
        }
    }

    /// <summary>Raylib's key for one of ours (<see cref="KeyboardKey.Null"/> when there is none).</summary>
    internal static KeyboardKey ToRaylib(Key key) => (uint)key < (uint)KeyMap.Length ? KeyMap[(int)key] : KeyboardKey.Null;

    internal static float TriggerValue(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);

    private static Key[] BuildReverseMap()
    {
        int max = 0;
        foreach (KeyboardKey k in KeyMap)
        {
            max = Math.Max(max, (int)k);
        }

        var reverse = new Key[max + 1];
        for (int k = 1; k < KeyMap.Length; k++)
        {
            if (KeyMap[k] != KeyboardKey.Null)
            {
                reverse[(int)KeyMap[k]] = (Key)k;
            }
        }

        return reverse;
    }

    private static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[InputSnapshot.KeyCount];
        for (int i = 0; i < 26; i++)
        {
            map[(int)Key.A + i] = KeyboardKey.A + i;
        }

        for (int i = 0; i < 10; i++)
        {
            map[(int)Key.D0 + i] = KeyboardKey.Zero + i;
            map[(int)Key.Keypad0 + i] = KeyboardKey.Kp0 + i;
        }

        for (int i = 0; i < 12; i++)
        {
            map[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        }

        (Key, KeyboardKey)[] named =
        [
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Space, KeyboardKey.Space), (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape), (Key.Tab, KeyboardKey.Tab),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Insert, KeyboardKey.Insert),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period),
            (Key.Slash, KeyboardKey.Slash), (Key.Backslash, KeyboardKey.Backslash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.Grave, KeyboardKey.Grave),
            (Key.KeypadEnter, KeyboardKey.KpEnter), (Key.KeypadAdd, KeyboardKey.KpAdd), (Key.KeypadSubtract, KeyboardKey.KpSubtract),
            (Key.KeypadMultiply, KeyboardKey.KpMultiply), (Key.KeypadDivide, KeyboardKey.KpDivide), (Key.KeypadDecimal, KeyboardKey.KpDecimal),
        ];
        foreach ((Key ours, KeyboardKey theirs) in named)
        {
            map[(int)ours] = theirs;
        }

        return map;
    }
}
