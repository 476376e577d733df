using System.Numerics;

namespace MotoPatrol.Engine;

/// <summary>
/// Collects the convex ground polygons of a navigation mesh (road segments, intersections,
/// car parks) and joins them into a <see cref="NavigationMesh"/>. Points closer than
/// <see cref="WeldTolerance"/> become one vertex; polygons are joined wherever their edges lie
/// on the same line and overlap, also when the edges have different lengths (a road meeting a
/// wider intersection). Polygons must meet along edges, not overlap.
/// </summary>
public sealed class NavigationMeshBuilder
{
    /// <summary>Default distance within which points are welded and edges count as touching.</summary>
    public const float DefaultWeldTolerance = 0.01f;

    private readonly List<Vector3> _vertices = new();
    private readonly Dictionary<(int X, int Y, int Z), List<int>> _weldCells = new();
    private readonly List<int> _polygonStart = new();
    private readonly List<int> _polygonIndices = new();
    private readonly DiagnosticLog? _log;
    private readonly List<Vector3> _scratch = new();

    /// <summary>Makes an empty builder.</summary>
    /// <param name="weldTolerance">Distance within which points are welded (metres, above 0).</param>
    /// <param name="log">Where rejected polygons are reported; none by default.</param>
    public NavigationMeshBuilder(float weldTolerance = DefaultWeldTolerance, DiagnosticLog? log = null)
    {
        if (!(weldTolerance > 0f) || !float.IsFinite(weldTolerance))
        {
            throw new ArgumentOutOfRangeException(nameof(weldTolerance), weldTolerance, "weld tolerance must be a positive distance");
        }

        WeldTolerance = weldTolerance;
        _log = log;
    }

    /// <summary>Distance within which points are welded and edges count as touching.</summary>
    public float WeldTolerance { get; }

    /// <summary>Largest height difference at which two touching edges are still joined (metres).</summary>
    public float HeightTolerance { get; set; } = 0.3f;

    /// <summary>Number of polygons accepted so far.</summary>
    public int PolygonCount => _polygonStart.Count;

    /// <summary>
    /// Adds a convex polygon given by its corners in either winding seen from above.
    /// Returns its index in the mesh, or -1 (with a warning in the log) when the points do not
    /// make a convex polygon with an area seen from above.
    /// </summary>
    public int AddPolygon(params ReadOnlySpan<Vector3> points)
    {
        _scratch.Clear();
        for (int i = 0; i < points.Length; i++)
        {
            if (!NavGeometry.IsFinite(points[i]))
            {
                return Reject("has a point that is not a finite number");
            }

            Vector3 p = points[i];
            if (_scratch.Count == 0 || Vector3.Distance(_scratch[^1], p) > WeldTolerance)
            {
                _scratch.Add(p);
            }
        }

        while (_scratch.Count > 1 && Vector3.Distance(_scratch[0], _scratch[^1]) <= WeldTolerance)
        {
            _scratch.RemoveAt(_scratch.Count - 1);
        }

        if (_scratch.Count < 3)
        {
            return Reject($"needs at least 3 distinct points, got {_scratch.Count}");
        }

        float area2 = 0f;
        for (int i = 0; i < _scratch.Count; i++)
        {
            Vector3 a = _scratch[i];
            Vector3 b = _scratch[(i + 1) % _scratch.Count];
            area2 += a.X * b.Z - b.X * a.Z;
        }

        if (FloatMath.Abs(area2) <= 2f * WeldTolerance * WeldTolerance)
        {
            return Reject("has no area seen from above");
        }

        if (area2 < 0f)
        {
            _scratch.Reverse();
        }

        // Every turn goes left (straight on is allowed) and the turns add up to one full circle.
        float turning = 0f;
        int n = _scratch.Count;
        for (int i = 0; i < n; i++)
        {
            Vector3 prev = _scratch[(i + n - 1) % n];
            Vector3 cur = _scratch[i];
            Vector3 next = _scratch[(i + 1) % n];
            float e1x = cur.X - prev.X, e1z = cur.Z - prev.Z;
            float e2x = next.X - cur.X, e2z = next.Z - cur.Z;
            float cross = e1x * e2z - e1z * e2x;
            float dot = e1x * e2x + e1z * e2z;
            float scale = FloatMath.Sqrt((e1x * e1x + e1z * e1z) * (e2x * e2x + e2z * e2z));
            if (cross < -1e-4f * scale)
            {
                return Reject("is not convex");
            }

            turning += FloatMath.Atan2(cross, dot);
        }

        if (turning > 2f * FloatMath.PI + 0.01f)
        {
            return Reject("crosses itself");
        }

        Vector3 normal = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            Vector3 a = _scratch[i];
            Vector3 b = _scratch[(i + 1) % n];
            normal.X += (a.Y - b.Y) * (a.Z + b.Z);
            normal.Y += (a.Z - b.Z) * (a.X + b.X);
            normal.Z += (a.X - b.X) * (a.Y + b.Y);
        }

