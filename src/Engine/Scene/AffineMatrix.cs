using System.Numerics;

namespace MotoPatrol.Engine;

/// <summary>
/// A world matrix without its last column (always 0, 0, 0, 1 for a pose): 48 bytes instead of 64,
/// for what keeps a lot of them (transforms, static parts).
/// </summary>
internal readonly struct AffineMatrix
{
    private readonly Vector3 _x;
    private readonly Vector3 _y;
    private readonly Vector3 _z;
    private readonly Vector3 _t;

    public AffineMatrix(in Matrix4x4 m)
    {
        _x = new Vector3(m.M11, m.M12, m.M13);
        _y = new Vector3(m.M21, m.M22, m.M23);
        _z = new Vector3(m.M31, m.M32, m.M33);
        _t = new Vector3(m.M41, m.M42, m.M43);
    }

    /// <summary>The box around <paramref name="local"/> placed by this matrix, as <see cref="Bounds.Transformed"/> works it out.</summary>
    public Bounds PlaceBox(in Bounds local)
    {
        Vector3 c = local.Center;
        Vector3 e = local.Extents;
        // The primitives are centred on their origin: their box's centre is where the matrix moves it.
        Vector3 centre = c == Vector3.Zero ? _t : _x * c.X + _y * c.Y + _z * c.Z + _t;
        Vector3 extents = Vector3.Abs(_x) * e.X + Vector3.Abs(_y) * e.Y + Vector3.Abs(_z) * e.Z;
        return new Bounds(centre, extents);
    }

    /// <summary>Where the matrix moves the origin.</summary>
    public Vector3 Translation => _t;

    /// <summary>The first three rows: where the matrix sends the three axes.</summary>
    public (Vector3 X, Vector3 Y, Vector3 Z) Rows => (_x, _y, _z);

    public Matrix4x4 ToMatrix() => new(
        _x.X, _x.Y, _x.Z, 0f,
        _y.X, _y.Y, _y.Z, 0f,
        _z.X, _z.Y, _z.Z, 0f,
        _t.X, _t.Y, _t.Z, 1f);
}
