using System.Numerics;

namespace MotoPatrol.Engine;

/// <summary>
/// Keeps the cameras, renderers, glows and particle systems of the scene. Each frame, after the
/// late entries, it works out which renderers every active camera sees (telling their objects when
/// that changes) and builds the main camera's <see cref="DrawList"/>: frustum culled, per-layer cull
/// distances honoured, grouped by mesh, texture and lighting for instanced drawing. A backend, when
/// attached, draws the list. Nothing is allocated per frame once the batches exist.
/// </summary>
public sealed partial class RenderSystem : IFrameSystem
{
    private const int IdleFramesBeforeDrop = 600;
    private readonly GameEngine _engine;
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<LensFlare> _flares = new();
    private readonly List<ParticleSystem> _particles = new();
    private readonly Dictionary<BatchKey, DrawBatch> _batches = new();
    private readonly List<BatchKey> _dropped = new();
    private readonly RenderGrid _grid = new();
    private readonly List<MeshRenderer> _visible = new();
    private readonly List<(MeshRenderer Renderer, bool Visible)> _reports = new();
    private Frustum[] _frustums = new Frustum[4];
    private Vector3[] _eyes = new Vector3[4];
    private float[] _reach = new float[4];
    private float[] _limits2 = new float[4 * Layers.Count];
    private int _frameNumber;
    private Camera? _main;
    private int _width = 1280;
    private int _height = 720;

    internal RenderSystem(GameEngine engine)
    {
        _engine = engine;
        engine.SceneLoaded += _ =>
        {
            _framesSinceLoad = 0;
            _mostSegmentsSinceLoad = 0;
        };
    }

    /// <summary>
    /// Frames after a scene load (its first seconds) over which the instance store's need is
    /// watched. At the last of them the store gets room for twice the most any of them took, so
    /// that the busier views of the ride that follows (a crowded crossing, the long view down an
    /// avenue) do not grow it in the middle of play, 1.5 MB at once at a thousand vehicles. The
    /// grid then makes up the spare cubes the load took.
    /// </summary>
    private const int FramesWatchedAfterLoad = 300;

    private int _framesSinceLoad = -1;
    private int _mostSegmentsSinceLoad;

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

        return FloatMath.Min(limit, Quality.DrawDistance);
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
        // Every batch, main and shadow, is emptied before it is added to again this frame.
        _instances.Reset();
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

        if (_eyes.Length < cameraCount)
        {
            Array.Resize(ref _eyes, cameraCount * 2);
            Array.Resize(ref _reach, cameraCount * 2);
        }

        for (int c = 0; c < cameraCount; c++)
        {
            Camera cam = _cameras[c];
            _eyes[c] = cam.Transform.Position;
            float reach = cam.Far;
            foreach (float d in cam.LayerCullDistances)
            {
                reach = FloatMath.Max(reach, d);
            }

            _reach[c] = FloatMath.Min(reach, Quality.DrawDistance);
        }

        if (_limits2.Length < cameraCount * Layers.Count)
        {
            Array.Resize(ref _limits2, _eyes.Length * Layers.Count);
        }

        for (int c = 0; c < cameraCount; c++)
        {
            for (int layer = 0; layer < Layers.Count; layer++)
            {
                float limit = DrawDistanceOf(_cameras[c], layer);
                _limits2[c * Layers.Count + layer] = limit * limit;
            }
        }

