/*
 * Assembles a motorbike as a tree of scene objects: a root with the rigid body and the controller,
 * one child with the capsule collider, and a "Model" child under which the drawn primitives hang.
 * BuildAll runs Build for each entry of Looks and keeps their order, so an index into Looks also
 * finds its template. Build calls BuildModel for the shapes and leaves sounds, wheel sets and
 * police lights to BikeEquipment. The model has to come before the controller and the lights, as
 * both are given its transform.
 */
using System.Numerics;
using MotoPatrol.Engine;
using static MotoPatrol.Game.SceneKit;

namespace MotoPatrol.Game;

/// <summary>
/// The motorbike templates of the garage, built from primitives: a police motorbike with its
/// rider, two police lights (red and blue) on the rear rack, a siren and an engine sound.
/// Templates are inactive; the game copies them when play begins.
/// </summary>
public static class MotorbikeTemplates
{
    /// <summary>Paint and tuning of one motorbike of the garage.</summary>
    public readonly record struct BikeLook(string Name, Color Paint, Color Trim, float TopSpeed, float Acceleration);

    /// <summary>The motorbikes in garage order; the first is the standard police motorbike.</summary>
    public static readonly BikeLook[] Looks =
    {
        new("Patrol", new Color(0.95f, 0.96f, 0.98f), new Color(0.1f, 0.25f, 0.75f), 150f, 9f),
    };

    /// <summary>Builds every template under <paramref name="parent"/>, inactive, in garage order.</summary>
    public static SceneObject[] BuildAll(GameEngine engine, Transform parent, GameSounds sounds) =>
        Looks.Select(look => Build(engine, parent, look, sounds)).ToArray();

    /// <summary>
    /// Returns the root still inactive. Only paint, trim, name, top speed and acceleration come
    /// from the look; mass, collider and shape sizes are the same for every bike.
    /// </summary>
    public static SceneObject Build(GameEngine engine, Transform? parent, BikeLook look, GameSounds sounds)
    {
        SceneObject root = engine.CreateObject("Bike " + look.Name, parent);
        // Switched off before any component is added, so the bike is not active while half built.
        root.SetActive(false);
        root.Layer = Layers.Player;

        var body = root.Add<RigidBody>();
        body.Mass = 220f;
        body.AngularDrag = 2f;
        body.Interpolate = true;

        // The tag sits on this child with the capsule, not on the root, so code that looks for
        // "Player_collider" has to look at the collider's own object.
        SceneObject colliderObject = engine.CreateObject("Rider collider", root.Transform);
        colliderObject.Tag = "Player_collider";
        colliderObject.Layer = Layers.Player;
        var capsule = colliderObject.Add<CapsuleCollider>();
        // The capsule lies along the bike's length. Its centre at 0.45 less the radius of 0.42
        // puts its underside 0.03 above the root's origin, just clear of the level where the tyres
        // end.
        capsule.Direction = ColliderAxis.Z;
        capsule.Radius = 0.42f;
        capsule.Height = 2.1f;
        capsule.Center = new Vector3(0f, 0.45f, 0f);
        // Almost no friction, so the capsule slides along what it touches instead of gripping it.
        capsule.Friction = 0.02f;

        // The drawn parts get a parent of their own, so the controller can be handed the whole
        // look as one transform, apart from the body and its collider.
        SceneObject model = engine.CreateObject("Model", root.Transform);
        model.Layer = Layers.Player;
        BuildModel(engine, model.Transform, look);

        var controller = root.Add<MotorbikeController>();
        controller.model = model.Transform;
        BikeEquipment.AddBikeSounds(engine, root, controller, sounds);
        controller.topSpeed = look.TopSpeed;
        // Boost adds 30 percent to the look's own top speed: 150 gives 195.
        controller.boostTopSpeed = look.TopSpeed * 1.3f;
        controller.engineAcceleration = look.Acceleration;

        BuildPoliceLights(engine, root, model.Transform, sounds);
        return root;
    }

