/*
 * Assembles the rooms, cameras and UI of the two garage views and hands the pieces to GameManager
 * through its members, so the controller can show, fill and hide them later. Build follows a fixed
 * order, rooms first, then a screen for each view, then the shared controls, because later steps
 * read members that earlier ones set. Both rooms, the selection panel and the lock parts are left
 * inactive until they are needed. Afterwards the buttons call into GameManager, while small
 * components such as GaragePager, GarageSharedControls and ShowroomLamps do the work of each
 * frame. Arrays with one entry per motorbike share the index of MotorbikeTemplates.Looks.
 */
using System.Numerics;
using MotoPatrol.Engine;
using static MotoPatrol.Game.SceneKit;
using static MotoPatrol.Game.UiKit;

namespace MotoPatrol.Game;

/// <summary>
/// The two garage views, made in code and wired to the game controller: the vehicle selection
/// (a turning stand in a studio with one display model at a time, and its panel) and the
/// showroom (a room with every motorbike on its place, each with an animator, and a camera that
/// glides between the places), with the controls both share. Both rooms lie far below the city,
/// out of its sight. Every control can be clicked and has a key (and the main ones a gamepad
/// button); the arrow keys, the gamepad's shoulder buttons and the mouse wheel page through the
/// motorbikes.
/// </summary>
public static class GarageScreens
{
    /// <summary>Where the vehicle selection's studio and the showroom stand.</summary>
    public static readonly Vector3 StudioOrigin = new(0f, -300f, 400f);
    /// <summary>
    /// The two rooms are 400 units apart along z while the room cameras see only 80 units, so
    /// neither room appears in the other's view.
    /// </summary>
    public static readonly Vector3 ShowroomOrigin = new(0f, -300f, 0f);

    /// <summary>Distance between two places of the showroom along its x axis.</summary>
    public const float PlaceSpacing = 5f;

    private static readonly Color GoColor = new(0.15f, 0.6f, 0.25f, 0.95f);
    private static readonly Color Dim = new(1f, 1f, 1f, 0.7f);
    private static readonly Color LockColor = new(0.05f, 0.06f, 0.1f, 0.6f);
    private static readonly Color BarBack = new(1f, 1f, 1f, 0.15f);
    private static readonly Color VideoColor = new(0.2f, 0.45f, 0.8f, 0.95f);

    /// <summary>Builds both views and the shared controls and wires them to <paramref name="gm"/>.</summary>
    public static void Build(GameEngine engine, GameManager gm)
    {
        // The order matters: BuildShowroom sets gm.Garage, which BuildShowroomScreen uses as the
        // parent of its canvas, and BuildShared reads LockObj and PriceTxt from the selection
        // panel and LockBtn and Pricetext from the showroom screen.
        BuildStudio(engine, gm);
        BuildShowroom(engine, gm);
        SceneObject selection = BuildSelectionPanel(engine, gm, out Button previous, out Button next);
        SceneObject showroomScreen = BuildShowroomScreen(engine, gm);
        BuildShared(engine, gm, selection, showroomScreen);
        // The selection's pager is attached here from the two buttons handed out by
        // BuildSelectionPanel; the showroom's screen adds its own pager while it is built.
        var pager = selection.Add<GaragePager>();
        pager.PreviousButton = previous;
        pager.NextButton = next;
    }

    // ---- Vehicle selection: the studio ----

