using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The geometry of one lane, on the lane's start-point object: a straight line, a quadratic or a
/// cubic curve from the start point to <see cref="EndPoint"/> through zero, one or two control
/// points. The queries read only the cached points, length and headings, so they cost no scene
/// look-ups; the level-editing operations move the point objects.
/// </summary>
/// <remarks>
/// A lane built with <see cref="PlacePoints"/> holds its end and control points as positions
/// relative to the lane object and makes their objects (children of the lane object, named
/// after the lane with <see cref="EndSuffix"/> and "Bezier 0", "Bezier 1") the first time
/// <see cref="EndPoint"/> or <see cref="BezierPoints"/> is read or written. Play never reads
/// them, so a city's hundreds of thousands of lanes cost one object each; the cache comes out
/// the same as from the objects, which stand where the stored positions say.
/// </remarks>
public sealed class LaneBezierHandler : Component
{
    public const string SnappedSuffix = " snapped to road surface!";

    /// <summary>Added to the lane object's name to name its end point object.</summary>
    public const string EndSuffix = " end";

    private static readonly string[] ControlNames = { "Bezier 0", "Bezier 1" };

    [Copied]
    private Transform? _endPoint;

    [Copied]
    private Transform[] _bezierPoints = Array.Empty<Transform>();

    /// <summary>Control points whose objects are still to be made; -1 when there is nothing to make.</summary>
    [Copied]
    private int _unmadeControls = -1;

    [Copied]
    private Vector3 _endLocal;

    [Copied]
    private Vector3 _control0Local;

    [Copied]
    private Vector3 _control1Local;

    /// <summary>Made when first read: the network builder never fills it.</summary>
    [Copied]
    private List<Transform>? _jointLanes;

    /// <summary>The end point object; its position is the lane's end.</summary>
    public Transform? EndPoint
    {
        get
        {
            MakePointObjects();
            return _endPoint;
        }
        set
        {
            MakePointObjects();
            _endPoint = value;
        }
    }

    /// <summary>Marks the component that carries a lane's geometry.</summary>
    public bool IsStartPoint;

    /// <summary>Control point objects in order; the first two are used.</summary>
    public Transform[] BezierPoints
    {
        get
        {
            MakePointObjects();
            return _bezierPoints;
        }
        set
        {
            MakePointObjects();
            _bezierPoints = value;
        }
    }

    /// <summary>Level-design data: the start objects of the lanes that continue this one.</summary>
    public List<Transform> JointLanes
    {
        get => _jointLanes ??= new List<Transform>();
        set => _jointLanes = value;
    }

    public bool IsIntersection;
    public bool WaitForClearIntersection;
    public bool DontWaitForThisLane;

    /// <summary>The lane's length; 0 or less until computed.</summary>
    public float CachedLength;

    /// <summary>Start, first control point, second control point, end (kept inside the handler: a city has a lot of lanes).</summary>
    public LanePoints CachedPoints;

    /// <summary>The lane's heading at t = 0, 0.2, 0.4, 0.6, 0.8 and 1 (one set shared by every lane with the same six).</summary>
    public LaneHeadingSet CachedDir = LaneHeadingSet.Unset;

    /// <summary>The number of control points (the length of <see cref="BezierPoints"/>), without making their objects.</summary>
    public int ControlPointCount => _unmadeControls >= 0 ? _unmadeControls : _bezierPoints.Length;

    private int ControlCount => ControlPointCount;

    private bool HasEndPoint => _unmadeControls >= 0 || _endPoint is not null;

    protected override void OnCreated()
    {
        if (IsStartPoint && HasEndPoint)
        {
            UpdateCachedPoints();
        }
    }

    /// <summary>
    /// Gives the lane its end and its control points (none, one or two) at these world positions,
    /// as children of the lane object would stand there; their objects are made when first asked for.
    /// Point objects the lane had before stay where they are, no longer the lane's.
    /// </summary>
    public void PlacePoints(Vector3 end, Vector3? control0, Vector3? control1)
    {
        if (control0 is null && control1 is not null)
        {
            (control0, control1) = (control1, null);
        }

        _endPoint = null;
        _bezierPoints = Array.Empty<Transform>();
        _endLocal = Transform.ToLocalPoint(end);
        _control0Local = control0 is { } c0 ? Transform.ToLocalPoint(c0) : default;
        _control1Local = control1 is { } c1 ? Transform.ToLocalPoint(c1) : default;
        _unmadeControls = control1 is not null ? 2 : control0 is not null ? 1 : 0;
    }

    public float GetLength(int Accuracy, bool ForceRegen)
    {
        if (CachedLength > 0f && !ForceRegen)
        {
            return CachedLength;
        }

        ref LanePoints p = ref CachedPoints;
        CachedLength = ControlCount >= 2 ? Bezier.GetLength(p[0], p[1], p[2], p[3], Accuracy, Log)
            : ControlCount == 1 ? Bezier.GetLength(p[0], p[1], p[3], Accuracy, Log)
            : Vector3.Distance(p[0], p[3]);
        return CachedLength;
    }

