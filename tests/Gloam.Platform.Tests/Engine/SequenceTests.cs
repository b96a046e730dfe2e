/*
 * Plays timed sequences on a headless world and reads the outcome from a journal that the
 * sequences write themselves. Make builds the world, puts a Timed component on an object named T
 * and plays one frame; a test then starts an iterator by its method name and moves the clock with
 * Frames or Seconds. The code before the first yield runs inside StartSequence, so the journal can
 * already hold an entry before time moves.
 */
using Gloam.Platform.App;
using Gloam.Platform.Scene;
using Gloam.Platform.Sequences;

namespace Gloam.Platform.Tests.Engine;

internal sealed class Timed : Component
{
    public List<string> Journal = new();
    public float WaitSeconds = 1f;
    /// <summary>A designer reference the level left empty.</summary>
    public GameObject Lamp = null!;

    public IEnumerator<Wait> Beat()
    {
        Journal.Add($"begin@{Engine.Clock.time:0.00}");
        yield return Wait.Seconds(WaitSeconds);
        Journal.Add($"end@{Engine.Clock.time:0.00}");
    }

    public IEnumerator<Wait> Forever()
    {
        while (true)
        {
            yield return Wait.Seconds(1);
            Journal.Add("tick");
        }
    }

    /// <summary>
    /// Lamp is left null, so the call after the yield throws in a later frame, when the engine
    /// resumes the run, and not inside StartSequence.
    /// </summary>
    public IEnumerator<Wait> Broken()
    {
        Journal.Add("before");
        yield return Wait.NextFrame;
        Lamp.SetActive(true);
        Journal.Add("never");
    }
}

public class SequenceTests
{
    private static (HeadlessWorld w, Timed t) Make()
    {
        var w = new HeadlessWorld();
        var t = w.Create("T").AddComponent<Timed>();
        w.Frames(1);
        return (w, t);
    }

    [Fact]
    public void The_first_part_runs_at_once_and_the_rest_after_the_wait_in_game_time()
    {
        var (w, t) = Make();
        t.StartSequence("Beat");
        Assert.Single(t.Journal);
        w.Seconds(0.9);
        Assert.Single(t.Journal);
        w.Seconds(0.2);
        Assert.Equal(2, t.Journal.Count);
    }

    [Fact]
    public void A_wait_of_zero_ends_in_the_next_frame()
    {
        var (w, t) = Make();
        t.WaitSeconds = 0;
        t.StartSequence("Beat");
        Assert.Single(t.Journal);
        w.Frames(1);
        Assert.Equal(2, t.Journal.Count);
    }

    [Fact]
    public void Waits_stand_still_at_time_scale_zero_and_follow_a_changing_scale()
    {
        var (w, t) = Make();
        t.WaitSeconds = 2;
        t.StartSequence("Beat");
        w.Engine.Clock.timeScale = 0;
        w.Seconds(10);
        Assert.Single(t.Journal);
        w.Engine.Clock.timeScale = 2;
        w.Seconds(0.9); // 1.8 s of game time
        Assert.Single(t.Journal);
        // Another 0.4 s of game time makes 2.2, past the 2 s wait.
        w.Seconds(0.2);
        Assert.Equal(2, t.Journal.Count);
    }

    [Fact]
    public void Several_runs_of_one_sequence_and_stop_by_name()
    {
        var (w, t) = Make();
        t.StartSequence("Forever");
        t.StartSequence("Forever");
        // The two runs are independent and tick once each at about 1 s; 1.05 s is short of their
        // second tick at 2 s, hence two entries.
        w.Seconds(1.05);
        Assert.Equal(2, t.Journal.Count(j => j == "tick"));
        t.StopSequence("Forever");
        w.Seconds(3);
        Assert.Equal(2, t.Journal.Count(j => j == "tick"));
    }

    [Fact]
    public void Deactivating_the_object_ends_every_run_and_an_inactive_object_starts_none()
    {
        var (w, t) = Make();
        t.StartSequence("Forever");
        t.gameObject.SetActive(false);
        w.Seconds(3);
        Assert.Empty(t.Journal);
        Assert.Null(t.StartSequence("Forever"));
        t.gameObject.SetActive(true);
        // Three seconds would give ticks if the old run had only been paused; switching the object
        // back on does not resume it.
        w.Seconds(3);
        Assert.Empty(t.Journal);
        Assert.Contains(w.Log.Entries, e => e.Message.Contains("inactive"));
    }

    [Fact]
    public void A_missing_reference_ends_that_run_logs_it_and_the_next_run_goes_afresh()
    {
        var (w, t) = Make();
        t.StartSequence("Broken");
        w.Frames(2);
        Assert.Equal(new[] { "before" }, t.Journal);
        var fault = Assert.Single(w.Engine.Faults);
        Assert.True(fault.IsLevelData);
        Assert.Equal("Timed", fault.Component);
        Assert.Equal("T", fault.Object);
        Assert.Contains(w.Log.Entries, e => e.Message.StartsWith("Level-data error in Timed on 'T' in scene 'Test'"));
        // The fault does not block the name: a fresh iterator starts from the top and writes its
        // first entry again. No frame follows, so this run does not reach the null reference.
        t.StartSequence("Broken");
        Assert.Equal(new[] { "before", "before" }, t.Journal);
    }

    [Fact]
    public void Removing_the_object_ends_its_runs()
    {
        var (w, t) = Make();
        t.StartSequence("Forever");
        t.Destroy(t.gameObject);
        w.Seconds(3);
        Assert.Empty(t.Journal);
        Assert.Equal(0, w.Engine.Sequences.ActiveCount);
    }
}
