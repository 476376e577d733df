using System.Numerics;

namespace MotoPatrol.Engine;

/// <summary>
/// Keeps the cameras, renderers, glows and particle systems of the scene. Each frame, after the
/// late entries, it works out which renderers every active camera sees (telling their objects when
/// that changes) and builds the main camera's <see cref="DrawList"/>: frustum culled, per-layer cull
/// distances honoured, grouped by mesh, texture and lighting for instanced drawing. A backend, when
/// attached, draws the list. Nothing is allocated per frame once the batches exist.
/// </summary>
public sealed class RenderSystem : IFrameSystem
{
    private const int IdleFramesBeforeDrop = 600;
    private readonly GameEngine _engine;
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<LensFlare> _flares = new();
    private readonly List<ParticleSystem> _particles = new();
    private readonly Dictionary<BatchKey, DrawBatch> _batches = new();
    private readonly List<BatchKey> _dropped = new();
    private Frustum[] _frustums = new Frustum[4];
    private Camera? _main;
    private int _width = 1280;
    private int _height = 720;

    internal RenderSystem(GameEngine engine)
    {
        _engine = engine;
    }

    /// <summary>Sun, ambient light, sky and fog.</summary>
    public RenderEnvironment Environment { get; } = new();

    /// <summary>
    /// What the current quality level draws (the highest level unless set). It caps every camera's
    /// distances, scales their shorter per-layer distances and thins particle effects; the services'
    /// quality level sets it when it changes.
    /// </summary>
    public QualityProfile Quality { get; set; } = QualityProfile.Of(AppServices.MaxQualityLevel);

    /// <summary>The fog density to draw with: the scene's, thickened so the quality level's draw
    /// distance fades out rather than ending in a hard line.</summary>
    public float FogDensity => Environment.FogEnabled ? Quality.FogDensityFor(Environment.FogDensity) : 0f;

    /// <summary>
    /// How far objects of <paramref name="layer"/> are drawn by <paramref name="camera"/> at the
    /// current quality: the camera's own limit for the layer (a shorter per-layer distance is scaled
    /// by the level), never beyond the level's draw distance.
    /// </summary>
    public float DrawDistanceOf(Camera camera, int layer)
    {
        float limit = camera.CullDistanceOf(layer);
        if (limit < camera.Far)
        {
            limit *= Quality.LayerDistanceScale;
        }

        return MathF.Min(limit, Quality.DrawDistance);
    }

    /// <summary>What the main camera sees, rebuilt each frame.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>Draws the draw list each frame when attached (the desktop window).</summary>
    public IRenderBackend? Backend { get; set; }

    /// <summary>Size of the drawing surface in pixels (1280x720 without a window).</summary>
    public int ScreenWidth => _width;

    public int ScreenHeight => _height;

    /// <summary>Width over height of the drawing surface.</summary>
    public float Aspect => (float)_width / _height;

    /// <summary>The active camera with the highest depth (the one enabled last among equals), or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            if (_main is { IsRunning: true })
            {
                return _main;
            }

