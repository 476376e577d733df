/*
 * Lays out the gameplay screens on a 1280 by 720 reference area and stores the objects the game
 * controller has to show, hide or update in its fields. Build is the entry point and runs one
 * builder per group of screens, then two further screen classes. Canvas numbers set the stacking:
 * HUD 0, map 1, menus 10, quit question 20, loading cover 50, black cover 60. The HUD, panels and
 * covers start inactive, while the map starts with only its canvas disabled. Object names matter,
 * since HudLayout finds the parts it moves by name.
 */
using System.Numerics;
using MotoPatrol.Engine;
using static MotoPatrol.Game.UiKit;

namespace MotoPatrol.Game;

/// <summary>
/// The screens of the gameplay scene, laid out in code and wired to the game controller: the HUD
/// with its touch controls, the minimap, the main menu, the pause and quit panels, the video offer
/// panel, the loading cover and the black respawn cover (the garage views are built by
/// <see cref="GarageScreens"/>). Every control can be clicked and has a key.
/// </summary>
public static class GameplayScreens
{
    /// <summary>
    /// Has to finish before HudLayout.Place is first called. That class looks its parts up once and
    /// never again, so a part missing at that moment would keep its built position in the compact
    /// layout.
    /// </summary>
    public static void Build(GameEngine engine, GameManager gm, CityPlan plan)
    {
        BuildHud(engine, gm);
        BuildMiniMap(engine, gm, plan);
        BuildMenus(engine, gm);
        BuildCovers(engine, gm);
        RidingScreens.Build(engine, gm);
        SettingsScreens.Build(engine, gm);
    }

