using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>Plane polygon helpers for the network city: area, containment, boxes and triangles.</summary>
public static class Polygons
{
    /// <summary>The ring without its closing point (files repeat the first point at the end).</summary>
    public static Vector2[] Open(Vector2[] ring)
    {
        int n = ring.Length;
        while (n > 1 && Vector2.Distance(ring[0], ring[n - 1]) < 0.01f)
        {
            n--;
        }

        return n == ring.Length ? ring : ring[..n];
    }

    /// <summary>Signed area: positive when the corners run counter-clockwise (x right, y up).</summary>
    public static float SignedArea(ReadOnlySpan<Vector2> ring)
    {
        float sum = 0f;
        for (int i = 0; i < ring.Length; i++)
        {
            Vector2 a = ring[i];
            Vector2 b = ring[(i + 1) % ring.Length];
            sum += a.X * b.Y - b.X * a.Y;
        }

        return sum / 2f;
    }

    public static float Area(ReadOnlySpan<Vector2> ring) => FloatMath.Abs(SignedArea(ring));

    public static Vector2 Centroid(ReadOnlySpan<Vector2> ring)
    {
        Vector2 sum = Vector2.Zero;
        foreach (Vector2 p in ring)
        {
            sum += p;
        }

        return ring.Length > 0 ? sum / ring.Length : sum;
    }

    public static bool Contains(ReadOnlySpan<Vector2> ring, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = ring.Length - 1; i < ring.Length; j = i++)
        {
            Vector2 a = ring[i];
            Vector2 b = ring[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    /// <summary>A rectangle round <paramref name="centre"/>, <paramref name="length"/> along <paramref name="along"/>.</summary>
    public static Vector2[] Box(Vector2 centre, Vector2 along, float length, float width)
    {
        var side = new Vector2(along.Y, -along.X);
        Vector2 a = along * (length / 2f);
        Vector2 s = side * (width / 2f);
        return new[] { centre - a - s, centre + a - s, centre + a + s, centre - a + s };
    }

    /// <summary>Triangles of a simple polygon by ear cutting (corner indices, three each); a broken ring gives what it can.</summary>
    public static List<int> Triangulate(ReadOnlySpan<Vector2> ring)
    {
        var result = new List<int>();
        int n = ring.Length;
        if (n < 3)
        {
            return result;
        }

        var left = new List<int>(n);
        bool ccw = SignedArea(ring) > 0f;
        for (int i = 0; i < n; i++)
        {
            left.Add(ccw ? i : n - 1 - i);
        }

        int guard = n * n + 10;
        while (left.Count > 3 && guard-- > 0)
        {
            bool cut = false;
            for (int k = 0; k < left.Count; k++)
            {
                int ia = left[(k + left.Count - 1) % left.Count];
                int ib = left[k];
                int ic = left[(k + 1) % left.Count];
                Vector2 a = ring[ia], b = ring[ib], c = ring[ic];
                float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                if (cross <= 1e-6f)
                {
                    continue;
                }

                bool empty = true;
                foreach (int other in left)
                {
                    if (other != ia && other != ib && other != ic && InTriangle(ring[other], a, b, c))
                    {
                        empty = false;
                        break;
                    }
                }

                if (!empty)
                {
                    continue;
                }

                result.Add(ia);
                result.Add(ib);
                result.Add(ic);
                left.RemoveAt(k);
                cut = true;
                break;
            }

            if (!cut)
            {
                // Not simple (or all remaining corners flat): fan out the rest.
                break;
            }
        }

        for (int k = 1; k + 1 < left.Count; k++)
        {
            result.Add(left[0]);
            result.Add(left[k]);
            result.Add(left[k + 1]);
        }

        return result;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 q, Vector2 r) => (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
        float d1 = Side(a, b, p), d2 = Side(b, c, p), d3 = Side(c, a, p);
        return d1 >= 0f && d2 >= 0f && d3 >= 0f;
    }

    /// <summary>Distance from a point to a segment.</summary>
    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b, out Vector2 closest)
    {
        Vector2 d = b - a;
        float l2 = d.LengthSquared();
        float t = l2 > 1e-9f ? Math.Clamp(Vector2.Dot(p - a, d) / l2, 0f, 1f) : 0f;
        closest = a + d * t;
        return Vector2.Distance(p, closest);
    }
}

/// <summary>The carriageways of a network city in square cells, for asking how far a point is from the nearest one.</summary>
internal sealed class RoadGrid
{
    private const float Cell = 16f;

