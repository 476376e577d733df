using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// A path of consecutive cubic segments: segment k uses points 3k … 3k+3, neighbours sharing an
/// end point. Points are relative to the object's position. A later segment whose two control
/// points are both zero marks a jump from its start to its end.
/// </summary>
public sealed class BezierCurve : Component
{
    public const string RangeError = "Invalid wanted point, there isn't enough points available!";

    public List<Vector3> Points = new();
    public bool ScriptDisabled;
    public bool IsPlayerPath;
    public int DisplayMargin = 5;
    public int DisplayCenter = 5;
    public bool DrawLinkLines;
    public float OpacityOfHidden = 0.25f;

    public Vector3 GetPointPos(int i) => Points[i];

    public bool IsTeleportPoint(int StartingPoint)
    {
        int i = StartingPoint * 3;
        if (i < 3 || i + 2 >= Points.Count)
        {
            return false;
        }

        return Points[i + 1].LengthSquared() < 1e-10f && Points[i + 2].LengthSquared() < 1e-10f;
    }

    public Vector3 GetPoint(float t, int StartingPoint, bool InWorldSpace)
    {
        int i = StartingPoint * 3;
        if (!InRange(i))
        {
            return Vector3.Zero;
        }

        Vector3 p = Bezier.GetPoint(Points[i], Points[i + 1], Points[i + 2], Points[i + 3], t);
        return InWorldSpace ? p + Transform.Position : p;
    }

    public float GetLength(int StartingPoint, int Accuracy)
    {
        int i = StartingPoint * 3;
        return InRange(i) ? Bezier.GetLength(Points[i], Points[i + 1], Points[i + 2], Points[i + 3], Accuracy, Log) : 0f;
    }

    public Vector3 GetVelocity(float t, int StartingPoint)
    {
        int i = StartingPoint * 3;
        return InRange(i) ? Bezier.GetFirstDerivative(Points[i], Points[i + 1], Points[i + 2], Points[i + 3], t) : Vector3.Zero;
    }

    public Quaternion GetDirection(float t, int StartingPoint)
    {
        Vector3 v = GetVelocity(t, StartingPoint);
        return v.LengthSquared() > 0f ? Angles.LookRotation(Vector3.Normalize(v), WorldAxes.Up) : Quaternion.Identity;
    }

    private bool InRange(int i)
    {
        if (i < 0 || i + 3 > Points.Count - 1)
        {
            Log.Error(RangeError, Object);
            return false;
        }

        return true;
    }
}
