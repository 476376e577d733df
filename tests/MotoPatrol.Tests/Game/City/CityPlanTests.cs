/*
 * Checks a generated city plan as plain data, with no engine running. Most tests read one shared
 * plan built from seed 2026, so they must leave it unchanged. Only the seed test generates further
 * plans, to compare building heights with the shared one. The others look at the grid's counts, at
 * what stands on or off the roads, at the water's edge and at the side on which lanes run.
 */
using System.Numerics;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.City;

public class CityPlanTests
{
    private static readonly CityPlan Plan = CityPlan.Generate(2026);

    [Fact]
    public void The_same_seed_builds_the_same_city_and_another_seed_a_different_one()
    {
        CityPlan again = CityPlan.Generate(2026);
        CityPlan other = CityPlan.Generate(7);
        var heights = Plan.Blocks.SelectMany(b => b.Buildings).Select(b => b.Height).ToArray();
        Assert.Equal(heights, again.Blocks.SelectMany(b => b.Buildings).Select(b => b.Height));
        Assert.NotEqual(heights, other.Blocks.SelectMany(b => b.Buildings).Select(b => b.Height));
    }

    [Fact]
    public void A_six_by_six_grid_has_every_road_and_intersection_joined()
    {
        Assert.Equal(49, Plan.Intersections.Count);
        // Six blocks a side need seven road lines each way, each cut into six pieces: 2 * 6 * 7 =
        // 84 roads, 7 * 7 = 49 intersections and 6 * 6 = 36 blocks.
        Assert.Equal(2 * 6 * 7, Plan.Roads.Count);
        Assert.Equal(36, Plan.Blocks.Count);
        Assert.InRange(Plan.SizeX, 590f, 700f);
        Assert.All(Plan.Intersections, n => Assert.InRange(n.Roads.Count, 2, 4));
        Assert.Equal(4, Plan.IntersectionAt(3, 3).Roads.Count);
    }

    [Fact]
    public void Buildings_stand_off_the_roads_and_the_spawn_point_and_pickups_are_on_them()
    {
        foreach (CityBuilding b in Plan.Blocks.SelectMany(b => b.Buildings))
        {
            // Min and Max are flat corners whose Y holds the world's Z, so the middle is rebuilt
            // as a ground point.
            Vector3 c = new((b.Min.X + b.Max.X) / 2f, 0f, (b.Min.Y + b.Max.Y) / 2f);
            Assert.False(Plan.IsOnRoad(c), $"building at {c} stands on a road");
            Assert.False(Plan.IsOnRoad(new Vector3(b.Min.X, 0, b.Min.Y)));
        }

        Assert.True(Plan.IsOnRoad(Plan.SpawnPoint));
        Assert.All(Plan.Pickups, p => Assert.True(Plan.IsOnRoad(p), $"pickup at {p} is off the road"));
        Assert.All(Plan.Ramps, r => Assert.True(Plan.IsOnRoad(r.Position)));
    }

    [Fact]
    public void Respawn_points_stand_on_dry_land_beside_the_water()
    {
        Assert.Equal(6, Plan.RespawnPoints.Count);
        Assert.All(Plan.RespawnPoints, p =>
        {
            Assert.True(p.Z < Plan.QuayEdgeZ, "a respawn point lies in the water");
            Assert.True(Plan.QuayEdgeZ - p.Z < 20f, "a respawn point lies far from the water");
        });
    }

    [Fact]
    public void Traffic_keeps_to_the_right_of_the_centre_line()
    {
        // North is +Z here, so the right-hand side of a northbound road is east, towards larger X.
        CityRoad northbound = Plan.Roads.First(r => !r.AlongX && r.Direction.Z > 0);
        var (from, to) = northbound.Lane(0, forward: true);
        Assert.True(from.X > northbound.Start.X, "forward lanes of a northbound road lie to the east");
        var (back, _) = northbound.Lane(1, forward: false);
        Assert.True(back.X < northbound.Start.X);
        Assert.Equal(northbound.End.Z, to.Z, 3);
    }
}
