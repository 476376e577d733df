using System.Numerics;
using System.Runtime.CompilerServices;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The ways through a town made from a road network file, over the same lanes and movements
/// the traffic drives: where on which lane a point is, the shortest way from one lane's point
/// to another's, and walks along the lanes for laying out missions. The shortest ways to one
/// goal are worked out once (backwards from the goal over the whole town) and kept until the
/// goal moves to another lane, so following a player every frame allocates nothing.
/// </summary>
public sealed class TownRoutes
{
    private static readonly ConditionalWeakTable<NetworkCity, TownRoutes> Made = new();

    private readonly Dictionary<NetworkLane, int> _index = new();
    private readonly float[] _length;
    private readonly int[][] _out;
    private readonly int[][] _in;
    private readonly float[] _moveLength;
    private readonly bool[] _inMain;
    private readonly int[] _moveFrom;
    private readonly int[] _moveTo;

    // The shortest ways to the current goal: cost from each lane's start, the movement taken from it.
    private readonly float[] _toGoal;
    private readonly int[] _via;
    private readonly int[] _heap;
    private readonly int[] _heapAt;
    private int _goalLane = -1;
    private float _goalAlong = float.NaN;

    private TownRoutes(NetworkCity city)
    {
        City = city;
        IReadOnlyList<NetworkLane> lanes = city.Lanes;
        _length = new float[lanes.Count];
        for (int i = 0; i < lanes.Count; i++)
        {
            _index[lanes[i]] = i;
            _length[i] = lanes[i].Length;
        }

        IReadOnlyList<NetworkMovement> moves = city.Movements;
        _moveLength = new float[moves.Count];
        _moveFrom = new int[moves.Count];
        _moveTo = new int[moves.Count];
        var outs = new List<int>[lanes.Count];
        var ins = new List<int>[lanes.Count];
        for (int i = 0; i < lanes.Count; i++)
        {
            outs[i] = new List<int>(3);
            ins[i] = new List<int>(3);
        }

        for (int m = 0; m < moves.Count; m++)
        {
            _moveFrom[m] = _index[moves[m].From];
            _moveTo[m] = _index[moves[m].To];
            _moveLength[m] = CurveFit.Length(moves[m].Path);
            outs[_moveFrom[m]].Add(m);
            ins[_moveTo[m]].Add(m);
        }

        _out = outs.Select(l => l.ToArray()).ToArray();
        _in = ins.Select(l => l.ToArray()).ToArray();

        // The traffic changes no lanes: the largest part its movements alone join both ways is where missions lie.
        var next = new List<int>[lanes.Count];
        for (int i = 0; i < lanes.Count; i++)
        {
            next[i] = _out[i].Select(m => _moveTo[m]).ToList();
        }

        int[] part = NetworkCity.StrongParts(next, out int parts);
        var size = new int[Math.Max(1, parts)];
        foreach (int p in part)
        {
            size[p]++;
        }

        int main = Array.IndexOf(size, size.Max());
        _inMain = part.Select(p => p == main).ToArray();
        _toGoal = new float[lanes.Count];
        _via = new int[lanes.Count];
        _heap = new int[lanes.Count];
        _heapAt = new int[lanes.Count];
    }

    /// <summary>The ways of a town, made once per town.</summary>
    public static TownRoutes Of(NetworkCity city) => Made.GetValue(city, c => new TownRoutes(c));

    public NetworkCity City { get; }

    public int LaneCount => _length.Length;

    public NetworkLane Lane(int lane) => City.Lanes[lane];

    public int IndexOf(NetworkLane lane) => _index[lane];

    public float LengthOf(int lane) => _length[lane];

    /// <summary>Whether a lane lies in the largest part of the town whose lanes the movements lead from each to every other.</summary>
    public bool InMainPart(int lane) => _inMain[lane];

    /// <summary>The movements that leave a lane's end, by index into the town's movements.</summary>
    public ReadOnlySpan<int> MovementsFrom(int lane) => _out[lane];

    public int MovementTo(int movement) => _moveTo[movement];

    public float MovementLength(int movement) => _moveLength[movement];

    /// <summary>The lane nearest to a point (x, z), how far along it the point's foot is and how far from it the point lies.</summary>
    /// <remarks>With <paramref name="mainPart"/> only lanes of the main part are looked at.</remarks>
    public int Nearest(Vector2 p, out float along, out float distance, bool mainPart = false)
    {
        int best = 0;
        along = 0f;
        distance = float.MaxValue;
        IReadOnlyList<NetworkLane> lanes = City.Lanes;
        for (int l = 0; l < lanes.Count; l++)
        {
            if (mainPart && !_inMain[l])
            {
                continue;
            }

            float d = DistanceTo(lanes[l].Shape, p, out float a);
            if (d < distance)
            {
                distance = d;
                along = a;
                best = l;
            }
        }

        return best;
    }

