/*
 * Turns a garage look into a tree of primitive shapes, either as a playable motorbike or as a
 * showpiece. Both entry points, Build and BuildDisplay, go through BuildModel, which takes the
 * proportions from FrameOf, places wheels, fork and handlebar, lets one bodywork method per build
 * add the panels, then seats the rider. BuildModel hands back the proportions, hubs and axle
 * positions, which Build needs afterwards for the alternative rims, the wheel spin and the police
 * lights. Model coordinates are metres with the ground at y = 0, z forward and x across. The only
 * state held here is the read-only table of looks and its lamp colours.
 */
using System.Numerics;
using MotoPatrol.Engine;
using static MotoPatrol.Game.SceneKit;

namespace MotoPatrol.Game;

/// <summary>
/// The motorbike templates of the garage, built from primitives: ten police motorbikes of six
/// builds (tourer, sport, naked, adventure, cruiser, scooter), each with its own paint, trim,
/// headlight and pair of police light colours, a rider, and the police equipment every motorbike
/// carries (lights, siren, sounds, alternative rims). Each one's
/// handling comes from its garage statistics. Templates are inactive; the game copies them when
/// play begins. The garage views show display models of the same motorbikes (no body, no sound).
/// </summary>
public static class MotorbikeTemplates
{
    /// <summary>The build of a motorbike: its frame, bodywork and riding position.</summary>
    public enum BikeBuild
    {
        /// <summary>
        /// FrameOf has no arm for this build: it takes the default arm there, so the default
        /// proportions are the tourer's, and so are those of a build added to the enum without an
        /// arm.
        /// </summary>
        Tourer,
        Sport,
        Naked,
        Adventure,
        Cruiser,
        Scooter,
    }

    /// <summary>Number, name, build, paint and lights of one motorbike of the garage.</summary>
    public readonly record struct BikeLook(int No, string Name, BikeBuild Build, Color Paint, Color Trim, Color LampLeft, Color LampRight)
    {
        /// <summary>The statistics the garage shows and the handling follows.</summary>
        public MotorbikeStats Stats => new(No);
    }

    /// <summary>
    /// The lamp colours must stay above Looks: static initialisers run in the order they are
    /// written, and Looks copies these values while it is being filled. Below it, they would still
    /// hold their defaults at that moment.
    /// </summary>
    private static readonly Color Red = new(1f, 0.12f, 0.1f);
    private static readonly Color Blue = new(0.15f, 0.35f, 1f);
    private static readonly Color White = new(0.95f, 0.97f, 1f);
    private static readonly Color Amber = new(1f, 0.62f, 0.08f);
    private static readonly Color Green = new(0.2f, 1f, 0.35f);

    /// <summary>The motorbikes in garage order; the first is the standard police motorbike.</summary>
    public static readonly BikeLook[] Looks =
    {
        new(0, "Patrol", BikeBuild.Tourer, new Color(0.95f, 0.96f, 0.98f), new Color(0.1f, 0.25f, 0.75f), Red, Blue),
        new(1, "Metro", BikeBuild.Scooter, new Color(0.98f, 0.85f, 0.1f), new Color(0.1f, 0.2f, 0.65f), Blue, Blue),
        new(2, "Street", BikeBuild.Naked, new Color(0.12f, 0.13f, 0.15f), new Color(0.85f, 0.95f, 0.2f), Blue, White),
        new(3, "Trail", BikeBuild.Adventure, new Color(0.36f, 0.42f, 0.26f), new Color(1f, 0.5f, 0.1f), Amber, Blue),
        new(4, "Boulevard", BikeBuild.Cruiser, new Color(0.08f, 0.08f, 0.1f), new Color(0.78f, 0.8f, 0.84f), Red, Blue),
        new(5, "Highway", BikeBuild.Tourer, new Color(0.72f, 0.74f, 0.78f), new Color(0.8f, 0.1f, 0.12f), Red, Red),
        new(6, "Pursuit", BikeBuild.Sport, new Color(0.08f, 0.16f, 0.42f), new Color(0.9f, 0.92f, 0.95f), Blue, Blue),
        new(7, "Rapid", BikeBuild.Sport, new Color(0.82f, 0.1f, 0.1f), new Color(0.08f, 0.08f, 0.1f), Red, Blue),
        new(8, "Nightwatch", BikeBuild.Naked, new Color(0.05f, 0.2f, 0.12f), new Color(0.25f, 1f, 0.45f), Green, Blue),
        new(9, "Apex", BikeBuild.Sport, new Color(0.92f, 0.75f, 0.25f), new Color(0.1f, 0.1f, 0.12f), White, Blue),
    };

    /// <summary>Builds every template under <paramref name="parent"/>, inactive, in garage order.</summary>
    public static SceneObject[] BuildAll(GameEngine engine, Transform parent, GameSounds sounds) =>
        Looks.Select(look => Build(engine, parent, look, sounds)).ToArray();

