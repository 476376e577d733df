using System.Numerics;
using MotoPatrol.Engine;
using static MotoPatrol.Game.SceneKit;

namespace MotoPatrol.Game;

/// <summary>
/// The city's loose props on the sidewalks: benches and bins along the blocks, crates by the
/// corners and, here and there, a little roadworks of cones and a barrier at the kerb. They are
/// children of the scene's <see cref="UnfreezeManager"/>, on the layer "Props", each one object
/// with its body, collider and renderer, frozen and hidden until the traffic comes on.
/// </summary>
public static class CityProps
{
    private static readonly Material Wood = Lit("#8A5A32");
    private static readonly Material BinGreen = Lit("#2F5A3A");
    private static readonly Material CrateWood = Lit("#B08A52");
    private static readonly Material ConeOrange = new(new Color(1f, 0.42f, 0.05f)) { Emissive = new Color(0.12f, 0.04f, 0f) };
    private static readonly Material BarrierRed = Lit("#C8302A");
    private static readonly Lazy<Mesh> Cone = new(BuildCone);

    /// <summary>What kind of prop, for its shape, collider and mass.</summary>
    public enum PropKind
    {
        Bench,
        Bin,
        Crate,
        Cone,
        Barrier,
    }

    public static UnfreezeManager Build(GameEngine engine, CityPlan plan)
    {
        SceneObject root = engine.CreateObject("Props");
        var random = new GameRandom(plan.Seed + 7);
        using (engine.Batch())
        {
            var manager = root.Add<UnfreezeManager>();
            Transform t = root.Transform;
            const float bottom = CityPlan.KerbHeight;
            foreach (CityBlock block in plan.Blocks)
            {
                Vector2 min = block.Min - new Vector2(CityPlan.SidewalkWidth);
                Vector2 max = block.Max + new Vector2(CityPlan.SidewalkWidth);
                float spanX = block.Max.X - block.Min.X;
                float spanZ = block.Max.Y - block.Min.Y;
                // Benches face the road on the south and north sides, bins stand by the kerb on the others.
                // (Away from the middles between the street trees on the south side, where a rider goes up to the walls.)
                Add(engine, t, PropKind.Bench, new Vector3(block.Min.X + spanX * 0.625f, bottom, min.Y + 2.3f), 0f);
                Add(engine, t, PropKind.Bench, new Vector3(block.Min.X + spanX * 0.375f, bottom, max.Y - 2.3f), 180f);
                Add(engine, t, PropKind.Bin, new Vector3(min.X + 0.7f, bottom, block.Min.Y + spanZ * 0.375f), 0f);
                Add(engine, t, PropKind.Bin, new Vector3(max.X - 0.7f, bottom, block.Min.Y + spanZ * 0.625f), 0f);
                Add(engine, t, PropKind.Crate, new Vector3(max.X - 3.5f, bottom, min.Y + 2.2f), random.Range(0f, 40f));
                if ((block.I + block.J) % 3 == 0)
                {
                    // Roadworks at the kerb of the west side: three cones and a barrier behind them.
                    float z0 = block.Min.Y + spanZ * 0.85f;
                    for (int k = 0; k < 3; k++)
                    {
                        Add(engine, t, PropKind.Cone, new Vector3(min.X + 0.5f, bottom, z0 - k * 1.6f), 0f);
                    }

                    Add(engine, t, PropKind.Barrier, new Vector3(min.X + 1.6f, bottom, z0 - 1.6f), 90f);
                }
            }

            manager.PopulateList();
            return manager;
        }
    }

    /// <summary>One prop standing on <paramref name="foot"/>, turned by <paramref name="yaw"/> degrees.</summary>
    public static UnfreezeOnCollision Add(GameEngine engine, Transform parent, PropKind kind, Vector3 foot, float yaw)
    {
        (Vector3 size, float mass) = kind switch
        {
            PropKind.Bench => (new Vector3(1.8f, 0.5f, 0.55f), 40f),
            PropKind.Bin => (new Vector3(0.6f, 0.95f, 0.6f), 18f),
            PropKind.Crate => (new Vector3(0.9f, 0.9f, 0.9f), 25f),
            PropKind.Cone => (new Vector3(0.4f, 0.75f, 0.4f), 3f),
            _ => (new Vector3(2f, 1f, 0.25f), 30f),
        };

        SceneObject prop;
        Vector3 centre = foot + new Vector3(0f, size.Y / 2f + 0.01f, 0f);
        Quaternion rotation = Angles.FromEuler(0f, yaw, 0f);
        switch (kind)
        {
            case PropKind.Bin:
                prop = Shape(engine, "Bin", parent, PrimitiveKind.Cylinder, centre, size, BinGreen, Layers.Props, rotation);
                prop.Add<CylinderCollider>();
                break;
            case PropKind.Cone:
                prop = engine.CreateObject("Cone", parent);
                prop.Layer = Layers.Props;
                prop.Transform.LocalPosition = centre;
                prop.Transform.LocalRotation = rotation;
                var renderer = prop.Add<MeshRenderer>();
                renderer.Primitive = PrimitiveKind.None;
                renderer.Mesh = Cone.Value;
                renderer.Material = ConeOrange;
                var cylinder = prop.Add<CylinderCollider>();
                cylinder.Radius = size.X / 2f;
                cylinder.Height = size.Y;
                break;
            default:
                string name = kind.ToString();
                Material material = kind switch { PropKind.Bench => Wood, PropKind.Crate => CrateWood, _ => BarrierRed };
                prop = Shape(engine, name, parent, PrimitiveKind.Box, centre, size, material, Layers.Props, rotation);
                prop.Add<BoxCollider>().Size = Vector3.One;
                break;
        }

        var body = prop.Add<RigidBody>();
        // Off until the player knocks the prop loose (see UnfreezeOnCollision), so no simulation body is made for it now.
        body.Enabled = false;
        body.Mass = mass;
        body.AngularDrag = 0.5f;
        return prop.Add<UnfreezeOnCollision>();
    }

    /// <summary>A traffic cone 0.75 m tall: a square foot and a tapering round body, centred on its middle.</summary>
    private static Mesh BuildCone()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0f, -0.355f, 0f), new Vector3(0.4f, 0.04f, 0.4f));
        const int segments = 14;
        const float baseRadius = 0.16f;
        const float topRadius = 0.03f;
        const float y0 = -0.335f;
        const float y1 = 0.375f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * FloatMath.Tau / segments;
            float a1 = (i + 1) * FloatMath.Tau / segments;
            var d0 = new Vector3(FloatMath.Sin(a0), 0f, FloatMath.Cos(a0));
            var d1 = new Vector3(FloatMath.Sin(a1), 0f, FloatMath.Cos(a1));
            Vector3 slope = Vector3.Normalize(new Vector3(0f, (baseRadius - topRadius) / (y1 - y0), 0f) + Vector3.Normalize(d0 + d1));
            int p0 = b.AddVertex(d0 * baseRadius + new Vector3(0f, y0, 0f), slope, new Vector2(0f, 0f));
            int p1 = b.AddVertex(d1 * baseRadius + new Vector3(0f, y0, 0f), slope, new Vector2(1f, 0f));
            int p2 = b.AddVertex(d1 * topRadius + new Vector3(0f, y1, 0f), slope, new Vector2(1f, 1f));
            int p3 = b.AddVertex(d0 * topRadius + new Vector3(0f, y1, 0f), slope, new Vector2(0f, 1f));
            b.AddTriangle(p0, p1, p2);
            b.AddTriangle(p0, p2, p3);
        }

        return b.Build("Traffic cone");
    }
}
