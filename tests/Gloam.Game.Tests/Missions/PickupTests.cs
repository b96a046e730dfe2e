/*
 * Tests the items a player collects by holding Use inside their trigger volume. Item builds one
 * from a class and the name of its sound field, OnDie reaches its event, and the tests count how
 * often that event is raised as they step the world. Collecting switches the volume off, plays the
 * sound and raises the event once; the object leaves after a wait that depends on the class.
 * Further tests cover a latched button, a paused clock, several physics steps in one frame, and
 * items that lack an animator or a sound.
 */
using System.Numerics;
using Gloam.Game.Missions;
using Gloam.Platform.Animation;
using Gloam.Platform.App;
using Gloam.Platform.Audio;
using Gloam.Platform.Input;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;

namespace Gloam.Game.Tests.Missions;

public class PickupTests
{
    /// <summary>
    /// The pickup class, the name of its public sound field, and the seconds of game time between
    /// collection and removal.
    /// </summary>
    public static TheoryData<Type, string, float> Members => new()
    {
        { typeof(AmmoCollect), "ammoSound", 1f },
        { typeof(BombDefuse), "bombSound", 0.5f },
        { typeof(BriefcaseCollect), "briefcaseSound", 1f },
        { typeof(FoodCollect), "foodSound", 1f },
        { typeof(FuseCollect), "fuseSound", 0.1f },
        { typeof(GasCollect), "gasSound", 1f },
        { typeof(MissionCollect), "ammoSound", 0.1f },
        { typeof(PageCollect), "PageSound", 0.1f },
        { typeof(SaveCivilian), "saveSound", 3f },
        { typeof(TeddyCollect), "teddySound", 0.1f },
    };

    /// <summary>
    /// Ten units from the origin, where some tests start the player, so the volume, which reaches
    /// one unit to each side, is out of reach until the player is moved.
    /// </summary>
    private static readonly Vector3 ItemAt = new(10, 0, 0);

    /// <summary>An item with its trigger volume (and an animator, which only the civilian uses).</summary>
    private static (GameObject item, UseCollectPickup pickup) Item(HeadlessWorld w, Type type, string soundField, string? clip = "pickup", bool animator = true)
    {
        // Every class gets the tag "Ammo" here; the tests need just some tag to count while the
        // item waits.
        var item = w.Volume("Item", "Ammo", ItemAt);
        if (animator) item.AddComponent<Animator>();
        var pickup = (UseCollectPickup)Activator.CreateInstance(type)!;
        var field = type.GetField(soundField) ?? throw new Xunit.Sdk.XunitException($"{type.Name} has no field {soundField}");
        // A null clip leaves the sound unset, which the test of the missing sound relies on.
        field.SetValue(pickup, clip == null ? null : AudioClip.Named(clip));
        item.AddComponent(pickup);
        return (item, pickup);
    }

    /// <summary>
    /// The field is looked up on the runtime type because the tests hold the pickup as its base
    /// class.
    /// </summary>
    private static EventList OnDie(UseCollectPickup p) => (EventList)p.GetType().GetField("onDie")!.GetValue(p)!;

    [Theory, MemberData(nameof(Members))]
    public void Holding_use_inside_collects_once_then_the_item_leaves_after_its_own_wait(Type type, string soundField, float wait)
    {
        var w = new HeadlessWorld();
        var (item, pickup) = Item(w, type, soundField);
        var raised = 0;
        OnDie(pickup).Add(() => raised++);
        var player = w.Player(new Vector3(0, 0, 0));
        w.Input.Hold("Use");   // already down when the player walks in: no fresh press needed
        w.Steps(3);
        Assert.Equal(0, raised);

        player.transform.position = ItemAt;
        w.Steps(1);
        Assert.Equal(1, raised);
        var volume = item.GetComponent<Collider>()!;
        // The volume goes off in the step that collects, while the object itself stays for its
        // wait.
        Assert.False(volume.enabled);
        Assert.Same(volume, type.GetField("m_Collider")!.GetValue(pickup));
        var sound = Assert.Single(w.Audio.Played, p => p.Clip.name == "pickup");
        Assert.Equal(ItemAt, sound.Position);
        Assert.Equal(1f, sound.Volume);

        // Still there, still tagged, during the wait; "Use" kept down changes nothing.
        w.For(wait - 0.06);
        // The two spans bracket the removal. For a wait of 0.1 s the first runs 2 steps (0.04 s)
        // and the item is still there; the next 6 bring it to 0.16 s and it must be gone.
        Assert.True(item.IsAlive);
        Assert.Equal(1, w.Scene.CountWithTag("Ammo"));
        w.For(0.12);
        Assert.False(item.IsAlive);
        Assert.Equal(0, w.Scene.CountWithTag("Ammo"));
        Assert.Equal(1, raised);
        Assert.Equal(1, w.Count("pickup"));
    }

