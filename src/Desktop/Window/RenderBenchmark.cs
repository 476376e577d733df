using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using MotoPatrol.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace MotoPatrol.Desktop.Window;

/// <summary>
/// Frame rate of the renderer against a bare raylib loop drawing the same boxes with DrawCube, in
/// the same window and run, uncapped. Started by the MOTOPATROL_BENCH_RENDER environment
/// variable (seconds per phase); see bench/MotoPatrol.Bench/Rendering/run-render-bench.sh.
/// </summary>
internal static class RenderBenchmark
{
    public const string EnvironmentVariable = "MOTOPATROL_BENCH_RENDER";

    public static int Run(GameEngine engine, float secondsPerPhase, int boxes = DemoScene.BoxCount)
    {
        var random = new Random(11);
        var scene = new List<(Vector3 Position, Vector3 Size, Engine.Color Color)>();
        var materials = new Engine.Material[8];
        for (int i = 0; i < materials.Length; i++)
        {
            materials[i] = new Engine.Material(new Engine.Color(0.3f + i * 0.08f, 0.5f, 0.9f - i * 0.08f));
        }

        SceneObject root = engine.CreateObject("Benchmark scene");
        for (int i = 0; i < boxes; i++)
        {
            var p = new Vector3((i % 50 - 25) * 4f, 1f + (i % 7) * 0.5f, 8f + i / 50 * 4f);
            var size = new Vector3(2f, 2f + (i % 7), 2f);
            Engine.Material m = materials[random.Next(materials.Length)];
            scene.Add((p, size, m.Color));
            SceneObject box = engine.CreateObject("box", root.Transform);
            box.Transform.LocalPosition = p;
            box.Transform.LocalScale = size;
            box.Add<MeshRenderer>().Set(PrimitiveKind.Box, m);
        }

        SceneObject camObject = engine.CreateObject("Benchmark camera", root.Transform);
        camObject.Transform.LocalPosition = new Vector3(0f, 25f, -30f);
        camObject.Transform.LocalRotation = Angles.FromEuler(30f, 0f, 0f);
        var camera = camObject.Add<Camera>();
        camera.Depth = 100f;
        camera.Far = 1000f;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(DesktopWindow.DefaultWidth, DesktopWindow.DefaultHeight, "MotoPatrol renderer benchmark");
        Raylib.SetTargetFPS(0);
        var textures = new TextureCache();
        var renderer = new SceneRenderer(textures);
        engine.Rendering.Backend = renderer;
        engine.Rendering.SetScreenSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

        var bareCamera = new Camera3D
        {
            Position = RaylibSpace.ToRaylib(camObject.Transform.Position),
            Target = RaylibSpace.ToRaylib(camObject.Transform.Position + camObject.Transform.Forward),
            Up = RaylibSpace.ToRaylib(camObject.Transform.Up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };

        double ours = 0, bare = 0;
        int drawn = 0;
        // Two rounds each, interleaved, so a warming machine does not favour one side.
        for (int round = 0; round < 2; round++)
        {
            ours += Measure(secondsPerPhase / 2f, () =>
            {
                Raylib.BeginDrawing();
                engine.Frame(1f / 60f);
                Raylib.EndDrawing();
            });
            drawn = engine.Rendering.DrawList.InstanceCount;
            bare += Measure(secondsPerPhase / 2f, () =>
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new RColor(180, 200, 230, 255));
                Raylib.BeginMode3D(bareCamera);
                foreach ((Vector3 p, Vector3 s, Engine.Color c) in scene)
                {
                    Raylib.DrawCube(RaylibSpace.ToRaylib(p), s.X, s.Y, s.Z, SceneRenderer.ToRaylibColor(c));
                }

                Raylib.EndMode3D();
                Raylib.EndDrawing();
            });
        }

        engine.Rendering.Backend = null;
        renderer.Dispose();
        textures.Dispose();
        Raylib.CloseWindow();
        double oursFps = ours / 2;
        double bareFps = bare / 2;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "render benchmark: {0} boxes at 1280x720 ({1} drawn by the renderer)", boxes, drawn));
        Console.WriteLine(string.Format(inv, "  renderer (instanced): {0,8:F1} fps  {1,7:F3} ms/frame", oursFps, 1000 / oursFps));
        Console.WriteLine(string.Format(inv, "  bare DrawCube loop:   {0,8:F1} fps  {1,7:F3} ms/frame", bareFps, 1000 / bareFps));
        Console.WriteLine(string.Format(inv, "  frame time ratio renderer/bare: {0:F2} (goal below 1, at most 1.3)", bareFps / oursFps));
        return 0;
    }

    private static double Measure(float seconds, Action frame)
    {
        for (int i = 0; i < 10; i++)
        {
            frame();
        }

        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            frame();
            frames++;
        }

        return frames / clock.Elapsed.TotalSeconds;
    }
}
