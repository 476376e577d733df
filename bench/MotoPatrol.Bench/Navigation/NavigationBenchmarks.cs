using System.Numerics;
using BenchmarkDotNet.Attributes;
using MotoPatrol.Engine;

namespace MotoPatrol.Bench.Navigation;

/// <summary>
/// Queries on a 1 km town: 10 x 10 blocks of 100 m, 14 m roads, a square at every crossing
/// (121 squares and 220 road pieces).
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private const int Blocks = 10;
    private const float BlockSize = 100f;
    private const float RoadWidth = 14f;

    private readonly NavPath _path = new();
    private NavigationMesh _mesh = null!;

    [GlobalSetup]
    public void Setup()
    {
        _mesh = BuildTown();
        if (_mesh.FindPath(Vector3.Zero, new Vector3(1000, 0, 1000), _path) != NavPathStatus.Complete)
        {
            throw new InvalidOperationException("the benchmark town is not joined up");
        }
    }

    private static NavigationMesh BuildTown()
    {
        var builder = new NavigationMeshBuilder();
        float h = RoadWidth / 2f;
        for (int i = 0; i <= Blocks; i++)
        {
            for (int j = 0; j <= Blocks; j++)
            {
                float x = i * BlockSize, z = j * BlockSize;
                builder.AddRectangle(new Vector3(x, 0, z), h, h);
                if (i < Blocks)
                {
                    builder.AddRectangle(new Vector3(x + BlockSize / 2f, 0, z), BlockSize / 2f - h, h);
                }

                if (j < Blocks)
                {
                    builder.AddRectangle(new Vector3(x, 0, z + BlockSize / 2f), h, BlockSize / 2f - h);
                }
            }
        }

        return builder.Build();
    }

    /// <summary>From one corner of the town to the opposite one.</summary>
    [Benchmark]
    public int NavPathAcrossTown() =>
        (int)_mesh.FindPath(new Vector3(0, 0, 0), new Vector3(1000, 0, 1000), _path) + _path.Corners.Count;

    /// <summary>Building the town's mesh (welding, joining, lookup grids).</summary>
    [Benchmark]
    public int NavBuildTown() => BuildTown().PolygonCount;

    /// <summary>Snapping a point near a road onto the mesh.</summary>
    [Benchmark]
    public bool NavSamplePosition() => _mesh.NearestPoint(new Vector3(503, 1, 260), 5f, out _);

    /// <summary>The nearest kerb from the middle of a block.</summary>
    [Benchmark]
    public float NavClosestEdge()
    {
        _mesh.NearestKerb(new Vector3(550, 0, 540), out NavEdgeHit hit);
        return hit.Distance;
    }
}