    private static void BuildModel(GameEngine engine, Transform model, BikeLook look)
    {
        // These materials are made anew on each call and shared by several shapes of the one bike,
        // so paint covers fairing, tank and panniers alike.
        var paint = new Material(look.Paint);
        var trim = new Material(look.Trim);
        var dark = Lit("#1E2126");
        var metal = Lit("#9AA1A9");
        var tyre = Lit("#151515");
        var uniform = Lit("#1F2F55");
        var skin = Lit("#D9A47E");
        // Passed to each shape because Shape sets the layer itself and would otherwise put the
        // part on Layers.Default.
        int layer = Layers.Player;
        // A cylinder stands along Y; a quarter turn about Z lays it across the bike. Size is
        // applied before the turn, so in the wheels below Y is the width and X and Z are the
        // diameter.
        Quaternion axle = Angles.FromEuler(0f, 0f, 90f);

        // Wheels with their hubs, axles across the bike; alternative rims wait hidden at the same axles.
        var hubs = new List<SceneObject>();
        var axles = new List<Vector3>();
        // Front wheel first, then rear: +Z is forward, and the axles are 1.5 apart.
        foreach (float z in new[] { 0.78f, -0.72f })
        {
            // The axle height of 0.34 is half the 0.68 diameter, so the tyre just reaches down to
            // the model's zero height. Change both together.
            Shape(engine, "Tyre", model, PrimitiveKind.Cylinder, new Vector3(0f, 0.34f, z), new Vector3(0.68f, 0.17f, 0.68f), tyre, layer, axle);
            // The hub is 0.19 wide against the tyre's 0.17, so it shows 0.01 on each side instead
            // of being buried in the tyre.
            hubs.Add(Shape(engine, "Hub", model, PrimitiveKind.Cylinder, new Vector3(0f, 0.34f, z), new Vector3(0.34f, 0.19f, 0.34f), metal, layer, axle));
            axles.Add(new Vector3(0f, 0.34f, z));
        }

        // Runs after the loop because it needs both lists filled; entry i of hubs and entry i of
        // axles belong to the same wheel.
        BikeEquipment.AddWheelSets(engine, model, hubs, axles, 0.4f);

        Shape(engine, "Fork", model, PrimitiveKind.Box, new Vector3(0f, 0.62f, 0.66f), new Vector3(0.12f, 0.62f, 0.1f), metal, layer, Angles.FromEuler(-22f, 0f, 0f));
        Shape(engine, "Frame", model, PrimitiveKind.Box, new Vector3(0f, 0.62f, 0.02f), new Vector3(0.34f, 0.32f, 1.05f), dark, layer);
        Shape(engine, "Engine block", model, PrimitiveKind.Box, new Vector3(0f, 0.46f, 0.05f), new Vector3(0.42f, 0.26f, 0.5f), metal, layer);
        Shape(engine, "Fairing", model, PrimitiveKind.Box, new Vector3(0f, 0.86f, 0.62f), new Vector3(0.56f, 0.46f, 0.36f), paint, layer, Angles.FromEuler(-15f, 0f, 0f));
        Shape(engine, "Windscreen", model, PrimitiveKind.Box, new Vector3(0f, 1.17f, 0.62f), new Vector3(0.44f, 0.26f, 0.04f),
            new Material(new Color(0.6f, 0.75f, 0.85f, 0.55f)), layer, Angles.FromEuler(-25f, 0f, 0f));
        Shape(engine, "Tank", model, PrimitiveKind.Box, new Vector3(0f, 0.9f, 0.22f), new Vector3(0.4f, 0.22f, 0.45f), paint, layer);
        // Shares the fairing's tilt and is 0.02 wider, so it stands 0.01 proud on each flank;
        // equal widths would make the faces coincide and flicker.
        Shape(engine, "Stripe", model, PrimitiveKind.Box, new Vector3(0f, 0.78f, 0.62f), new Vector3(0.58f, 0.09f, 0.37f), trim, layer, Angles.FromEuler(-15f, 0f, 0f));
        Shape(engine, "Seat", model, PrimitiveKind.Box, new Vector3(0f, 0.9f, -0.25f), new Vector3(0.34f, 0.1f, 0.55f), dark, layer);
        Shape(engine, "Panniers", model, PrimitiveKind.Box, new Vector3(0f, 0.72f, -0.68f), new Vector3(0.7f, 0.36f, 0.42f), paint, layer);
        // Same centre as the panniers but slightly wider and deeper, for the same reason as the
        // fairing's stripe.
        Shape(engine, "Pannier stripe", model, PrimitiveKind.Box, new Vector3(0f, 0.72f, -0.68f), new Vector3(0.72f, 0.08f, 0.43f), trim, layer);
        Shape(engine, "Handlebar", model, PrimitiveKind.Box, new Vector3(0f, 1.05f, 0.48f), new Vector3(0.78f, 0.05f, 0.05f), dark, layer);
        Shape(engine, "Headlight", model, PrimitiveKind.Sphere, new Vector3(0f, 0.86f, 0.82f), new Vector3(0.18f), Glow(new Color(1f, 0.97f, 0.85f), 1f), layer);

        // The rider, leaning forward over the tank.
        Shape(engine, "Legs", model, PrimitiveKind.Box, new Vector3(0f, 0.88f, -0.05f), new Vector3(0.46f, 0.2f, 0.5f), uniform, layer);
        Shape(engine, "Torso", model, PrimitiveKind.Capsule, new Vector3(0f, 1.3f, -0.12f), new Vector3(0.46f, 0.78f, 0.3f), uniform, layer, Angles.FromEuler(22f, 0f, 0f));
        // Takes the torso's tilt and is 0.02 larger in width and depth, so it wraps the torso;
        // change the two tilts together.
        Shape(engine, "Hi-vis", model, PrimitiveKind.Box, new Vector3(0f, 1.34f, -0.14f), new Vector3(0.48f, 0.2f, 0.32f), Lit("#D6F03A"), layer, Angles.FromEuler(22f, 0f, 0f));
        // Mirrors arm and glove across the bike. The gloves end at 0.33 to each side, inside the
        // handlebar's half width of 0.39, and close to its height and depth, so moving the
        // handlebar means moving them too.
        foreach (float side in new[] { -1f, 1f })
        {
            Shape(engine, "Arm", model, PrimitiveKind.Capsule, new Vector3(side * 0.27f, 1.26f, 0.2f), new Vector3(0.13f, 0.5f, 0.13f), uniform, layer, Angles.FromEuler(62f, 0f, 0f));
            Shape(engine, "Glove", model, PrimitiveKind.Sphere, new Vector3(side * 0.33f, 1.08f, 0.45f), new Vector3(0.12f), dark, layer);
        }

        Shape(engine, "Neck", model, PrimitiveKind.Cylinder, new Vector3(0f, 1.62f, 0.02f), new Vector3(0.12f, 0.1f, 0.12f), skin, layer);
        Shape(engine, "Helmet", model, PrimitiveKind.Sphere, new Vector3(0f, 1.74f, 0.06f), new Vector3(0.32f, 0.33f, 0.34f), new Material(Color.White), layer);
        Shape(engine, "Visor", model, PrimitiveKind.Box, new Vector3(0f, 1.74f, 0.2f), new Vector3(0.24f, 0.09f, 0.08f), dark, layer);
    }

    private static void BuildPoliceLights(GameEngine engine, SceneObject root, Transform model, GameSounds sounds) =>
        BikeEquipment.AddPoliceLights(engine, root, model, sounds);
}