    /// <summary>
    /// Positions are x, y, width and height from the parent's top-left corner. "Dashboard",
    /// "NosAdded" and "NosAdded text" are also keys in HudLayout's table; renaming one here without
    /// changing it there silently stops it from moving.
    /// </summary>
    private static void BuildHud(GameEngine engine, GameManager gm)
    {
        SceneObject canvas = Canvas(engine, "HUD canvas", 0);
        SceneObject hud = FullGroup(engine, "GamePlay", canvas.Transform);
        hud.SetActive(false);
        // HudLayout compares each part's parent with this object: direct children are moved
        // through HudScale, deeper ones by their own rectangle.
        gm.GamePlay = hud;
        Transform h = hud.Transform;

        // Balance, top left.
        Panel(engine, "Balance back", h, 20f, 18f, 210f, 48f, PanelColor);
        Label(engine, "Balance icon", h, 26f, 18f, 48f, 48f, "\u25CF", 30f, TextAlignment.MiddleCenter, AccentColor);
        gm.Cash_text = Label(engine, "Cash_text", h, 74f, 18f, 150f, 48f, "1", 28f, TextAlignment.MiddleLeft);

        // Buttons along the top right.
        Button(engine, "Pause button", h, 1196f, 18f, 64f, 64f, "II", Key.P, gm.Pause_Resume, PanelColor, 26f).PadButton = GamepadButton.Start;
        Button(engine, "Camera button", h, 1124f, 18f, 64f, 64f, "CAM", Key.C, gm.ChangeCamera, PanelColor, 18f).PadButton = GamepadButton.North;
        Button(engine, "Reset button", h, 1052f, 18f, 64f, 64f, "RESET", Key.R, gm.Reset_player, PanelColor, 16f).PadButton = GamepadButton.East;
        // The button's own text is empty because its caption is one of two labels stacked in the
        // same place. Names and captions run opposite ways: SirenOffPng holds the blue "SIREN ON"
        // and SirenONPng the grey "SIREN OFF".
        Button siren = Button(engine, "Siren button", h, 980f, 18f, 64f, 64f, "", Key.H, gm.SireOnOff, PanelColor, 16f);
        gm.SirenOffPng = Label(engine, "SirenOffPng", siren.Transform, 0f, 0f, 64f, 46f, "SIREN\nON", 14f, TextAlignment.MiddleCenter, new Color(0.5f, 0.75f, 1f)).Object;
        gm.SirenONPng = Label(engine, "SirenONPng", siren.Transform, 0f, 0f, 64f, 46f, "SIREN\nOFF", 14f, TextAlignment.MiddleCenter, new Color(0.7f, 0.7f, 0.7f)).Object;
        // The flag selects the steering: true for tilt, false for the on-screen buttons.
        Button(engine, "Tilt button", h, 20f, 470f, 130f, 40f, "TILT", Key.T, () => gm.ControlType(true), PanelColor, 16f);
        Button(engine, "Buttons steer button", h, 160f, 470f, 130f, 40f, "BUTTONS", Key.B, () => gm.ControlType(false), PanelColor, 16f);

        // Steering, bottom left.
        SceneObject lr = Group(engine, "LRBtn", h, 20f, 530f, 290f, 170f);
        // The controller gets the group, so both arrows can be shown or hidden together. Their
        // positions are relative to it: the right arrow's 155 lands at 175 on the HUD.
        gm.LRBtn = lr;
        HoldButton(engine, "Left button", lr.Transform, 0f, 20f, 135f, 150f, "\u25C0", GameManager.LeftControl, "A / Left");
        HoldButton(engine, "Right button", lr.Transform, 155f, 20f, 135f, 150f, "\u25B6", GameManager.RightControl, "D / Right");

        // Pedals, bottom right.
        HoldButton(engine, "Throttle button", h, 1130f, 530f, 130f, 170f, "GAS", GameManager.ThrottleControl, "W / Up");
        HoldButton(engine, "Brake button", h, 985f, 580f, 130f, 120f, "BRAKE", GameManager.BrakeControl, "S / Down");
        HoldButton(engine, "Boost button", h, 1130f, 400f, 130f, 115f, "BOOST", GameManager.BoostControl, "Shift").PadButton = GamepadButton.West;
        HoldButton(engine, "Handbrake button", h, 985f, 455f, 130f, 110f, "HAND", GameManager.HandbrakeControl, "Space").PadButton = GamepadButton.South;

        // Speedometer: tachometer dial with its needle, speed, gear and boost bar in one small
        // plate. Built above the advert banner at the bottom centre (where it stays while the
        // on-screen controls take the corners); the compact layout moves it to the bottom right.
        SceneObject dash = Group(engine, "Dashboard", h, 515f, 534f, 250f, 130f);
        // Everything in the plate is placed relative to it, so HudLayout can move the whole
        // speedometer by moving this one group.
        Transform d = dash.Transform;
        Panel(engine, "Dash back", d, 0f, 0f, 250f, 130f, PanelColor);
        // At offset 4 and 122 across, the dial has its centre at 65, 65 in the plate. The numbers
        // and the needle below rely on that point, so moving or resizing the dial means changing
        // them too.
        SceneObject dial = Group(engine, "Tachometer dial", d, 4f, 4f, 122f, 122f);
        var dialPicture = dial.Add<RawImage>();
        dialPicture.Texture = TachometerDial(256);
        dialPicture.BlocksPointer = false;
        for (int k = 0; k <= 5; k++)
        {
            // The numbers sit inside the scale at each thousand RPM.
            float a = (GameManager.NeedleAngle(k * 1000f)) * Angles.Deg2Rad;
            float x = 65f + FloatMath.Sin(a) * 40f;
            float y = 65f - FloatMath.Cos(a) * 40f;
            // Half the label's 18 by 14 size is taken off, so the number is centred on the
            // computed point.
            Label(engine, "Rpm " + k, d, x - 9f, y - 7f, 18f, 14f, k.ToString(), 12f, TextAlignment.MiddleCenter,
                k >= 5 ? new Color(1f, 0.45f, 0.4f) : new Color(1f, 1f, 1f, 0.8f));
        }

        // Placed so that its foot is on the dial's centre: 62.5 plus half the width of 5 is 65,
        // and 19 plus the length of 46 is 65. Changing the needle's size means moving it as well.
        Image needle = Image(engine, "tachometerNeedle", d, 62.5f, 19f, 5f, 46f, AccentColor);
        // The needle turns about its foot at the dial's centre, clockwise as the RPM rises.
        Pivot(needle.Object, 0.5f, 1f);
        gm.tachometerNeedle = needle.Object.Get<UiRect>();
        gm.speedText = Label(engine, "speedText", d, 124f, 8f, 88f, 52f, "0", 42f);
        gm.GearText = Label(engine, "GearText", d, 208f, 8f, 38f, 52f, "N", 30f);
        Label(engine, "Speed unit", d, 124f, 58f, 122f, 18f, "km/h", 14f, TextAlignment.MiddleCenter, new Color(1f, 1f, 1f, 0.7f));
        Label(engine, "Boost label", d, 132f, 82f, 110f, 14f, "BOOST", 11f, TextAlignment.MiddleLeft, new Color(1f, 1f, 1f, 0.55f));
        Panel(engine, "Boost back", d, 132f, 98f, 110f, 12f, new Color(1f, 1f, 1f, 0.15f));
        // Covers the pale bar behind it exactly. With a horizontal fill, a partly filled bar
        // uncovers that track instead of shrinking its rectangle.
        Image boost = Image(engine, "barShiftGUI", d, 132f, 98f, 110f, 12f, new Color(0.25f, 0.8f, 1f));
        boost.FillMethod = UiFillMethod.Horizontal;
        gm.barShiftGUI = boost;

        // The notice that currency was added.
        SceneObject notice = Panel(engine, "NosAdded", h, 515f, 90f, 250f, 56f, new Color(0.1f, 0.45f, 0.15f, 0.9f)).Object;
        Label(engine, "NosAdded text", notice.Transform, 0f, 0f, 250f, 56f, "+1 NOS", 30f, TextAlignment.MiddleCenter, AccentColor);
        notice.SetActive(false);
        gm.NosAdded = notice;
    }

