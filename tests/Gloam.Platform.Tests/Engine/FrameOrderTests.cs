/*
 * Fixes the order in which the engine calls a component's hooks, and what happens when objects are
 * switched, removed or fail in the middle of a frame. Small components do one thing each: Recorder
 * writes its hooks into a journal shared with the test, while others switch, destroy or break a
 * target, some of them once when a flag is set. A test builds the objects in the order that
 * matters, runs frames, and compares the journal or counters. Later classes cover store writes,
 * suspension and removal during physics steps with the same headless world.
 */
using Gloam.Platform.App;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;
using Gloam.Platform.Sequences;

namespace Gloam.Platform.Tests.Engine;

/// <summary>Writes every hook it sees into a shared journal.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Must be set in the initialiser passed to AddComponent: on an active object OnCreate runs
    /// within that call and writes here.
    /// </summary>
    public List<string> Journal = null!;
    public string Label = "";
    protected internal override void OnCreate() => Journal.Add($"{Label}.create");
    protected internal override void OnStart() => Journal.Add($"{Label}.start");
    protected internal override void OnFrame() => Journal.Add($"{Label}.frame");
    protected internal override void OnPhysicsStep() => Journal.Add($"{Label}.step");
    protected internal override void OnTriggerEnter(Collider other) => Journal.Add($"{Label}.enter");
    protected internal override void OnTriggerStay(Collider other) => Journal.Add($"{Label}.stay");
    protected internal override void OnGui(UI.Gui gui) => Journal.Add($"{Label}.gui");
    protected internal override void OnDestroyed() => Journal.Add($"{Label}.destroyed");
}

internal sealed class SequenceProbe : Component
{
    public List<string> Journal = null!;
    /// <summary>
    /// Starting a sequence runs it at once up to its first wait, so seq.first is written while the
    /// start hooks are still running.
    /// </summary>
    protected internal override void OnStart() => StartSequence(Run(), "Run");
    private IEnumerator<Wait> Run()
    {
        Journal.Add("seq.first");
        yield return Wait.NextFrame;
        Journal.Add("seq.resumed");
    }
}

/// <summary>
/// Switches its target on once for each time a test sets Fire; the flag is cleared before acting,
/// so the next frame does nothing.
/// </summary>
internal sealed class Activator : Component
{
    public GameObject Target = null!;
    public bool Fire;
    protected internal override void OnFrame()
    {
        if (!Fire) return;
        Fire = false;
        Target.SetActive(true);
    }
}

internal sealed class Remover : Component
{
    public GameObject Target = null!;
    public List<string> Journal = null!;
    public bool Fire;
    protected internal override void OnFrame()
    {
        if (!Fire) return;
        Fire = false;
        // Only a request: the object stays alive and active until the frame ends, which the
        // journal line below records.
        Destroy(Target);
        // The rest of the callback still runs with the object in place.
        Journal.Add($"after-destroy alive={Target.IsAlive} active={Target.activeInHierarchy}");
    }
}

/// <summary>
/// Switches its target on in every frame. After the first time the target is already on, so the
/// repeated calls must not start it again.
/// </summary>
internal sealed class Thrower : Component
{
    public GameObject Target = null!;
    public int Frames;
    protected internal override void OnFrame()
    {
        Frames++;
        Target.SetActive(true);
    }
}

/// <summary>In its frame hook, switches another component off or on, or its object.</summary>
internal sealed class Switcher : Component
{
    public Component Other = null!;
    public string What = "";
    public bool Fire;
    protected internal override void OnFrame()
    {
        if (!Fire) return;
        Fire = false;
        switch (What)
        {
            case "disable": Other.enabled = false; break;
            case "enable": Other.enabled = true; break;
            case "deactivate": Other.gameObject.SetActive(false); break;
        }
    }
}

