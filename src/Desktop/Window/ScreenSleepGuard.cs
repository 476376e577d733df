using System.Runtime.InteropServices;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Desktop.Window;

/// <summary>
/// Applies the game's screen sleep setting (<see cref="AppServices.ScreenSleepTimeout"/>) to the
/// desktop: while it is <see cref="AppServices.NeverSleep"/> the screen saver and display sleep
/// are held off; any other value gives the screen back to the system's own settings.
/// </summary>
/// <remarks>Main thread only (the Windows call applies to the calling thread). Failures of the
/// system calls are logged once and never stop the game.</remarks>
internal sealed class ScreenSleepGuard : IDisposable
{
    /// <summary>How often, in real seconds, a held-off screen saver's idle timer is reset again.</summary>
    public const double HeartbeatSeconds = 30.0;

    private readonly IScreenSleepControl? _control;
    private double _lastBeat;

    public ScreenSleepGuard(DiagnosticLog log, IScreenSleepControl? control = null)
    {
        _control = control ?? ScreenSleepControls.ForThisSystem(log);
    }

    /// <summary>Whether the screen is being kept awake now.</summary>
    public bool KeepingAwake { get; private set; }

    /// <summary>Brings the system in line with <paramref name="timeout"/>; call once a frame with the real time in seconds.</summary>
    public void Apply(int timeout, double realTime)
    {
        if (_control is null)
        {
            return;
        }

        bool awake = timeout == AppServices.NeverSleep;
        if (awake != KeepingAwake)
        {
            KeepingAwake = awake;
            _control.SetAwake(awake);
            _lastBeat = realTime;
        }
        else if (awake && realTime - _lastBeat >= HeartbeatSeconds)
        {
            _control.Heartbeat();
            _lastBeat = realTime;
        }
    }

    public void Dispose()
    {
        if (KeepingAwake)
        {
            KeepingAwake = false;
            _control?.SetAwake(false);
        }

        _control?.Dispose();
    }
}

/// <summary>One system's way of holding off the screen saver and display sleep.</summary>
internal interface IScreenSleepControl : IDisposable
{
    /// <summary>Holds off (true) or releases (false) the screen saver.</summary>
    void SetAwake(bool awake);

    /// <summary>Called every <see cref="ScreenSleepGuard.HeartbeatSeconds"/> while held off, for systems that only reset an idle timer.</summary>
    void Heartbeat();
}

internal static class ScreenSleepControls
{
    /// <summary>The control for the running system, or null where there is none.</summary>
    public static IScreenSleepControl? ForThisSystem(DiagnosticLog log)
    {
        if (OperatingSystem.IsLinux())
        {
            return new X11ScreenSleep(log);
        }

        if (OperatingSystem.IsWindows())
        {
            return new WindowsScreenSleep(log);
        }

        if (OperatingSystem.IsMacOS())
        {
            return new MacScreenSleep(log);
        }

        return null;
    }
}

/// <summary>
/// X11: suspends the server's screen saver (and with it display power saving) through the screen
/// saver extension, and resets the idle timer on each heartbeat, which also keeps desktop idle
/// watchers that read the server's idle time from dimming the screen.
/// </summary>
internal sealed partial class X11ScreenSleep : IScreenSleepControl
{
    private readonly DiagnosticLog _log;
    private readonly string? _displayName;
    private IntPtr _display;
    private bool _failed;
    private bool _suspendMissing;

    /// <param name="displayName">The X display to use; null for the one in DISPLAY.</param>
    public X11ScreenSleep(DiagnosticLog log, string? displayName = null)
    {
        _log = log;
        _displayName = displayName;
    }

    public void SetAwake(bool awake)
    {
        if (!Open())
        {
            return;
        }

        if (!_suspendMissing)
        {
            try
            {
                XScreenSaverSuspend(_display, awake ? 1 : 0);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Without the extension's library the idle timer is still reset on each heartbeat.
                _suspendMissing = true;
                _log.Warning("The X screen saver extension library (libXss.so.1) is missing; the screen saver's timer is reset while riding instead.");
            }
        }

        if (awake)
        {
            XResetScreenSaver(_display);
        }

        XFlush(_display);
    }

