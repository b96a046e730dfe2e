/*
 * Makes a component fail in a chosen way and checks both the recorded Fault and the error line in
 * the log. Run sets the Breaker's mode, plays two frames and returns the first fault with the
 * first error entry. The cases separate a thrown bug from an empty reference, which counts as
 * level data, and cover a failure inside a sequence.
 */
using Gloam.Platform.App;
using Gloam.Platform.Scene;
using Gloam.Platform.Sequences;

namespace Gloam.Platform.Tests.Engine;

/// <summary>A fault in the log says what was thrown and where, so a bug does not pass for an empty reference.</summary>
public class FaultReportTests
{
    private sealed class Breaker : Component
    {
        public GameObject Lamp = null!;
        public string Fails = "";

        protected internal override void OnFrame()
        {
            if (Fails == "bug") throw new InvalidOperationException("the lift cable snapped");
            // Lamp is left null in these tests, so this call throws a NullReferenceException from
            // OnFrame itself.
            if (Fails == "empty") Lamp.SetActive(true);
            // The mode is cleared before the start, or every later frame would start another
            // sequence.
            if (Fails == "sequence") { Fails = ""; StartSequence(Snap(), nameof(Snap)); }
        }

        private static IEnumerator<Wait> Snap()
        {
            // Waits one frame, so the throw comes while the sequence is being resumed and not
            // inside OnFrame's call to StartSequence.
            yield return Wait.NextFrame;
            throw new ArgumentException("no such floor");
        }
    }

    private static (HeadlessWorld w, Fault fault, string line) Run(string fails)
    {
        var w = new HeadlessWorld();
        w.Create("Lift").AddComponent<Breaker>(b => b.Fails = fails);
        // Two frames, because the sequence starts in the first and throws after its wait.
        w.Frames(2);
        return (w, w.Engine.Faults[0], w.Log.Entries.First(e => e.Level == LogLevel.Error).Message);
    }

    [Fact]
    public void A_bug_keeps_its_exception_type_and_the_method_it_came_from_and_is_no_level_data_error()
    {
        var (_, fault, line) = Run("bug");
        Assert.False(fault.IsLevelData);
        Assert.Equal("Breaker.OnFrame", fault.Where);
        // The whole line is pinned: component, object, scene, phase, exception type, method and
        // message, in that order.
        Assert.Equal("Error in Breaker on 'Lift' in scene 'Test' (Frame): InvalidOperationException at Breaker.OnFrame: the lift cable snapped", line);
    }

    [Fact]
    public void An_empty_reference_is_level_data_and_says_where_it_was_met()
    {
        var (_, fault, line) = Run("empty");
        Assert.True(fault.IsLevelData);
        // Only the start is compared, because the rest is the runtime's own wording for a null
        // reference.
        Assert.StartsWith("Level-data error in Breaker on 'Lift' in scene 'Test' (Frame): NullReferenceException at Breaker.OnFrame:", line);
    }

    [Fact]
    public void A_sequence_step_is_named_by_its_sequence_not_by_the_compiler_made_class()
    {
        var (_, fault, line) = Run("sequence");
        Assert.Equal("Breaker.Snap", fault.Where);
        Assert.EndsWith("ArgumentException at Breaker.Snap: no such floor", line);
    }
}
