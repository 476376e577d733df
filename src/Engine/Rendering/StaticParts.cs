using System.Numerics;

namespace MotoPatrol.Engine;

/// <summary>
/// Drawn parts that never move and need nothing of a scene object (road markings, roof clutter,
/// signs): each is a mesh, a material, a world matrix, a layer and a shadow flag, kept as a small
/// struct in the render grid's cubes and drawn into the same batches as the mesh renderers, so
/// that it looks exactly as a <see cref="MeshRenderer"/> of the same mesh, material, pose and
/// layer would. The object this component sits on owns the parts: they are drawn while the
/// component runs and are gone with it.
/// </summary>
/// <remarks>
/// <list type="bullet">
/// <item>A part's matrix is in world space and fixed when it is added: moving, turning or scaling
/// the owning object moves nothing. Build a part in its final place.</item>
/// <item>Parts are drawn only while this component <see cref="Component.IsRunning"/>: disabling it
/// or deactivating its object hides them, enabling it shows them again, and destroying it (or its
/// object, or loading another scene) lets them go. Nothing of them stays in the render system.</item>
/// <item>A part is culled as a renderer of its layer is: by the main camera's frustum and its draw
/// distance for that layer at the current quality level. Only the main camera draws them; no
/// visibility entry runs for a part, and parts are not in <see cref="DrawList.Renderers"/> (they
/// count in <see cref="DrawList.InstanceCount"/>).</item>
/// <item>The material is read each frame (colour, glow, texture, lighting, transparency), as a
/// renderer's is. The mesh's box is read once, when the part is added: a mesh edited in place
/// afterwards is still culled by its old box.</item>
/// <item>A copy of the owning object made from a template starts with no parts.</item>
/// </list>
/// </remarks>
public sealed class StaticParts : Component
{
    private readonly List<StaticLook> _looks = new();
    private readonly List<TurnedPart> _turned = new();
    private readonly Dictionary<StaticLookKey, int> _lookIndex = new();
    private readonly Dictionary<RenderCell, StaticChunk> _chunks = new(ReferenceEqualityComparer.Instance);
    private StaticChunk? _last;
    private bool _attached;
    private int _count;

    /// <summary>How many parts this component holds (drawn or not).</summary>
    public int Count => _count;

    /// <summary>The looks of this component's parts, indexed by <see cref="StaticPart"/>'s look number.</summary>
    internal List<StaticLook> Looks => _looks;

    /// <summary>The matrices and looks of this component's turned parts (the few that are not only scaled and moved).</summary>
    internal List<TurnedPart> Turned => _turned;

    /// <summary>
    /// Adds a part drawn with a built-in shape at <paramref name="world"/> (row vectors, as
    /// <see cref="Transform.LocalToWorld"/>). <paramref name="kind"/> may not be <see cref="PrimitiveKind.None"/>.
    /// </summary>
    /// <param name="kind">The built-in shape.</param>
    /// <param name="material">What it is drawn with (read every frame, as a renderer's first material).</param>
    /// <param name="world">Its local-to-world matrix, fixed from now on.</param>
    /// <param name="layer">The layer whose draw distance culls the part (0 to <see cref="Layers.Count"/> - 1).</param>
    /// <param name="castShadows">Whether it casts a sun shadow, as <see cref="MeshRenderer.CastShadows"/>.</param>
    public void Add(PrimitiveKind kind, Material material, in Matrix4x4 world, int layer, bool castShadows = true)
    {
        if (kind == PrimitiveKind.None)
        {
            throw new ArgumentException("A static part needs a shape: pass a mesh for anything but the built-in ones.", nameof(kind));
        }

        Add(Mesh.Of(kind), material, world, layer, castShadows);
    }

