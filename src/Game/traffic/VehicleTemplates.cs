/*
 * Builds the traffic vehicles from a table of looks, one inactive object tree per row. BuildAll
 * walks the table and Build assembles each vehicle: collider, rigid body and horn first, then the
 * visible model from BuildModel, whose wheels and two hazard light groups go on to the handler and
 * the parts list. Child order is part of the contract: the collider must stay the root's first
 * child and the painted shell the model's first child, because both are found by position.
 */
using System.Numerics;
using MotoPatrol.Engine;
using static MotoPatrol.Game.SceneKit;

namespace MotoPatrol.Game;

/// <summary>
/// The traffic's vehicle templates, built from primitives: saloons in a few paints, a taxi, a
/// delivery van and a city bus. Each carries a body (kinematic while on its lane), a box collider
/// as its first child, a horn, the traffic handler and the parts list the traffic manager reads.
/// The pivot is on the ground at the middle of the vehicle, facing +z. Templates are inactive.
/// </summary>
public static class VehicleTemplates
{
    /// <summary>Shape and paint of one kind of vehicle.</summary>
    public readonly record struct VehicleLook(string Name, Color Paint, float Length, float Width, float Height, float CabinLength,
        float WheelRadius, float Mass, bool Boxy, bool TaxiSign);

    /// <summary>
    /// The name is more than a label: BuildModel compares it with "Van" to place the side windows,
    /// so renaming that row gives the van the bus's long window band. Boxy picks the full-height
    /// shell, and CabinLength shapes the glass only when Boxy is false.
    /// </summary>
    public static readonly VehicleLook[] Looks =
    {
        new("Saloon red", new Color(0.72f, 0.1f, 0.12f), 4.5f, 1.8f, 1.45f, 2.3f, 0.34f, 1400f, false, false),
        new("Saloon blue", new Color(0.16f, 0.3f, 0.62f), 4.5f, 1.8f, 1.45f, 2.3f, 0.34f, 1400f, false, false),
        new("Saloon silver", new Color(0.72f, 0.74f, 0.77f), 4.6f, 1.82f, 1.45f, 2.4f, 0.34f, 1450f, false, false),
        new("Taxi", new Color(0.96f, 0.76f, 0.08f), 4.6f, 1.82f, 1.5f, 2.4f, 0.34f, 1450f, false, true),
        new("Van", new Color(0.93f, 0.93f, 0.9f), 5.2f, 2.0f, 2.3f, 3.9f, 0.38f, 2600f, true, false),
        new("Bus", new Color(0.12f, 0.55f, 0.35f), 8.4f, 2.5f, 3.0f, 7.6f, 0.5f, 9000f, true, false),
    };

    /// <summary>Builds every template under <paramref name="parent"/>, inactive.</summary>
    public static List<SceneObject> BuildAll(GameEngine engine, Transform parent, GameSounds sounds)
    {
        var templates = new List<SceneObject>(Looks.Length);
        foreach (VehicleLook look in Looks)
        {
            // Results keep the table's order, so entry i of the list is built from Looks[i].
            templates.Add(Build(engine, parent, look, sounds));
        }

        return templates;
    }

    /// <summary>
    /// Puts physics and sound on the root and the geometry under a "Model" child. One wheel list
    /// feeds the handler, the wheel colliders and the parts list, so all three see the same four
    /// transforms in the same order.
    /// </summary>
    public static SceneObject Build(GameEngine engine, Transform? parent, VehicleLook look, GameSounds sounds)
    {
        SceneObject root = engine.CreateObject("Vehicle " + look.Name, parent);
        // Switched off before any component is added, so a half-built vehicle is never active in
        // the scene.
        root.SetActive(false);
        root.Layer = Layers.Traffic;

        // The collider is the first child, as the parts list expects.
        SceneObject colliderObject = engine.CreateObject("Body collider", root.Transform);
        colliderObject.Layer = Layers.Traffic;
        var box = colliderObject.Add<BoxCollider>();
        // The box leaves 0.25 free above the ground and ends at the roof. A saloon 1.45 high gets
        // a box 1.2 high centred at 0.85, which spans 0.25 to 1.45.
        box.Size = new Vector3(look.Width, look.Height - 0.25f, look.Length);
        box.Center = new Vector3(0f, 0.25f + (look.Height - 0.25f) / 2f, 0f);

        var body = root.Add<RigidBody>();
        body.Mass = look.Mass;
        body.IsKinematic = true;
        // Set apart from IsKinematic: clearing that flag alone lets forces act on the body but
        // does not make it fall.
        body.UseGravity = false;
        body.AngularDrag = 1f;

        var horn = root.Add<AudioSource>();
        horn.Clip = sounds.Horn;
        horn.Volume = 0.55f;
        horn.SpatialBlend = 1f;

        // Created after the collider object, which keeps the collider at child index 0 of the
        // root.
        SceneObject model = engine.CreateObject("Model", root.Transform);
        model.Layer = Layers.Traffic;
        List<Transform> wheels = BuildModel(engine, model.Transform, look, out Transform hazardsOff, out Transform hazardsOn);

        var handler = root.Add<AICarHandler>();
        handler.Config.WheelTransforms.AddRange(wheels);
        // Child 0 is the painted shell, which BuildModel adds before anything else. A part added
        // ahead of it would hand the handler the wrong renderer.
        handler.VehicleBodyRenderer = model.Transform.GetChild(0).Object.Get<MeshRenderer>();
        VehicleDriving.AddWheelColliders(engine, root, handler, look, wheels);
        handler.BurningAudioSource = VehicleDriving.AddBurningSound(engine, root, sounds);

        var refs = root.Add<VehicleRefData>();
        refs.Wheels.AddRange(wheels);
        refs.HazardLightsOff = hazardsOff;
        refs.HazardLightsOn = hazardsOn;
        return root;
    }

