using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// One thing the player can bind keys to: a held control of the ride (throttle, steering) or the
/// on-screen buttons that share a key. Each has two keys; either may be none.
/// </summary>
/// <param name="Name">Name in the settings file.</param>
/// <param name="Label">Name shown to the player.</param>
/// <param name="Group">Actions of the same group are used on the same screen, so they cannot share a key.</param>
/// <param name="Control">The held control of <see cref="InputSystem"/>, or null for buttons.</param>
/// <param name="Buttons">Objects of the buttons that take the first key.</param>
/// <param name="AlsoOn">Other groups whose screens show one of its buttons too (the resume button of
/// the pause panel), so its key clashes with theirs as well.</param>
public sealed record BindingAction(string Name, string Label, string Group, Key Default1, Key Default2, string? Control, string[] Buttons,
    string[]? AlsoOn = null);

/// <summary>
/// The player's keys: defaults, rebinding with a swap when the key is taken, and the texts that
/// show them (the hints under the on-screen controls and the key help).
/// </summary>
public static class KeyBindings
{
    public const string Riding = "Riding";
    public const string MainMenu = "Main menu";
    public const string PauseMenu = "Pause";
    public const string QuitMenu = "Quit";
    public const string MissionEnd = "Mission end";
    public const string FuelWindow = "Fuel window";
    public const string GarageScreens = "Garage";
    public const string VideoOffer = "Video offer";

    /// <summary>Actions whose key counts on every screen (they clash with all the others).</summary>
    public const string Everywhere = "Everywhere";

    /// <summary>Keys the window keeps for itself (help, frame rate, free camera, fullscreen, screenshot) and the back key.</summary>
    public static readonly Key[] Reserved = [Key.Escape, Key.F1, Key.F3, Key.F4, Key.F11, Key.F12];

