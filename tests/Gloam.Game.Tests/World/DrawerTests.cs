/*
 * Checks props that open: a drawer that slides between two world positions in physics steps, and a
 * drawer, a coffin and a radio that play a sound, the first two also driving an animator. The
 * helpers Rig and Prop prepare an object while it is inactive, because the scripts take their
 * positions or their animator when they start. After a toggle the tests run frames, since the
 * toggle itself only changes state and plays the sound; movement and the isOpen parameter follow
 * later.
 */
using System.Numerics;
using Gloam.Game.World;
using Gloam.Platform.Animation;
using Gloam.Platform.App;
using Gloam.Platform.Audio;
using Gloam.Platform.Scene;

namespace Gloam.Game.Tests.World;

public class DrawerTests
{
    /// <summary>
    /// A yaw of 90 makes the drawer face +X. positionOpen is preset to (9, 9, 9) to show that the
    /// start overwrites it, whatever the level data holds. The frame run here is what computes the
    /// two end positions.
    /// </summary>
    private static (PropWorld f, Drawer d) Rig(bool isOpen, float distance = 0.5f, float speed = 1f, float yaw = 90f)
    {
        var f = new PropWorld();
        var go = f.W.Create("Drawer", "Drawer", active: false);
        go.transform.position = new Vector3(2, 1, 3);
        go.transform.rotation = MathUtil.AngleAxis(yaw, Vector3.UnitY);
        var d = go.AddComponent<Drawer>(x => { x.isOpen = isOpen; x.openDistance = distance; x.openSpeed = speed; x.positionOpen = new Vector3(9, 9, 9); });
        go.SetActive(true);
        f.Frames();
        return (f, d);
    }

    /// <summary>
    /// Positions derived from the rotation carry rounding errors, so they are compared within a
    /// small distance.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(false, 1.5f, 1, 3)]     // closed where it stands; opens backwards (-X when facing +X)
    [InlineData(true, 2.5f, 1, 3)]      // open where it stands; the closed place lies ahead
    public void Start_positions_come_from_where_it_stands_and_which_way_it_faces(bool isOpen, float otherX, float otherY, float otherZ)
    {
        var (f, d) = Rig(isOpen);
        // Open lies against the facing direction. A closed drawer at x = 2 with distance 0.5 opens
        // to 1.5; one placed open at 2 has its closed place at 2.5.
        Near(Vector3.UnitX, d.openDirection);
        var here = new Vector3(2, 1, 3);
        var other = new Vector3(otherX, otherY, otherZ);
        Near(isOpen ? here : other, d.positionOpen);
        Near(isOpen ? other : here, d.positionClosed);
        f.Frames(30);
        Near(here, d.transform.position);   // stays where it was placed
    }

    [Fact]
    public void Slides_at_its_speed_per_step_and_lands_exactly()
    {
        // Speed 1 gives 0.02 per step, so 25 steps cover 0.50 of the 0.51. The last step is cut to
        // the remaining 0.01 and lands on the target, which is why exact equality holds from there
        // on.
        var (f, d) = Rig(false, distance: 0.51f, speed: 1f);
        d.changeState();
        f.Frames(10);
        Near(new Vector3(2f - 0.2f, 1, 3), d.transform.position);
        f.Frames(15);
        Near(new Vector3(2f - 0.5f, 1, 3), d.transform.position);
        f.Frames(1);                        // less than one step's way left
        Assert.Equal(d.positionOpen, d.transform.position);
        f.Frames(20);
        Assert.Equal(d.positionOpen, d.transform.position);
    }

    [Fact]
    public void Toggled_while_sliding_it_turns_back_from_where_it_is()
    {
        var (f, d) = Rig(false, distance: 1f, speed: 1f);
        d.openDrawer();
        f.Frames(20);
        Near(new Vector3(1.6f, 1, 3), d.transform.position);
        // The way back starts from the current place at the same speed: 20 steps reach 1.6, ten
        // back reach 1.8, and ten more arrive at the closed position.
        d.changeState();
        f.Frames(10);
        Near(new Vector3(1.8f, 1, 3), d.transform.position);
        f.Frames(10);
        Assert.Equal(d.positionClosed, d.transform.position);
    }

