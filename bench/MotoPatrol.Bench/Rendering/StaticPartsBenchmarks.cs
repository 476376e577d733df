using System.Numerics;
using BenchmarkDotNet.Attributes;
using MotoPatrol.Engine;

namespace MotoPatrol.Bench.Rendering;

/// <summary>
/// Culling and batching a street's worth of still decoration, 200,000 small boxes over 1.6 km by
/// 1.6 km with the camera at street level in the middle: each box its own object with a renderer,
/// or all of them static parts of one object.
/// </summary>
[MemoryDiagnoser]
public class StaticPartsBenchmarks
{
    private GameEngine _engine = null!;

    [Params(false, true)]
    public bool AsStaticParts { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(1, new DiagnosticLog { WriteToConsole = false });
        SceneObject cam = _engine.CreateObject("camera");
        cam.Transform.Position = new Vector3(0f, 2f, 0f);
        cam.Transform.Rotation = Angles.FromEuler(5f, 30f, 0f);
        Camera camera = cam.Add<Camera>();
        camera.Far = 600f;
        camera.LayerCullDistances[Layers.StreetFurniture] = 150f;
        Material[] paints = { new(Color.White), new(Color.Gray), new(Color.Red), new(Color.Green) };
        StaticParts? parts = AsStaticParts ? _engine.CreateObject("decoration").Add<StaticParts>() : null;
        var random = new Random(5);
        using (_engine.Batch())
        {
            for (int i = 0; i < 200_000; i++)
            {
                var at = new Vector3(random.NextSingle() * 1600f - 800f, random.NextSingle() * 10f, random.NextSingle() * 1600f - 800f);
                var size = new Vector3(0.5f + random.NextSingle(), 0.5f + random.NextSingle(), 0.5f + random.NextSingle());
                Material paint = paints[i % paints.Length];
                int layer = i % 3 == 0 ? Layers.StreetFurniture : Layers.Buildings;
                var kind = (PrimitiveKind)(1 + i % 3);
                if (parts is not null)
                {
                    parts.Add(kind, paint, at, Quaternion.Identity, size, layer);
                    continue;
                }

                SceneObject o = _engine.CreateObject("piece");
                o.Layer = layer;
                o.Transform.LocalPosition = at;
                o.Transform.LocalScale = size;
                o.Add<MeshRenderer>().Set(kind, paint);
            }
        }

        for (int i = 0; i < 5; i++)
        {
            _engine.Rendering.Update();
        }
    }

    /// <summary>Visibility and the draw list of one frame (the render system's share of it).</summary>
    [Benchmark]
    public int Cull()
    {
        _engine.Rendering.Update();
        return _engine.Rendering.DrawList.InstanceCount;
    }
}