    public static readonly BindingAction Throttle = new("Throttle", "Throttle", Riding, Key.W, Key.Up, GameManager.ThrottleControl, ["Throttle button"]);
    public static readonly BindingAction BrakeKeys = new("Brake", "Brake", Riding, Key.S, Key.Down, GameManager.BrakeControl, ["Brake button"]);
    public static readonly BindingAction Left = new("Left", "Steer left", Riding, Key.A, Key.Left, GameManager.LeftControl, ["Left button"]);
    public static readonly BindingAction Right = new("Right", "Steer right", Riding, Key.D, Key.Right, GameManager.RightControl, ["Right button"]);
    public static readonly BindingAction Handbrake = new("Handbrake", "Handbrake", Riding, Key.Space, Key.None, GameManager.HandbrakeControl, ["Handbrake button"]);
    public static readonly BindingAction Boost = new("Boost", "Boost", Riding, Key.LeftShift, Key.None, GameManager.BoostControl, ["Boost button"]);
    public static readonly BindingAction LookBack = new("LookBack", "Look back (hold)", Riding, Key.E, Key.None, GameManager.LookBackControl, []);
    public static readonly BindingAction Pause = new("Pause", "Pause / resume", Riding, Key.P, Key.None, null, ["Pause button", "Resume"], [PauseMenu]);
    public static readonly BindingAction Camera = new("Camera", "Camera view", Riding, Key.C, Key.None, null, ["Camera button"]);
    public static readonly BindingAction Reset = new("Reset", "Reset motorbike", Riding, Key.R, Key.None, null, ["Reset button"]);
    public static readonly BindingAction Siren = new("Siren", "Siren", Riding, Key.H, Key.None, null, ["Siren button"]);
    public static readonly BindingAction Tilt = new("Tilt", "Tilt steering", Riding, Key.T, Key.None, null, ["Tilt button"]);
    public static readonly BindingAction ButtonSteer = new("ButtonSteer", "Button steering", Riding, Key.B, Key.None, null, ["Buttons steer button"]);
    public static readonly BindingAction RideGarage = new("RideGarage", "Garage (while riding)", Riding, Key.G, Key.None, null, ["Garage button"]);
    public static readonly BindingAction FuelVideo = new("FuelVideo", "Video for fuel", Riding, Key.V, Key.None, null, ["Fuel video"]);
    public static readonly BindingAction TakeMission = new("TakeMission", "Take the mission", Riding, Key.Enter, Key.None, null, ["GO"]);
    public static readonly BindingAction RefuseMission = new("RefuseMission", "Refuse the mission", Riding, Key.X, Key.None, null, ["Abort"]);
    public static readonly BindingAction OpenSettings = new("Settings", "Settings", Everywhere, Key.F2, Key.None, null, ["Settings button", "Pause settings"]);
    public static readonly BindingAction Play = new("Play", "Play", MainMenu, Key.Enter, Key.None, null, ["Play", "Garage play"], [GarageScreens]);
    public static readonly BindingAction Garage = new("Garage", "Garage", MainMenu, Key.G, Key.None, null, ["Garage"]);
    public static readonly BindingAction Showroom = new("Showroom", "Showroom", MainMenu, Key.S, Key.None, null, ["Showroom"]);
    public static readonly BindingAction Sound = new("Sound", "Sound on / off", MainMenu, Key.M, Key.None, null, ["Sound"]);
    public static readonly BindingAction RateUs = new("RateUs", "Rate us", MainMenu, Key.U, Key.None, null, ["Rate us"]);
    public static readonly BindingAction MoreGames = new("MoreGames", "More games", MainMenu, Key.O, Key.None, null, ["More games"]);
    public static readonly BindingAction QuitGame = new("Quit", "Quit", MainMenu, Key.Q, Key.None, null, ["Quit button"]);
    public static readonly BindingAction Restart = new("Restart", "Restart", PauseMenu, Key.R, Key.None, null, ["Restart"]);
    public static readonly BindingAction ToMainMenu = new("ToMainMenu", "Main menu", PauseMenu, Key.M, Key.None, null, ["Main menu"]);
    public static readonly BindingAction ToGarage = new("ToGarage", "Garage", PauseMenu, Key.G, Key.None, null, ["Garage back"]);
    public static readonly BindingAction PauseQuit = new("PauseQuit", "Quit", PauseMenu, Key.Q, Key.None, null, ["Pause quit"]);
    public static readonly BindingAction NextBike = new("NextBike", "Next motorbike", GarageScreens, Key.Right, Key.None, null, ["Next", "Nexts"]);
    public static readonly BindingAction PreviousBike = new("PreviousBike", "Previous motorbike", GarageScreens, Key.Left, Key.None, null, ["Previous", "Previouss"]);
    public static readonly BindingAction ChooseBike = new("ChooseBike", "Choose this motorbike", GarageScreens, Key.Space, Key.None, null, ["SelecBtn", "SelectPlayerBtn"]);
    public static readonly BindingAction GarageVideo = new("GarageVideo", "Watch a video", GarageScreens, Key.V, Key.None, null, ["VideoAdBtn", "Selection video button"]);
    public static readonly BindingAction GarageMenu = new("GarageMenu", "Main menu", GarageScreens, Key.M, Key.None, null, ["Selection menu button"]);
    public static readonly BindingAction SelectionBack = new("SelectionBack", "Back", GarageScreens, Key.Backspace, Key.None, null, ["Selection back button", "Showroom back"]);
    public static readonly BindingAction Unlock = new("Unlock", "Unlock the motorbike", GarageScreens, Key.L, Key.None, null, ["LockImg", "LockBtn"]);
    public static readonly BindingAction GarageWarning = new("GarageWarning", "Close a notice", GarageScreens, Key.O, Key.None, null, ["Warning ok"]);
    public static readonly BindingAction VideoWatch = new("VideoWatch", "Watch", VideoOffer, Key.V, Key.None, null, ["Video watch"]);
    public static readonly BindingAction VideoClose = new("VideoClose", "Close", VideoOffer, Key.X, Key.None, null, ["Video close"]);
    public static readonly BindingAction MissionContinue = new("MissionContinue", "Continue", MissionEnd, Key.Enter, Key.None, null, ["Complete continue", "Failed continue"]);
    public static readonly BindingAction MissionRestart = new("MissionRestart", "Restart", MissionEnd, Key.R, Key.None, null, ["Complete restart", "Failed restart"]);
    public static readonly BindingAction MissionGarage = new("MissionGarage", "Garage", MissionEnd, Key.G, Key.None, null, ["Complete garage", "Failed garage"]);
    public static readonly BindingAction MissionMenu = new("MissionMenu", "Main menu", MissionEnd, Key.M, Key.None, null, ["Complete menu", "Failed menu"]);
    public static readonly BindingAction FuelFill = new("FuelFill", "Ride on", FuelWindow, Key.F, Key.None, null, ["Fuel fill"]);
    public static readonly BindingAction Banner1 = new("Banner1", "First banner", Everywhere, Key.D1, Key.None, null,
        ["Main menu banner 1", "Pause banner 1", "Fuel banner 1", "Garage banner 1", "Quit banner 1"]);
    public static readonly BindingAction Banner2 = new("Banner2", "Second banner", Everywhere, Key.D2, Key.None, null,
        ["Main menu banner 2", "Pause banner 2", "Fuel banner 2", "Garage banner 2", "Quit banner 2"]);
    public static readonly BindingAction Banner3 = new("Banner3", "Third banner", Everywhere, Key.D3, Key.None, null, ["Quit banner 3"]);
    public static readonly BindingAction QuitYes = new("QuitYes", "Quit: yes", QuitMenu, Key.Y, Key.None, null, ["Quit yes"]);
    public static readonly BindingAction QuitNo = new("QuitNo", "Quit: no", QuitMenu, Key.N, Key.None, null, ["Quit no"]);

