/*
 * Runs the game in a window and returns an exit code. The display is checked first and the engine
 * created next; if either fails, the run ends early with its own code. Otherwise control goes to a
 * timed benchmark or, once a scene is in place, to the window's loop. A normal end of the loop and
 * an early exit take different shutdown paths.
 */
using MotoPatrol.Desktop.Window;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Desktop;

/// <summary>Starts the game in a native window.</summary>
internal static class WindowLauncher
{
    /// <summary>Exit code when no display can be opened.</summary>
    public const int NoDisplayExitCode = ExitCodes.NoDisplay;

    public static int Run(LaunchOptions options) => Run(options, null);

    public static int Run(LaunchOptions options, StopSignals? signals)
    {
        // Raylib's window set-up kills the process without a display, so ask X first.
        if (!X11Display.IsAvailable(out string reason))
        {
            Console.Error.WriteLine($"MotoPatrol: cannot open the window: {reason}.");
            Console.Error.WriteLine("Start it from a desktop session, under xvfb-run, or with --headless.");
            return NoDisplayExitCode;
        }

        if (GameProgram.CreateEngine(options, out string[]? refusal) is not { } engine)
        {
            RefusalWindow.Show(refusal!, options.Seconds ?? 30, options.ScreenshotPath);
            return ExitCodes.AlreadyRunning;
        }

        if (signals is not null)
        {
            signals.Log = engine.Log;
        }

        int code;
        // Turns true only after the window's loop returns, so the finally block cleans up after
        // exceptions and the benchmark's return.
        bool stopped = false;
        try
        {
            string? bench = Environment.GetEnvironmentVariable(RenderBenchmark.EnvironmentVariable);
            if (!string.IsNullOrEmpty(bench))
            {
                // "2.5" gives 2.5 seconds; "0", "-1" or "yes" give 4.
                float seconds = float.TryParse(bench, System.Globalization.NumberStyles.Float,
                    System.Globalization.CultureInfo.InvariantCulture, out float s) && s > 0f ? s : 4f;
                return RenderBenchmark.Run(seconds);
            }

            // The demo is built only when no test scene was loaded and the engine holds no camera.
            if (!InputTestScene.LoadIfRequested(engine) && engine.FindFirst<Camera>() is null)
            {
                DemoScene.Build(engine);
            }

            // Without signals the comparison is null == true, so no stop is requested.
            using var window = new DesktopWindow(engine, options) { StopRequested = () => signals?.Requested == true };
            DisplayLoss.Install(() =>
            {
                // The window and its graphics went with the display: save and log, touch nothing drawn.
                engine.Log.Warning("The display was lost.");
                // Detached before quitting, so that shutdown code finds no backend to draw with.
                engine.Rendering.Backend = null;
                engine.Quit();
                engine.Log.Info("MotoPatrol stopped.");
                engine.Log.Dispose();
                engine.DataFolderLock?.Dispose();
            });
            code = window.Run();
            stopped = true;
        }
        finally
        {
            if (!stopped)
            {
                engine.Quit();
                GameSetup.Shutdown(engine);
            }
        }

        // The window is already disposed here, as its using scope ended with the try block.
        return GameProgram.Stop(engine, signals, code);
    }
}
