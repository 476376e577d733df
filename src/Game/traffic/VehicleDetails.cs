using System.Numerics;
using MotoPatrol.Engine;
using static MotoPatrol.Game.SceneKit;

namespace MotoPatrol.Game;

/// <summary>
/// The small parts that make each kind of traffic vehicle read as what it is from behind a
/// motorbike: rear windows, mirrors, grilles, number plates, wheel discs, and for the van its rear
/// doors, for the bus its destination sign, doors and roof unit. Every part is a box or cylinder
/// with a shared material, so the parts add instances to the existing draw calls, not calls.
/// </summary>
public static class VehicleDetails
{
    private static readonly Material Glass = new(new Color(0.16f, 0.22f, 0.29f));
    private static readonly Material Dark = Lit("#1B1D21");
    private static readonly Material Plate = Lit("#E9E7DC");
    private static readonly Material RimDisc = Lit("#B9BEC4");
    private static readonly Material RoofUnit = Lit("#C9CCD0");
    private static readonly Material Destination = Glow(new Color(1f, 0.62f, 0.1f), 0.8f);

    /// <summary>Adds the parts to a vehicle model built by <see cref="VehicleTemplates"/>.</summary>
    public static void Add(GameEngine engine, Transform model, VehicleTemplates.VehicleLook look, float sill, float lowerTop, IReadOnlyList<Transform> wheels, int layer)
    {
        float halfL = look.Length / 2f;
        float halfW = look.Width / 2f;

        // Number plates above the bumpers, a grille between the headlights.
        foreach (float end in new[] { -1f, 1f })
        {
            Shape(engine, "Number plate", model, PrimitiveKind.Box, new Vector3(0f, sill + 0.25f, end * (halfL + 0.012f)), new Vector3(0.52f, 0.12f, 0.02f), Plate, layer);
        }

        Shape(engine, "Grille", model, PrimitiveKind.Box, new Vector3(0f, sill + 0.4f, halfL + 0.012f), new Vector3(look.Width * 0.42f, 0.14f, 0.02f), Dark, layer);

        if (look.Boxy)
        {
            AddBoxyParts(engine, model, look, halfL, halfW, sill, layer);
        }
        else
        {
            // The saloon's rear window on the back of the cabin, and door mirrors at its front corners.
            float cabinHeight = look.Height - lowerTop;
            float cabinBack = -0.2f - look.CabinLength / 2f;
            Shape(engine, "Rear window", model, PrimitiveKind.Box, new Vector3(0f, lowerTop + cabinHeight * 0.45f, cabinBack - 0.01f),
                new Vector3(look.Width - 0.3f, cabinHeight * 0.6f, 0.02f), Glass, layer);
            foreach (float side in new[] { -1f, 1f })
            {
                Shape(engine, "Mirror", model, PrimitiveKind.Box, new Vector3(side * (halfW + 0.06f), lowerTop + 0.12f, cabinBack + look.CabinLength - 0.15f),
                    new Vector3(0.14f, 0.11f, 0.07f), Dark, layer);
            }
        }

        // A disc at each hub, turning with the wheel and its spokes.
        Quaternion across = Angles.FromEuler(0f, 0f, 90f);
        float r = look.WheelRadius;
        foreach (Transform wheel in wheels)
        {
            Shape(engine, "Wheel disc", wheel, PrimitiveKind.Cylinder, Vector3.Zero, new Vector3(r * 1.1f, 0.27f, r * 1.1f), RimDisc, layer, across);
        }
    }

    private static void AddBoxyParts(GameEngine engine, Transform model, VehicleTemplates.VehicleLook look, float halfL, float halfW, float sill, int layer)
    {
        bool bus = look.Length > 7f;
        float top = look.Height;
        if (bus)
        {
            // A wide rear window, a lit destination sign over the windscreen, doors on the kerb side, a roof unit.
            Shape(engine, "Rear window", model, PrimitiveKind.Box, new Vector3(0f, top - 0.8f, -halfL - 0.01f), new Vector3(look.Width - 0.4f, 0.8f, 0.02f), Glass, layer);
            Shape(engine, "Destination", model, PrimitiveKind.Box, new Vector3(0f, top - 0.25f, halfL + 0.012f), new Vector3(look.Width - 0.5f, 0.3f, 0.02f), Destination, layer);
            foreach (float z in new[] { halfL - 1.0f, -0.4f })
            {
                Shape(engine, "Door", model, PrimitiveKind.Box, new Vector3(halfW + 0.01f, sill + (top - sill - 0.35f) / 2f, z), new Vector3(0.02f, top - sill - 0.45f, 1.1f), Glass, layer);
            }

            Shape(engine, "Roof unit", model, PrimitiveKind.Box, new Vector3(0f, top + 0.15f, -halfL * 0.4f), new Vector3(1.6f, 0.3f, 2.2f), RoofUnit, layer);
        }
        else
        {
            // The van's split rear doors with their two windows.
            Shape(engine, "Door split", model, PrimitiveKind.Box, new Vector3(0f, (sill + top) / 2f, -halfL - 0.012f), new Vector3(0.04f, top - sill - 0.2f, 0.02f), Dark, layer);
            foreach (float side in new[] { -1f, 1f })
            {
                Shape(engine, "Rear window", model, PrimitiveKind.Box, new Vector3(side * 0.45f, top - 0.6f, -halfL - 0.01f), new Vector3(0.7f, 0.45f, 0.02f), Glass, layer);
            }
        }

        // Tall mirrors on stalks at the front corners.
        foreach (float side in new[] { -1f, 1f })
        {
            Shape(engine, "Mirror arm", model, PrimitiveKind.Box, new Vector3(side * (halfW + 0.08f), top - 0.75f, halfL - 0.15f), new Vector3(0.16f, 0.04f, 0.04f), Dark, layer);
            Shape(engine, "Mirror", model, PrimitiveKind.Box, new Vector3(side * (halfW + 0.17f), top - 0.9f, halfL - 0.15f), new Vector3(0.06f, 0.34f, 0.16f), Dark, layer);
        }
    }
}
