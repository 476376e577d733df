using System.Numerics;
using BenchmarkDotNet.Attributes;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Bench.Core;

/// <summary>
/// What one scene object costs in managed memory: bytes kept alive per object (after a full
/// collection) for an empty object, an object with one mesh renderer, a parent with one child,
/// a copy of a template, and a lane of the traffic network (straight, and a curve with two
/// control points). Run with "object-cost".
/// </summary>
public static class SceneObjectCost
{
    private const int Count = 100_000;

    public static void Print()
    {
        Console.WriteLine($"// managed bytes kept per item, {Count:N0} items each:");
        Report("empty object", e => e.CreateObject("Part"));
        Report("object with a mesh renderer", e => e.CreateObject("Part").Add<MeshRenderer>());
        Report("parent with one child (both)", e => e.CreateObject("Child", e.CreateObject("Parent").Transform));
        SceneObject? template = null;
        Report("copy of a template (object + renderer + child)", e =>
        {
            if (template is null || template.Engine != e || template.IsDestroyed)
            {
                template = e.CreateObject("Template");
                template.Add<MeshRenderer>();
                e.CreateObject("Template child", template.Transform);
            }

            e.CreateFromTemplate(template);
        });
        Report("straight lane", e => LaneNetworkBuilder.MakeLane(e, LanesOf(e), "Lane 1+0", 0, Vector3.Zero, new Vector3(0f, 0f, 30f), null, null));
        Report("curved lane (two control points)", e => LaneNetworkBuilder.MakeLane(e, LanesOf(e), "Turn 1.0", 0, Vector3.Zero, new Vector3(10f, 0f, 10f),
            new Vector3(0f, 0f, 5.5f), new Vector3(4.5f, 0f, 10f)));
    }

    private static Transform LanesOf(GameEngine e) => (e.FindObjectIncludingInactive("Lanes") ?? e.CreateObject("Lanes")).Transform;

    private static void Report(string what, Action<GameEngine> make)
    {
        var engine = new GameEngine(1, new DiagnosticLog { WriteToConsole = false });
        _ = engine.Rendering;
        for (int i = 0; i < 100; i++)
        {
            make(engine);
        }

        // Grown in advance, so that the engine's own lists do not double inside the measurement.
        for (int i = 0; i < Count; i++)
        {
            make(engine);
        }

        engine.LoadSceneNow(EmptyScene(engine));
        make(engine);
        long before = GC.GetTotalMemory(true);
        for (int i = 0; i < Count; i++)
        {
            make(engine);
        }

        long after = GC.GetTotalMemory(true);
        Console.WriteLine($"//   {what,-48} {(after - before) / (double)Count,8:F1} bytes");
        GC.KeepAlive(engine);
    }

    private static string EmptyScene(GameEngine engine)
    {
        if (engine.Scenes.Count == 0)
        {
            engine.Scenes.Register(0, "Empty", static _ => { });
        }

        return "Empty";
    }
}

/// <summary>Time and bytes to make 1,000 scene objects of each kind (see <see cref="SceneObjectCost"/> for the bytes kept).</summary>
[MemoryDiagnoser]
public class SceneObjectCreationBenchmarks
{
    private GameEngine _engine = null!;

    [Params("empty", "renderer", "child")]
    public string Kind { get; set; } = "empty";

    [IterationSetup]
    public void Setup()
    {
        _engine = new GameEngine(1, new DiagnosticLog { WriteToConsole = false });
        _ = _engine.Rendering;
    }

    [Benchmark(OperationsPerInvoke = 1000)]
    public void Create()
    {
        for (int i = 0; i < 1000; i++)
        {
            switch (Kind)
            {
                case "empty":
                    _engine.CreateObject("Part");
                    break;
                case "renderer":
                    _engine.CreateObject("Part").Add<MeshRenderer>();
                    break;
                default:
                    _engine.CreateObject("Child", _engine.CreateObject("Parent").Transform);
                    break;
            }
        }
    }
}
