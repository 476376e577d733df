using MotoPatrol.Engine;

namespace MotoPatrol.Game;

// The player's settings as the gameplay controller uses them.
public sealed partial class GameManager
{
    /// <summary>Vehicles the ride keeps around the motorbike (the traffic density setting).</summary>
    public int TrafficTarget = TrafficVehicleCount;

    /// <summary>Whether missions are offered while riding free.</summary>
    public bool MissionOffersOn = true;

    /// <summary>Whether the way to a mission's objective is drawn on the road.</summary>
    public bool RouteLineOn = true;

    /// <summary>Factor from the motorbike's km/h to the speed shown (1, or miles per hour).</summary>
    public float SpeedFactor = 1f;

    /// <summary>The gamepad's steering response.</summary>
    public GamepadCurve SteerCurve = GamepadCurve.Default;

    /// <summary>Miles per kilometre.</summary>
    public const float MilesPerKilometre = 0.621371f;

    /// <summary>The player's settings for this run.</summary>
    public PlayerSettings PlayerSettings => Game.PlayerSettings.Of(Engine);

    /// <summary>Whether the settings panel is open (the back key is its own then).</summary>
    public bool SettingsOpen => settingsPanel is { HoldsBackKey: true };

    /// <summary>The settings panel of this scene.</summary>
    public SettingsPanel? settingsPanel;

    /// <summary>Opens the settings panel (control: the settings buttons of the main menu and the pause panel).</summary>
    public void OpenSettings() => settingsPanel?.Open();

    /// <summary>The steering keys as the tilt hint names them: "A / D and Left / Right" with the defaults.</summary>
    private string SteerKeysText()
    {
        PlayerSettings s = PlayerSettings;
        string first = KeyBindings.KeyText(KeyBindings.KeyOf(s, KeyBindings.Left, 0)) + " / " + KeyBindings.KeyText(KeyBindings.KeyOf(s, KeyBindings.Right, 0));
        Key l = KeyBindings.KeyOf(s, KeyBindings.Left, 1);
        Key r = KeyBindings.KeyOf(s, KeyBindings.Right, 1);
        return l == Key.None && r == Key.None ? first : first + " and " + KeyBindings.KeyText(l) + " / " + KeyBindings.KeyText(r);
    }

    private string ButtonSteerKeyText() => KeyBindings.KeyText(KeyBindings.KeyOf(PlayerSettings, KeyBindings.ButtonSteer, 0));

    /// <summary>The steering of the left stick, shaped by the player's curve (0 without a pad).</summary>
    public float PadSteer(InputSystem input) =>
        input.GamepadConnected ? SteerCurve.Shape(input.Current.GetAxis(GamepadAxis.LeftX)) : 0f;

    /// <summary>
    /// Takes up a new traffic density: while riding free the traffic is cleared and spawned again
    /// to the new number; off leaves the streets empty. During a mission the traffic is away and
    /// comes back at the new number when the mission ends.
    /// </summary>
    public void SetTrafficTarget(int vehicles)
    {
        vehicles = Math.Max(0, vehicles);
        if (vehicles == TrafficTarget)
        {
            return;
        }

        TrafficTarget = vehicles;
        if (Player is null || mission_continue || TrafficLaneManager.Instance is not { } traffic || traffic.TotalAIVehicles == 0 && vehicles == 0)
        {
            return;
        }

        DeSpawnAllTrafic();
        if (vehicles > 0)
        {
            ActiveTraffic();
        }
    }
}
