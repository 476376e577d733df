using System.Runtime.InteropServices;

namespace MotoPatrol.Desktop.Window;

/// <summary>
/// Checks for a usable X display before raylib is touched: without one, raylib's window set-up
/// kills the process, which .NET cannot catch.
/// </summary>
internal static partial class X11Display
{
    /// <summary>Whether a window can be opened: on Linux, whether an X display answers.</summary>
    public static bool IsAvailable(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                string name = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
                reason = name.Length == 0
                    ? "no X display is set (DISPLAY is empty)"
                    : $"the X display '{name}' cannot be opened";
                return false;
            }

            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X11 library (libX11.so.6) is not installed";
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
