using System.Numerics;
using MotoPatrol.Engine;
using static MotoPatrol.Game.SceneKit;

namespace MotoPatrol.Game;

/// <summary>
/// Parts every motorbike shares whatever its build: spokes on the hubs (so a turning wheel shows
/// it turns), mirrors on stalks at the ends of the handlebar, and a number plate over the rear
/// wheel. Shared materials and primitives: they add instances, not draw calls.
/// </summary>
public static class BikeDetails
{
    private static readonly Material Spoke = Lit("#D9DDE2");
    private static readonly Material Stalk = Lit("#1E2126");
    private static readonly Material MirrorGlass = Lit("#8FA3B5");
    private static readonly Material Plate = Lit("#E9E7DC");

    /// <summary>Three spokes across each face of every hub (children of the hub, turning with it).</summary>
    public static void AddSpokes(GameEngine engine, IReadOnlyList<SceneObject> hubs, int layer)
    {
        foreach (SceneObject hub in hubs)
        {
            // In the hub's own frame the cylinder's axis is y (faces at +-1) and its radius 0.5;
            // the spokes reach well past the hub over the tyre's face.
            foreach (float face in new[] { -1.03f, 1.03f })
            {
                for (int k = 0; k < 3; k++)
                {
                    Shape(engine, "Spoke", hub.Transform, PrimitiveKind.Box, new Vector3(0f, face, 0f), new Vector3(1.7f, 0.06f, 0.13f), Spoke, layer,
                        Angles.FromEuler(0f, k * 60f, 0f));
                }
            }
        }
    }

    /// <summary>Mirrors at the handlebar's ends and a number plate above the rear wheel.</summary>
    public static void AddMirrorsAndPlate(GameEngine engine, Transform model, float barHeight, float barWidth, float barZ, float wheelRadius, float rearAxle, int layer)
    {
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * (barWidth / 2f - 0.04f);
            Shape(engine, "Mirror stalk", model, PrimitiveKind.Box, new Vector3(x + side * 0.04f, barHeight + 0.11f, barZ), new Vector3(0.03f, 0.22f, 0.03f), Stalk, layer,
                Angles.FromEuler(0f, 0f, -side * 20f));
            Shape(engine, "Mirror", model, PrimitiveKind.Box, new Vector3(x + side * 0.09f, barHeight + 0.24f, barZ), new Vector3(0.14f, 0.08f, 0.03f), Stalk, layer);
            Shape(engine, "Mirror glass", model, PrimitiveKind.Box, new Vector3(x + side * 0.09f, barHeight + 0.24f, barZ - 0.017f), new Vector3(0.12f, 0.06f, 0.005f), MirrorGlass, layer);
        }

        Shape(engine, "Number plate", model, PrimitiveKind.Box, new Vector3(0f, 2f * wheelRadius + 0.12f, rearAxle - wheelRadius * 0.55f), new Vector3(0.22f, 0.15f, 0.02f), Plate, layer,
            Angles.FromEuler(-20f, 0f, 0f));
    }
}
