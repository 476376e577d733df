using System.Numerics;

namespace MotoPatrol.Engine;

/// <summary>
/// Puts a mesh together from vertices and simple shapes. Every triangle added is wound so that it
/// faces along its vertices' normals, whatever order the corners were given in.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _indices = new();

    public int VertexCount => _positions.Count;

    /// <summary>Adds a vertex and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _positions.Add(position);
        _normals.Add(normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : WorldAxes.Up);
        _uvs.Add(uv);
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle of existing vertices, turned to face along their normals.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        Vector3 pa = _positions[a];
        Vector3 cross = Vector3.Cross(_positions[b] - pa, _positions[c] - pa);
        Vector3 n = _normals[a] + _normals[b] + _normals[c];
        // Front faces are clockwise seen from the front in the left-handed world: the plain
        // cross product of the edges points away from the normal.
        if (Vector3.Dot(cross, n) > 0f)
        {
            (b, c) = (c, b);
        }

        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds a flat four-cornered face with the corners in order around it.</summary>
    public void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal)
    {
        int a = AddVertex(p0, normal, new Vector2(0f, 1f));
        int b = AddVertex(p1, normal, new Vector2(1f, 1f));
        int c = AddVertex(p2, normal, new Vector2(1f, 0f));
        int d = AddVertex(p3, normal, new Vector2(0f, 0f));
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>Adds a box with flat faces.</summary>
    public void AddBox(Vector3 center, Vector3 size)
    {
        Vector3 h = size * 0.5f;
        ReadOnlySpan<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, WorldAxes.Up, -WorldAxes.Up, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (Vector3 n in axes)
        {
            Vector3 u = FloatMath.Abs(n.Y) > 0.5f ? Vector3.UnitX : WorldAxes.Up;
            Vector3 v = Vector3.Cross(n, u);
            Vector3 c = center + n * h;
            Vector3 du = u * h;
            Vector3 dv = v * h;
            AddQuad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n);
        }
    }

    /// <summary>Adds a flat grid in the x-z plane facing up.</summary>
    public void AddGrid(Vector3 center, float width, float depth, int cells)
    {
        int first = VertexCount;
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= cells; x++)
            {
                float fx = (float)x / cells;
                float fz = (float)z / cells;
                AddVertex(center + new Vector3((fx - 0.5f) * width, 0f, (fz - 0.5f) * depth), WorldAxes.Up, new Vector2(fx, 1f - fz));
            }
        }

        int row = cells + 1;
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                int i = first + z * row + x;
                AddTriangle(i, i + 1, i + row + 1);
                AddTriangle(i, i + row + 1, i + row);
            }
        }
    }

    /// <summary>Adds a closed cylinder along y.</summary>
    public void AddCylinder(Vector3 center, float radius, float height, int segments)
    {
        segments = Math.Max(3, segments);
        float h = height * 0.5f;
        int side = VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float a = FloatMath.Tau * i / segments;
            var n = new Vector3(FloatMath.Sin(a), 0f, FloatMath.Cos(a));
            float u = (float)i / segments;
            AddVertex(center + n * radius + new Vector3(0f, -h, 0f), n, new Vector2(u, 1f));
            AddVertex(center + n * radius + new Vector3(0f, h, 0f), n, new Vector2(u, 0f));
        }

        for (int i = 0; i < segments; i++)
        {
            int b = side + i * 2;
            AddTriangle(b, b + 2, b + 3);
            AddTriangle(b, b + 3, b + 1);
        }

        for (int cap = -1; cap <= 1; cap += 2)
        {
            var n = new Vector3(0f, cap, 0f);
            int mid = AddVertex(center + n * h, n, new Vector2(0.5f, 0.5f));
            int ring = VertexCount;
            for (int i = 0; i <= segments; i++)
            {
                float a = FloatMath.Tau * i / segments;
                var d = new Vector3(FloatMath.Sin(a), 0f, FloatMath.Cos(a));
                AddVertex(center + d * radius + n * h, n, new Vector2(0.5f + d.X * 0.5f, 0.5f - d.Z * 0.5f));
            }

            for (int i = 0; i < segments; i++)
            {
                AddTriangle(mid, ring + i, ring + i + 1);
            }
        }
    }

    /// <summary>Adds a sphere.</summary>
    public void AddSphere(Vector3 center, float radius, int segments, int rings)
    {
        AddRoundBody(center, radius, 0f, Math.Max(3, segments), Math.Max(2, rings));
    }

    /// <summary>Adds a capsule along y; <paramref name="height"/> includes both caps.</summary>
    public void AddCapsule(Vector3 center, float radius, float height, int segments, int rings)
    {
        float stretch = FloatMath.Max(0f, height * 0.5f - radius);
        AddRoundBody(center, radius, stretch, Math.Max(3, segments), Math.Max(2, rings) * 2);
    }

    /// <summary>The finished mesh.</summary>
    public Mesh Build(string name = "") =>
        new(_positions.ToArray(), _normals.ToArray(), _uvs.ToArray(), _indices.ToArray(), name);

    /// <summary>
    /// A sphere whose upper half is lifted and lower half lowered by <paramref name="stretch"/>
    /// (a capsule when it is above zero).
    /// </summary>
    private void AddRoundBody(Vector3 center, float radius, float stretch, int segments, int rings)
    {
        if (stretch > 0f && rings % 2 == 1)
        {
            rings++;
        }

        int first = VertexCount;
        for (int r = 0; r <= rings; r++)
        {
            float polar = FloatMath.PI * r / rings;
            float y = FloatMath.Cos(polar);
            float ring = FloatMath.Sin(polar);
            float lift = r * 2 < rings ? stretch : r * 2 > rings ? -stretch : 0f;

            for (int s = 0; s <= segments; s++)
            {
                float a = FloatMath.Tau * s / segments;
                var n = new Vector3(FloatMath.Sin(a) * ring, y, FloatMath.Cos(a) * ring);
                AddVertex(center + n * radius + new Vector3(0f, lift, 0f), n, new Vector2((float)s / segments, (float)r / rings));
            }

            if (stretch > 0f && r * 2 == rings)
            {
                // The equator twice: once at the top of the straight part, once at its bottom.
                for (int s = 0; s <= segments; s++)
                {
                    int i = VertexCount - segments - 1 + s;
                    _positions[i] += new Vector3(0f, stretch, 0f);
                }

                for (int s = 0; s <= segments; s++)
                {
                    float a = FloatMath.Tau * s / segments;
                    var n = new Vector3(FloatMath.Sin(a), 0f, FloatMath.Cos(a));
                    AddVertex(center + n * radius - new Vector3(0f, stretch, 0f), n, new Vector2((float)s / segments, (float)r / rings));
                }
            }
        }

        int rowCount = rings + 1 + (stretch > 0f ? 1 : 0);
        int row = segments + 1;
        for (int r = 0; r < rowCount - 1; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int i = first + r * row + s;
                if (r > 0)
                {
                    AddTriangle(i, i + 1, i + row + 1);
                }

                if (r < rowCount - 2)
                {
                    AddTriangle(i, i + row + 1, i + row);
                }
            }
        }
    }
}
