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
/// One static part in its cube: where it is drawn and its look. The box it is culled by is worked
/// out from the two when needed (<see cref="BoxIn"/>): a city has well over a million parts, and
/// keeping the box too would cost 24 bytes more each.
/// </summary>
internal readonly struct StaticPart
{
    public readonly AffineMatrix World;

    /// <summary>Index into its owner's <see cref="StaticParts.Looks"/>.</summary>
    public readonly int Look;

    public StaticPart(in AffineMatrix world, int look)
    {
        World = world;
        Look = look;
    }

    /// <summary>The world box of this part, drawn with <paramref name="look"/>.</summary>
    public Bounds BoxIn(StaticLook look) => World.PlaceBox(look.LocalBox);
}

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
