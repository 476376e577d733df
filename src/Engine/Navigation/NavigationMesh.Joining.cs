/*
 * Works out how the polygons of the mesh connect, once, while the constructor runs. Join needs
 * `_points` and `_starts` to be set, and hashes every edge into xz cells to find candidate pairs.
 * TryJoinEdges tests each pair and appends to two shared lists: links, and the covered stretch of
 * each edge. Join then packs the links by polygon for the path search, and BuildOutline turns the
 * uncovered stretches into the kerbs that NearestKerb searches.
 */
using System.Numerics;

namespace MotoPatrol.Engine;

public sealed partial class NavigationMesh
{
    /// <summary>
    /// Finds every pair of polygon edges that lie on one line, run in opposite directions (both
    /// polygons are counter-clockwise) and overlap, and turns each overlap into a pair of links.
    /// What is left of each edge after the overlaps are taken away is outline.
    /// </summary>
    private (int[] LinkStarts, NavLink[] Links, NavBoundaryEdge[] Boundary) Join(float tolerance, float heightTolerance)
    {
        int polygonCount = PolygonCount;
        int edgeCount = _points.Length;
        var owner = new int[edgeCount];
        float totalLength = 0f;
        for (int p = 0; p < polygonCount; p++)
        {
            for (int i = _starts[p]; i < _starts[p + 1]; i++)
            {
                owner[i] = p;
                totalLength += FloatMath.Sqrt(NavGeometry.DistanceSquaredXZ(_points[i], _points[EdgeEnd(i, p)]));
            }
        }

        // Candidate pairs come from a hash of edge bounds; only edges sharing a cell are compared.
        float cell = Math.Max(edgeCount > 0 ? totalLength / edgeCount : 1f, Math.Max(4f * tolerance, 0.5f));
        var cells = new Dictionary<(int, int), List<int>>();
        for (int e = 0; e < edgeCount; e++)
        {
            EdgeCells(e, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    if (!cells.TryGetValue((x, z), out var list))
                    {
                        list = new List<int>();
                        cells.Add((x, z), list);
                    }

                    list.Add(e);
                }
            }
        }

