/*
 * Fills the engine with a fixed scene for judging the renderer by eye. Build hangs the objects it
 * creates under one root: ground and road first, then the boxes, the two posts made by Post, the
 * smoke and fire, and the camera. Its last step changes the engine's own render environment, which
 * does not belong to that root.
 */
using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Desktop.Window;

/// <summary>
/// A renderer showcase shown when the game's scene has no camera yet: a ground, 2,000 boxes of
/// varied colours laid out like city blocks, a sun, fog and sky, two lamps and a smoking chimney.
/// A red post stands at +x and a blue one at -x in front of the camera, so a mirrored picture is
/// obvious at a glance.
/// </summary>
internal static class DemoScene
{
    public const int BoxCount = 2000;

    public static void Build(GameEngine engine, int boxCount = BoxCount)
    {
        // The fixed seed repeats the same city on each run. The boxes share this one sequence, so
        // adding, removing or reordering a draw in the loop changes the boxes that follow.
        var random = new Random(7);
        SceneObject root = engine.CreateObject("Renderer demo");

        SceneObject ground = engine.CreateObject("Ground", root.Transform);
        ground.Layer = Layers.Terrain;
        ground.Transform.LocalScale = new Vector3(120f, 1f, 120f);
        ground.Add<MeshRenderer>().Set(PrimitiveKind.Plane, new Material(new Color(0.36f, 0.42f, 0.33f)));

        SceneObject road = engine.CreateObject("Road", root.Transform);
        road.Layer = Layers.Road;
        // Lifted 0.02 above the ground, because two planes at the same height would flicker
        // through each other.
        road.Transform.LocalPosition = new Vector3(0f, 0.02f, 300f);
        road.Transform.LocalScale = new Vector3(1.2f, 1f, 70f);
        road.Add<MeshRenderer>().Set(PrimitiveKind.Plane, new Material(new Color(0.22f, 0.22f, 0.24f)));

        Color[] palette =
        [
            new(0.85f, 0.78f, 0.65f), new(0.70f, 0.35f, 0.28f), new(0.55f, 0.60f, 0.66f), new(0.92f, 0.90f, 0.86f),
            new(0.40f, 0.45f, 0.55f), new(0.78f, 0.62f, 0.40f), new(0.30f, 0.50f, 0.45f), new(0.95f, 0.70f, 0.30f),
        ];
        for (int i = 0; i < boxCount; i++)
        {
            // Rows of buildings either side of the road, spreading out into the distance.
            int side = i % 2 == 0 ? 1 : -1;
            // Two successive boxes share n, one on either side; n % 10 is the column and n / 10
            // the row. For i = 47, side is -1 and n is 23, so x falls between -62 and -66 and z is
            // 28.
            int n = i / 2;
            float x = side * (14f + (n % 10) * 16f + (float)random.NextDouble() * 4f);
            float z = 10f + (n / 10) * 9f;
            // Squaring favours low buildings within the range 3 to 25: a draw of 0.5 gives 8.5,
            // not 14.
            float h = 3f + (float)Math.Pow(random.NextDouble(), 2.0) * 22f;
            float w = 5f + (float)random.NextDouble() * 6f;
            SceneObject box = engine.CreateObject("Box", root.Transform);
            box.Layer = Layers.Buildings;
            // Half the height puts the base at y = 0 whatever h is.
            box.Transform.LocalPosition = new Vector3(x, h * 0.5f, z);
            box.Transform.LocalScale = new Vector3(w, h, 6f + (float)random.NextDouble() * 2f);
            box.Transform.LocalRotation = Angles.FromEuler(0f, (float)random.NextDouble() * 8f - 4f, 0f);
            Color c = palette[random.Next(palette.Length)] * (0.85f + (float)random.NextDouble() * 0.3f);
            box.Add<MeshRenderer>().Set(PrimitiveKind.Box, new Material(c));
        }

        Post(engine, root, "Right post (+x)", new Vector3(5f, 0f, 14f), new Color(0.9f, 0.12f, 0.1f));
        Post(engine, root, "Left post (-x)", new Vector3(-5f, 0f, 14f), new Color(0.12f, 0.25f, 0.95f));

        SceneObject chimney = engine.CreateObject("Smoke", root.Transform);
        chimney.Transform.LocalPosition = new Vector3(-16f, 1f, 40f);
        chimney.Add<ParticleSystem>().UsePreset(ParticlePreset.Smoke);
        SceneObject fire = engine.CreateObject("Fire", root.Transform);
        fire.Transform.LocalPosition = new Vector3(-16f, 0.2f, 40f);
        fire.Add<ParticleSystem>().UsePreset(ParticlePreset.Fire);

        SceneObject cameraObject = engine.CreateObject("Demo camera", root.Transform);
        cameraObject.Transform.LocalPosition = new Vector3(0f, 7f, -12f);
        cameraObject.Transform.LocalRotation = Angles.FromEuler(12f, 0f, 0f);
        var camera = cameraObject.Add<Camera>();
        camera.Far = 900f;
        // Shorter than the far distance of 900, for buildings alone. With 2,000 boxes the last row
        // stands at z = 901, which is 913 from the camera and beyond both limits.
        camera.LayerCullDistances[Layers.Buildings] = 700f;

        RenderEnvironment env = engine.Rendering.Environment;
        env.SunDirection = new Vector3(-0.45f, -0.7f, 0.55f);
        env.FogDensity = 0.0045f;
    }

    /// <summary>
    /// Takes in at the point on the ground; the post and its lamp are raised from there.
    /// </summary>
    private static void Post(GameEngine engine, SceneObject root, string name, Vector3 at, Color color)
    {
        SceneObject post = engine.CreateObject(name, root.Transform);
        post.Transform.LocalPosition = at + new Vector3(0f, 1.5f, 0f);
        post.Transform.LocalScale = new Vector3(0.4f, 1.5f, 0.4f);
        post.Add<MeshRenderer>().Set(PrimitiveKind.Cylinder, new Material(color));
        SceneObject lamp = engine.CreateObject(name + " lamp", root.Transform);
        lamp.Transform.LocalPosition = at + new Vector3(0f, 3.4f, 0f);
        // Emits 80% of its own colour, so the lamp stays recognisable on its unlit side.
        lamp.Add<MeshRenderer>().Set(PrimitiveKind.Sphere, new Material(color) { Emissive = color * 0.8f });
        lamp.Transform.LocalScale = new Vector3(0.5f);
        lamp.Add<LensFlare>().Color = color;
    }
}