            _main = PickMain();
            return _main;
        }
    }

    /// <summary>The active cameras.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>The enabled renderers on active objects.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>Sets the size of the drawing surface (the window tells it on every resize).</summary>
    public void SetScreenSize(int width, int height)
    {
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
    }

    void IFrameSystem.LateFrame(GameEngine engine) => Update();

    void IFrameSystem.Draw(GameEngine engine) => Backend?.Draw(engine, DrawList, _main);

    /// <summary>Works out visibility and builds the draw list now (the frame does this after the late entries).</summary>
    public void Update()
    {
        _main = PickMain();
        DrawList.Clear();
        foreach (DrawBatch b in _batches.Values)
        {
            b.Clear();
        }

        int cameraCount = _cameras.Count;
        if (_frustums.Length < cameraCount)
        {
            Array.Resize(ref _frustums, cameraCount * 2);
        }

        int mainIndex = -1;
        for (int c = 0; c < cameraCount; c++)
        {
            _frustums[c] = _cameras[c].GetFrustum(Aspect);
            if (_cameras[c] == _main)
            {
                mainIndex = c;
            }
        }

        // Index loop: a visibility entry may enable or disable renderers.
        for (int i = 0; i < _renderers.Count; i++)
        {
            MeshRenderer r = _renderers[i];
            Mesh? mesh = r.DrawnMesh;
            Bounds bounds = r.WorldBounds;
            int layer = r.Object.Layer;
            bool seen = false;
            if (mesh is not null)
            {
                if (mainIndex >= 0 && Sees(_main!, _frustums[mainIndex], bounds, layer))
                {
                    seen = true;
                    AddInstance(r, mesh);
                }

                for (int c = 0; c < cameraCount && !seen; c++)
                {
                    seen = c != mainIndex && Sees(_cameras[c], _frustums[c], bounds, layer);
                }
            }

            if (seen != r.IsVisible)
            {
                r.IsVisible = seen;
                ReportVisibility(r.Object, seen);
            }
        }

        if (_main is not null && mainIndex >= 0)
        {
            CollectSprites(_frustums[mainIndex]);
        }

        _dropped.Clear();
        foreach (KeyValuePair<BatchKey, DrawBatch> pair in _batches)
        {
            DrawBatch b = pair.Value;
            if (b.Count > 0)
            {
                b.IdleFrames = 0;
                DrawList.AddBatch(b);
            }
            else if (++b.IdleFrames > IdleFramesBeforeDrop)
            {
                _dropped.Add(pair.Key);
            }
        }

        foreach (BatchKey key in _dropped)
        {
            _batches.Remove(key);
        }

        DrawList.SortBatches();
    }

    internal static void ReportVisibility(SceneObject obj, bool visible)
    {
        List<Component> list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            try
            {
                if (visible)
                {
                    c.RunBecameVisible();
                }
                else
                {
                    c.RunBecameInvisible();
                }
            }
            catch (Exception e)
            {
                obj.Engine.ReportError(c, visible ? "OnBecameVisible" : "OnBecameInvisible", e);
            }
        }
    }

    internal void Register(MeshRenderer r)
    {
        if (r.RegistryIndex < 0)
        {
            r.RegistryIndex = _renderers.Count;
            _renderers.Add(r);
        }
    }

    internal void Unregister(MeshRenderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0)
        {
            return;
        }

        int last = _renderers.Count - 1;
        MeshRenderer moved = _renderers[last];
        _renderers[i] = moved;
        moved.RegistryIndex = i;
        _renderers.RemoveAt(last);
        r.RegistryIndex = -1;
    }

    internal void Register(Camera c)
    {
        if (!_cameras.Contains(c))
        {
            _cameras.Add(c);
            _main = null;
        }
    }

    internal void Unregister(Camera c)
    {
        _cameras.Remove(c);
        if (_main == c)
        {
            _main = null;
        }
    }

    internal void Register(LensFlare f)
    {
        if (!_flares.Contains(f))
        {
            _flares.Add(f);
        }
    }

    internal void Unregister(LensFlare f) => _flares.Remove(f);

    internal void Register(ParticleSystem p)
    {
        if (!_particles.Contains(p))
        {
            _particles.Add(p);
        }
    }

    internal void Unregister(ParticleSystem p) => _particles.Remove(p);

    private bool Sees(Camera camera, in Frustum frustum, in Bounds bounds, int layer)
    {
        float limit = DrawDistanceOf(camera, layer);
        Vector3 eye = camera.Transform.Position;
        if (Vector3.DistanceSquared(bounds.ClosestPoint(eye), eye) > limit * limit)
        {
            return false;
        }

        return frustum.Intersects(bounds);
    }

    private Camera? PickMain()
    {
        Camera? best = null;
        foreach (Camera c in _cameras)
        {
            if (c.IsRunning && (best is null || c.Depth >= best.Depth))
            {
                best = c;
            }
        }

        return best;
    }

    private void AddInstance(MeshRenderer r, Mesh mesh)
    {
        Material m = r.Materials.Count > 0 ? r.Materials[0] : DefaultMaterial;
        var key = new BatchKey(mesh, m.Texture, m.Unlit, m.IsTransparent);
        if (!_batches.TryGetValue(key, out DrawBatch? batch))
        {
            batch = new DrawBatch(mesh, m.Texture, m.Unlit, m.IsTransparent);
            _batches[key] = batch;
        }

        batch.Add(r.Transform.LocalToWorld, m.Color, m.Emissive);
        DrawList.AddRenderer(r);
    }

    private void CollectSprites(in Frustum frustum)
    {
        Vector3 eye = _main!.Transform.Position;
        foreach (LensFlare f in _flares)
        {
            if (!f.IsRunning || f.Brightness <= 0f)
            {
                continue;
            }

            // A glow is drawn as far as its layer is (street lamps stop where the lamps do).
            Vector3 p = f.Transform.Position;
            float size = f.Brightness;
            float reach = DrawDistanceOf(_main, f.Object.Layer);
            if (frustum.Intersects(new Bounds(p, new Vector3(size))) && Vector3.DistanceSquared(p, eye) < reach * reach)
            {
                DrawList.AddFlare(new FlareDraw(p, f.Color, size));
            }
        }

        foreach (ParticleSystem ps in _particles)
        {
            if (!ps.IsRunning)
            {
                continue;
            }

            bool additive = ps.Blend == ParticleBlend.Additive;
            foreach (ref readonly Particle p in ps.Particles)
            {
                float size = ps.SizeAt(p);
                if (frustum.Intersects(new Bounds(p.Position, new Vector3(size))))
                {
                    DrawList.AddParticle(new ParticleDraw(p.Position, ps.ColorAt(p), size, additive));
                }
            }
        }
    }

    private static readonly Material DefaultMaterial = new() { Name = "default" };

    private readonly record struct BatchKey(Mesh Mesh, EngineTexture? Texture, bool Unlit, bool Transparent);
}
