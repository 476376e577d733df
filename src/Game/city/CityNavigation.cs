using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The navigation mesh over the city's carriageways, made from the same <see cref="CityPlan"/>
/// as the roads that are drawn: one strip per road between its two intersections and one square
/// per intersection. Sidewalks, yards and parks are not on it, so its outline is the kerb.
/// </summary>
public static class CityNavigation
{
    /// <summary>Height of the mesh: the top of the road surface.</summary>
    public const float SurfaceHeight = 0.01f;

    public static NavigationMesh Build(CityPlan plan, DiagnosticLog? log = null)
    {
        var builder = new NavigationMeshBuilder(log: log);
        var up = new Vector3(0f, SurfaceHeight, 0f);
        foreach (CityRoad road in plan.Roads)
        {
            builder.AddSegment(road.Start + up, road.End + up, CityPlan.RoadWidth);
        }

        float half = CityPlan.RoadWidth / 2f;
        foreach (CityIntersection n in plan.Intersections)
        {
            builder.AddRectangle(n.Centre + up, half, half);
        }

        return builder.Build();
    }

    /// <summary>Puts the city's mesh into the scene, where the traffic's route finding looks for it.</summary>
    public static SceneNavigation Add(GameEngine engine, CityPlan plan, Transform? parent = null)
    {
        SceneObject holder = engine.CreateObject("Navigation mesh", parent);
        var navigation = holder.Add<SceneNavigation>();
        navigation.Mesh = Build(plan, engine.Log);
        return navigation;
    }
}
