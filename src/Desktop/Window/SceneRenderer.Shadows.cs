using System.Numerics;
using MotoPatrol.Engine;
using Raylib_cs;
using static MotoPatrol.Desktop.Window.RaylibSpace;
using Material = Raylib_cs.Material;

namespace MotoPatrol.Desktop.Window;

/// <summary>
/// The sun's shadow map: the engine's shadow casters drawn depth-only into a square texture seen
/// along the sunlight, which the lit shader then reads to shade what lies behind them.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Depth offset against shadow acne, in metres along the sunlight.</summary>
    private const float ShadowBiasMetres = 0.06f;

    private Shader _depth;
    private Material _depthMaterial;
    private uint _shadowFbo;
    private uint _shadowDepth;
    private int _shadowSize;
    private bool _shadowFailed;
    private int _locShadowMatrix, _locShadowStrength, _locShadowTexel, _locShadowBias, _locShadowOffset, _locBaseShade, _locGroundHeight;

    /// <summary>Shadow casters drawn into the map in the last frame.</summary>
    public int ShadowCasters { get; private set; }

    private void InitShadows()
    {
        _locShadowMatrix = Raylib.GetShaderLocation(_lit, "shadowMatrix");
        _locShadowStrength = Raylib.GetShaderLocation(_lit, "shadowStrength");
        _locShadowTexel = Raylib.GetShaderLocation(_lit, "shadowTexel");
        _locShadowBias = Raylib.GetShaderLocation(_lit, "shadowBias");
        _locShadowOffset = Raylib.GetShaderLocation(_lit, "shadowNormalOffset");
        _locBaseShade = Raylib.GetShaderLocation(_lit, "baseShade");
        _locGroundHeight = Raylib.GetShaderLocation(_lit, "groundHeight");
        // The map is bound on the second material slot; raylib tells the shader its unit.
        _lit.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(_lit, "shadowMap");
        SetShadowUniforms(0f, Matrix4x4.Identity, 1f, 0f, 0f);
    }

    /// <summary>Draws the casters into the shadow map and points the lit shader at it; with shadows off the shader skips the map.</summary>
    private void PrepareShadows(ShadowView view, int width, int height)
    {
        ShadowCasters = 0;
        Raylib.SetShaderValue(_lit, _locGroundHeight, view.GroundHeight, ShaderUniformDataType.Float);
        if (!view.Active || view.Strength <= 0f || !EnsureShadowTarget(view.MapSize))
        {
            _material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
            SetShadowUniforms(0f, Matrix4x4.Identity, 1f, 0f, 0f);
            return;
        }

        Vector3 lightEye = view.Center - view.Direction * view.Back;
        Matrix4x4 lightView = Matrix4x4.CreateLookAt(ToRaylib(lightEye), ToRaylib(view.Center), ToRaylib(view.Up));
        float depth = view.Back + view.Front;
        Matrix4x4 lightProjection = Orthographic(view.HalfSize, depth);

        Rlgl.DrawRenderBatchActive();
        // The scene may be drawn into a target of its own (not the window): go back to whatever was bound.
        (int previousTarget, int vx, int vy, int vw, int vh) = GlState.Target(width, height);
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, _shadowSize, _shadowSize);
        Rlgl.ClearScreenBuffers();
        Begin3D(lightView, lightProjection);
        // Back faces only: a lit face is tested against the far side of its own part, so it never
        // shades itself, and flat ground facing the sun casts nothing.
        Rlgl.SetCullFace(0);
        IReadOnlyList<DrawBatch> batches = view.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            DrawBatch batch = batches[i];
            int count = FillInstances(batch, colours: false);
            if (count == 0)
            {
                continue;
            }

            fixed (Matrix4x4* p = _instances)
            {
                Raylib.DrawMeshInstanced(MeshFor(batch.Mesh).Mesh, _depthMaterial, p, count);
            }

            ShadowCasters += count;
            DrawCalls++;
        }

        End3D();
        Rlgl.SetCullFace(1);
        if (previousTarget > 0)
        {
            Rlgl.EnableFramebuffer((uint)previousTarget);
        }
        else
        {
            Rlgl.DisableFramebuffer();
        }

        Rlgl.Viewport(vx, vy, vw, vh);

        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = new Texture2D
        {
            Id = _shadowDepth,
            Width = _shadowSize,
            Height = _shadowSize,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR32,
        };
        SetShadowUniforms(view.Strength, lightView * lightProjection, 1f / _shadowSize, ShadowBiasMetres / depth, view.TexelSize * 1.5f);
    }

    private void SetShadowUniforms(float strength, Matrix4x4 worldToMap, float texel, float bias, float normalOffset)
    {
        Raylib.SetShaderValue(_lit, _locShadowStrength, strength, ShaderUniformDataType.Float);
        Raylib.SetShaderValueMatrix(_lit, _locShadowMatrix, ForRaylib(worldToMap));
        Raylib.SetShaderValue(_lit, _locShadowTexel, texel, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _locShadowBias, bias, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _locShadowOffset, normalOffset, ShaderUniformDataType.Float);
    }

    /// <summary>An OpenGL orthographic projection of a square of half-size <paramref name="half"/>, depth 0 to <paramref name="far"/> (row vectors).</summary>
    private static Matrix4x4 Orthographic(float half, float far) => new(
        1f / half, 0f, 0f, 0f,
        0f, 1f / half, 0f, 0f,
        0f, 0f, -2f / far, 0f,
        0f, 0f, -1f, 1f);

    private bool EnsureShadowTarget(int size)
    {
        size = Math.Clamp(size, 256, 4096);
        if (_shadowFailed)
        {
            return false;
        }

        if (_shadowFbo != 0 && _shadowSize == size)
        {
            return true;
        }

        UnloadShadows();
        if (_depth.Id == 0)
        {
            _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
            if (_depth.Locs == null || _depth.Id == Rlgl.GetShaderIdDefault())
            {
                Console.Error.WriteLine("The shadow shader did not compile; shadows are off.");
                _shadowFailed = true;
                return false;
            }

            _depth.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_depth, "mvp");
            _depth.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_depth, "instanceTransform");
            _depthMaterial = Raylib.LoadMaterialDefault();
            _depthMaterial.Shader = _depth;
        }

        _shadowFbo = Rlgl.LoadFramebuffer();
        _shadowDepth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_shadowFbo, _shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (_shadowFbo == 0 || _shadowDepth == 0 || !Rlgl.FramebufferComplete(_shadowFbo))
        {
            Console.Error.WriteLine("The shadow map could not be made on this graphics driver; shadows are off.");
            UnloadShadows();
            _shadowFailed = true;
            return false;
        }

        _shadowSize = size;
        return true;
    }

    private void UnloadShadows()
    {
        // Unloading the framebuffer deletes the depth texture attached to it as well.
        if (_shadowFbo != 0)
        {
            Rlgl.UnloadFramebuffer(_shadowFbo);
        }
        else if (_shadowDepth != 0)
        {
            Rlgl.UnloadTexture(_shadowDepth);
        }

        _shadowFbo = 0;
        _shadowDepth = 0;

        _shadowSize = 0;
    }

    private void DisposeShadows()
    {
        UnloadShadows();
        if (_depth.Id != 0)
        {
            Raylib.UnloadShader(_depth);
            _depth = default;
        }
    }
}