    /// <summary>The movement through a junction whose path is nearest to a point (x, z), how far along the path its foot is and how far from it the point lies; -1 in a town without movements.</summary>
    public int NearestMovement(Vector2 p, out float along, out float distance)
    {
        int best = -1;
        along = 0f;
        distance = float.MaxValue;
        IReadOnlyList<NetworkMovement> moves = City.Movements;
        for (int m = 0; m < moves.Count; m++)
        {
            float d = DistanceTo(moves[m].Path, p, out float a);
            if (d < distance)
            {
                distance = d;
                along = a;
                best = m;
            }
        }

        return best;
    }

    /// <summary>
    /// Of the movements whose paths pass near a point (within <see cref="ThroughSlack"/> of the
    /// nearest: in a junction they cross and overlap), the one on whose path the way to the goal
    /// of <see cref="AimAt"/> is shortest; that way's length, and how far the point is from the
    /// nearest path. -1 and infinite without one.
    /// </summary>
    public float BestThrough(Vector2 p, out int movement, out float along, out float distance)
    {
        NearestMovement(p, out _, out distance);
        return Best(p, movements: true, distance, ThroughSlack, out movement, out along);
    }

    /// <summary>
    /// Of the lanes (or the movements' paths) within <paramref name="slack"/> metres beyond
    /// <paramref name="nearest"/> of a point, the one from whose foot the way to the goal is
    /// shortest, counting the metres across to it; that way's length.
    /// </summary>
    private float Best(Vector2 p, bool movements, float nearest, float slack, out int index, out float along)
    {
        index = -1;
        along = 0f;
        float best = float.MaxValue;
        int count = movements ? City.Movements.Count : _length.Length;
        for (int i = 0; i < count; i++)
        {
            float d = DistanceTo(movements ? City.Movements[i].Path : City.Lanes[i].Shape, p, out float a);
            if (d > nearest + slack)
            {
                continue;
            }

            float cost = (movements ? CostThrough(i, a) : CostToGoal(i, a)) + (d - nearest);
            if (cost < best)
            {
                best = cost;
                index = i;
                along = a;
            }
        }

        return best;
    }

    /// <summary>Metres beyond the nearest movement's path within which another movement is taken for the way on.</summary>
    public const float ThroughSlack = 3f;

    /// <summary>Metres from a point on a movement's path, on through the lane it leads to, to the goal of <see cref="AimAt"/>.</summary>
    public float CostThrough(int movement, float along)
    {
        float rest = _toGoal[_moveTo[movement]];
        return rest < float.MaxValue ? _moveLength[movement] - along + rest : float.MaxValue;
    }

    /// <summary>How far a point (x, z) lies from a lane's centre line, and how far along the lane its foot is.</summary>
    public float DistanceToLane(int lane, Vector2 p, out float along) => DistanceTo(City.Lanes[lane].Shape, p, out along);

    private static float DistanceTo(Vector2[] shape, Vector2 p, out float along)
    {
        float best = float.MaxValue;
        along = 0f;
        float run = 0f;
        for (int i = 0; i + 1 < shape.Length; i++)
        {
            float d = Polygons.SegmentDistance(p, shape[i], shape[i + 1], out Vector2 q);
            if (d < best)
            {
                best = d;
                along = run + Vector2.Distance(shape[i], q);
            }

            run += Vector2.Distance(shape[i], shape[i + 1]);
        }

        return best;
    }

    /// <summary>Points the shortest ways lead to: a goal on a lane, at a distance along it.</summary>
    public void AimAt(int lane, float along)
    {
        if (lane == _goalLane && FloatMath.Abs(along - _goalAlong) < 0.5f)
        {
            return;
        }

        bool sameLane = lane == _goalLane;
        float shift = along - _goalAlong;
        _goalLane = lane;
        _goalAlong = along;
        if (sameLane)
        {
            // The goal moved along its own lane (a target driving on): every way to it changes by the same amount.
            for (int i = 0; i < _toGoal.Length; i++)
            {
                if (_toGoal[i] < float.MaxValue)
                {
                    _toGoal[i] += shift;
                }
            }

            _toGoal[lane] = along;
            return;
        }

        Array.Fill(_toGoal, float.MaxValue);
        Array.Fill(_via, -1);
        Array.Fill(_heapAt, -1);
        int count = 0;
        _toGoal[lane] = along;
        Push(lane, ref count);
        while (count > 0)
        {
            int v = Pop(ref count);
            float reached = _toGoal[v];
            foreach (int m in _in[v])
            {
                int u = _moveFrom[m];
                float cost = _length[u] + _moveLength[m] + reached;
                if (u != lane && cost < _toGoal[u])
                {
                    _toGoal[u] = cost;
                    _via[u] = m;
                    Push(u, ref count);
                }
            }
        }
    }