    /// <summary>
    /// Assembles the playable template in dependency order: the model comes before the rims and the
    /// wheel spin, which need its hubs and axles, and the controller before the sounds, crash feel
    /// and tuning, which are handed it. The returned root is still inactive, so a copy has to be
    /// activated by whoever makes it.
    /// </summary>
    public static SceneObject Build(GameEngine engine, Transform? parent, BikeLook look, GameSounds sounds)
    {
        SceneObject root = engine.CreateObject("Bike " + look.Name, parent);
        // Deactivated before any component is added, so the whole motorbike is put together while
        // its root is inactive.
        root.SetActive(false);
        root.Layer = Layers.Player;

        var body = root.Add<RigidBody>();
        body.Mass = 220f;
        body.AngularDrag = 2f;
        body.Interpolate = true;

        // The collider sits on a child with its own tag, while the body is on the root; code that
        // looks for the tag finds this child, not the motorbike's root.
        SceneObject colliderObject = engine.CreateObject("Rider collider", root.Transform);
        colliderObject.Tag = "Player_collider";
        colliderObject.Layer = Layers.Player;
        var capsule = colliderObject.Add<CapsuleCollider>();
        // The capsule lies lengthwise along the motorbike. With its centre at 0.45 and a radius of
        // 0.42, its underside is at y = 0.03, 3 cm above the level where the tyres touch the
        // ground.
        capsule.Direction = ColliderAxis.Z;
        capsule.Radius = 0.42f;
        capsule.Height = 2.1f;
        capsule.Center = new Vector3(0f, 0.45f, 0f);
        // Frictionless: the controller alone grips the road, and the rider slides along walls rather than sticking.
        capsule.Friction = 0f;

        SceneObject model = engine.CreateObject("Model", root.Transform);
        model.Layer = Layers.Player;
        BikeParts parts = BuildModel(engine, model.Transform, look, Layers.Player);
        // The alternative rims go on the same axles as the default hubs and are sized from the
        // build's own wheel, so they follow a change in FrameOf: a tourer's 0.34 gives 0.34 x
        // 1.18, about 0.40.
        Wheel_OnOff rims = BikeEquipment.AddWheelSets(engine, model.Transform, parts.Hubs, parts.Axles, parts.Frame.WheelRadius * 1.18f);

        var controller = root.Add<MotorbikeController>();
        controller.model = model.Transform;
        var spin = model.Add<WheelSpin>();
        spin.bike = controller;
        spin.radius = parts.Frame.WheelRadius;
        // All three sets of rims are registered, the default hubs and both alternatives, so
        // whichever set is showing turns with the motorbike. The tyres are left out: they are
        // plain cylinders of one colour, on which a turn would not be seen.
        foreach (SceneObject w in parts.Hubs.Concat(rims.firstWheels).Concat(rims.secondWheels))
        {
            spin.wheels.Add(w.Transform);
        }
        BikeEquipment.AddBikeSounds(engine, root, controller, sounds);
        root.Add<CrashFeel>().controller = controller;
        // Overwrites the controller's top speed, boost speed, acceleration and turn rate, so
        // values for these set earlier are lost. Number 4, for example, has speed 120, engine 63
        // and steering 34, which become 180 km/h, 234 km/h with boost, 13 m/s² and 107 degrees per
        // second.
        MotorbikeTuning.Apply(look.Stats, controller);

        Frame f = parts.Frame;
        // Rack and front positions come from the build's proportions, the same four values
        // BuildDisplay uses, so the lights of the playable motorbike and of its display model move
        // together when FrameOf changes.
        BikeEquipment.AddPoliceLights(engine, root, model.Transform, sounds, f.RackZ, f.RackHeight, f.FrontZ, f.FrontHeight, look.LampLeft, look.LampRight);
        return root;
    }

    /// <summary>
    /// A display model of a motorbike for the garage views: the same shapes and police lights,
    /// without a body, controller or sounds. Returns the root and its two police lights.
    /// </summary>
    public static (SceneObject Root, List<LensFlare> Lights) BuildDisplay(GameEngine engine, Transform? parent, BikeLook look, int layer = Layers.Default)
    {
        // Unlike Build, nothing here deactivates the root. The shapes hang directly from it,
        // without a Model object in between, and the given layer is passed down to each shape so
        // that a garage view can pick the display out by layer.
        SceneObject root = engine.CreateObject("Display " + look.Name, parent);
        root.Layer = layer;
        BikeParts parts = BuildModel(engine, root.Transform, look, layer);
        Frame f = parts.Frame;
        // Four lamps, in the order rack at -x, rack at +x, front at -x, front at +x. The front
        // pair has its colours swapped against the rack pair: the Patrol shows red then blue at
        // the rack but blue then red at the front. Callers that flash the lights by index depend
        // on this order.
        var lights = new List<LensFlare>
        {
            DisplayLight(engine, root.Transform, look.LampLeft, new Vector3(-0.24f, f.RackHeight, f.RackZ), layer),
            DisplayLight(engine, root.Transform, look.LampRight, new Vector3(0.24f, f.RackHeight, f.RackZ), layer),
            DisplayLight(engine, root.Transform, look.LampRight, new Vector3(-0.16f, f.FrontHeight, f.FrontZ), layer),
            DisplayLight(engine, root.Transform, look.LampLeft, new Vector3(0.16f, f.FrontHeight, f.FrontZ), layer),
        };
        // A cylinder stands along y, so the quarter turn about z lays the bar across the
        // motorbike. It runs 9 cm below the centres of the rack lamps and carries them visually.
        Shape(engine, "Light bar", root.Transform, PrimitiveKind.Cylinder, new Vector3(0f, f.RackHeight - 0.09f, f.RackZ), new Vector3(0.04f, 0.5f, 0.04f),
            Lit("#30343A"), layer, Angles.FromEuler(0f, 0f, 90f));
        return (root, lights);
    }

