using System.Numerics;
using MotoPatrol.Engine;
using static MotoPatrol.Game.UiKit;

namespace MotoPatrol.Game;

/// <summary>
/// The screens of missions and fuel: the offer panel with its animated description, the
/// mission-complete and mission-failed panels, the countdown, checkpoint counter, distance and
/// target health displays, the navigation marker, the fuel gauges and the fuel-end window. Every
/// control can be clicked and has a key.
/// </summary>
public static class MissionScreens
{
    private static readonly Color GoColor = new(0.15f, 0.6f, 0.25f, 0.95f);
    private static readonly Color FuelColor = new(1f, 0.62f, 0.1f);
    private static readonly Color ExtraFuelColor = new(0.3f, 0.75f, 1f);
    private static readonly Color Dim = new(1f, 1f, 1f, 0.75f);

    /// <summary>Builds the mission and fuel screens, the circuits and the templates; the gameplay scene calls this.</summary>
    public static void Setup(GameEngine engine, GameManager gm, CityPlan plan)
    {
        gm.woodRamp = engine.FindObject("woodRamp");
        gm.coinsObject = engine.FindObject("coinsObject");
        BuildHudParts(engine, gm);
        BuildPanels(engine, gm);
        RouteLine.Build(engine);
        if (gm.Town is { } town)
        {
            TownMissions.Build(engine, gm, town);
        }
        else
        {
            MissionTemplates.Build(engine, gm, plan);
        }
    }

