/*
 * Checks how fuses are collected and what follows. FuseRaycast takes the fuse the camera looks at,
 * FuseMission counts fuses and completes when none is left, and MissionRaycast uses up an
 * objective when it is called. Eyes, Fuse and Hud build the parts, and the tests connect them
 * through onDie. FuseMission.fuseCount is static and is reset by the mission's start. A held input
 * stays held over later steps until it is released.
 */
using System.Numerics;
using Gloam.Game.Missions;
using Gloam.Platform.App;
using Gloam.Platform.Audio;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;

namespace Gloam.Game.Tests.Missions;

public class FuseTests
{
    private sealed record Sight(HeadlessWorld W, FuseRaycast Ray, GameObject Hand, GameObject Camera);

    /// <summary>
    /// The camera stands at height 1.6 and, unrotated, looks along positive Z; Fuse uses the same
    /// height, so a fuse at x = 0 lies in the ray's path.
    /// </summary>
    private static Sight Eyes(HeadlessWorld w)
    {
        var hand = w.Create("HandIcon", active: false);
        var cam = w.Create("Camera");
        cam.transform.position = new Vector3(0, 1.6f, 0);
        var ray = cam.AddComponent<FuseRaycast>(r => { r.fuseSound = AudioClip.Named("fuse"); r.handIconObject = hand; });
        return new Sight(w, ray, hand, cam);
    }

    /// <summary>A fuse whose near face is <paramref name="distance"/> ahead of the camera.</summary>
    private static GameObject Fuse(HeadlessWorld w, float distance, float x = 0)
    {
        var f = w.Create("Fuse", "Fuse");
        // The box is 0.2 deep, so its centre lies 0.1 behind its near face: a distance of 4.9 puts
        // the centre at 5.0.
        f.transform.position = new Vector3(x, 1.6f, distance + 0.1f);
        f.AddComponent<BoxCollider>(b => b.size = new Vector3(0.2f, 0.2f, 0.2f));
        return f;
    }

    /// <summary>
    /// The distances lie just either side of the limit of five. Looking alone shows the hand; the
    /// fuse is taken only in the second step, with Use held.
    /// </summary>
    [Theory]
    [InlineData(4.9f, true)]
    [InlineData(5.1f, false)]
    public void A_fuse_is_in_reach_within_five_units(float distance, bool reached)
    {
        var w = new HeadlessWorld();
        var s = Eyes(w);
        var fuse = Fuse(w, distance);
        var collected = 0;
        s.Ray.onDie.Add(() => collected++);
        w.Steps(1);
        Assert.Equal(reached, s.Hand.activeSelf);
        Assert.Equal(reached, s.Ray.Looking);
        w.Input.Hold("Use");
        w.Steps(1);
        Assert.Equal(reached ? 1 : 0, collected);
        // The hand disappears in the step of the collection itself; in the far case it was never
        // shown.
        Assert.False(s.Hand.activeSelf);
        Assert.Equal(reached, !fuse.IsAlive);
        if (reached)
        {
            // The sound is the player's, heard where the camera is.
            Assert.Equal(s.Camera.transform.position, Assert.Single(w.Audio.Played).Position);
            Assert.True(s.Ray.Looking);   // true in the frame of the collection, false after
            w.Steps(1);
            Assert.False(s.Ray.Looking);
        }
    }

    [Fact]
    public void A_wall_in_the_way_hides_the_fuse()
    {
        var w = new HeadlessWorld();
        var s = Eyes(w);
        var fuse = Fuse(w, 4);
        var wall = w.Create("Wall");
        // The wall's near face is at 1.9 and the fuse's at 4, so the ray meets the wall first.
        wall.transform.position = new Vector3(0, 1.6f, 2);
        wall.AddComponent<BoxCollider>(b => b.size = new Vector3(4, 4, 0.2f));
        w.Input.Hold("Use");
        w.Steps(3);
        Assert.False(s.Hand.activeSelf);
        Assert.True(fuse.IsAlive);

        w.Scene.Destroy(wall);
        // Use is still held from before, so the fuse is taken without a new press once the way is
        // clear.
        w.Steps(2);
        Assert.False(fuse.IsAlive);
    }