    [Fact]
    public void Toggled_twice_between_two_steps_it_does_not_move()
    {
        var (f, d) = Rig(false);
        // A toggle only switches the target. Two of them before the next physics step restore the
        // old one, so that step finds the drawer already in place.
        d.changeState();
        d.changeState();
        f.Frames(20);
        Assert.Equal(d.positionClosed, d.transform.position);
    }

    [Fact]
    public void It_moves_only_in_physics_steps_and_not_at_all_without_speed()
    {
        var (f, d) = Rig(false);
        // At time scale zero frames still pass but no physics step runs, so the drawer waits
        // although it has been told to open.
        f.W.Engine.Clock.timeScale = 0f;
        d.openDrawer();
        f.Frames(30);
        Assert.Equal(d.positionClosed, d.transform.position);

        var (g, still) = Rig(false, speed: 0f);
        still.openDrawer();
        g.Frames(30);
        Assert.Equal(still.positionClosed, still.transform.position);
    }

    [Fact]
    public void Targets_are_captured_once_in_world_space()
    {
        var (f, d) = Rig(false, distance: 1f, speed: 100f);
        var open = d.positionOpen;
        var cabinet = f.W.Create("Cabinet");
        // The drawer keeps its world position when parented, then rises with the cabinet to (2, 6,
        // 3). The stored target (1, 1, 3) does not follow, so it lies about 5.1 away and the third
        // step of 2 reaches it.
        d.transform.SetParent(cabinet.transform, true);
        cabinet.transform.position = new Vector3(0, 5, 0);
        d.openDrawer();
        f.Frames(3);                        // 5.1 m at 2 m a step
        Assert.Equal(open, d.transform.position);
    }
}

public class AnimatedPropTests
{
    /// <summary>
    /// The object is returned inactive so that each test can add its script before anything starts.
    /// The animator changes state through the bool isOpen alone, and the 80 degree roll of the Open
    /// pose makes the state visible on the transform.
    /// </summary>
    private static (PropWorld f, Animator anim, AudioSource fx) Prop()
    {
        var f = new PropWorld();
        var go = f.W.Create("Prop", active: false);
        var anim = go.AddComponent<Animator>(a =>
        {
            a.defaultState = "Closed";
            a.states.Add(new AnimatorState { name = "Closed", length = 0.5f, motion = Motion.Pose });
            a.states.Add(new AnimatorState { name = "Open", length = 0.5f, motion = Motion.Pose, localEuler = new Vector3(0, 0, 80) });
            a.transitions.Add(new AnimatorTransition { from = "Closed", to = "Open", parameter = "isOpen", isBool = true, whenBool = true });
            a.transitions.Add(new AnimatorTransition { from = "Open", to = "Closed", parameter = "isOpen", isBool = true, whenBool = false });
        });
        var fx = go.AddComponent<AudioSource>();
        return (f, anim, fx);
    }

    [Theory]
    [InlineData("drawer")]
    [InlineData("coffin")]
    public void Toggle_flips_plays_once_and_the_animator_follows_through_isOpen(string kind)
    {
        var (f, anim, fx) = Prop();
        // The two scripts share no common type here, so each branch hands over its toggle and its
        // state as delegates and the steps below serve both.
        Action toggle;
        Func<bool> open;
        if (kind == "drawer")
        {
            var d = anim.gameObject.AddComponent<DrawerScript>(x => { x.myFx = fx; x.doorSound = AudioClip.Named("drawer_slide"); });
            toggle = d.ChangeDrawerState; open = () => d.open;
        }
        else
        {
            var s = anim.gameObject.AddComponent<SarcScript>(x => { x.myFx = fx; x.sarcSound = AudioClip.Named("coffin_lid"); });
            toggle = s.ChangeSarcState; open = () => s.open;
        }
        anim.gameObject.SetActive(true);
        f.Frames(2);
        Assert.False(anim.GetBool("isOpen"));
        toggle();
        Assert.True(open());
        Assert.Single(f.W.Audio.Played, p => p.OneShot);
        // The toggle changes the script's own field at once; the animator parameter is copied from
        // it during the next frame. The 40 frames after that are 0.8 s, longer than the 0.5 s
        // states.
        f.Frames(1);
        Assert.True(anim.GetBool("isOpen"));
        f.Frames(40);
        Assert.Equal("Open", anim.CurrentState);
        Assert.Equal(80f, anim.transform.localEulerAngles.Z, 1);
        toggle();
        f.Frames(40);
        Assert.Equal("Closed", anim.CurrentState);
        Assert.Equal(2, f.W.Audio.Played.Count);
    }