    /// <summary>
    /// Makes one lamp as a glowing sphere with a flare on it. The flare starts at brightness 0, so
    /// it only shows once the holder of the returned list raises it; the sphere keeps its own glow
    /// regardless.
    /// </summary>
    private static LensFlare DisplayLight(GameEngine engine, Transform model, Color color, Vector3 at, int layer)
    {
        SceneObject lamp = Shape(engine, "Display light", model, PrimitiveKind.Sphere, at, new Vector3(0.13f), Glow(color, 0.55f), layer);
        var flare = lamp.Add<LensFlare>();
        flare.Color = color;
        flare.Brightness = 0f;
        return flare;
    }

    /// <summary>What the body builder hands back: the proportions, the default rims and their axles.</summary>
    private readonly record struct BikeParts(Frame Frame, List<SceneObject> Hubs, List<Vector3> Axles);

    /// <summary>The proportions of a build, in metres along the motorbike (z forward, y up).</summary>
    private readonly record struct Frame(float WheelRadius, float FrontAxle, float RearAxle, float SeatHeight, float SeatZ,
        float BarHeight, float BarWidth, float RackHeight, float RackZ, float Lean, float FrontHeight, float FrontZ);

    /// <summary>
    /// Arguments are positional, in the order of the Frame record, and all are floats, so two
    /// swapped values still compile. Lean is in degrees, positive for forward: 18 on the sport, -14
    /// on the cruiser. The axle positions give the wheelbase, from 0.64 + 0.56 = 1.20 m on the
    /// scooter to 0.96 + 0.78 = 1.74 m on the cruiser.
    /// </summary>
    private static Frame FrameOf(BikeBuild build) => build switch
    {
        BikeBuild.Sport => new(0.32f, 0.74f, -0.66f, 0.92f, -0.2f, 0.95f, 0.62f, 1.1f, -0.6f, 18f, 0.94f, 0.82f),
        BikeBuild.Naked => new(0.33f, 0.74f, -0.68f, 0.9f, -0.22f, 1.08f, 0.82f, 1.0f, -0.62f, 4f, 0.92f, 0.7f),
        BikeBuild.Adventure => new(0.38f, 0.84f, -0.74f, 1.0f, -0.24f, 1.2f, 0.86f, 1.42f, -0.78f, 0f, 1.16f, 0.8f),
        BikeBuild.Cruiser => new(0.34f, 0.96f, -0.78f, 0.74f, -0.3f, 1.12f, 0.94f, 1.02f, -0.86f, -14f, 1.1f, 0.9f),
        BikeBuild.Scooter => new(0.24f, 0.64f, -0.56f, 0.82f, -0.2f, 1.12f, 0.66f, 1.06f, -0.56f, -10f, 0.96f, 0.52f),
        _ => new(0.34f, 0.78f, -0.72f, 0.9f, -0.25f, 1.05f, 0.78f, 1.06f, -0.78f, 0f, 1.02f, 0.8f),
    };

