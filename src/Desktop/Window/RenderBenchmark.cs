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
/// <remarks>
/// The boxes live in an engine of their own with nothing else in it (the game's start scene would
/// load the city part-way through and change what is drawn), and the camera sees every box, so both
/// sides draw all of them. The like-for-like bare loop pays for the same sky, lighting and fog as
/// the renderer; the plain one (raylib's unlit default shader, no sky) shows what those add.
/// </remarks>
internal static class RenderBenchmark
{
    public const string EnvironmentVariable = "MOTOPATROL_BENCH_RENDER";

    public static int Run(float secondsPerPhase, int boxes = DemoScene.BoxCount)
    {
        var engine = new GameEngine(11, new DiagnosticLog { WriteToConsole = false });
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

        // High and behind the grid, looking down at its middle: every box is in view.
        SceneObject camObject = engine.CreateObject("Benchmark camera", root.Transform);
        camObject.Transform.LocalPosition = new Vector3(0f, 110f, -70f);
        camObject.Transform.LookAt(new Vector3(0f, 0f, 8f + boxes / 50 * 2f));
        var camera = camObject.Add<Camera>();
        camera.Depth = 100f;
        camera.Far = 1000f;
        engine.Rendering.Environment.FogDensity = 0.0022f;
        engine.Rendering.Environment.MatchFogToSky();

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

        void BareBoxes()
        {
            foreach ((Vector3 p, Vector3 s, Engine.Color c) in scene)
            {
                Raylib.DrawCube(RaylibSpace.ToRaylib(p), s.X, s.Y, s.Z, SceneRenderer.ToRaylibColor(c));
            }
        }

        double ours = 0, lit = 0, plain = 0;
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
            lit += Measure(secondsPerPhase / 2f, () =>
            {
                Raylib.BeginDrawing();
                renderer.BeginPlainLit(engine.Rendering.Environment, engine.Rendering.FogDensity, camera, bareCamera);
                BareBoxes();
                renderer.EndPlainLit();
                Raylib.EndDrawing();
            });
            plain += Measure(secondsPerPhase / 2f, () =>
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new RColor(180, 200, 230, 255));
                Raylib.BeginMode3D(bareCamera);
                BareBoxes();
                Raylib.EndMode3D();
                Raylib.EndDrawing();
            });
        }

        engine.Rendering.Backend = null;
        renderer.Dispose();
        textures.Dispose();
        Raylib.CloseWindow();
        double oursFps = ours / 2;
        double litFps = lit / 2;
        double plainFps = plain / 2;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "render benchmark: {0} boxes at 1280x720, all in view ({1} drawn by the renderer, {0} by each bare loop)", boxes, drawn));
        Console.WriteLine(string.Format(inv, "  renderer (instanced, sky, lit, fog):   {0,8:F1} fps  {1,7:F3} ms/frame", oursFps, 1000 / oursFps));
        Console.WriteLine(string.Format(inv, "  bare DrawCube loop, same sky and light: {0,8:F1} fps  {1,7:F3} ms/frame", litFps, 1000 / litFps));
        Console.WriteLine(string.Format(inv, "  bare DrawCube loop, plain (unlit):      {0,8:F1} fps  {1,7:F3} ms/frame", plainFps, 1000 / plainFps));
        Console.WriteLine(string.Format(inv, "  frame time ratio renderer/bare, like for like: {0:F2} (goal at most 1.3)", litFps / oursFps));
        Console.WriteLine(string.Format(inv, "  frame time ratio renderer/plain bare loop: {0:F2} (what the sky, light and fog add)", plainFps / oursFps));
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
