using System.Diagnostics;

namespace Gloam.Desktop.Window;

/// <summary>
/// The start bench's probe: with GLOAM_FIRST_FRAME=1 set, one line on standard error as soon as the
/// first frame has been presented, so the bench can time the whole process from its start to it.
/// With GLOAM_FIRST_FRAME=trace, also a line at each step of the start, with the time since the process began.
/// </summary>
internal static class StartProbe
{
    public const string Variable = "GLOAM_FIRST_FRAME";
    public const string Line = "first-frame";

    private static readonly string? Setting = Environment.GetEnvironmentVariable(Variable);
    private static readonly bool Tracing = Setting == "trace";

    public static void FramePresented(int frame)
    {
        if (frame != 1 || Setting == null) return;
        Mark("first frame presented");
        Console.Error.WriteLine(Line);
    }

    /// <summary>A step of the start, when tracing.</summary>
    public static void Mark(string step)
    {
        if (!Tracing) return;
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.Error.WriteLine($"start {since.TotalMilliseconds,7:F1} ms  {step}");
    }
}
