using System.Numerics;

namespace MotoPatrol.Engine;

/// <summary>
/// A navigation mesh: convex ground polygons joined where they share edges, with queries for
/// the nearest point on the mesh, the nearest kerb and paths between points. The mesh is 2.5D:
/// topology is worked out seen from above (xz), and each polygon keeps its own height plane.
/// Made by <see cref="NavigationMeshBuilder.Build"/>; it does not change afterwards.
/// </summary>
/// <remarks>
/// Queries reuse search buffers owned by the mesh, so they run without allocating but must be
/// made from one thread at a time (the game thread).
/// </remarks>
public sealed partial class NavigationMesh
{
    /// <summary>Default for <see cref="SnapRadius"/>, in metres.</summary>
    public const float DefaultSnapRadius = 5f;

    private const int MaxGridCells = 1 << 20;

    // Polygon corners, counter-clockwise seen from above; polygon p owns [_starts[p], _starts[p + 1]).
    private readonly Vector3[] _points;
    private readonly int[] _starts;
    private readonly Vector3[] _normals;
    private readonly float[] _planeD;
    private readonly Vector3[] _centers;
    private readonly Vector3[] _boundsMin;
    private readonly Vector3[] _boundsMax;
    private readonly int[] _linkStarts;
    private readonly NavLink[] _links;
    private readonly NavBoundaryEdge[] _boundary;

    // A uniform grid over the xz extent; each cell lists the polygons and boundary edges touching it.
    private readonly float _gridX;
    private readonly float _gridZ;
    private readonly float _cell;
    private readonly int _nx;
    private readonly int _nz;
    private readonly int[] _polygonCellStarts;
    private readonly int[] _polygonCellItems;
    private readonly int[] _edgeCellStarts;
    private readonly int[] _edgeCellItems;

    private readonly int[] _sampleStamps;
    private int _sampleGeneration;
    private float _snapRadius = DefaultSnapRadius;

    internal NavigationMesh(Vector3[] points, int[] starts, float tolerance, float heightTolerance)
    {
        _points = points;
        _starts = starts;
        int polygonCount = starts.Length - 1;
        _normals = new Vector3[polygonCount];
        _planeD = new float[polygonCount];
        _centers = new Vector3[polygonCount];
        _boundsMin = new Vector3[polygonCount];
        _boundsMax = new Vector3[polygonCount];
        for (int p = 0; p < polygonCount; p++)
        {
            ComputePolygonShape(p);
        }

        (_linkStarts, _links, _boundary) = Join(tolerance, heightTolerance);

        var worldMin = new Vector3(float.MaxValue);
        var worldMax = new Vector3(float.MinValue);
        for (int p = 0; p < polygonCount; p++)
        {
            worldMin = Vector3.Min(worldMin, _boundsMin[p]);
            worldMax = Vector3.Max(worldMax, _boundsMax[p]);
        }

        if (polygonCount > 0)
        {
            float width = Math.Max(worldMax.X - worldMin.X, 1f);
            float depth = Math.Max(worldMax.Z - worldMin.Z, 1f);
            float cell = Math.Max(FloatMath.Sqrt(width * depth / polygonCount), 1f);
            while ((width / cell + 1f) * (depth / cell + 1f) > MaxGridCells)
            {
                cell *= 2f;
            }

            _cell = cell;
            _gridX = worldMin.X;
            _gridZ = worldMin.Z;
            _nx = (int)(width / cell) + 1;
            _nz = (int)(depth / cell) + 1;
        }
        else
        {
            _cell = 1f;
        }

        (_polygonCellStarts, _polygonCellItems) = FillGrid(polygonCount, i => (_boundsMin[i], _boundsMax[i]));
        (_edgeCellStarts, _edgeCellItems) = FillGrid(_boundary.Length, i => (Vector3.Min(_boundary[i].A, _boundary[i].B), Vector3.Max(_boundary[i].A, _boundary[i].B)));

        _sampleStamps = new int[polygonCount];
        _open = new int[polygonCount];
        _openPosition = new int[polygonCount];
        _searchStamps = new int[polygonCount];
        _closed = new bool[polygonCount];
        _cost = new float[polygonCount];
        _total = new float[polygonCount];
        _nodePosition = new Vector3[polygonCount];
        _parentLink = new int[polygonCount];
        _parentPolygon = new int[polygonCount];
        _touched = new int[polygonCount];
        _corridor = new int[polygonCount];
        _portalLeft = new Vector3[polygonCount + 1];
        _portalRight = new Vector3[polygonCount + 1];
    }

    /// <summary>Number of polygons.</summary>
    public int PolygonCount => _starts.Length - 1;

