using System.Diagnostics;
using System.Globalization;

namespace Gloam.Desktop.Window;

/// <summary>
/// The frame budget bench's probe: in a scripted run with GLOAM_FRAME_COST=N set, times every
/// frame after the first N, counts the bytes they allocate and how many frames allocated at all
/// (a steady frame allocates nothing; a subtitle or an ad coming up may, once), and prints one line at the end.
/// </summary>
internal sealed class FrameCost
{
    private readonly int _warmup;
    private readonly Stopwatch _clock = new();
    private long _bytesAtStart, _bytesLastFrame;
    private int _allocatingFrames;

    private FrameCost(int warmup) => _warmup = warmup;

    public static FrameCost? FromEnvironment(int? scriptedFrames)
    {
        var text = Environment.GetEnvironmentVariable("GLOAM_FRAME_COST");
        if (scriptedFrames == null || text == null) return null;
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n < scriptedFrames ? new FrameCost(n) : null;
    }

    /// <summary>Called at the top of each frame; the clock starts with the first timed frame.</summary>
    public void FrameBegins(int frame)
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        if (frame > _warmup + 1 && now != _bytesLastFrame) _allocatingFrames++;
        _bytesLastFrame = now;
        if (frame != _warmup + 1) return;
        _bytesAtStart = now;
        _clock.Start();
    }

    public void Report(int lastFrame)
    {
        _clock.Stop();
        var timed = Math.Max(1, lastFrame - _warmup);
        var now = GC.GetAllocatedBytesForCurrentThread();
        if (now != _bytesLastFrame) _allocatingFrames++;
        var bytes = (now - _bytesAtStart) / (double)timed;
        Console.Error.WriteLine(FormattableString.Invariant($"frame-cost ms={_clock.Elapsed.TotalMilliseconds / timed:F3} bytes={bytes:F1} allocating-frames={_allocatingFrames} of {timed}"));
    }
}