    private static void BuildStudio(GameEngine engine, GameManager gm)
    {
        // Everything in the studio hangs under this one object, so activating or hiding GarageObj
        // switches the stand, the models and the camera together. It is moved to its place before
        // the camera is aimed, since LookAt below takes a world position.
        SceneObject studio = engine.CreateObject("GarageObj");
        studio.Transform.Position = StudioOrigin;
        Transform s = studio.Transform;
        Shape(engine, "Studio floor", s, PrimitiveKind.Box, new Vector3(0f, -0.1f, 0f), new Vector3(40f, 0.2f, 40f), Lit("#20262F"));
        Shape(engine, "Studio backdrop", s, PrimitiveKind.Box, new Vector3(0f, 6f, 7f), new Vector3(40f, 12f, 0.4f), Lit("#1B3357"));
        Shape(engine, "Backdrop band", s, PrimitiveKind.Box, new Vector3(0f, 2.2f, 6.75f), new Vector3(40f, 0.25f, 0.1f), Glow(new Color(0.2f, 0.5f, 1f), 1f));
        foreach (float side in new[] { -9f, 9f })
        {
            Shape(engine, "Studio wall", s, PrimitiveKind.Box, new Vector3(side, 6f, 0f), new Vector3(0.4f, 12f, 40f), Lit("#182233"));
        }

        Shape(engine, "Studio ceiling", s, PrimitiveKind.Box, new Vector3(0f, 9f, 0f), new Vector3(40f, 0.2f, 40f), Lit("#11161E"));
        Shape(engine, "Stand base", s, PrimitiveKind.Cylinder, new Vector3(0f, 0.08f, 0f), new Vector3(4.6f, 0.16f, 4.6f), Lit("#3A404A"));
        // The ring is 4.8 across against the base's 4.6, so a glowing rim of 0.1 shows all round
        // it.
        Shape(engine, "Stand ring", s, PrimitiveKind.Cylinder, new Vector3(0f, 0.1f, 0f), new Vector3(4.8f, 0.12f, 4.8f), Glow(new Color(1f, 0.78f, 0.2f), 0.8f));

        SceneObject stand = Empty(engine, "Stand", s, new Vector3(0f, 0.2f, 0f));
        Shape(engine, "Stand top", stand.Transform, PrimitiveKind.Cylinder, new Vector3(0f, 0f, 0f), new Vector3(4.2f, 0.08f, 4.2f), Lit("#5B6370"));
        // The display models are children of the stand and turn with it, while the base and ring
        // belong to the studio and stay still. At 24 degrees a second a full turn takes 15
        // seconds.
        stand.Add<Spinner>().DegreesPerSecond = 24f;

        // One model for each entry of Looks, at the same index. All of them are built at once in
        // the same spot and hidden, so a change of motorbike only needs one hidden and another
        // shown through gm.DummyCars.
        var models = new SceneObject[MotorbikeTemplates.Looks.Length];
        for (int i = 0; i < models.Length; i++)
        {
            (SceneObject root, List<LensFlare> lights) = MotorbikeTemplates.BuildDisplay(engine, stand.Transform, MotorbikeTemplates.Looks[i]);
            root.Transform.LocalPosition = new Vector3(0f, 0.04f, 0f);
            root.Transform.LocalScale = new Vector3(1.25f);
            var lamps = root.Add<ShowroomLamps>();
            lamps.Lights = lights;
            // These lamps stay switched on, unlike the showroom's, where the animator of each
            // place switches them.
            lamps.On = true;
            root.SetActive(false);
            models[i] = root;
        }

        // The stand sits right of the centre of the view, beside the panel on the left.
        SceneObject cameraObject = Empty(engine, "Selection camera", s, new Vector3(-1.7f, 2.1f, -6.4f));
        // The target has the camera's own x of -1.7, so the view looks straight ahead along z and
        // drops 1.2 over 6.4 units, about 11 degrees. Change both x values together, or the view
        // turns sideways.
        cameraObject.Transform.LookAt(StudioOrigin + new Vector3(-1.7f, 0.9f, 0f));
        AddRoomCamera(cameraObject, 48f, 5f);

        studio.SetActive(false);
        gm.GarageObj = studio;
        gm.DummyCars = models;
    }

    // ---- Showroom: the room, its places and camera ----

