using System.Globalization;
using System.Runtime.InteropServices;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Desktop.Window;

/// <summary>
/// Puts the automatic quality to work in the window: while the player rides with the quality on
/// Automatic, it feeds the frames' working time to <see cref="AutoQuality"/> and applies what it
/// chooses (the quality level, the sun's shadows, the scene's resolution); a level the player
/// chose is held as it is.
/// </summary>
/// <remarks>It starts from the level the game is at when riding first begins (the one chosen by
/// the machine's memory on the first run, or the one the last run ended at). On a software
/// rasterizer, which shades every pixel on the processor, it starts low and lets the measured
/// frames raise it.</remarks>
internal sealed class WindowQuality
{
    /// <summary>Level a software rasterizer starts at (Low).</summary>
    public const int SoftwareStartLevel = 1;

    /// <summary>Share of the window's resolution a software rasterizer starts at.</summary>
    public const float SoftwareStartScale = 0.75f;

    private readonly GameEngine _engine;
    private readonly DisplayModes _display;
    private readonly bool _shadowsAllowed;
    private readonly AutoQuality _auto = new();
    private bool _started;
    private int _maxScale;

    /// <param name="renderer">The renderer's name; read from the graphics driver when null.</param>
    public WindowQuality(GameEngine engine, DisplayModes display, bool shadowsAllowed, string? renderer = null)
    {
        _engine = engine;
        _display = display;
        _shadowsAllowed = shadowsAllowed;
        Renderer = renderer ?? RendererName();
        Software = IsSoftwareRasterizer(Renderer);
        if (engine.HasServices)
        {
            engine.Log.Info($"Graphics: {Renderer}{(Software ? " (a software rasterizer: the automatic quality starts low)" : "")}.");
        }
    }

    /// <summary>The graphics driver's name for its renderer.</summary>
    public string Renderer { get; }

    /// <summary>Whether the pixels are shaded on the processor.</summary>
    public bool Software { get; }

    /// <summary>What is chosen now, for the frame-rate overlay.</summary>
    public string Describe() => _started
        ? string.Create(CultureInfo.InvariantCulture, $"auto {QualityProfile.Of(_auto.Level).Name}{(_auto.Shadows ? " shadows" : "")} {_auto.Scale * 100f:0} %")
        : "";

    /// <summary>Whether a renderer of this name shades pixels on the processor (Mesa's llvmpipe, softpipe and swrast).</summary>
    public static bool IsSoftwareRasterizer(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);

    /// <summary>Once a frame, with whether the player is riding, and the last frame's whole time and working time.</summary>
    public void Frame(bool riding, float frameSeconds, float busySeconds)
    {
        if (!_engine.HasServices)
        {
            return;
        }

        PlayerSettings settings = PlayerSettings.Of(_engine);
        if (Settings.ChosenQualityLevel(settings) is int chosen)
        {
            if (_started)
            {
                // The player took the choice: the scale and shadows go back to the player's settings.
                _started = false;
                _display.SetAutoScale(1f);
                _engine.Rendering.Shadows.Allowed = _shadowsAllowed;
            }

            if (_engine.App.QualityLevel != chosen)
            {
                _engine.App.QualityLevel = chosen;
            }

            return;
        }

        int maxScale = settings.Get(Game.Settings.RenderScale);
        if (!_started || maxScale != _maxScale)
        {
            if (!riding)
            {
                return;
            }

            Start(maxScale);
        }

        if (riding && _auto.AddFrame(frameSeconds, busySeconds))
        {
            Apply();
        }
    }

    private void Start(int maxScale)
    {
        int level = _engine.App.QualityLevel;
        float scale = _started ? _auto.Scale : 1f;
        if (!_started && Software)
        {
            level = Math.Min(level, SoftwareStartLevel);
            scale = SoftwareStartScale;
        }

        _maxScale = maxScale;
        _auto.Start(level, AppServices.MaxQualityLevel, scale, maxScale / 100f, _shadowsAllowed);
        _started = true;
        Apply();
    }

    private void Apply()
    {
        _engine.App.QualityLevel = _auto.Level;
        _engine.Rendering.Shadows.Allowed = _auto.Shadows;
        _display.SetAutoScale(_auto.Scale);
        _engine.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Quality now {QualityProfile.Of(_auto.Level).Name}{(_auto.Shadows ? " with shadows" : "")}, scene at {_auto.Scale * 100f:0} % of the window (frames worked {_auto.MeanFrameTime * 1000f:0.0} ms)."));
    }

    private const uint RendererString = 0x1F01;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GetGlString(uint name);

    /// <summary>The renderer string of the current GL context, or "unknown" where it cannot be read.</summary>
    private static string RendererName()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "unknown";
        }

        try
        {
            IntPtr text = GetGlString(RendererString);
            return text == IntPtr.Zero ? "unknown" : Marshal.PtrToStringAnsi(text) ?? "unknown";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "unknown";
        }
    }
}
