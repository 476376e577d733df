/*
 * Builds the whole city, or three bare walls, in a test engine and checks the shading data its
 * renderers carry. The first test reads CastShadows and BaseShade straight from the renderers and
 * draws no frame. The second runs one frame, because the draw list it examines is filled by
 * drawing.
 */
using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.World;

/// <summary>What of the city casts sun shadows and where walls darken towards the ground.</summary>
public sealed class CityShadeTests : IDisposable
{
    private readonly GameTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Buildings_trees_and_lamps_cast_shadows_the_flat_road_surfaces_do_not()
    {
        CityBuilder.Build(_host.Engine, GameScenes.Plan);
        MeshRenderer[] all = _host.Engine.Objects.Select(o => o.Get<MeshRenderer>()).OfType<MeshRenderer>().ToArray();
        // First throws when no renderer has the name, so a part that is renamed or no longer built
        // fails the test instead of going unchecked.
        MeshRenderer Named(string name) => all.First(r => r.Object.Name == name);

        foreach (string caster in new[] { "Building", "Tree", "Crown", "Lamp post", "woodRamp" })
        {
            Assert.True(Named(caster).CastShadows, caster);
        }

        foreach (string flat in new[] { "Ground", "Centre line", "Lane dash", "Stop line", "Sidewalk", "Yard" })
        {
            Assert.False(Named(flat).CastShadows, flat);
        }

        // Only building walls darken at the base.
        Assert.All(all.Where(r => r.Object.Name == "Building"), r => Assert.Equal(CityBuilder.BuildingBaseShade, r.Material.BaseShade));
        Assert.All(all.Where(r => r.Object.Name is "Sidewalk" or "Crown" or "Road 0"), r => Assert.Equal(0f, r.Material.BaseShade));
    }

    [Fact]
    public void Walls_with_base_shade_are_drawn_in_batches_of_their_own()
    {
        GameEngine engine = _host.Engine;
        SceneObject camera = engine.CreateObject("camera");
        camera.Add<Camera>().Far = 200f;
        var texture = new EngineTexture(2, 2);
        foreach ((float x, float shade) in new[] { (-2f, 0.4f), (0f, 0.4f), (2f, 0f) })
        {
            SceneObject wall = engine.CreateObject("wall");
            wall.Transform.Position = new Vector3(x, 0f, 20f);
            // Colour and texture are the same for the three walls, which leaves the base shade as
            // the only material difference that can split the batch: two walls at 0.4 and one at
            // 0.
            wall.Add<MeshRenderer>().Material = new Material(Color.White, texture) { BaseShade = shade };
        }

        engine.Frame(1f / 50f);

        DrawBatch[] batches = engine.Rendering.DrawList.Batches.ToArray();
        Assert.Equal(2, batches.Length);
        Assert.Equal(2, batches.Single(b => b.BaseShade == 0.4f).Count);
        Assert.Equal(1, batches.Single(b => b.BaseShade == 0f).Count);
    }
}
