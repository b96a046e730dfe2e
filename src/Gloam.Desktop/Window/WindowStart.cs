using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Gloam.Desktop.Window;

/// <summary>
/// Opens raylib's window, or ends the game with one line saying why not. When its window
/// library cannot start (no display after all, no window it can make) raylib reports it as a
/// warning and carries on into its first GL call, which crashed with no word at all. While the
/// window opens, raylib's log comes here, and that warning ends the game before the GL call.
/// </summary>
internal static unsafe class WindowStart
{
    // raylib's own words for a window library that did not start; after these it goes on regardless.
    private const string NoLibrary = "GLFW: Failed to initialize GLFW";
    private const string NoMonitor = "GLFW: Failed to get primary monitor";
    private const string NoWindow = "GLFW: Failed to initialize Window";
    private const string NoGl = "GLAD: Cannot load OpenGL extensions";
    private const string LibraryError = "GLFW: Error: %i Description: %s";

    // The window library's errors that mean no window with a GL context can be made (no GLX, no
    // OpenGL 3.3, no pixel format at all). raylib then reads the missing window's position and
    // crashes before it says "Failed to initialize Window", so these end the start themselves.
    private static readonly string[] NoContextErrors =
    {
        "GLFW: Error: 65542 ", // the API (GLX, OpenGL) is not there
        "GLFW: Error: 65543 ", // not the OpenGL version asked for
        "GLFW: Error: 65545 ", // no pixel format the window could use
    };

    private static string? _libraryError;

    /// <summary>Opens the window; returns only when raylib's start went past its window library.</summary>
    public static void Open(int width, int height, string title)
    {
        _libraryError = null;
        NativeHeap.ReturnLargeBlocks();
        // Warnings come here so that these are seen; only errors are shown: a display that cannot
        // be opened is reported in our one line, not in raylib's words.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&WhileOpening);
        try { Raylib.InitWindow(width, height, title); }
        finally { Raylib.SetTraceLogCallback(null); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void WhileOpening(int level, sbyte* text, sbyte* args)
    {
        var format = Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
        var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
        if (format == LibraryError) _libraryError = message;
        if (format is NoLibrary or NoMonitor) Fail(GameWindow.NoDisplayMessage, GameWindow.ExitNoDisplay);
        if (format is NoWindow or NoGl || (format == LibraryError && NoContextErrors.Any(message.StartsWith)))
        {
            var why = _libraryError == null ? "" : $" ({_libraryError})";
            Fail($"gloam: the display could not give the game an OpenGL window{why}; use --headless to run without a window", GameWindow.ExitNoDisplay);
        }
        // The rest as raylib itself shows it at the level the game starts with.
        if (level == (int)TraceLogLevel.Error) Console.WriteLine("ERROR: " + message);
        if (level == (int)TraceLogLevel.Fatal)
        {
            Console.WriteLine("FATAL: " + message);
            Environment.Exit(1);
        }
    }

    private static void Fail(string line, int exitCode)
    {
        Console.Error.WriteLine(line);
        Environment.Exit(exitCode);
    }
}
