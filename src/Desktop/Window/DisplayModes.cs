using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;
using Raylib_cs;

namespace MotoPatrol.Desktop.Window;

/// <summary>
/// The window's display modes (windowed, borderless fullscreen, exclusive fullscreen), its frame
/// pacing (a frame cap and vertical sync) and the resolution scale of the 3D scene, as the
/// player's settings ask for them.
/// </summary>
/// <remarks>
/// <para>Borderless fullscreen is an undecorated window the size of the monitor, so switching
/// to and from other windows is instant; exclusive fullscreen takes the monitor's video mode.
/// Leaving either gives back the windowed size the window had before.</para>
/// <para>With a resolution scale below 1 the scene is drawn into a smaller picture that is
/// stretched over the window; the interface is drawn at the window's own resolution on top.</para>
/// </remarks>
internal sealed class DisplayModes : IDisplayHost, IDisposable
{
    public const int Windowed = 0;
    public const int Borderless = 1;
    public const int Exclusive = 2;

    private static readonly string[] Names = ["windowed", "borderless fullscreen", "exclusive fullscreen"];

    private readonly DiagnosticLog _log;
    private int _windowedWidth = DesktopWindow.DefaultWidth;
    private int _windowedHeight = DesktopWindow.DefaultHeight;
    private RenderTexture2D _target;
    private bool _hasTarget;
    private bool _vsync;
    private int _reportSizeIn = -1;

    public DisplayModes(DiagnosticLog log) => _log = log;

    public int CurrentMode { get; private set; } = Windowed;

    /// <summary>Seconds per frame the window waits for; 0 runs as fast as the frames go.</summary>
    public double FrameSeconds { get; private set; } = 1.0 / 60.0;

    /// <summary>Share of the window's pixels the scene is drawn with.</summary>
    public float RenderScale { get; private set; } = 1f;

    public void SetMode(int mode)
    {
        mode = Math.Clamp(mode, Windowed, Exclusive);
        if (mode == CurrentMode)
        {
            return;
        }

        if (CurrentMode == Windowed)
        {
            _windowedWidth = Math.Max(320, Raylib.GetScreenWidth());
            _windowedHeight = Math.Max(200, Raylib.GetScreenHeight());
        }

        // Back to a plain window first, then into the new mode.
        if (CurrentMode == Exclusive && Raylib.IsWindowFullscreen())
        {
            Raylib.ToggleFullscreen();
        }
        else if (CurrentMode == Borderless && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            Raylib.ToggleBorderlessWindowed();
        }

        if (CurrentMode != Windowed)
        {
            Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
        }

        int monitor = Raylib.GetCurrentMonitor();
        if (mode == Borderless)
        {
            Raylib.ToggleBorderlessWindowed();
        }
        else if (mode == Exclusive)
        {
            (int w, int h) = FullscreenSize(monitor);
            Raylib.SetWindowSize(w, h);
            Raylib.ToggleFullscreen();
        }

        CurrentMode = mode;
        _log.Info($"Display mode: {Names[mode]}.");
        // The window manager answers over the next frames: say what size the window got.
        _reportSizeIn = 10;
    }

    /// <summary>Switches between windowed and fullscreen (F11), the exclusive kind unless borderless is in use.</summary>
    public int ToggledMode() => CurrentMode == Windowed ? Exclusive : Windowed;

    /// <summary>Whether the buffer swap waits for the monitor's refresh.</summary>
    public bool VerticalSync => _vsync;

