using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// Fits the lane geometry the traffic drives (a straight line or one cubic curve) to a polyline:
/// the curve keeps the polyline's ends and its headings there, and its two handle lengths are
/// chosen by least squares over points spread along the polyline.
/// </summary>
public static class CurveFit
{
    private const int Samples = 16;

    /// <summary>A fitted piece: its ends and, for a curve, its two control points.</summary>
    public readonly record struct Piece(Vector2 From, Vector2 To, Vector2? Control0, Vector2? Control1)
    {
        public Vector2 At(float t)
        {
            if (Control0 is not { } c0 || Control1 is not { } c1)
            {
                return Vector2.Lerp(From, To, t);
            }

            float u = 1f - t;
            return u * u * u * From + 3f * u * u * t * c0 + 3f * u * t * t * c1 + t * t * t * To;
        }
    }

    public static float Length(ReadOnlySpan<Vector2> line)
    {
        float sum = 0f;
        for (int i = 1; i < line.Length; i++)
        {
            sum += Vector2.Distance(line[i - 1], line[i]);
        }

        return sum;
    }

    /// <summary>The part of a polyline between two distances along it.</summary>
    public static Vector2[] Cut(Vector2[] line, float from, float to)
    {
        var result = new List<Vector2> { NetworkCity.Along(line, from, out _) };
        float run = 0f;
        for (int i = 0; i + 1 < line.Length; i++)
        {
            run += Vector2.Distance(line[i], line[i + 1]);
            if (run > from + 0.01f && run < to - 0.01f)
            {
                result.Add(line[i + 1]);
            }
        }

        result.Add(NetworkCity.Along(line, to, out _));
        return result.ToArray();
    }

    /// <summary>How much a polyline turns in all, in degrees.</summary>
    public static float Turning(ReadOnlySpan<Vector2> line)
    {
        float total = 0f;
        Vector2? last = null;
        for (int i = 0; i + 1 < line.Length; i++)
        {
            Vector2 d = line[i + 1] - line[i];
            if (d.LengthSquared() < 1e-6f)
            {
                continue;
            }

            d = Vector2.Normalize(d);
            if (last is { } l)
            {
                total += FloatMath.Acos(Math.Clamp(Vector2.Dot(l, d), -1f, 1f)) * Angles.Rad2Deg;
            }

            last = d;
        }

        return total;
    }

    /// <summary>
    /// The heading of a polyline at a distance along it, smoothed over a few metres either side,
    /// so that pieces cut at a corner of the polyline meet without a kink.
    /// </summary>
    public static Vector2 SmoothHeading(Vector2[] line, float distance, float reach = 2f)
    {
        float length = Length(line);
        Vector2 a = NetworkCity.Along(line, FloatMath.Max(0f, distance - reach), out _);
        Vector2 b = NetworkCity.Along(line, FloatMath.Min(length, distance + reach), out Vector2 fallback);
        Vector2 d = b - a;
        return d.LengthSquared() > 1e-6f ? Vector2.Normalize(d) : fallback;
    }

    /// <summary>Fits a piece to a polyline, with the headings at its ends given or else taken from its end segments.</summary>
    public static Piece Fit(Vector2[] line, Vector2? startHeading = null, Vector2? endHeading = null)
    {
        Vector2 a = line[0];
        Vector2 b = line[^1];
        float length = Length(line);
        float chord = Vector2.Distance(a, b);
        Vector2 t0 = startHeading ?? Heading(line, true);
        Vector2 t1 = endHeading ?? Heading(line, false);
        if (chord > 1e-3f)
        {
            Vector2 along = (b - a) / chord;
            if (Turning(line) < 1f && Vector2.Dot(t0, along) > 0.99996f && Vector2.Dot(t1, along) > 0.99996f)
            {
                return new Piece(a, b, null, null);
            }
        }

        // Least squares for the handle lengths h0, h1 with the ends fixed.
        float m00 = 0f, m01 = 0f, m11 = 0f, r0 = 0f, r1 = 0f;
        for (int i = 1; i < Samples; i++)
        {
            float t = i / (float)Samples;
            Vector2 q = NetworkCity.Along(line, t * length, out _);
            float u = 1f - t;
            float b0 = u * u * u, b1 = 3f * u * u * t, b2 = 3f * u * t * t, b3 = t * t * t;
            Vector2 rest = q - (a * (b0 + b1) + b * (b2 + b3));
            Vector2 c0 = t0 * b1;
            Vector2 c1 = -t1 * b2;
            m00 += Vector2.Dot(c0, c0);
            m01 += Vector2.Dot(c0, c1);
            m11 += Vector2.Dot(c1, c1);
            r0 += Vector2.Dot(c0, rest);
            r1 += Vector2.Dot(c1, rest);
        }

        float det = m00 * m11 - m01 * m01;
        float h0 = chord / 3f, h1 = chord / 3f;
        if (FloatMath.Abs(det) > 1e-6f)
        {
            h0 = (r0 * m11 - r1 * m01) / det;
            h1 = (m00 * r1 - m01 * r0) / det;
        }

        float limit = FloatMath.Max(length, 0.1f);
        h0 = Math.Clamp(h0, 0.05f * limit, limit);
        h1 = Math.Clamp(h1, 0.05f * limit, limit);
        return new Piece(a, b, a + t0 * h0, b - t1 * h1);
    }

    /// <summary>The largest distance from points along the polyline to the fitted piece.</summary>
    public static float Deviation(Vector2[] line, in Piece piece)
    {
        float length = Length(line);
        float worst = 0f;
        const int curveSamples = 32;
        for (int i = 0; i <= Samples; i++)
        {
            Vector2 q = NetworkCity.Along(line, i / (float)Samples * length, out _);
            float best = float.MaxValue;
            Vector2 prev = piece.At(0f);
            for (int k = 1; k <= curveSamples; k++)
            {
                Vector2 p = piece.At(k / (float)curveSamples);
                best = FloatMath.Min(best, Polygons.SegmentDistance(q, prev, p, out _));
                prev = p;
            }

            worst = FloatMath.Max(worst, best);
        }

        return worst;
    }

    private static Vector2 Heading(Vector2[] line, bool atStart)
    {
        if (atStart)
        {
            for (int i = 1; i < line.Length; i++)
            {
                Vector2 d = line[i] - line[0];
                if (d.Length() > 0.05f)
                {
                    return Vector2.Normalize(d);
                }
            }
        }
        else
        {
            for (int i = line.Length - 2; i >= 0; i--)
            {
                Vector2 d = line[^1] - line[i];
                if (d.Length() > 0.05f)
                {
                    return Vector2.Normalize(d);
                }
            }
        }

        Vector2 all = line[^1] - line[0];
        return all.LengthSquared() > 1e-8f ? Vector2.Normalize(all) : new Vector2(0f, 1f);
    }
}
