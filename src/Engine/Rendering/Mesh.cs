using System.Numerics;

namespace MotoPatrol.Engine;

/// <summary>The built-in shapes; renderers of the same shape and material are drawn together.</summary>
public enum PrimitiveKind
{
    /// <summary>No built-in shape: the renderer's own <see cref="MeshRenderer.Mesh"/> is drawn.</summary>
    None,

    /// <summary>A 1 m cube centred on the origin.</summary>
    Box,

    /// <summary>A cylinder 1 m across and 2 m tall along y, centred on the origin.</summary>
    Cylinder,

    /// <summary>A sphere 1 m across.</summary>
    Sphere,

    /// <summary>A flat 10 m square in the x-z plane facing up.</summary>
    Plane,

    /// <summary>A capsule 1 m across and 2 m tall along y.</summary>
    Capsule,

    /// <summary>A 1 m square in the x-y plane facing -z (towards a camera looking along +z).</summary>
    Quad,
}

/// <summary>An axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    public Vector3 Size => Extents * 2f;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    /// <summary>The box around this box carried by <paramref name="m"/> (row vectors).</summary>
    public Bounds Transformed(in Matrix4x4 m)
    {
        Vector3 c = Vector3.Transform(Center, m);
        Vector3 e = Extents;
        var ext = new Vector3(
            FloatMath.Abs(m.M11) * e.X + FloatMath.Abs(m.M21) * e.Y + FloatMath.Abs(m.M31) * e.Z,
            FloatMath.Abs(m.M12) * e.X + FloatMath.Abs(m.M22) * e.Y + FloatMath.Abs(m.M32) * e.Z,
            FloatMath.Abs(m.M13) * e.X + FloatMath.Abs(m.M23) * e.Y + FloatMath.Abs(m.M33) * e.Z);
        return new Bounds(c, ext);
    }

    /// <summary>The point of the box nearest to <paramref name="p"/>.</summary>
    public Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);
}

/// <summary>
/// Triangles built in code: positions, normals and texture coordinates per vertex, three indices
/// per triangle. Triangles are wound clockwise seen from their front, as suits the left-handed
/// world (x right, y up, z forward).
/// </summary>
/// <remarks>Change the arrays, then call <see cref="MarkChanged"/> so the desktop uploads them again.</remarks>
public sealed class Mesh
{
    private static readonly Dictionary<PrimitiveKind, Mesh> Shared = new();

    // Read without the lock: renderers ask for their shape every frame, and a lock per renderer per
    // frame cost more than everything else a headless frame does with a city of renderers.
    private static readonly Mesh?[] SharedByKind = new Mesh?[Enum.GetValues<PrimitiveKind>().Length];

    public Mesh(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices, string name = "")
    {
        if (normals.Length != vertices.Length || uvs.Length != vertices.Length)
        {
            throw new ArgumentException("A mesh needs one normal and one texture coordinate per vertex.");
        }

        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("A mesh needs three indices per triangle.", nameof(indices));
        }

        foreach (int i in indices)
        {
            if ((uint)i >= (uint)vertices.Length)
            {
                throw new ArgumentException($"Index {i} is outside the {vertices.Length} vertices.", nameof(indices));
            }
        }

        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Name = name;
        RecalculateBounds();
    }

    public string Name { get; set; }

    public Vector3[] Vertices { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uvs { get; }

    public int[] Indices { get; }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>The box around the vertices, in the mesh's own space.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Goes up each time the data changes.</summary>
    public int Version { get; private set; }

    /// <summary>The built-in shape this mesh is, or <see cref="PrimitiveKind.None"/>.</summary>
    public PrimitiveKind Kind { get; private init; }

    /// <summary>Records a change of the arrays and works out the bounds again.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    /// <summary>The one shared mesh of a built-in shape.</summary>
    public static Mesh Of(PrimitiveKind kind)
    {
        if ((uint)kind < (uint)SharedByKind.Length && Volatile.Read(ref SharedByKind[(int)kind]) is { } built)
        {
            return built;
        }

        if (kind == PrimitiveKind.None)
        {
            throw new ArgumentException("PrimitiveKind.None has no mesh.", nameof(kind));
        }

        lock (Shared)
        {
            if (!Shared.TryGetValue(kind, out Mesh? mesh))
            {
                mesh = Build(kind);
                Shared[kind] = mesh;
            }

            if ((uint)kind < (uint)SharedByKind.Length)
            {
                Volatile.Write(ref SharedByKind[(int)kind], mesh);
            }

            return mesh;
        }
    }

    /// <summary>A new box of the given size centred on the origin.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, size);
        return b.Build("box");
    }

    /// <summary>A new cylinder along y centred on the origin.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        var b = new MeshBuilder();
        b.AddCylinder(Vector3.Zero, radius, height, segments);
        return b.Build("cylinder");
    }

    /// <summary>A new sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        var b = new MeshBuilder();
        b.AddSphere(Vector3.Zero, radius, segments, rings);
        return b.Build("sphere");
    }

    /// <summary>A new flat rectangle in the x-z plane facing up, cut into cells.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int cells = 1)
    {
        var b = new MeshBuilder();
        b.AddGrid(Vector3.Zero, width, depth, Math.Max(1, cells));
        return b.Build("plane");
    }

    /// <summary>A new capsule along y centred on the origin; <paramref name="height"/> includes the caps.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int rings = 8)
    {
        var b = new MeshBuilder();
        b.AddCapsule(Vector3.Zero, radius, height, segments, rings);
        return b.Build("capsule");
    }

    private static Mesh Build(PrimitiveKind kind)
    {
        Mesh m = kind switch
        {
            PrimitiveKind.Box => Box(Vector3.One),
            PrimitiveKind.Cylinder => Cylinder(),
            PrimitiveKind.Sphere => Sphere(),
            PrimitiveKind.Plane => Plane(),
            PrimitiveKind.Capsule => Capsule(),
            PrimitiveKind.Quad => BuildQuad(),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        return new Mesh(m.Vertices, m.Normals, m.Uvs, m.Indices, kind.ToString().ToLowerInvariant()) { Kind = kind };
    }

    private static Mesh BuildQuad()
    {
        var b = new MeshBuilder();
        b.AddQuad(new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), new(-0.5f, 0.5f, 0f), -Vector3.UnitZ);
        return b.Build("quad");
    }

    private void RecalculateBounds()
    {
        if (Vertices.Length == 0)
        {
            Bounds = default;
            return;
        }

        Vector3 min = Vertices[0];
        Vector3 max = Vertices[0];
        foreach (Vector3 v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        Bounds = Bounds.FromMinMax(min, max);
    }
}