    public void SetFramePacing(int framesPerSecond, bool verticalSync)
    {
        FrameSeconds = framesPerSecond > 0 ? 1.0 / framesPerSecond : 0.0;
        if (verticalSync != _vsync)
        {
            _vsync = verticalSync;
            if (verticalSync)
            {
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }
    }

    public void SetRenderScale(float scale) => RenderScale = float.IsFinite(scale) ? Math.Clamp(scale, 0.5f, 1f) : 1f;

    // Common sizes offered for exclusive fullscreen where the monitor is at least as large.
    private static readonly (int Width, int Height)[] CommonSizes =
    [
        (1280, 720), (1280, 800), (1366, 768), (1440, 900), (1600, 900), (1680, 1050), (1920, 1080), (1920, 1200),
        (2560, 1440), (2560, 1600), (3840, 2160),
    ];

    private readonly List<(int Width, int Height)> _sizes = new();
    private int _sizeIndex;

    /// <summary>The monitor's own size, then the common sizes it can show, largest first.</summary>
    public IReadOnlyList<(int Width, int Height)> FullscreenSizes
    {
        get
        {
            int monitor = Raylib.GetCurrentMonitor();
            int mw = Raylib.GetMonitorWidth(monitor);
            int mh = Raylib.GetMonitorHeight(monitor);
            if (_sizes.Count == 0 || _sizes[0] != (mw, mh))
            {
                _sizes.Clear();
                _sizes.Add((mw, mh));
                for (int i = CommonSizes.Length - 1; i >= 0; i--)
                {
                    (int w, int h) = CommonSizes[i];
                    if (w <= mw && h <= mh && (w, h) != (mw, mh))
                    {
                        _sizes.Add((w, h));
                    }
                }
            }

            return _sizes;
        }
    }

    public void SetFullscreenSize(int index)
    {
        index = Math.Max(0, index);
        if (index == _sizeIndex)
        {
            return;
        }

        _sizeIndex = index;
        if (CurrentMode == Exclusive)
        {
            // The video mode is taken when fullscreen is entered: enter it again at the new size.
            SetMode(Windowed);
            SetMode(Exclusive);
        }
    }

    private (int Width, int Height) FullscreenSize(int monitor)
    {
        IReadOnlyList<(int Width, int Height)> sizes = FullscreenSizes;
        return _sizeIndex < sizes.Count ? sizes[_sizeIndex] : (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }

    /// <summary>Brightness of the scene, 0.5 to 1.5 (1 as drawn).</summary>
    public float Brightness { get; private set; } = 1f;

    public void SetBrightness(float brightness) => Brightness = float.IsFinite(brightness) ? Math.Clamp(brightness, 0.5f, 1.5f) : 1f;

    /// <summary>Lays the brightness over the drawn scene, under the interface: a black veil darkens, added white lightens.</summary>
    public void ApplyBrightness()
    {
        float b = Brightness;
        if (FloatMath.Abs(b - 1f) < 0.004f)
        {
            return;
        }

        int w = Raylib.GetRenderWidth();
        int h = Raylib.GetRenderHeight();
        if (b < 1f)
        {
            Raylib.DrawRectangle(0, 0, w, h, new Raylib_cs.Color(0, 0, 0, (int)((1f - b) * 255f)));
            return;
        }

        Raylib.BeginBlendMode(BlendMode.Additive);
        Raylib.DrawRectangle(0, 0, w, h, new Raylib_cs.Color(255, 255, 255, (int)((b - 1f) * 160f)));
        Raylib.EndBlendMode();
    }

    /// <summary>Once a frame: logs the window's size a few frames after a change of mode.</summary>
    public void AfterFrame()
    {
        if (_reportSizeIn > 0 && --_reportSizeIn == 0)
        {
            _log.Info($"Window now {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} ({Names[CurrentMode]}).");
        }
    }

    /// <summary>Share of the window's resolution the automatic quality asks for (1 when the player chose the quality).</summary>
    public float AutoScale { get; private set; } = 1f;

    public void SetAutoScale(float scale) => AutoScale = float.IsFinite(scale) ? Math.Clamp(scale, 0.5f, 1f) : 1f;

    /// <summary>Share of the window's resolution the scene is drawn at: the player's scale, or less when the automatic quality asks.</summary>
    public float SceneScale => Math.Min(RenderScale, AutoScale);

    /// <summary>Whether the edges of the drawn scene are smoothed on their way to the window.</summary>
    public bool SmoothEdges { get; set; }

    /// <summary>
    /// Starts drawing the scene into a picture of its own when it is drawn at a lower resolution
    /// or its edges are smoothed; returns whether it did (then <see cref="EndScene"/> must follow).
    /// </summary>
    public bool BeginScene(SceneRenderer renderer)
    {
        float scale = SceneScale;
        bool full = scale >= 0.999f;
        if (full && (!SmoothEdges || !EnsureSceneOut()))
        {
            renderer.TargetSize = null;
            return false;
        }

        int width = full ? Raylib.GetRenderWidth() : Math.Max(16, (int)(Raylib.GetRenderWidth() * scale));
        int height = full ? Raylib.GetRenderHeight() : Math.Max(16, (int)(Raylib.GetRenderHeight() * scale));
        if (!_hasTarget || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            ReleaseTarget();
            _target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _hasTarget = true;
        }

        renderer.TargetSize = (width, height);
        Raylib.BeginTextureMode(_target);
        return true;
    }

    /// <summary>
    /// Puts the scene's picture on the window: through the edge pass (smoothing the edges when
    /// asked, sharpening what is scaled up), or stretched as it is when the pass is not available.
    /// </summary>
    public void EndScene()
    {
        Raylib.EndTextureMode();
        int width = _target.Texture.Width;
        int height = _target.Texture.Height;
        var source = new Rectangle(0, 0, width, -height);
        var dest = new Rectangle(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        bool pass = EnsureSceneOut();
        if (pass)
        {
            // Scaled up, detail spreads over more pixels: sharpen more the smaller the picture.
            float sharpen = Math.Clamp((dest.Width / width - 1f) * 0.6f, 0f, 0.6f);
            Raylib.SetShaderValue(_sceneOut, _locTexel, new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(_sceneOut, _locSmoothing, SmoothEdges ? 1f : 0f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_sceneOut, _locSharpen, sharpen, ShaderUniformDataType.Float);
            Raylib.BeginShaderMode(_sceneOut);
        }

        Raylib.DrawTexturePro(_target.Texture, source, dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
        if (pass)
        {
            Raylib.EndShaderMode();
        }
    }

    private Shader _sceneOut;
    private bool _sceneOutTried;
    private bool _sceneOutReady;
    private int _locTexel, _locSmoothing, _locSharpen;

    /// <summary>Compiles the edge pass on first use; false (logged once) when this driver cannot.</summary>
    private bool EnsureSceneOut()
    {
        if (_sceneOutTried)
        {
            return _sceneOutReady;
        }

        _sceneOutTried = true;
        _sceneOut = Raylib.LoadShaderFromMemory(null, Shaders.SceneOutFragment);
        if (_sceneOut.Id == 0 || _sceneOut.Id == Rlgl.GetShaderIdDefault())
        {
            _log.Warning("The edge smoothing pass did not compile on this graphics driver; the scene is drawn without it.");
            return false;
        }

        _locTexel = Raylib.GetShaderLocation(_sceneOut, "sourceTexel");
        _locSmoothing = Raylib.GetShaderLocation(_sceneOut, "smoothing");
        _locSharpen = Raylib.GetShaderLocation(_sceneOut, "sharpen");
        _sceneOutReady = true;
        return true;
    }

    public void Dispose()
    {
        ReleaseTarget();
        if (_sceneOutReady)
        {
            Raylib.UnloadShader(_sceneOut);
            _sceneOutReady = false;
        }
    }

    private void ReleaseTarget()
    {
        if (_hasTarget)
        {
            Raylib.UnloadRenderTexture(_target);
            _hasTarget = false;
        }
    }
}
