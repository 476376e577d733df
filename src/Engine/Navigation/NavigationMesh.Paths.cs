using System.Numerics;

namespace MotoPatrol.Engine;

public sealed partial class NavigationMesh
{
    // Search buffers, one slot per polygon; a slot counts only when its stamp is the current search's.
    private readonly int[] _open;
    private readonly int[] _openPosition;
    private readonly int[] _searchStamps;
    private readonly bool[] _closed;
    private readonly float[] _cost;
    private readonly float[] _total;
    private readonly Vector3[] _nodePosition;
    private readonly int[] _parentLink;
    private readonly int[] _parentPolygon;
    private readonly int[] _touched;
    private readonly int[] _corridor;
    private readonly Vector3[] _portalLeft;
    private readonly Vector3[] _portalRight;
    private int _openCount;
    private int _touchedCount;
    private int _searchGeneration;

    /// <summary>
    /// Finds a path from <paramref name="start"/> to <paramref name="end"/> and writes it into
    /// <paramref name="path"/> (keep one per agent and pass it again: it is reused without allocating).
    /// Both points are first moved onto the mesh within <see cref="SnapRadius"/>. The corners run
    /// from the start to the end and cut every turn as tightly as the mesh allows.
    /// </summary>
    /// <returns>
    /// <see cref="NavPathStatus.Complete"/> when the end is reached;
    /// <see cref="NavPathStatus.Partial"/> when it lies off the mesh or on a part not joined to the
    /// start, in which case the path ends at the reachable mesh point closest to it;
    /// <see cref="NavPathStatus.Invalid"/>, with no corners, when the start is not on the mesh.
    /// </returns>
    public NavPathStatus FindPath(Vector3 start, Vector3 end, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        if (!NavGeometry.IsFinite(end) || !NearestPoint(start, _snapRadius, out NavPoint from))
        {
            return path.Status;
        }

        bool endOnMesh = NearestPoint(end, _snapRadius, out NavPoint to);
        Vector3 target = endOnMesh ? to.Position : end;
        int goal = endOnMesh ? to.Polygon : -1;

        int reached = goal == from.Polygon ? goal : Search(from.Polygon, from.Position, goal, target);
        Vector3 last;
        if (reached >= 0)
        {
            last = target;
            path.Status = NavPathStatus.Complete;
        }
        else
        {
            reached = ClosestReached(target, out last);
            path.Status = NavPathStatus.Partial;
        }

        int count = 0;
        for (int p = reached; p >= 0; p = p == from.Polygon ? -1 : _parentPolygon[p])
        {
            _corridor[count++] = p;
        }

        Array.Reverse(_corridor, 0, count);
        _portalLeft[0] = _portalRight[0] = from.Position;
        path.PolygonList.Add(_corridor[0]);
        for (int i = 1; i < count; i++)
        {
            ref readonly NavLink link = ref _links[_parentLink[_corridor[i]]];
            _portalLeft[i] = link.Left;
            _portalRight[i] = link.Right;
            path.PolygonList.Add(_corridor[i]);
        }

        _portalLeft[count] = _portalRight[count] = last;
        PullString(count + 1, path.CornerList);
        return path.Status;
    }

    /// <summary>
    /// A* over the polygons, with nodes placed on the middles of the crossings between them.
    /// Returns <paramref name="goal"/> once it is taken from the open list, or -1 when every
    /// polygon reachable from the start has been visited without meeting it.
    /// </summary>
    private int Search(int startPolygon, Vector3 startPosition, int goal, Vector3 target)
    {
        if (++_searchGeneration == int.MaxValue)
        {
            Array.Clear(_searchStamps);
            _searchGeneration = 1;
        }

        int stamp = _searchGeneration;
        _openCount = 0;
        _touchedCount = 0;
        Touch(startPolygon, stamp);
        _cost[startPolygon] = 0f;
        _total[startPolygon] = Vector3.Distance(startPosition, target);
        _nodePosition[startPolygon] = startPosition;
        _parentLink[startPolygon] = -1;
        _parentPolygon[startPolygon] = -1;
        Push(startPolygon);

        while (_openCount > 0)
        {
            int current = Pop();
            _closed[current] = true;
            if (current == goal)
            {
                return goal;
            }

            Vector3 position = _nodePosition[current];
            float cost = _cost[current];
            for (int l = _linkStarts[current]; l < _linkStarts[current + 1]; l++)
            {
                ref readonly NavLink link = ref _links[l];
                int next = link.Neighbour;
                bool seen = _searchStamps[next] == stamp;
                if (seen && _closed[next])
                {
                    continue;
                }

                Vector3 middle = link.Middle;
                float toTarget = Vector3.Distance(middle, target);
                float nextCost = cost + Vector3.Distance(position, middle);
                float heuristic = toTarget;
                if (next == goal)
                {
                    nextCost += toTarget; // the last leg is known exactly
                    heuristic = 0f;
                }

                if (!seen)
                {
                    Touch(next, stamp);
                }
                else if (nextCost >= _cost[next])
                {
                    continue;
                }

                _cost[next] = nextCost;
                _total[next] = nextCost + heuristic;
                _nodePosition[next] = middle;
                _parentLink[next] = l;
                _parentPolygon[next] = current;
                if (seen)
                {
                    SiftUp(_openPosition[next]);
                }
                else
                {
                    Push(next);
                }
            }
        }

        return -1;
    }

