/*
 * Exercises the triggers that end a level. Three sit on a volume: EndUnlockLevel and
 * EndUnlockLevelNew react to the player inside while Use is held, and EnterUnlockLevel reacts to
 * the entry itself; EndAutoUnlockLevel needs no volume and acts while its object is active. Each
 * starts the fade on its animator first, then, except for EndUnlockLevelNew, raises the stored
 * level and the mirror, and the next scene loads once the fade has run. ProgressKit supplies the
 * volume, the player and the fade, and a counting store records the writes.
 */
using Gloam.Game.Progress;
using Gloam.Platform.App;
using Gloam.Platform.Scene;

namespace Gloam.Game.Tests.Progress;

public class LevelEndTriggerTests
{
    [Fact]
    public void Walking_into_the_exit_while_already_holding_Use_fades_raises_and_loads_the_next_level()
    {
        var store = new CountingStore();
        var w = new HeadlessWorld(store);
        ProgressKit.RegisterEmpty(w, "C1_SupplyRun");
        var exit = ProgressKit.Volume(w).AddComponent<EndUnlockLevel>(e => { e.releasedLevel = 2; e.nextLevel = "C1_SupplyRun"; });
        var fade = ProgressKit.Fade(w, exit);
        // The fade is built with the exit and the exit refers back to the fade, so the exit has to
        // exist first and receives its animator afterwards.
        exit.animator = fade;
        var player = ProgressKit.Player(w);

        // Use goes down before the player enters, so this passes only if the trigger looks at the
        // held state and not at the moment of pressing.
        w.Input.Hold("Use");
        w.Frames(10); // held, but outside the volume
        Assert.Equal("Clear", fade.CurrentState);
        Assert.False(store.HasKey(ReleasedLevel.Level));

        ProgressKit.StepInto(player);
        w.Frames(3);
        Assert.Equal("Fade", fade.CurrentState);
        Assert.Equal(2, store.GetInt(ReleasedLevel.Level, -1));
        Assert.Equal(2, EndUnlockLevel.releasedLevelStatic);
        Assert.True(store.WritesOf(ReleasedLevel.Level) >= 1); // rewritten on every step inside

        // The scene has not changed during the first three frames inside; this gives the fade time
        // to finish and the load to happen.
        w.Seconds(1.2);
        Assert.Equal("C1_SupplyRun", w.Scene.name);
        Assert.Equal(2, store.GetInt(ReleasedLevel.Level, -1));
    }

    [Fact]
    public void Standing_in_the_exit_without_Use_or_holding_Use_as_something_else_does_nothing()
    {
        var w = new HeadlessWorld();
        var exit = ProgressKit.Volume(w).AddComponent<EndUnlockLevel>(e => { e.releasedLevel = 2; e.nextLevel = "Next"; });
        exit.animator = ProgressKit.Fade(w, exit);
        var player = ProgressKit.Player(w);
        // A second body that differs from the player in its tag, used to show that the tag matters
        // and not just any contact.
        var crate = ProgressKit.Player(w, tag: "Untagged");
        ProgressKit.StepInto(player);
        // First stage: the player and the crate are both inside but Use is up, so the fade must
        // stay in Clear.
        ProgressKit.StepInto(crate);
        w.Frames(10);
        Assert.Equal("Clear", exit.animator.CurrentState);

        // Second stage: Use goes down after the player has left, which leaves the crate as the one
        // body that could set off the trigger.
        ProgressKit.StepOut(player);
        w.Input.Hold("Use");
        w.Frames(10); // only the crate is inside
        Assert.Equal("Clear", exit.animator.CurrentState);
        Assert.False(w.Store.HasKey(ReleasedLevel.Level));
    }

    [Fact]
    public void Replaying_an_earlier_level_still_fades_and_loads_but_writes_nothing()
    {
        var store = new CountingStore();
        var w = new HeadlessWorld(store);
        // Stored before the exit is created, so that its mirror takes over the 5, as the last
        // assertion confirms. The recorded write is then cleared, because it would otherwise count
        // in TotalWrites.
        store.SetInt(ReleasedLevel.Level, 5);
        store.Writes.Clear();
        ProgressKit.RegisterEmpty(w, "C1_SupplyRun");
        var exit = ProgressKit.Volume(w).AddComponent<EndUnlockLevel>(e => { e.releasedLevel = 2; e.nextLevel = "C1_SupplyRun"; });
        exit.animator = ProgressKit.Fade(w, exit);
        var player = ProgressKit.Player(w);
        w.Input.Hold("Use");
        ProgressKit.StepInto(player);
        w.Seconds(1.5);
        Assert.Equal("C1_SupplyRun", w.Scene.name);
        // Level 2 is below the mirror of 5, so the raise is skipped while the fade and the load
        // still take place.
        Assert.Equal(0, store.TotalWrites);
        Assert.Equal(5, EndUnlockLevel.releasedLevelStatic);
    }

