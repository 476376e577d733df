using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.Flow;

/// <summary>
/// Every screen state the game can show, crossed with every bound key and gamepad button: after
/// each press the rules hold. A state is built once and kept for as long as presses leave it as it
/// was; a press that changes it is followed for a while, checked again, and the state is built
/// afresh for the next press.
/// </summary>
public sealed class ScreenStateTableTests
{
    /// <summary>
    /// Each name has to match a case in Build, which throws for one it does not know. A new state
    /// that moves on by itself within a second or two also needs a limit in MaxAge.
    /// </summary>
    public static TheoryData<string> States => new()
    {
        "loading cover", "main menu", "quit over the menu", "vehicle selection", "video offer",
        "locked in the vehicle selection", "showroom", "locked in the showroom", "video offer over the showroom",
        "play start", "riding", "pause", "quit during a ride", "offer", "mission running",
        "mission complete", "mission failed", "respawn fade", "fuel window refilling", "fuel window full",
        "consent", "advert cover", "interstitial", "rewarded video",
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Every_bound_key_and_gamepad_button_keeps_the_rules(string state)
    {
        GameplayFixture? f = Build(state);
        double builtAt = f.Engine.Time.TimeExact;
        List<Press> presses = BoundInputs(f);
        try
        {
            foreach (Press press in presses)
            {
                if (f is not null && f.Engine.Time.TimeExact - builtAt > MaxAge(state))
                {
                    f.Dispose();
                    f = null;
                }

                if (f is null)
                {
                    f = Build(state);
                    builtAt = f.Engine.Time.TimeExact;
                }

                string where = $"{state}, {press}";
                Signature before = Signature.Of(f);
                Dictionary<Button, int> clicks = AllButtons(f).ToDictionary(b => b, b => b.ClickCount);
                // A hidden on-screen control (keyboard play) keeps its key where it could be clicked were it shown.
                TouchControls? touch = f.Engine.FindFirst<TouchControls>();
                HashSet<Button> reachable = AllButtons(f).Where(b => f.Engine.Ui.CanReach(b) || touch?.WouldReach(b) == true).ToHashSet();
                bool covered = f.Gm.IsCoverShown();
                bool hudReachable = f.Gm.GamePlay is { } hud && f.Engine.Ui.IsReachable(hud);

                press.Down(f.Engine, true);
                f.Engine.Frame(GameTestHost.Step);
                if (!hudReachable && f.Gm.bikeScript is { } bike && GameManager.Instance == f.Gm)
                {
                    Assert.True(AtRest(bike), $"{where}: the motorbike took input from a HUD the player cannot see");
                }

                press.Down(f.Engine, false);
                f.Engine.Frame(GameTestHost.Step);

                foreach ((Button button, int count) in clicks)
                {
                    if (button.ClickCount != count)
                    {
                        Assert.False(covered, $"{where}: '{button.Name}' acted under a cover");
                        Assert.True(reachable.Contains(button), $"{where}: '{button.Name}' acted though the pointer could not reach it");
                    }
                }

                CheckRules(f, where);
                if (Signature.Of(f) != before)
                {
                    // Follow what the press started (a play start, a reload, a refill), then start afresh.
                    f.Run(2.5f);
                    CheckRules(f, where + ", a little later");
                    CheckWayOut(f, where);
                    f.Dispose();
                    f = null;
                }
            }

            if (f is not null)
            {
                CheckWayOut(f, state);
            }
        }
        finally
        {
            f?.Dispose();
        }
    }

    // ---- The states ----

    /// <summary>Game seconds a state may age before it is built afresh: screens that change on their own within a second or two are pressed at while young.</summary>
    private static double MaxAge(string state) => state is "play start" or "respawn fade" or "advert cover" ? 0.3 : double.MaxValue;

    /// <summary>The real scene in one of the <see cref="States"/> (or "settings" over the menu, or "settings while riding").</summary>
    /// <param name="prepare">Sets saved preferences before the scene loads.</param>
    internal static GameplayFixture Build(string state, Action<SavedPreferences>? prepare = null)
    {
        var f = state switch
        {
            "consent" => new GameplayFixture(prepare, consentGiven: false),
            "advert cover" or "interstitial" => new GameplayFixture(prepare, interstitials: true),
            _ => new GameplayFixture(prepare),
        };
        GameManager gm = f.Gm;
        bool Until(Func<bool> condition, float seconds) => f.Host.RunUntil(condition, seconds);
        void Tap(Key key) => PlayerHands.Tap(f.Engine, key);

        void Menu() => Assert.True(Until(() => gm.newMainMenu!.IsSelfActive, 4f), "no main menu");
        void Selection()
        {
            Menu();
            Tap(Key.G);
            Assert.True(gm.VehicleSelectionPanel!.IsSelfActive);
        }

        void Riding()
        {
            f.StartRiding();
            // Offers would come on their own timer; the offer state makes its own.
            gm.CancelScheduled(nameof(GameManager.RandomMission));
        }

        void Mission()
        {
            Riding();
            gm.RandomMission();
            Tap(Key.Enter);
            Assert.True(gm.mission_continue);
        }

        void FuelWindow()
        {
            Riding();
            gm.count = 0;
            Assert.True(Until(() => gm.Fuel_Panel!.IsSelfActive, 4f), "no fuel window");
        }

        switch (state)
        {
            case "loading cover":
                Assert.True(gm.LoadingPanel!.IsSelfActive);
                break;
            case "main menu":
                Menu();
                break;
            case "quit over the menu":
                Menu();
                Tap(Key.Escape);
                Assert.True(gm.Quit_panel!.IsSelfActive);
                break;
            case "vehicle selection":
                Selection();
                break;
            case "video offer":
                Selection();
                gm.VideoAdStatus(true);
                break;
            case "locked in the vehicle selection":
                Selection();
                Tap(Key.Right);
                Assert.True(gm.LockObj!.IsSelfActive);
                break;
            case "showroom":
                Menu();
                Tap(Key.S);
                Assert.True(gm.PlayerInGarage);
                break;
            case "locked in the showroom":
                Menu();
                Tap(Key.S);
                Tap(Key.Right);
                Assert.True(gm.LockBtn!.IsSelfActive);
                break;
            case "video offer over the showroom":
                Menu();
                Tap(Key.S);
                Tap(Key.Right);
                Tap(Key.V);
                Assert.True(gm.VideoAdPanel!.IsSelfActive);
                break;
            case "play start":
                Selection();
                Tap(Key.Enter);
                Assert.True(gm.LoadingPanel!.IsSelfActive);
                break;
            case "riding":
                Riding();
                break;
            case "pause":
                Riding();
                Tap(Key.P);
                Assert.True(gm.PausePanel!.IsSelfActive);
                break;
            case "quit during a ride":
                // Escape pauses the ride; the pause panel's QUIT asks the question.
                Riding();
                Tap(Key.Escape);
                Assert.True(gm.PausePanel!.IsSelfActive);
                Tap(Key.Q);
                Assert.True(gm.Quit_panel!.IsSelfActive);
                break;
            case "offer":
                Riding();
                gm.RandomMission();
                break;
            case "mission running":
                Mission();
                break;
            case "mission complete":
                Mission();
                gm.MissionComplete();
                break;
            case "mission failed":
                Mission();
                gm.MissionFailed();
                break;
            case "respawn fade":
                Riding();
                gm.DroppedIntoWater();
                Assert.True(gm.BlackScreen!.IsSelfActive);
                break;
            case "fuel window refilling":
                FuelWindow();
                break;
            case "fuel window full":
                FuelWindow();
                Assert.True(Until(() => !gm.Fill_fuel_start, 6f), "the window never filled");
                break;
            case "consent":
                Assert.True(Until(() => f.Engine.Ui.FindButton("Consent continue") is not null, 4f), "no consent panel");
                break;
            case "advert cover":
                Riding();
                Assert.True(gm.loading_advert_panel!.IsSelfActive);
                break;
            case "interstitial":
                Riding();
                Assert.True(Until(() => gm.AdvertOnScreen, 4f), "no interstitial");
                break;
            case "settings":
                Menu();
                Tap(Key.F2);
                Assert.True(SettingsPanel.Instance?.IsOpen == true, "no settings panel");
                break;
            case "settings while riding":
                Riding();
                Tap(Key.F2);
                Assert.True(SettingsPanel.Instance?.IsOpen == true, "no settings panel");
                break;
            case "rewarded video":
                Riding();
                Tap(Key.V);
                Assert.True(gm.AdvertOnScreen, "no rewarded video");
                break;
            default:
                throw new ArgumentException(state);
        }

        return f;
    }

    // ---- The rules ----

    private static void CheckRules(GameplayFixture f, string where)
    {
        GameEngine engine = f.Engine;
        GameManager gm = GameManager.Instance!;
        Assert.True(PlayerHands.Motorbikes(engine) <= 1, $"{where}: more than one motorbike");
        int ticks = engine.TimedCalls.CountPending(gm, nameof(GameManager.Timer_Start));
        Assert.True(ticks <= 1, $"{where}: {ticks} fuel ticks");
        if (gm.mission_continue)
        {
            Assert.True(ticks == 0, $"{where}: fuel burns during a mission");
        }

        if (gm.Player is not null)
        {
            // Play spawns a motorbike: it is offered only before the first one.
            Assert.False(AllButtons(f).Any(b => b.Name is "Play" or "Garage play" && engine.Ui.CanReach(b)), $"{where}: Play can be pressed though the motorbike is out");
        }

        if (engine.QuitRequested)
        {
            return;
        }

        bool advert = SimulatedAdNetwork.For(engine).IsFullScreenShowing;
        bool held = Shown(gm.PausePanel) || Shown(gm.Quit_panel) || advert;
        Assert.True(held == (engine.Time.TimeScale == 0f), $"{where}: time scale {engine.Time.TimeScale} with pause {Shown(gm.PausePanel)}, quit {Shown(gm.Quit_panel)} and advert {advert}");
        if (engine.Time.TimeScale == 0f && !advert)
        {
            // Covers lift on game time: one left up while the game stands still never lifts.
            Assert.False(gm.IsCoverShown(), $"{where}: a cover is up while the game stands still");
        }
    }

    /// <summary>A button the player can click and press a key for, now or once the screen has moved on by itself.</summary>
    private static void CheckWayOut(GameplayFixture f, string where)
    {
        if (f.Engine.QuitRequested)
        {
            return;
        }

        // Both ways out may take a while (a refill); a keyed banner alone is not a way out.
        bool found = f.Host.RunUntil(() => AllButtons(f).Any(b => b.Key != Key.None && f.Engine.Ui.CanReach(b))
            && AllButtons(f).Any(b => b.PadButton is not null && f.Engine.Ui.CanReach(b)), 10f);
        // The search runs for up to 10 seconds and needs a button with a key and one with a
        // gamepad button at the same moment. They may be two different buttons.
        Assert.True(found, $"{where}: no button can be reached by mouse and key");
        Assert.True(AllButtons(f).Any(b => b.PadButton is not null && f.Engine.Ui.CanReach(b)), $"{where}: no button can be reached by the gamepad");
    }

    /// <summary>
    /// Compares with exact zero, so even a slight throttle or steering value counts as input.
    /// </summary>
    private static bool AtRest(MotorbikeController bike) =>
        bike.throttleInput == 0f && bike.brakeInput == 0f && bike.steerInput == 0f && !bike.handbrakeInput && !bike.boostInput;

    /// <summary>
    /// Looks at the whole tree, so a panel that is switched on under a hidden parent counts as not
    /// shown, as does a field that was never set.
    /// </summary>
    private static bool Shown(SceneObject? o) => o is not null && o.IsActiveInTree;

    private static List<Button> AllButtons(GameplayFixture f) => f.Engine.FindAll<Button>(includeInactive: true);

    // ---- The inputs ----

    /// <summary>Every key and gamepad button the game binds: the buttons' keys, the driving keys, the back key, and every gamepad button.</summary>
    private static List<Press> BoundInputs(GameplayFixture f)
    {
        // The set presses a key shared by several buttons only once, and its sorting gives the
        // same order on every run. Escape is put in by hand so that the back key is tried even if
        // no control carries it.
        var keys = new SortedSet<Key> { Key.Escape };
        foreach (UiControl c in f.Engine.FindAll<UiControl>(includeInactive: true))
        {
            if (c.Key != Key.None)
            {
                keys.Add(c.Key);
            }
        }

        // The driving keys come from the input mapping and not from a control on screen, so the
        // loop above does not find them all.
        foreach (string control in new[] { GameManager.ThrottleControl, GameManager.BrakeControl, GameManager.LeftControl, GameManager.RightControl, GameManager.HandbrakeControl, GameManager.BoostControl })
        {
            keys.UnionWith(f.Engine.Input.GetControlKeys(control));
        }

        var presses = keys.Select(k => new Press(k, null)).ToList();
        presses.AddRange(Enum.GetValues<GamepadButton>().Select(b => new Press(null, b)));
        return presses;
    }

    /// <summary>
    /// One of the two values is set and the other is null. Down takes the key if there is one and
    /// otherwise reads the gamepad button, so a press with neither would throw.
    /// </summary>
    private sealed record Press(Key? Key, GamepadButton? Pad)
    {
        public void Down(GameEngine engine, bool down)
        {
            if (Key is Key k)
            {
                engine.Input.SetKey(k, down);
            }
            else
            {
                engine.Input.SetGamepadButton(Pad!.Value, down);
            }
        }

        /// <summary>
        /// Goes into the failure messages, where it names the input that broke a rule.
        /// </summary>
        public override string ToString() => Key is Key k ? $"key {k}" : $"gamepad {Pad}";
    }

    /// <summary>What a press can change that matters here: the screens shown and the ride.</summary>
    private sealed record Signature(string Text)
    {
        public static Signature Of(GameplayFixture f)
        {
            GameManager gm = GameManager.Instance!;
            SceneObject?[] screens =
            {
                gm.LoadingPanel, gm.newMainMenu, gm.VehicleSelectionPanel, gm.VideoAdPanel, gm.PausePanel, gm.Quit_panel,
                gm.mission_Assign_panel, gm.MC_Panel, gm.MF_Panel, gm.Fuel_Panel, gm.GamePlay, gm.BlackScreen,
            };
            // One digit per screen, in the order of the list above.
            string shown = string.Concat(screens.Select(s => Shown(s) ? '1' : '0'));
            // The manager's hash tells a reloaded scene from the old one even when both show the
            // same screens. Values that drift by themselves, such as speed or fuel, are left out:
            // with them nearly every press during a ride would look like a change and force a
            // rebuild.
            return new Signature($"{gm.GetHashCode()} {shown} {gm.Player is not null} {gm.mission_continue} {f.Engine.Time.TimeScale} {f.Engine.QuitRequested}");
        }
    }
}
