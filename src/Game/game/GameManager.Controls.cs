using MotoPatrol.Engine;

namespace MotoPatrol.Game;

public sealed partial class GameManager
{
    /// <summary>Names of the held controls shared by the on-screen buttons and their keys.</summary>
    public const string ThrottleControl = "Throttle";
    public const string BrakeControl = "Brake";
    public const string LeftControl = "Left";
    public const string RightControl = "Right";
    public const string HandbrakeControl = "Handbrake";
    public const string BoostControl = "Boost";
    public const string LookBackControl = "LookBack";

    private bool _throttleHeld;
    private bool _brakeHeld;
    private bool _handbrakeHeld;
    private bool _boostHeld;
    private int _steerHeld;
    private float _padThrottle;
    private float _padBrake;
    private float _padSteer;

    /// <summary>Binds the default keys to the held controls (W/Up, S/Down, A/Left, D/Right, Space, Left Shift).</summary>
    public static void BindDefaultKeys(InputSystem input)
    {
        input.BindControl(ThrottleControl, Key.W, Key.Up);
        input.BindControl(BrakeControl, Key.S, Key.Down);
        input.BindControl(LeftControl, Key.A, Key.Left);
        input.BindControl(RightControl, Key.D, Key.Right);
        input.BindControl(HandbrakeControl, Key.Space);
        input.BindControl(BoostControl, Key.LeftShift);
        input.BindControl(LookBackControl, Key.E);
    }

    private ChaseCamera? _chase;

    /// <summary>The chase camera looks back over the motorbike while the look-back key is held.</summary>
    private void LookBack(bool held)
    {
        _chase ??= mainCamera?.Get<ChaseCamera>();
        if (_chase is not null)
        {
            _chase.lookBack = held;
        }
    }

    // The operations as delegates, made once: a method group passed each frame would be a new delegate each time.
    private Action<float>? _accelerate;
    private Action<float>? _brake;
    private Action<float>? _steer;
    private Action<bool>? _handBrake;
    private Action<bool>? _nitro;

    /// <summary>
    /// Turns held controls into the touch operations, as a finger would: each operation runs when
    /// its control is pressed and when it is let go, so a reset of the inputs lasts until the next
    /// press. A gamepad drives the same operations; tilt steering reads the mouse or the left stick.
    /// The driving input reaches the motorbike only while the HUD can be seen: under a panel or a
    /// cover it reads as let go. The gamepad's buttons belong to on-screen buttons (camera, reset,
    /// pause, handbrake, boost) and act through them, where the pointer could reach them.
    /// </summary>
    private void ReadControls()
    {
        if (bikeScript is null)
        {
            return;
        }

        InputSystem input = Engine.Input;
        bool live = DrivingInputLive;
        Edge(ref _throttleHeld, live && input.IsControlHeld(ThrottleControl), _accelerate ??= Accelration);
        Edge(ref _brakeHeld, live && input.IsControlHeld(BrakeControl), _brake ??= Brake);
        EdgeBool(ref _handbrakeHeld, live && input.IsControlHeld(HandbrakeControl), _handBrake ??= HandBrake);
        EdgeBool(ref _boostHeld, live && input.IsControlHeld(BoostControl), _nitro ??= Nitro);
        LookBack(live && input.IsControlHeld(LookBackControl));

        // In tilt mode the steering buttons are hidden; their keys (the player's bindings) still steer.
        int steer = live
            ? (input.IsControlHeld(RightControl) ? 1 : 0) - (input.IsControlHeld(LeftControl) ? 1 : 0)
            : 0;
        if (steer != _steerHeld)
        {
            _steerHeld = steer;
            Steering(steer);
        }

        if (input.GamepadConnected)
        {
            Analog(ref _padThrottle, live ? input.GetAxis(GamepadAxis.RightTrigger) : 0f, _accelerate ??= Accelration);
            Analog(ref _padBrake, live ? input.GetAxis(GamepadAxis.LeftTrigger) : 0f, _brake ??= Brake);
            if (!bikeScript.useTiltSteering)
            {
                Analog(ref _padSteer, live ? PadSteer(input) : 0f, _steer ??= Steering);
            }
        }

        if (bikeScript.useTiltSteering)
        {
            bikeScript.tiltInput = live ? TiltReading(input) : 0f;
        }
    }

    /// <summary>The desktop's tilt: the left stick when a gamepad is there, else the mouse across the window.</summary>
    private float TiltReading(InputSystem input)
    {
        if (input.GamepadConnected)
        {
            return PadSteer(input);
        }

        float width = FloatMath.Max(1f, input.WindowSize.X);
        float x = input.PointerPosition.X / width * 2f - 1f;
        return FloatMath.Abs(x) < 0.08f ? 0f : Math.Clamp(x * 1.4f, -1f, 1f);
    }

    private void ReleaseHeldControls()
    {
        // The inputs were put to rest: a control still held must be pressed again to act.
        _padThrottle = _padBrake = _padSteer = 0f;
    }

    private static void Edge(ref bool held, bool now, Action<float> operation)
    {
        if (now != held)
        {
            held = now;
            operation(now ? 1f : 0f);
        }
    }

    private static void EdgeBool(ref bool held, bool now, Action<bool> operation)
    {
        if (now != held)
        {
            held = now;
            operation(now);
        }
    }

    private static void Analog(ref float last, float value, Action<float> operation)
    {
        if (FloatMath.Abs(value - last) > 0.02f)
        {
            last = value;
            operation(value);
        }
    }
}