public class FrameOrderTests
{
    /// <summary>
    /// The columns are the change made, whether B is enabled beforehand, what B writes in the frame
    /// of the change, and what it writes in the frame after. An empty text means that B is not
    /// called.
    /// </summary>
    [Theory]
    // A hook before another in the list changes it in the middle of the pass: the pass sees the change at once.
    [InlineData("disable", true, "", "B.frame")]
    [InlineData("enable", false, "B.frame", "B.frame")]
    [InlineData("deactivate", true, "", "")]
    public void A_component_switched_by_an_earlier_hook_is_called_as_it_now_stands(string what, bool enabledBefore, string thatFrame, string nextFrame)
    {
        var w = new HeadlessWorld();
        var journal = new List<string>();
        // Created first so that its hook runs before B's and C's; B does not exist yet, so Other
        // is filled in afterwards.
        var a = w.Create("A").AddComponent<Switcher>(s => s.What = what);
        var b = w.Create("B").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "B"; });
        var c = w.Create("C").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "C"; });
        a.Other = b;
        b.enabled = enabledBefore;
        // Lets the creation and start hooks pass before the journal is cleared.
        w.Frames(3);
        journal.Clear();

        a.Fire = true;
        w.Frames(1);
        // C must be called in every case, which shows that taking B out of the pass does not make
        // the pass skip the next one. Steps and gui calls are filtered out.
        Assert.Equal(thatFrame == "" ? ["C.frame"] : [thatFrame, "C.frame"], journal.Where(e => e.EndsWith(".frame", StringComparison.Ordinal)).ToArray());
        journal.Clear();
        // Enabled again from outside, so the last column of that row expects B to be called
        // normally in the next frame.
        if (what == "disable") b.enabled = true;
        w.Frames(1);
        Assert.Equal(nextFrame == "" ? ["C.frame"] : [nextFrame, "C.frame"], journal.Where(e => e.EndsWith(".frame", StringComparison.Ordinal)).ToArray());
    }

    [Fact]
    public void One_frame_runs_start_then_steps_then_frame_then_sequences_then_gui()
    {
        var w = new HeadlessWorld();
        var journal = new List<string>();
        var go = w.Create("A");
        go.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "a"; });
        go.AddComponent<SequenceProbe>(s => s.Journal = journal);
        // Creation happens during AddComponent, before any frame has run.
        Assert.Equal(new[] { "a.create" }, journal);

        journal.Clear();
        w.Frames(1, 0.02); // exactly one physics step
        Assert.Equal(new[] { "a.start", "seq.first", "a.step", "a.frame", "a.gui" }, journal);

        journal.Clear();
        w.Frames(1, 0.02);
        // The start does not come again, and the sequence resumes after the frame hooks and before
        // the gui.
        Assert.Equal(new[] { "a.step", "a.frame", "seq.resumed", "a.gui" }, journal);
    }

    [Fact]
    public void In_one_scene_load_every_component_is_created_before_any_starts()
    {
        var w = new HeadlessWorld();
        var journal = new List<string>();
        w.Engine.Scenes.Register("Two", s =>
        {
            var a = s.CreateObject("A");
            a.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "a"; });
            var b = s.CreateObject("B");
            b.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "b"; });
        });
        w.Engine.Scenes.LoadScene("Two");
        // A thousandth of a second is far less than a physics step of 0.02, so no step entries get
        // into the journal.
        w.Frames(1, 0.001); // the load happens at the end of this frame
        w.Frames(1, 0.001);
        // Both creations come before either start, so a component may look for another of its
        // scene in OnStart. The six entries leave out the gui calls that follow.
        Assert.Equal(new[] { "a.create", "b.create", "a.start", "b.start", "a.frame", "b.frame" }, journal.Take(6));
    }

    [Fact]
    public void An_object_activated_during_a_frame_acts_in_that_frame()
    {
        var w = new HeadlessWorld();
        var journal = new List<string>();
        // On an inactive object not even OnCreate runs, which is why the journal is still empty
        // after two frames.
        var screen = w.Create("Screen", active: false);
        screen.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "screen"; });
        var trigger = w.Create("Trigger");
        var act = trigger.AddComponent<Activator>(a => a.Target = screen);
        w.Frames(2);
        Assert.Empty(journal);

        act.Fire = true;
        // The number the coming frame will have, to show that start, frame and gui all happened
        // within that one frame.
        var frame = w.Engine.Clock.frameCount + 1;
        w.Frames(1, 0.001);
        // The screen was created before the trigger, so its place in the pass had gone by when it
        // was switched on; it must still get its frame hook.
        Assert.Equal(new[] { "screen.create", "screen.start", "screen.frame", "screen.gui" }, journal);
        Assert.Equal(frame, w.Engine.Clock.frameCount);
        journal.Clear();
        w.Frames(1, 0.001);
        Assert.Equal(new[] { "screen.frame", "screen.gui" }, journal);
    }

    [Fact]
    public void A_component_added_earlier_in_the_list_still_runs_once_per_frame()
    {
        var w = new HeadlessWorld();
        var target = w.Create("T", active: false);
        var journal = new List<string>();
        target.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "t"; });
        var t = w.Create("Thrower").AddComponent<Thrower>(x => x.Target = target);
        w.Frames(3, 0.001);
        // The target comes before the Thrower, so in the first frame it is caught up after its
        // place in the pass; three frames must still give three calls and one start.
        Assert.Equal(3, journal.Count(j => j == "t.frame"));
        Assert.Equal(1, journal.Count(j => j == "t.start"));
        Assert.Equal(3, t.Frames);
    }

    [Fact]
    public void A_removal_takes_effect_when_the_frame_ends_and_the_callback_goes_on()
    {
        var w = new HeadlessWorld();
        var journal = new List<string>();
        var victim = w.Create("Victim", "Ammo");
        victim.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "v"; });
        // Carries the same tag as its parent, so the count of zero at the end proves that both
        // were taken out of the tag look-up.
        var child = w.Create("Child", "Ammo", parent: victim);
        var rem = w.Create("R").AddComponent<Remover>(r => { r.Target = victim; r.Journal = journal; });
        w.Frames(1);
        journal.Clear();
        rem.Fire = true;
        w.Frames(1);
        Assert.Contains("after-destroy alive=True active=True", journal);
        Assert.Contains("v.destroyed", journal);
        Assert.False(victim.IsAlive);
        Assert.False(child.IsAlive);
        Assert.Equal(0, w.Scene.CountWithTag("Ammo"));
        // The C# object still exists after removal, so using it must raise the engine's own
        // exception instead of quietly working on a dead object.
        Assert.Throws<MissingReferenceException>(() => victim.SetActive(true));
    }

    [Fact]
    public void A_delayed_removal_waits_in_game_time()
    {
        var w = new HeadlessWorld();
        var go = w.Create("Shell");
        w.Scene.Destroy(go, 1f);
        w.Engine.Clock.timeScale = 0;
        // Three real seconds, more than the delay, but no game time passes at scale zero, so the
        // removal must wait.
        w.Seconds(3);
        Assert.True(go.IsAlive);
        w.Engine.Clock.timeScale = 1;
        w.Seconds(0.9);
        Assert.True(go.IsAlive);
        // 0.9 and 0.2 make 1.1 seconds of game time, just beyond the delay of 1.
        w.Seconds(0.2);
        Assert.False(go.IsAlive);
    }

    [Fact]
    public void A_scene_load_requested_in_a_callback_happens_at_frame_end()
    {
        var w = new HeadlessWorld();
        w.Engine.Scenes.Register("Next", s => s.CreateObject("N"));
        var old = w.Scene;
        var journal = new List<string>();
        var go = w.Create("A");
        go.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "a"; });
        w.Frames(1);
        w.Engine.Scenes.LoadScene("Next");
        // LoadScene only notes the request; the old scene stays active until the next frame has
        // ended.
        Assert.Same(old, w.Engine.ActiveScene);
        w.Frames(1);
        Assert.Equal("Next", w.Engine.ActiveScene.name);
        Assert.Contains("a.destroyed", journal);
        Assert.False(go.IsAlive);
    }

    [Fact]
    public void Time_scale_zero_stops_game_time_and_steps_but_not_frames()
    {
        var w = new HeadlessWorld();
        var journal = new List<string>();
        w.Create("A").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "a"; });
        w.Engine.Clock.timeScale = 0;
        var t0 = w.Engine.Clock.time;
        w.Frames(30);
        Assert.Equal(t0, w.Engine.Clock.time);
        Assert.Equal(0f, w.Engine.Clock.deltaTime);
        Assert.DoesNotContain("a.step", journal);
        // Frame hooks go on at scale zero, with a deltaTime of 0, so a hook must not divide by it.
        Assert.Equal(30, journal.Count(j => j == "a.frame"));
    }

    [Fact]
    public void Physics_steps_follow_game_time_in_fixed_steps()
    {
        var w = new HeadlessWorld();
        var journal = new List<string>();
        w.Create("A").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "a"; });
        w.Frames(60); // one second of real time at scale 1: fifty steps of 0.02 s
        // One step either way is allowed, since sixty frame times added up may fall just short of
        // or just past a step.
        Assert.InRange(journal.Count(j => j == "a.step"), 49, 51);
        journal.Clear();
        w.Engine.Clock.timeScale = 0.5f;
        w.Frames(60);
        // At half speed a real second holds half a game second: 0.5 / 0.02 is 25 steps.
        Assert.InRange(journal.Count(j => j == "a.step"), 24, 26);
    }
}

