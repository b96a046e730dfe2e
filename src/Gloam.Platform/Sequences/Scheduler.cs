using Gloam.Platform.Scene;

namespace Gloam.Platform.Sequences;

/// <summary>
/// Runs timed sequences. A run's first part runs at once when started; later parts resume
/// in the frame phase for sequences, once the wait is over in game time. Every run of a
/// component ends when its object is deactivated or removed. An exception in a step ends
/// that run and is logged by the engine's guard.
/// </summary>
public sealed class Scheduler
{
    private readonly Engine _engine;
    private readonly List<SequenceRun> _runs = new();
    private bool _dead;
    private const double TimeTolerance = 1e-6;

    internal Scheduler(Engine engine) => _engine = engine;

    public int ActiveCount
    {
        get { var n = 0; foreach (var r in _runs) if (r.Running) n++; return n; }
    }

    public SequenceRun? Start(Component owner, IEnumerator<Wait> routine, string? name)
    {
        owner.Check();
        if (!owner.gameObject.activeInHierarchy)
        {
            _engine.Log.Warning($"Sequence '{name ?? "?"}' of {owner.GetType().Name} on '{owner.gameObject.name}' was not started: the object is inactive");
            return null;
        }
        var run = new SequenceRun(owner, routine, name) { LastStepFrame = _engine.Clock.frameCount };
        _runs.Add(run);
        Step(run);
        return run;
    }

    public void Stop(SequenceRun run)
    {
        if (!run.Running) return;
        run.Running = false;
        _dead = true;
    }

    public void Stop(Component owner, string name)
    {
        foreach (var r in _runs)
            if (r.Running && r.Owner == owner && r.Name == name) { r.Running = false; _dead = true; }
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _runs)
            if (r.Running && r.Owner == owner) { r.Running = false; _dead = true; }
    }

    public bool IsRunning(Component owner, string name)
    {
        foreach (var r in _runs) if (r.Running && r.Owner == owner && r.Name == name) return true;
        return false;
    }

    internal void Clear() { _runs.Clear(); _dead = false; }

    /// <summary>Resumes every run whose wait is over. Runs started during this pass wait for a later frame.</summary>
    internal void ResumeDue()
    {
        var now = _engine.Clock.time;
        var frame = _engine.Clock.frameCount;
        var n = _runs.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _runs[i];
            if (!r.Running || r.LastStepFrame >= frame) continue;
            // Game time is a sum of frame times: allow for its rounding, or a 1 s wait at 50 frames
            // a second would end a frame late about half the time and a countdown would drift.
            if (!r.FrameOnly && r.ResumeAt > now + TimeTolerance) continue;
            r.LastStepFrame = frame;
            Step(r);
        }
        if (_dead)
        {
            _runs.RemoveAll(static r => !r.Running);
            _dead = false;
        }
    }

    private void Step(SequenceRun r)
    {
        bool more;
        if (!r.Owner.IsAlive) { Stop(r); return; }
        more = _engine.GuardStep(r);
        if (!r.Running) return;
        if (!more) { Stop(r); return; }
        var w = r.Routine.Current;
        r.FrameOnly = w.FrameOnly;
        r.ResumeAt = _engine.Clock.time + Math.Max(0f, w.Duration);
    }
}