    [Fact]
    public void Sweeping_with_use_held_takes_each_fuse_the_moment_the_ray_meets_it()
    {
        var w = new HeadlessWorld();
        var s = Eyes(w);
        var left = Fuse(w, 2, x: -2);
        var right = Fuse(w, 2, x: 2);
        var n = 0;
        s.Ray.onDie.Add(() => n++);
        w.Input.Hold("Use");
        // Straight ahead the ray passes between the fuses, as each box reaches only 0.1 to either
        // side of x = -2 or x = 2.
        w.Steps(2);
        Assert.Equal(0, n);
        // Turned towards it, the fuse's centre is about 2.9 away, well within the reach of five.
        s.Camera.transform.rotation = MathUtil.LookRotation(left.transform.position - s.Camera.transform.position, Vector3.UnitY);
        w.Steps(1);
        Assert.Equal(1, n);
        s.Camera.transform.rotation = MathUtil.LookRotation(right.transform.position - s.Camera.transform.position, Vector3.UnitY);
        w.Steps(1);
        Assert.Equal(2, n);
        Assert.False(left.IsAlive);
        Assert.False(right.IsAlive);
    }

    /// <summary>
    /// The tag is on the object with the body and the collider on an untagged child. The hit has to
    /// be traced to the body for the fuse to be recognised, and the whole box is then removed.
    /// </summary>
    [Fact]
    public void A_fuse_on_a_body_goes_as_a_whole()
    {
        var w = new HeadlessWorld();
        var s = Eyes(w);
        var box = w.Create("FuseBox", "Fuse");
        box.transform.position = new Vector3(0, 1.6f, 3);
        // Kinematic and without gravity, the body stays in the ray's path.
        box.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
        var part = w.Create("Part", parent: box);
        part.AddComponent<BoxCollider>(b => b.size = new Vector3(0.3f, 0.3f, 0.3f));
        w.Input.Hold("Use");
        w.Steps(1);
        Assert.False(box.IsAlive);
    }

    /// <summary>
    /// The missing icon faults in each of the five steps, before the sound and the removal, so even
    /// with Use held the fuse stays and nothing is played.
    /// </summary>
    [Fact]
    public void Without_the_hand_icon_nothing_is_ever_collected()
    {
        var w = new HeadlessWorld();
        var s = Eyes(w);
        s.Ray.handIconObject = null!;
        var fuse = Fuse(w, 2);
        w.Input.Hold("Use");
        w.Steps(5);
        Assert.True(fuse.IsAlive);
        Assert.Empty(w.Audio.Played);
        Assert.Equal(5, w.Engine.Faults.Count(f => f.Component == "FuseRaycast" && f.IsLevelData));
    }

    private sealed record FuseHud(HeadlessWorld W, FuseMission Mission, GameObject Message, GameObject Obj1, GameObject Obj2);

    /// <summary>
    /// Sets the states from before completion: message hidden, Obj1 shown, Obj2 hidden. Completion
    /// reverses Obj1 and Obj2.
    /// </summary>
    private static FuseHud Hud(HeadlessWorld w)
    {
        var label = w.Label("Fuses");
        var msg = w.Create("PowerIsBack", active: false);
        var o1 = w.Create("DarkGenerator");
        var o2 = w.Create("Exit", active: false);
        var m = label.gameObject.AddComponent<FuseMission>(f => { f.textObj = msg; f.Obj1 = o1; f.Obj2 = o2; });
        return new FuseHud(w, m, msg, o1, o2);
    }

    [Fact]
    public void Without_fuses_the_message_shows_at_once_and_the_switch_follows_three_seconds_later_once()
    {
        // A leftover from an earlier level, which the mission's start must clear.
        FuseMission.fuseCount = 5;
        var w = new HeadlessWorld();
        var h = Hud(w);
        w.Steps(1);
        Assert.Equal(0, FuseMission.fuseCount);
        Assert.True(h.Message.activeSelf);
        // Measured from the first step, 2.96 seconds fall just short of the three-second wait, and
        // 0.06 more pass it.
        w.For(2.96);
        Assert.True(h.Obj1.activeSelf);
        Assert.False(h.Obj2.activeSelf);
        w.For(0.06);
        Assert.False(h.Message.activeSelf);
        Assert.False(h.Obj1.activeSelf);
        Assert.True(h.Obj2.activeSelf);
        Assert.False(h.Mission.IsAlive);

        // Gone with its waiting runs: nothing switches again.
        h.Obj1.SetActive(true);
        w.For(1);
        Assert.True(h.Obj1.activeSelf);
        Assert.False(h.Message.activeSelf);
    }