    [Fact]
    public void The_animator_is_taken_from_the_props_own_object_at_start()
    {
        var (f, anim, fx) = Prop();
        // A reference set beforehand is replaced at start by the animator on the prop's own
        // object.
        var other = f.W.Create("Other").AddComponent<Animator>();
        var s = anim.gameObject.AddComponent<SarcScript>(x => { x.newAnimator = other; x.myFx = fx; });
        anim.gameObject.SetActive(true);
        f.Frames();
        Assert.Same(anim, s.newAnimator);
        // Setting the field without the toggle is enough, because the script passes its value to
        // the animator in its frame update.
        s.open = true;
        f.Frames();
        Assert.True(anim.GetBool("isOpen"));
        Assert.False(other.GetBool("isOpen"));
    }

    [Fact]
    public void Without_a_sound_source_the_toggle_still_flips_and_nothing_is_reported()
    {
        var (f, anim, _) = Prop();
        var d = anim.gameObject.AddComponent<DrawerScript>();
        var s = anim.gameObject.AddComponent<SarcScript>();
        var r = anim.gameObject.AddComponent<Radio>(x => x.radioSound = AudioClip.Named("radio_music"));
        anim.gameObject.SetActive(true);
        f.Frames();
        // These three accept a missing source: they change state, play nothing and raise no fault.
        // DoorScript differs, as there the use stops at the sound.
        f.W.Engine.GuardCall(d, "toggle", d.ChangeDrawerState);
        f.W.Engine.GuardCall(s, "toggle", s.ChangeSarcState);
        f.W.Engine.GuardCall(r, "use", r.ChangeRadioState);
        Assert.True(d.open);
        Assert.True(s.open);
        Assert.True(r.play);
        Assert.Empty(f.W.Audio.Played);
        Assert.Empty(f.W.Engine.Faults);
    }

    [Theory]
    [InlineData("drawer")]
    [InlineData("coffin")]
    public void Without_an_animator_the_prop_does_nothing_and_reports_nothing(string kind)
    {
        var f = new PropWorld();
        var go = f.W.Create("Prop");
        var fx = go.AddComponent<AudioSource>();
        Action toggle = kind == "drawer"
            ? go.AddComponent<DrawerScript>(x => { x.myFx = fx; x.doorSound = AudioClip.Named("drawer_slide"); }).ChangeDrawerState
            : go.AddComponent<SarcScript>(x => { x.myFx = fx; x.sarcSound = AudioClip.Named("coffin_lid"); }).ChangeSarcState;
        f.Frames(5);
        toggle();
        f.Frames(5);
        Assert.Single(f.W.Audio.Played);                 // the toggle still sounds
        Assert.Empty(f.W.Engine.Faults);
        Assert.DoesNotContain(f.W.Engine.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_radio_plays_its_clip_again_on_every_use()
    {
        var f = new PropWorld();
        var go = f.W.Create("Radio", "Radio");
        var fx = go.AddComponent<AudioSource>();
        var r = go.AddComponent<Radio>(x => { x.myFx = fx; x.radioSound = AudioClip.Named("radio_music"); });
        f.Frames();
        // A use sets play and does not clear it again, so three uses give three one-shot sounds
        // and play stays true.
        for (var i = 0; i < 3; i++) r.ChangeRadioState();
        Assert.True(r.play);
        Assert.Equal(3, f.Played("radio_music"));
        Assert.All(f.W.Audio.Played, p => Assert.True(p.OneShot));
    }
}