    public void Heartbeat()
    {
        if (Open())
        {
            XResetScreenSaver(_display);
            XFlush(_display);
        }
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    private bool Open()
    {
        if (_display != IntPtr.Zero)
        {
            return true;
        }

        if (_failed)
        {
            return false;
        }

        try
        {
            _display = XOpenDisplay(_displayName);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _display = IntPtr.Zero;
        }

        if (_display == IntPtr.Zero)
        {
            _failed = true;
            _log.Warning("The screen saver cannot be held off: no X display could be opened for it.");
            return false;
        }

        return true;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XResetScreenSaver(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libXss.so.1")]
    private static partial void XScreenSaverSuspend(IntPtr display, int suspend);
}

/// <summary>Windows: asks for the display to stay on for as long as the setting lasts.</summary>
internal sealed partial class WindowsScreenSleep : IScreenSleepControl
{
    private const uint Continuous = 0x80000000;
    private const uint SystemRequired = 0x00000001;
    private const uint DisplayRequired = 0x00000002;

    private readonly DiagnosticLog _log;
    private bool _failed;

    public WindowsScreenSleep(DiagnosticLog log) => _log = log;

    public void SetAwake(bool awake)
    {
        if (_failed)
        {
            return;
        }

        try
        {
            if (SetThreadExecutionState(awake ? Continuous | SystemRequired | DisplayRequired : Continuous) == 0)
            {
                _log.Warning("Windows refused to keep the display on.");
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _failed = true;
            _log.Warning($"The screen saver cannot be held off: {e.Message}");
        }
    }

    public void Heartbeat()
    {
    }

    public void Dispose()
    {
    }

    [LibraryImport("kernel32.dll")]
    private static partial uint SetThreadExecutionState(uint flags);
}

/// <summary>macOS: holds a power assertion that stops the display from sleeping while idle.</summary>
internal sealed partial class MacScreenSleep : IScreenSleepControl
{
    private const string IOKit = "/System/Library/Frameworks/IOKit.framework/IOKit";
    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
    private const uint Utf8 = 0x08000100;
    private const uint LevelOn = 255;

    private readonly DiagnosticLog _log;
    private uint _assertion;
    private bool _failed;

    public MacScreenSleep(DiagnosticLog log) => _log = log;

    public void SetAwake(bool awake)
    {
        if (_failed)
        {
            return;
        }

        try
        {
            if (awake && _assertion == 0)
            {
                IntPtr type = CFStringCreateWithCString(IntPtr.Zero, "PreventUserIdleDisplaySleep", Utf8);
                IntPtr reason = CFStringCreateWithCString(IntPtr.Zero, GameInfo.Title + " is being played", Utf8);
                int result = IOPMAssertionCreateWithName(type, LevelOn, reason, out _assertion);
                CFRelease(reason);
                CFRelease(type);
                if (result != 0)
                {
                    _assertion = 0;
                    _log.Warning($"macOS refused to keep the display awake (code {result}).");
                }
            }
            else if (!awake && _assertion != 0)
            {
                IOPMAssertionRelease(_assertion);
                _assertion = 0;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _failed = true;
            _log.Warning($"The screen saver cannot be held off: {e.Message}");
        }
    }

    public void Heartbeat()
    {
    }

    public void Dispose() => SetAwake(false);

    [LibraryImport(CoreFoundation, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr CFStringCreateWithCString(IntPtr allocator, string text, uint encoding);

    [LibraryImport(CoreFoundation)]
    private static partial void CFRelease(IntPtr value);

    [LibraryImport(IOKit)]
    private static partial int IOPMAssertionCreateWithName(IntPtr type, uint level, IntPtr name, out uint id);

    [LibraryImport(IOKit)]
    private static partial int IOPMAssertionRelease(uint id);
}