internal sealed class EmptyRef : Component
{
    /// <summary>
    /// Calls is counted before the reference is used and Reached after it, so the difference
    /// between them shows how often the callback broke off in between.
    /// </summary>
    public GameObject Target = null!;
    public int Reached;
    public int Calls;
    protected internal override void OnFrame()
    {
        Calls++;
        Target.SetActive(true);
        Reached++;
    }
}

public class GuardTests
{
    [Fact]
    public void A_missing_reference_ends_that_callback_only_and_every_frame_runs_afresh()
    {
        var w = new HeadlessWorld();
        var first = w.Create("First").AddComponent<EmptyRef>();
        var journal = new List<string>();
        w.Create("Second").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "b"; });
        w.Frames(3);
        Assert.Equal(3, first.Calls);
        Assert.Equal(0, first.Reached);
        Assert.Equal(3, journal.Count(j => j == "b.frame"));
        // One fault for each frame: a component that fails is neither switched off nor are its
        // repeated faults merged into one.
        Assert.Equal(3, w.Engine.Faults.Count);
        Assert.All(w.Engine.Faults, f => Assert.Equal(("EmptyRef", "First", "Test"), (f.Component, f.Object, f.Scene)));
    }

    [Fact]
    public void A_removed_reference_is_a_level_data_error()
    {
        var w = new HeadlessWorld();
        var target = w.Create("Gone");
        var c = w.Create("User").AddComponent<EmptyRef>(e => e.Target = target);
        w.Frames(1);
        Assert.Equal(1, c.Reached);
        w.Scene.Destroy(target);
        w.Frames(3); // gone when the first of these frames ends
        // The target is still there during the first of the three frames, so Reached goes from 1
        // to 2 and only the two remaining frames fault.
        Assert.Equal(2, c.Reached);
        Assert.Equal(2, w.Engine.Faults.Count);
        Assert.All(w.Engine.Faults, f => Assert.IsType<MissingReferenceException>(f.Exception));
        Assert.Contains(w.Log.Entries, e => e.Message.Contains("Level-data error in EmptyRef on 'User' in scene 'Test'"));
    }
}

