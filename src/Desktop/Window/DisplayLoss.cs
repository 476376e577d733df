using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace MotoPatrol.Desktop.Window;

/// <summary>
/// Catches the loss of the X display (the server stopped, the session ended, the connection
/// broke). The X library's default reaction is to end the process on the spot, so the game would
/// stop without saving; instead the game's orderly stop runs and the process then exits with
/// <see cref="ExitCodes.DisplayLost"/>.
/// </summary>
/// <remarks>
/// The X library calls the handler on the main thread, from inside the window library, and ends
/// the process if the handler returns; so the handler never returns. The stop it runs must not
/// touch the window or the graphics, which went with the display.
/// </remarks>
internal static unsafe partial class DisplayLoss
{
    private static Action? s_onLost;
    private static int s_handling;

    /// <summary>Installs the handler (Linux only); <paramref name="onLost"/> saves and logs the stop.</summary>
    public static void Install(Action onLost)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        s_onLost = onLost;
        try
        {
            XSetIOErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&OnIOError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the X library there is no display to lose.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnIOError(IntPtr display)
    {
        if (Interlocked.Exchange(ref s_handling, 1) == 0)
        {
            try
            {
                s_onLost?.Invoke();
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"MotoPatrol: stopping after the display was lost failed: {e.Message}");
            }
        }

        Environment.Exit(ExitCodes.DisplayLost);
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetIOErrorHandler(IntPtr handler);
}