        _frameNumber++;
        _grid.FileMoved();
        TrimChunks();
        if (cameraCount > 0)
        {
            // The boxes first, from their array: most cubes of a large city are out of every
            // camera's reach, and their objects are never fetched.
            List<RenderCell> cells = _grid.Cells;
            CellBox[] boxes = _grid.Boxes;
            for (int k = 0; k < cells.Count; k++)
            {
                ref readonly CellBox corners = ref boxes[k];
                if (corners.IsEmpty)
                {
                    continue;
                }

                Bounds box = corners.ToBounds();
                bool mainMay = mainIndex >= 0 && CellSeen(mainIndex, box);
                bool othersMay = false;
                for (int c = 0; c < cameraCount && !othersMay; c++)
                {
                    othersMay = c != mainIndex && CellSeen(c, box);
                }

                if (!mainMay && !othersMay)
                {
                    continue;
                }

                RenderCell cell = cells[k];
                if (cell.IsEmpty)
                {
                    continue;
                }

                bool mainInside = mainMay && _frustums[mainIndex].ContainsBox(box);
                CullMembers(cell, mainIndex, cameraCount, mainMay, othersMay, mainInside);
                if (mainMay && cell.Statics.Count > 0)
                {
                    CullStatics(cell, mainIndex, mainInside);
                }

                if (mainMay && cell.Flares.Count > 0)
                {
                    CollectFlares(cell, _frustums[mainIndex]);
                }
            }
        }

        CullMembers(_grid.Unplaced, mainIndex, cameraCount, mainIndex >= 0, cameraCount > (mainIndex >= 0 ? 1 : 0), false);
        if (mainIndex >= 0)
        {
            CullStatics(_grid.Unplaced, mainIndex, false);
            CollectFlares(_grid.Unplaced, _frustums[mainIndex]);
        }

        // Whatever was seen last frame and not now has become invisible.
        int kept = 0;
        for (int i = 0; i < _visible.Count; i++)
        {
            MeshRenderer r = _visible[i];
            if (r.RegistryIndex < 0 || !r.IsVisible)
            {
                continue;
            }

            if (r.SeenFrame != _frameNumber)
            {
                r.IsVisible = false;
                _reports.Add((r, false));
                continue;
            }

            _visible[kept++] = r;
        }

        _visible.RemoveRange(kept, _visible.Count - kept);

        if (_main is not null && mainIndex >= 0)
        {
            CollectSprites(_frustums[mainIndex]);
        }

        BatchPool.Publish(_batches, _dropped, DrawList, IdleFramesBeforeDrop, _spareBatches);

        DrawList.SortBatches();
        BuildShadows();
        if (_framesSinceLoad >= 0)
        {
            _mostSegmentsSinceLoad = Math.Max(_mostSegmentsSinceLoad, _instances.SegmentsInUse);
            if (++_framesSinceLoad == FramesWatchedAfterLoad)
            {
                _framesSinceLoad = -1;
                _instances.MakeRoom(2 * _mostSegmentsSinceLoad);
                _grid.KeepSpares();
            }
        }

        // Visibility entries run last: they may enable or disable renderers, which changes the grid.
        for (int i = 0; i < _reports.Count; i++)
        {
            (MeshRenderer r, bool visible) = _reports[i];
            if (r.IsDestroyed)
            {
                continue;
            }

            ReportVisibility(r.Object, visible);
        }