/// <summary>
/// Off is handled before On, so setting both flags switches the target off and on again within one
/// hook.
/// </summary>
internal sealed class Toggler : Component
{
    public GameObject Target = null!;
    public bool Off, On;
    protected internal override void OnFrame()
    {
        if (Off) { Off = false; Target.SetActive(false); }
        if (On) { On = false; Target.SetActive(true); }
    }
}

internal sealed class LateActivator : Component
{
    public GameObject Target = null!;
    public bool Fire;
    protected internal override void OnStart() => StartSequence(Wait(), "Wait");
    /// <summary>
    /// The method has the same name as the Wait type, so the body has to write Sequences.Wait to
    /// reach the type.
    /// </summary>
    private IEnumerator<Wait> Wait()
    {
        while (!Fire) yield return Sequences.Wait.NextFrame;
        Target.SetActive(true);
    }
}

public class ReactivationTests
{
    [Fact]
    public void An_object_switched_back_on_behind_the_pass_acts_in_that_frame_once()
    {
        var w = new HeadlessWorld();
        var journal = new List<string>();
        var screen = w.Create("Screen");
        // The screen is created before the toggler, so when it is switched on its place in the
        // pass has already gone by.
        screen.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "s"; });
        var t = w.Create("Toggler").AddComponent<Toggler>(x => x.Target = screen);
        w.Frames(1);
        t.Off = true;
        w.Frames(1);
        journal.Clear();
        t.On = true; // the screen sits before the toggler in the pass
        w.Frames(1);
        Assert.Equal(1, journal.Count(j => j == "s.frame"));

        journal.Clear();
        t.Off = true; t.On = true; // it already ran this frame: off and on again must not run it twice
        w.Frames(1);
        Assert.Equal(1, journal.Count(j => j == "s.frame"));
    }

    [Fact]
    public void An_object_activated_by_a_sequence_acts_in_that_frame()
    {
        var w = new HeadlessWorld();
        var journal = new List<string>();
        var screen = w.Create("Screen", active: false);
        screen.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "s"; });
        var a = w.Create("A").AddComponent<LateActivator>(x => x.Target = screen);
        // The sequence waits through these frames, and the inactive screen writes nothing.
        w.Frames(2);
        a.Fire = true;
        w.Frames(1);
        // Sequences run after the frame hooks, so the pass is over when the screen is switched on;
        // it must still be created, started and given its frame hook before the gui.
        Assert.Equal(new[] { "s.create", "s.start", "s.frame", "s.gui" }, journal);
    }
}