    /// <summary>The visited polygon with the point nearest to <paramref name="target"/>.</summary>
    private int ClosestReached(Vector3 target, out Vector3 closest)
    {
        int best = _touched[0];
        closest = ClosestPointOnPolygon(best, target);
        float bestSquared = Vector3.DistanceSquared(closest, target);
        for (int i = 1; i < _touchedCount; i++)
        {
            int polygon = _touched[i];
            if (BoundsDistanceSquared(polygon, target) >= bestSquared)
            {
                continue;
            }

            Vector3 c = ClosestPointOnPolygon(polygon, target);
            float d = Vector3.DistanceSquared(c, target);
            if (d < bestSquared)
            {
                bestSquared = d;
                best = polygon;
                closest = c;
            }
        }

        return best;
    }

    /// <summary>
    /// Funnel over the portals: the apex stays put while the left and right sides can narrow;
    /// when one side would cross the other, that side's point becomes a corner and the new apex.
    /// Portal 0 is the start and the last portal the end, both as zero-width portals.
    /// </summary>
    private void PullString(int portalCount, List<Vector3> corners)
    {
        Vector3 apex = _portalLeft[0], left = apex, right = apex;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        corners.Add(apex);
        for (int i = 1; i < portalCount; i++)
        {
            Vector3 newLeft = _portalLeft[i];
            Vector3 newRight = _portalRight[i];

            if (NavGeometry.Cross2(apex, right, newRight) >= 0f)
            {
                if (SamePlace(apex, right) || NavGeometry.Cross2(apex, left, newRight) < 0f)
                {
                    right = newRight;
                    rightIndex = i;
                }
                else
                {
                    apex = left;
                    apexIndex = leftIndex;
                    AddCorner(corners, apex);
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }

            if (NavGeometry.Cross2(apex, left, newLeft) <= 0f)
            {
                if (SamePlace(apex, left) || NavGeometry.Cross2(apex, right, newLeft) > 0f)
                {
                    left = newLeft;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    apexIndex = rightIndex;
                    AddCorner(corners, apex);
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                }
            }
        }

        Vector3 end = _portalLeft[portalCount - 1];
        if (corners.Count > 1 && SamePlace(corners[^1], end))
        {
            corners[^1] = end;
        }
        else
        {
            corners.Add(end);
        }
    }

    private static void AddCorner(List<Vector3> corners, Vector3 corner)
    {
        if (!SamePlace(corners[^1], corner))
        {
            corners.Add(corner);
        }
    }

    private static bool SamePlace(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-8f;

    private void Touch(int polygon, int stamp)
    {
        _searchStamps[polygon] = stamp;
        _closed[polygon] = false;
        _touched[_touchedCount++] = polygon;
    }

    private void Push(int polygon)
    {
        _open[_openCount] = polygon;
        _openPosition[polygon] = _openCount;
        _openCount++;
        SiftUp(_openCount - 1);
    }

    private int Pop()
    {
        int top = _open[0];
        _openCount--;
        if (_openCount > 0)
        {
            _open[0] = _open[_openCount];
            _openPosition[_open[0]] = 0;
            SiftDown(0);
        }

        return top;
    }

    // Lower total first; among equal totals the node further along (higher cost) first.
    private bool Before(int a, int b) =>
        _total[a] < _total[b] || (_total[a] == _total[b] && _cost[a] > _cost[b]);

    private void SiftUp(int index)
    {
        int node = _open[index];
        while (index > 0)
        {
            int parent = (index - 1) >> 1;
            if (!Before(node, _open[parent]))
            {
                break;
            }

            _open[index] = _open[parent];
            _openPosition[_open[index]] = index;
            index = parent;
        }

        _open[index] = node;
        _openPosition[node] = index;
    }

    private void SiftDown(int index)
    {
        int node = _open[index];
        while (true)
        {
            int child = 2 * index + 1;
            if (child >= _openCount)
            {
                break;
            }

            if (child + 1 < _openCount && Before(_open[child + 1], _open[child]))
            {
                child++;
            }

            if (!Before(_open[child], node))
            {
                break;
            }

            _open[index] = _open[child];
            _openPosition[_open[index]] = index;
            index = child;
        }

        _open[index] = node;
        _openPosition[node] = index;
    }
}