        var links = new List<(int Polygon, NavLink Link)>();
        var covered = new List<(int Edge, float From, float To)>();
        var lastCompared = new int[edgeCount];
        // 0 is a valid edge index, so a zeroed array would make edge 0 skip all its partners.
        Array.Fill(lastCompared, -1);
        for (int e = 0; e < edgeCount; e++)
        {
            EdgeCells(e, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    foreach (int other in cells[(x, z)])
                    {
                        // Taking only higher indices handles a pair once, and the stamp stops a
                        // second comparison when two edges share several cells. A doubled pair
                        // would give doubled links.
                        if (other <= e || lastCompared[other] == e || owner[other] == owner[e])
                        {
                            continue;
                        }

                        lastCompared[other] = e;
                        TryJoinEdges(e, other, owner, tolerance, heightTolerance, links, covered);
                    }
                }
            }
        }

        // The offsets below only work if each polygon's links are contiguous; the sort is
        // unstable, so order within a polygon means nothing.
        links.Sort((a, b) => a.Polygon.CompareTo(b.Polygon));
        var linkStarts = new int[polygonCount + 1];
        var linkArray = new NavLink[links.Count];
        for (int i = 0; i < links.Count; i++)
        {
            // Counts go one slot up so that the running sum turns them into starts: 2, 0 and 1
            // links become 0, 2, 2, 3.
            linkStarts[links[i].Polygon + 1]++;
            linkArray[i] = links[i].Link;
        }

        for (int p = 0; p < polygonCount; p++)
        {
            linkStarts[p + 1] += linkStarts[p];
        }

        return (linkStarts, linkArray, BuildOutline(owner, covered, tolerance));

        void EdgeCells(int e, out int x0, out int z0, out int x1, out int z1)
        {
            // Both boxes are padded by the tolerance, so edges that nearly touch across a cell
            // border still share a cell. Floor, unlike a plain cast, keeps -0.3 out of cell 0.
            Vector3 a = _points[e], b = _points[EdgeEnd(e, owner[e])];
            x0 = (int)FloatMath.Floor((FloatMath.Min(a.X, b.X) - tolerance) / cell);
            x1 = (int)FloatMath.Floor((FloatMath.Max(a.X, b.X) + tolerance) / cell);
            z0 = (int)FloatMath.Floor((FloatMath.Min(a.Z, b.Z) - tolerance) / cell);
            z1 = (int)FloatMath.Floor((FloatMath.Max(a.Z, b.Z) + tolerance) / cell);
        }
    }

    /// <summary>
    /// Works in xz along edge e, measuring positions in distance from its start; heights are only
    /// compared once an overlap is found.
    /// </summary>
    private void TryJoinEdges(int e, int f, int[] owner, float tolerance, float heightTolerance,
        List<(int Polygon, NavLink Link)> links, List<(int Edge, float From, float To)> covered)
    {
        Vector3 a0 = _points[e], a1 = _points[EdgeEnd(e, owner[e])];
        Vector3 b0 = _points[f], b1 = _points[EdgeEnd(f, owner[f])];
        float lengthA = FloatMath.Sqrt(NavGeometry.DistanceSquaredXZ(a0, a1));
        float lengthB = FloatMath.Sqrt(NavGeometry.DistanceSquaredXZ(b0, b1));
        if (lengthA <= tolerance || lengthB <= tolerance)
        {
            return;
        }

        float ux = (a1.X - a0.X) / lengthA, uz = (a1.Z - a0.Z) / lengthA;
        float vx = (b1.X - b0.X) / lengthB, vz = (b1.Z - b0.Z) / lengthB;
        // The dot product of the unit directions is -1 when exactly opposite; this allows about
        // 2.5 degrees of deviation.
        if (ux * vx + uz * vz > -0.999f)
        {
            return; // not running against each other along one line
        }

        // Signed distances of f's two ends from the line through e.
        float side0 = ux * (b0.Z - a0.Z) - uz * (b0.X - a0.X);
        float side1 = ux * (b1.Z - a0.Z) - uz * (b1.X - a0.X);
        if (FloatMath.Abs(side0) > tolerance || FloatMath.Abs(side1) > tolerance)
        {
            return;
        }

        // With e 10 long and f running from 14 back to 6, the overlap is 6 to 10. Edges that only
        // meet at a corner give about 0 and are dropped.
        float t0 = ux * (b0.X - a0.X) + uz * (b0.Z - a0.Z);
        float t1 = ux * (b1.X - a0.X) + uz * (b1.Z - a0.Z);
        float from = FloatMath.Max(0f, FloatMath.Min(t0, t1));
        float to = FloatMath.Min(lengthA, FloatMath.Max(t0, t1));
        if (to - from <= tolerance)
        {
            return;
        }

        Vector3 aFrom = Vector3.Lerp(a0, a1, from / lengthA);
        Vector3 aTo = Vector3.Lerp(a0, a1, to / lengthA);
        // The same two places measured along f, which runs backwards: in that example 8 and 4.
        // Clamping stops small misalignments from extrapolating past f's ends.
        float sFrom = Math.Clamp(vx * (aFrom.X - b0.X) + vz * (aFrom.Z - b0.Z), 0f, lengthB);
        float sTo = Math.Clamp(vx * (aTo.X - b0.X) + vz * (aTo.Z - b0.Z), 0f, lengthB);
        Vector3 bFrom = Vector3.Lerp(b0, b1, sFrom / lengthB);
        Vector3 bTo = Vector3.Lerp(b0, b1, sTo / lengthB);
        // Both edges are straight, so a height gap within the limit at both ends is within it
        // everywhere between.
        if (FloatMath.Abs(aFrom.Y - bFrom.Y) > heightTolerance || FloatMath.Abs(aTo.Y - bTo.Y) > heightTolerance)
        {
            return; // one passes over the other (a bridge over a road)
        }

        // Leaving a counter-clockwise polygon across edge a0→a1, a0 is on the right.
        Vector3 right = (aFrom + bFrom) * 0.5f;
        Vector3 left = (aTo + bTo) * 0.5f;
        links.Add((owner[e], new NavLink(owner[f], left, right)));
        // Crossing the other way swaps the sides, which the funnel in PullString relies on.
        links.Add((owner[f], new NavLink(owner[e], right, left)));
        covered.Add((e, from, to));
        // Swapped so that From stays below To, as BuildOutline expects.
        covered.Add((f, sTo, sFrom));
    }

    /// <summary>
    /// Sorts `covered` in place, then walks it once in step with the edges.
    /// </summary>
    private NavBoundaryEdge[] BuildOutline(int[] owner, List<(int Edge, float From, float To)> covered, float tolerance)
    {
        covered.Sort((a, b) => a.Edge != b.Edge ? a.Edge.CompareTo(b.Edge) : a.From.CompareTo(b.From));
        var outline = new List<NavBoundaryEdge>();
        int next = 0;
        for (int e = 0; e < _points.Length; e++)
        {
            Vector3 a = _points[e], b = _points[EdgeEnd(e, owner[e])];
            float length = FloatMath.Sqrt(NavGeometry.DistanceSquaredXZ(a, b));
            // With a tolerance of 0 or more such an edge was never joined, so skipping it leaves
            // no entry behind to stall `next`.
            if (length <= 0f)
            {
                continue;
            }

            // Horizontal unit vector pointing out of the polygon, whatever the slope: an edge
            // along +X gives (0, 0, -1).
            var normal = new Vector3((b.Z - a.Z) / length, 0f, -(b.X - a.X) / length);
            float free = 0f;
            while (next < covered.Count && covered[next].Edge == e)
            {
                AddPiece(free, covered[next].From);
                // Max copes with overlapping stretches: 2 to 5 and 4 to 7 on an edge of 10 leave 0
                // to 2 and 7 to 10.
                free = FloatMath.Max(free, covered[next].To);
                next++;
            }

            AddPiece(free, length);

            void AddPiece(float from, float to)
            {
                // Also rejects the negative gaps that overlapping stretches produce.
                if (to - from > tolerance)
                {
                    outline.Add(new NavBoundaryEdge(Vector3.Lerp(a, b, from / length), Vector3.Lerp(a, b, to / length), normal, owner[e]));
                }
            }
        }

        return outline.ToArray();
    }

    /// <summary>
    /// Wraps from a polygon's last corner to its first; `polygon` must be the corner's owner.
    /// </summary>
    private int EdgeEnd(int corner, int polygon) => corner + 1 < _starts[polygon + 1] ? corner + 1 : _starts[polygon];
}
