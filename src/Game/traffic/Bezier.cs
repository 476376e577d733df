using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>Points, derivatives and lengths of quadratic and cubic bezier curves.</summary>
public static class Bezier
{
    public const string AccuracyError = "GetLength accuracy must be higher than 1!";

    public static Vector3 GetPoint(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float u = 1f - t;
        return u * u * p0 + 2f * u * t * p1 + t * t * p2;
    }

    /// <summary>Derivative of the quadratic curve; t is not clamped.</summary>
    public static Vector3 GetFirstDerivative(Vector3 p0, Vector3 p1, Vector3 p2, float t) =>
        2f * (1f - t) * (p1 - p0) + 2f * t * (p2 - p1);

    public static Vector3 GetPoint(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    public static Vector3 GetFirstDerivative(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float u = 1f - t;
        return 3f * u * u * (p1 - p0) + 6f * u * t * (p2 - p1) + 3f * t * t * (p3 - p2);
    }

    /// <summary>
    /// Length of the polyline through the curve at t = i / accuracy for i = 0 … accuracy, both end
    /// points included. An accuracy of 1 or less logs an error and gives 0.
    /// </summary>
    public static float GetLength(Vector3 p0, Vector3 p1, Vector3 p2, int Accuracy, DiagnosticLog? log = null)
    {
        if (Accuracy <= 1)
        {
            log?.Error(AccuracyError);
            return 0f;
        }

        float length = 0f;
        Vector3 previous = GetPoint(p0, p1, p2, 0f);
        for (int i = 1; i <= Accuracy; i++)
        {
            Vector3 p = GetPoint(p0, p1, p2, i / (float)Accuracy);
            length += Vector3.Distance(previous, p);
            previous = p;
        }

        return length;
    }

    /// <inheritdoc cref="GetLength(Vector3, Vector3, Vector3, int, DiagnosticLog?)"/>
    public static float GetLength(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, int Accuracy, DiagnosticLog? log = null)
    {
        if (Accuracy <= 1)
        {
            log?.Error(AccuracyError);
            return 0f;
        }

        float length = 0f;
        Vector3 previous = GetPoint(p0, p1, p2, p3, 0f);
        for (int i = 1; i <= Accuracy; i++)
        {
            Vector3 p = GetPoint(p0, p1, p2, p3, i / (float)Accuracy);
            length += Vector3.Distance(previous, p);
            previous = p;
        }

        return length;
    }
}