    /// <summary>Every action, in the order the settings panel lists them.</summary>
    public static readonly BindingAction[] All =
    [
        Throttle, BrakeKeys, Left, Right, Handbrake, Boost, LookBack, Pause, Camera, Reset, Siren, Tilt, ButtonSteer,
        RideGarage, FuelVideo, TakeMission, RefuseMission, OpenSettings,
        Play, Garage, Showroom, Sound, RateUs, MoreGames, QuitGame,
        NextBike, PreviousBike, ChooseBike, GarageVideo, GarageMenu, SelectionBack, Unlock, GarageWarning, VideoWatch, VideoClose,
        Restart, ToMainMenu, ToGarage, PauseQuit, MissionContinue, MissionRestart, MissionGarage, MissionMenu, FuelFill, QuitYes, QuitNo,
        Banner1, Banner2, Banner3,
    ];

    // Which numbers are keys, looked up without boxing (the keys are read every frame).
    private static readonly bool[] DefinedKeys = Enumerable.Range(0, InputSnapshot.KeyCount).Select(i => Enum.IsDefined(typeof(Key), i)).ToArray();

    // The file keys of every action, made once: the keys are read every frame.
    private static readonly Dictionary<BindingAction, string[]> FileKeys =
        All.ToDictionary(a => a, a => new[] { "Key." + a.Name + ".1", "Key." + a.Name + ".2" });

    /// <summary>Settings-file key of an action's key in slot 0 or 1.</summary>
    public static string StoreKey(BindingAction action, int slot) =>
        FileKeys.TryGetValue(action, out string[]? keys) ? keys[slot & 1] : "Key." + action.Name + "." + ((slot & 1) + 1);

    /// <summary>The key in slot 0 or 1: none when unbound, the action's default when the file holds a number that names no key.</summary>
    public static Key KeyOf(PlayerSettings settings, BindingAction action, int slot)
    {
        Key fallback = DefaultOf(action, slot);
        int raw = settings.GetRaw(StoreKey(action, slot), (int)fallback);
        return raw == 0 ? Key.None : IsKey(raw) ? (Key)raw : fallback;
    }

    /// <summary>The default key of an action's slot 0 or 1.</summary>
    public static Key DefaultOf(BindingAction action, int slot) => slot == 0 ? action.Default1 : action.Default2;

    private static bool IsKey(int raw) => raw > 0 && raw < DefinedKeys.Length && DefinedKeys[raw];

    /// <summary>Whether two groups are used on one screen (so their keys clash).</summary>
    public static bool Clash(string a, string b) => a == b || a == Everywhere || b == Everywhere;

