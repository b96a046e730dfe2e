namespace Gloam.Platform.Sequences;

/// <summary>
/// What a timed sequence yields: a wait in seconds of game time, or a wait for the next frame.
/// A value type, so a waiting sequence allocates nothing.
/// </summary>
public readonly struct Wait
{
    public readonly float Duration;
    public readonly bool FrameOnly;

    private Wait(float seconds, bool frameOnly) { Duration = seconds; FrameOnly = frameOnly; }

    /// <summary>Waits this many seconds of game time; a wait of 0 ends in the next frame. Stands still at time scale 0.</summary>
    public static Wait Seconds(float s) => new(s, false);

    /// <summary>Resumes in the next frame, whatever the time scale.</summary>
    public static Wait NextFrame => new(0f, true);
}
