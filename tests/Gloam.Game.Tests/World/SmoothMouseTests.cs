/*
 * Drives SmoothMouse in a headless world and checks how mouse axis values become a rotation. Each
 * frame, axis times sensitivity is added to a running total, the total goes into a window of
 * recent totals, and the clamped mean of that window is applied on top of the starting rotation.
 * Tests set the component up first, push input for one frame with Nudge, then run quiet frames
 * until the window holds only the final total. The expected numbers come from the default
 * sensitivity of 15 and a default window of 19 entries, unless a test sets its own.
 */
using System.Numerics;
using Gloam.Game.World;
using Gloam.Platform.App;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;

namespace Gloam.Game.Tests.World;

public class SmoothMouseTests
{
    /// <summary>
    /// Tolerance for means and trigonometry. Where a test compares without it, the float result is
    /// exact, as with 19 entries of 45 divided by 19, or a value set by the clamp.
    /// </summary>
    private const float Eps = 1e-3f;

    /// <summary>
    /// No frame runs in here, so the axes and whatever init sets are in place before the component
    /// first reads input. init runs after axes is assigned and could therefore override it.
    /// </summary>
    private static (HeadlessWorld w, SmoothMouse look) World(SmoothMouse.RotationAxes axes, Action<SmoothMouse>? init = null)
    {
        var w = new HeadlessWorld();
        var go = w.Create("Camera");
        var look = go.AddComponent<SmoothMouse>(m => { m.axes = axes; init?.Invoke(m); });
        return (w, look);
    }

    /// <summary>One frame with these axis values, then the axes go back to rest.</summary>
    private static void Nudge(HeadlessWorld w, float x, float y)
    {
        w.Input.SetAxis("Mouse X", x);
        w.Input.SetAxis("Mouse Y", y);
        w.Frames(1);
        // Without this reset the later quiet frames would go on adding to the total, and the mean
        // would never settle.
        w.Input.SetAxis("Mouse X", 0);
        w.Input.SetAxis("Mouse Y", 0);
    }

    [Fact]
    public void A_turn_settles_exactly_on_the_total_within_nineteen_quiet_frames()
    {
        var (w, look) = World(SmoothMouse.RotationAxes.MouseX);
        // Three nudges of 1 at sensitivity 15 leave totals of 15, 30 and 45 in the window.
        for (var i = 0; i < 3; i++) Nudge(w, 1, 0);
        Assert.Equal(45f, look.rotationX);
        // That makes 20 entries, of which the newest 19 are kept: one 30 and eighteen 45s, a mean
        // of about 44.2. One more frame pushes the 30 out.
        w.Frames(17);
        Assert.True(look.rotAverageX < 45f, "still easing in after 17 quiet frames");
        w.Frames(2);
        Assert.Equal(45f, look.rotAverageX);
        Assert.Equal(19, look.rotArrayX.Count);
        Assert.True(MathUtil.Angle(MathUtil.AngleAxis(45, Vector3.UnitY), look.transform.localRotation) < 0.01f);
    }

    [Fact]
    public void One_frame_of_input_over_a_full_window_of_zeros_ramps_one_degree_per_frame()
    {
        var (w, look) = World(SmoothMouse.RotationAxes.MouseX, m => m.sensitivityX = 1);
        // More frames than the window has room for, so it is full of zeros and the divisor is
        // already 19 when the input comes.
        w.Frames(25);
        Assert.Equal(19, look.rotArrayX.Count);
        // The total jumps to 19 at once, but only one of 19 entries holds it, so the mean is 19 /
        // 19 = 1. Each further frame swaps another zero for a 19 and adds one degree.
        Nudge(w, 19, 0);
        Assert.Equal(1f, look.rotAverageX, Eps);
        for (var frame = 2; frame <= 19; frame++)
        {
            w.Frames(1);
            Assert.Equal(frame, look.rotAverageX, Eps);
        }
        w.Frames(5);
        Assert.Equal(19f, look.rotAverageX, Eps);
    }

    [Fact]
    public void Pushing_past_the_pitch_limit_keeps_a_hidden_total_that_must_be_undone_first()
    {
        var (w, look) = World(SmoothMouse.RotationAxes.MouseY, m => m.sensitivityY = 1);
        // The limit applies to the mean, not to the total: rotationY reaches 100 while the applied
        // pitch stops at 60.
        Nudge(w, 0, 100);
        w.Frames(20);
        Assert.Equal(100f, look.rotationY);
        Assert.Equal(60f, look.rotAverageY);

        // Back down to a total of 70: the average never falls below 60, so the view stays put.
        Nudge(w, 0, -30);
        for (var i = 0; i < 20; i++)
        {
            Assert.Equal(60f, look.rotAverageY);
            w.Frames(1);
        }
        // Down to 50: now the view comes down and settles there.
        Nudge(w, 0, -20);
        Assert.Equal(60f, look.rotAverageY);
        // The window now holds eleven 50s and eight 70s, a mean of about 58.4, just under the
        // limit. Right after the nudge it was about 68.9, which still clamps to 60.
        w.Frames(10);
        Assert.True(look.rotAverageY < 60f);
        w.Frames(10);
        Assert.Equal(50f, look.rotAverageY, Eps);
        Assert.Empty(look.rotArrayX);
    }

