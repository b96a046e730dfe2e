/*
 * Checks how the engine words and classifies an exception thrown from a component. Breaker fails
 * in the way its Fails text selects, and Caller fails by calling a Breaker whose reference is
 * empty. The tests run a frame or two and read the engine's fault records and the first error line
 * of the log. The line to be kept is between level data, where a reference set in the level is
 * empty, and an error of the code.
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
        /// <summary>
        /// Stays null unless a test sets it; that is the empty reference the level-data cases meet.
        /// </summary>
        public GameObject Lamp = null!;
        public string Fails = "";

        public void Switch() => Lamp.SetActive(true);

        protected internal override void OnFrame()
        {
            if (Fails == "bug") throw new InvalidOperationException("the lift cable snapped");
            if (Fails == "empty") Lamp.SetActive(true);
            if (Fails == "code null") _ = Lookup("no such lamp")!.Length;
            // Fails is cleared first, so the sequence is started once and not again in the next
            // frame.
            if (Fails == "sequence") { Fails = ""; StartSequence(Snap(), nameof(Snap)); }
        }

        // A look-up of the code's own that finds nothing.
        private static string? Lookup(string name) => name == "lamp" ? "the lamp" : null;

        /// <summary>
        /// Throws only after its first wait, so the exception comes from a resumed sequence and not
        /// from inside OnFrame.
        /// </summary>
        private static IEnumerator<Wait> Snap()
        {
            yield return Wait.NextFrame;
            throw new ArgumentException("no such floor");
        }
    }

    /// <summary>
    /// Two frames, because the sequence throws only when it is resumed. The other ways fail in both
    /// frames, so the first fault and the first error line are taken.
    /// </summary>
    private static (HeadlessWorld w, Fault fault, string line) Run(string fails)
    {
        var w = new HeadlessWorld();
        w.Create("Lift").AddComponent<Breaker>(b => b.Fails = fails);
        w.Frames(2);
        return (w, w.Engine.Faults[0], w.Log.Entries.First(e => e.Level == LogLevel.Error).Message);
    }

    [Fact]
    public void A_bug_keeps_its_exception_type_and_the_method_it_came_from_and_is_no_level_data_error()
    {
        var (_, fault, line) = Run("bug");
        Assert.False(fault.IsLevelData);
        Assert.Equal("Breaker.OnFrame", fault.Where);
        // The whole line is compared: component, object, scene, phase, exception type, method and
        // message.
        Assert.Equal("Error in Breaker on 'Lift' in scene 'Test' (Frame): InvalidOperationException at Breaker.OnFrame: the lift cable snapped", line);
    }

    [Fact]
    public void An_empty_reference_is_level_data_and_says_where_it_was_met_and_which_reference_is_empty()
    {
        var (_, fault, line) = Run("empty");
        Assert.True(fault.IsLevelData);
        Assert.Equal("Level-data error in Breaker on 'Lift' in scene 'Test' (Frame): NullReferenceException at Breaker.OnFrame: a reference the level left empty (Lamp)", line);
    }

    [Fact]
    public void A_null_the_code_made_is_the_codes_error_not_the_levels()
    {
        var w = new HeadlessWorld();
        var lamp = w.Create("Lamp");
        // The lamp is set, so no reference of the component is empty and the null must be put down
        // to the code, though the exception type is the same as for an empty one.
        w.Create("Lift").AddComponent<Breaker>(b => { b.Fails = "code null"; b.Lamp = lamp; });
        w.Frames(1);
        var fault = w.Engine.Faults[0];
        Assert.False(fault.IsLevelData);
        Assert.Equal("Error in Breaker on 'Lift' in scene 'Test' (Frame): NullReferenceException at Breaker.OnFrame: a null in the code, not in the level (every designer reference in play is set)",
            w.Log.Entries.First(e => e.Level == LogLevel.Error).Message);
    }

    /// <summary>A component that only calls others: the empty reference is theirs.</summary>
    private sealed class Caller : Component
    {
        public Breaker Held = null!;
        public EventList onUse = new();
        public string Way = "";

        protected internal override void OnFrame()
        {
            // The two ways a component reaches another: a direct call through a field, and a
            // method called by name through an event list.
            if (Way == "held") Held.Switch();
            if (Way == "list") onUse.Invoke();
        }
    }

    [Theory]
    [InlineData("held")]
    [InlineData("list")]
    public void An_empty_reference_of_the_component_called_is_level_data_and_named_with_its_class(string way)
    {
        var w = new HeadlessWorld();
        // Its Fails text is empty, so its own frame hook does nothing and the single fault comes
        // from the call to Switch.
        var broken = w.Create("Lift").AddComponent<Breaker>();
        // Through the list, the component the panel holds is another one, whole.
        var whole = w.Create("Service lift").AddComponent<Breaker>(b => b.Lamp = w.Create("Lamp"));
        w.Create("Panel").AddComponent<Caller>(c => { c.Way = way; c.Held = way == "held" ? broken : whole; c.onUse.Add(broken, nameof(Breaker.Switch)); });
        w.Frames(1);
        var fault = Assert.Single(w.Engine.Faults);
        Assert.True(fault.IsLevelData);
        // The fault belongs to the component whose hook was running, while the empty reference is
        // named after the class that holds it.
        Assert.Equal("Caller", fault.Component);
        Assert.Equal(["Breaker.Lamp"], fault.EmptyReferences);
    }

    [Fact]
    public void A_sequence_step_is_named_by_its_sequence_not_by_the_compiler_made_class()
    {
        var (_, fault, line) = Run("sequence");
        Assert.Equal("Breaker.Snap", fault.Where);
        Assert.EndsWith("ArgumentException at Breaker.Snap: no such floor", line);
    }
}