    private static void BuildShowroom(GameEngine engine, GameManager gm)
    {
        int count = MotorbikeTemplates.Looks.Length;
        // Distance from the first place to the last, one gap fewer than there are motorbikes. With
        // six motorbikes it is 25: midX is 12.5 and the floor is 41 long, from -8 to 33, which is
        // where the side walls stand. The room therefore grows with Looks by itself.
        float length = (count - 1) * PlaceSpacing;
        SceneObject room = engine.CreateObject("Garage");
        room.Transform.Position = ShowroomOrigin;
        Transform r = room.Transform;
        float midX = length * 0.5f;
        Shape(engine, "Showroom floor", r, PrimitiveKind.Box, new Vector3(midX, -0.1f, 0f), new Vector3(length + 16f, 0.2f, 20f), Lit("#3B4048"));
        Shape(engine, "Showroom back wall", r, PrimitiveKind.Box, new Vector3(midX, 3f, 5.2f), new Vector3(length + 16f, 6f, 0.3f), Lit("#2A3A52"));
        Shape(engine, "Showroom front wall", r, PrimitiveKind.Box, new Vector3(midX, 3f, -9f), new Vector3(length + 16f, 6f, 0.3f), Lit("#222C3B"));
        Shape(engine, "Showroom ceiling", r, PrimitiveKind.Box, new Vector3(midX, 6f, 0f), new Vector3(length + 16f, 0.2f, 20f), Lit("#1A1F27"));
        Shape(engine, "Wall stripe", r, PrimitiveKind.Box, new Vector3(midX, 1.1f, 5f), new Vector3(length + 16f, 0.12f, 0.1f), Glow(new Color(1f, 0.78f, 0.2f), 0.9f));
        foreach (float x in new[] { -8f, length + 8f })
        {
            Shape(engine, "Showroom side wall", r, PrimitiveKind.Box, new Vector3(x, 3f, 0f), new Vector3(0.3f, 6f, 20f), Lit("#243246"));
        }

        var animators = new Animator[count];
        var places = new Transform[count];
        for (int i = 0; i < count; i++)
        {
            MotorbikeTemplates.BikeLook look = MotorbikeTemplates.Looks[i];
            float x = i * PlaceSpacing;
            // Place i stands at x = i * PlaceSpacing, and its camera position below uses the same
            // x, so each motorbike is centred when the camera reaches its place.
            SceneObject place = Empty(engine, "Place " + (i + 1), r, new Vector3(x, 0f, 1.2f));
            Transform p = place.Transform;
            Shape(engine, "Pedestal", p, PrimitiveKind.Cylinder, new Vector3(0f, 0.15f, 0f), new Vector3(3.4f, 0.3f, 3.4f), Lit("#4A515C"));
            Shape(engine, "Ceiling lamp", p, PrimitiveKind.Box, new Vector3(0f, 5.85f, 0f), new Vector3(2.2f, 0.1f, 0.5f), Glow(new Color(1f, 0.97f, 0.9f), 0.7f));
            // A banner in the motorbike's colours on the wall behind its place.
            Shape(engine, "Banner", p, PrimitiveKind.Box, new Vector3(0f, 3.3f, 3.85f), new Vector3(2.6f, 2.4f, 0.08f), new Material(look.Paint));
            Shape(engine, "Banner band", p, PrimitiveKind.Box, new Vector3(0f, 3.3f, 3.8f), new Vector3(2.6f, 0.36f, 0.08f), new Material(look.Trim));

            // The turntable carries only the model, so the pedestal, banner and lamp stay still
            // while the motorbike turns. Its height of 0.3 is repeated in the keys of TurnClip,
            // and the two must agree or the motorbike jumps when the clip starts.
            SceneObject turntable = Empty(engine, "Turntable", p, new Vector3(0f, 0.3f, 0f));
            (SceneObject model, List<LensFlare> lights) = MotorbikeTemplates.BuildDisplay(engine, turntable.Transform, look);
            // The resting angle is set on the model and not on the turntable, because the clip
            // writes the turntable's rotation. The turn is thus added to the 150 degrees instead
            // of replacing them.
            model.Transform.LocalRotation = Angles.FromEuler(0f, 150f, 0f);
            var lamps = model.Add<ShowroomLamps>();
            lamps.Lights = lights;

            // Selected, the place lights up: a pool of light, a glowing ring and the police lights.
            SceneObject spot = Empty(engine, "Spotlight", p);
            Shape(engine, "Light pool", spot.Transform, PrimitiveKind.Cylinder, new Vector3(0f, 0.31f, 0f), new Vector3(3.2f, 0.02f, 3.2f),
                new Material(new Color(1f, 0.95f, 0.75f, 0.35f)) { Emissive = new Color(0.5f, 0.45f, 0.3f) });
            Shape(engine, "Light ring", spot.Transform, PrimitiveKind.Cylinder, new Vector3(0f, 0.16f, 0f), new Vector3(3.6f, 0.26f, 3.6f), Glow(new Color(1f, 0.78f, 0.2f), 1f));
            Shape(engine, "Light beam", spot.Transform, PrimitiveKind.Cylinder, new Vector3(0f, 3f, 0f), new Vector3(2.4f, 5.6f, 2.4f),
                new Material(new Color(1f, 0.96f, 0.8f, 0.08f)) { Emissive = new Color(0.25f, 0.24f, 0.2f) });
            spot.SetActive(false);

            var animator = place.Add<Animator>();
            // One parameter drives two bindings: the clip turns the turntable, and the callback
            // switches the spotlight group and the police lights. The callback captures the spot
            // and lamps declared inside this loop, so each animator affects its own place.
            animator.Bind(GameManager.SelectParameter, TurnClip(), turntable.Transform);
            animator.Bind(GameManager.SelectParameter, on =>
            {
                spot.SetActive(on);
                lamps.On = on;
            });
            animators[i] = animator;

            // Camera positions are children of the room, not of the place, 6.8 units in front of
            // the motorbike and 2.2 above the floor. Entry i belongs to animator i and to
            // Looks[i].
            places[i] = Empty(engine, "TransformForCam " + (i + 1), r, new Vector3(x, 2.2f, -5.6f)).Transform;
        }

        // The camera starts at the first place. Both are children of the room, so the local
        // position can be copied as it is. Looks must hold at least one motorbike, or places[0]
        // throws.
        SceneObject cameraObject = Empty(engine, "GarageCamera", r, places[0].LocalPosition);
        // The direction falls 0.2 for each unit forward, so over the 6.8 units to the motorbike
        // the line of sight drops from 2.2 to about 0.84 above the floor.
        cameraObject.Transform.Rotation = Angles.LookRotation(new Vector3(0f, -0.2f, 1f));
        AddRoomCamera(cameraObject, 55f, 10f);

        room.SetActive(false);
        gm.Garage = room;
        gm.GarageCamera = cameraObject.Transform;
        gm.TransformForCam = places;
        gm.PlayerInGarageAnimator = animators;
    }

