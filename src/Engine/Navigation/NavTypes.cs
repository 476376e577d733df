using System.Numerics;

namespace MotoPatrol.Engine;

/// <summary>A point on the navigation mesh found by <see cref="NavigationMesh.NearestPoint"/>.</summary>
public struct NavPoint
{
    /// <summary>The point on the mesh.</summary>
    public Vector3 Position;

    /// <summary>Index of the polygon the point lies on; -1 when nothing was found.</summary>
    public int Polygon;

    /// <summary>Distance (3D) from the query point to <see cref="Position"/>.</summary>
    public float Distance;
}

/// <summary>The nearest point on a kerb of the mesh, found by <see cref="NavigationMesh.NearestKerb"/>.</summary>
public struct NavEdgeHit
{
    /// <summary>The nearest point on the boundary edge.</summary>
    public Vector3 Position;

    /// <summary>Distance (3D) from the query point to <see cref="Position"/>.</summary>
    public float Distance;

    /// <summary>Horizontal unit vector pointing out of the mesh across the edge (y is 0).</summary>
    public Vector3 Normal;

    /// <summary>Index of the polygon that owns the edge; -1 when nothing was found.</summary>
    public int Polygon;
}

/// <summary>
/// A crossing from one polygon into a neighbour: the part of their common edge, with its ends
/// named as seen by someone standing in the owning polygon and facing the neighbour.
/// </summary>
public readonly struct NavLink
{
    internal NavLink(int neighbour, Vector3 left, Vector3 right)
    {
        Neighbour = neighbour;
        Left = left;
        Right = right;
        Middle = (left + right) * 0.5f;
    }

    /// <summary>Index of the polygon on the other side.</summary>
    public int Neighbour { get; }

    /// <summary>Left end of the crossing.</summary>
    public Vector3 Left { get; }

    /// <summary>Right end of the crossing.</summary>
    public Vector3 Right { get; }

    /// <summary>Middle of the crossing, used as the search node position.</summary>
    public Vector3 Middle { get; }
}

/// <summary>A piece of the mesh outline: a polygon edge, or part of one, that no neighbour shares.</summary>
public readonly struct NavBoundaryEdge
{
    internal NavBoundaryEdge(Vector3 a, Vector3 b, Vector3 normal, int polygon)
    {
        A = a;
        B = b;
        Normal = normal;
        Polygon = polygon;
    }

    /// <summary>First end, in the polygon's counter-clockwise order seen from above.</summary>
    public Vector3 A { get; }

    /// <summary>Second end.</summary>
    public Vector3 B { get; }

    /// <summary>Horizontal unit vector pointing out of the mesh.</summary>
    public Vector3 Normal { get; }

    /// <summary>Index of the polygon the edge belongs to.</summary>
    public int Polygon { get; }
}

/// <summary>How far a path found by <see cref="NavigationMesh.FindPath"/> gets.</summary>
public enum NavPathStatus
{
    /// <summary>No path: the start is not on or near the mesh.</summary>
    Invalid = 0,

    /// <summary>The end cannot be reached; the path stops at the reachable point closest to it.</summary>
    Partial,

    /// <summary>The path reaches the end.</summary>
    Complete,
}

/// <summary>Small geometry helpers of the navigation mesh; xz is the ground plane.</summary>
internal static class NavGeometry
{
    /// <summary>Twice the signed area of a, b, c seen from above; positive when c lies left of a→b.</summary>
    public static float Cross2(Vector3 a, Vector3 b, Vector3 c) =>
        (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);

    public static float DistanceSquaredXZ(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X;
        float dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 <= 1e-12f)
        {
            return a;
        }

        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
