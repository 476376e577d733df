using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Navigation;

/// <summary>Small road layouts and checks shared by the navigation tests.</summary>
internal static class NavTestMeshes
{
    /// <summary>An axis-aligned flat rectangle from (x0, z0) to (x1, z1) at height y.</summary>
    public static int Box(this NavigationMeshBuilder builder, float x0, float z0, float x1, float z1, float y = 0f) =>
        builder.AddRectangle(new Vector3((x0 + x1) / 2f, y, (z0 + z1) / 2f), (x1 - x0) / 2f, (z1 - z0) / 2f);

    /// <summary>
    /// A grid of blocks: an intersection square at every grid node and a road rectangle between
    /// each pair of neighbouring nodes, all <paramref name="roadWidth"/> wide.
    /// </summary>
    public static NavigationMesh RoadGrid(int blocks, float blockSize, float roadWidth)
    {
        var builder = new NavigationMeshBuilder();
        float h = roadWidth / 2f;
        for (int i = 0; i <= blocks; i++)
        {
            for (int j = 0; j <= blocks; j++)
            {
                float x = i * blockSize, z = j * blockSize;
                builder.Box(x - h, z - h, x + h, z + h);
                if (i < blocks)
                {
                    builder.Box(x + h, z - h, x + blockSize - h, z + h);
                }

                if (j < blocks)
                {
                    builder.Box(x - h, z + h, x + h, z + blockSize - h);
                }
            }
        }

        return builder.Build();
    }

    /// <summary>Fails unless every point along the corners (every 0.25 m) lies on the mesh.</summary>
    public static void AssertStaysOnMesh(NavigationMesh mesh, IReadOnlyList<Vector3> corners)
    {
        for (int i = 1; i < corners.Count; i++)
        {
            Vector3 a = corners[i - 1], b = corners[i];
            int steps = Math.Max(1, (int)FloatMath.Ceiling(Vector3.Distance(a, b) / 0.25f));
            for (int s = 0; s <= steps; s++)
            {
                Vector3 p = Vector3.Lerp(a, b, s / (float)steps);
                Assert.True(mesh.NearestPoint(p, 0.02f, out _), $"segment {i} leaves the mesh at {p}");
            }
        }
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