    /// <summary>A full turn in six seconds, repeated while the parameter is set.</summary>
    private static AnimationClip TurnClip()
    {
        // Five keys, 1.5 seconds and 90 degrees apart, run from 0 degrees at 0 s to 360 degrees at
        // 6 s. The last pose equals the first, so the loop repeats without a jump. Each key also
        // holds the turntable's resting position, because a key sets position and rotation
        // together.
        var clip = new AnimationClip("Select turn", loop: true);
        for (int k = 0; k <= 4; k++)
        {
            clip.Key(k * 1.5f, new Vector3(0f, 0.3f, 0f), new Vector3(0f, k * 90f, 0f));
        }

        return clip;
    }

    /// <summary>
    /// Settings common to both room cameras; only the field of view and the depth differ. The sky
    /// is off because the rooms are closed, and the dark background fills whatever the walls leave
    /// uncovered.
    /// </summary>
    private static void AddRoomCamera(SceneObject o, float fov, float depth)
    {
        var camera = o.Add<Camera>();
        camera.FieldOfView = fov;
        camera.Near = 0.2f;
        camera.Far = 80f;
        camera.Depth = depth;
        camera.DrawSky = false;
        camera.BackgroundColor = new Color(0.05f, 0.07f, 0.1f);
    }

    // ---- Vehicle selection: the panel ----

