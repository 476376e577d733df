using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The geometry of one lane, on the lane's start-point object: a straight line, a quadratic or a
/// cubic curve from the start point to <see cref="EndPoint"/> through zero, one or two control
/// points. The queries read only the cached points, length and headings, so they cost no scene
/// look-ups; the level-editing operations move the point objects.
/// </summary>
public sealed class LaneBezierHandler : Component
{
    public const string SnappedSuffix = " snapped to road surface!";

    public Transform? EndPoint;

    /// <summary>Marks the component that carries a lane's geometry.</summary>
    public bool IsStartPoint;

    /// <summary>Control point objects in order; the first two are used.</summary>
    public Transform[] BezierPoints = Array.Empty<Transform>();

    /// <summary>Level-design data: the start objects of the lanes that continue this one.</summary>
    public List<Transform> JointLanes = new();

    public bool IsIntersection;
    public bool WaitForClearIntersection;
    public bool DontWaitForThisLane;

    /// <summary>The lane's length; 0 or less until computed.</summary>
    public float CachedLength;

    /// <summary>Start, first control point, second control point, end.</summary>
    public Vector3[] CachedPoints = new Vector3[4];

    /// <summary>The lane's heading at t = 0, 0.2, 0.4, 0.6, 0.8 and 1.</summary>
    public Quaternion[] CachedDir = new Quaternion[6];

    private int ControlCount => BezierPoints.Length;

    protected override void OnCreated()
    {
        if (IsStartPoint && EndPoint is not null)
        {
            UpdateCachedPoints();
        }
    }

    public float GetLength(int Accuracy, bool ForceRegen)
    {
        if (CachedLength > 0f && !ForceRegen)
        {
            return CachedLength;
        }

        Vector3[] p = CachedPoints;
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
        Vector3[] p = CachedPoints;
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
        Vector3[] p = CachedPoints;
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
        if (!IsStartPoint || EndPoint is null)
        {
            return;
        }

        CachedPoints[0] = Transform.Position;
        CachedPoints[1] = ControlCount >= 1 ? BezierPoints[0].Position : Vector3.Zero;
        CachedPoints[2] = ControlCount >= 2 ? BezierPoints[1].Position : Vector3.Zero;
        CachedPoints[3] = EndPoint.Position;
    }

    /// <summary>Fills <see cref="CachedDir"/> from the curve's direction at t = 0, 0.2, … 1.</summary>
    public void UpdateCachedDirections()
    {
        for (int k = 0; k < CachedDir.Length; k++)
        {
            Vector3 v = GetVelocity(k / 5f);
            v.Y = 0f;
            CachedDir[k] = v.LengthSquared() > 1e-8f ? Angles.LookRotation(Vector3.Normalize(v)) : Quaternion.Identity;
        }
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
