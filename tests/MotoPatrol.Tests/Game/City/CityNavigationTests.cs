/*
 * Checks the navigation mesh built from the city plan: that it covers the roads, ends at the kerb
 * and lets a path cross the city, and that it is held by the engine only while the gameplay scene
 * is loaded.
 */
using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.City;

public class CityNavigationTests
{
    [Fact]
    public void The_mesh_covers_every_carriageway_of_the_plan_and_nothing_beyond_the_kerb()
    {
        CityPlan plan = CityPlan.Generate(GameScenes.CitySeed);
        NavigationMesh mesh = CityNavigation.Build(plan);
        // One polygon for each road and each intersection.
        Assert.Equal(plan.Roads.Count + plan.Intersections.Count, mesh.PolygonCount);
        foreach (CityRoad road in plan.Roads)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                // Any lane of the road is on the mesh (at the road surface).
                (Vector3 from, Vector3 to) = road.Lane(1, side > 0f);
                Vector3 mid = (from + to) / 2f;
                // The small search radius means the lane's middle must lie on the mesh, not merely
                // near it.
                Assert.True(mesh.NearestPoint(mid, 0.05f, out NavPoint p));
                Assert.Equal(CityNavigation.SurfaceHeight, p.Position.Y, 3);
            }

            // A metre onto the sidewalk is off the mesh by a metre.
            Vector3 kerbSide = road.ClosestCentrePoint((road.Start + road.End) / 2f) + road.Right * (CityPlan.RoadWidth / 2f + 1f);
            // The point is half a road width plus one metre from the centre line, so the nearest
            // mesh point is the kerb, one metre away.
            Assert.True(mesh.NearestPoint(kerbSide, 5f, out NavPoint edge));
            Assert.Equal(1f, edge.Distance, 1);
        }

        var path = new NavPath();
        // Runs between opposite corners of the grid, so the polygons must be connected.
        Assert.Equal(NavPathStatus.Complete, mesh.FindPath(plan.GridPoint(0, 0), plan.GridPoint(plan.BlocksX, plan.BlocksZ), path));
        Assert.All(path.Corners, c => Assert.True(plan.IsOnRoad(c)));
    }

    [Fact]
    public void The_gameplay_scene_holds_the_city_mesh_and_gives_it_up_when_another_scene_loads()
    {
        using var fixture = new Flow.GameplayFixture();
        NavigationMesh? mesh = fixture.Engine.Navigation;
        Assert.NotNull(mesh);
        Assert.True(mesh!.NearestPoint(GameScenes.Plan.SpawnPoint, 1f, out _));
        fixture.Engine.LoadSceneNow(GameScenes.StartSceneIndex);
        Assert.Null(fixture.Engine.Navigation);
    }
}