    private static SceneObject BuildSelectionPanel(GameEngine engine, GameManager gm, out Button previous, out Button next)
    {
        SceneObject canvas = Canvas(engine, "Garage canvas", 8);
        SceneObject selection = FullGroup(engine, "VehicleSelectionPanel", canvas.Transform);
        selection.SetActive(false);
        gm.VehicleSelectionPanel = selection;
        Transform s = selection.Transform;

        // The view is modal: nothing below it takes the pointer (or the keys of its controls).
        Cover(engine, "Selection blocker", s, new Color(0f, 0f, 0f, 0f));
        Label(engine, "Selection title", s, 0f, 18f, 1280f, 56f, "VEHICLE SELECTION", 38f, TextAlignment.MiddleCenter, AccentColor);

        Label(engine, "Number badge caption", s, 1080f, 24f, 80f, 48f, "No.", 24f, TextAlignment.MiddleRight, Dim);
        gm.bikeno = Label(engine, "bikeno", s, 1164f, 18f, 90f, 60f, "1", 44f, TextAlignment.MiddleLeft, AccentColor);

        // Left: number, name, statistics, price line and the choice controls.
        SceneObject info = Panel(engine, "Selection info", s, 30f, 86f, 440f, 600f, PanelColor).Object;
        // Positions inside a panel count from the panel's own top-left corner: the SELECT button
        // at (20, 420) appears at (50, 506) on the screen, as the panel stands at (30, 86).
        Transform i = info.Transform;
        Label(engine, "Number caption", i, 24f, 14f, 200f, 24f, "MOTORBIKE", 18f, TextAlignment.MiddleLeft, Dim);
        gm.CarNoText = Label(engine, "CarNoText", i, 20f, 36f, 110f, 84f, "1", 72f, TextAlignment.MiddleLeft, AccentColor);
        Label(engine, "Of count", i, 118f, 64f, 80f, 40f, "/ " + MotorbikeTemplates.Looks.Length, 26f, TextAlignment.MiddleLeft, Dim);
        gm.BikeNameText = Label(engine, "BikeNameText", i, 200f, 52f, 220f, 56f, "", 30f, TextAlignment.MiddleRight);

        StatRow(engine, i, "SPEED", 150f, out gm.SpeedStat, out gm.SpeedStatImg, new Color(0.3f, 0.8f, 1f));
        StatRow(engine, i, "ENGINE", 215f, out gm.EngineStat, out gm.EngineStatImg, new Color(1f, 0.55f, 0.2f));
        StatRow(engine, i, "STEERING", 280f, out gm.SteerStat, out gm.SteerStatImg, new Color(0.4f, 1f, 0.5f));

        SceneObject price = Group(engine, "PriceTxt", i, 20f, 360f, 410f, 40f);
        var priceLabel = price.Add<Label>();
        // The font size decides how much room the currency icon gets. TextWidth puts six spaces at
        // size 19 at about 33.6 wide, which leaves nearly 4 on each side of the 26 wide icon;
        // below a size of about 14.7 the icon would overlap the text.
        priceLabel.FontSize = 19f;
        // GarageSharedControls.PlaceIcon measures the text from the left edge of this line to find
        // the gap for the icon, so any other alignment would put the icon in the wrong place.
        priceLabel.Alignment = TextAlignment.MiddleLeft;
        priceLabel.Color = AccentColor;
        priceLabel.BlocksPointer = false;
        // The animation sits on the same object as the label, and BuildShared gets the label back
        // through PriceTxt.Label.
        gm.PriceTxt = price.Add<TextAnimation>();

        Button select = Button(engine, "SelectPlayerBtn", i, 20f, 420f, 400f, 64f, "SELECT", Key.Space, gm.SelectPlayer, GoColor, 28f);
        select.PadButton = GamepadButton.West;
        gm.SelectPlayerBtn = select.Object;
        Button(engine, "Selection menu button", i, 20f, 500f, 195f, 56f, "MAIN MENU", Key.M, gm.BackToMain, null, 20f);
        Button(engine, "Selection back button", i, 225f, 500f, 195f, 56f, "BACK", Key.Backspace, gm.Backs, null, 22f).PadButton = GamepadButton.East;

        // Right: the stand, paged with the arrows; a cover over a locked motorbike.
        previous = Button(engine, "Previouss", s, 500f, 310f, 70f, 110f, "\u25C0", Key.Left, gm.Previouss, PanelColor, 34f);
        previous.PadButton = GamepadButton.LeftShoulder;
        next = Button(engine, "Nexts", s, 1180f, 310f, 70f, 110f, "\u25B6", Key.Right, gm.Nexts, PanelColor, 34f);
        next.PadButton = GamepadButton.RightShoulder;

        // The cover spans x from 590 to 1160, between the two paging arrows, so the player can
        // still page on from a locked motorbike.
        SceneObject lockCover = Group(engine, "LockObj", s, 590f, 90f, 570f, 520f);
        Transform l = lockCover.Transform;
        Image shade = Image(engine, "Lock shade", l, 0f, 0f, 570f, 520f, LockColor);
        // The shade only dims the motorbike and lets the pointer through.
        shade.BlocksPointer = false;
        Label(engine, "Locked caption", l, 0f, 14f, 570f, 40f, "LOCKED", 34f, TextAlignment.MiddleCenter, new Color(1f, 0.4f, 0.35f));

        SceneObject lockPicture = Group(engine, "LockImg", l, 235f, 62f, 100f, 120f);
        Padlock(engine, lockPicture.Transform, 100f);
        // The button is added to the group that holds the padlock, so the whole 100 by 120 picture
        // acts as one control. Its listener is added further down, once the warning it opens
        // exists.
        var lockButton = lockPicture.Add<Button>();
        lockButton.Key = Key.L;
        gm.LockImg = lockPicture;

        Label(engine, "Videos caption", l, 60f, 388f, 280f, 30f, "VIDEOS TO UNLOCK", 18f, TextAlignment.MiddleRight, Dim);
        Button(engine, "Selection video button", l, 185f, 452f, 200f, 56f, "WATCH VIDEO", Key.V, () => gm.VideoAdStatus(true), VideoColor, 20f).PadButton = GamepadButton.North;

        // The warning is a child of the lock cover, so it can be seen only while the cover is
        // shown. OK closes it here, and the controller can reach it through gm.CancelWarning.
        SceneObject warning = Panel(engine, "CancelWarning", l, 85f, 190f, 400f, 150f, new Color(0.35f, 0.08f, 0.08f, 0.95f)).Object;
        Label(engine, "Warning text", warning.Transform, 10f, 8f, 380f, 80f, "This motorbike is locked.\nCollect NOS or watch videos to unlock it.", 18f);
        Button(engine, "Warning ok", warning.Transform, 140f, 92f, 120f, 46f, "OK", Key.O, () => warning.SetActive(false), PanelColor, 20f);
        warning.SetActive(false);
        gm.CancelWarning = warning;
        lockButton.AddListener(() => warning.SetActive(true));

        lockCover.SetActive(false);
        gm.LockObj = lockCover;
        return selection;
    }

