using System.Diagnostics;
using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;
using Raylib_cs;
using Image = Raylib_cs.Image;
using RColor = Raylib_cs.Color;

namespace MotoPatrol.Desktop.Window;

/// <summary>
/// The native window: opens it, attaches the backends to the engine, runs the frames at the
/// monitor's rate, draws the scene, the game's interface and the host's overlays (help on F1,
/// frame rate on F3), and handles the host keys (F4 free camera, F11 fullscreen, F12 screenshot).
/// </summary>
internal sealed class DesktopWindow : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    // Each line is the keys, a tab, and what they do: drawn in two columns.
    private static readonly string[] HelpText =
    [
        "W / Up\tthrottle",
        "S / Down\tbrake",
        "A / D, Left / Right\tsteer",
        "Space\thandbrake",
        "Left Shift\tboost",
        "C\tcamera",
        "R\treset",
        "H\tsiren",
        "P\tpause",
        "Escape\tback",
        "Left / Right, wheel, LB / RB\tgarage: other motorbike",
        "",
        "F1 help   F3 frame rate   F4 free camera",
        "F9 advert test   F11 fullscreen   F12 screenshot",
    ];

    private static (string Keys, string? What)[] SplitHelp(IEnumerable<string> lines) => lines
        .Select(l => l.IndexOf('\t') is int tab and >= 0 ? (l[..tab], (string?)l[(tab + 1)..]) : (l, null))
        .ToArray();

    private (string Keys, string? What)[] HelpLines = SplitHelp(HelpText);
    private readonly DisplayModes _display;

    /// <summary>Left edge of the frame-rate overlay in interface units: right of the balance.</summary>
    private const float FpsOverlayLeft = 240f;

    private readonly GameEngine _engine;
    private readonly LaunchOptions _options;
    private readonly FontSet _fonts;
    private readonly TextureCache _textures;
    private readonly SceneRenderer _renderer;
    private readonly FreeCamera _freeCamera;
    private readonly DesktopHooks _hooks;
    private readonly ScreenSleepGuard _screenSleep;
    private readonly FrameStats _ridingFrames = new();
    private readonly WindowQuality _quality;
    private readonly bool _multisampled;
    private bool _showHelp;
    private bool _showFps;
    private double _frameSeconds;
    private bool _focused = true;
    private bool _closeRequested;
    private string? _screen;

    public DesktopWindow(GameEngine engine, LaunchOptions options)
    {
        _engine = engine;
        _options = options.ScreenshotPath is string shot
            ? options with { ScreenshotPath = Path.GetFullPath(shot) }
            : options;
        MoveLibraryCaptures();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling is chosen when the window is made, so a change of the setting takes effect at the next start.
        _multisampled = PlayerSettings.Of(engine).Get(Game.Settings.AntiAliasing) == Game.Settings.AntiAliasingMultisample;
        Raylib.SetConfigFlags(_multisampled ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, GameInfo.Title);
        WindowIcon.Set(GameIcon.Paint());
        Raylib.SetExitKey(KeyboardKey.Null);
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());

        // The window paces the frames itself so that it can keep taking in input while it waits.
        Raylib.SetTargetFPS(0);
        _frameSeconds = 1.0 / (refresh > 0 ? refresh : 60);
        _fonts = new FontSet(engine.Log);
        _textures = new TextureCache();
        _renderer = new SceneRenderer(_textures);
        _freeCamera = new FreeCamera(engine);
        _hooks = new DesktopHooks(engine, _fonts, _textures);
        _screenSleep = new ScreenSleepGuard(engine.Log);
        engine.Rendering.Backend = _renderer;
        engine.Rendering.SetScreenSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

        // The player's display settings: mode, frame cap, vertical sync and resolution scale.
        _display = new DisplayModes(engine.Log);
        PlayerSettings settings = PlayerSettings.Of(engine);
        settings.DisplayHost = _display;
        SettingsApplier.ApplyDisplay(settings, mode: true);
        _quality = new WindowQuality(engine, _display, options.Shadows ?? true);
    }

    /// <summary>Asked once per frame; true ends the loop like a window close (a stop signal arrived).</summary>
    public Func<bool>? StopRequested { get; init; }

    /// <summary>Runs until the window is closed, the game quits or the timed run is over; returns the exit code.</summary>
    public int Run()
    {
        double? endTime = _options.Seconds is float s ? s : null;
        var clock = Stopwatch.StartNew();
        double last = 0.0;
        int code = 0;
        long frames = 0;
        double lastBusy = 0.0;
        while (!_engine.QuitRequested)
        {
            frames++;
            NoteCloseRequest();
            if (_closeRequested)
            {
                // The window's close button or Alt+F4 (the desktop's close request), on any screen:
                // the same orderly quit as the in-game Quit, which saves before the window goes.
                _engine.Log.Info($"The window was asked to close ({CurrentScreen()}).");
                _engine.Quit();
                break;
            }

            if (StopRequested?.Invoke() == true)
            {
                break;
            }

            double frameStart = clock.Elapsed.TotalSeconds;
            double interval = frameStart - last;
            float dt = Math.Clamp((float)interval, 0f, 0.25f);
            last = frameStart;
            bool riding = IsRiding();
            if (frames > 1 && riding)
            {
                _ridingFrames.Add((float)interval, (float)lastBusy);
            }

            _quality.Frame(riding && frames > 1, (float)interval, (float)lastBusy);
            _display.SmoothEdges = SmoothEdges();

            HandleFocus();
            _engine.Rendering.SetScreenSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            _freeCamera.Update(dt);

            Raylib.BeginDrawing();
            bool scaled = _display.BeginScene(_renderer);
            _engine.Frame(dt);
            if (scaled)
            {
                _display.EndScene();
            }

            _display.ApplyBrightness();
            _display.AfterFrame();
            _frameSeconds = _display.FrameSeconds;
            if (_engine.HasServices)
            {
                _screenSleep.Apply(_engine.App.ScreenSleepTimeout, frameStart);
            }

            HandleHostKeys();
            _hooks.DrawInterface();
            DrawOverlays();
            bool done = endTime is double end && clock.Elapsed.TotalSeconds >= end;
            if (done && _options.ScreenshotPath is string file)
            {
                code = WriteScreenshot(file) ? 0 : 4;
            }

            if (_engine.Input.WasPressed(Key.F12))
            {
                WriteScreenshot(NextScreenshotPath());
            }

            double beforeSwap = clock.Elapsed.TotalSeconds - frameStart;
            Raylib.EndDrawing();
            lastBusy = clock.Elapsed.TotalSeconds - frameStart;
            if (_display.VerticalSync)
            {
                // The swap waits for the monitor's refresh: a frame that kept up shows only its work
                // before the swap, one that missed a refresh its whole time.
                lastBusy = lastBusy > 1.25 * Game.AutoQuality.Budget ? lastBusy : beforeSwap;
            }
            NoteCloseRequest();
            NoteScreen();
            _hooks.Input.Sample();
            if (done)
            {
                break;
            }

            WaitForNextFrame(clock, frameStart + _frameSeconds);
        }

        double seconds = clock.Elapsed.TotalSeconds;
        _engine.Log.Info($"Drew {frames} frames in {seconds:0.0} s ({frames / Math.Max(seconds, 1e-3):0} per second).");
        if (_ridingFrames.Summary() is string summary)
        {
            _engine.Log.Info(summary);
        }
        return code;
    }

    /// <summary>Waits until <paramref name="deadline"/>, polling the window's events every millisecond or so.</summary>
    private void WaitForNextFrame(Stopwatch clock, double deadline)
    {
        while (true)
        {
            double remaining = deadline - clock.Elapsed.TotalSeconds;
            if (remaining <= 0.0)
            {
                return;
            }

            Thread.Sleep(remaining > 0.0015 ? 1 : 0);
            Raylib.PollInputEvents();
            NoteCloseRequest();
            _hooks.Input.Sample();
        }
    }

    /// <summary>
    /// Keeps a close request once seen. The window library answers "should close" from its latest
    /// event poll only and clears the request at the next poll, and the window polls many times a
    /// frame while it waits: read only at the top of the loop, most requests were gone by then.
    /// </summary>
    private void NoteCloseRequest()
    {
        if (Raylib.WindowShouldClose())
        {
            _closeRequested = true;
        }
    }

    /// <summary>What the player is looking at, for the log: the game controller's screen, or "loading" between scenes.</summary>
    private string CurrentScreen() =>
        GameManager.Instance is { } gm && gm.Engine == _engine && !gm.IsDestroyed ? gm.ScreenName : "loading";

    /// <summary>
    /// Whether the scene's edges go through the smoothing pass: with Automatic or edge smoothing
    /// chosen, and not when the window was made with multisampling (which smooths them already).
    /// </summary>
    private bool SmoothEdges()
    {
        if (!_engine.HasServices)
        {
            return true;
        }

        int choice = PlayerSettings.Of(_engine).Get(Game.Settings.AntiAliasing);
        return choice is Game.Settings.AntiAliasingAutomatic or Game.Settings.AntiAliasingEdges && !_multisampled;
    }

    /// <summary>Whether the player is riding (free or on a mission), the frames the frame rate matters most in.</summary>
    private bool IsRiding()
    {
        string screen = CurrentScreen();
        return screen == "riding" || screen == "mission";
    }

    /// <summary>Logs each change of screen, so the log shows the way the player went (and where a close came).</summary>
    private void NoteScreen()
    {
        string screen = CurrentScreen();
        if (!ReferenceEquals(screen, _screen))
        {
            _screen = screen;
            _engine.Log.Info($"Screen: {screen}.");
        }
    }

    public void Dispose()
    {
        _engine.Rendering.Backend = null;
        PlayerSettings.Of(_engine).DisplayHost = null;
        _display.Dispose();
        _screenSleep.Dispose();
        _hooks.Dispose();
        _renderer.Dispose();
        _textures.Dispose();
        _fonts.Dispose();
        Raylib.CloseWindow();
    }

    private void HandleFocus()
    {
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            _engine.SetAppPaused(!focused);
        }
    }

    private void HandleHostKeys()
    {
        if (_engine.Input.WasPressed(Key.F1))
        {
            _showHelp = !_showHelp;
            if (_showHelp)
            {
                // The help shows the player's keys as they are bound now.
                HelpLines = SplitHelp(KeyBindings.HelpLines(PlayerSettings.Of(_engine)));
            }
        }

        if (_engine.Input.WasPressed(Key.F3))
        {
            _showFps = !_showFps;
        }

        if (_engine.Input.WasPressed(Key.F4))
        {
            _freeCamera.Toggle();
        }

        if (_engine.Input.WasPressed(Key.F11))
        {
            // Fullscreen and back, remembered like the choice on the settings panel.
            int mode = _display.ToggledMode();
            _display.SetMode(mode);
            PlayerSettings.Of(_engine).Set(Game.Settings.DisplayMode, mode);
        }
    }

    private void DrawOverlays()
    {
        if (_engine.HasServices && _engine.App.Notice is string notice)
        {
            DrawNotice(notice);
        }

        if (_showFps)
        {
            // In the free strip of the top bar between the balance and the countdown, so it hides no part of the HUD.
            string text = $"{Raylib.GetFPS()} fps  {_renderer.DrawCalls} calls  {_engine.Rendering.DrawList.InstanceCount} objects  {_quality.Describe()}";
            float scale = _engine.Ui.Scale;
            Vector2 at = new Vector2(FpsOverlayLeft, 22f) * scale + _engine.Ui.Offset;
            float size = 15f * scale;
            Vector2 extent = Raylib.MeasureTextEx(_fonts.Regular, text, size, 0);
            Raylib.DrawRectangle((int)at.X, (int)at.Y, (int)(extent.X + 12f * scale), (int)(extent.Y + 8f * scale), new RColor(0, 0, 0, 150));
            Raylib.DrawTextEx(_fonts.Regular, text, at + new Vector2(6f, 4f) * scale, size, 0, RColor.White);
        }

        if (_freeCamera.Active)
        {
            Raylib.DrawTextEx(_fonts.Regular, "Free camera: W/A/S/D move, Q/E down/up, arrows turn, Shift faster, F4 back",
                new Vector2(16, Raylib.GetRenderHeight() - 32), 18, 0, RColor.White);
        }

        if (!_showHelp)
        {
            return;
        }

        int w = 470;
        int h = 44 + HelpLines.Length * 26;
        int x = (Raylib.GetRenderWidth() - w) / 2;
        int y = (Raylib.GetRenderHeight() - h) / 2;
        Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), 0.04f, 8, new RColor(12, 18, 30, 220));
        Raylib.DrawTextEx(_fonts.Bold, "Keys", new Vector2(x + 20, y + 12), 24, 0, new RColor(255, 210, 80, 255));
        for (int i = 0; i < HelpLines.Length; i++)
        {
            (string keys, string? what) = HelpLines[i];
            var at = new Vector2(x + 20, y + 44 + i * 26);
            if (what is null)
            {
                Raylib.DrawTextEx(_fonts.Regular, keys, at, 20, 0, RColor.White);
                continue;
            }

            Raylib.DrawTextEx(_fonts.Regular, keys, at, 20, 0, new RColor(255, 210, 80, 255));
            Raylib.DrawTextEx(_fonts.Regular, what, at + new Vector2(210, 0), 20, 0, RColor.White);
        }
    }

    /// <summary>The notice in a box centred below the top bar of the interface, cut to the window's width.</summary>
    private void DrawNotice(string notice)
    {
        const float Size = 18;
        int width = Raylib.GetRenderWidth();
        string text = notice;
        while (text.Length > 8 && Raylib.MeasureTextEx(_fonts.Regular, text, Size, 0).X > width - 120)
        {
            text = text[..^8] + "...";
        }

        float textWidth = Raylib.MeasureTextEx(_fonts.Regular, text, Size, 0).X;
        float y = Raylib.GetRenderHeight() * 0.21f;
        var box = new Rectangle((width - textWidth) / 2 - 18, y, textWidth + 36, 34);
        Raylib.DrawRectangleRounded(box, 0.3f, 6, new RColor(150, 30, 20, 215));
        Raylib.DrawTextEx(_fonts.Regular, text, new Vector2(box.X + 18, y + 8), Size, 0, RColor.White);
    }

    /// <summary>
    /// The window library writes a capture of its own (screenshotNNN.png) into the working folder
    /// whenever F12 is pressed; ours, with a dated name, goes to the screenshots folder. The working
    /// folder becomes a scratch folder under the cache, emptied at each start, so the library's copies
    /// never land in whatever folder the game was started from.
    /// </summary>
    private void MoveLibraryCaptures()
    {
        if (!_engine.HasServices)
        {
            return;
        }

        try
        {
            string scratch = Path.Combine(_engine.DataDirectory.CacheDirectory, "window");
            Directory.CreateDirectory(scratch);
            foreach (string old in Directory.EnumerateFiles(scratch, "screenshot*.png"))
            {
                File.Delete(old);
            }

            Directory.SetCurrentDirectory(scratch);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Warning($"The window's scratch folder could not be prepared: {e.Message}");
        }
    }

    private string NextScreenshotPath()
    {
        string dir = _engine.HasServices ? _engine.DataDirectory.ScreenshotDirectory : Directory.GetCurrentDirectory();
        return Path.Combine(dir, $"motopatrol-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
    }

    private bool WriteScreenshot(string file)
    {
        try
        {
            string full = Path.GetFullPath(file);
            string? dir = Path.GetDirectoryName(full);
            if (dir is not null)
            {
                Directory.CreateDirectory(dir);
            }

            Rlgl.DrawRenderBatchActive();
            Image image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok)
            {
                _engine.Log.Info($"Screenshot written to {full}.");
            }
            else
            {
                _engine.Log.Error($"The screenshot could not be written to {full}.");
            }

            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _engine.Log.Error($"The screenshot could not be written to {file}: {e.Message}");
            return false;
        }
    }
}