        if (FloatMath.Abs(normal.Y) < 0.1f * normal.Length())
        {
            return Reject("is too steep to drive on");
        }

        int start = _polygonIndices.Count;
        for (int i = 0; i < n; i++)
        {
            int index = Weld(_scratch[i]);
            if (_polygonIndices.Count > start && _polygonIndices[^1] == index)
            {
                continue;
            }

            _polygonIndices.Add(index);
        }

        while (_polygonIndices.Count - start > 1 && _polygonIndices[start] == _polygonIndices[^1])
        {
            _polygonIndices.RemoveAt(_polygonIndices.Count - 1);
        }

        if (_polygonIndices.Count - start < 3)
        {
            _polygonIndices.RemoveRange(start, _polygonIndices.Count - start);
            return Reject("collapses when its points are welded to their neighbours");
        }

        _polygonStart.Add(start);
        return _polygonStart.Count - 1;
    }

    /// <summary>
    /// Adds a flat rectangle: <paramref name="halfExtentX"/> across and <paramref name="halfExtentZ"/>
    /// along its own axes, turned by <paramref name="yawDegrees"/> about +y (positive turns +z towards +x).
    /// </summary>
    public int AddRectangle(Vector3 center, float halfExtentX, float halfExtentZ, float yawDegrees = 0f)
    {
        float yaw = yawDegrees * Angles.Deg2Rad;
        float sin = FloatMath.Sin(yaw);
        float cos = FloatMath.Cos(yaw);
        var right = new Vector3(cos, 0f, -sin) * halfExtentX;
        var forward = new Vector3(sin, 0f, cos) * halfExtentZ;
        return AddPolygon(
            center - right - forward,
            center + right - forward,
            center + right + forward,
            center - right + forward);
    }

    /// <summary>
    /// Adds a strip of road <paramref name="width"/> wide from <paramref name="from"/> to
    /// <paramref name="to"/>; the ends keep their own heights, so the strip may slope.
    /// </summary>
    public int AddSegment(Vector3 from, Vector3 to, float width)
    {
        var along = new Vector3(to.X - from.X, 0f, to.Z - from.Z);
        float length = along.Length();
        if (!(length > WeldTolerance) || !(width > WeldTolerance))
        {
            return Reject($"has no area (road segment from {from} to {to}, {width} m wide)");
        }

        var side = new Vector3(along.Z, 0f, -along.X) * (0.5f * width / length);
        return AddPolygon(from - side, to - side, to + side, from + side);
    }

    /// <summary>Joins the polygons added so far into a mesh. The builder can go on collecting afterwards.</summary>
    public NavigationMesh Build()
    {
        int polygonCount = _polygonStart.Count;
        var starts = new int[polygonCount + 1];
        var points = new Vector3[_polygonIndices.Count];
        for (int p = 0; p < polygonCount; p++)
        {
            starts[p] = _polygonStart[p];
        }

        starts[polygonCount] = _polygonIndices.Count;
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = _vertices[_polygonIndices[i]];
        }

        return new NavigationMesh(points, starts, WeldTolerance, HeightTolerance);
    }

    private int Weld(Vector3 p)
    {
        float cell = WeldTolerance;
        int cx = CellOf(p.X, cell), cy = CellOf(p.Y, cell), cz = CellOf(p.Z, cell);
        int best = -1;
        float bestDistance = WeldTolerance;
        for (int dx = -1; dx <= 1; dx++)
        {
            for (int dy = -1; dy <= 1; dy++)
            {
                for (int dz = -1; dz <= 1; dz++)
                {
                    if (!_weldCells.TryGetValue((cx + dx, cy + dy, cz + dz), out var list))
                    {
                        continue;
                    }

                    foreach (int index in list)
                    {
                        float d = Vector3.Distance(_vertices[index], p);
                        if (d <= bestDistance)
                        {
                            bestDistance = d;
                            best = index;
                        }
                    }
                }
            }
        }

        if (best >= 0)
        {
            return best;
        }

        _vertices.Add(p);
        if (!_weldCells.TryGetValue((cx, cy, cz), out var own))
        {
            own = new List<int>(1);
            _weldCells.Add((cx, cy, cz), own);
        }

        own.Add(_vertices.Count - 1);
        return _vertices.Count - 1;
    }

    private static int CellOf(float value, float cell) =>
        (int)Math.Clamp(Math.Floor(value / cell), int.MinValue / 2, int.MaxValue / 2);

    private int Reject(string reason)
    {
        _log?.Warning($"navigation mesh: polygon skipped because it {reason}");
        return -1;
    }
}
