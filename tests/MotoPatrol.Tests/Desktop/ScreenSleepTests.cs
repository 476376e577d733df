/*
 * Checks that the screen is kept awake only while the game's sleep setting asks for it. One test
 * feeds ScreenSleepGuard made-up times and compares the calls it makes on a recording control. The
 * other runs the guard with the real X11 control against a private virtual display, and reads the
 * screen saver's state over a second connection made through the native functions declared at the
 * end.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using MotoPatrol.Desktop.Window;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Desktop;

public class ScreenSleepTests
{
    [Fact]
    public void The_guard_follows_the_setting_beats_while_awake_and_lets_go_when_disposed()
    {
        var control = new RecordingControl();
        var guard = new ScreenSleepGuard(new DiagnosticLog { WriteToConsole = false }, control);

        guard.Apply(AppServices.SystemSetting, 0.0);
        Assert.Empty(control.Calls);

        // The clock is the second argument, so no real time passes. Awake begins at 1.0; 20.0 is
        // too soon for a beat, 31.0 is 30 seconds on and beats, 45.0 is 14 seconds after that beat
        // and does not, and 61.5 beats again.
        guard.Apply(AppServices.NeverSleep, 1.0);
        guard.Apply(AppServices.NeverSleep, 20.0);
        guard.Apply(AppServices.NeverSleep, 31.0);
        guard.Apply(AppServices.NeverSleep, 45.0);
        guard.Apply(AppServices.NeverSleep, 61.5);
        Assert.Equal(new[] { "awake", "beat", "beat" }, control.Calls);

        guard.Apply(AppServices.SystemSetting, 62.0);
        // A timeout in seconds or any such value other than NeverSleep does not hold the screen
        // awake. The guard has already let go, so no second "asleep" is recorded.
        guard.Apply(120, 100.0);
        guard.Apply(AppServices.NeverSleep, 101.0);
        // Disposing while still awake has to release the screen first and dispose the control
        // after, hence "asleep" before "disposed".
        guard.Dispose();
        Assert.Equal(new[] { "awake", "beat", "beat", "asleep", "awake", "asleep", "disposed" }, control.Calls);
    }

    [Fact]
    public void On_an_X_display_the_screen_saver_stays_off_while_kept_awake_and_comes_on_after_release()
    {
        if (!OperatingSystem.IsLinux() || !DesktopRun.ToolsPresent("Xvfb"))
        {
            return;
        }

        using var server = VirtualDisplay.Start("640x480x24");
        // The probe is a connection apart from the one under test, so it sees the server's state
        // and not what the control believes.
        IntPtr probe = XOpenDisplay(server.Name);
        Assert.NotEqual(IntPtr.Zero, probe);
        try
        {
            // The saver comes on after one second without input.
            XSetScreenSaver(probe, 1, 0, 2, 2);
            // Xlib buffers requests; without the flush the one-second timeout might not be in
            // force before the guard starts.
            XFlush(probe);
            var log = new DiagnosticLog { WriteToConsole = false };
            var guard = new ScreenSleepGuard(log, new X11ScreenSleep(log, server.Name));

            guard.Apply(AppServices.NeverSleep, 0.0);
            // Longer than the one-second timeout, so the saver would be on by now if the guard had
            // not held it off.
            Thread.Sleep(1800);
            Assert.Equal(SaverOff, SaverState(probe));

            guard.Apply(AppServices.SystemSetting, 2.0);
            Assert.True(WaitFor(() => SaverState(probe) == SaverOn, 4000), "the screen saver never came on after the guard let go");
            guard.Dispose();
            Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
        }
        finally
        {
            XCloseDisplay(probe);
        }
    }

    /// <summary>
    /// Values of the state field in XScreenSaverInfo.
    /// </summary>
    private const int SaverOff = 0;
    private const int SaverOn = 1;

    /// <summary>
    /// Polls every 100 ms and checks once more after the deadline, so a condition that came true
    /// during the last sleep still counts.
    /// </summary>
    private static bool WaitFor(Func<bool> condition, int milliseconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds)
        {
            if (condition())
            {
                return true;
            }

            Thread.Sleep(100);
        }

        return condition();
    }

    /// <summary>
    /// The library allocates the structure, so it is released with XFree, also when the assertion
    /// throws. The query returns zero if the server lacks the screen saver extension.
    /// </summary>
    private static int SaverState(IntPtr display)
    {
        IntPtr info = XScreenSaverAllocInfo();
        try
        {
            Assert.NotEqual(0, XScreenSaverQueryInfo(display, XDefaultRootWindow(display), info));
            // XScreenSaverInfo: the window (an unsigned long), then the state.
            return Marshal.ReadInt32(info, IntPtr.Size);
        }
        finally
        {
            XFree(info);
        }
    }

    /// <summary>
    /// Keeps all calls in one list, so that their order across the three methods can be asserted.
    /// </summary>
    private sealed class RecordingControl : IScreenSleepControl
    {
        public List<string> Calls { get; } = new();

        public void SetAwake(bool awake) => Calls.Add(awake ? "awake" : "asleep");

        public void Heartbeat() => Calls.Add("beat");

        public void Dispose() => Calls.Add("disposed");
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XSetScreenSaver(IntPtr display, int timeout, int interval, int preferBlanking, int allowExposures);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    /// <summary>
    /// Window ids are an unsigned long in C, which is pointer-sized on Linux, hence nuint here and
    /// in the query's drawable.
    /// </summary>
    [DllImport("libX11.so.6")]
    private static extern nuint XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XFree(IntPtr data);

    [DllImport("libXss.so.1")]
    private static extern IntPtr XScreenSaverAllocInfo();

    [DllImport("libXss.so.1")]
    private static extern int XScreenSaverQueryInfo(IntPtr display, nuint drawable, IntPtr info);
}