    [Theory]
    [InlineData(SmoothMouse.RotationAxes.MouseY, 370f, 10f)]   // a pitch average of 370 is applied as 10, not 60
    [InlineData(SmoothMouse.RotationAxes.MouseX, 370f, 10f)]   // yaw turns freely: 370 is the direction of 10
    [InlineData(SmoothMouse.RotationAxes.MouseX, -370f, -10f)]
    public void Averages_past_a_full_turn_are_applied_by_their_remainder(SmoothMouse.RotationAxes axes, float total, float applied)
    {
        var (w, look) = World(axes, m => { m.sensitivityX = 1; m.sensitivityY = 1; });
        if (axes == SmoothMouse.RotationAxes.MouseX) Nudge(w, total, 0); else Nudge(w, 0, total);
        // The nudge and 20 quiet frames fill the window with the total, so the mean equals it
        // before the remainder is taken.
        w.Frames(20);
        var got = axes == SmoothMouse.RotationAxes.MouseX ? look.rotAverageX : look.rotAverageY;
        Assert.Equal(applied, got, Eps);
        // Positive pitch looks up, which is a turn about -X. The expected rotation is built from
        // the unreduced total, since 370 and 10 degrees give the same orientation.
        var axis = axes == SmoothMouse.RotationAxes.MouseX ? Vector3.UnitY : -Vector3.UnitX;
        Assert.True(MathUtil.Angle(MathUtil.AngleAxis(total, axis), look.transform.localRotation) < 0.05f);
    }

    [Theory]
    [InlineData(370f, -360f, 360f, 10f)]
    [InlineData(-370f, -360f, 360f, -10f)]
    [InlineData(720f, -360f, 360f, 0f)]
    [InlineData(100f, -60f, 60f, 60f)]
    [InlineData(-100f, -60f, 60f, -60f)]
    [InlineData(420f, -60f, 60f, 60f)]   // remainder 60 sits on the limit
    [InlineData(-30f, -60f, 60f, -30f)]
    public void ClampAngle_takes_the_truncated_remainder_then_limits(float angle, float min, float max, float want) =>
        Assert.Equal(want, SmoothMouse.ClampAngle(angle, min, max), Eps);

