using MotoPatrol.Game;

namespace MotoPatrol.Desktop;

/// <summary>Starts the game in a native window.</summary>
internal static class WindowLauncher
{
    public static int Run(LaunchOptions options)
    {
        Console.Error.WriteLine("MotoPatrol: the window is not available in this build; run with --headless.");
        return 1;
    }
}