/// <summary>The framebuffer and viewport bound right now, read from OpenGL itself (raylib does not tell).</summary>
internal static unsafe class GlState
{
    private const int FramebufferBinding = 0x8CA6;
    private const int ViewportRect = 0x0BA2;
    private static readonly delegate* unmanaged<int, int*, void> GetIntegerv = Find();

    /// <summary>The bound framebuffer (0 for the window) and viewport; the window and its size when OpenGL cannot be asked.</summary>
    public static (int Framebuffer, int X, int Y, int Width, int Height) Target(int width, int height)
    {
        if (GetIntegerv == null)
        {
            return (0, 0, 0, width, height);
        }

        int fbo = 0;
        int* viewport = stackalloc int[4];
        GetIntegerv(FramebufferBinding, &fbo);
        GetIntegerv(ViewportRect, viewport);
        return viewport[2] > 0 && viewport[3] > 0 ? (fbo, viewport[0], viewport[1], viewport[2], viewport[3]) : (fbo, 0, 0, width, height);
    }

    private static delegate* unmanaged<int, int*, void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (string name in names)
        {
            if (System.Runtime.InteropServices.NativeLibrary.TryLoad(name, out IntPtr lib) &&
                System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glGetIntegerv", out IntPtr f))
            {
                return (delegate* unmanaged<int, int*, void>)f;
            }
        }

        return null;
    }
}