    [Fact]
    public void Body_yaws_and_camera_pitches_each_from_its_own_start()
    {
        var w = new HeadlessWorld();
        var body = w.Create("Player", "Player");
        body.transform.rotation = MathUtil.AngleAxis(90, Vector3.UnitY);
        var cam = w.Create("Camera", parent: body);
        cam.transform.localRotation = MathUtil.AngleAxis(10, -Vector3.UnitX);
        // A frameCounter of 2 leaves one entry in the window, so a single frame shows the whole
        // turn.
        var bodyLook = body.AddComponent<SmoothMouse>(m => { m.axes = SmoothMouse.RotationAxes.MouseX; m.frameCounter = 2; });
        var camLook = cam.AddComponent<SmoothMouse>(m => { m.axes = SmoothMouse.RotationAxes.MouseY; m.frameCounter = 2; });
        Nudge(w, 2, 1);   // +30 yaw, +15 pitch

        Assert.Equal(30f, bodyLook.rotationX);
        Assert.Equal(0f, bodyLook.rotationY);
        Assert.Empty(bodyLook.rotArrayY);
        Assert.Equal(15f, camLook.rotationY);
        Assert.Equal(0f, camLook.rotationX);
        Assert.Empty(camLook.rotArrayX);

        // Body faces 120 degrees right of +Z, level; the camera looks 25 degrees up along it.
        var yaw = 120f * MathUtil.Deg2Rad; var pitch = 25f * MathUtil.Deg2Rad;
        AssertNear(new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)), body.transform.forward);
        AssertNear(new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch)), cam.transform.forward);
        // A level right axis shows that the yaw of the parent and the pitch of the child add no
        // roll.
        Assert.Equal(0f, cam.transform.right.Y, Eps);
    }

    [Fact]
    public void Both_axes_yaw_about_the_starting_up_then_pitch_about_the_new_left_without_roll()
    {
        var (w, look) = World(SmoothMouse.RotationAxes.MouseXAndY, m => { m.frameCounter = 2; m.sensitivityX = 1; m.sensitivityY = 1; });
        Nudge(w, 90, 30);
        // Yaw 90 faces +X, then 30 degrees up about the new left axis; right stays level.
        var c30 = MathF.Cos(MathUtil.Rad(30)); var s30 = MathF.Sin(MathUtil.Rad(30));
        AssertNear(new Vector3(c30, s30, 0), look.transform.forward);
        AssertNear(new Vector3(0, 0, -1), look.transform.right);
        AssertNear(new Vector3(-s30, c30, 0), look.transform.up);
    }

    [Fact]
    public void Yaw_turns_about_the_starting_rotations_own_up_axis()
    {
        var w = new HeadlessWorld();
        var go = w.Create("Rolled");
        // Rolled 90 degrees: its own up is world -X and its own right is world +Y.
        go.transform.localRotation = MathUtil.AngleAxis(90, Vector3.UnitZ);
        var look = go.AddComponent<SmoothMouse>(m => { m.frameCounter = 2; m.sensitivityX = 1; });
        Nudge(w, 90, 0);
        // Turning right about its own up swings forward to its own right (world up),
        // where a turn about the world's up would have faced +X.
        AssertNear(Vector3.UnitY, look.transform.forward);
    }

    [Fact]
    public void A_window_bound_of_two_follows_the_total_without_smoothing()
    {
        var (w, look) = World(SmoothMouse.RotationAxes.MouseXAndY, m => m.frameCounter = 2);
        // The yaw totals run 15, -30, -30, 0 and the pitch totals 7.5, 22.5, 22.5, -7.5. The pitch
        // stays under its upper limit of 60, so the clamp does not part the mean from the total.
        foreach (var (x, y) in new[] { (1f, 0.5f), (-3f, 1f), (0f, 0f), (2f, -2f) })
        {
            Nudge(w, x, y);
            Assert.Single(look.rotArrayX);
            Assert.Single(look.rotArrayY);
            Assert.Equal(look.rotationX, look.rotAverageX, Eps);
            Assert.Equal(look.rotationY, look.rotAverageY, Eps);
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    public void A_window_bound_of_one_or_less_looks_as_bound_two_and_warns_once(float bound)
    {
        var (w, look) = World(SmoothMouse.RotationAxes.MouseX, m => m.frameCounter = bound);
        Nudge(w, 1, 0);
        Nudge(w, 1, 0);
        w.Frames(3);
        Assert.Single(look.rotArrayX);
        Assert.Equal(30f, look.rotAverageX);
        // A mean over an empty window would be 0 / 0, and the NaN would spread into the rotation.
        // The NaN row also needs care because every ordered comparison with NaN is false.
        Assert.False(float.IsNaN(look.transform.localRotation.W));
        // Five frames have run by now, so a warning given per frame would be counted more than
        // once.
        Assert.Equal(1, w.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("frameCounter")));
        Assert.Empty(w.Engine.Faults);
    }

    [Fact]
    public void Start_freezes_the_rigid_body_and_later_rotations_are_overwritten()
    {
        var w = new HeadlessWorld();
        var go = w.Create("Body");
        // Set before the first frame, because that is when the component takes its starting
        // rotation.
        go.transform.localRotation = MathUtil.AngleAxis(40, Vector3.UnitY);
        var rb = go.AddComponent<Rigidbody>(r => r.useGravity = false);
        var look = go.AddComponent<SmoothMouse>();
        w.Frames(1);
        Assert.True(rb.freezeRotation);
        Assert.True(MathUtil.Angle(MathUtil.AngleAxis(40, Vector3.UnitY), look.originalRotation) < 0.01f);
        // With no input the totals stay zero, so the next frame writes the starting rotation back
        // over this one.
        go.transform.localRotation = MathUtil.AngleAxis(-90, Vector3.UnitX);
        w.Frames(1);
        Assert.True(MathUtil.Angle(look.originalRotation, go.transform.localRotation) < 0.01f);
    }

    [Fact]
    public void The_players_options_scale_the_axes_and_can_invert_the_pitch()
    {
        var (w, look) = World(SmoothMouse.RotationAxes.MouseXAndY);
        var options = LookSettings.For(w.Engine);
        options.sensitivity = 2f;
        options.invertY = true;
        // One unit times 15 times the option's 2 gives 30 on each axis, and invertY flips only the
        // pitch.
        Nudge(w, 1, 1);
        Assert.Equal(30f, look.rotationX);
        Assert.Equal(-30f, look.rotationY);
    }

    private static void AssertNear(Vector3 want, Vector3 got)
    {
        Assert.True(Vector3.Distance(want, got) < 1e-3f, $"expected {want}, got {got}");
    }
}
