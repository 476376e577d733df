using System.Numerics;

namespace MotoPatrol.Engine;

/// <summary>
/// The instances of every batch of a render system, in segments of <see cref="SegmentSize"/>
/// handed to batches as they fill. All of them are taken back at the start of each frame, so the
/// store grows only when a frame draws more instances in all than any frame before, however
/// they are shared out among meshes and looks; a batch of its own would grow each time its own
/// mesh is seen more than ever before.
/// </summary>
internal sealed class InstanceStore
{
    public const int SegmentSize = 32;

    private Matrix4x4[] _transforms = new Matrix4x4[SegmentSize * 16];
    private Color[] _colors = new Color[SegmentSize * 16];
    private Color[] _emissive = new Color[SegmentSize * 16];
    private int[] _next = new int[16];
    private int _used;

    /// <summary>Segments handed out this frame.</summary>
    public int SegmentsInUse => _used;

    /// <summary>Instances the store holds room for.</summary>
    public int Capacity => _transforms.Length;

    /// <summary>Takes every segment back (the start of a frame: every batch is emptied).</summary>
    public void Reset() => _used = 0;

    /// <summary>Room for <paramref name="segments"/> segments, grown now rather than when a frame runs out.</summary>
    public void MakeRoom(int segments)
    {
        if (segments > _next.Length)
        {
            Array.Resize(ref _next, segments);
            Array.Resize(ref _transforms, segments * SegmentSize);
            Array.Resize(ref _colors, segments * SegmentSize);
            Array.Resize(ref _emissive, segments * SegmentSize);
        }
    }

    /// <summary>A fresh segment, chained after <paramref name="previous"/> unless that is -1.</summary>
    public int Take(int previous)
    {
        if (_used == _next.Length)
        {
            MakeRoom(_used * 2);
        }

        int segment = _used++;
        _next[segment] = -1;
        if (previous >= 0)
        {
            _next[previous] = segment;
        }

        return segment;
    }

    public int Next(int segment) => _next[segment];

    public void Write(int slot, in Matrix4x4 transform, Color color, Color emissive)
    {
        _transforms[slot] = transform;
        _colors[slot] = color;
        _emissive[slot] = emissive;
    }

    public InstanceRun Run(int segment, int count) =>
        new(_transforms.AsSpan(segment * SegmentSize, count), _colors.AsSpan(segment * SegmentSize, count), _emissive.AsSpan(segment * SegmentSize, count));
}

/// <summary>A run of instances of one batch that lie side by side: matrices, colours and emitted colours.</summary>
public readonly ref struct InstanceRun
{
    public InstanceRun(ReadOnlySpan<Matrix4x4> transforms, ReadOnlySpan<Color> colors, ReadOnlySpan<Color> emissive)
    {
        Transforms = transforms;
        Colors = colors;
        Emissive = emissive;
    }

    /// <summary>Local-to-world matrices (row vectors, world convention).</summary>
    public ReadOnlySpan<Matrix4x4> Transforms { get; }

    public ReadOnlySpan<Color> Colors { get; }

    public ReadOnlySpan<Color> Emissive { get; }
}

/// <summary>Instances of one mesh with one texture and lighting mode, drawn in one call.</summary>
public sealed class DrawBatch
{
    private readonly InstanceStore _store;
    private int _first = -1;
    private int _last = -1;

    internal DrawBatch(InstanceStore store, Mesh mesh, EngineTexture? texture, bool unlit, bool transparent, float baseShade = 0f)
    {
        _store = store;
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

    /// <summary>Makes a dropped batch serve another mesh and look, empty.</summary>
    internal void Rekey(Mesh mesh, EngineTexture? texture, bool unlit, bool transparent, float baseShade)
    {
        Mesh = mesh;
        Texture = texture;
        Unlit = unlit;
        Transparent = transparent;
        BaseShade = baseShade;
        Clear();
        Dropped = false;
        IdleFrames = 0;
    }

    public int Count { get; private set; }

    /// <summary>Set when the render system let the batch go (unused for a while); renderers holding it look it up again.</summary>
    internal bool Dropped { get; set; }

    internal int IdleFrames { get; set; }

    /// <summary>The instances in runs that lie side by side, in the order they were added.</summary>
    public RunEnumerator Runs => new(_store, _first, Count);

    /// <summary>A copy of every instance's matrix, in order.</summary>
    public Matrix4x4[] CopyTransforms() => CopyAll(static run => run.Transforms);

    /// <summary>A copy of every instance's colour, in order.</summary>
    public Color[] CopyColors() => CopyAll(static run => run.Colors);

    /// <summary>A copy of every instance's emitted colour, in order.</summary>
    public Color[] CopyEmissive() => CopyAll(static run => run.Emissive);

    private delegate ReadOnlySpan<T> RunPart<T>(InstanceRun run);

    private T[] CopyAll<T>(RunPart<T> part)
    {
        var all = new T[Count];
        int at = 0;
        foreach (InstanceRun run in Runs)
        {
            ReadOnlySpan<T> values = part(run);
            values.CopyTo(all.AsSpan(at));
            at += values.Length;
        }

        return all;
    }

    /// <summary>Empties the batch; its segments go back with the store's at the start of the frame.</summary>
    internal void Clear()
    {
        Count = 0;
        _first = -1;
        _last = -1;
    }

    internal void Add(in Matrix4x4 transform, Color color, Color emissive)
    {
        int within = Count & (InstanceStore.SegmentSize - 1);
        if (within == 0)
        {
            _last = _store.Take(_last);
            if (_first < 0)
            {
                _first = _last;
            }
        }

        _store.Write(_last * InstanceStore.SegmentSize + within, transform, color, emissive);
        Count++;
    }

    /// <summary>Walks a batch's segments, each as one run of instances.</summary>
    public ref struct RunEnumerator
    {
        private readonly InstanceStore _store;
        private readonly int _count;
        private int _segment;
        private int _done;
        private bool _started;

        internal RunEnumerator(InstanceStore store, int first, int count)
        {
            _store = store;
            _segment = first;
            _count = count;
            _done = 0;
            _started = false;
            Current = default;
        }

        public InstanceRun Current { get; private set; }

        public readonly RunEnumerator GetEnumerator() => this;

        public bool MoveNext()
        {
            if (_started)
            {
                _segment = _store.Next(_segment);
            }

            _started = true;
            if (_done >= _count || _segment < 0)
            {
                return false;
            }

            int n = Math.Min(InstanceStore.SegmentSize, _count - _done);
            Current = _store.Run(_segment, n);
            _done += n;
            return true;
        }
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

    /// <summary>Room for every renderer and glow registered to be drawn at once.</summary>
    internal void MakeRoom(int renderers, int flares)
    {
        if (_renderers.Capacity < renderers)
        {
            _renderers.Capacity = renderers;
        }

        if (_flares.Length < flares)
        {
            Array.Resize(ref _flares, flares);
        }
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