    /// <summary>Whether two actions are used on one screen (their groups, or a screen one of them also shows a button on), so their keys clash.</summary>
    public static bool Clash(BindingAction a, BindingAction b)
    {
        if (Clash(a.Group, b.Group) || OnScreenOf(a, b.Group) || OnScreenOf(b, a.Group))
        {
            return true;
        }

        if (a.AlsoOn is not null && b.AlsoOn is not null)
        {
            foreach (string g in a.AlsoOn)
            {
                if (Array.IndexOf(b.AlsoOn, g) >= 0)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static bool OnScreenOf(BindingAction a, string group) => a.AlsoOn is not null && Array.IndexOf(a.AlsoOn, group) >= 0;

    /// <summary>
    /// Holds the stored keys to the panel's rules, once, when the settings are read: a number that
    /// names no key, a key the game keeps for itself, or a key another action of the same screen
    /// has too goes back to the action's default (or to none when that clashes as well), each with
    /// a warning that names the setting. Returns how many were put right.
    /// </summary>
    public static int CheckStored(PlayerSettings settings, DiagnosticLog log)
    {
        int fixes = 0;
        foreach (BindingAction a in All)
        {
            for (int slot = 0; slot < 2; slot++)
            {
                string name = StoreKey(a, slot);
                if (!settings.Has(name))
                {
                    continue;
                }

                int raw = settings.GetRaw(name, 0);
                string? problem = raw == 0 ? null
                    : !IsKey(raw) ? $"{raw} names no key"
                    : Array.IndexOf(Reserved, (Key)raw) >= 0 ? $"{KeyText((Key)raw)} is kept by the game and cannot be bound"
                    : null;
                if (problem is not null)
                {
                    settings.Remove(name);
                    log.Warning($"Settings: {name} = {problem}; {a.Label} uses its default {KeyText(DefaultOf(a, slot))}.");
                    fixes++;
                }
            }
        }

        // Each round settles one clash; a slot that loses goes to its default and then to none, so this ends.
        for (int round = 0; round < 4 * All.Length && SettleOneClash(settings, log); round++)
        {
            fixes++;
        }

        return fixes;
    }

    private static bool SettleOneClash(PlayerSettings settings, DiagnosticLog log)
    {
        for (int i = 0; i < All.Length * 2; i++)
        {
            BindingAction a = All[i / 2];
            Key key = KeyOf(settings, a, i % 2);
            if (key == Key.None)
            {
                continue;
            }

            for (int j = i + 1; j < All.Length * 2; j++)
            {
                BindingAction b = All[j / 2];
                if (KeyOf(settings, b, j % 2) != key || !Clash(a, b))
                {
                    continue;
                }

                // The slot the file changed gives way; of two, the later one.
                bool laterStored = settings.Has(StoreKey(b, j % 2));
                bool earlierStored = settings.Has(StoreKey(a, i % 2));
                (BindingAction loser, int slot) = laterStored || !earlierStored ? (b, j % 2) : (a, i % 2);
                BindingAction winner = loser == b ? a : b;
                string name = StoreKey(loser, slot);
                if (settings.Has(name) && DefaultOf(loser, slot) != key)
                {
                    settings.Remove(name);
                }
                else
                {
                    settings.SetRaw(name, (int)Key.None);
                }

                log.Warning($"Settings: {name} = {KeyText(key)} is also the key of {winner.Label} on the same screen; " +
                    $"{loser.Label} uses {KeyText(KeyOf(settings, loser, slot))}.");
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Puts <paramref name="key"/> in an action's slot. When another action of a clashing group
    /// has that key, it gets the key this slot had (a swap), or none. Returns the notice to show:
    /// what moved, or why the key was refused (a key the window keeps); null when nothing else moved.
    /// </summary>
    public static string? Rebind(PlayerSettings settings, BindingAction action, int slot, Key key)
    {
        if (Array.IndexOf(Reserved, key) >= 0)
        {
            return $"{KeyText(key)} is kept by the game and cannot be bound.";
        }

        Key old = KeyOf(settings, action, slot);
        if (key == old)
        {
            return null;
        }

        string? notice = null;
        if (key != Key.None)
        {
            foreach (BindingAction other in All)
            {
                if (!Clash(other, action))
                {
                    continue;
                }

                for (int s = 0; s < 2; s++)
                {
                    if ((other == action && s == slot) || KeyOf(settings, other, s) != key)
                    {
                        continue;
                    }

                    if (other == action)
                    {
                        // The other slot of the same action had it: the two slots trade keys.
                        settings.SetRaw(StoreKey(other, s), (int)old);
                        notice = $"{KeyText(key)} and {KeyText(old)} traded places on {action.Label}.";
                    }
                    else
                    {
                        settings.SetRaw(StoreKey(other, s), (int)old);
                        notice = old == Key.None
                            ? $"{KeyText(key)} was on {other.Label}; {other.Label} lost that key."
                            : $"{KeyText(key)} was on {other.Label}; {other.Label} now uses {KeyText(old)}.";
                    }
                }
            }
        }

        settings.SetRaw(StoreKey(action, slot), (int)key);
        return notice;
    }

    /// <summary>Every key back to its default.</summary>
    public static void ResetAll(PlayerSettings settings)
    {
        foreach (BindingAction a in All)
        {
            for (int s = 0; s < 2; s++)
            {
                if (settings.Has(StoreKey(a, s)))
                {
                    settings.Remove(StoreKey(a, s));
                }
            }
        }
    }

    /// <summary>The keys of an action as shown to the player: "W / Up", "Space", or "-" for none.</summary>
    public static string Hint(PlayerSettings settings, BindingAction action)
    {
        Key a = KeyOf(settings, action, 0);
        Key b = KeyOf(settings, action, 1);
        return a == Key.None && b == Key.None ? "-"
            : a == Key.None ? KeyText(b)
            : b == Key.None ? KeyText(a)
            : KeyText(a) + " / " + KeyText(b);
    }

    /// <summary>The name of a key as shown to the player.</summary>
    public static string KeyText(Key key) => key == Key.None ? "-" : UiKit.KeyName(key);

    /// <summary>
    /// Binds the held controls to the player's keys and gives the on-screen buttons theirs,
    /// with the key hints under them. Buttons not in this scene are passed over.
    /// </summary>
    public static void Apply(GameEngine engine, PlayerSettings settings)
    {
        var byObject = new Dictionary<string, BindingAction>(StringComparer.Ordinal);
        foreach (BindingAction a in All)
        {
            if (a.Control is not null)
            {
                Key k1 = KeyOf(settings, a, 0);
                Key k2 = KeyOf(settings, a, 1);
                engine.Input.BindControl(a.Control, new[] { k1, k2 }.Where(k => k != Key.None).ToArray());
            }

            foreach (string name in a.Buttons)
            {
                byObject[name] = a;
            }
        }

        foreach (SceneObject o in engine.Objects)
        {
            if (o.IsDestroyed || !byObject.TryGetValue(o.Name, out BindingAction? action))
            {
                continue;
            }

            string? hint = null;
            if (o.Get<Button>() is { } button)
            {
                Key key = KeyOf(settings, action, 0);
                button.Key = key;
                hint = KeyText(key);
            }
            else if (o.Get<HoldButton>() is not null)
            {
                hint = Hint(settings, action);
            }

            // The hint under a control is its child label named "... key".
            foreach (Transform child in o.Transform.Children)
            {
                if (hint is not null && child.Object.Name.EndsWith(" key", StringComparison.Ordinal) && child.Object.Get<Label>() is { } label)
                {
                    label.Text = hint;
                }
            }
        }
    }

    /// <summary>
    /// The key help: each line is the keys, a tab and what they do; a line without a tab is a
    /// plain line. Follows the player's bindings.
    /// </summary>
    public static IReadOnlyList<string> HelpLines(PlayerSettings settings)
    {
        string steer = KeyOf(settings, Left, 0) is var l0 && KeyOf(settings, Right, 0) is var r0 ? KeyText(l0) + " / " + KeyText(r0) : "";
        Key l1 = KeyOf(settings, Left, 1);
        Key r1 = KeyOf(settings, Right, 1);
        if (l1 != Key.None || r1 != Key.None)
        {
            steer += ", " + KeyText(l1) + " / " + KeyText(r1);
        }

        return
        [
            Hint(settings, Throttle) + "\tthrottle",
            Hint(settings, BrakeKeys) + "\tbrake",
            steer + "\tsteer",
            Hint(settings, Handbrake) + "\thandbrake",
            Hint(settings, Boost) + "\tboost",
            Hint(settings, Camera) + "\tcamera",
            Hint(settings, LookBack) + "\tlook back (hold)",
            Hint(settings, Reset) + "\treset",
            Hint(settings, Siren) + "\tsiren",
            Hint(settings, Pause) + "\tpause",
            Hint(settings, OpenSettings) + "\tsettings",
            "Escape\tback",
            "",
            "F1 help   F3 frame rate   F4 free camera",
            "F11 fullscreen   F12 screenshot",
        ];
    }
}
