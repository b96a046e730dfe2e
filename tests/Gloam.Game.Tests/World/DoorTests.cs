/*
 * Checks how a swinging door and a sliding door answer a use: lock and key, sounds, the timed
 * locked message and the easing toward the open or closed pose. Each class has a Rig that builds a
 * PropWorld, wires a door on an inactive object, activates it and runs a frame, so the door has
 * started before a test touches it. The tests call the door's change method directly, without ray
 * or input, then run 0.02 s frames to let motion and timers advance.
 */
using System.Numerics;
using Gloam.Game.World;
using Gloam.Platform.Audio;
using Gloam.Platform.Scene;

namespace Gloam.Game.Tests.World;

public class DoorTests
{
    private sealed class Rig
    {
        public readonly PropWorld F;
        public readonly DoorScript Door;
        public readonly GameObject Message;

        /// <summary>
        /// The door object stays inactive until its fields are set, because activation and the
        /// first frame start the component. init runs after the defaults, so a test can overwrite
        /// them, even with null.
        /// </summary>
        public Rig(bool withPlayer = true, Action<DoorScript>? init = null)
        {
            F = new PropWorld(withPlayer);
            Message = F.W.Create("Locked text", active: false);
            var go = F.W.Create("Door", "Door", active: false);
            var fx = go.AddComponent<AudioSource>();
            var msg = Message;
            Door = go.AddComponent<DoorScript>(d =>
            {
                d.myFx = fx; d.doorSound = AudioClip.Named("door_creak"); d.lockedDoorSound = AudioClip.Named("locked_rattle");
                d.lockedText = msg; d.doorName = "Crypt key";
                init?.Invoke(d);
            });
            go.SetActive(true);
            F.Frames();
        }

        public float Yaw => Door.transform.localEulerAngles.Y;
    }

    [Fact]
    public void Locked_without_the_key_rattles_and_shows_the_message_for_two_seconds()
    {
        var r = new Rig(init: d => d.isLocked = true);
        r.Door.ChangeDoorState();
        Assert.False(r.Door.open);
        Assert.True(r.Message.activeSelf);
        Assert.Equal(1, r.F.Played("locked_rattle"));
        Assert.Equal(0, r.F.Played("door_creak"));
        Assert.True(r.F.W.Audio.Played.Single().OneShot);
        // 99 frames end at 1.98 s and two more at 2.02 s. The pair brackets the two-second limit
        // without testing at 2.00 s itself, where rounding in the summed steps could tip the
        // result.
        r.F.Frames(99);                  // 1.98 s
        Assert.True(r.Message.activeSelf);
        r.F.Frames(2);
        Assert.False(r.Message.activeSelf);
        Assert.Equal(0f, r.Yaw, 3);
    }

    [Fact]
    public void With_the_key_it_opens_keeps_the_key_and_checks_again_on_every_use()
    {
        var r = new Rig(init: d => d.isLocked = true);
        r.F.Keys.AddKey("Crypt key");
        r.Door.ChangeDoorState();
        Assert.True(r.Door.open);
        Assert.Equal(1, r.F.Played("door_creak"));
        Assert.Contains("Crypt key", r.F.Keys.keys);
        // The key is still held after the first use, so the second is accepted too and closes the
        // door; the zero rattles show that neither was refused.
        r.Door.ChangeDoorState();
        Assert.False(r.Door.open);
        Assert.Equal(0, r.F.Played("locked_rattle"));
    }

    /// <summary>
    /// The held name has to equal doorName character for character; neither case nor a trailing
    /// space is ignored.
    /// </summary>
    [Theory]
    [InlineData("crypt key")]
    [InlineData("CRYPT KEY")]
    [InlineData("Crypt key ")]
    public void A_key_whose_name_differs_only_in_case_or_space_does_not_open(string held)
    {
        var r = new Rig(init: d => d.isLocked = true);
        r.F.Keys.AddKey(held);
        r.Door.ChangeDoorState();
        Assert.False(r.Door.open);
        Assert.Equal(1, r.F.Played("locked_rattle"));
    }