    /// <summary>Adds a part drawn with <paramref name="mesh"/> (its box read now) at <paramref name="world"/> (row vectors).</summary>
    /// <inheritdoc cref="Add(PrimitiveKind, Material, in Matrix4x4, int, bool)"/>
    public void Add(Mesh mesh, Material material, in Matrix4x4 world, int layer, bool castShadows = true)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if ((uint)layer >= Layers.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"A layer is a number from 0 to {Layers.Count - 1}.");
        }

        if (IsDestroyed)
        {
            throw new InvalidOperationException($"The static parts of '{Object.Name}' were destroyed.");
        }

        var key = new StaticLookKey(mesh, material, layer, castShadows);
        if (!_lookIndex.TryGetValue(key, out int look))
        {
            look = _looks.Count;
            _looks.Add(new StaticLook(mesh, material, layer, castShadows));
            _lookIndex[key] = look;
        }

        var part = StaticPart.Make(new AffineMatrix(world), look, _turned);
        Bounds box = part.BoxIn(_looks[look], _turned);
        RenderSystem rendering = Engine.Rendering;
        RenderCell cell = rendering.CellFor(box.Center);
        StaticChunk? chunk = _last;
        if (chunk is null || chunk.Cell != cell)
        {
            if (!_chunks.TryGetValue(cell, out chunk))
            {
                chunk = new StaticChunk(this, cell);
                _chunks[cell] = chunk;
                if (_attached)
                {
                    cell.Add(chunk);
                }
            }

            _last = chunk;
        }

        chunk.Add(part, box, rendering);
        if (_attached)
        {
            cell.Grow(box);
        }

        _count++;
    }

    /// <summary>
    /// Adds a part drawn with a built-in shape at a world pose, its matrix made exactly as a
    /// top-level object's transform makes it (scale, then the rotation normalised, then the position).
    /// </summary>
    /// <inheritdoc cref="Add(PrimitiveKind, Material, in Matrix4x4, int, bool)"/>
    public void Add(PrimitiveKind kind, Material material, Vector3 position, Quaternion rotation, Vector3 scale, int layer, bool castShadows = true) =>
        Add(kind, material, PoseMatrix(position, rotation, scale), layer, castShadows);

    /// <summary>The matrix a top-level object with this pose draws at (as <see cref="Transform.LocalToWorld"/>).</summary>
    public static Matrix4x4 PoseMatrix(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        float len = rotation.Length();
        Quaternion q = len > 1e-12f && float.IsFinite(len) ? rotation * (1f / len) : Quaternion.Identity;
        return Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(position);
    }

    /// <summary>Lets every part go (the component stays, ready for new ones).</summary>
    public void Clear()
    {
        Detach();
        _chunks.Clear();
        _looks.Clear();
        _turned.Clear();
        _lookIndex.Clear();
        _last = null;
        _count = 0;
        if (IsLive)
        {
            _attached = true;
        }
    }

    /// <summary>The parts, for tools and checks (this allocates: not for use every frame).</summary>
    public IEnumerable<StaticPartInfo> Parts
    {
        get
        {
            foreach (StaticChunk chunk in _chunks.Values)
            {
                for (int i = 0; i < chunk.Count; i++)
                {
                    StaticPart p = chunk.Parts[i];
                    StaticLook look = _looks[p.LookIn(_turned)];
                    yield return new StaticPartInfo(look.Mesh, look.Material, p.MatrixIn(_turned), look.Layer, look.CastShadows, p.BoxIn(look, _turned));
                }
            }
        }
    }

    protected override void OnEnabled()
    {
        if (_attached)
        {
            return;
        }

        _attached = true;
        foreach (StaticChunk chunk in _chunks.Values)
        {
            chunk.Cell.Add(chunk);
            chunk.Cell.Grow(chunk.Box);
        }
    }

    protected override void OnDisabled() => Detach();

    protected override void OnDestroyed() => Clear();

    private void Detach()
    {
        if (!_attached)
        {
            return;
        }

        _attached = false;
        foreach (StaticChunk chunk in _chunks.Values)
        {
            chunk.Cell.Remove(chunk);
        }
    }

    private readonly record struct StaticLookKey(Mesh Mesh, Material Material, int Layer, bool CastShadows);
}

/// <summary>One static part as its owner describes it (see <see cref="StaticParts.Parts"/>).</summary>
/// <param name="Mesh">The mesh drawn.</param>
/// <param name="Material">What it is drawn with.</param>
/// <param name="World">Its local-to-world matrix (row vectors).</param>
/// <param name="Layer">The layer whose draw distance culls it.</param>
/// <param name="CastShadows">Whether it casts a sun shadow.</param>
/// <param name="Bounds">The box it is culled by, in world space.</param>
public readonly record struct StaticPartInfo(Mesh Mesh, Material Material, Matrix4x4 World, int Layer, bool CastShadows, Bounds Bounds);
