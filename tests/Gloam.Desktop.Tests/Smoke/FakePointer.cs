using System.Runtime.InteropServices;

namespace Gloam.Desktop.Tests.Smoke;

/// <summary>
/// A test's own hand on a virtual display: the pointer moved and clicked through the X server's
/// test extension (as a real mouse would reach the window), and pixels read back off the screen.
/// </summary>
internal sealed class FakePointer : IDisposable
{
    private IntPtr _display;
    private readonly IntPtr _root;

    public FakePointer(string displayName)
    {
        _display = XOpenDisplay(displayName);
        if (_display == IntPtr.Zero) throw new InvalidOperationException($"cannot open the display {displayName}");
        _root = XDefaultRootWindow(_display);
    }

    /// <summary>Presses and releases a button (1 left, 3 right) at once: both reach the server in one go, well inside one frame.</summary>
    public void Click(uint button = 1)
    {
        _ = XTestFakeButtonEvent(_display, button, 1, 0);
        _ = XTestFakeButtonEvent(_display, button, 0, 0);
        _ = XSync(_display, 0);
    }

    /// <summary>Presses and releases a key, by its X keysym (0xff1b Escape, 0xff0d Return).</summary>
    public void Key(ulong keysym)
    {
        var code = XKeysymToKeycode(_display, keysym);
        _ = XTestFakeKeyEvent(_display, code, 1, 0);
        _ = XSync(_display, 0);
        Thread.Sleep(60);
        _ = XTestFakeKeyEvent(_display, code, 0, 0);
        _ = XSync(_display, 0);
    }

    /// <summary>Moves the pointer by a step, as a mouse does (a turn of the view while the cursor is locked).</summary>
    public void Move(int dx, int dy)
    {
        _ = XTestFakeRelativeMotionEvent(_display, dx, dy, 0);
        _ = XSync(_display, 0);
    }

    /// <summary>The brightness (0 to 255) of each pixel of a square of the screen, row by row.</summary>
    public byte[] Luma(int x, int y, int size)
    {
        var image = XGetImage(_display, _root, x, y, (uint)size, (uint)size, ulong.MaxValue, ZPixmap);
        if (image == IntPtr.Zero) throw new InvalidOperationException("the screen could not be read");
        try
        {
            var luma = new byte[size * size];
            for (var j = 0; j < size; j++)
                for (var i = 0; i < size; i++)
                {
                    var p = XGetPixel(image, i, j);
                    float r = (p >> 16) & 0xff, g = (p >> 8) & 0xff, b = p & 0xff;
                    luma[j * size + i] = (byte)Math.Clamp(0.299f * r + 0.587f * g + 0.114f * b, 0f, 255f);
                }
            return luma;
        }
        finally { _ = XDestroyImage(image); }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        _ = XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    private const int ZPixmap = 2;
    private const string X11 = "libX11.so.6", Xtst = "libXtst.so.6";
    [DllImport(X11)] private static extern IntPtr XOpenDisplay(string name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XSync(IntPtr display, int discard);
    [DllImport(X11)] private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planes, int format);
    [DllImport(X11)] private static extern ulong XGetPixel(IntPtr image, int x, int y);
    [DllImport(X11)] private static extern int XDestroyImage(IntPtr image);
    [DllImport(Xtst)] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int press, ulong delay);
    [DllImport(X11)] private static extern uint XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport(Xtst)] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int press, ulong delay);
    [DllImport(Xtst)] private static extern int XTestFakeRelativeMotionEvent(IntPtr display, int dx, int dy, ulong delay);
}