    [Fact]
    public void Overlapping_message_runs_are_never_cancelled_and_the_first_hides_it()
    {
        var r = new Rig(init: d => d.isLocked = true);
        r.Door.ChangeDoorState();        // t = 0
        r.F.Frames(75);                  // 1.5 s
        // Each refused use starts its own two-second run and does not extend the earlier one. The
        // run from t = 0 hides the message at 2 s, so it shows for only 0.5 s after this second
        // use.
        r.Door.ChangeDoorState();        // second run, until 3.5 s
        Assert.Equal(2, r.F.Played("locked_rattle"));
        r.F.Frames(24);                  // 1.98 s
        Assert.True(r.Message.activeSelf);
        r.F.Frames(2);                   // 2.02 s: the first run ends
        Assert.False(r.Message.activeSelf);
        r.F.Frames(80);                  // past 3.5 s: the second finds it hidden
        Assert.False(r.Message.activeSelf);
    }

    [Fact]
    public void Once_the_key_is_held_a_use_opens_and_hides_a_showing_message_at_once()
    {
        var r = new Rig(init: d => d.isLocked = true);
        r.Door.ChangeDoorState();
        // Ten frames are 0.2 s, far short of the two-second timer, so it must be the accepted use
        // that hides the message.
        r.F.Frames(10);
        r.F.Keys.AddKey("Crypt key");
        r.Door.ChangeDoorState();
        Assert.True(r.Door.open);
        Assert.False(r.Message.activeSelf);
    }

    [Fact]
    public void Swing_covers_the_same_share_of_the_rest_each_frame_without_overshoot()
    {
        var r = new Rig();
        r.Door.ChangeDoorState();
        var before = 90f;
        for (var i = 1; i <= 30; i++)
        {
            r.F.Frames();
            var rest = 90f - r.Yaw;
            // A frame covers 2 * 0.02 = 4 % of the angle left, so 0.96 of it remains: 86.4 degrees
            // after one frame, about 26.4 after thirty.
            var expected = 90f * MathF.Pow(1f - 2f * 0.02f, i);
            Assert.InRange(rest, expected - 0.05f, expected + 0.05f);
            Assert.True(rest < before && rest > 0f);
            before = rest;
        }
        r.F.Frames(600);
        Assert.Equal(90f, r.Yaw, 1);
    }

    [Fact]
    public void An_open_angle_of_270_swings_the_short_way_like_minus_90()
    {
        // Both angles name the same orientation, and the swing blends rotations, not angle
        // numbers. After 20 frames about 50 of the 90 degrees are covered, so the yaw reads near
        // 310 and forward.X is about -0.77.
        var a = new Rig(init: d => d.doorOpenAngle = 270f);
        var b = new Rig(init: d => d.doorOpenAngle = -90f);
        a.Door.ChangeDoorState();
        b.Door.ChangeDoorState();
        for (var i = 0; i < 20; i++)
        {
            a.F.Frames(); b.F.Frames();
            Assert.True(MathUtil.Angle(a.Door.transform.localRotation, b.Door.transform.localRotation) < 0.01f);
        }
        // Turning left: forward goes toward -X, and the yaw reads just under 360.
        Assert.True(a.Door.transform.forward.X < -0.5f);
        Assert.InRange(a.Yaw, 270f, 360f);
    }

    [Fact]
    public void A_placed_pitch_and_roll_ease_away_toward_the_flat_closed_pose()
    {
        var r = new Rig();
        // The door is not used here: a closed door also eases toward its closed rotation every
        // frame, so a tilt given to it does not last.
        r.Door.transform.localEulerAngles = new Vector3(10, 0, 5);
        r.F.Frames(400);
        Assert.True(MathUtil.Angle(r.Door.transform.localRotation, Quaternion.Identity) < 0.1f);
    }