        _reports.Clear();
    }

    private bool CellSeen(int camera, in Bounds box)
    {
        Vector3 eye = _eyes[camera];
        float reach = _reach[camera];
        return Vector3.DistanceSquared(box.ClosestPoint(eye), eye) <= reach * reach && _frustums[camera].Intersects(box);
    }

    private void CullMembers(RenderCell cell, int mainIndex, int cameraCount, bool mainMay, bool othersMay, bool mainInside)
    {
        for (MeshRenderer? r = cell.Members.First; r is not null; r = r.CellNext)
        {
            Mesh? mesh = r.DrawnMesh;
            if (mesh is null)
            {
                continue;
            }

            Bounds bounds = r.WorldBounds;
            int layer = r.Object.Layer;
            bool seen = false;
            if (mainMay && Sees(mainIndex, bounds, layer, mainInside))
            {
                seen = true;
                AddInstance(r, mesh);
            }

            for (int c = 0; othersMay && c < cameraCount && !seen; c++)
            {
                seen = c != mainIndex && Sees(c, bounds, layer, false);
            }

            if (!seen)
            {
                continue;
            }

            r.SeenFrame = _frameNumber;
            if (!r.IsVisible)
            {
                r.IsVisible = true;
                _visible.Add(r);
                _reports.Add((r, true));
            }
        }
    }

    /// <summary>A renderer's shape changed: it is filed again before the next culling.</summary>
    internal void RendererMoved(MeshRenderer r) => _grid.Moved(r);

    /// <summary>An object with renderers moved: they are filed again before the next culling.</summary>
    internal void ObjectMoved(SceneObject obj)
    {
        List<Component> list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is MeshRenderer { RegistryIndex: >= 0 } r)
            {
                _grid.Moved(r);
            }
            else if (list[i] is LensFlare { RegistryIndex: >= 0 } f)
            {
                _grid.Moved(f);
            }
        }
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
            MakeRoomForRegistered();
            r.Object.RendererCount++;
            _grid.Add(r);
        }
    }

    /// <summary>
    /// The lists that hold each renderer or glow at most once (seen, reported, to file again,
    /// drawn) follow the registry's room: grown as objects are made, they never grow in a frame
    /// that sees or moves more of the city than any before.
    /// </summary>
    private void MakeRoomForRegistered()
    {
        if (_visible.Capacity < _renderers.Capacity)
        {
            _visible.Capacity = _renderers.Capacity;
            _reports.Capacity = _renderers.Capacity;
        }

        _grid.MakeRoomForMoved(_renderers.Capacity, _flares.Capacity);
        DrawList.MakeRoom(_renderers.Capacity, _flares.Capacity);
    }

    internal void Unregister(MeshRenderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0)
        {
            return;
        }

        BatchPool.SwapRemove(_renderers, i).RegistryIndex = i;
        r.RegistryIndex = -1;
        r.Object.RendererCount--;
        _grid.Remove(r);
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
        if (f.RegistryIndex < 0)
        {
            f.RegistryIndex = _flares.Count;
            _flares.Add(f);
            MakeRoomForRegistered();
            f.Object.RendererCount++;
            _grid.Moved(f);
        }
    }

    internal void Unregister(LensFlare f)
    {
        int i = f.RegistryIndex;
        if (i < 0)
        {
            return;
        }

        BatchPool.SwapRemove(_flares, i).RegistryIndex = i;
        f.RegistryIndex = -1;
        f.Object.RendererCount--;
        _grid.Remove(f);
    }

    internal void Register(ParticleSystem p)
    {
        if (!_particles.Contains(p))
        {
            _particles.Add(p);
        }
    }

    internal void Unregister(ParticleSystem p) => _particles.Remove(p);

    /// <summary>Whether camera number <paramref name="camera"/> of this frame sees the box (its cube wholly in view spares the frustum test).</summary>
    private bool Sees(int camera, in Bounds bounds, int layer, bool inView)
    {
        if ((uint)layer >= Layers.Count)
        {
            return Sees(_cameras[camera], _frustums[camera], bounds, layer);
        }

        Vector3 eye = _eyes[camera];
        if (Vector3.DistanceSquared(bounds.ClosestPoint(eye), eye) > _limits2[camera * Layers.Count + layer])
        {
            return false;
        }

        return inView || _frustums[camera].Intersects(bounds);
    }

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
        DrawBatch? batch = r.LastBatch;
        if (batch is null || batch.Dropped || batch.Mesh != mesh || batch.Texture != m.Texture || batch.Unlit != m.Unlit || batch.Transparent != m.IsTransparent || batch.BaseShade != m.BaseShade)
        {
            // The batch of the renderer's last frame no longer fits (or there was none): look it up.
            batch = BatchFor(mesh, m);
            r.LastBatch = batch;
        }

        batch.Add(r.Transform.LocalToWorld, m.Color, m.Emissive);
        DrawList.AddRenderer(r);
    }

    private void CollectFlares(RenderCell cell, in Frustum frustum)
    {
        Vector3 eye = _main!.Transform.Position;
        for (LensFlare? f = cell.Flares.First; f is not null; f = f.CellNext)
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
    }

    private void CollectSprites(in Frustum frustum)
    {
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

    private readonly record struct BatchKey(Mesh Mesh, EngineTexture? Texture, bool Unlit, bool Transparent, float BaseShade);
}
