using System.Runtime.InteropServices;

namespace MotoPatrol.Desktop.Window;

/// <summary>
/// Notices mouse button presses from the X server's raw input events, on a connection of its own.
/// The window library keeps only the state of each button after an event poll, so a press let go
/// within the same poll (a quick tap, a touchpad click, a scripted click) would never be seen;
/// this watch remembers that a press happened. Silent and inactive where X or its input extension
/// (version 2) is missing.
/// </summary>
internal sealed unsafe partial class X11ButtonWatch : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int AllMasterDevices = 1;

    private readonly bool[] _pressed = new bool[3];
    private IntPtr _display;
    private int _opcode;

    public X11ButtonWatch()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _display = XOpenDisplay(IntPtr.Zero);
            if (_display == IntPtr.Zero)
            {
                return;
            }

            int major = 2, minor = 0;
            if (XQueryExtension(_display, "XInputExtension", out _opcode, out _, out _) == 0 || XIQueryVersion(_display, ref major, ref minor) != 0)
            {
                Close();
                return;
            }

            byte* mask = stackalloc byte[3];
            mask[0] = 0;
            mask[1] = 1 << (RawButtonPress - 8);
            mask[2] = 0;
            var eventMask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 3, Mask = mask };
            XISelectEvents(_display, XDefaultRootWindow(_display), &eventMask, 1);
            XFlush(_display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _display = IntPtr.Zero;
        }
    }

    /// <summary>Whether the watch gets raw events from the X server.</summary>
    public bool IsActive => _display != IntPtr.Zero;

    /// <summary>Reads what the X server sent since the last call.</summary>
    public void Poll()
    {
        if (_display == IntPtr.Zero)
        {
            return;
        }

        XEvent ev;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, &ev);
            Cookie* cookie = (Cookie*)&ev;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode || XGetEventData(_display, cookie) == 0)
            {
                continue;
            }

            if (cookie->EvType == RawButtonPress && cookie->Data != IntPtr.Zero)
            {
                int button = ((RawEvent*)cookie->Data)->Detail;
                // X numbers the buttons 1 left, 2 middle, 3 right; ours are left, right, middle.
                int ours = button switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (ours >= 0)
                {
                    _pressed[ours] = true;
                }
            }

            XFreeEventData(_display, cookie);
        }
    }

    /// <summary>Whether <paramref name="button"/> (0 left, 1 right, 2 middle) was pressed since the last call, and forgets it.</summary>
    public bool TakePressed(int button)
    {
        if ((uint)button >= (uint)_pressed.Length || !_pressed[button])
        {
            return false;
        }

        _pressed[button] = false;
        return true;
    }

    public void Dispose() => Close();

    private void Close()
    {
        if (_display != IntPtr.Zero)
        {
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Cookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint CookieId;
        public IntPtr Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    /// <summary>Room for any X event (24 longs).</summary>
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct XEvent
    {
        public int Type;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, XEvent* ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(IntPtr display, Cookie* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, Cookie* cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, nuint window, EventMask* masks, int count);
}