    /// <summary>Use set to toggle: one tap of E is a press, then Use reads as held, so walking into the item collects it; the next tap lets go.</summary>
    [Fact]
    public void A_latched_use_collects_an_item_walked_into_until_the_next_tap()
    {
        var w = new HeadlessWorld();
        LookSettings.For(w.Engine).Set(LookOptions.ToggleUse, 1f);
        var (_, pickup) = Item(w, typeof(AmmoCollect), "ammoSound");
        var raised = 0;
        OnDie(pickup).Add(() => raised++);
        var player = w.Player(new Vector3(0, 0, 0));
        w.Input.Tap(KeyCode.E);
        w.Frames(1);
        Assert.True(w.Engine.Input.GetButtonDown("Use"));   // the tap is a press in its frame
        // Thirty steps are 0.6 s, long enough to show that the latch and not the key keeps Use
        // held.
        w.Steps(30);
        Assert.True(w.Engine.Input.GetButton("Use"));       // and held after it, with E long up
        Assert.False(w.Engine.Input.GetButtonDown("Use"));
        player.transform.position = ItemAt;
        w.Steps(1);
        Assert.Equal(1, raised);

        w.Input.Tap(KeyCode.E);
        w.Frames(1);
        Assert.False(w.Engine.Input.GetButton("Use"));
        // The tap that lets go must not read as a new press either, or it could set off something
        // else.
        Assert.False(w.Engine.Input.GetButtonDown("Use"));
        w.Steps(3);
        Assert.False(w.Engine.Input.GetButton("Use"));
    }

