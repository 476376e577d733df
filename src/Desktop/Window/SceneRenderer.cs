/*
 * Turns the engine's draw list into raylib calls and keeps the graphics card copies of the meshes
 * and textures they need. A frame enters at Draw, which runs the shadow pass, clears, draws the
 * sky, sets the lighting, draws the batches and ends with blended sprites. Both passes share the
 * mesh cache and one scratch array of instance matrices, refilled per batch, so its contents last
 * just until the next fill. Uniforms and material slots keep their values until set again.
 * Construction, drawing and disposal need a live OpenGL context, so the window must open first and
 * close last.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using MotoPatrol.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;
using static MotoPatrol.Desktop.Window.RaylibSpace;
using EColor = MotoPatrol.Engine.Color;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;
using Material = Raylib_cs.Material;

namespace MotoPatrol.Desktop.Window;

/// <summary>
/// Draws the engine's draw list with raylib: the sky, then each batch in one instanced call with
/// the lit shader, then glows and particles as camera-facing sprites. Meshes and textures are
/// uploaded the first time they are drawn and again when their version changes.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IRenderBackend, IDisposable
{
    /// <summary>
    /// Keyed by object identity, so two meshes with equal contents get separate uploads. Entries
    /// stay until Dispose, which also keeps the engine meshes reachable.
    /// </summary>
    private readonly Dictionary<Engine.Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly TextureCache _textures;
    private readonly Shader _lit;
    private readonly Shader _sky;
    /// <summary>
    /// Readonly covers the struct alone: its Maps pointer leads to native memory, so the texture
    /// and colour written per batch still take effect.
    /// </summary>
    private readonly Material _material;
    private readonly Texture2D _dot;
    private readonly int _locSun, _locSunColor, _locAmbient, _locFog, _locFogDensity, _locView, _locUnlit, _locNightGlow;
    private readonly int _locScreen, _locRight, _locUp, _locForward, _locTan, _locTop, _locHorizon, _locGround, _locToSun, _locSkySun;
    /// <summary>
    /// Scratch space for one batch. It grows but does not shrink, and slots past the count returned
    /// by FillInstances hold leftovers.
    /// </summary>
    private Matrix4x4[] _instances = new Matrix4x4[256];

    public SceneRenderer(TextureCache textures)
    {
        _textures = textures;
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        // Raylib falls back to its default shader when compiling fails, so the id is compared with
        // the default one to notice it.
        if (_lit.Locs == null || _lit.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The scene shader did not compile; see the raylib warnings above.");
        }

        // DrawMeshInstanced finds its inputs through these slots. The model matrix is a vertex
        // attribute here, not a uniform, because it differs per instance; hence the attribute
        // lookup.
        _lit.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_lit, "mvp");
        _lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_lit, "instanceTransform");
        _locSun = Raylib.GetShaderLocation(_lit, "sunDirection");
        _locSunColor = Raylib.GetShaderLocation(_lit, "sunColor");
        _locAmbient = Raylib.GetShaderLocation(_lit, "ambientColor");
        _locFog = Raylib.GetShaderLocation(_lit, "fogColor");
        _locFogDensity = Raylib.GetShaderLocation(_lit, "fogDensity");
        _locView = Raylib.GetShaderLocation(_lit, "viewPosition");
        _locUnlit = Raylib.GetShaderLocation(_lit, "unlit");
        _locNightGlow = Raylib.GetShaderLocation(_lit, "nightGlow");

        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _locScreen = Raylib.GetShaderLocation(_sky, "screenSize");
        _locRight = Raylib.GetShaderLocation(_sky, "cameraRight");
        _locUp = Raylib.GetShaderLocation(_sky, "cameraUp");
        _locForward = Raylib.GetShaderLocation(_sky, "cameraForward");
        _locTan = Raylib.GetShaderLocation(_sky, "tanHalfFov");
        _locTop = Raylib.GetShaderLocation(_sky, "topColor");
        _locHorizon = Raylib.GetShaderLocation(_sky, "horizonColor");
        _locGround = Raylib.GetShaderLocation(_sky, "groundColor");
        _locToSun = Raylib.GetShaderLocation(_sky, "toSun");
        _locSkySun = Raylib.GetShaderLocation(_sky, "sunColor");

        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit;
        _dot = MakeSoftDot(64);
        // Needs _lit loaded, since it looks up locations in it. The slot it writes is seen by the
        // material as well, because both shader structs point at the same Locs array.
        InitShadows();
    }

    /// <summary>Size of the target the scene is drawn into when it is not the window (a scaled resolution), else null.</summary>
    public (int Width, int Height)? TargetSize { get; set; }

    /// <summary>Instanced draw calls issued in the last frame.</summary>
    public int DrawCalls { get; private set; }

    public void Draw(GameEngine engine, DrawList drawList, Camera? camera)
    {
        // Reset before the shadow pass, which adds its own draws to the same counter.
        DrawCalls = 0;
        RenderEnvironment env = engine.Rendering.Environment;
        int width = TargetSize?.Width ?? Raylib.GetRenderWidth();
        int height = TargetSize?.Height ?? Raylib.GetRenderHeight();
        // Without a camera the target is still cleared, so the last frame does not linger.
        if (camera is null)
        {
            Raylib.ClearBackground(ToRaylibColor(env.SkyHorizonColor));
            return;
        }

        // The height is held to at least 1 so a window with no height does not divide by zero.
        float aspect = (float)width / Math.Max(1, height);
        Vector3 eye = camera.Transform.Position;
        Quaternion rotation = camera.Transform.Rotation;
        Matrix4x4 view = View(eye, rotation);
        Matrix4x4 projection = Projection(camera.FieldOfView, aspect, camera.Near, camera.Far);
        // Must stay outside the Begin3D and End3D pair below, because the shadow pass opens a pair
        // of its own and pairs do not nest. It also has to come before the batches, which read the
        // shadow map and uniforms it sets.
        PrepareShadows(engine.Rendering.Shadows, width, height);

        Raylib.ClearBackground(ToRaylibColor(camera.DrawSky ? env.SkyHorizonColor : camera.BackgroundColor));
        // Drawn before depth testing is switched on, so the sky writes no depth and whatever
        // follows covers it.
        if (camera.DrawSky)
        {
            DrawSky(env, rotation, camera.FieldOfView, aspect, width, height);
        }

        Begin3D(view, projection);
        SetLighting(env, engine.Rendering.FogDensity, eye);
        IReadOnlyList<DrawBatch> batches = drawList.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            DrawBatch batch = batches[i];
            // Transparent batches are tested against depth but do not write it, so they stay
            // hidden behind solid parts without blocking what is drawn after them. Nothing here
            // sorts: batches are drawn in the order of the list.
            if (batch.Transparent)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.BeginBlendMode(BlendMode.Alpha);
                Rlgl.DisableDepthMask();
            }

            DrawInstances(batch);
            if (batch.Transparent)
            {
                // Restored right after the batch, so that a solid batch coming next writes depth
                // again.
                Rlgl.EnableDepthMask();
                Raylib.EndBlendMode();
            }
        }

        // Comes after the batches so that the sprites are tested against the finished depth, and
        // before End3D because they use the same matrices.
        DrawSprites(drawList, rotation);
        End3D();
    }

    /// <summary>
    /// The texture cache was handed in by the caller and is left for its owner to dispose.
    /// </summary>
    public void Dispose()
    {
        foreach (GpuMesh m in _meshes.Values)
        {
            m.Unload();
        }

        _meshes.Clear();
        Raylib.UnloadTexture(_dot);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_sky);
        UnloadPlainLit();
        DisposeShadows();
    }

    internal static RColor ToRaylibColor(EColor c)
    {
        (byte r, byte g, byte b, byte a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    /// <summary>
    /// Packs three bytes into one float. The largest result, 16777215, is below 2^24, so a float
    /// holds it exactly. For example, bytes 255, 128, 0 give 16711680 + 32768 + 0 = 16744448.
    /// </summary>
    private static float PackRgb(EColor c)
    {
        (byte r, byte g, byte b, _) = c.ToBytes();
        return r * 65536f + g * 256f + b;
    }

    /// <summary>
    /// Pushes the projection but overwrites the model view, which End3D then leaves as identity.
    /// Each call therefore needs its own End3D, and a second call inside the pair would lose the
    /// outer view.
    /// </summary>
    private static void Begin3D(in Matrix4x4 view, in Matrix4x4 projection)
    {
        // Flushes shapes queued so far, which would otherwise be drawn with the new matrices.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // MultMatrixf reads 16 floats column by column: a row-vector matrix's memory is exactly that.
        Matrix4x4 p = projection;
        Rlgl.MultMatrixf(&p.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Matrix4x4 v = view;
        Rlgl.MultMatrixf(&v.M11);
        Rlgl.EnableDepthTest();
    }

    private static void End3D()
    {
        // Queued quads must be drawn while the 3D matrices and depth test still apply.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private void SetUniform(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Sets what holds for the whole frame; the unlit flag and base shade follow per batch in
    /// DrawInstances. Intensity is multiplied in here, so a sun of (1, 0.9, 0.8) at intensity 2
    /// reaches the shader as (2, 1.8, 1.6).
    /// </summary>
    private void SetLighting(RenderEnvironment env, float fogDensity, Vector3 eye)
    {
        float sun = env.SunIntensity;
        SetUniform(_lit, _locSun, ToRaylib(env.SunDirection));
        SetUniform(_lit, _locSunColor, new Vector3(env.SunColor.R, env.SunColor.G, env.SunColor.B) * sun);
        SetUniform(_lit, _locAmbient, new Vector3(env.AmbientColor.R, env.AmbientColor.G, env.AmbientColor.B));
        EColor fog = env.FogColor;
        SetUniform(_lit, _locFog, new Vector3(fog.R, fog.G, fog.B));
        Raylib.SetShaderValue(_lit, _locFogDensity, fogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _locNightGlow, env.NightGlow, ShaderUniformDataType.Float);
        SetUniform(_lit, _locView, ToRaylib(eye));
    }

    private void DrawSky(RenderEnvironment env, Quaternion rotation, float fov, float aspect, int width, int height)
    {
        // Takes fov as the full vertical angle in degrees and gives half the view's height at
        // distance 1. With 60 degrees and an aspect of 16:9, t is about 0.577 and the half width t
        // * aspect about 1.026.
        float t = FloatMath.Tan(fov * 0.5f * FloatMath.PI / 180f);
        Raylib.SetShaderValue(_sky, _locScreen, new Vector2(width, height), ShaderUniformDataType.Vec2);
        SetUniform(_sky, _locRight, ToRaylib(Vector3.Transform(Vector3.UnitX, rotation)));
        SetUniform(_sky, _locUp, ToRaylib(Vector3.Transform(WorldAxes.Up, rotation)));
        SetUniform(_sky, _locForward, ToRaylib(Vector3.Transform(Vector3.UnitZ, rotation)));
        Raylib.SetShaderValue(_sky, _locTan, new Vector2(t * aspect, t), ShaderUniformDataType.Vec2);
        SetUniform(_sky, _locTop, Rgb(env.SkyTopColor));
        SetUniform(_sky, _locHorizon, Rgb(env.SkyHorizonColor));
        SetUniform(_sky, _locGround, Rgb(env.SkyGroundColor));
        // SunDirection is the way the light travels, so it is negated to point at the sun.
        SetUniform(_sky, _locToSun, ToRaylib(-env.SunDirection));
        SetUniform(_sky, _locSkySun, Rgb(env.SunColor));
        Raylib.BeginShaderMode(_sky);
        // The rectangle covers the target so that the sky shader runs for its pixels.
        Raylib.DrawRectangle(0, 0, width, height, RColor.White);
        Raylib.EndShaderMode();
    }

    private static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    private void DrawInstances(DrawBatch batch)
    {
        int count = FillInstances(batch, colours: true);
        // An empty batch returns before MeshFor, so it causes no upload and is not counted.
        if (count == 0)
        {
            return;
        }

        GpuMesh mesh = MeshFor(batch.Mesh);
        Texture2D texture = batch.Texture is null ? _textures.White : _textures.Get(batch.Texture);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
        // Set for every batch, since the value from the previous one would otherwise carry over.
        Raylib.SetShaderValue(_lit, _locUnlit, batch.Unlit ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_lit, _locBaseShade, batch.BaseShade, ShaderUniformDataType.Float);
        // Pins the array while native code reads it.
        fixed (Matrix4x4* p = _instances)
        {
            Raylib.DrawMeshInstanced(mesh.Mesh, _material, p, count);
        }

        DrawCalls++;
    }

    /// <summary>Puts the batch's instance matrices in raylib's frame and layout, with the colours packed in when asked.</summary>
    private int FillInstances(DrawBatch batch, bool colours)
    {
        int count = batch.Count;
        // At least doubles, so slowly rising counts do not reallocate each time: from 256, a batch
        // of 300 gives 512 and one of 2000 gives 2000. The old contents need no copying because
        // filling restarts at index 0.
        if (_instances.Length < count)
        {
            _instances = new Matrix4x4[Math.Max(count, _instances.Length * 2)];
        }

        // Runs are laid end to end, so this index carries on from one run to the next and ends as
        // the instance count.
        int at = 0;
        foreach (InstanceRun run in batch.Runs)
        {
            ReadOnlySpan<Matrix4x4> transforms = run.Transforms;
            ReadOnlySpan<EColor> colors = run.Colors;
            ReadOnlySpan<EColor> emissive = run.Emissive;
            for (int i = 0; i < transforms.Length; i++)
            {
                Matrix4x4 m = ToRaylib(transforms[i]);
                // The fourth column of an affine row-vector matrix is just 0, 0, 0, 1, so its
                // first three cells are free to carry colour, emissive colour and alpha. Write
                // them after ToRaylib and before ForRaylib so they follow the final layout. The
                // shadow pass stores zeros and does not read the colour spans.
                m.M14 = colours ? PackRgb(colors[i]) : 0f;
                m.M24 = colours ? PackRgb(emissive[i]) : 0f;
                m.M34 = colours ? colors[i].A : 0f;
                _instances[at++] = ForRaylib(m);
            }
        }

        return at;
    }

    private void DrawSprites(DrawList list, Quaternion cameraRotation)
    {
        ReadOnlySpan<FlareDraw> flares = list.Flares;
        ReadOnlySpan<ParticleDraw> particles = list.Particles;
        if (flares.Length == 0 && particles.Length == 0)
        {
            return;
        }

        // The camera's own right and up axes, worked out once, make the quads face the camera.
        Vector3 right = ToRaylib(Vector3.Transform(Vector3.UnitX, cameraRotation));
        Vector3 up = ToRaylib(Vector3.Transform(WorldAxes.Up, cameraRotation));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Depth writes are off so that the soft edges of one sprite do not cut into another; the
        // depth test from Begin3D stays on.
        Rlgl.DisableDepthMask();

        Raylib.BeginBlendMode(BlendMode.Alpha);
        foreach (ref readonly ParticleDraw p in particles)
        {
            if (!p.Additive)
            {
                Quad(p.Position, p.Size, p.Color, right, up);
            }
        }

        Raylib.EndBlendMode();
        // Additive light sums to the same result in any order, so these particles and the flares
        // can follow the alpha-blended ones as one group.
        Raylib.BeginBlendMode(BlendMode.Additive);
        foreach (ref readonly ParticleDraw p in particles)
        {
            if (p.Additive)
            {
                Quad(p.Position, p.Size, p.Color, right, up);
            }
        }

        foreach (ref readonly FlareDraw f in flares)
        {
            // A flare is two quads: a wide glow in its own colour and a small core taken 60% of
            // the way to white. At size 1 they are 1.6 and 0.5 across.
            Quad(f.Position, f.Size * 1.6f, f.Color, right, up);
            Quad(f.Position, f.Size * 0.5f, EColor.Lerp(f.Color, EColor.White, 0.6f), right, up);
        }

        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// The centre arrives in the engine's frame and is converted here, while right and up must
    /// already be in raylib's frame. Size is the full edge length, so a quad of size 2 reaches 1
    /// from its centre along both axes.
    /// </summary>
    private void Quad(Vector3 worldCenter, float size, EColor color, Vector3 right, Vector3 up)
    {
        Vector3 c = ToRaylib(worldCenter);
        Vector3 r = right * (size * 0.5f);
        Vector3 u = up * (size * 0.5f);
        // Makes room for the four corners before Begin, flushing if necessary, so that a quad is
        // not split between two batches.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(_dot.Id);
        Rlgl.Begin(DrawMode.Quads);
        (byte cr, byte cg, byte cb, byte ca) = color.ToBytes();
        Rlgl.Color4ub(cr, cg, cb, ca);
        Rlgl.TexCoord2f(0f, 0f);
        Vertex(c - r + u);
        Rlgl.TexCoord2f(0f, 1f);
        Vertex(c - r - u);
        Rlgl.TexCoord2f(1f, 1f);
        Vertex(c + r - u);
        Rlgl.TexCoord2f(1f, 0f);
        Vertex(c + r + u);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    /// <summary>
    /// Used by both passes, so whichever meets a mesh first uploads it and the other finds it
    /// cached. A stale copy is freed before its replacement is made; for a new mesh gpu is null and
    /// the unload is skipped.
    /// </summary>
    private GpuMesh MeshFor(Engine.Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out GpuMesh? gpu) && gpu.Version == mesh.Version)
        {
            return gpu;
        }

        gpu?.Unload();
        gpu = GpuMesh.Upload(mesh);
        _meshes[mesh] = gpu;
        return gpu;
    }

    private static Texture2D MakeSoftDot(int size)
    {
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Maps pixel centres to the range -1 to 1: with size 64, x = 0 gives -0.984 and x
                // = 63 gives 0.984, so the dot is symmetric.
                float dx = (x + 0.5f) / size * 2f - 1f;
                float dy = (y + 0.5f) / size * 2f - 1f;
                float d = FloatMath.Sqrt(dx * dx + dy * dy);
                // Falls from 1 at the centre to 0 at the inscribed circle; the clamp keeps the
                // corners, where d exceeds 1, fully transparent.
                float a = FloatMath.Max(0f, 1f - d);
                // Smoothstep flattens both ends of the fade. At d = 0.75, a goes from 0.25 to
                // 0.156, stored as 39.
                a = a * a * (3f - 2f * a);
                int i = (y * size + x) * 4;
                // Colour is white even where alpha is 0, so filtering brings no dark fringe and
                // the vertex colour alone gives the tint.
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(a * 255f);
            }
        }

        return TextureCache.Upload(pixels, size, size);
    }

    /// <summary>A mesh on the graphics card, converted into raylib's frame.</summary>
    private sealed class GpuMesh
    {
        private GpuMesh(RMesh mesh, int version)
        {
            Mesh = mesh;
            Version = version;
        }

        public RMesh Mesh { get; }

        /// <summary>
        /// The engine mesh's version at upload time; MeshFor compares it to spot later edits.
        /// </summary>
        public int Version { get; }

        public static GpuMesh Upload(Engine.Mesh source)
        {
            // Raylib's indices are 16-bit; a larger mesh is sent as a plain list of triangles.
            bool indexed = source.Vertices.Length <= ushort.MaxValue;
            // Unindexed, each index becomes a vertex of its own: 70000 vertices with 300000
            // indices are sent as 300000 vertices.
            int vertexCount = indexed ? source.Vertices.Length : source.Indices.Length;
            // These arrays must come from raylib's allocator, because UnloadMesh frees them along
            // with the GPU buffers.
            var m = new RMesh
            {
                VertexCount = vertexCount,
                TriangleCount = source.Indices.Length / 3,
                Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
                Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
                TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float))),
            };
            for (int i = 0; i < vertexCount; i++)
            {
                int v = indexed ? i : source.Indices[i];
                Vector3 p = ToRaylib(source.Vertices[v]);
                Vector3 n = ToRaylib(source.Normals[v]);
                m.Vertices[i * 3] = p.X;
                m.Vertices[i * 3 + 1] = p.Y;
                m.Vertices[i * 3 + 2] = p.Z;
                m.Normals[i * 3] = n.X;
                m.Normals[i * 3 + 1] = n.Y;
                m.Normals[i * 3 + 2] = n.Z;
                m.TexCoords[i * 2] = source.Uvs[v].X;
                m.TexCoords[i * 2 + 1] = source.Uvs[v].Y;
            }

            if (indexed)
            {
                m.Indices = (ushort*)Raylib.MemAlloc((uint)(source.Indices.Length * sizeof(ushort)));
                for (int i = 0; i < source.Indices.Length; i++)
                {
                    // The cast loses nothing for valid indices, as this branch has at most 65535
                    // vertices and so a highest index of 65534.
                    m.Indices[i] = (ushort)source.Indices[i];
                }
            }

            // False asks for static buffers; an edited mesh is uploaded afresh through MeshFor
            // instead of being updated in place.
            Raylib.UploadMesh(ref m, false);
            return new GpuMesh(m, source.Version);
        }

        public void Unload() => Raylib.UnloadMesh(Mesh);
    }
}

/// <summary>Engine textures on the graphics card, uploaded when first used and again when their version changes.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<EngineTexture, (Texture2D Texture, int Version)> _textures = new(ReferenceEqualityComparer.Instance);

    public TextureCache()
    {
        White = Upload([255, 255, 255, 255], 1, 1);
    }

    /// <summary>A 1x1 white texture for untextured drawing.</summary>
    public Texture2D White { get; }

    /// <summary>
    /// Ask again for each draw instead of keeping the result, because a change of size unloads the
    /// texture returned earlier.
    /// </summary>
    public Texture2D Get(EngineTexture texture)
    {
        if (_textures.TryGetValue(texture, out var entry))
        {
            if (entry.Version == texture.Version)
            {
                return entry.Texture;
            }

            // Pixels can be replaced in place if the size is unchanged, which keeps the texture
            // id. UpdateTexture writes over the existing dimensions, so another size needs a new
            // texture.
            if (entry.Texture.Width == texture.Width && entry.Texture.Height == texture.Height)
            {
                fixed (byte* p = texture.Pixels)
                {
                    Raylib.UpdateTexture(entry.Texture, p);
                }

                _textures[texture] = (entry.Texture, texture.Version);
                return entry.Texture;
            }

            // Falls through to the upload below, which overwrites this dictionary entry.
            Raylib.UnloadTexture(entry.Texture);
        }

        Texture2D t = Upload(texture.Pixels, texture.Width, texture.Height);
        _textures[texture] = (t, texture.Version);
        return t;
    }

    /// <summary>
    /// Expects four bytes per pixel, width * height * 4 in total. The result is not recorded in the
    /// cache, so the caller must store or unload it.
    /// </summary>
    public static Texture2D Upload(byte[] rgba, int width, int height)
    {
        fixed (byte* p = rgba)
        {
            // The image borrows the pinned managed array, so it is valid just inside this block
            // and must not go to UnloadImage, which would free memory raylib did not allocate.
            var image = new Image
            {
                Data = p,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Texture2D t = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            return t;
        }
    }

    public void Dispose()
    {
        foreach (var entry in _textures.Values)
        {
            Raylib.UnloadTexture(entry.Texture);
        }

        _textures.Clear();
        // White is not in the dictionary, so the loop above does not reach it.
        Raylib.UnloadTexture(White);
    }
}