    /// <summary>
    /// Builds one row with a caption, a value and a bar, and returns the value and bar straight
    /// into the controller's fields. A row is 56 high and the callers place rows 65 apart. The bar
    /// has the same rectangle as its back, and its horizontal fill shows the statistic as a share
    /// of the 300 width.
    /// </summary>
    private static void StatRow(GameEngine engine, Transform parent, string caption, float y, out Label? value, out Image? bar, Color color)
    {
        Label(engine, caption + " caption", parent, 24f, y, 200f, 26f, caption, 17f, TextAlignment.MiddleLeft, Dim);
        value = Label(engine, caption + " value", parent, 330f, y + 16f, 90f, 40f, "0", 28f, TextAlignment.MiddleRight);
        Panel(engine, caption + " bar back", parent, 24f, y + 30f, 300f, 16f, BarBack);
        bar = Image(engine, caption + " bar", parent, 24f, y + 30f, 300f, 16f, color);
        bar.FillMethod = UiFillMethod.Horizontal;
    }

    /// <summary>A padlock drawn with panels: the shackle above a body with a keyhole.</summary>
    private static void Padlock(GameEngine engine, Transform parent, float width)
    {
        // All measures are shares of the width, and the whole picture is 1.2 times as high as
        // wide, so callers size their group to match (100 by 120, 70 by 84). At width 100 the
        // shackle's sides reach down to 55 while the body starts at 45; the overlap leaves no gap
        // between them.
        var steel = new Color(0.82f, 0.85f, 0.9f);
        float bar = width * 0.14f;
        Image(engine, "Shackle left", parent, width * 0.2f, 0f, bar, width * 0.55f, steel);
        Image(engine, "Shackle right", parent, width * 0.8f - bar, 0f, bar, width * 0.55f, steel);
        Image(engine, "Shackle top", parent, width * 0.2f, 0f, width * 0.6f, bar, steel);
        Image(engine, "Lock body", parent, 0f, width * 0.45f, width, width * 0.75f, new Color(1f, 0.72f, 0.16f));
        Image(engine, "Keyhole", parent, width * 0.44f, width * 0.62f, width * 0.12f, width * 0.3f, new Color(0.2f, 0.12f, 0.04f));
    }

    // ---- Showroom: its screen ----

