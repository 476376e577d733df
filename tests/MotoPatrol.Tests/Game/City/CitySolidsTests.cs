using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.City;

/// <summary>The city's walls and trunks stop what runs into them where they are drawn, on their own layers.</summary>
public sealed class CitySolidsTests : IDisposable
{
    private readonly GameTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Every_drawn_wall_and_trunk_is_solid_at_its_drawn_faces()
    {
        GameEngine engine = _host.Engine;
        CityScene city = CityBuilder.Build(engine, GameScenes.Plan);
        engine.Frame(GameTestHost.Step);
        StaticPartInfo[] parts = city.Decoration.Parts.ToArray();
        StaticPartInfo[] walls = parts.Where(p => p.Material.Name == "Building").ToArray();
        StaticPartInfo[] trunks = parts.Where(p => p.Material.Name == "Trunk").ToArray();
        Assert.Equal(GameScenes.Plan.Blocks.Sum(b => b.Buildings.Count), walls.Length);
        Assert.NotEmpty(trunks);

        // A ray down onto the middle of each wall or trunk meets its top.
        foreach ((StaticPartInfo[] drawn, int layer) in new[] { (walls, Layers.Buildings), (trunks, Layers.Trees) })
        {
            foreach (StaticPartInfo part in drawn)
            {
                Vector3 centre = part.Bounds.Center;
                Vector3 from = new(centre.X, part.Bounds.Max.Y + 5f, centre.Z);
                Assert.True(engine.Physics.CastRay(from, -WorldAxes.Up, 10f, Layers.Bit(layer), out RayHit hit),
                    $"nothing solid on layer {layer} at {centre}");
                Assert.Equal(part.Bounds.Max.Y, hit.Point.Y, 0.02f);
                Assert.Equal(layer, hit.Collider.Layer);
            }
        }

        // A trunk is as thick as it is drawn: a level ray just beside it passes, one just inside meets it.
        foreach (StaticPartInfo trunk in trunks.Take(20))
        {
            Vector3 centre = trunk.Bounds.Center;
            float r = CityBuilder.TrunkRadius;
            Vector3 beside = new(centre.X - 1f, centre.Y, centre.Z + r + 0.03f);
            Vector3 inside = new(centre.X - 1f, centre.Y, centre.Z + r - 0.03f);
            int trees = Layers.Bit(Layers.Trees);
            Assert.False(engine.Physics.CastRay(beside, WorldAxes.Right, 2f, trees, out _), $"a ray beside the trunk at {centre} met something");
            Assert.True(engine.Physics.CastRay(inside, WorldAxes.Right, 2f, trees, out _), $"a ray through the trunk at {centre} met nothing");
        }

        // The solids are sets, not an object each.
        Assert.DoesNotContain(engine.Objects, o => o.Name is "Building" or "Tree");
        Assert.Equal(walls.Length, engine.FindAll<StaticSolids>().Where(s => s.Layer == Layers.Buildings).Sum(s => s.Count));
        Assert.Equal(trunks.Length, engine.FindAll<StaticSolids>().Where(s => s.Layer == Layers.Trees).Sum(s => s.Count));
    }
}