    /// <summary>
    /// How far (metres) <see cref="FindPath"/> looks for the mesh around its start and end.
    /// </summary>
    public float SnapRadius
    {
        get => _snapRadius;
        set => _snapRadius = value >= 0f && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "snap radius must be a finite distance of 0 or more");
    }

    /// <summary>The pieces of the mesh outline (the kerbs): edge parts no neighbour shares.</summary>
    public ReadOnlySpan<NavBoundaryEdge> BoundaryEdges => _boundary;

    /// <summary>Corners of a polygon, counter-clockwise seen from above.</summary>
    public ReadOnlySpan<Vector3> GetPolygonCorners(int polygon) =>
        _points.AsSpan(_starts[polygon], _starts[polygon + 1] - _starts[polygon]);

    /// <summary>The mean of a polygon's corners.</summary>
    public Vector3 GetPolygonCenter(int polygon) => _centers[polygon];

    /// <summary>The crossings from a polygon into its neighbours.</summary>
    public ReadOnlySpan<NavLink> GetLinks(int polygon) =>
        _links.AsSpan(_linkStarts[polygon], _linkStarts[polygon + 1] - _linkStarts[polygon]);

    /// <summary>
    /// Finds the point of the mesh nearest (3D) to <paramref name="point"/> within
    /// <paramref name="maxDistance"/>. Returns false, with <see cref="NavPoint.Polygon"/> -1, when
    /// no part of the mesh is that close.
    /// </summary>
    public bool NearestPoint(Vector3 point, float maxDistance, out NavPoint hit)
    {
        hit = new NavPoint { Polygon = -1, Distance = float.PositiveInfinity };
        if (!NavGeometry.IsFinite(point) || !(maxDistance >= 0f) || PolygonCount == 0)
        {
            return false;
        }

        float bestSquared = maxDistance * maxDistance;
        int stamp = NextSampleStamp();
        CellRange(point.X - maxDistance, point.Z - maxDistance, point.X + maxDistance, point.Z + maxDistance,
            out int x0, out int z0, out int x1, out int z1);
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int cell = z * _nx + x;
                for (int i = _polygonCellStarts[cell]; i < _polygonCellStarts[cell + 1]; i++)
                {
                    int polygon = _polygonCellItems[i];
                    if (_sampleStamps[polygon] == stamp)
                    {
                        continue;
                    }

                    _sampleStamps[polygon] = stamp;
                    if (BoundsDistanceSquared(polygon, point) > bestSquared)
                    {
                        continue;
                    }

                    Vector3 closest = ClosestPointOnPolygon(polygon, point);
                    float d = Vector3.DistanceSquared(closest, point);
                    if (d < bestSquared || (d == bestSquared && hit.Polygon < 0))
                    {
                        bestSquared = d;
                        hit.Position = closest;
                        hit.Polygon = polygon;
                    }
                }
            }
        }

        if (hit.Polygon < 0)
        {
            return false;
        }

        hit.Distance = FloatMath.Sqrt(bestSquared);
        return true;
    }

    /// <summary>
    /// Finds the point on the mesh outline (an edge part not shared with another polygon) nearest
    /// (3D) to <paramref name="point"/>, with its distance and the outward normal of the edge.
    /// Returns false only when the mesh has no outline (it is empty) or the point is not finite.
    /// </summary>
    public bool NearestKerb(Vector3 point, out NavEdgeHit hit)
    {
        hit = new NavEdgeHit { Polygon = -1, Distance = float.PositiveInfinity };
        if (!NavGeometry.IsFinite(point) || _boundary.Length == 0)
        {
            return false;
        }

        int cx = (int)Math.Clamp(Math.Floor((point.X - _gridX) / _cell), -(1 << 28), 1 << 28);
        int cz = (int)Math.Clamp(Math.Floor((point.Z - _gridZ) / _cell), -(1 << 28), 1 << 28);
        int ring = Math.Max(Math.Max(-cx, cx - (_nx - 1)), Math.Max(-cz, cz - (_nz - 1)));
        ring = Math.Max(ring, 0);
        float bestSquared = float.PositiveInfinity;
        int bestEdge = -1;
        while (true)
        {
            int zLow = cz - ring, zHigh = cz + ring, xLow = cx - ring, xHigh = cx + ring;
            for (int z = Math.Max(zLow, 0); z <= Math.Min(zHigh, _nz - 1); z++)
            {
                bool edgeRow = z == zLow || z == zHigh;
                int step = edgeRow ? 1 : Math.Max(xHigh - xLow, 1);
                for (int x = xLow; x <= xHigh; x += step)
                {
                    if (x < 0 || x >= _nx)
                    {
                        continue;
                    }

                    int cell = z * _nx + x;
                    for (int i = _edgeCellStarts[cell]; i < _edgeCellStarts[cell + 1]; i++)
                    {
                        int e = _edgeCellItems[i];
                        ref readonly NavBoundaryEdge edge = ref _boundary[e];
                        Vector3 c = NavGeometry.ClosestOnSegment(point, edge.A, edge.B);
                        float d = Vector3.DistanceSquared(c, point);
                        if (d < bestSquared)
                        {
                            bestSquared = d;
                            bestEdge = e;
                            hit.Position = c;
                        }
                    }
                }
            }

            // Cells of the next ring are at least `ring` whole cells away from the point.
            float reach = ring * _cell;
            bool coversGrid = xLow <= 0 && zLow <= 0 && xHigh >= _nx - 1 && zHigh >= _nz - 1;
            if ((bestEdge >= 0 && bestSquared <= reach * reach) || coversGrid)
            {
                break;
            }

            ring++;
        }

        hit.Distance = FloatMath.Sqrt(bestSquared);
        hit.Normal = _boundary[bestEdge].Normal;
        hit.Polygon = _boundary[bestEdge].Polygon;
        return true;
    }

    /// <summary>The height of a polygon's plane at (x, z).</summary>
    internal float HeightAt(int polygon, float x, float z)
    {
        Vector3 n = _normals[polygon];
        return (_planeD[polygon] - n.X * x - n.Z * z) / n.Y;
    }

    /// <summary>The point of a polygon nearest (3D) to <paramref name="point"/>.</summary>
    internal Vector3 ClosestPointOnPolygon(int polygon, Vector3 point)
    {
        Vector3 n = _normals[polygon];
        Vector3 onPlane = point - n * (Vector3.Dot(n, point) - _planeD[polygon]);
        int start = _starts[polygon], end = _starts[polygon + 1];
        bool inside = true;
        for (int i = start; i < end; i++)
        {
            Vector3 a = _points[i];
            Vector3 b = _points[i + 1 < end ? i + 1 : start];
            if (NavGeometry.Cross2(a, b, onPlane) < 0f)
            {
                inside = false;
                break;
            }
        }

        if (inside)
        {
            return onPlane;
        }

        Vector3 best = _points[start];
        float bestSquared = float.PositiveInfinity;
        for (int i = start; i < end; i++)
        {
            Vector3 c = NavGeometry.ClosestOnSegment(point, _points[i], _points[i + 1 < end ? i + 1 : start]);
            float d = Vector3.DistanceSquared(c, point);
            if (d < bestSquared)
            {
                bestSquared = d;
                best = c;
            }
        }

        return best;
    }

    private void ComputePolygonShape(int p)
    {
        int start = _starts[p], end = _starts[p + 1];
        Vector3 normal = Vector3.Zero;
        Vector3 sum = Vector3.Zero;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = start; i < end; i++)
        {
            Vector3 a = _points[i];
            Vector3 b = _points[i + 1 < end ? i + 1 : start];
            normal.X += (a.Y - b.Y) * (a.Z + b.Z);
            normal.Y += (a.Z - b.Z) * (a.X + b.X);
            normal.Z += (a.X - b.X) * (a.Y + b.Y);
            sum += a;
            min = Vector3.Min(min, a);
            max = Vector3.Max(max, a);
        }

        normal = Vector3.Normalize(normal);
        if (normal.Y < 0f)
        {
            normal = -normal;
        }

        Vector3 center = sum / (end - start);
        _normals[p] = normal;
        _planeD[p] = Vector3.Dot(normal, center);
        _centers[p] = center;
        _boundsMin[p] = min;
        _boundsMax[p] = max;
    }

    private float BoundsDistanceSquared(int polygon, Vector3 p)
    {
        Vector3 min = _boundsMin[polygon], max = _boundsMax[polygon];
        float dx = FloatMath.Max(FloatMath.Max(min.X - p.X, p.X - max.X), 0f);
        float dy = FloatMath.Max(FloatMath.Max(min.Y - p.Y, p.Y - max.Y), 0f);
        float dz = FloatMath.Max(FloatMath.Max(min.Z - p.Z, p.Z - max.Z), 0f);
        return dx * dx + dy * dy + dz * dz;
    }

    private void CellRange(float minX, float minZ, float maxX, float maxZ, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = CellX(minX);
        x1 = CellX(maxX);
        z0 = CellZ(minZ);
        z1 = CellZ(maxZ);
    }

    private int CellX(float x) => (int)Math.Clamp(Math.Floor(((double)x - _gridX) / _cell), 0, _nx - 1);

    private int CellZ(float z) => (int)Math.Clamp(Math.Floor(((double)z - _gridZ) / _cell), 0, _nz - 1);

    private int NextSampleStamp()
    {
        if (++_sampleGeneration == int.MaxValue)
        {
            Array.Clear(_sampleStamps);
            _sampleGeneration = 1;
        }

        return _sampleGeneration;
    }

    private (int[] Starts, int[] Items) FillGrid(int count, Func<int, (Vector3 Min, Vector3 Max)> bounds)
    {
        int cells = _nx * _nz;
        var starts = new int[cells + 1];
        if (cells == 0)
        {
            return (starts, Array.Empty<int>());
        }

        for (int i = 0; i < count; i++)
        {
            var (min, max) = bounds(i);
            CellRange(min.X, min.Z, max.X, max.Z, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    starts[z * _nx + x + 1]++;
                }
            }
        }

        for (int c = 0; c < cells; c++)
        {
            starts[c + 1] += starts[c];
        }

        var items = new int[starts[cells]];
        var fill = starts.AsSpan(0, cells).ToArray();
        for (int i = 0; i < count; i++)
        {
            var (min, max) = bounds(i);
            CellRange(min.X, min.Z, max.X, max.Z, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    items[fill[z * _nx + x]++] = i;
                }
            }
        }

        return (starts, items);
    }
}