    [Fact]
    public void At_time_scale_zero_doors_stand_still_and_the_message_stays()
    {
        var locked = new Rig(init: d => d.isLocked = true);
        var free = new Rig();
        locked.F.W.Engine.Clock.timeScale = 0f;
        free.F.W.Engine.Clock.timeScale = 0f;
        locked.Door.ChangeDoorState();
        free.Door.ChangeDoorState();
        // A use is accepted at time scale zero, but the swing and the message timer run on scaled
        // time. The full two seconds are therefore still ahead when the scale returns to 1.
        locked.F.Frames(300);            // 6 s of real time
        free.F.Frames(300);
        Assert.True(free.Door.open);
        Assert.Equal(0f, free.Yaw, 3);
        Assert.True(locked.Message.activeSelf);
        locked.F.W.Engine.Clock.timeScale = 1f;
        free.F.W.Engine.Clock.timeScale = 1f;
        locked.F.Frames(99);
        free.F.Frames(2);
        Assert.True(locked.Message.activeSelf);
        locked.F.Frames(2);
        Assert.False(locked.Message.activeSelf);
        Assert.True(free.Yaw > 1f);
    }

    [Fact]
    public void Without_the_players_kit_an_unlocked_door_works_and_a_locked_one_does_nothing()
    {
        var r = new Rig(withPlayer: false);
        r.Door.ChangeDoorState();
        Assert.True(r.Door.open);

        var l = new Rig(withPlayer: false, init: d => d.isLocked = true);
        // GuardCall lets the failure end up in Faults instead of failing the test. The locked path
        // needs the player's keys before it touches door, sound or message, so all three stay
        // unchanged.
        l.F.W.Engine.GuardCall(l.Door, "use", l.Door.ChangeDoorState);
        Assert.False(l.Door.open);
        Assert.False(l.Message.activeSelf);
        Assert.Equal(0, l.F.Played("locked_rattle"));
        Assert.Single(l.F.W.Engine.Faults);
    }

    [Fact]
    public void Without_a_sound_source_an_accepted_use_flips_and_leaves_the_message()
    {
        // The results fix the order of steps: the flip comes before the sound, and the message is
        // handled after it. Stopping at the missing source leaves this door open with its message
        // still showing, and the locked one below without a message.
        var r = new Rig(init: d => d.myFx = null!);
        r.Message.SetActive(true);
        r.F.W.Engine.GuardCall(r.Door, "use", r.Door.ChangeDoorState);
        Assert.True(r.Door.open);
        Assert.True(r.Message.activeSelf);

        var l = new Rig(init: d => { d.myFx = null!; d.isLocked = true; });
        l.F.W.Engine.GuardCall(l.Door, "use", l.Door.ChangeDoorState);
        l.F.Frames();
        Assert.False(l.Door.open);
        Assert.False(l.Message.activeSelf);
    }

    [Fact]
    public void Without_a_message_object_a_locked_use_still_rattles()
    {
        var r = new Rig(init: d => { d.isLocked = true; d.lockedText = null!; });
        r.Door.ChangeDoorState();
        r.F.Frames();
        Assert.Equal(1, r.F.Played("locked_rattle"));
        Assert.Single(r.F.W.Engine.Faults);   // the message step, in its sequence
    }
}

public class SlidingDoorTests
{
    /// <summary>
    /// The script sits on the frame and moves the child slab in local space. The rest position
    /// differs on each axis, so a mix-up of axes would show.
    /// </summary>
    private static (PropWorld f, DoorUpScript door, Transform body) Rig(Action<DoorUpScript>? init = null)
    {
        var f = new PropWorld();
        var frame = f.W.Create("Gate", "DoorUp", active: false);
        var slab = f.W.Scene.CreateObject("Slab", frame, active: true);
        slab.transform.localPosition = new Vector3(1, 2, 3);
        var fx = frame.AddComponent<AudioSource>();
        var door = frame.AddComponent<DoorUpScript>(d =>
        {
            d.myFx = fx; d.doorUpSound = AudioClip.Named("door_slide"); d.doorBody = slab.transform;
            d.lockedDoorSound = AudioClip.Named("locked_rattle");
            d.lockedText = f.W.Create("Locked", active: false);
            d.doorName = "Gate key";
            init?.Invoke(d);
        });
        frame.SetActive(true);
        f.Frames();
        return (f, door, slab.transform);
    }