    /// <summary>Metres from a point on a lane to the goal of <see cref="AimAt"/>; infinite where it cannot be reached.</summary>
    public float CostToGoal(int lane, float along)
    {
        if (lane == _goalLane && along <= _goalAlong + 0.01f)
        {
            return _goalAlong - along;
        }

        float best = float.MaxValue;
        foreach (int m in _out[lane])
        {
            float rest = _toGoal[_moveTo[m]];
            if (rest < float.MaxValue)
            {
                best = FloatMath.Min(best, _length[lane] - along + _moveLength[m] + rest);
            }
        }

        return best;
    }

    /// <summary>The movement the shortest way to the goal takes from the end of a lane, or -1 when the goal lies on it ahead.</summary>
    public int NextMovement(int lane, float along)
    {
        if (lane == _goalLane && along <= _goalAlong + 0.01f)
        {
            return -1;
        }

        int best = -1;
        float bestCost = float.MaxValue;
        foreach (int m in _out[lane])
        {
            float rest = _toGoal[_moveTo[m]];
            if (rest < float.MaxValue && _moveLength[m] + rest < bestCost)
            {
                bestCost = _moveLength[m] + rest;
                best = m;
            }
        }

        return best;
    }

    /// <summary>The movement the shortest way takes from the start of a lane on (the goal's lane itself: -1).</summary>
    public int ViaFromStart(int lane) => lane == _goalLane ? -1 : _via[lane];

    /// <summary>The shortest way's length from a point on one lane to a point on another, m; infinite where none leads.</summary>
    public float Distance(int fromLane, float fromAlong, int toLane, float toAlong)
    {
        AimAt(toLane, toAlong);
        return CostToGoal(fromLane, fromAlong);
    }

    /// <summary>Metres beyond the nearest lane within which a lane that leads to the goal is taken as a start (the lanes beside it).</summary>
    public const float StartSlack = 8f;

    /// <summary>
    /// The shortest way's length between two places (x, z of each), m: from the foot on the lane
    /// near the start that makes it shortest (of the nearest and those beside it) to the foot of
    /// the goal on its nearest lane of the main part; infinite where none leads.
    /// </summary>
    public float Distance(Vector3 from, Vector3 to)
    {
        int b = Nearest(new Vector2(to.X, to.Z), out float alongB, out _, mainPart: true);
        AimAt(b, alongB);
        return BestStart(new Vector2(from.X, from.Z), out _, out _);
    }

    /// <summary>Of the lanes near a point, the one from whose foot the way to the goal of <see cref="AimAt"/> is shortest; that way's length (infinite where none leads).</summary>
    public float BestStart(Vector2 p, out int lane, out float along)
    {
        Nearest(p, out _, out float nearest);
        return Best(p, movements: false, nearest, StartSlack, out lane, out along);
    }

    private void Push(int lane, ref int count)
    {
        int i = _heapAt[lane];
        if (i < 0)
        {
            i = count++;
            _heap[i] = lane;
            _heapAt[lane] = i;
        }

        // Up the heap while cheaper than the parent.
        while (i > 0)
        {
            int parent = (i - 1) / 2;
            if (_toGoal[_heap[parent]] <= _toGoal[_heap[i]])
            {
                break;
            }

            Swap(i, parent);
            i = parent;
        }
    }

    private int Pop(ref int count)
    {
        int top = _heap[0];
        _heapAt[top] = -2;
        count--;
        if (count > 0)
        {
            _heap[0] = _heap[count];
            _heapAt[_heap[0]] = 0;
            int i = 0;
            while (true)
            {
                int l = 2 * i + 1, r = l + 1, least = i;
                if (l < count && _toGoal[_heap[l]] < _toGoal[_heap[least]])
                {
                    least = l;
                }

                if (r < count && _toGoal[_heap[r]] < _toGoal[_heap[least]])
                {
                    least = r;
                }

                if (least == i)
                {
                    break;
                }

                Swap(i, least);
                i = least;
            }
        }

        return top;
    }

    private void Swap(int a, int b)
    {
        (_heap[a], _heap[b]) = (_heap[b], _heap[a]);
        _heapAt[_heap[a]] = a;
        _heapAt[_heap[b]] = b;
    }
}
