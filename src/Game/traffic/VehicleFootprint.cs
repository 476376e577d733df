using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// A vehicle's outline on the ground: a rectangle round its centre, turned to its heading. Used to
/// decide which paths through an intersection may be driven at the same time.
/// </summary>
public readonly struct VehicleFootprint
{
    public readonly Vector2 Centre;

    /// <summary>Unit heading in the ground plane (x, z).</summary>
    public readonly Vector2 Forward;

    public readonly float HalfLength;
    public readonly float HalfWidth;

    public VehicleFootprint(Vector2 centre, Vector2 forward, float halfLength, float halfWidth)
    {
        Centre = centre;
        float l = forward.Length();
        Forward = l > 1e-6f ? forward / l : WorldAxes.FlatForward;
        HalfLength = halfLength;
        HalfWidth = halfWidth;
    }

    /// <summary>A footprint at a world position and heading (y ignored).</summary>
    public static VehicleFootprint At(Vector3 position, Vector3 heading, float length, float width) =>
        new(new Vector2(position.X, position.Z), new Vector2(heading.X, heading.Z), length / 2f, width / 2f);

    /// <summary>Whether two footprints overlap (separating axes of both rectangles).</summary>
    public static bool Overlap(in VehicleFootprint a, in VehicleFootprint b)
    {
        Vector2 d = b.Centre - a.Centre;
        float reach = a.HalfLength + a.HalfWidth + b.HalfLength + b.HalfWidth;
        if (d.LengthSquared() > reach * reach)
        {
            return false;
        }

        return !Separates(a.Forward, d, a, b) && !Separates(Side(a.Forward), d, a, b)
            && !Separates(b.Forward, d, a, b) && !Separates(Side(b.Forward), d, a, b);
    }

    private static Vector2 Side(Vector2 f) => new(f.Y, -f.X);

    private static bool Separates(Vector2 axis, Vector2 d, in VehicleFootprint a, in VehicleFootprint b) =>
        FloatMath.Abs(Vector2.Dot(d, axis)) > Extent(axis, a) + Extent(axis, b);

    private static float Extent(Vector2 axis, in VehicleFootprint f) =>
        f.HalfLength * FloatMath.Abs(Vector2.Dot(f.Forward, axis)) + f.HalfWidth * FloatMath.Abs(Vector2.Dot(Side(f.Forward), axis));
}
