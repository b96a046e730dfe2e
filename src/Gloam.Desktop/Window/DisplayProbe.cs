using System.Runtime.InteropServices;

namespace Gloam.Desktop.Window;

/// <summary>
/// Asks the X server named by DISPLAY whether it answers, before raylib tries: raylib goes on
/// into its first GL call after its window library failed to connect, and crashes there.
/// </summary>
internal static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6")]
    private static partial int XInitThreads();

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>
    /// The probe's connection, kept open until the window has its own. An X server whose last
    /// client leaves resets itself (Xvfb does, so does a bare X session) and turns connections away
    /// for a moment; a probe that hung up first left the window connecting into that reset.
    /// </summary>
    public sealed class Connection : IDisposable
    {
        private IntPtr _display;

        internal Connection(IntPtr display) => _display = display;

        public void Dispose()
        {
            if (_display == IntPtr.Zero) return;
            _ = XCloseDisplay(_display); // nothing to do about a display that would not close
            _display = IntPtr.Zero;
        }
    }

    /// <summary>
    /// A connection to hold while the window opens when a window can be tried (a desktop OS, a
    /// served X display, or a Wayland session); null when no display is there.
    /// </summary>
    public static Connection? Connect() =>
        Connect(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    internal static Connection? Connect(string? x, string? wayland)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return new Connection(IntPtr.Zero);
        if (!string.IsNullOrEmpty(x)) return ConnectX(x);
        // Wayland alone cannot be asked here; the window's start-up tells.
        return string.IsNullOrEmpty(wayland) ? null : new Connection(IntPtr.Zero);
    }

    private static Connection? ConnectX(string name)
    {
        try
        {
            // Xlib wants this before any other call; the window library makes it only at its
            // start, while this connection is open.
            _ = XInitThreads(); // a failure here leaves the start to the window library, which reports it
            var d = XOpenDisplay(name);
            return d == IntPtr.Zero ? null : new Connection(d);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // no X library at all: raylib could not open a window either
        }
    }
}