    /// <summary>
    /// Builds everything the playable and display versions have in common. Wheels, fork, handlebar,
    /// rider and mirrors are placed from the proportions, while the panels in the bodywork methods
    /// have fixed coordinates; a changed proportion therefore moves the former and leaves the
    /// panels where they are.
    /// </summary>
    private static BikeParts BuildModel(GameEngine engine, Transform model, BikeLook look, int layer)
    {
        Frame f = FrameOf(look.Build);
        var paint = new Material(look.Paint);
        var trim = new Material(look.Trim);
        var dark = Lit("#1E2126");
        var metal = Lit("#9AA1A9");
        var chrome = Lit("#D5DAE0");
        var tyre = Lit("#151515");
        var glass = new Material(new Color(0.6f, 0.75f, 0.85f, 0.55f));
        var headlight = Glow(new Color(1f, 0.97f, 0.85f), 1f);
        // Turns a cylinder from standing along y to lying along x, the direction of a wheel's
        // axle.
        Quaternion axle = Angles.FromEuler(0f, 0f, 90f);
        float r = f.WheelRadius;
        float tyreWidth = look.Build == BikeBuild.Cruiser ? 0.22f : look.Build == BikeBuild.Adventure ? 0.19f : 0.17f;

        // Wheels with their hubs, axles across the motorbike.
        var hubs = new List<SceneObject>();
        var axles = new List<Vector3>();
        // Front first, then rear. Hubs and axles are filled in the same pass, so equal indices in
        // the two lists mean the same wheel, and AddWheelSets receives them as a matching pair.
        foreach (float z in new[] { f.FrontAxle, f.RearAxle })
        {
            // The scale applies before the rotation: x and z give the diameter, y the width of the
            // tyre. Placing the centre one radius above zero makes the tyre rest on y = 0.
            Shape(engine, "Tyre", model, PrimitiveKind.Cylinder, new Vector3(0f, r, z), new Vector3(2f * r, tyreWidth, 2f * r), tyre, layer, axle);
            // Half the tyre's diameter and 2 cm wider, so the hub stands out 1 cm on each side
            // instead of disappearing inside the tyre.
            hubs.Add(Shape(engine, "Hub", model, PrimitiveKind.Cylinder, new Vector3(0f, r, z), new Vector3(r, tyreWidth + 0.02f, r), look.Build == BikeBuild.Cruiser ? chrome : metal, layer, axle));
            axles.Add(new Vector3(0f, r, z));
        }

        // A negative angle about x tips the top of the fork back towards the rider; the cruiser
        // gets the flattest fork, the scooter the steepest.
        float rake = look.Build == BikeBuild.Cruiser ? -34f : look.Build == BikeBuild.Scooter ? -14f : -22f;
        // The fork spans from axle height to 5 cm above the handlebar, measured before the tilt.
        // On the tourer that is 1.05 - 0.34 + 0.05 = 0.76, centred at 0.34 + 0.38 = 0.72.
        float forkLength = f.BarHeight - r + 0.05f;
        Shape(engine, "Fork", model, PrimitiveKind.Box, new Vector3(0f, r + forkLength * 0.5f, f.FrontAxle - 0.12f), new Vector3(0.12f, forkLength, 0.1f),
            look.Build == BikeBuild.Cruiser ? chrome : metal, layer, Angles.FromEuler(rake, 0f, 0f));
        // The handlebar is 0.3 behind the front axle. The same offset is repeated in the mirrors
        // call below and for the grips in BuildRider, so all three must change together or the
        // hands and mirrors leave the bar.
        Shape(engine, "Handlebar", model, PrimitiveKind.Box, new Vector3(0f, f.BarHeight, f.FrontAxle - 0.3f), new Vector3(f.BarWidth, 0.05f, 0.05f), dark, layer);

        // There is no default case: a build missing here gets wheels, fork, handlebar and rider
        // but no bodywork, and no error.
        switch (look.Build)
        {
            case BikeBuild.Tourer:
                BuildTourer(engine, model, f, paint, trim, dark, metal, glass, headlight, layer);
                break;
            case BikeBuild.Sport:
                BuildSport(engine, model, f, paint, trim, dark, metal, glass, headlight, layer);
                break;
            case BikeBuild.Naked:
                BuildNaked(engine, model, f, paint, trim, dark, metal, chrome, headlight, layer);
                break;
            case BikeBuild.Adventure:
                BuildAdventure(engine, model, f, paint, trim, dark, metal, glass, headlight, layer);
                break;
            case BikeBuild.Cruiser:
                BuildCruiser(engine, model, f, paint, trim, dark, chrome, glass, headlight, layer);
                break;
            case BikeBuild.Scooter:
                BuildScooter(engine, model, f, paint, trim, dark, metal, glass, headlight, layer);
                break;
        }

        BuildRider(engine, model, f, layer);
        // Needs the finished list of hubs, so it has to come after the wheel loop.
        BikeDetails.AddSpokes(engine, hubs, layer);
        BikeDetails.AddMirrorsAndPlate(engine, model, f.BarHeight, f.BarWidth, f.FrontAxle - 0.3f, r, f.RearAxle, layer);
        return new BikeParts(f, hubs, axles);
    }

    private static void BuildTourer(GameEngine engine, Transform m, Frame f, Material paint, Material trim, Material dark, Material metal, Material glass, Material headlight, int layer)
    {
        Shape(engine, "Frame", m, PrimitiveKind.Box, new Vector3(0f, 0.62f, 0.02f), new Vector3(0.34f, 0.32f, 1.05f), dark, layer);
        Shape(engine, "Engine block", m, PrimitiveKind.Box, new Vector3(0f, 0.46f, 0.05f), new Vector3(0.42f, 0.26f, 0.5f), metal, layer);
        Shape(engine, "Fairing", m, PrimitiveKind.Box, new Vector3(0f, 0.86f, 0.62f), new Vector3(0.56f, 0.46f, 0.36f), paint, layer, Angles.FromEuler(-15f, 0f, 0f));
        Shape(engine, "Windscreen", m, PrimitiveKind.Box, new Vector3(0f, 1.17f, 0.62f), new Vector3(0.44f, 0.26f, 0.04f), glass, layer, Angles.FromEuler(-25f, 0f, 0f));
        Shape(engine, "Tank", m, PrimitiveKind.Box, new Vector3(0f, 0.9f, 0.22f), new Vector3(0.4f, 0.22f, 0.45f), paint, layer);
        // Stripes share the centre line and tilt of the panel they decorate and are slightly
        // larger, here 0.58 against 0.56 wide, so they show 1 cm proud on each side rather than
        // flickering in the same plane. A panel that is moved, tilted or resized needs its stripe
        // changed as well; the other builds use the same trick.
        Shape(engine, "Stripe", m, PrimitiveKind.Box, new Vector3(0f, 0.78f, 0.62f), new Vector3(0.58f, 0.09f, 0.37f), trim, layer, Angles.FromEuler(-15f, 0f, 0f));
        // The height repeats the build's SeatHeight in FrameOf, as it does in each of the bodywork
        // methods. The rider is placed from that value, so changing one without the other makes
        // him float or sink.
        Shape(engine, "Seat", m, PrimitiveKind.Box, new Vector3(0f, 0.9f, -0.25f), new Vector3(0.34f, 0.1f, 0.55f), dark, layer);
        // One box right across the motorbike stands for both panniers, its two ends showing on
        // either side.
        Shape(engine, "Panniers", m, PrimitiveKind.Box, new Vector3(0f, 0.72f, -0.68f), new Vector3(0.7f, 0.36f, 0.42f), paint, layer);
        Shape(engine, "Pannier stripe", m, PrimitiveKind.Box, new Vector3(0f, 0.72f, -0.68f), new Vector3(0.72f, 0.08f, 0.43f), trim, layer);
        Shape(engine, "Headlight", m, PrimitiveKind.Sphere, new Vector3(0f, 0.86f, 0.82f), new Vector3(0.18f), headlight, layer);
    }

