/*
 * Checks that the city's static parts leave the render grid with the gameplay scene and return in
 * equal number on each load. It counts what the grid holds, loads the start scene, then loads
 * gameplay again and compares.
 */
using MotoPatrol.Engine;
using MotoPatrol.Game;
using MotoPatrol.Tests.Game.Flow;

namespace MotoPatrol.Tests.Game.City;

/// <summary>The city's decoration lives and goes with the gameplay scene, however often it is loaded.</summary>
public sealed class CityDecorationTests
{
    [Fact]
    public void Leaving_the_gameplay_scene_lets_the_citys_static_parts_go_and_each_load_files_the_same()
    {
        using var fixture = new GameplayFixture();
        GameEngine engine = fixture.Engine;
        (int Chunks, int Parts) Filed()
        {
            // Unplaced is added because it is not among the grid's cells, and parts left there
            // would otherwise be missed.
            IEnumerable<RenderCell> cells = engine.Rendering.Grid.Cells.Append(engine.Rendering.Grid.Unplaced);
            return (cells.Sum(c => c.Statics.Count), cells.Sum(c => c.Statics.Sum(k => k.Count)));
        }

        (int chunks, int parts) = Filed();
        StaticParts decoration = Assert.Single(engine.FindAll<StaticParts>());
        Assert.Equal(decoration.Count, parts);
        Assert.True(parts > 1_000, $"only {parts} static parts in the city");

        engine.LoadSceneNow(GameScenes.StartSceneIndex);
        engine.Frame(GameTestHost.Step);
        Assert.Equal((0, 0), Filed());
        Assert.Equal(0, engine.Rendering.DrawList.StaticCount);

        // Loaded twice in a row, so parts the first load failed to give up would double the count.
        engine.LoadSceneNow(GameScenes.GameplaySceneIndex);
        engine.LoadSceneNow(GameScenes.GameplaySceneIndex);
        engine.Frame(GameTestHost.Step);
        Assert.Equal((chunks, parts), Filed());
        Assert.Single(engine.FindAll<StaticParts>());
    }
}