    /// <summary>
    /// The point at progress <paramref name="t"/>: the stored ends exactly at 0 and 1; on the curve
    /// when <paramref name="UseBezierCurve"/> is set, otherwise on the straight chord (not clamped).
    /// </summary>
    public Vector3 GetPosition(float t, bool UseBezierCurve)
    {
        ref LanePoints p = ref CachedPoints;
        if (t == 0f)
        {
            return p[0];
        }

        if (t == 1f)
        {
            return p[3];
        }

        if (UseBezierCurve && ControlCount >= 2)
        {
            return Bezier.GetPoint(p[0], p[1], p[2], p[3], t);
        }

        if (UseBezierCurve && ControlCount == 1)
        {
            return Bezier.GetPoint(p[0], p[1], p[3], t);
        }

        return p[0] + (p[3] - p[0]) * t;
    }

    public Vector3 GetVelocity(float t)
    {
        ref LanePoints p = ref CachedPoints;
        return ControlCount >= 2 ? Bezier.GetFirstDerivative(p[0], p[1], p[2], p[3], t)
            : ControlCount == 1 ? Bezier.GetFirstDerivative(p[0], p[1], p[3], t)
            : p[3] - p[0];
    }

    /// <summary>The cached heading nearest to <paramref name="t"/> (six steps; halves go to the even one).</summary>
    public Quaternion GetDirection(float t) => CachedDir[DirectionIndex(t)];

    /// <summary>Index into <see cref="CachedDir"/> for a progress.</summary>
    public static int DirectionIndex(float t) => (int)FloatMath.Round(Math.Clamp(t, 0f, 1f) * 5f, MidpointRounding.ToEven);

    public Vector3 GetPoint(int i) => CachedPoints[i];

    /// <summary>Moves point object <paramref name="i"/> (0 start, 1 and 2 control points, 3 end), then refreshes the cache.</summary>
    public void SetPoint(int i, Vector3 NewPos)
    {
        Transform? target = i switch
        {
            0 => Transform,
            1 when BezierPoints.Length > 0 => BezierPoints[0],
            2 when BezierPoints.Length > 1 => BezierPoints[1],
            3 => EndPoint,
            _ => null,
        };
        if (target is not null)
        {
            target.Position = NewPos;
        }

        UpdateCachedPoints();
    }

    public void UpdateCachedPoints()
    {
        if (!IsStartPoint || !HasEndPoint)
        {
            return;
        }

        CachedPoints[0] = Transform.Position;
        if (_unmadeControls >= 0)
        {
            CachedPoints[1] = _unmadeControls >= 1 ? Transform.ChildPosition(_control0Local) : Vector3.Zero;
            CachedPoints[2] = _unmadeControls >= 2 ? Transform.ChildPosition(_control1Local) : Vector3.Zero;
            CachedPoints[3] = Transform.ChildPosition(_endLocal);
            return;
        }

        CachedPoints[1] = ControlCount >= 1 ? _bezierPoints[0].Position : Vector3.Zero;
        CachedPoints[2] = ControlCount >= 2 ? _bezierPoints[1].Position : Vector3.Zero;
        CachedPoints[3] = _endPoint!.Position;
    }

    /// <summary>Makes the point objects given by <see cref="PlacePoints"/>, if they are still to be made.</summary>
    private void MakePointObjects()
    {
        if (_unmadeControls < 0)
        {
            return;
        }

        // A destroyed lane makes nothing (its points would have gone with it).
        if (Object is null || Object.IsDestroyed)
        {
            return;
        }

        int controls = _unmadeControls;
        _unmadeControls = -1;

        SceneObject end = Engine.CreateObject(Object.Name + EndSuffix, Transform);
        end.Layer = Object.Layer;
        end.Transform.LocalPosition = _endLocal;
        var points = new Transform[controls];
        for (int i = 0; i < controls; i++)
        {
            SceneObject point = Engine.CreateObject(ControlNames[i], Transform);
            point.Transform.LocalPosition = i == 0 ? _control0Local : _control1Local;
            points[i] = point.Transform;
        }

        _endPoint = end.Transform;
        _bezierPoints = points;
    }

    /// <summary>Fills <see cref="CachedDir"/> from the curve's direction at t = 0, 0.2, … 1.</summary>
    public void UpdateCachedDirections()
    {
        var headings = default(LaneHeadings);
        for (int k = 0; k < LaneHeadings.Count; k++)
        {
            Vector3 v = GetVelocity(k / 5f);
            v.Y = 0f;
            headings[k] = v.LengthSquared() > 1e-8f ? Angles.LookRotation(Vector3.Normalize(v)) : Quaternion.Identity;
        }

        CachedDir = LaneHeadingSet.Of(headings);
    }

    // ---- Level editing ----

