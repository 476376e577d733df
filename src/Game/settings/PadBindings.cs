using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The gamepad buttons of the ride the player can rebind (handbrake, boost, camera, reset, pause,
/// taking and refusing a mission), kept in the settings file as "Pad.NAME". They follow the rules
/// of the keys: a button in use on the same screen is swapped, Back is kept for going back, and a
/// stored value that names no button, or clashes, falls back to the default with a warning.
/// </summary>
public static class PadBindings
{
    /// <summary>One rebindable gamepad button: the action (its screens and buttons) and its default.</summary>
    public sealed record PadAction(BindingAction Action, GamepadButton Default)
    {
        public string StoreKey { get; } = "Pad." + Action.Name;
    }

    /// <summary>The gamepad button that always goes back.</summary>
    public const GamepadButton Reserved = GamepadButton.Back;

    /// <summary>Stored for a slot the player left without a button.</summary>
    public const int None = -1;

    public static readonly PadAction[] All =
    [
        new(KeyBindings.Handbrake, GamepadButton.South),
        new(KeyBindings.Boost, GamepadButton.West),
        new(KeyBindings.Camera, GamepadButton.North),
        new(KeyBindings.Reset, GamepadButton.East),
        new(KeyBindings.Pause, GamepadButton.Start),
        new(KeyBindings.TakeMission, GamepadButton.DpadUp),
        new(KeyBindings.RefuseMission, GamepadButton.DpadDown),
    ];

    private static readonly GamepadButton[] Choosable = Enum.GetValues<GamepadButton>().Where(b => b != Reserved).ToArray();

    /// <summary>The button of an action, or null for none.</summary>
    public static GamepadButton? ButtonOf(PlayerSettings settings, PadAction action)
    {
        int raw = settings.GetRaw(action.StoreKey, (int)action.Default);
        return raw == None ? null : IsButton(raw) ? (GamepadButton)raw : action.Default;
    }

    private static bool IsButton(int raw) => raw >= 0 && Enum.IsDefined((GamepadButton)raw) && (GamepadButton)raw != Reserved;

    /// <summary>The button as the panel shows it.</summary>
    public static string Text(GamepadButton? button) => button switch
    {
        null => "-",
        GamepadButton.South => "A (south)",
        GamepadButton.East => "B (east)",
        GamepadButton.West => "X (west)",
        GamepadButton.North => "Y (north)",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.DpadUp => "D-pad up",
        GamepadButton.DpadDown => "D-pad down",
        GamepadButton.DpadLeft => "D-pad left",
        GamepadButton.DpadRight => "D-pad right",
        GamepadButton.LeftStick => "Left stick press",
        GamepadButton.RightStick => "Right stick press",
        { } b => b.ToString(),
    };

    /// <summary>
    /// Gives an action a button; another action of a clashing screen that had it gets this one's
    /// old button (a swap). Returns the notice to show, or null when nothing else moved.
    /// </summary>
    public static string? Rebind(PlayerSettings settings, PadAction action, GamepadButton button)
    {
        if (button == Reserved)
        {
            return "Back is kept for going back and cannot be bound.";
        }

        GamepadButton? old = ButtonOf(settings, action);
        if (old == button)
        {
            return null;
        }

        string? notice = null;
        foreach (PadAction other in All)
        {
            if (other != action && ButtonOf(settings, other) == button && KeyBindings.Clash(other.Action, action.Action))
            {
                settings.SetRaw(other.StoreKey, old is { } o ? (int)o : None);
                notice = $"{Text(button)} was on {other.Action.Label}; {other.Action.Label} now uses {Text(old)}.";
            }
        }

        settings.SetRaw(action.StoreKey, (int)button);
        return notice;
    }

    /// <summary>The next button for an action, one step up or down the list (the panel's arrows).</summary>
    public static GamepadButton Next(PlayerSettings settings, PadAction action, int direction)
    {
        int at = ButtonOf(settings, action) is { } b ? Array.IndexOf(Choosable, b) : -1;
        int n = Choosable.Length;
        return Choosable[((at + Math.Sign(direction)) % n + n) % n];
    }

    /// <summary>Every button back to its default.</summary>
    public static void ResetAll(PlayerSettings settings)
    {
        foreach (PadAction a in All)
        {
            if (settings.Has(a.StoreKey))
            {
                settings.Remove(a.StoreKey);
            }
        }
    }

    /// <summary>Holds the stored buttons to the rules, when the settings are read; returns how many were put right.</summary>
    public static int CheckStored(PlayerSettings settings, DiagnosticLog log)
    {
        int fixes = 0;
        foreach (PadAction a in All)
        {
            if (!settings.Has(a.StoreKey))
            {
                continue;
            }

            int raw = settings.GetRaw(a.StoreKey, 0);
            if (raw != None && !IsButton(raw))
            {
                settings.Remove(a.StoreKey);
                log.Warning($"Settings: {a.StoreKey} = {raw} names no gamepad button that can be bound; {a.Action.Label} uses its default {Text(a.Default)}.");
                fixes++;
            }
        }

        for (int i = 0; i < All.Length; i++)
        {
            for (int j = i + 1; j < All.Length; j++)
            {
                PadAction a = All[i];
                PadAction b = All[j];
                if (ButtonOf(settings, a) is not { } button || ButtonOf(settings, b) != button || !KeyBindings.Clash(a.Action, b.Action))
                {
                    continue;
                }

                // The one the file changed gives way: back to its default, or to none when that is taken too.
                PadAction loser = settings.Has(b.StoreKey) || !settings.Has(a.StoreKey) ? b : a;
                PadAction winner = loser == a ? b : a;
                if (settings.Has(loser.StoreKey) && loser.Default != button && All.All(o => o == loser || ButtonOf(settings, o) != loser.Default))
                {
                    settings.Remove(loser.StoreKey);
                }
                else
                {
                    settings.SetRaw(loser.StoreKey, None);
                }

                log.Warning($"Settings: {loser.StoreKey} = {Text(button)} is also the button of {winner.Action.Label}; {loser.Action.Label} uses {Text(ButtonOf(settings, loser))}.");
                fixes++;
            }
        }

        return fixes;
    }

    /// <summary>Gives the on-screen buttons of every action their gamepad button.</summary>
    public static void Apply(GameEngine engine, PlayerSettings settings)
    {
        foreach (SceneObject o in engine.Objects)
        {
            if (o.IsDestroyed)
            {
                continue;
            }

            foreach (PadAction a in All)
            {
                if (Array.IndexOf(a.Action.Buttons, o.Name) >= 0 && o.Get<UiControl>() is { } control)
                {
                    control.PadButton = ButtonOf(settings, a);
                }
            }
        }
    }
}
