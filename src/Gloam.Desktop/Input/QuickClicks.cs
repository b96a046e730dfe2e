using System.Numerics;
using System.Runtime.InteropServices;

namespace Gloam.Desktop.Input;

/// <summary>
/// Mouse presses as the X server sees them. The window's own events keep only whether a button
/// is down when a frame samples it, so a click whose press and release both fall between two
/// frames (a quick tap of a touchpad, a tool's click) is lost there. This listens on a connection
/// of its own for the raw press events of the pointer and counts each button's presses since the
/// last frame. It asks for input version 2.2: under 2.0 the server tells raw presses only to the
/// client that grabs the pointer, and the window grabs it whenever the cursor is locked in a level.
/// Where there is no X server (Wayland without XWayland, Windows, macOS) it is not opened.
/// </summary>
internal sealed class QuickClicks : IDisposable
{
    private const int GenericEvent = 35, XiRawButtonPress = 15, XiAllMasterDevices = 1;
    private const int EventSize = 192; // an XEvent: 24 longs

    private IntPtr _display;
    private readonly IntPtr _event;
    private int _opcode;

    private QuickClicks(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _event = Marshal.AllocHGlobal(EventSize);
    }

    /// <summary>Listens on the display the window uses, or returns null when it cannot.</summary>
    public static QuickClicks? TryOpen(Action<string> log)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0) { _ = XCloseDisplay(display); return null; }
            var bits = new byte[(XiRawButtonPress >> 3) + 1];
            bits[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
            var handle = GCHandle.Alloc(bits, GCHandleType.Pinned);
            try
            {
                var mask = new XIEventMask { deviceid = XiAllMasterDevices, mask_len = bits.Length, mask = handle.AddrOfPinnedObject() };
                _ = XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
            }
            finally { handle.Free(); }
            _ = XFlush(display);
            return new QuickClicks(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log("Quick clicks are not heard on this system: " + e.Message);
            return null;
        }
    }

    /// <summary>Presses of the left, middle and right buttons since the last call.</summary>
    public HeardPresses TakePresses()
    {
        if (_display == IntPtr.Zero) return default;
        int left = 0, middle = 0, right = 0;
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event) != GenericEvent) continue;
            if (XGetEventData(_display, _event) == 0) continue;
            try
            {
                // The cookie: extension at 32, evtype at 36, data at 48; the raw event's detail (the button) at 56.
                var extension = Marshal.ReadInt32(_event, 32);
                var evtype = Marshal.ReadInt32(_event, 36);
                var data = Marshal.ReadIntPtr(_event, 48);
                if (extension != _opcode || evtype != XiRawButtonPress || data == IntPtr.Zero) continue;
                switch (Marshal.ReadInt32(data, 56))
                {
                    case 1: left++; break;
                    case 2: middle++; break;
                    case 3: right++; break;
                }
            }
            finally { XFreeEventData(_display, _event); }
        }
        return new HeardPresses(left, middle, right);
    }

    /// <summary>
    /// Where the pointer really is, in the pixels of a window whose inside starts at
    /// <paramref name="windowAt"/> on the screen; null when the server cannot say. The window's own
    /// idea can lag behind a move the game made itself (a warp after the cursor is freed reads as a
    /// stale place until the hand moves), and a press must act on the control the pointer is on.
    /// </summary>
    public Vector2? PointerIn(Vector2 windowAt)
    {
        if (_display == IntPtr.Zero) return null;
        if (XQueryPointer(_display, XDefaultRootWindow(_display), out _, out _, out var x, out var y, out _, out _, out _) == 0) return null;
        return new Vector2(x - windowAt.X, y - windowAt.Y);
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) { _ = XCloseDisplay(_display); _display = IntPtr.Zero; }
        Marshal.FreeHGlobal(_event);
    }

    /// <summary>Presses of each button heard since the last frame.</summary>
    public readonly record struct HeardPresses(int Left, int Middle, int Right);

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)]
    private static extern int XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child, out int rootX, out int rootY,
        out int windowX, out int windowY, out uint mask);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, IntPtr e);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
}
