using System.Numerics;

namespace MotoPatrol.Engine;

/// <summary>Instances of one mesh with one texture and lighting mode, drawn in one call.</summary>
public sealed class DrawBatch
{
    private Matrix4x4[] _transforms = new Matrix4x4[16];
    private Color[] _colors = new Color[16];
    private Color[] _emissive = new Color[16];

    internal DrawBatch(Mesh mesh, EngineTexture? texture, bool unlit, bool transparent, float baseShade = 0f)
    {
        BaseShade = baseShade;
        Mesh = mesh;
        Texture = texture;
        Unlit = unlit;
        Transparent = transparent;
    }

    public Mesh Mesh { get; private set; }

    public EngineTexture? Texture { get; private set; }

    public bool Unlit { get; private set; }

    /// <summary>The materials' shade towards the bottom of the parts (see <see cref="Material.BaseShade"/>).</summary>
    public float BaseShade { get; private set; }

    /// <summary>Drawn blended, after the solid batches.</summary>
    public bool Transparent { get; private set; }

    /// <summary>Makes a dropped batch serve another mesh and look, empty, keeping the room its lists grew to.</summary>
    internal void Rekey(Mesh mesh, EngineTexture? texture, bool unlit, bool transparent, float baseShade)
    {
        Mesh = mesh;
        Texture = texture;
        Unlit = unlit;
        Transparent = transparent;
        BaseShade = baseShade;
        Count = 0;
        Dropped = false;
        IdleFrames = 0;
    }

    public int Count { get; private set; }

    /// <summary>Set when the render system let the batch go (unused for a while); renderers holding it look it up again.</summary>
    internal bool Dropped { get; set; }

    /// <summary>Local-to-world matrices of the instances (row vectors, world convention).</summary>
    public ReadOnlySpan<Matrix4x4> Transforms => _transforms.AsSpan(0, Count);

    /// <summary>Material colour of each instance.</summary>
    public ReadOnlySpan<Color> Colors => _colors.AsSpan(0, Count);

    /// <summary>Emitted colour of each instance.</summary>
    public ReadOnlySpan<Color> Emissive => _emissive.AsSpan(0, Count);

    internal int IdleFrames { get; set; }

    internal void Clear() => Count = 0;

    internal void Add(in Matrix4x4 transform, Color color, Color emissive)
    {
        if (Count == _transforms.Length)
        {
            int size = Count * 2;
            Array.Resize(ref _transforms, size);
            Array.Resize(ref _colors, size);
            Array.Resize(ref _emissive, size);
        }

        _transforms[Count] = transform;
        _colors[Count] = color;
        _emissive[Count] = emissive;
        Count++;
    }
}

/// <summary>A glow to draw: a camera-facing sprite.</summary>
public readonly record struct FlareDraw(Vector3 Position, Color Color, float Size);

/// <summary>A particle to draw: a camera-facing sprite.</summary>
public readonly record struct ParticleDraw(Vector3 Position, Color Color, float Size, bool Additive);

/// <summary>What the main camera sees this frame, grouped for instanced drawing.</summary>
public sealed class DrawList : IBatchSink
{
    private readonly List<DrawBatch> _batches = new();
    private readonly List<MeshRenderer> _renderers = new();
    private FlareDraw[] _flares = new FlareDraw[16];
    private ParticleDraw[] _particles = new ParticleDraw[256];
    private int _flareCount;
    private int _particleCount;

    /// <summary>The batches with at least one instance; solid ones first.</summary>
    public IReadOnlyList<DrawBatch> Batches => _batches;

    /// <summary>Every renderer drawn this frame.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    public ReadOnlySpan<FlareDraw> Flares => _flares.AsSpan(0, _flareCount);

    public ReadOnlySpan<ParticleDraw> Particles => _particles.AsSpan(0, _particleCount);

    /// <summary>Instances over all batches: the renderers drawn and the static parts drawn.</summary>
    public int InstanceCount => _renderers.Count + StaticCount;

    /// <summary>Static parts drawn this frame (see <see cref="StaticParts"/>).</summary>
    public int StaticCount { get; private set; }

    /// <summary>Whether a renderer is drawn this frame.</summary>
    public bool Contains(MeshRenderer renderer) => renderer.DrawnThisFrame;

    internal void Clear()
    {
        foreach (MeshRenderer r in _renderers)
        {
            r.DrawnThisFrame = false;
        }

        _batches.Clear();
        _renderers.Clear();
        StaticCount = 0;
        _flareCount = 0;
        _particleCount = 0;
    }

    internal void AddRenderer(MeshRenderer r)
    {
        r.DrawnThisFrame = true;
        _renderers.Add(r);
    }

    internal void AddBatch(DrawBatch batch) => _batches.Add(batch);

    internal void AddStatics(int count) => StaticCount += count;

    void IBatchSink.AddBatch(DrawBatch batch) => AddBatch(batch);

    internal void SortBatches() => _batches.Sort(static (a, b) => a.Transparent.CompareTo(b.Transparent));

    internal void AddFlare(in FlareDraw flare)
    {
        if (_flareCount == _flares.Length)
        {
            Array.Resize(ref _flares, _flareCount * 2);
        }

        _flares[_flareCount++] = flare;
    }

    internal void AddParticle(in ParticleDraw particle)
    {
        if (_particleCount == _particles.Length)
        {
            Array.Resize(ref _particles, _particleCount * 2);
        }

        _particles[_particleCount++] = particle;
    }
}
