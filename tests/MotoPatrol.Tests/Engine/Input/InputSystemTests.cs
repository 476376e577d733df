/*
 * Checks how raw key, pointer and gamepad state becomes per-frame input. Tests feed state through
 * the setters or an attached source, call Frame to take it in, then query the result. Press and
 * release are edges between successive frames, while held state lasts. Other tests cover virtual
 * controls bound to keys, the stick dead zone, a disconnected gamepad and the mapping from window
 * pixels to canvas coordinates.
 */
using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Input;

public class InputSystemTests
{
    private static GameEngine NewEngine() => new(1, new DiagnosticLog { WriteToConsole = false });

    [Fact]
    public void Pressed_and_released_are_true_for_exactly_one_frame()
    {
        GameEngine engine = NewEngine();
        InputSystem input = engine.Input;
        var pressed = new List<bool>();
        var released = new List<bool>();
        var pointer = new List<bool>();
        var pad = new List<bool>();
        for (int frame = 0; frame < 8; frame++)
        {
            // Held during frames 2, 3 and 4, so the press edge belongs to frame 2 and the release
            // edge to frame 5, the first frame without it.
            bool down = frame is >= 2 and < 5;
            // State is set before Frame and queried after it; reversing this would shift the
            // expected edges by one frame.
            input.SetKey(Key.Space, down);
            input.SetPointer(new Vector2(10, 10), down);
            input.SetGamepadButton(GamepadButton.South, down);
            engine.Frame(0.02f);
            pressed.Add(input.WasPressed(Key.Space));
            released.Add(input.WasReleased(Key.Space));
            pointer.Add(input.WasPointerPressed());
            pad.Add(input.WasGamepadPressed(GamepadButton.South));
            Assert.Equal(down, input.IsDown(Key.Space));
        }

        bool[] expectPressed = { false, false, true, false, false, false, false, false };
        Assert.Equal(expectPressed, pressed);
        Assert.Equal(new[] { false, false, false, false, false, true, false, false }, released);
        Assert.Equal(expectPressed, pointer);
        Assert.Equal(expectPressed, pad);
    }

    [Fact]
    public void Back_is_pressed_when_escape_goes_down()
    {
        GameEngine engine = NewEngine();
        engine.Input.SetKey(Key.Escape, true);
        engine.Frame(0.02f);
        Assert.True(engine.Input.BackPressed);
        // Escape is still held, but the second frame sees no change, so the press is over.
        engine.Frame(0.02f);
        Assert.False(engine.Input.BackPressed);
    }

    [Fact]
    public void Holding_a_virtual_control_reads_like_holding_its_keys_and_its_keys_hold_the_control()
    {
        GameEngine engine = NewEngine();
        InputSystem input = engine.Input;
        input.BindControl("Throttle", Key.W, Key.Up);
        engine.Frame(0.02f);

        input.SetControlHeld("Throttle", true);
        // Both bound keys read as down even before the next frame, whereas the press edge below is
        // checked only after one.
        Assert.True(input.IsDown(Key.W) && input.IsDown(Key.Up));
        engine.Frame(0.02f);
        Assert.True(input.WasPressed(Key.W));
        engine.Frame(0.02f);
        Assert.True(input.IsDown(Key.W));
        Assert.False(input.WasPressed(Key.W));
        input.SetControlHeld("Throttle", false);
        engine.Frame(0.02f);
        Assert.False(input.IsDown(Key.W));
        Assert.True(input.WasReleased(Key.W));

        input.SetKey(Key.Up, true);
        engine.Frame(0.02f);
        // The link from key to control is one-way per key: Up holds Throttle, yet W, bound to the
        // same control, stays up. Brake was never bound and simply reads as not held.
        Assert.True(input.IsControlHeld("Throttle"));
        Assert.False(input.IsDown(Key.W));
        Assert.False(input.IsControlHeld("Brake"));
    }

    /// <summary>
    /// Travel beyond the dead zone is rescaled to the full range with the sign kept: (0.6 - 0.2) /
    /// (1 - 0.2) = 0.5. A value exactly on the edge, 0.2, still gives 0, and 1 stays 1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(0.2f, 0f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(-0.6f, -0.5f)]
    [InlineData(1f, 1f)]
    public void Gamepad_axes_have_a_dead_zone_and_still_reach_full_travel(float raw, float expected)
    {
        GameEngine engine = NewEngine();
        engine.Input.GamepadDeadZone = 0.2f;
        engine.Input.SetGamepadAxis(GamepadAxis.LeftX, raw);
        engine.Frame(0.02f);
        Assert.Equal(expected, engine.Input.GetAxis(GamepadAxis.LeftX), 4);
    }

    [Fact]
    public void Axes_read_zero_without_a_gamepad()
    {
        GameEngine engine = NewEngine();
        // Full travel is set first, so the zero read must come from the disconnection and not from
        // an axis that was never moved.
        engine.Input.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        engine.Input.SetGamepadConnected(false);
        engine.Frame(0.02f);
        Assert.Equal(0f, engine.Input.GetAxis(GamepadAxis.RightTrigger));
    }

    /// <summary>
    /// The canvas is 1280 by 720 and scales by the smaller ratio. At 800 by 600 that is 800 / 1280
    /// = 0.625, giving a picture 450 px high; the pointer at y = 300 lies 225 px into it, and 225 /
    /// 0.625 = 360.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 400f, 300f, 640f, 360f)] // letterboxed: bars of 75 px at top and bottom
    [InlineData(800, 600, 0f, 75f, 0f, 0f)]
    [InlineData(2560, 1080, 320f, 0f, 0f, 0f)] // pillarboxed: bars of 320 px at the sides
    [InlineData(1920, 1080, 1920f, 1080f, 1280f, 720f)]
    public void Pointer_reference_uses_the_canvas_scaling(int w, int h, float px, float py, float rx, float ry)
    {
        GameEngine engine = NewEngine();
        engine.Input.SetWindowSize(w, h);
        engine.Input.SetPointer(new Vector2(px, py), false);
        engine.Frame(0.02f);
        Vector2 r = engine.Input.PointerReference;
        Assert.Equal(rx, r.X, 3);
        Assert.Equal(ry, r.Y, 3);
        Assert.Equal(r, engine.Ui.ScreenToReference(new Vector2(px, py)));
    }

    [Fact]
    public void An_attached_source_is_read_each_frame_and_the_wheel_does_not_stick()
    {
        GameEngine engine = NewEngine();
        var source = new FakeSource();
        engine.Input.AttachSource(source);
        source.Wheel = 2f;
        source.A = true;
        engine.Frame(0.02f);
        Assert.Equal(2f, engine.Input.Wheel);
        Assert.True(engine.Input.WasPressed(Key.A));

        source.Wheel = 0f;
        engine.Frame(0.02f);
        Assert.Equal(0f, engine.Input.Wheel);
        Assert.True(engine.Input.IsDown(Key.A));
        // Two frames must mean exactly two reads.
        Assert.Equal(2, source.Reads);
    }

    private sealed class FakeSource : IInputSource
    {
        public float Wheel;
        public bool A;
        public int Reads;

        public void Read(InputSnapshot into)
        {
            Reads++;
            // Writes the wheel only when it moved, so the zero in the second frame has to come
            // from the input system clearing the old value. The key is written on every read and
            // therefore stays down.
            if (Wheel != 0f)
            {
                into.Wheel = Wheel;
            }

            into.SetKey(Key.A, A);
            into.WindowWidth = 1024;
            into.WindowHeight = 768;
        }
    }
}