    /// <summary>Adds a control point a third of the way along, as a child of the lane object.</summary>
    public void AddBezierPoint()
    {
        var points = new Transform[BezierPoints.Length + 1];
        Array.Copy(BezierPoints, points, BezierPoints.Length);
        int index = points.Length - 1;
        SceneObject point = Engine.CreateObject("Bezier " + index);
        point.Transform.Position = GetPosition(points.Length * 0.333f, true);
        point.Transform.SetParent(Transform, true);
        points[index] = point.Transform;
        BezierPoints = points;
    }

    public void RemoveBezierPoint(int PointID)
    {
        Engine.DestroyNow(BezierPoints[PointID].Object);
        var points = new Transform[BezierPoints.Length - 1];
        for (int i = 0, k = 0; i < BezierPoints.Length; i++)
        {
            if (i != PointID)
            {
                points[k++] = BezierPoints[i];
            }
        }

        BezierPoints = points;
    }

    /// <summary>Makes the lane run the other way, the control points staying where they are.</summary>
    public void SwapStartAndEndPositions()
    {
        if (EndPoint is null)
        {
            return;
        }

        EndPoint.SetParent(null, true);
        foreach (Transform p in BezierPoints)
        {
            p.SetParent(null, true);
        }

        Vector3 start = Transform.Position;
        Transform.Position = EndPoint.Position;
        EndPoint.Position = start;
        EndPoint.SetParent(Transform, true);
        foreach (Transform p in BezierPoints)
        {
            p.SetParent(Transform, true);
        }
    }

    /// <summary>Drops the lane's points onto the "Road" surface below them, logging each result.</summary>
    public void SnapPointsToRoadSurface()
    {
        Snap(Transform);
        if (EndPoint is not null)
        {
            Snap(EndPoint);
        }

        if (ControlCount >= 2)
        {
            Snap(BezierPoints[1]);
        }

        if (ControlCount >= 1)
        {
            Snap(BezierPoints[0]);
        }
    }

    private void Snap(Transform point)
    {
        int mask = Layers.Bit(Layers.Named("Road"));
        if (Engine.Physics.CastRay(point.Position + new Vector3(0f, 10f, 0f), -WorldAxes.Up, 1000f, mask, out RayHit hit))
        {
            point.Position = hit.Point;
            Log.Info(point.Object.Name + SnappedSuffix);
        }
        else
        {
            Log.Info("Could not find any valid surfaces below " + point.Object.Name + " to snap to!");
        }
    }
}

/// <summary>A lane's four curve points, start to end, stored in place.</summary>
[System.Runtime.CompilerServices.InlineArray(4)]
public struct LanePoints
{
    private Vector3 _start;
}

/// <summary>Six headings of a lane, stored in place.</summary>
[System.Runtime.CompilerServices.InlineArray(Count)]
public struct LaneHeadings
{
    /// <summary>Headings kept: at t = 0, 0.2, 0.4, 0.6, 0.8 and 1.</summary>
    public const int Count = 6;

    private Quaternion _first;
}

/// <summary>
/// A lane's six headings, never changed once made. Lanes with the same six share one set: a city
/// has hundreds of thousands of lanes and a few hundred different sets of headings (every lane
/// along a street, every turn of one kind). Sets are looked up by their exact values.
/// </summary>
public sealed class LaneHeadingSet
{
    /// <summary>Distinct sets kept for sharing; past this many, further sets are made each on their own.</summary>
    private const int MaxShared = 65536;

    private static readonly Dictionary<LaneHeadingSet, LaneHeadingSet> Shared = new(new SameHeadings());

    private LaneHeadings _values;

    private LaneHeadingSet(in LaneHeadings values) => _values = values;

    /// <summary>Six zero rotations: a lane whose headings were never filled.</summary>
    public static LaneHeadingSet Unset { get; } = new(default);

    /// <summary>Heading <paramref name="k"/> (0 at t = 0 to 5 at t = 1).</summary>
    public Quaternion this[int k] => _values[k];

    /// <summary>The six headings' bits, which identify the set.</summary>
    private ReadOnlySpan<byte> Bits => System.Runtime.InteropServices.MemoryMarshal.AsBytes((ReadOnlySpan<Quaternion>)_values);

    /// <summary>The shared set with these six headings.</summary>
    public static LaneHeadingSet Of(in LaneHeadings values)
    {
        var made = new LaneHeadingSet(values);
        lock (Shared)
        {
            if (Shared.TryGetValue(made, out LaneHeadingSet? known))
            {
                return known;
            }

            if (Shared.Count < MaxShared)
            {
                Shared.Add(made, made);
            }
        }

        return made;
    }

    /// <summary>Equal when all six headings are the same to the bit.</summary>
    private sealed class SameHeadings : IEqualityComparer<LaneHeadingSet>
    {
        public bool Equals(LaneHeadingSet? a, LaneHeadingSet? b)
        {
            if (a is null || b is null)
            {
                return a == b;
            }

            return a.Bits.SequenceEqual(b.Bits);
        }

        public int GetHashCode(LaneHeadingSet set)
        {
            var hash = default(HashCode);
            hash.AddBytes(set.Bits);
            return hash.ToHashCode();
        }
    }
}