    private static SceneObject BuildShowroomScreen(GameEngine engine, GameManager gm)
    {
        // The canvas hangs under the showroom itself, so the screen appears and disappears with
        // the room and needs no hiding of its own. gm.Garage must already be set by BuildShowroom.
        SceneObject canvas = Canvas(engine, "Showroom canvas", 8, gm.Garage!.Transform);
        SceneObject screen = FullGroup(engine, "Showroom screen", canvas.Transform);
        Transform s = screen.Transform;

        // The view is modal: nothing below it takes the pointer (or the keys of its controls).
        Cover(engine, "Showroom blocker", s, new Color(0f, 0f, 0f, 0f));
        Panel(engine, "Showroom title back", s, 390f, 14f, 500f, 92f, PanelColor);
        Label(engine, "Showroom title", s, 390f, 16f, 500f, 46f, "SHOWROOM", 36f, TextAlignment.MiddleCenter, AccentColor);
        // ShowroomTitle rewrites this label whenever the controller's current motorbike changes,
        // so the text given here is only a starting value.
        var title = screen.Add<ShowroomTitle>();
        title.Title = Label(engine, "Showroom bike", s, 390f, 60f, 500f, 40f, "MOTORBIKE 1", 24f);

        Button previous = Button(engine, "Previous", s, 30f, 300f, 80f, 120f, "\u25C0", Key.Left, gm.Previous, PanelColor, 38f);
        previous.PadButton = GamepadButton.LeftShoulder;
        Button next = Button(engine, "Next", s, 1170f, 300f, 80f, 120f, "\u25B6", Key.Right, gm.Next, PanelColor, 38f);
        next.PadButton = GamepadButton.RightShoulder;
        var pager = screen.Add<GaragePager>();
        pager.PreviousButton = previous;
        pager.NextButton = next;

        Panel(engine, "Showroom bar", s, 0f, 620f, 1280f, 100f, new Color(0.04f, 0.07f, 0.14f, 0.7f));
        Button(engine, "Showroom back", s, 40f, 638f, 200f, 64f, "BACK", Key.Backspace, gm.ShowroomBack, null, 24f).PadButton = GamepadButton.East;
        // The middle of the bottom edge is kept for the advert banner: the choice sits right of it.
        Button selectBike = Button(engine, "SelecBtn", s, 820f, 638f, 200f, 64f, "SELECT", Key.Space, gm.SelectBike, GoColor, 26f);
        selectBike.PadButton = GamepadButton.West;
        gm.SelecBtn = selectBike.Object;
        // This button has the same rectangle as SELECT, so only one of the two should be active at
        // a time. It starts hidden, and the controller gets both objects to switch between them.
        Button video = Button(engine, "VideoAdBtn", s, 820f, 638f, 200f, 64f, "WATCH VIDEO", Key.V, () => gm.VideoAdStatus(true), VideoColor, 20f);
        video.PadButton = GamepadButton.North;
        gm.VideoAdBtn = video.Object;
        gm.VideoAdBtn.SetActive(false);

        // Locked: the lock control, the price line and (shared) the video progress along the bottom.
        SceneObject lockButton = Group(engine, "LockBtn", s, 300f, 445f, 110f, 150f);
        Transform lb = lockButton.Transform;
        // The back is far wider than the lock control, reaching from x 280 to 1000 on the screen,
        // to lie behind the price line and the shared video progress as well. It lets the pointer
        // through so that it does not act as part of the control.
        Image infoBack = Image(engine, "Lock info back", lb, -20f, -10f, 720f, 170f, new Color(0.04f, 0.07f, 0.14f, 0.82f));
        infoBack.BlocksPointer = false;
        Panel(engine, "Lock button back", lb, 0f, 0f, 110f, 150f, LockColor);
        SceneObject picture = Group(engine, "Lock picture", lb, 20f, 8f, 70f, 84f);
        Padlock(engine, picture.Transform, 70f);
        Label(engine, "Lock caption", lb, 0f, 96f, 110f, 28f, "LOCKED", 20f, TextAlignment.MiddleCenter, new Color(1f, 0.4f, 0.35f));
        // This hint is plain text and must be kept in step with lockControl.Key below.
        Label(engine, "Lock key", lb, 0f, 126f, 110f, 18f, "L", 13f, TextAlignment.MiddleCenter, new Color(1f, 1f, 1f, 0.6f));
        var lockControl = lockButton.Add<Button>();
        lockControl.Key = Key.L;
        // The lock here goes directly to the video request, whereas the padlock of the vehicle
        // selection opens a warning first.
        lockControl.AddListener(() => gm.VideoAdStatus(true));
        // PlaceIcon assumes that this line is centred and puts the icon 4 units before the text.
        // For a text 200 wide in the 560 wide line, the text starts at 180 and the icon at 150.
        gm.Pricetext = Label(engine, "Pricetext", lb, 130f, 5f, 560f, 34f, "", 22f, TextAlignment.MiddleCenter, AccentColor);
        lockButton.SetActive(false);
        gm.LockBtn = lockButton;

        SceneObject notice = Panel(engine, "BikeSelected", s, 490f, 520f, 300f, 60f, new Color(0.1f, 0.45f, 0.15f, 0.92f)).Object;
        Label(engine, "BikeSelected text", notice.Transform, 0f, 0f, 300f, 60f, "BIKE SELECTED", 28f, TextAlignment.MiddleCenter, AccentColor);
        notice.SetActive(false);
        gm.BikeSelected = notice;
        return screen;
    }