    private static void BuildSport(GameEngine engine, Transform m, Frame f, Material paint, Material trim, Material dark, Material metal, Material glass, Material headlight, int layer)
    {
        Shape(engine, "Frame", m, PrimitiveKind.Box, new Vector3(0f, 0.6f, 0.02f), new Vector3(0.3f, 0.3f, 1.0f), dark, layer);
        Shape(engine, "Belly pan", m, PrimitiveKind.Box, new Vector3(0f, 0.42f, 0.12f), new Vector3(0.44f, 0.22f, 0.78f), paint, layer, Angles.FromEuler(6f, 0f, 0f));
        Shape(engine, "Side fairing", m, PrimitiveKind.Box, new Vector3(0f, 0.66f, 0.36f), new Vector3(0.5f, 0.36f, 0.7f), paint, layer, Angles.FromEuler(-8f, 0f, 0f));
        Shape(engine, "Nose", m, PrimitiveKind.Box, new Vector3(0f, 0.84f, 0.74f), new Vector3(0.42f, 0.28f, 0.3f), paint, layer, Angles.FromEuler(-32f, 0f, 0f));
        Shape(engine, "Fairing stripe", m, PrimitiveKind.Box, new Vector3(0f, 0.62f, 0.36f), new Vector3(0.52f, 0.07f, 0.71f), trim, layer, Angles.FromEuler(-8f, 0f, 0f));
        Shape(engine, "Windscreen", m, PrimitiveKind.Box, new Vector3(0f, 1.0f, 0.66f), new Vector3(0.34f, 0.18f, 0.04f), glass, layer, Angles.FromEuler(-48f, 0f, 0f));
        Shape(engine, "Tank", m, PrimitiveKind.Box, new Vector3(0f, 0.92f, 0.22f), new Vector3(0.38f, 0.2f, 0.42f), paint, layer, Angles.FromEuler(-6f, 0f, 0f));
        Shape(engine, "Seat", m, PrimitiveKind.Box, new Vector3(0f, 0.92f, -0.22f), new Vector3(0.28f, 0.08f, 0.4f), dark, layer);
        Shape(engine, "Tail", m, PrimitiveKind.Box, new Vector3(0f, 0.98f, -0.58f), new Vector3(0.3f, 0.16f, 0.42f), paint, layer, Angles.FromEuler(-12f, 0f, 0f));
        Shape(engine, "Tail stripe", m, PrimitiveKind.Box, new Vector3(0f, 1.0f, -0.58f), new Vector3(0.31f, 0.05f, 0.43f), trim, layer, Angles.FromEuler(-12f, 0f, 0f));
        // A single exhaust, on the +x side only; 70 degrees about x lays the upright cylinder
        // nearly flat along the motorbike.
        Shape(engine, "Exhaust", m, PrimitiveKind.Cylinder, new Vector3(0.18f, 0.5f, -0.45f), new Vector3(0.12f, 0.5f, 0.12f), metal, layer, Angles.FromEuler(70f, 0f, 0f));
        foreach (float side in new[] { -0.11f, 0.11f })
        {
            Shape(engine, "Headlight", m, PrimitiveKind.Sphere, new Vector3(side, 0.82f, 0.88f), new Vector3(0.12f, 0.08f, 0.08f), headlight, layer);
        }
    }

    private static void BuildNaked(GameEngine engine, Transform m, Frame f, Material paint, Material trim, Material dark, Material metal, Material chrome, Material headlight, int layer)
    {
        Shape(engine, "Frame", m, PrimitiveKind.Box, new Vector3(0f, 0.7f, 0.08f), new Vector3(0.16f, 0.12f, 1.0f), trim, layer, Angles.FromEuler(-8f, 0f, 0f));
        Shape(engine, "Engine block", m, PrimitiveKind.Box, new Vector3(0f, 0.5f, 0.08f), new Vector3(0.46f, 0.34f, 0.5f), metal, layer);
        foreach (float side in new[] { -0.2f, 0.2f })
        {
            // The sign of side picks the tilt, so the two heads are mirror images and lean outward
            // from the engine.
            Shape(engine, "Cylinder head", m, PrimitiveKind.Cylinder, new Vector3(side, 0.62f, 0.12f), new Vector3(0.2f, 0.24f, 0.2f), chrome, layer, Angles.FromEuler(0f, 0f, side > 0f ? -60f : 60f));
        }

        Shape(engine, "Tank", m, PrimitiveKind.Sphere, new Vector3(0f, 0.92f, 0.18f), new Vector3(0.44f, 0.3f, 0.62f), paint, layer);
        Shape(engine, "Tank stripe", m, PrimitiveKind.Box, new Vector3(0f, 1.05f, 0.18f), new Vector3(0.08f, 0.05f, 0.5f), trim, layer);
        Shape(engine, "Seat", m, PrimitiveKind.Box, new Vector3(0f, 0.9f, -0.28f), new Vector3(0.3f, 0.1f, 0.48f), dark, layer);
        Shape(engine, "Tail", m, PrimitiveKind.Box, new Vector3(0f, 0.92f, -0.58f), new Vector3(0.22f, 0.1f, 0.22f), paint, layer, Angles.FromEuler(-15f, 0f, 0f));
        // Turned 90 degrees about x so that the round end faces forward; the headlight in front of
        // it is a sphere flattened along z, which reads as a lens.
        Shape(engine, "Headlight shell", m, PrimitiveKind.Cylinder, new Vector3(0f, 0.96f, 0.66f), new Vector3(0.26f, 0.1f, 0.26f), dark, layer, Angles.FromEuler(90f, 0f, 0f));
        Shape(engine, "Headlight", m, PrimitiveKind.Sphere, new Vector3(0f, 0.96f, 0.72f), new Vector3(0.22f, 0.22f, 0.08f), headlight, layer);
        Shape(engine, "Exhaust", m, PrimitiveKind.Cylinder, new Vector3(0.2f, 0.42f, -0.3f), new Vector3(0.1f, 0.7f, 0.1f), chrome, layer, Angles.FromEuler(80f, 0f, 0f));
        Shape(engine, "Number board", m, PrimitiveKind.Box, new Vector3(0f, 0.86f, -0.72f), new Vector3(0.5f, 0.22f, 0.04f), paint, layer);
    }

