/*
 * Builds the planned city in a test engine and checks two effects on its look: which parts cast
 * sun shadows and which walls darken towards the ground. Ramps and the ground are looked up as
 * scene objects with a mesh renderer, while walls, trees, lamps and road surfaces are looked up as
 * parts of the city's static decoration. A second test leaves the city out and counts the draw
 * batches that three bare walls produce in one frame.
 */
using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.City;

/// <summary>What of the city casts sun shadows and where walls darken towards the ground.</summary>
public sealed class CityShadeTests : IDisposable
{
    private readonly GameTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Buildings_trees_and_lamps_cast_shadows_the_flat_road_surfaces_do_not()
    {
        CityScene city = CityBuilder.Build(_host.Engine, GameScenes.Plan);
        MeshRenderer[] all = _host.Engine.Objects.Select(o => o.Get<MeshRenderer>()).OfType<MeshRenderer>().ToArray();
        StaticPartInfo[] parts = city.Decoration.Parts.ToArray();
        // Decoration parts are told apart by the name of their material.
        StaticPartInfo[] Drawn(string material) => parts.Where(p => p.Material.Name == material).ToArray();

        Assert.True(all.First(r => r.Object.Name == "woodRamp").CastShadows);
        Assert.False(all.First(r => r.Object.Name == "Ground").CastShadows);
        foreach (string caster in new[] { "Building", "Trunk", "Crown", "Crown light", "Pole", "Roof metal" })
        {
            // Checked first because Assert.All passes on an empty array, so a renamed material
            // would otherwise go unnoticed.
            Assert.NotEmpty(Drawn(caster));
            Assert.All(Drawn(caster), p => Assert.True(p.CastShadows, caster));
        }

        foreach (string flat in new[] { "Centre line", "White line", "Crossing stripe", "Road", "Intersection", "Sidewalk", "Yard", "Park" })
        {
            Assert.NotEmpty(Drawn(flat));
            Assert.All(Drawn(flat), p => Assert.False(p.CastShadows, flat));
        }

        // Only building walls darken at the base.
        Assert.All(parts.Where(p => p.Material.BaseShade != 0f), p => Assert.Equal("Building", p.Material.Name));
        Assert.All(Drawn("Building"), p => Assert.Equal(CityBuilder.BuildingBaseShade, p.Material.BaseShade));
        Assert.DoesNotContain(all, r => r.Material.BaseShade != 0f);
    }

    [Fact]
    public void Walls_with_base_shade_are_drawn_in_batches_of_their_own()
    {
        GameEngine engine = _host.Engine;
        SceneObject camera = engine.CreateObject("camera");
        camera.Add<Camera>().Far = 200f;
        var texture = new EngineTexture(2, 2);
        // The walls share colour and texture but each has its own Material, so only the shade
        // value can split them: the two at 0.4 make one batch, the one at 0 another.
        foreach ((float x, float shade) in new[] { (-2f, 0.4f), (0f, 0.4f), (2f, 0f) })
        {
            SceneObject wall = engine.CreateObject("wall");
            wall.Transform.Position = new Vector3(x, 0f, 20f);
            wall.Add<MeshRenderer>().Material = new Material(Color.White, texture) { BaseShade = shade };
        }

        // The draw list is read after a frame has been run, since it is the frame that fills it.
        engine.Frame(1f / 50f);

        DrawBatch[] batches = engine.Rendering.DrawList.Batches.ToArray();
        Assert.Equal(2, batches.Length);
        Assert.Equal(2, batches.Single(b => b.BaseShade == 0.4f).Count);
        Assert.Equal(1, batches.Single(b => b.BaseShade == 0f).Count);
    }
}
