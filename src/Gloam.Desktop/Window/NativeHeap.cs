using System.Runtime.InteropServices;

namespace Gloam.Desktop.Window;

/// <summary>
/// The software renderer keeps every picture in ordinary memory (the window's buffers, render
/// targets, glyph pictures, a level's textures), and they are made again on each resize, fullscreen
/// switch and level. glibc raises its bar for handing a large block back to the system each time one
/// is freed, so after a while of that, freed pictures stayed in the process and the window's memory
/// rose in steps without levelling off. A fixed bar hands large blocks back as they are freed, and a
/// trim after each level gives back what the last one left free.
/// </summary>
internal static class NativeHeap
{
    private const int MmapThreshold = -3;
    private const int LargeBlockBytes = 128 * 1024;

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

    /// <summary>Gives free memory back to the system (after a level change).</summary>
    public static void Trim()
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