    [Fact]
    public void EnterUnlockLevel_acts_once_per_entry_of_the_player_without_Use()
    {
        var store = new CountingStore();
        var w = new HeadlessWorld(store);
        var exit = ProgressKit.Volume(w).AddComponent<EnterUnlockLevel>(e => { e.releasedLevel = 3; e.nextLevel = "Next"; });
        // The fade is made long, and no scene called Next is registered, so the exit stays in
        // place for the second entry further down.
        exit.animator = ProgressKit.Fade(w, exit, length: 100);
        var crate = ProgressKit.Player(w, tag: "Untagged");
        ProgressKit.StepInto(crate);
        w.Frames(10);
        Assert.Equal(0, store.TotalWrites);

        var player = ProgressKit.Player(w);
        ProgressKit.StepInto(player);
        w.Frames(20);
        // Twenty frames inside give one write, so the entry counts and not the stay.
        Assert.Equal(1, store.WritesOf(ReleasedLevel.Level));
        Assert.Equal(3, store.GetInt(ReleasedLevel.Level, -1));
        Assert.Equal("Fade", exit.animator.CurrentState);

        ProgressKit.StepOut(player);
        // These frames let the trigger notice that the player has left; without them the next step
        // in might not count as a new entry.
        w.Frames(5);
        ProgressKit.StepInto(player);
        w.Frames(5);
        // The second entry writes again although the mirror is already 3, because an equal level
        // passes the test.
        Assert.Equal(2, store.WritesOf(ReleasedLevel.Level));
    }

    [Fact]
    public void EndAutoUnlockLevel_acts_from_its_activation_and_rewrites_the_same_value_every_frame()
    {
        var store = new CountingStore();
        var w = new HeadlessWorld(store);
        ProgressKit.RegisterEmpty(w, "C1_SupplyRun");
        // Inactive at first, so the five frames below can show that nothing is written before the
        // activation.
        var go = w.Create("Exit", active: false);
        var exit = go.AddComponent<EndAutoUnlockLevel>(e => { e.releasedLevel = 2; e.nextLevel = "C1_SupplyRun"; });
        var fade = ProgressKit.Fade(w, exit);
        exit.animator = fade;
        w.Frames(5);
        Assert.Equal(0, store.TotalWrites);
        Assert.Equal("Clear", fade.CurrentState);

        go.SetActive(true);
        w.Frames(10);
        // Ten frames give ten writes, so the frame of the activation already counts.
        Assert.Equal(10, store.WritesOf(ReleasedLevel.Level));
        Assert.Equal(2, store.GetInt(ReleasedLevel.Level, -1));
        Assert.Equal("Fade", fade.CurrentState);
        // Ten frames at 60 per second are about 0.17 seconds. A fade restarted on each frame would
        // stay near 0 and fail the limit of 0.1.
        Assert.True(fade.StateTime > 0.1f); // the repeated trigger does not restart the fade

        w.Seconds(1);
        Assert.Equal("C1_SupplyRun", w.Scene.name);
    }

    [Theory]
    [InlineData(false)] // never set
    [InlineData(true)]  // set, then its object removed
    public void Without_its_animator_a_level_end_stops_at_the_fade_before_the_raise(bool removed)
    {
        var store = new CountingStore();
        var w = new HeadlessWorld(store);
        var go = w.Create("Exit", active: false);
        var exit = go.AddComponent<EndAutoUnlockLevel>(e => { e.releasedLevel = 2; e.nextLevel = "Next"; });
        if (removed)
        {
            exit.animator = ProgressKit.Fade(w);
            // The exit keeps its reference to the animator after the object is destroyed, so this
            // case differs from a field that was never set, yet must end the same way.
            w.Scene.Destroy(exit.animator.gameObject);
        }
        w.Frames(1); // the removal takes effect
        go.SetActive(true);
        w.Frames(3);
        Assert.Equal(0, store.TotalWrites);
        Assert.Equal(1, EndAutoUnlockLevel.releasedLevelStatic);
        // Three frames give three faults: the component is run again on each frame after a
        // failure, and each time it stops at the fade.
        Assert.Equal(3, w.Engine.Faults.Count);
        Assert.All(w.Engine.Faults, f => Assert.True(f.IsLevelData));
        // No load may be requested either, as the load depends on a fade that could not start.
        Assert.Null(w.Engine.Scenes.PendingLoad);
    }

    [Fact]
    public void EndUnlockLevelNew_fades_and_loads_the_next_level_without_touching_any_key()
    {
        var store = new CountingStore();
        var w = new HeadlessWorld(store);
        ProgressKit.RegisterEmpty(w, "C2_BombSquad");
        var exit = ProgressKit.Volume(w).AddComponent<EndUnlockLevelNew>(e => e.nextLevel = "C2_BombSquad");
        exit.animator = ProgressKit.Fade(w, exit);
        var player = ProgressKit.Player(w);
        ProgressKit.StepInto(player);
        w.Frames(5);
        Assert.Equal("Clear", exit.animator.CurrentState); // not without Use
        // Use goes down while the player is already inside, the reverse of the order in the first
        // test, and must work as well.
        w.Input.Hold("Use");
        w.Seconds(1.5);
        Assert.Equal("C2_BombSquad", w.Scene.name);
        Assert.Equal(0, store.TotalWrites);
        // DeleteAll is counted separately from the writes, so both counters are needed to show
        // that the store was left alone.
        Assert.Equal(0, store.DeleteAllCalls);
    }

    [Fact]
    public void ButtonMenu_of_a_level_end_trigger_goes_to_the_level_select_screen()
    {
        var w = new HeadlessWorld();
        ProgressKit.RegisterEmpty(w, "MenuLevel");
        // Neither an animator nor a next level is set, since the menu handler needs none of them.
        var exit = w.Create("Exit").AddComponent<EnterUnlockLevel>();
        exit.ButtonMenu();
        w.Frames(1);
        Assert.Equal("MenuLevel", w.Scene.name);
    }
}