    private static void BuildAdventure(GameEngine engine, Transform m, Frame f, Material paint, Material trim, Material dark, Material metal, Material glass, Material headlight, int layer)
    {
        Shape(engine, "Frame", m, PrimitiveKind.Box, new Vector3(0f, 0.72f, 0.02f), new Vector3(0.32f, 0.34f, 1.08f), dark, layer);
        Shape(engine, "Engine block", m, PrimitiveKind.Box, new Vector3(0f, 0.54f, 0.08f), new Vector3(0.42f, 0.28f, 0.48f), metal, layer);
        Shape(engine, "Crash bar", m, PrimitiveKind.Box, new Vector3(0f, 0.6f, 0.34f), new Vector3(0.64f, 0.05f, 0.05f), metal, layer);
        Shape(engine, "Skid plate", m, PrimitiveKind.Box, new Vector3(0f, 0.38f, 0.12f), new Vector3(0.36f, 0.06f, 0.6f), metal, layer);
        Shape(engine, "Beak", m, PrimitiveKind.Box, new Vector3(0f, 0.86f, 0.96f), new Vector3(0.22f, 0.06f, 0.36f), trim, layer, Angles.FromEuler(14f, 0f, 0f));
        Shape(engine, "Fairing", m, PrimitiveKind.Box, new Vector3(0f, 1.04f, 0.68f), new Vector3(0.46f, 0.36f, 0.28f), paint, layer, Angles.FromEuler(-12f, 0f, 0f));
        Shape(engine, "Windscreen", m, PrimitiveKind.Box, new Vector3(0f, 1.4f, 0.62f), new Vector3(0.4f, 0.42f, 0.04f), glass, layer, Angles.FromEuler(-18f, 0f, 0f));
        Shape(engine, "Tank", m, PrimitiveKind.Box, new Vector3(0f, 1.0f, 0.2f), new Vector3(0.5f, 0.26f, 0.46f), paint, layer);
        Shape(engine, "Tank stripe", m, PrimitiveKind.Box, new Vector3(0f, 1.0f, 0.2f), new Vector3(0.52f, 0.08f, 0.47f), trim, layer);
        Shape(engine, "Seat", m, PrimitiveKind.Box, new Vector3(0f, 1.0f, -0.26f), new Vector3(0.32f, 0.1f, 0.6f), dark, layer);
        // The box's top is at 1.2 + 0.16 = 1.36, and FrameOf puts this build's rack lamps at
        // height 1.42 and z -0.78, right above it. A taller box needs a larger RackHeight, or it
        // swallows the lamps.
        Shape(engine, "Top box", m, PrimitiveKind.Box, new Vector3(0f, 1.2f, -0.8f), new Vector3(0.46f, 0.32f, 0.4f), metal, layer);
        Shape(engine, "Side cases", m, PrimitiveKind.Box, new Vector3(0f, 0.8f, -0.66f), new Vector3(0.82f, 0.38f, 0.44f), metal, layer);
        Shape(engine, "Case stripe", m, PrimitiveKind.Box, new Vector3(0f, 0.86f, -0.66f), new Vector3(0.84f, 0.07f, 0.45f), trim, layer);
        foreach (float side in new[] { -0.1f, 0.1f })
        {
            Shape(engine, "Headlight", m, PrimitiveKind.Sphere, new Vector3(side, 0.98f, 0.84f), new Vector3(0.13f), headlight, layer);
        }
    }

