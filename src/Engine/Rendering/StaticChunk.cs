using System.Numerics;

namespace MotoPatrol.Engine;

/// <summary>
/// The static parts one <see cref="StaticParts"/> has in one cube of the render grid, as a packed
/// array culled in one tight loop.
/// </summary>
internal sealed class StaticChunk
{
    private Vector3 _min = new(float.MaxValue);
    private Vector3 _max = new(float.MinValue);

    public StaticChunk(StaticParts owner, RenderCell cell)
    {
        Owner = owner;
        Cell = cell;
        cell.HeldStatics = true;
    }

    public StaticParts Owner { get; }

    public RenderCell Cell { get; }

    /// <summary>Its place in <see cref="RenderCell.Statics"/> while filed there, else -1.</summary>
    public int CellSlot = -1;

    /// <summary>The parts; the first <see cref="Count"/> are in use.</summary>
    public StaticPart[] Parts = new StaticPart[8];

    public int Count;

    /// <summary>Whether the array grew since the render system last trimmed it.</summary>
    public bool Untrimmed;

    /// <summary>The union of the parts' boxes.</summary>
    public Bounds Box => Bounds.FromMinMax(_min, _max);

    /// <summary>Adds <paramref name="part"/>, whose world box is <paramref name="box"/>.</summary>
    public void Add(in StaticPart part, in Bounds box, RenderSystem rendering)
    {
        if (Count == Parts.Length)
        {
            Array.Resize(ref Parts, Count * 2);
            if (!Untrimmed)
            {
                Untrimmed = true;
                rendering.TrimLater(this);
            }
        }

        Parts[Count++] = part;
        _min = Vector3.Min(_min, box.Min);
        _max = Vector3.Max(_max, box.Max);
    }

    /// <summary>Gives back the room the array grew by beyond its parts (done once the building is over).</summary>
    public void Trim()
    {
        Untrimmed = false;
        if (Parts.Length > Count)
        {
            Array.Resize(ref Parts, Count);
        }
    }
}

/// <summary>
/// One static part in its cube: where it is drawn and its look, in 36 bytes (a city has well over a
/// million parts). A part that is scaled, turned about the vertical only and moved (nearly all of
/// them) keeps the five numbers of its matrix that such a turn leaves non-zero and its position;
/// any other part keeps its position and the number of its full matrix and look in its owner's
/// <see cref="StaticParts.Turned"/>. The box it is culled by is worked out when needed (<see cref="BoxIn"/>),
/// and comes out exactly as from the full matrix.
/// </summary>
internal readonly struct StaticPart
{
    private readonly Vector3 _position;

    // The matrix's rows are (_xx, 0, _xz), (0, _yy, 0) and (_zx, 0, _zz); all zero for a part kept in full.
    private readonly float _xx;
    private readonly float _xz;
    private readonly float _yy;
    private readonly float _zx;
    private readonly float _zz;

    /// <summary>The part's look number; for a part kept in full, the complement of its place in the owner's turned parts.</summary>
    private readonly int _code;

    private StaticPart(in AffineMatrix m, int code, bool upright)
    {
        _position = m.Translation;
        if (upright)
        {
            (Vector3 x, Vector3 y, Vector3 z) = m.Rows;
            _xx = x.X;
            _xz = x.Z;
            _yy = y.Y;
            _zx = z.X;
            _zz = z.Z;
        }

        _code = code;
    }

    /// <summary>The part drawn at <paramref name="world"/> with look <paramref name="look"/>; one that is not upright goes into <paramref name="turned"/>.</summary>
    public static StaticPart Make(in AffineMatrix world, int look, List<TurnedPart> turned)
    {
        (Vector3 x, Vector3 y, Vector3 z) = world.Rows;
        if (x.Y == 0f && y.X == 0f && y.Z == 0f && z.Y == 0f)
        {
            return new StaticPart(world, look, upright: true);
        }

        turned.Add(new TurnedPart(world, look));
        return new StaticPart(world, ~(turned.Count - 1), upright: false);
    }

    /// <summary>Index into the owner's <see cref="StaticParts.Looks"/>.</summary>
    public int LookIn(List<TurnedPart> turned) => _code >= 0 ? _code : turned[~_code].Look;

    /// <summary>The world box of this part, drawn with <paramref name="look"/>, as its matrix places the look's mesh box.</summary>
    public Bounds BoxIn(StaticLook look, List<TurnedPart> turned)
    {
        if (_code < 0)
        {
            return turned[~_code].World.PlaceBox(look.LocalBox);
        }

        Bounds local = look.LocalBox;
        Vector3 c = local.Center;
        Vector3 e = local.Extents;
        // The sums run in the order the full matrix's would, so the box is the same to the bit.
        // The primitives are centred on their origin: their box's centre is where the part stands.
        Vector3 centre = c == Vector3.Zero ? _position
            : new Vector3(_xx * c.X + _zx * c.Z, _yy * c.Y, _xz * c.X + _zz * c.Z) + _position;
        var extents = new Vector3(
            FloatMath.Abs(_xx) * e.X + FloatMath.Abs(_zx) * e.Z,
            FloatMath.Abs(_yy) * e.Y,
            FloatMath.Abs(_xz) * e.X + FloatMath.Abs(_zz) * e.Z);
        return new Bounds(centre, extents);
    }

    /// <summary>The part's world matrix (row vectors).</summary>
    public Matrix4x4 MatrixIn(List<TurnedPart> turned) => _code < 0
        ? turned[~_code].World.ToMatrix()
        : new Matrix4x4(
            _xx, 0f, _xz, 0f,
            0f, _yy, 0f, 0f,
            _zx, 0f, _zz, 0f,
            _position.X, _position.Y, _position.Z, 1f);
}

/// <summary>A static part that is not upright (turned about a level axis, or sheared): its full matrix and its look.</summary>
internal readonly record struct TurnedPart(AffineMatrix World, int Look);

/// <summary>
/// A mesh, material, layer and shadow flag shared by static parts of one owner, with what the
/// render system worked out for it this frame (its batch, colours and draw distance).
/// </summary>
internal sealed class StaticLook
{
    public StaticLook(Mesh mesh, Material material, int layer, bool castShadows)
    {
        LocalBox = mesh.Bounds;
        Mesh = mesh;
        Material = material;
        Layer = layer;
        CastShadows = castShadows;
    }

    public Mesh Mesh { get; }

    /// <summary>The mesh's box when the look was made: the parts of the look are culled by it.</summary>
    public Bounds LocalBox { get; }

    public Material Material { get; }

    public int Layer { get; }

    public bool CastShadows { get; }

    /// <summary>The frame the fields below were worked out for the main view.</summary>
    public int Frame = -1;

    public DrawBatch? Batch;

    public Color Color;

    public Color Emissive;

    /// <summary>The main camera's draw distance for the layer, squared.</summary>
    public float Limit2;

    /// <summary>The frame <see cref="ShadowBatch"/> was worked out for.</summary>
    public int ShadowFrame = -1;

    /// <summary>The shadow casters' batch of the mesh, or null when the look casts none this frame.</summary>
    public DrawBatch? ShadowBatch;
}
