/*
 * Checks that painting the minimap costs little memory beyond its pixel array and that the result
 * is not blank.
 */
using System.Numerics;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.Riding;

public class MiniMapPaintTests
{
    [Fact]
    public void Painting_the_map_allocates_the_texture_and_next_to_nothing_else()
    {
        CityPlan plan = CityPlan.Generate(2026);
        var min = new Vector2(plan.Origin.X - 50f, plan.Origin.Z - 50f);
        var max = new Vector2(plan.Origin.X + plan.SizeX + 50f, plan.Origin.Z + plan.SizeZ + 50f);
        // A small first painting takes one-time costs, such as static initialisation, out of the
        // measurement.
        MiniMap.Paint(plan, min, max, 16);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var texture = MiniMap.Paint(plan, min, max, 256);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The pixels themselves are 256 KiB; an object per pixel would add more than 1.5 MiB.
        Assert.InRange(allocated, 256 * 256 * 4, 256 * 256 * 4 + 16 * 1024);
        // Chunk(4) yields one pixel's bytes at a time; both colours must turn up somewhere in the
        // city.
        Assert.Contains(texture.Pixels.Chunk(4), p => p[0] == 210 && p[1] == 210);
        Assert.Contains(texture.Pixels.Chunk(4), p => p[0] == 86 && p[1] == 140);
    }
}