    private static void BuildCruiser(GameEngine engine, Transform m, Frame f, Material paint, Material trim, Material dark, Material chrome, Material glass, Material headlight, int layer)
    {
        Shape(engine, "Frame", m, PrimitiveKind.Box, new Vector3(0f, 0.52f, 0.08f), new Vector3(0.3f, 0.22f, 1.2f), dark, layer);
        Shape(engine, "Engine block", m, PrimitiveKind.Box, new Vector3(0f, 0.44f, 0.1f), new Vector3(0.4f, 0.24f, 0.46f), chrome, layer);
        foreach (float z in new[] { -0.04f, 0.26f })
        {
            // The sign of z decides the lean: the front cylinder tips forward by 28 degrees and
            // the rear one back, which opens the V. The two positions must stay on opposite sides
            // of zero for this to hold.
            Shape(engine, "V cylinder", m, PrimitiveKind.Cylinder, new Vector3(0f, 0.64f, z), new Vector3(0.2f, 0.32f, 0.2f), chrome, layer, Angles.FromEuler(z > 0f ? 28f : -28f, 0f, 0f));
        }

        Shape(engine, "Tank", m, PrimitiveKind.Sphere, new Vector3(0f, 0.84f, 0.3f), new Vector3(0.42f, 0.26f, 0.7f), paint, layer);
        Shape(engine, "Tank badge", m, PrimitiveKind.Box, new Vector3(0f, 0.84f, 0.3f), new Vector3(0.44f, 0.08f, 0.3f), trim, layer);
        Shape(engine, "Seat", m, PrimitiveKind.Box, new Vector3(0f, 0.74f, -0.3f), new Vector3(0.4f, 0.12f, 0.5f), Lit("#3A2618"), layer);
        Shape(engine, "Rear fender", m, PrimitiveKind.Box, new Vector3(0f, 0.62f, -0.8f), new Vector3(0.28f, 0.08f, 0.6f), paint, layer, Angles.FromEuler(18f, 0f, 0f));
        foreach (float side in new[] { -0.36f, 0.36f })
        {
            // After the quarter turn the cylinder's length runs along the motorbike, so the scale
            // reads as 0.28 wide, 0.5 long and 0.34 high.
            Shape(engine, "Saddlebag", m, PrimitiveKind.Cylinder, new Vector3(side, 0.62f, -0.66f), new Vector3(0.28f, 0.5f, 0.34f), paint, layer, Angles.FromEuler(90f, 0f, 0f));
            // The same loop value scaled by 0.7 puts the exhausts at x = ±0.252, inboard of and
            // below the saddlebags.
            Shape(engine, "Exhaust", m, PrimitiveKind.Cylinder, new Vector3(side * 0.7f, 0.32f, -0.5f), new Vector3(0.1f, 0.9f, 0.1f), chrome, layer, Angles.FromEuler(86f, 0f, 0f));
        }

        Shape(engine, "Windscreen", m, PrimitiveKind.Box, new Vector3(0f, 1.3f, 0.72f), new Vector3(0.56f, 0.5f, 0.04f), glass, layer, Angles.FromEuler(-12f, 0f, 0f));
        Shape(engine, "Headlight shell", m, PrimitiveKind.Cylinder, new Vector3(0f, 0.98f, 0.86f), new Vector3(0.3f, 0.12f, 0.3f), chrome, layer, Angles.FromEuler(90f, 0f, 0f));
        Shape(engine, "Headlight", m, PrimitiveKind.Sphere, new Vector3(0f, 0.98f, 0.93f), new Vector3(0.26f, 0.26f, 0.08f), headlight, layer);
    }

    private static void BuildScooter(GameEngine engine, Transform m, Frame f, Material paint, Material trim, Material dark, Material metal, Material glass, Material headlight, int layer)
    {
        Shape(engine, "Leg shield", m, PrimitiveKind.Box, new Vector3(0f, 0.7f, 0.46f), new Vector3(0.5f, 0.78f, 0.12f), paint, layer, Angles.FromEuler(-12f, 0f, 0f));
        Shape(engine, "Shield stripe", m, PrimitiveKind.Box, new Vector3(0f, 0.62f, 0.47f), new Vector3(0.52f, 0.12f, 0.13f), trim, layer, Angles.FromEuler(-12f, 0f, 0f));
        Shape(engine, "Floorboard", m, PrimitiveKind.Box, new Vector3(0f, 0.32f, 0.1f), new Vector3(0.42f, 0.08f, 0.7f), dark, layer);
        Shape(engine, "Rear body", m, PrimitiveKind.Box, new Vector3(0f, 0.56f, -0.38f), new Vector3(0.5f, 0.44f, 0.7f), paint, layer);
        Shape(engine, "Body stripe", m, PrimitiveKind.Box, new Vector3(0f, 0.5f, -0.38f), new Vector3(0.52f, 0.1f, 0.71f), trim, layer);
        Shape(engine, "Seat", m, PrimitiveKind.Box, new Vector3(0f, 0.82f, -0.3f), new Vector3(0.36f, 0.1f, 0.6f), dark, layer);
        Shape(engine, "Rear rack", m, PrimitiveKind.Box, new Vector3(0f, 0.88f, -0.66f), new Vector3(0.36f, 0.04f, 0.24f), metal, layer);
        // Encloses the middle of the handlebar, which FrameOf and BuildModel put at height 1.12
        // and z 0.64 - 0.3 = 0.34 for the scooter. The cover does not follow those numbers, so
        // move it along with them.
        Shape(engine, "Handlebar cover", m, PrimitiveKind.Box, new Vector3(0f, 1.1f, 0.36f), new Vector3(0.3f, 0.12f, 0.16f), paint, layer);
        Shape(engine, "Windscreen", m, PrimitiveKind.Box, new Vector3(0f, 1.28f, 0.42f), new Vector3(0.36f, 0.28f, 0.03f), glass, layer, Angles.FromEuler(-15f, 0f, 0f));
        Shape(engine, "Headlight", m, PrimitiveKind.Sphere, new Vector3(0f, 1.1f, 0.46f), new Vector3(0.18f, 0.12f, 0.08f), headlight, layer);
    }