    [Theory, MemberData(nameof(Members))]
    public void Nothing_happens_without_the_button_or_for_a_body_that_is_not_the_player(Type type, string soundField, float wait)
    {
        var w = new HeadlessWorld();
        var (item, pickup) = Item(w, type, soundField);
        var raised = 0;
        OnDie(pickup).Add(() => raised++);
        var crate = w.Create("Crate", "Untagged");
        crate.transform.position = ItemAt;
        crate.AddComponent<BoxCollider>();
        // Without gravity the crate stays inside the volume, so a body without the player's tag is
        // there for the whole run.
        crate.AddComponent<Rigidbody>(r => r.useGravity = false);
        w.Input.Hold("Use");
        w.For(wait + 0.5);
        Assert.Equal(0, raised);

        w.Input.Release("Use");
        // Now the player stands in the volume with the button up, the other half of the condition
        // on its own.
        w.Player(ItemAt);
        w.For(wait + 0.5);
        Assert.Equal(0, raised);
        Assert.True(item.IsAlive);
        Assert.True(item.GetComponent<Collider>()!.enabled);

        // Pressing while already inside collects, with no need to walk in again. It also proves
        // that the silent runs above were not due to a broken setup.
        w.Input.Hold("Use");
        w.Steps(1);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Several_physics_steps_in_one_frame_collect_once()
    {
        var w = new HeadlessWorld();
        var (_, pickup) = Item(w, typeof(AmmoCollect), "ammoSound");
        var raised = 0;
        OnDie(pickup).Add(() => raised++);
        w.Player(ItemAt);
        w.Input.Hold("Use");
        w.Frames(1, 0.1);   // five steps in one frame
        Assert.Equal(1, raised);
        Assert.Equal(1, w.Count("pickup"));
    }

    [Fact]
    public void A_paused_game_keeps_a_collected_item_in_the_level()
    {
        var w = new HeadlessWorld();
        var (item, _) = Item(w, typeof(PageCollect), "PageSound");
        w.Player(ItemAt);
        w.Input.Hold("Use");
        w.Steps(1);
        Assert.False(item.GetComponent<Collider>()!.enabled);
        // The 0.1 s wait runs on scaled game time, so 120 frames at scale zero do not use it up.
        w.Engine.Clock.timeScale = 0;
        w.Frames(120);
        Assert.True(item.IsAlive);
        w.Engine.Clock.timeScale = 1;
        // Once the clock runs again, 0.2 s is more than the rest of the wait.
        w.For(0.2);
        Assert.False(item.IsAlive);
    }

    [Fact]
    public void A_rescued_civilian_cheers_on_its_own_animator_whatever_was_set()
    {
        var w = new HeadlessWorld();
        // A decoy assigned to the pickup's animator field; the first step must replace it with the
        // civilian's own animator.
        var other = w.Create("Elsewhere").AddComponent<Animator>();
        var civ = w.Volume("Civilian", "Civilian", ItemAt);
        var own = civ.AddComponent<Animator>(a =>
        {
            a.states.Add(new AnimatorState { name = "Idle", loop = true });
            a.states.Add(new AnimatorState { name = "Cheer", motion = Motion.Bounce, length = 3, loop = true });
            // Cheer can be reached from Idle through IsHappy alone, so arriving there shows that
            // the pickup set that parameter.
            a.transitions.Add(new AnimatorTransition { from = "Idle", to = "Cheer", parameter = "IsHappy" });
            a.defaultState = "Idle";
        });
        var save = civ.AddComponent<SaveCivilian>(s => { s.saveSound = AudioClip.Named("thanks"); s.animator = other; });
        w.Steps(1);
        Assert.Same(own, save.animator);

        w.Player(ItemAt);
        w.Input.Hold("Use");
        w.Steps(1);
        Assert.Equal("Cheer", own.CurrentState);
        Assert.Equal("", other.CurrentState);
        // 2.9 s falls short of the three-second wait and the further 0.2 s passes it.
        w.For(2.9);
        Assert.True(civ.IsAlive);
        w.For(0.2);
        Assert.False(civ.IsAlive);
    }

    [Fact]
    public void A_civilian_without_an_animator_stays_for_good_uncollectable_and_silent()
    {
        var w = new HeadlessWorld();
        var (civ, pickup) = Item(w, typeof(SaveCivilian), "saveSound", animator: false);
        var raised = 0;
        OnDie(pickup).Add(() => raised++);
        w.Player(ItemAt);
        w.Input.Hold("Use");
        w.For(5);
        Assert.True(civ.IsAlive);
        // The volume is off, yet there is no sound, event or removal: the fault strikes after the
        // volume is switched off and before the rest.
        Assert.False(civ.GetComponent<Collider>()!.enabled);
        Assert.Equal(0, raised);
        Assert.Empty(w.Audio.Played);
        // A single fault in five seconds of holding Use: with its volume off the civilian is not
        // tried again.
        var fault = Assert.Single(w.Engine.Faults);
        Assert.Equal("SaveCivilian", fault.Component);
        Assert.True(fault.IsLevelData);
    }

    [Fact]
    public void An_item_without_its_sound_still_leaves_but_raises_nothing()
    {
        var w = new HeadlessWorld();
        var (item, pickup) = Item(w, typeof(GasCollect), "gasSound", clip: null);
        var raised = 0;
        OnDie(pickup).Add(() => raised++);
        w.Player(ItemAt);
        w.Input.Hold("Use");
        // 1.2 s is past the one-second wait. Unlike a missing animator, a missing sound costs the
        // event but not the removal, so a mission would not count this item although it leaves.
        w.For(1.2);
        Assert.False(item.IsAlive);
        Assert.Equal(0, raised);
        Assert.Single(w.Engine.Faults);
    }
}
