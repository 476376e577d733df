using MotoPatrol.Desktop.Window;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Desktop;

/// <summary>Starts the game in a native window.</summary>
internal static class WindowLauncher
{
    /// <summary>Exit code when no display can be opened.</summary>
    public const int NoDisplayExitCode = 3;

    public static int Run(LaunchOptions options)
    {
        // Raylib's window set-up kills the process without a display, so ask X first.
        if (!X11Display.IsAvailable(out string reason))
        {
            Console.Error.WriteLine($"MotoPatrol: cannot open the window: {reason}.");
            Console.Error.WriteLine("Start it from a desktop session, under xvfb-run, or with --headless.");
            return NoDisplayExitCode;
        }

        GameEngine engine = GameSetup.Create(options);
        int code;
        try
        {
            string? bench = Environment.GetEnvironmentVariable(RenderBenchmark.EnvironmentVariable);
            if (!string.IsNullOrEmpty(bench))
            {
                float seconds = float.TryParse(bench, System.Globalization.NumberStyles.Float,
                    System.Globalization.CultureInfo.InvariantCulture, out float s) && s > 0f ? s : 4f;
                return RenderBenchmark.Run(seconds);
            }

            if (!InputTestScene.LoadIfRequested(engine) && engine.FindFirst<Camera>() is null)
            {
                DemoScene.Build(engine);
            }

            using var window = new DesktopWindow(engine, options);
            code = window.Run();
        }
        finally
        {
            engine.Quit();
            GameSetup.Shutdown(engine);
        }

        return code;
    }
}