    private static void BuildHudParts(GameEngine engine, GameManager gm)
    {
        Transform h = gm.GamePlay!.Transform;

        // The balance goes into one group that missions hide.
        SceneObject cashBar = FullGroup(engine, "cashBarObj", h);
        foreach (string name in new[] { "Balance back", "Balance icon", "Cash_text" })
        {
            h.Find(name)?.SetParent(cashBar.Transform, false);
        }

        gm.cashBarObj = cashBar;
        gm.garageBtn = Button(engine, "Garage button", h, 908f, 18f, 64f, 64f, "GARAGE", Key.G, gm.GarageBack, PanelColor, 14f).Object;

        // Fuel, under the balance.
        SceneObject fuel1 = Group(engine, "FuelPanel1", h, 20f, 74f, 330f, 56f);
        Transform f = fuel1.Transform;
        Panel(engine, "Fuel back", f, 0f, 0f, 250f, 56f, PanelColor);
        Label(engine, "Fuel icon", f, 4f, 4f, 48f, 34f, "FUEL", 15f, TextAlignment.MiddleCenter, FuelColor);
        Panel(engine, "Fuel gauge back", f, 54f, 12f, 130f, 16f, new Color(1f, 1f, 1f, 0.15f));
        Image gauge = Image(engine, "fill_Image", f, 54f, 12f, 130f, 16f, FuelColor);
        gauge.FillMethod = UiFillMethod.Horizontal;
        gauge.FillAmount = 1f;
        gm.fill_Image = gauge;
        Image extra = Image(engine, "extraFuelFillImg", f, 54f, 34f, 130f, 8f, ExtraFuelColor);
        extra.FillMethod = UiFillMethod.Horizontal;
        extra.FillAmount = 0f;
        gm.extraFuelFillImg = extra;
        gm.percentageText = Label(engine, "percentageText", f, 186f, 0f, 62f, 56f, "100%", 20f);
        gm.VideoIconFor2xFuel = Button(engine, "Fuel video", f, 258f, 0f, 72f, 56f, "+TANK", Key.V, gm.WatchVideoAdForFreeFuel, new Color(0.2f, 0.45f, 0.8f, 0.95f), 15f).Object;
        gm.FuelPanel1 = fuel1;

        SceneObject fuel2 = Group(engine, "FuelPanel2", h, 20f, 134f, 330f, 22f);
        Plate(fuel2);
        Label(engine, "Fuel hint", fuel2.Transform, 8f, 0f, 322f, 22f, "Riding uses fuel. Missions use none.", 14f, TextAlignment.MiddleLeft, Dim);
        gm.FuelPanel2 = fuel2;

        // The countdown, top centre; child 0 is its text.
        SceneObject timer = Panel(engine, "Timer_text_obj", h, 560f, 14f, 160f, 56f, PanelColor).Object;
        Label(engine, "Countdown text", timer.Transform, 0f, 0f, 160f, 56f, "00", 40f, TextAlignment.MiddleCenter, AccentColor);
        timer.SetActive(false);
        gm.Timer_text_obj = timer;

        // The checkpoint counter, top right under the buttons; child 0 the count, child 1 the label.
        SceneObject counter = Group(engine, "CP_counter", h, 930f, 92f, 330f, 44f);
        Plate(counter);
        Label(engine, "Checkpoint count", counter.Transform, 170f, 0f, 160f, 44f, " 0/15", 28f, TextAlignment.MiddleLeft);
        Label(engine, "Checkpoint label", counter.Transform, 0f, 0f, 170f, 44f, "STARS :  ", 24f, TextAlignment.MiddleRight, AccentColor);
        counter.SetActive(false);
        gm.CP_counter = counter;

        // The distance to a chased target.
        SceneObject dist = Group(engine, "dist_bar_enemy", h, 930f, 92f, 330f, 44f);
        Panel(engine, "Distance back", dist.Transform, 0f, 0f, 330f, 44f, PanelColor);
        Label(engine, "Distance title", dist.Transform, 8f, 0f, 170f, 44f, "DISTANCE", 20f, TextAlignment.MiddleLeft, AccentColor);
        gm.distText = Label(engine, "distText", dist.Transform, 150f, 0f, 80f, 44f, "0", 26f, TextAlignment.MiddleRight);
        Label(engine, "Distance limit", dist.Transform, 234f, 0f, 96f, 44f, "m / 150", 16f, TextAlignment.MiddleLeft, Dim);
        dist.SetActive(false);
        gm.dist_bar_enemy = dist;

        // The target's health.
        SceneObject health = Group(engine, "health_bar_enemy", h, 465f, 76f, 350f, 40f);
        Panel(engine, "Health back", health.Transform, 0f, 0f, 350f, 40f, PanelColor);
        Label(engine, "Health title", health.Transform, 6f, 0f, 90f, 40f, "TARGET", 18f, TextAlignment.MiddleLeft, AccentColor);
        Panel(engine, "Health bar back", health.Transform, 96f, 12f, 244f, 16f, new Color(1f, 1f, 1f, 0.15f));
        Image bar = Image(engine, "enemyHealthImage", health.Transform, 96f, 12f, 244f, 16f, new Color(0.95f, 0.2f, 0.2f));
        bar.FillMethod = UiFillMethod.Horizontal;
        gm.enemyHealthImage = bar;
        health.SetActive(false);
        gm.health_bar_enemy = health;
    }

    /// <summary>
    /// The ways on after a mission, below CONTINUE on both result panels: RESTART (a new ride that
    /// offers the same mission again) and GARAGE side by side, MAIN MENU under them.
    /// </summary>
    private static void AfterMissionControls(GameEngine engine, Transform panel, string prefix, float y, GameManager gm)
    {
        Button(engine, prefix + " restart", panel, 410f, y, 225f, 52f, "RESTART", Key.R, gm.Restart, null, 24f).PadButton = GamepadButton.West;
        Button(engine, prefix + " garage", panel, 645f, y, 225f, 52f, "GARAGE", Key.G, gm.GarageBack, null, 24f).PadButton = GamepadButton.North;
        Button(engine, prefix + " menu", panel, 490f, y + 66f, 300f, 44f, "MAIN MENU", Key.M, gm.BackToMainMenu, null, 20f);
    }

