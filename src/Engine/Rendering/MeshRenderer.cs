using System.Numerics;

namespace MotoPatrol.Engine;

/// <summary>
/// Draws a mesh (or a built-in shape) at its object's pose with one material per slot. The object's
/// layer decides the camera's cull distance; <see cref="Component.Enabled"/> turns drawing off.
/// </summary>
public sealed class MeshRenderer : Component, ICellLinked<MeshRenderer>
{
    private int _boundsVersion = -1;
    private Mesh? _boundsMesh;
    private int _boundsMeshVersion;
    private Bounds _worldBounds;

    [Copied]
    private PrimitiveKind _primitive = PrimitiveKind.Box;

    [Copied]
    private Mesh? _mesh;

    /// <summary>The built-in shape to draw; <see cref="PrimitiveKind.None"/> draws <see cref="Mesh"/>.</summary>
    public PrimitiveKind Primitive
    {
        get => _primitive;
        set
        {
            _primitive = value;
            ShapeChanged();
        }
    }

    /// <summary>The mesh drawn when <see cref="Primitive"/> is <see cref="PrimitiveKind.None"/>.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            ShapeChanged();
        }
    }

    /// <summary>The material slots; the first is used for the whole mesh.</summary>
    public List<Material> Materials { get; set; } = new();

    /// <summary>Whether the part casts a sun shadow (when the quality level draws shadows).</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>The first material slot (adds one when there is none).</summary>
    public Material Material
    {
        get
        {
            if (Materials.Count == 0)
            {
                Materials.Add(new Material());
            }

            return Materials[0];
        }
        set
        {
            if (Materials.Count == 0)
            {
                Materials.Add(value);
            }
            else
            {
                Materials[0] = value;
            }
        }
    }

    /// <summary>The mesh actually drawn.</summary>
    public Mesh? DrawnMesh => Primitive == PrimitiveKind.None ? Mesh : global::MotoPatrol.Engine.Mesh.Of(Primitive);

    /// <summary>Whether any active camera saw this renderer in the last frame.</summary>
    public bool IsVisible { get; internal set; }

    internal bool DrawnThisFrame { get; set; }

    internal int RegistryIndex { get; set; } = -1;

    /// <summary>The cube of the render grid this renderer is filed in, and its neighbours there.</summary>
    internal RenderCell? Cell;

    internal MeshRenderer? CellNext;

    internal MeshRenderer? CellPrev;

    MeshRenderer? ICellLinked<MeshRenderer>.CellNext { get => CellNext; set => CellNext = value; }

    MeshRenderer? ICellLinked<MeshRenderer>.CellPrev { get => CellPrev; set => CellPrev = value; }

    /// <summary>Waiting to be filed again in the render grid.</summary>
    internal bool GridDirty;

    /// <summary>The last frame in which a camera saw it.</summary>
    internal int SeenFrame;

    /// <summary>The draw batch it went into last time (checked against its mesh and material before reuse).</summary>
    internal DrawBatch? LastBatch;

    /// <summary>The box around the drawn mesh in world space.</summary>
    public Bounds WorldBounds
    {
        get
        {
            Mesh? mesh = DrawnMesh;
            Transform t = Transform;
            if (t.Version != _boundsVersion || !ReferenceEquals(mesh, _boundsMesh) || (mesh is not null && mesh.Version != _boundsMeshVersion))
            {
                _boundsVersion = t.Version;
                _boundsMesh = mesh;
                _boundsMeshVersion = mesh?.Version ?? 0;
                _worldBounds = mesh is null ? new Bounds(t.Position, Vector3.Zero) : mesh.Bounds.Transformed(t.LocalToWorld);
            }

            return _worldBounds;
        }
    }

    /// <summary>Sets a built-in shape and a material of one colour.</summary>
    public MeshRenderer Set(PrimitiveKind kind, Material material)
    {
        Primitive = kind;
        Material = material;
        return this;
    }

    protected override void OnEnabled() => Engine.Rendering.Register(this);

    private void ShapeChanged()
    {
        if (RegistryIndex >= 0)
        {
            Engine.Rendering.RendererMoved(this);
        }
    }

    protected override void OnDisabled()
    {
        Engine.Rendering.Unregister(this);
        if (IsVisible)
        {
            IsVisible = false;
            RenderSystem.ReportVisibility(Object, false);
        }
    }
}
