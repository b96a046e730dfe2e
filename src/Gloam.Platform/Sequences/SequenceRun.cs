using Gloam.Platform.Scene;

namespace Gloam.Platform.Sequences;

/// <summary>One run of a timed sequence.</summary>
public sealed class SequenceRun
{
    internal SequenceRun(Component owner, IEnumerator<Wait> routine, string? name)
    {
        Owner = owner; Routine = routine; Name = name;
    }

    public Component Owner { get; }
    public string? Name { get; }
    internal IEnumerator<Wait> Routine;
    internal double ResumeAt;
    internal long LastStepFrame;
    internal bool FrameOnly;

    /// <summary>False once the run has ended, been stopped, or failed.</summary>
    public bool Running { get; internal set; } = true;
}