public class StoreTimingTests
{
    [Fact]
    public void A_value_changed_every_frame_reaches_the_disk_only_after_the_store_delay()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gloam-store-timing-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try block, so the store is disposed before the finally block
            // deletes its folder.
            using var store = new Gloam.Platform.Storage.FileProgressStore(dir, new Gloam.Platform.App.Log(), writeDelaySeconds: 0.5);
            var w = new HeadlessWorld(store);
            // Moves the clock away from zero first, so that the delay is measured from the change
            // and not from the start of the engine.
            w.Frames(120); // two seconds in: the engine's clock runs on
            var before = store.WritesToDisk;
            // Twenty frames are about 0.33 seconds, less than the delay of 0.5, so none of the
            // changes may have been written yet.
            for (var i = 0; i < 20; i++) { store.SetFloat("MusicVolume", i / 20f); w.Frames(1); } // a third of a second of dragging
            Assert.Equal(before, store.WritesToDisk);
            // Forty more frames, about 0.67 seconds, outlast the delay even if it counts from the
            // last change. The twenty values must come to a single write.
            w.Frames(40);
            Assert.Equal(before + 1, store.WritesToDisk);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}

public class SuspendTests
{
    [Fact]
    public void A_suspended_engine_passes_real_time_only()
    {
        var w = new HeadlessWorld();
        var journal = new List<string>();
        w.Create("A").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "a"; });
        w.Frames(2);
        journal.Clear();
        var (time, frames, real) = (w.Engine.Clock.time, w.Engine.Clock.frameCount, w.Engine.Clock.unscaledTime);
        var ended = 0;
        // FrameEnded is still raised while the engine is suspended, once per frame, so listeners
        // must not take it as a sign that game time has passed.
        w.Engine.FrameEnded += () => ended++;
        w.Engine.Suspended = true;
        w.Frames(60);
        Assert.Empty(journal);
        Assert.Equal(time, w.Engine.Clock.time);
        Assert.Equal(frames, w.Engine.Clock.frameCount);
        // Sixty frames are about one real second; 0.9 leaves room for rounding.
        Assert.True(w.Engine.Clock.unscaledTime - real > 0.9);
        Assert.Equal(60, ended);
        w.Engine.Suspended = false;
        w.Frames(1);
        Assert.Contains("a.frame", journal);
    }
}

internal sealed class SelfRemovingVolume : Component
{
    public int Stays;
    protected internal override void OnTriggerStay(Collider other)
    {
        Stays++;
        // Asks for its own removal in the first call. The object lives until the frame ends, so
        // further physics steps still run with it in the scene.
        Destroy(gameObject);
    }
}

public class RemovalRequestTests
{
    [Fact]
    public void A_volume_that_asked_for_its_removal_hears_nothing_more_in_that_frame()
    {
        var w = new HeadlessWorld();
        // Kept inactive until both bodies are in place, so that it meets the two of them in the
        // same first step.
        var volume = w.Create("Volume", active: false);
        volume.AddComponent<BoxCollider>(b => { b.isTrigger = true; b.size = new System.Numerics.Vector3(4); });
        var item = volume.AddComponent<SelfRemovingVolume>();
        for (var i = 0; i < 2; i++)
        {
            var body = w.Create("Body" + i);
            body.AddComponent<SphereCollider>(s => s.radius = 0.3f);
            // Kinematic, so gravity does not move the bodies out of the volume between steps.
            body.AddComponent<Rigidbody>(r => r.isKinematic = true);
        }
        volume.SetActive(true);
        w.Frames(1, 0.06); // three physics steps, two bodies inside: one call, then the removal
        // Three steps with two bodies could give six calls; after the first one, neither the
        // second body nor the later steps may reach the volume.
        Assert.Equal(1, item.Stays);
        Assert.False(volume.IsAlive);
    }
}