    /// <summary>The gamepad button of a control, small in its top right corner.</summary>
    private static void PadHint(GameEngine engine, Button button, string text)
    {
        float width = button.Object.Get<UiRect>()!.SizeDelta.X;
        Label(engine, button.Object.Name + " pad", button.Transform, width - 62f, 2f, 58f, 16f, text, 12f, TextAlignment.MiddleRight, new Color(1f, 1f, 1f, 0.6f));
    }

    private static void BuildPanels(GameEngine engine, GameManager gm)
    {
        SceneObject canvas = Canvas(engine, "Mission canvas", 5);
        Transform c = canvas.Transform;

        // The navigation marker, under the countdown.
        // An arrow with a plain tip, turning about its middle, over its distance on a dark plate.
        SceneObject navi = Group(engine, "mapObjNavi", c, 590f, 116f, 100f, 110f);
        SceneObject arrow = Group(engine, "Navi arrow", navi.Transform, 14f, 0f, 72f, 72f);
        var arrowPicture = arrow.Add<RawImage>();
        arrowPicture.Texture = HudPictures.Arrow(96, new Color(0.3f, 1f, 0.45f));
        arrowPicture.BlocksPointer = false;
        Pivot(arrow, 0.5f, 0.5f);
        Panel(engine, "Navi distance back", navi.Transform, 5f, 78f, 90f, 28f, new Color(0.02f, 0.04f, 0.08f, 0.78f)).BlocksPointer = false;
        Label distance = Label(engine, "Navi distance", navi.Transform, 5f, 78f, 90f, 28f, "", 19f);
        var marker = navi.Add<MissionNavigator>();
        marker.arrow = arrow.Get<UiRect>();
        marker.distanceText = distance;
        navi.SetActive(false);
        gm.mapObjNavi = navi;

        SceneObject ring = Panel(engine, "miniMapCircleObj", c, 12f, 72f, 216f, 216f, new Color(0.3f, 1f, 0.45f, 0.25f)).Object;
        ring.SetActive(false);
        gm.miniMapCircleObj = ring;

        // The offer: small, at the right-hand side under the garage button, so the road ahead
        // stays clear while it is shown; each choice carries its key and its pad button.
        SceneObject offer = Group(engine, "mission_Assign_panel", c, 926f, 96f, 340f, 206f);
        Transform o = offer.Transform;
        Panel(engine, "Offer back", o, 0f, 0f, 340f, 206f, PanelColor);
        gm.missionText = Label(engine, "missionText", o, 0f, 6f, 340f, 34f, "MISSION 1", 26f, TextAlignment.MiddleCenter, AccentColor);
        Label description = Label(engine, "Mission_des_text", o, 14f, 42f, 312f, 84f, "", 16f);
        description.WordWrap = true;
        var typing = description.Object.Add<TextAnimation>();
        typing.Style = TextAnimationStyle.Typewriter;
        typing.CharactersPerSecond = 45f;
        gm.Mission_des_text = typing;
        Button go = Button(engine, "GO", o, 14f, 136f, 150f, 58f, "GO", Key.Enter, gm.GO, GoColor, 26f);
        go.PadButton = GamepadButton.DpadUp;
        PadHint(engine, go, "pad \u2191");
        Button abort = Button(engine, "Abort", o, 176f, 136f, 150f, 58f, "ABORT", Key.X, gm.Abort, DangerColor, 22f);
        abort.PadButton = GamepadButton.DpadDown;
        PadHint(engine, abort, "pad \u2193");
        offer.SetActive(false);
        gm.mission_Assign_panel = offer;

        // Mission complete.
        SceneObject complete = FullGroup(engine, "MC_Panel", c);
        Transform m = complete.Transform;
        Panel(engine, "Complete shade", m, 0f, 0f, 1280f, 720f, new Color(0f, 0.05f, 0f, 0.45f));
        Panel(engine, "Complete back", m, 390f, 130f, 500f, 445f, PanelColor);
        Label(engine, "Complete title", m, 390f, 145f, 500f, 64f, "MISSION COMPLETE", 44f, TextAlignment.MiddleCenter, new Color(0.3f, 1f, 0.45f));
        gm.timerText = Label(engine, "timerText", m, 410f, 210f, 460f, 50f, "", 26f);
        Label(engine, "Complete reward", m, 390f, 265f, 500f, 40f, "+50", 32f, TextAlignment.MiddleCenter, AccentColor);
        Label(engine, "Complete balance icon", m, 560f, 308f, 40f, 40f, "\u25CF", 26f, TextAlignment.MiddleCenter, AccentColor);
        gm.Cash_text_win = Label(engine, "Cash_text_win", m, 605f, 308f, 200f, 40f, "1", 28f, TextAlignment.MiddleLeft);
        Button(engine, "Complete continue", m, 490f, 362f, 300f, 60f, "CONTINUE", Key.Enter, gm.Continue, GoColor, 30f).PadButton = GamepadButton.South;
        AfterMissionControls(engine, m, "Complete", 446f, gm);
        complete.SetActive(false);
        gm.MC_Panel = complete;

        // Mission failed.
        SceneObject failed = FullGroup(engine, "MF_Panel", c);
        Transform fp = failed.Transform;
        Panel(engine, "Failed shade", fp, 0f, 0f, 1280f, 720f, new Color(0.08f, 0f, 0f, 0.45f));
        Panel(engine, "Failed back", fp, 390f, 170f, 500f, 400f, PanelColor);
        Label(engine, "Failed title", fp, 390f, 190f, 500f, 64f, "MISSION FAILED", 44f, TextAlignment.MiddleCenter, new Color(1f, 0.35f, 0.3f));
        Label(engine, "Failed text", fp, 410f, 260f, 460f, 60f, "No harm done. Another call will come in soon.", 22f).WordWrap = true;
        Button(engine, "Failed continue", fp, 490f, 340f, 300f, 64f, "CONTINUE", Key.Enter, gm.Continue, GoColor, 30f).PadButton = GamepadButton.South;
        AfterMissionControls(engine, fp, "Failed", 420f, gm);
        failed.SetActive(false);
        gm.MF_Panel = failed;

        // The fuel-end window, above the HUD; children 2 and 3 appear when the tank is full.
        SceneObject windowCanvas = Canvas(engine, "Fuel canvas", 15);
        SceneObject window = FullGroup(engine, "Fuel_Panel", windowCanvas.Transform);
        Transform w = window.Transform;
        Panel(engine, "Fuel shade", w, 0f, 0f, 1280f, 720f, new Color(0f, 0f, 0f, 0.5f));
        SceneObject box = Panel(engine, "Fuel box", w, 420f, 180f, 440f, 360f, PanelColor).Object;
        Transform b = box.Transform;
        Label(engine, "Fuel title", b, 0f, 20f, 440f, 56f, "OUT OF FUEL", 40f, TextAlignment.MiddleCenter, FuelColor);
        Label(engine, "Fuel text", b, 0f, 80f, 440f, 30f, "Refilling the tank...", 22f, TextAlignment.MiddleCenter, Dim);
        Panel(engine, "Window gauge back", b, 40f, 130f, 360f, 28f, new Color(1f, 1f, 1f, 0.15f));
        Image windowGauge = Image(engine, "fill_img_on_panel", b, 40f, 130f, 360f, 28f, FuelColor);
        windowGauge.FillMethod = UiFillMethod.Horizontal;
        windowGauge.FillAmount = 0f;
        gm.fill_img_on_panel = windowGauge;
        gm.percentagetextBar = Label(engine, "percentagetextBar", b, 0f, 160f, 440f, 36f, "0%", 26f);
        Button(engine, "Fuel fill", w, 490f, 400f, 300f, 64f, "RIDE ON", Key.F, gm.OnClickFuelFill, GoColor, 30f).PadButton = GamepadButton.South;
        Label(engine, "Fuel full", w, 420f, 470f, 440f, 40f, "Tank full!", 24f, TextAlignment.MiddleCenter, new Color(0.3f, 1f, 0.45f));
        window.SetActive(false);
        gm.Fuel_Panel = window;
    }
}

