/*
 * Checks when the two objective displays switch their objects and what their labels show.
 * MissionCanvas waits 1.5 seconds of game time after the first frame with no object tagged
 * Objective, then turns F1 to F3 off and T1 to T3 on; MissionKeyCanvas does its own pair after
 * about 0.3 seconds. Most tests build a canvas through the shared helper and step the world to
 * just before and just after a delay. The achievement counters are static, so they outlive a world
 * and must be reset when a display starts.
 */
using Gloam.Game.Missions;
using Gloam.Platform.App;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.Tests.Missions;

public class MissionDisplayTests
{
    private sealed class Canvas
    {
        public required MissionCanvas Display;
        public required Text Label;
        public required GameObject[] Off;   // F1..F3, start active
        public required GameObject[] On;    // T1..T3, start inactive
        /// <summary>
        /// Done and Untouched are not opposites: a switch that stopped halfway satisfies neither,
        /// so asserting one of them also rules out a partial change.
        /// </summary>
        public bool Done => Off.All(o => !o.activeSelf) && On.All(o => o.activeSelf);
        public bool Untouched => Off.All(o => o.activeSelf) && On.All(o => !o.activeSelf);
    }

    private static Canvas MakeCanvas(HeadlessWorld w)
    {
        var label = w.Label("Objectives");
        var off = Enumerable.Range(1, 3).Select(i => w.Create("F" + i)).ToArray();
        var on = Enumerable.Range(1, 3).Select(i => w.Create("T" + i, active: false)).ToArray();
        var d = label.gameObject.AddComponent<MissionCanvas>(c =>
        {
            c.F1 = off[0]; c.F2 = off[1]; c.F3 = off[2];
            c.T1 = on[0]; c.T2 = on[1]; c.T3 = on[2];
        });
        return new Canvas { Display = d, Label = label, Off = off, On = on };
    }

    [Fact]
    public void The_switch_follows_one_and_a_half_seconds_after_the_frame_the_last_objective_is_gone()
    {
        var w = new HeadlessWorld();
        var objective = w.Create("Radio", "Objective");
        var c = MakeCanvas(w);
        // Three seconds is twice the delay, so an untouched canvas shows that the open objective
        // holds the switch back, not a lack of time.
        w.For(3);
        Assert.True(c.Untouched);
        Assert.Equal(1, c.Display.Remaining);

        c.Display.Destroy(objective);
        w.Steps(1);          // removed at the end of this frame
        w.Steps(1);          // first frame with none open
        Assert.Equal(0, c.Display.Remaining);
        // 1.44 seconds is 72 frames, still short of 1.5. The next 0.06 adds 3 frames, and 75
        // frames of 0.02 make exactly 1.5.
        w.For(1.44);
        Assert.True(c.Untouched);
        w.For(0.06);
        Assert.True(c.Done);

        // Held: a panel put back is closed again within a frame by the later runs.
        c.Off[0].SetActive(true);
        w.Steps(1);
        Assert.False(c.Off[0].activeSelf);
    }

    [Fact]
    public void Paused_time_holds_a_pending_completion()
    {
        var w = new HeadlessWorld();
        var c = MakeCanvas(w);
        // One frame is enough to see zero objectives and start the delay, so the pause falls on a
        // completion that is already pending.
        w.Steps(1);
        w.Engine.Clock.timeScale = 0;
        // These 200 frames would be 4 seconds of play, but at time scale 0 they add nothing to the
        // delay.
        w.Frames(200, MissionWorld.Step);
        Assert.True(c.Untouched);
        w.Engine.Clock.timeScale = 1;
        w.For(1.52);
        Assert.True(c.Done);
    }

    [Fact]
    public void The_label_shows_achievements_apart_from_the_objectives_left_and_the_two_displays_keep_their_own()
    {
        // The leftover value stands for an earlier level. Both labels must read 0 after the first
        // frame, which proves that starting a display clears its static counter.
        MissionKeyCanvas.objCount = 9;
        var w = new HeadlessWorld();
        w.Create("Radio", "Objective");
        var c = MakeCanvas(w);
        var keyLabel = w.Label("Keys");
        var key = keyLabel.gameObject.AddComponent<MissionKeyCanvas>(k => { k.Obj1 = w.Create("K1", active: false); k.Obj2 = w.Create("K2"); });
        w.Steps(1);
        Assert.Equal("0", c.Label.text);
        Assert.Equal("0", keyLabel.text);
        for (var i = 0; i < 4; i++) c.Display.GetObjItems();   // more than there are objectives
        key.GetObjItems();
        w.Steps(1);
        Assert.Equal("4", c.Label.text);
        Assert.Equal("1", keyLabel.text);
        // Four achievements against one objective change only the label; the Radio is still in the
        // world, so nothing switches.
        Assert.True(c.Untouched);
    }

    [Fact]
    public void Both_displays_see_zero_in_the_same_frame_and_keep_their_own_delays()
    {
        var w = new HeadlessWorld();
        var c = MakeCanvas(w);
        var k1 = w.Create("K1", active: false);
        var k2 = w.Create("K2");
        w.Label("Keys").gameObject.AddComponent<MissionKeyCanvas>(k => { k.Obj1 = k1; k.Obj2 = k2; });
        w.Steps(1);
        // 14 frames after zero was seen the key panel is unchanged, and 2 more bring it to 0.32
        // seconds, past its delay. The last 1.2 seconds bring the total to 1.52, past the canvas
        // delay as well.
        w.For(0.28);
        Assert.False(k1.activeSelf);
        w.For(0.04);
        Assert.True(k1.activeSelf);
        Assert.False(k2.activeSelf);
        Assert.True(c.Untouched);
        w.For(1.2);
        Assert.True(c.Done);
    }

    [Fact]
    public void The_switch_completes_when_it_closes_the_panel_that_carries_the_display()
    {
        var w = new HeadlessWorld();
        var c = MakeCanvas(w);
        // F2 is in the middle of the sequence, so F3 and all the T objects still have to be
        // switched after the display's own object has gone inactive.
        c.Display.F2 = c.Label.gameObject;
        w.For(1.6);
        Assert.False(c.Label.gameObject.activeSelf);
        Assert.False(c.Off[0].activeSelf);
        Assert.False(c.Off[2].activeSelf);
        Assert.All(c.On, o => Assert.True(o.activeSelf));
    }

    [Fact]
    public void A_missing_object_stops_the_switches_after_it()
    {
        var w = new HeadlessWorld();
        var c = MakeCanvas(w);
        c.Display.T1 = null!;
        w.For(1.6);
        Assert.All(c.Off, o => Assert.False(o.activeSelf));
        // T1 comes first among the objects to show, so its absence also keeps T2 and T3 off. The
        // first entry here is no longer linked to the display and stays off in any case.
        Assert.All(c.On, o => Assert.False(o.activeSelf));
        Assert.Contains(w.Engine.Faults, f => f.Component == "MissionCanvas" && f.IsLevelData);
    }
}