    /// <summary>
    /// Paints the tachometer's scale: an arc from 0 RPM (lower left) clockwise over the top to
    /// 5,300 RPM and beyond (right), with a tick every 500 RPM and the red zone from 4,500 up.
    /// </summary>
    public static EngineTexture TachometerDial(int size)
    {
        var texture = new EngineTexture(size, size, name: "tachometer");
        // Radii scale with the texture. At size 256 the centre is 128, the coloured ring runs from
        // about 110 to 123 pixels out, and the ticks reach inwards to about 90.
        float c = size / 2f;
        float outer = size * 0.48f;
        float band = size * 0.05f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Measured from the pixel's middle, which keeps the dial symmetric about the
                // centre.
                float dx = x + 0.5f - c;
                float dy = y + 0.5f - c;
                float r = FloatMath.Sqrt(dx * dx + dy * dy);
                // Clockwise angle from straight up, as the needle turns on screen.
                float angle = FloatMath.Atan2(dx, -dy) * Angles.Rad2Deg;
                // Turns the angle into the RPM shown there, at 20 RPM per degree from -175
                // degrees. Straight up is 3500 and due right is 5300, the end of the scale. The
                // numbers and needle use GameManager.NeedleAngle instead, so the two mappings must
                // be kept in agreement.
                float rpm = (angle + 175f) * 20f;
                if (rpm < 0f)
                {
                    // Angles between -180 and -175 come out negative. A full turn of 7200 moves
                    // them to 7100 and above, past the end of the scale; otherwise they would pass
                    // the test below and paint a sliver before zero.
                    rpm += 360f * 20f;
                }

                byte alpha = 0;
                (byte R, byte G, byte B) colour = (255, 255, 255);
                bool onScale = rpm <= 5300f;
                // The three cases go from the rim inwards, and the first match wins. A pixel that
                // matches none, such as the rim beyond 5300, keeps alpha 0 and stays transparent.
                if (onScale && r <= outer && r >= outer - band)
                {
                    alpha = 200;
                    // Red begins at 4500 RPM, which is 50 degrees to the right of straight up.
                    colour = rpm >= 4500f ? ((byte)235, (byte)60, (byte)50) : ((byte)235, (byte)235, (byte)240);
                }
                else if (onScale && r < outer - band && r >= outer - band * 2.6f && rpm % 500f < 38f)
                {
                    // A tick is 38 RPM wide, about 1.9 degrees, and starts at the multiple of 500:
                    // the one for 1000 covers 1000 up to 1038. It keeps the white set above.
                    alpha = 230;
                }
                else if (r < outer - band)
                {
                    // The dark, mostly transparent face fills whatever is left inside the ring:
                    // between the ticks, the middle, and the sector with no scale.
                    alpha = 70;
                    colour = (10, 16, 30);
                }

                texture.SetPixel(x, y, colour.R, colour.G, colour.B, alpha);
            }
        }

        texture.MarkChanged();
        return texture;
    }

    /// <summary>Dots the minimap draws the way to a mission's objective with.</summary>
    public const int MiniMapRouteDots = 48;

    /// <summary>
    /// Paints the city into a square picture, puts the route dots and markers on it as children,
    /// then hands these and the world bounds to the MiniMap component on the root.
    /// </summary>
    private static void BuildMiniMap(GameEngine engine, GameManager gm, CityPlan plan)
    {
        SceneObject root = engine.CreateObject("MiniMap");
        gm.MiniMap = root;
        engine.CreateObject("Map view", root.Transform);
        SceneObject canvas = Canvas(engine, "Map canvas", 1, root.Transform);
        // Only the canvas component is turned off, so the objects under it and the MiniMap on the
        // root stay active while nothing is drawn.
        canvas.Get<Canvas>()!.Enabled = false;

        float margin = 40f;
        var worldMin = new Vector2(plan.Origin.X - margin, plan.Origin.Z - margin);
        // Takes the larger of the two extents, so the area is square like the picture and both
        // axes share one scale. With SizeX 600, Origin.Z 0 and QuayEdgeZ 700 it is max(600, 760) +
        // 80 = 840. The shorter axis gets its spare room on the far side, because worldMin is
        // fixed.
        float span = FloatMath.Max(plan.SizeX, plan.QuayEdgeZ + 60f - plan.Origin.Z) + 2f * margin;
        var worldMax = worldMin + new Vector2(span, span);

        // Four units larger than the picture on each side, which leaves a border. HudLayout
        // repeats that 4, scaled, when it places the compact map.
        Panel(engine, "Map frame", canvas.Transform, 16f, 76f, 208f, 208f, PanelColor);
        SceneObject picture = Group(engine, "Map picture", canvas.Transform, 20f, 80f, 200f, 200f);
        var raw = picture.Add<RawImage>();
        raw.Texture = MiniMap.Paint(plan, worldMin, worldMax);
        raw.BlocksPointer = false;
        SceneObject arrow = engine.CreateObject("Map marker", picture.Transform);
        arrow.Layer = Layers.UI;
        var arrowRect = arrow.Add<UiRect>();
        // Starts in the middle of the 200 by 200 picture, with a central pivot so that it turns
        // about its own middle.
        arrowRect.SetAnchored(Vector2.Zero, new Vector2(100f, 100f), new Vector2(22f, 22f), new Vector2(0.5f, 0.5f));
        var arrowLabel = arrow.Add<Label>();
        arrowLabel.Text = "\u25B2";
        arrowLabel.FontSize = 22f;
        arrowLabel.Color = new Color(1f, 0.3f, 0.25f);
        arrowLabel.BlocksPointer = false;

        // The objective's marker, under the player's arrow.
        SceneObject objective = engine.CreateObject("Map objective", picture.Transform);
        objective.Layer = Layers.UI;
        var objectiveRect = objective.Add<UiRect>();
        objectiveRect.SetAnchored(Vector2.Zero, new Vector2(100f, 100f), new Vector2(24f, 24f), new Vector2(0.5f, 0.5f));
        var objectivePicture = objective.Add<RawImage>();
        objectivePicture.Texture = HudPictures.Target(48, new Color(1f, 0.85f, 0.15f));
        objectivePicture.BlocksPointer = false;
        objective.SetActive(false);

        // The way to the objective, as a row of dots under both markers.
        var dots = new UiRect[MiniMapRouteDots];
        // All the dots are made once and hidden, so drawing a route is a matter of placing and
        // showing existing ones. MiniMapRouteDots is therefore the upper limit for a route.
        for (int i = 0; i < dots.Length; i++)
        {
            SceneObject dot = engine.CreateObject("Map route " + i, picture.Transform);
            dot.Layer = Layers.UI;
            dots[i] = dot.Add<UiRect>();
            dots[i].SetAnchored(Vector2.Zero, Vector2.Zero, new Vector2(5f, 5f), new Vector2(0.5f, 0.5f));
            var face = dot.Add<Panel>();
            face.Color = new Color(1f, 0.92f, 0.25f, 1f);
            face.BlocksPointer = false;
            dot.SetActive(false);
        }

        // Later siblings draw on top, and the dots were created after both markers. Moving the
        // objective to the end and then the arrow gives the order dots, objective, arrow; swapping
        // these two lines would put the objective over the player.
        objective.Transform.MoveToSiblingIndex(picture.Transform.ChildCount - 1);
        arrow.Transform.MoveToSiblingIndex(picture.Transform.ChildCount - 1);

        var map = root.Add<MiniMap>();
        map.marker = arrowRect;
        map.objectiveMarker = objectiveRect;
        map.mapRect = picture.Get<UiRect>();
        map.routeDots = dots;
        // These must be the same corners that Paint was given, or the markers would drift from the
        // streets in the picture.
        map.worldMin = worldMin;
        map.worldMax = worldMax;
    }

    /// <summary>
    /// Builds the main menu, pause and video panels on one canvas and the quit question on a higher
    /// one. Several keys serve more than one panel, for example M for sound in the main menu and
    /// for leaving to it from the pause panel, so check the other panels before changing a key.
    /// </summary>
    private static void BuildMenus(GameEngine engine, GameManager gm)
    {
        SceneObject canvas = Canvas(engine, "Menu canvas", 10);
        Transform c = canvas.Transform;

        // Main menu.
        SceneObject menu = FullGroup(engine, "newMainMenu", c);
        menu.SetActive(false);
        gm.newMainMenu = menu;
        Transform m = menu.Transform;
        Panel(engine, "Menu shade", m, 0f, 0f, 1280f, 720f, new Color(0.02f, 0.04f, 0.1f, 0.45f));
        Panel(engine, "Menu back", m, 380f, 90f, 520f, 560f, PanelColor);
        Label(engine, "Title", m, 380f, 110f, 520f, 70f, "MOTOPATROL", 56f, TextAlignment.MiddleCenter, AccentColor);
        Label(engine, "Subtitle", m, 380f, 172f, 520f, 30f, "City police motorbike", 20f, TextAlignment.MiddleCenter, new Color(1f, 1f, 1f, 0.75f));
        Label(engine, "Menu balance icon", m, 540f, 210f, 40f, 40f, "\u25CF", 26f, TextAlignment.MiddleCenter, AccentColor);
        gm.Cash_textFoMainMenu = Label(engine, "Cash_textFoMainMenu", m, 585f, 210f, 200f, 40f, "1", 28f, TextAlignment.MiddleLeft);
        // Play has two actions: this one hides the menu and the listener added below calls
        // gm.Play. The field is read at the click, and a null there is skipped.
        Button play = Button(engine, "Play", m, 460f, 265f, 360f, 72f, "PLAY", Key.Enter, () => gm.newMainMenu?.SetActive(false), new Color(0.15f, 0.6f, 0.25f, 0.95f), 34f);
        play.AddListener(gm.Play);
        play.PadButton = GamepadButton.South;
        Button(engine, "Garage", m, 460f, 350f, 175f, 56f, "GARAGE", Key.G, gm.OnClickGarage);
        // Despite its name, MainMenuOpen is what the showroom button calls. The null leaves the
        // colour to the Button helper, so that a font size can follow.
        Button(engine, "Showroom", m, 645f, 350f, 175f, 56f, "SHOWROOM", Key.S, gm.MainMenuOpen, null, 20f);
        Button sound = Button(engine, "Sound", m, 460f, 418f, 175f, 56f, "SOUND", Key.M, gm.SoundSetting);
        // The note is a separate label on the button, so the controller can show or hide it
        // without touching the caption.
        gm.SoundOn = Label(engine, "SoundOn", sound.Transform, 130f, 4f, 40f, 30f, "\u266A", 22f, TextAlignment.MiddleCenter, AccentColor).Object;
        Button(engine, "Rate us", m, 645f, 418f, 175f, 56f, "RATE US", Key.U, gm.Rate_us);
        Button(engine, "More games", m, 460f, 486f, 175f, 56f, "MORE GAMES", Key.O, gm.MoreGames, null, 20f);
        Button(engine, "Quit button", m, 645f, 486f, 175f, 56f, "QUIT", Key.Q, gm.Quit, DangerColor);
        Button(engine, "Settings button", m, 460f, 552f, 360f, 46f, "SETTINGS", Key.F2, gm.OpenSettings, null, 20f);
        Label(engine, "Help hint", m, 380f, 606f, 520f, 30f, "F1 shows the keys", 16f, TextAlignment.MiddleCenter, new Color(1f, 1f, 1f, 0.55f));

        // Pause panel.
        SceneObject pause = FullGroup(engine, "PausePanel", c);
        pause.SetActive(false);
        gm.PausePanel = pause;
        Transform p = pause.Transform;
        // Covers the whole screen, as the video panel's shade does, and so lies over the HUD
        // buttons that share P, R and Start with this panel.
        Panel(engine, "Pause shade", p, 0f, 0f, 1280f, 720f, new Color(0f, 0f, 0f, 0.5f));
        Panel(engine, "Pause back", p, 440f, 150f, 400f, 450f, PanelColor);
        Label(engine, "Pause title", p, 440f, 170f, 400f, 60f, "PAUSED", 44f, TextAlignment.MiddleCenter, AccentColor);
        // Calls the same method, with the same key and pad button, as the HUD's pause button, so
        // one press pauses and the next resumes.
        Button(engine, "Resume", p, 490f, 240f, 300f, 56f, "RESUME", Key.P, gm.Pause_Resume, new Color(0.15f, 0.6f, 0.25f, 0.95f)).PadButton = GamepadButton.Start;
        Button(engine, "Restart", p, 490f, 304f, 300f, 50f, "RESTART", Key.R, gm.Restart);
        Button(engine, "Main menu", p, 490f, 362f, 300f, 50f, "MAIN MENU", Key.M, gm.BackToMainMenu);
        Button(engine, "Garage back", p, 490f, 420f, 300f, 50f, "GARAGE", Key.G, gm.GarageBack);
        Button(engine, "Pause settings", p, 490f, 478f, 300f, 50f, "SETTINGS", Key.F2, gm.OpenSettings);
        // The back key pauses a ride, so the way out of the game is here too: the quit question.
        Button(engine, "Pause quit", p, 490f, 536f, 300f, 50f, "QUIT", Key.Q, gm.Quit, DangerColor);

        // Video offer panel (the garage's video controls lead here).
        SceneObject video = FullGroup(engine, "VideoAdPanel", c);
        video.SetActive(false);
        gm.VideoAdPanel = video;
        // The shade makes the offer modal: nothing below it takes the pointer, a key or the gamepad.
        Panel(engine, "Video shade", video.Transform, 0f, 0f, 1280f, 720f, new Color(0f, 0f, 0f, 0.5f));
        Panel(engine, "Video back", video.Transform, 390f, 200f, 500f, 270f, PanelColor);
        Label(engine, "Video text", video.Transform, 410f, 215f, 460f, 110f, "Watch a short video:\none more towards unlocking\nthe next motorbike", 26f);
        Button watch = Button(engine, "Video watch", video.Transform, 410f, 380f, 225f, 64f, "WATCH", Key.V, gm.RewardCoins, new Color(0.15f, 0.6f, 0.25f, 0.95f), 26f);
        // WATCH closes the panel itself, next to the call to RewardCoins, whereas CLOSE goes
        // through gm.VideoAdStatus. Work added to VideoAdStatus for closing would not run after
        // WATCH.
        watch.AddListener(() => video.SetActive(false));
        watch.PadButton = GamepadButton.South;
        Button(engine, "Video close", video.Transform, 645f, 380f, 225f, 64f, "CLOSE", Key.X, () => gm.VideoAdStatus(false)).PadButton = GamepadButton.East;

        // Quit panel, above the others.
        SceneObject quitCanvas = Canvas(engine, "Quit canvas", 20);
        SceneObject quit = FullGroup(engine, "Quit_panel", quitCanvas.Transform);
        quit.SetActive(false);
        gm.Quit_panel = quit;
        Transform q = quit.Transform;
        Panel(engine, "Quit shade", q, 0f, 0f, 1280f, 720f, new Color(0f, 0f, 0f, 0.55f));
        Panel(engine, "Quit back", q, 420f, 230f, 440f, 240f, PanelColor);
        Label(engine, "Quit text", q, 420f, 250f, 440f, 80f, "Leave MotoPatrol?", 34f);
        Button(engine, "Quit yes", q, 450f, 360f, 180f, 64f, "YES", Key.Y, gm.Quit_Yes, DangerColor);
        // NO calls gm.Quit, the same method the QUIT buttons use to ask the question, so a change
        // there affects both raising and dismissing it.
        Button(engine, "Quit no", q, 650f, 360f, 180f, 64f, "NO", Key.N, gm.Quit).PadButton = GamepadButton.East;
    }

    /// <summary>
    /// Both covers are on canvases numbered above the menus and the quit question, so they hide
    /// whatever is open. The black one is higher still and also covers the loading screen.
    /// </summary>
    private static void BuildCovers(GameEngine engine, GameManager gm)
    {
        SceneObject loadingCanvas = Canvas(engine, "Loading canvas", 50);
        SceneObject loading = Cover(engine, "LoadingPanel", loadingCanvas.Transform, new Color(0.03f, 0.05f, 0.1f, 1f)).Object;
        Label(engine, "Loading title", loading.Transform, 0f, 280f, 1280f, 80f, "MOTOPATROL", 64f, TextAlignment.MiddleCenter, AccentColor);
        Label(engine, "Loading text", loading.Transform, 0f, 370f, 1280f, 40f, "Loading...", 26f);
        loading.SetActive(false);
        gm.LoadingPanel = loading;

        SceneObject blackCanvas = Canvas(engine, "Black canvas", 60);
        SceneObject black = Cover(engine, "BlackScreen", blackCanvas.Transform, Color.Black).Object;
        // Starts hidden, like the loading cover; left active it would black out every screen
        // beneath it.
        black.SetActive(false);
        gm.BlackScreen = black;
    }
}