/// <summary>
/// The navigation marker: the way along the city's streets from the motorbike to the running
/// mission's current objective (the shown objective of lowest order), found again every frame,
/// with an arrow that turns to point, as seen from the camera, at the way's next turn, over the
/// distance left along the way. The minimap and the line on the road draw the same way.
/// </summary>
public sealed class MissionNavigator : Component
{
    /// <summary>Metres before a turn at which the arrow moves on to the turn after it.</summary>
    public const float TurnPassed = 14f;

    public UiRect? arrow;
    public Label? distanceText;

    private readonly List<NavigationTarget> _targets = new();
    private SceneObject? _mission;
    private int _shownMetres = -1;
    private StreetRoute? _route;

    /// <summary>The objective pointed at now, or null.</summary>
    public Transform? Current { get; private set; }

    /// <summary>The way to the current objective; empty without one.</summary>
    public StreetRoute? Route => HasRoute ? _route : null;

    /// <summary>Whether a way to an objective was found in this frame.</summary>
    public bool HasRoute { get; private set; }

    /// <summary>Where the arrow points: the way's next turn, or the objective.</summary>
    public Vector3 Aim { get; private set; }

    /// <summary>Metres left along the way to the objective.</summary>
    public float DistanceAlong { get; private set; }

    protected override void OnLateFrame()
    {
        GameManager? gm = GameManager.Instance;
        HasRoute = false;
        if (gm is null)
        {
            return;
        }

        Current = CurrentObjective(gm);
        if (Current is null || gm.Player is null)
        {
            return;
        }

        Vector3 from = gm.Player.Transform.Position;
        _route ??= gm.Town is { } town ? new StreetRoute(TownRoutes.Of(town)) : new StreetRoute(GameScenes.Plan);
        _route.Find(from, Current.Position);
        HasRoute = true;
        Aim = _route.NextTurn(from, TurnPassed, out float along);
        DistanceAlong = along;

        Transform view = gm.mainCamera?.Transform ?? gm.Player.Transform;
        Vector3 to = Aim - from;
        to.Y = 0f;
        Vector3 forward = view.Forward;
        forward.Y = 0f;
        if (arrow is not null && to.LengthSquared() > 1e-4f && forward.LengthSquared() > 1e-4f)
        {
            // A turn to the right in the world is a clockwise turn on the screen.
            arrow.Rotation = Angles.SignedAngle(forward, to, WorldAxes.Up);
        }

        int metres = (int)along;
        if (distanceText is not null && metres != _shownMetres)
        {
            _shownMetres = metres;
            distanceText.Text = NumberTexts.MetresOf(metres);
        }
    }

    /// <summary>
    /// The shown objective of lowest order in the running mission. A target vehicle that has
    /// reached the end of its route is passed over: the way then leads to what comes after it
    /// (the end point it stopped at).
    /// </summary>
    public Transform? CurrentObjective(GameManager gm)
    {
        SceneObject? mission = gm.CurrentMission;
        if (mission is null || mission.IsDestroyed)
        {
            return null;
        }

        if (mission != _mission)
        {
            _mission = mission;
            _targets.Clear();
            mission.FindAllInChildren(_targets, includeInactive: true);
        }

        NavigationTarget? best = null;
        foreach (NavigationTarget t in _targets)
        {
            if (!t.IsDestroyed && t.Object.IsActiveInTree && (best is null || t.order < best.order) && !ArrivedVehicle(t))
            {
                best = t;
            }
        }

        return best?.Transform;
    }

    private static bool ArrivedVehicle(NavigationTarget t) => t.Object.Get<WaypointRoute>() is { Finished: true, circuit.loop: false };
}