    // ---- The controls both views share ----

    private static void BuildShared(GameEngine engine, GameManager gm, SceneObject selection, SceneObject showroomScreen)
    {
        // Order 9 puts this canvas over the two views' canvases at 8, so their full-screen
        // blockers do not cover the shared controls.
        SceneObject canvas = Canvas(engine, "Garage shared canvas", 9);
        // The component sits on the canvas and not on the group it shows and hides: on the hidden
        // group it could not run to bring the controls back.
        var shared = canvas.Add<GarageSharedControls>();
        SceneObject root = FullGroup(engine, "Garage shared", canvas.Transform);
        root.SetActive(false);
        Transform t = root.Transform;

        Button play = Button(engine, "Garage play", t, 1040f, 638f, 210f, 64f, "PLAY", Key.Enter, gm.Play, GoColor, 30f);
        play.PadButton = GamepadButton.South;
        gm.playBtn = play.Object;
        // The icon is a text character, not a picture. PlaceIcon moves it every frame while a view
        // is open, so its position here does not matter, but its 26 by 26 size matches IconSize.
        Label icon = Label(engine, "nosImage", t, 0f, 0f, 26f, 26f, "\u25CF", 24f, TextAlignment.MiddleCenter, AccentColor);
        gm.nosImage = icon.Object;

        SceneObject progress = FullGroup(engine, "Video progress", t);
        Transform p = progress.Transform;
        // The rectangles of the progress parts are provisional; GarageSharedControls replaces them
        // from Places whenever the open view changes.
        gm.PriceVideosText = Label(engine, "PriceVideosText", p, 0f, 0f, 100f, 30f, "", 20f);
        gm.TotalVidesWatched = Label(engine, "TotalVidesWatched", p, 0f, 0f, 100f, 30f, "", 20f, TextAlignment.MiddleLeft);
        Panel barBack = Panel(engine, "Videos bar back", p, 0f, 0f, 100f, 16f, BarBack);
        Image bar = Image(engine, "VideosFillImg", p, 0f, 0f, 100f, 16f, new Color(0.35f, 0.6f, 1f));
        bar.FillMethod = UiFillMethod.Horizontal;
        gm.VideosFillImg = bar;

        // In the vehicle selection the progress sits on the lock cover; in the showroom beside the lock.
        shared.Places.Add((gm.PriceVideosText.Object.Get<UiRect>()!, new RectF(935f, 478f, 60f, 30f), new RectF(430f, 500f, 560f, 30f)));
        // Places holds screen positions, since the shared group fills the screen. The bar and its
        // back need identical rectangles, or the fill would not line up. In the selection y 518 is
        // 428 within the lock cover, between the caption, which ends at 418, and the video button,
        // which starts at 452. Moving the cover means changing these numbers too.
        shared.Places.Add((barBack.Object.Get<UiRect>()!, new RectF(720f, 518f, 300f, 16f), new RectF(490f, 542f, 400f, 16f)));
        shared.Places.Add((bar.Object.Get<UiRect>()!, new RectF(720f, 518f, 300f, 16f), new RectF(490f, 542f, 400f, 16f)));
        shared.Places.Add((gm.TotalVidesWatched.Object.Get<UiRect>()!, new RectF(1030f, 511f, 100f, 30f), new RectF(900f, 535f, 100f, 30f)));

        shared.SharedRoot = root;
        shared.VideoProgress = progress;
        shared.SelectionPanel = selection;
        // The two lock objects decide whether the video progress is shown, so they must be the
        // same ones the controller switches for a locked motorbike.
        shared.SelectionLock = gm.LockObj;
        shared.ShowroomScreen = showroomScreen;
        shared.ShowroomLock = gm.LockBtn;
        shared.Icon = icon.Object.Get<UiRect>();
        shared.SelectionPrice = gm.PriceTxt!.Label;
        shared.ShowroomPrice = gm.Pricetext;
    }
}