    [Fact]
    public void With_the_defaults_it_approaches_three_units_up_from_rest()
    {
        var (f, door, body) = Rig();
        Assert.Equal(new Vector3(1, 2, 3), door.defaultDoorPosition);
        door.ChangeDoorUpState();
        Assert.Equal(1, f.Played("door_slide"));
        f.Frames(1);
        Assert.Equal(2f + 3f * 2f * 0.02f, body.localPosition.Y, 4);
        f.Frames(500);
        Near(new Vector3(1, 5, 3), body.localPosition);
        door.ChangeDoorUpState();
        f.Frames(500);
        Assert.Equal(2f, body.localPosition.Y, 3);
    }

    /// <summary>
    /// Each row adds the distance 2 to one coordinate of the rest position (1, 2, 3), so x ends at
    /// 3, y at 4 or z at 5.
    /// </summary>
    [Theory]
    [InlineData(OpenDirection.x, 3, 2, 3)]
    [InlineData(OpenDirection.y, 1, 4, 3)]
    [InlineData(OpenDirection.z, 1, 2, 5)]
    public void Only_the_named_axis_moves(OpenDirection dir, float x, float y, float z)
    {
        var (f, door, body) = Rig(d => { d.direction = dir; d.openDistance = 2f; });
        door.ChangeDoorUpState();
        f.Frames(600);
        Near(new Vector3(x, y, z), body.localPosition);
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_other_axes_stay_wherever_they_are_put()
    {
        var (f, door, body) = Rig(d => d.direction = OpenDirection.z);
        door.ChangeDoorUpState();
        f.Frames(5);
        // The door writes the opening axis and passes the other two through as they stand now,
        // instead of restoring them from defaultDoorPosition.
        body.localPosition = body.localPosition with { X = 7, Y = -1 };
        f.Frames(5);
        Assert.Equal(7f, body.localPosition.X);
        Assert.Equal(-1f, body.localPosition.Y);
    }

    [Fact]
    public void A_direction_outside_the_three_moves_nothing()
    {
        var (f, door, body) = Rig(d => d.direction = (OpenDirection)3);
        door.ChangeDoorUpState();
        f.Frames(60);
        Assert.Equal(new Vector3(1, 2, 3), body.localPosition);
        Assert.Empty(f.W.Engine.Faults);
    }

    [Fact]
    public void Locked_it_needs_its_key_and_stands_still_at_time_scale_zero()
    {
        var (f, door, body) = Rig(d => d.isLocked = true);
        door.ChangeDoorUpState();
        Assert.False(door.open);
        Assert.True(door.lockedText.activeSelf);
        f.Keys.AddKey("Gate key");
        // The lock is checked during the use, so the door counts as open and the message hides
        // while the slab waits for time to run. Two frames at scale 1 then lift it to about 2.24.
        f.W.Engine.Clock.timeScale = 0f;
        door.ChangeDoorUpState();
        Assert.True(door.open);
        Assert.False(door.lockedText.activeSelf);
        f.Frames(60);
        Assert.Equal(2f, body.localPosition.Y);
        f.W.Engine.Clock.timeScale = 1f;
        f.Frames(2);
        Assert.True(body.localPosition.Y > 2f);
    }

    [Fact]
    public void Without_a_body_it_does_nothing_each_frame()
    {
        // Without a body there is no rest position to capture, so the field keeps its zero value.
        var (f, door, _) = Rig(d => d.doorBody = null!);
        Assert.Equal(Vector3.Zero, door.defaultDoorPosition);
        door.ChangeDoorUpState();
        f.Frames(10);
        Assert.True(door.open);
        Assert.Empty(f.W.Engine.Faults);
    }
}