    /// <summary>
    /// Lays out the parts in the model's own space: y from the ground, z towards the front, x
    /// across. Returns the wheels front pair first, and within each pair the -x side first.
    /// </summary>
    private static List<Transform> BuildModel(GameEngine engine, Transform model, VehicleLook look, out Transform hazardsOff, out Transform hazardsOn)
    {
        int layer = Layers.Traffic;
        var paint = new Material(look.Paint);
        var glass = new Material(new Color(0.22f, 0.3f, 0.38f));
        var dark = Lit("#1B1D21");
        var tyre = Lit("#141414");
        var rim = Lit("#A9AEB5");
        float r = look.WheelRadius;
        float halfL = look.Length / 2f;
        float halfW = look.Width / 2f;
        // Underside of the body, just below the hub height: 0.306 for a wheel radius of 0.34.
        // Bumpers, lamps and the chequer strip are placed from it, so they rise with larger
        // wheels.
        float sill = r * 0.9f;

        // The painted shell first (lower body and cabin in one mesh): its renderer is the body
        // the damage code repaints when the vehicle burns out.
        float lowerTop = look.Boxy ? look.Height : sill + 0.62f;
        // A boxy shell reaches the full height at once. A saloon's lower body stops 0.62 above the
        // sill, at 0.926, which leaves 0.524 of its 1.45 height for the cabin.
        VehicleDriving.AddBodyShell(engine, model, look, sill, lowerTop, paint, layer);
        if (look.Boxy)
        {
            // Vans and buses: a band of windows along the sides and a windscreen.
            float band = look.Height - 0.45f;
            // The van, with a half length of 2.6, gets glass from z 1.3 to 2.5, by the front seats
            // only. The bus, with 4.2, gets it from 4.1 back to -3.8. The ends come in either
            // order, hence the Abs for the length below.
            float windowsFrom = look.Name == "Van" ? halfL - 1.3f : halfL - 0.1f;
            float windowsTo = look.Name == "Van" ? halfL - 0.1f : -halfL + 0.4f;
            // The box is 0.02 wider than the body, so the glass stands 0.01 proud on each side
            // instead of being buried in the shell.
            Shape(engine, "Side windows", model, PrimitiveKind.Box, new Vector3(0f, band - 0.35f, (windowsFrom + windowsTo) / 2f),
                new Vector3(look.Width + 0.02f, 0.7f, FloatMath.Abs(windowsFrom - windowsTo)), glass, layer);
            Shape(engine, "Windscreen", model, PrimitiveKind.Box, new Vector3(0f, band - 0.45f, halfL + 0.005f),
                new Vector3(look.Width - 0.2f, 0.95f, 0.02f), glass, layer);
        }
        else
        {
            float cabinBottom = lowerTop;
            float cabinHeight = look.Height - cabinBottom;
            Shape(engine, "Windows", model, PrimitiveKind.Box, new Vector3(0f, cabinBottom + cabinHeight * 0.48f, -0.2f),
                new Vector3(look.Width - 0.12f, cabinHeight * 0.62f, look.CabinLength - 0.3f), glass, layer);
            // The cabin is centred at z -0.2, so its front is half a cabin length ahead of that;
            // the extra 0.01 sets the glass just in front. For a cabin of 2.3 this gives z 0.96.
            Shape(engine, "Windscreen", model, PrimitiveKind.Box, new Vector3(0f, cabinBottom + cabinHeight * 0.45f, -0.2f + look.CabinLength / 2f + 0.01f),
                new Vector3(look.Width - 0.3f, cabinHeight * 0.6f, 0.02f), glass, layer);
        }

        if (look.TaxiSign)
        {
            Shape(engine, "Taxi sign", model, PrimitiveKind.Box, new Vector3(0f, look.Height + 0.12f, -0.2f), new Vector3(0.6f, 0.22f, 0.25f),
                Glow(new Color(1f, 0.95f, 0.6f), 0.6f), layer);
            // One box through the whole body: only the 0.01 that sticks out on each side shows, as
            // a dark strip.
            Shape(engine, "Chequer", model, PrimitiveKind.Box, new Vector3(0f, sill + 0.35f, 0f), new Vector3(look.Width + 0.02f, 0.12f, look.Length * 0.7f),
                dark, layer);
        }

        Shape(engine, "Bumper front", model, PrimitiveKind.Box, new Vector3(0f, sill + 0.05f, halfL + 0.05f), new Vector3(look.Width, 0.22f, 0.12f), dark, layer);
        Shape(engine, "Bumper rear", model, PrimitiveKind.Box, new Vector3(0f, sill + 0.05f, -halfL - 0.05f), new Vector3(look.Width, 0.22f, 0.12f), dark, layer);
        var headlight = Glow(new Color(1f, 0.97f, 0.86f), 0.8f);
        var taillight = Glow(new Color(0.85f, 0.05f, 0.05f), 0.7f);
        foreach (float side in new[] { -1f, 1f })
        {
            SceneObject head = Shape(engine, "Headlight", model, PrimitiveKind.Box, new Vector3(side * (halfW - 0.3f), sill + 0.35f, halfL + 0.01f), new Vector3(0.34f, 0.14f, 0.04f), headlight, layer);
            SceneObject tail = Shape(engine, "Tail light", model, PrimitiveKind.Box, new Vector3(side * (halfW - 0.25f), sill + 0.38f, -halfL - 0.01f), new Vector3(0.3f, 0.14f, 0.04f), taillight, layer);
            NightGlows.Add(head, new Color(1f, 0.95f, 0.8f), 0.55f);
            NightGlows.Add(tail, new Color(1f, 0.1f, 0.08f), 0.35f);
        }

        // Hazard lights: the unlit pair where the indicators sit, the lit pair parked out of sight.
        SceneObject off = Empty(engine, "Hazards off", model, Vector3.Zero);
        // The lit lamps have the same local places as the dull ones, so moving this group to zero
        // puts each over its partner. It is hidden by distance, not by deactivation.
        SceneObject on = Empty(engine, "Hazards on", model, new Vector3(0f, -10000f, 0f));
        var amberDull = Lit("#7A5A1E");
        var amberLit = Glow(new Color(1f, 0.6f, 0.05f), 1f);
        foreach (float side in new[] { -1f, 1f })
        {
            foreach (float end in new[] { -1f, 1f })
            {
                var at = new Vector3(side * (halfW - 0.08f), sill + 0.42f, end * (halfL + 0.015f));
                Shape(engine, "Indicator", off.Transform, PrimitiveKind.Box, at, new Vector3(0.14f, 0.1f, 0.04f), amberDull, layer);
                // Slightly larger than the dull lamp in all three dimensions, so it encloses that
                // lamp when both are in the same place.
                Shape(engine, "Indicator lit", on.Transform, PrimitiveKind.Box, at, new Vector3(0.16f, 0.12f, 0.05f), amberLit, layer);
            }
        }

        hazardsOff = off.Transform;
        hazardsOn = on.Transform;

        // Wheels: an empty at each hub spins about its own x axis; the tyre and a spoke bar are children.
        var wheels = new List<Transform>(4);
        // Keeps the wheels clear of the vehicle's ends. The saloon's radius of 0.34 gives 0.816,
        // so its axles sit at z 1.434 and -1.434; the 0.8 minimum counts only for radii below
        // about 0.333.
        float axle = halfL - FloatMath.Max(0.8f, r * 2.4f);
        // Lays the tyre's cylinder on its side, its y axis along the axle. In the scale below,
        // 0.26 therefore sets the tread width and r * 2 the diameter.
        Quaternion across = Angles.FromEuler(0f, 0f, 90f);
        foreach (float z in new[] { axle, -axle })
        {
            foreach (float side in new[] { -1f, 1f })
            {
                // The hub is one radius above the ground, so the tyre just touches y 0.
                SceneObject wheel = Empty(engine, "Wheel", model, new Vector3(side * (halfW - 0.22f), r, z));
                wheel.Layer = layer;
                Shape(engine, "Tyre", wheel.Transform, PrimitiveKind.Cylinder, Vector3.Zero, new Vector3(r * 2f, 0.26f, r * 2f), tyre, layer, across);
                // Two crossed bars on the outward face, one upright and one level, which make the
                // wheel's spin visible.
                Shape(engine, "Rim", wheel.Transform, PrimitiveKind.Box, new Vector3(side * 0.12f, 0f, 0f), new Vector3(0.04f, r * 1.5f, 0.16f), rim, layer);
                Shape(engine, "Rim", wheel.Transform, PrimitiveKind.Box, new Vector3(side * 0.12f, 0f, 0f), new Vector3(0.04f, 0.16f, r * 1.5f), rim, layer);
                wheels.Add(wheel.Transform);
            }
        }

        // Comes last because it needs the finished wheel list, and so that nothing it adds can
        // displace the shell from child 0.
        VehicleDetails.Add(engine, model, look, sill, lowerTop, wheels, layer);
        return wheels;
    }
}
