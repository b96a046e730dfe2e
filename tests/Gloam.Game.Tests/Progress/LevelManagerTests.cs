/*
 * Tests the component that opens a level's exit once no enemy is left. LevelManager counts the
 * "Flesh" objects on each frame; in frames without any it goes through two delays of 3 seconds of
 * game time each and then activates ObjTrigger1. Clear builds a world with an inactive exit and
 * runs the manager's first frame, and RunUntilActive steps until the exit opens, so the tests can
 * compare the two times.
 */
using Gloam.Game.Progress;
using Gloam.Platform.App;
using Gloam.Platform.Scene;

namespace Gloam.Game.Tests.Progress;

public class LevelManagerTests
{
    private const double Frame = 1.0 / 60;

    /// <summary>
    /// The before callback runs ahead of the manager's creation, so enemies placed there exist in
    /// its first frame. t0 is the clock after that frame, which in a scene without enemies is the
    /// moment the first delay starts.
    /// </summary>
    private static (HeadlessWorld w, LevelManager m, GameObject exit, double t0) Clear(bool isLast = false, Action<HeadlessWorld>? before = null)
    {
        var w = new HeadlessWorld();
        before?.Invoke(w);
        var exit = w.Create("Exit", active: false);
        var m = w.Create("LevelManager").AddComponent<LevelManager>(l => { l.isLast = isLast; l.ObjTrigger1 = exit; });
        w.Frames(1); // the manager's first frame
        return (w, m, exit, w.Engine.Clock.time);
    }

    /// <summary>Steps frames until the exit is active; returns its game time, or null.</summary>
    private static double? RunUntilActive(HeadlessWorld w, GameObject exit, int maxFrames)
    {
        // At 60 frames per second a limit of 600 covers 10 seconds of running time, enough for the
        // 6 seconds of delay.
        for (var i = 0; i < maxFrames; i++)
        {
            w.Frames(1);
            if (exit.activeSelf) return w.Engine.Clock.time;
        }
        return null;
    }

    [Fact]
    public void A_scene_without_enemies_activates_the_exit_a_little_over_6_seconds_after_its_first_frame()
    {
        var (w, m, exit, t0) = Clear();
        var at = RunUntilActive(w, exit, 600);
        Assert.NotNull(at);
        Assert.True(at - t0 > 6.0, $"activated at {at - t0}");
        // The upper limit is 6 + 2/60, about 6.033 seconds; the extra 1e-4 absorbs rounding, since
        // the manager keeps its times as float.
        Assert.True(at - t0 <= 6.0 + 2 * Frame + 1e-4, $"activated at {at - t0}"); // each strict delay can cost one frame
        Assert.True(m.oneShot);
        Assert.Equal((float)t0, m.tempTime);

        exit.SetActive(false);
        w.Frames(1);
        Assert.True(exit.activeSelf); // activated again in every frame without enemies
    }

    [Fact]
    public void The_second_delay_starts_at_the_first_frame_later_than_3_seconds_after_the_clear()
    {
        var (w, m, _, t0) = Clear();
        // Uses the same strict comparison as the manager, so the loop ends on the very frame in
        // which the second delay begins.
        while (w.Engine.Clock.time - t0 <= 3.0) { w.Frames(1); }
        Assert.True(m.oneShot);
        Assert.Equal((float)w.Engine.Clock.time, m.time);
        Assert.True(m.time - m.tempTime > 3.0f);
    }

    [Fact]
    public void With_isLast_the_exit_is_never_activated()
    {
        var (w, _, exit, _) = Clear(isLast: true);
        // 900 frames are 15 seconds, far beyond the 6 seconds after which the exit would otherwise
        // open.
        Assert.Null(RunUntilActive(w, exit, 900));
    }

    [Fact]
    public void With_the_time_scale_at_0_the_delays_stand_still()
    {
        var (w, _, exit, t0) = Clear();
        w.Seconds(2);
        w.Engine.Clock.timeScale = 0;
        // With the 2 seconds before it this makes 12 seconds of stepping, so an exit that ignored
        // the time scale would be open by now.
        w.Seconds(10);
        Assert.False(exit.activeSelf);
        w.Engine.Clock.timeScale = 1;
        var at = RunUntilActive(w, exit, 600);
        Assert.NotNull(at);
        Assert.True(at - t0 > 6.0 && at - t0 < 6.1, $"activated at {at - t0} of game time");
    }

    [Fact]
    public void An_enemy_during_the_delays_pauses_the_step_but_does_not_restart_them()
    {
        var (w, m, exit, t0) = Clear();
        w.Seconds(4); // into the second delay
        var walker = w.Create("Walker", "Flesh");
        w.Seconds(4); // past both delays, but an enemy is present
        Assert.False(exit.activeSelf);
        Assert.Equal(1, m.enemy);

        // Deactivating the enemy is enough for it to drop out of the count; it need not be
        // destroyed.
        walker.SetActive(false);
        w.Frames(1);
        Assert.True(exit.activeSelf); // measured from the first clear, so no new 6 s wait
        Assert.Equal(0, m.enemy);
        Assert.Equal((float)t0, m.tempTime);
    }

    [Fact]
    public void Enemies_present_from_the_start_keep_the_exit_shut_until_they_are_gone()
    {
        GameObject? a = null, b = null;
        // Both enemies are made in the callback, so the manager does not see a frame without
        // enemies before its delays could start.
        var (w, m, exit, _) = Clear(before: x => { a = x.Create("A", "Flesh"); b = x.Create("B", "Flesh"); });
        w.Seconds(8);
        Assert.False(m.tempReturn);
        a!.SetActive(false);
        w.Seconds(8);
        Assert.False(exit.activeSelf);
        // One of two enemies is gone, and the 8 seconds that passed since must not count towards
        // the delays.
        Assert.Equal(1, m.enemy);
        w.Scene.Destroy(b!);
        w.Frames(1);
        // Read after the frame that removes the last enemy, so the full 6 seconds have to follow
        // from here.
        var cleared = w.Engine.Clock.time;
        var at = RunUntilActive(w, exit, 600);
        Assert.NotNull(at);
        Assert.True(at - cleared > 6.0);
    }
}