    /// <summary>How far past a carriageway's edge a segment is still listed in a cell.</summary>
    private const float Reach = 12f;

    private readonly Dictionary<(int, int), List<int>> _cells = new();
    private readonly List<(Vector2 A, Vector2 B, float Half)> _segments = new();

    public RoadGrid(IReadOnlyList<NetworkLane> lanes, IReadOnlyList<NetworkMovement> movements)
    {
        foreach (NetworkLane l in lanes)
        {
            AddLine(l.Shape, l.Width / 2f);
        }

        foreach (NetworkMovement m in movements)
        {
            AddLine(m.Path, m.From.Width / 2f);
        }
    }

    private void AddLine(Vector2[] shape, float half)
    {
        for (int i = 0; i + 1 < shape.Length; i++)
        {
            int id = _segments.Count;
            _segments.Add((shape[i], shape[i + 1], half));
            Vector2 min = Vector2.Min(shape[i], shape[i + 1]) - new Vector2(half + Reach);
            Vector2 max = Vector2.Max(shape[i], shape[i + 1]) + new Vector2(half + Reach);
            for (int x = (int)FloatMath.Floor(min.X / Cell); x <= (int)FloatMath.Floor(max.X / Cell); x++)
            {
                for (int y = (int)FloatMath.Floor(min.Y / Cell); y <= (int)FloatMath.Floor(max.Y / Cell); y++)
                {
                    if (!_cells.TryGetValue((x, y), out List<int>? list))
                    {
                        _cells[(x, y)] = list = new List<int>(4);
                    }

                    list.Add(id);
                }
            }
        }
    }

    /// <summary>Distance outside the nearest carriageway's edge (negative inside), at most <see cref="Reach"/> when none is near.</summary>
    public float DistanceToRoad(Vector2 p, out Vector2 heading)
    {
        heading = new Vector2(0f, 1f);
        if (!_cells.TryGetValue(((int)FloatMath.Floor(p.X / Cell), (int)FloatMath.Floor(p.Y / Cell)), out List<int>? list))
        {
            return Reach;
        }

        float best = Reach;
        foreach (int id in list)
        {
            (Vector2 a, Vector2 b, float half) = _segments[id];
            float d = Polygons.SegmentDistance(p, a, b, out _) - half;
            if (d < best)
            {
                best = d;
                Vector2 ab = b - a;
                heading = ab.LengthSquared() > 1e-9f ? Vector2.Normalize(ab) : heading;
            }
        }

        return best;
    }
}

/// <summary>Placed buildings by cell, for keeping new ones from overlapping them (their boxes, a little apart).</summary>
internal sealed class BuildingGrid
{
    private const float Cell = 32f;

    private readonly Dictionary<(int, int), List<(Vector2 Min, Vector2 Max)>> _cells = new();

    public void Add(NetworkBuilding b)
    {
        (Vector2 min, Vector2 max) = Box(b.Outline);
        foreach ((int, int) key in Keys(min, max))
        {
            if (!_cells.TryGetValue(key, out var list))
            {
                _cells[key] = list = new();
            }

            list.Add((min, max));
        }
    }

    public bool Overlaps(Vector2[] ring)
    {
        (Vector2 min, Vector2 max) = Box(ring);
        min += new Vector2(0.5f);
        max -= new Vector2(0.5f);
        foreach ((int, int) key in Keys(min, max))
        {
            if (_cells.TryGetValue(key, out var list))
            {
                foreach ((Vector2 a, Vector2 b) in list)
                {
                    if (min.X < b.X && max.X > a.X && min.Y < b.Y && max.Y > a.Y)
                    {
                        return true;
                    }
                }
            }
        }

        return false;
    }

    private static (Vector2, Vector2) Box(Vector2[] ring)
    {
        Vector2 min = ring[0], max = ring[0];
        foreach (Vector2 p in ring)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return (min, max);
    }

    private static IEnumerable<(int, int)> Keys(Vector2 min, Vector2 max)
    {
        for (int x = (int)FloatMath.Floor(min.X / Cell); x <= (int)FloatMath.Floor(max.X / Cell); x++)
        {
            for (int y = (int)FloatMath.Floor(min.Y / Cell); y <= (int)FloatMath.Floor(max.Y / Cell); y++)
            {
                yield return (x, y);
            }
        }
    }
}