    /// <summary>The rotation that turns the up axis (a capsule's length) along <paramref name="direction"/>.</summary>
    private static Quaternion UpAlong(Vector3 direction)
    {
        // The direction must not be zero, since normalising a zero vector gives NaN and the
        // rotation would carry it on.
        Vector3 d = Vector3.Normalize(direction);
        Vector3 axis = Vector3.Cross(WorldAxes.Up, d);
        // For unit vectors the length of the cross product is the sine of the angle between them
        // and the dot product its cosine, so Atan2 gives the full range from 0 to 180 degrees. A
        // direction of (0, 0, 2) gives axis (1, 0, 0), s = 1 and c = 0: a quarter turn about x.
        float s = axis.Length();
        float c = Vector3.Dot(WorldAxes.Up, d);
        // Parallel to up, the cross product vanishes and cannot be divided by its length. Pointing
        // up needs no turn; pointing down takes a half turn, for which any horizontal axis would
        // do.
        return s < 1e-6f ? (c > 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(WorldAxes.Right, FloatMath.PI))
            : Quaternion.CreateFromAxisAngle(axis / s, FloatMath.Atan2(s, c));
    }

    /// <summary>The rider on the seat, the upper body leant forward (or back) for the build.</summary>
    private static void BuildRider(GameEngine engine, Transform model, Frame f, int layer)
    {
        var dark = Lit("#1E2126");
        var uniform = Lit("#1F2F55");
        var skin = Lit("#D9A47E");
        // The rider's origin is the seat point, so the whole figure follows SeatHeight and SeatZ.
        SceneObject rider = Empty(engine, "Rider", model, new Vector3(0f, f.SeatHeight, f.SeatZ));
        rider.Layer = layer;
        Transform t = rider.Transform;
        Shape(engine, "Legs", t, PrimitiveKind.Box, new Vector3(0f, -0.02f, 0.2f), new Vector3(0.46f, 0.2f, 0.5f), uniform, layer);
        // The pivot of the lean, 5 cm above and ahead of the seat point. The legs hang from the
        // rider object instead, so they stay put while torso, arms and head tilt.
        SceneObject upper = Empty(engine, "Upper body", t, new Vector3(0f, 0.05f, 0.05f));
        upper.Layer = layer;
        upper.Transform.LocalRotation = Angles.FromEuler(f.Lean, 0f, 0f);
        Transform u = upper.Transform;
        // Cancels the pivot's offset, so the body parts below can be written relative to the seat
        // point, as if the rider sat upright.
        Vector3 o = new(0f, -0.05f, -0.05f);
        // The torso's own 22 degrees add to the lean of its parent about the same axis: 40 degrees
        // in all on the sport, 8 on the cruiser.
        Shape(engine, "Torso", u, PrimitiveKind.Capsule, o + new Vector3(0f, 0.4f, 0.13f), new Vector3(0.46f, 0.78f, 0.3f), uniform, layer, Angles.FromEuler(22f, 0f, 0f));
        Shape(engine, "Hi-vis", u, PrimitiveKind.Box, o + new Vector3(0f, 0.44f, 0.11f), new Vector3(0.48f, 0.2f, 0.32f), Lit("#D6F03A"), layer, Angles.FromEuler(22f, 0f, 0f));
        // The hands on the grips wherever this build's handlebar is, the arms from the shoulders to them.
        Quaternion toUpper = Quaternion.Inverse(upper.Transform.LocalRotation);
        foreach (float side in new[] { -1f, 1f })
        {
            // The grip in model coordinates. Hands are 0.33 from the middle, or 4 cm in from the
            // end of a narrower bar: the sport's width of 0.62 gives 0.31 - 0.04 = 0.27, while the
            // tourer's 0.78 allows 0.35 and is held to 0.33.
            var grip = new Vector3(side * FloatMath.Min(0.33f, f.BarWidth / 2f - 0.04f), f.BarHeight + 0.03f, f.FrontAxle - 0.3f);
            // Converts the grip to the upper body's space by taking off the seat point and the
            // pivot, then undoing the lean; the order matters because the lean turns about the
            // pivot. For the tourer, without lean, (0.33, 1.08, 0.48) becomes (0.33, 0.13, 0.68).
            Vector3 hand = Vector3.Transform(grip - new Vector3(0f, f.SeatHeight, f.SeatZ) - upper.Transform.LocalPosition, toUpper);
            Vector3 shoulder = o + new Vector3(side * 0.25f, 0.6f, 0.2f);
            Vector3 reach = hand - shoulder;
            // The arm is centred between shoulder and hand and stretched to the distance plus 6
            // cm, so its ends run into the torso and the glove without a gap. The tourer's reach
            // of about 0.68 makes an arm of 0.74.
            Shape(engine, "Arm", u, PrimitiveKind.Capsule, (shoulder + hand) / 2f, new Vector3(0.13f, reach.Length() + 0.06f, 0.13f), uniform, layer, UpAlong(reach));
            Shape(engine, "Glove", u, PrimitiveKind.Sphere, hand, new Vector3(0.12f), dark, layer);
        }

        Shape(engine, "Neck", u, PrimitiveKind.Cylinder, o + new Vector3(0f, 0.72f, 0.27f), new Vector3(0.12f, 0.1f, 0.12f), skin, layer);
        Shape(engine, "Helmet", u, PrimitiveKind.Sphere, o + new Vector3(0f, 0.84f, 0.31f), new Vector3(0.32f, 0.33f, 0.34f), new Material(Color.White), layer);
        Shape(engine, "Visor", u, PrimitiveKind.Box, o + new Vector3(0f, 0.84f, 0.45f), new Vector3(0.24f, 0.09f, 0.08f), dark, layer);
    }
}