    [Fact]
    public void Fuses_taken_by_hand_and_by_sight_both_count_and_end_the_mission()
    {
        var w = new HeadlessWorld();
        var h = Hud(w);
        var s = Eyes(w);
        s.Ray.onDie.Add(h.Mission, "GetThoseFuses");
        var seen = Fuse(w, 3);
        // This fuse and the player are 20 units from the camera, out of the ray's reach, so each
        // fuse can be taken in one way only.
        var standing = w.Volume("FloorFuse", "Fuse", new Vector3(20, 0, 0));
        standing.AddComponent<FuseCollect>(f => { f.fuseSound = AudioClip.Named("fuse"); f.onDie.Add(h.Mission, "GetThoseFuses"); });
        w.Player(new Vector3(20, 0, 0));
        w.Steps(1);
        Assert.Equal(2, h.Mission.Remaining);
        w.Input.Hold("Use");
        w.Steps(1);
        // Both fuses are counted in the same step, but the message waits until the scan finds no
        // tagged object left.
        Assert.Equal(2, FuseMission.fuseCount);
        Assert.False(h.Message.activeSelf);
        w.For(0.2);
        Assert.Equal(0, h.Mission.Remaining);
        Assert.True(h.Message.activeSelf);
        // With the 0.2 before it, this makes 3.3 seconds, enough for the three-second wait to end.
        w.For(3.1);
        Assert.True(h.Obj2.activeSelf);
    }

    /// <summary>
    /// Showing the message comes before starting the delayed switch. With the message missing, even
    /// 4 seconds, longer than the wait, leave Obj1, Obj2 and the mission as they were.
    /// </summary>
    [Fact]
    public void A_missing_message_stops_the_step_before_the_completion_starts()
    {
        var w = new HeadlessWorld();
        var h = Hud(w);
        h.Mission.textObj = null!;
        w.For(4);
        Assert.True(h.Obj1.activeSelf);
        Assert.False(h.Obj2.activeSelf);
        Assert.True(h.Mission.IsAlive);
    }

    /// <summary>
    /// The test calls ObjectGone itself, as the component does not act on its own. A step follows
    /// each change of input, so the new state of Use is in place before the call.
    /// </summary>
    [Fact]
    public void An_objective_used_up_only_with_use_held_and_the_objective_tag()
    {
        var w = new HeadlessWorld();
        var obj = w.Create("Laptop", "Untagged");
        obj.transform.position = new Vector3(3, 1, 3);
        var gone = 0;
        var m = obj.AddComponent<MissionRaycast>(r => { r.objSound = AudioClip.Named("beep"); r.onDie.Add(() => gone++); });
        w.Steps(1);
        w.Input.Hold("Use");
        w.Steps(1);
        m.ObjectGone();               // wrong tag
        obj.tag = "Objective";
        w.Input.Release("Use");
        w.Steps(1);
        m.ObjectGone();               // not held
        w.Steps(1);
        Assert.True(obj.IsAlive);
        Assert.Equal(0, gone);

        w.Input.Hold("Use");
        w.Steps(1);
        m.ObjectGone();
        // The event is raised within the call, while the object itself stays until the frame ends.
        Assert.Equal(1, gone);
        Assert.True(obj.IsAlive);     // removed when the frame ends
        Assert.Equal(obj.transform.position, Assert.Single(w.Audio.Played).Position);
        w.Steps(1);
        Assert.False(obj.IsAlive);
    }

    /// <summary>
    /// The sound comes before the event and the removal, so the exception leaves both undone. As
    /// the test calls ObjectGone directly, the exception reaches it and is not recorded as an
    /// engine fault.
    /// </summary>
    [Fact]
    public void An_objective_without_its_sound_stays_and_raises_nothing()
    {
        var w = new HeadlessWorld();
        var obj = w.Create("Laptop", "Objective");
        var gone = 0;
        var m = obj.AddComponent<MissionRaycast>(r => r.onDie.Add(() => gone++));
        w.Input.Hold("Use");
        w.Steps(1);
        Assert.Throws<MissingReferenceException>(m.ObjectGone);
        w.Steps(1);
        Assert.True(obj.IsAlive);
        Assert.Equal(0, gone);
    }
}
