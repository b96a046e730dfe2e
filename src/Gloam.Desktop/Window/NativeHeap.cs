using System.Runtime.InteropServices;

namespace Gloam.Desktop.Window;

/// <summary>
/// The software renderer keeps every picture in ordinary memory (the window's buffers, render
/// targets, glyph pictures, a level's textures) and its work for each frame in blocks it takes and
/// frees again, all of it remade on each resize, fullscreen switch and level. glibc raised its bar for
/// handing a large block back to the system each time one was freed, and the small blocks freed
/// between blocks still in use stayed with the process: after a while of resizing and levels the
/// window's memory rose in steps without levelling off (a trim from outside gave back a third of it).
/// A fixed bar hands large blocks back as they are freed, and a trim every few seconds and after each
/// level gives back the free pages between the small ones; after a level change the .NET heap lets go
/// of the last level at once rather than whenever it next grows.
/// </summary>
internal sealed class NativeHeap
{
    private const int MmapThreshold = -3;
    private const int LargeBlockBytes = 128 * 1024;
    /// <summary>Real seconds between two trims: a trim walks the heap, a few milliseconds at most.</summary>
    public const double TrimEverySeconds = 5;

    private double _sinceTrim;
    private bool _levelChanged;

    /// <summary>A scene was loaded: at the end of the next frame the last one's objects go, and their memory with them.</summary>
    public void SceneLoaded() => _levelChanged = true;

    /// <summary>Once a frame, at its end, with its real seconds: after a level change the .NET heap is
    /// collected and handed back (a moment the loading already costs), and the C heap is trimmed when the time has come.</summary>
    public void Tick(double realSeconds)
    {
        if (realSeconds > 0 && double.IsFinite(realSeconds)) _sinceTrim += realSeconds;
        if (_levelChanged)
        {
            _levelChanged = false;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            _sinceTrim = TrimEverySeconds;
        }
        if (_sinceTrim < TrimEverySeconds) return;
        _sinceTrim = 0;
        Trim();
    }

    /// <summary>Before the window opens: large blocks come from, and go back to, the system.</summary>
    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = MallOpt(MmapThreshold, LargeBlockBytes); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its own ways with memory.
        }
    }

    /// <summary>Gives free memory back to the system now (after a level change).</summary>
    private static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int param, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
