/*
 * Runs mission components in a small headless world with one reference left empty or an object
 * placed awkwardly, then checks how far the work got before it stopped. A test builds the world,
 * runs it for a set game time, and reads object states together with the engine's list of faults.
 * A fault marked as level data, under the component's name, is how a missing piece shows up. The
 * two zone tests share a builder and differ only in which field they blank.
 */
using System.Numerics;
using Gloam.Game.Missions;
using Gloam.Platform.App;
using Gloam.Platform.Audio;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.Tests.Missions;

/// <summary>Level-data holes and awkward placements: each stops where the missing piece is needed, no sooner, no later.</summary>
public class MissingDataTests
{
    [Fact]
    public void A_key_panel_without_its_first_object_never_closes_the_second()
    {
        var w = new HeadlessWorld();
        var obj2 = w.Create("KeyHint");
        var key = w.Label("Keys").gameObject.AddComponent<MissionKeyCanvas>(k => k.Obj2 = obj2);
        w.For(1);
        Assert.True(obj2.activeSelf);
        Assert.Contains(w.Engine.Faults, f => f.Component == "MissionKeyCanvas" && f.IsLevelData);
    }

    [Fact]
    public void The_objectives_panel_completes_when_it_closes_its_own_parent()
    {
        var w = new HeadlessWorld();
        var panel = w.Create("Panel");
        var label = w.Create("Label", parent: panel);
        label.AddComponent<Text>();
        // The panel itself serves as F1, so the range for the others starts at 2 and yields F2 and
        // F3.
        var on = Enumerable.Range(1, 3).Select(i => w.Create("T" + i, active: false)).ToArray();
        var off = Enumerable.Range(2, 2).Select(i => w.Create("F" + i)).ToArray();
        label.AddComponent<MissionCanvas>(c =>
        {
            c.F1 = panel; c.F2 = off[0]; c.F3 = off[1];
            c.T1 = on[0]; c.T2 = on[1]; c.T3 = on[2];
        });
        // With no objective in the world the 1.5 second delay starts at once, and 1.6 seconds is
        // 80 frames, just past it. Closing the panel also deactivates the label that carries the
        // component, yet the remaining switches must still be made.
        w.For(1.6);
        Assert.False(panel.activeSelf);
        Assert.All(off, o => Assert.False(o.activeSelf));
        Assert.All(on, o => Assert.True(o.activeSelf));
        Assert.Empty(w.Engine.Faults);
    }

    [Fact]
    public void A_fuse_counter_missing_its_first_object_hides_the_message_but_stays_and_never_opens_the_second()
    {
        var w = new HeadlessWorld();
        var label = w.Label("Fuses");
        var msg = w.Create("PowerIsBack", active: false);
        var exit = w.Create("Exit", active: false);
        var m = label.gameObject.AddComponent<FuseMission>(f => { f.textObj = msg; f.Obj2 = exit; });
        w.For(3.1);
        // The exit stays shut and the component stays alive because both steps come after the one
        // that needs the missing object.
        Assert.False(exit.activeSelf);
        Assert.True(m.IsAlive);
        Assert.Contains(w.Engine.Faults, f => f.Component == "FuseMission" && f.IsLevelData);
    }

    [Fact]
    public void A_fuse_in_sight_without_the_sound_stays_and_raises_nothing()
    {
        var w = new HeadlessWorld();
        var hand = w.Create("HandIcon", active: false);
        var cam = w.Create("Camera");
        cam.transform.position = new Vector3(0, 1.6f, 0);
        var raised = 0;
        cam.AddComponent<FuseRaycast>(r => { r.handIconObject = hand; r.onDie.Add(() => raised++); });
        var fuse = w.Create("Fuse", "Fuse");
        // The fuse is level with the camera and 2 units along positive z, so an unrotated camera
        // has its small box straight ahead.
        fuse.transform.position = new Vector3(0, 1.6f, 2);
        fuse.AddComponent<BoxCollider>(b => b.size = new Vector3(0.2f, 0.2f, 0.2f));
        w.Input.Hold("Use");
        w.Steps(3);
        Assert.True(fuse.IsAlive);
        Assert.True(hand.activeSelf);   // shown before the use test; the sound is needed after it
        Assert.Equal(0, raised);
        // The fuse survives each attempt and stays in sight with the button held, so three frames
        // give three faults.
        Assert.Equal(3, w.Engine.Faults.Count(f => f.Component == "FuseRaycast" && f.IsLevelData));
    }

    /// <summary>
    /// Player and zone both start at the origin, so the player begins inside. The init callback
    /// runs after the default fields are set, which lets a test replace one with null.
    /// </summary>
    private static (HeadlessWorld w, DefendTruckMission zone, GameObject player, Text label) Truck(Action<DefendTruckMission> init)
    {
        var w = new HeadlessWorld();
        var label = w.Label("Countdown");
        var z = w.Volume("Zone", "Untagged", Vector3.Zero).AddComponent<DefendTruckMission>(c =>
        {
            c.countdownText = label;
            c.TextObj = w.Create("Warning", active: false);
            c.ObjTrigger = w.Create("Failed", active: false);
            init(c);
        });
        var player = w.Player(Vector3.Zero);
        return (w, z, player, label);
    }

    [Fact]
    public void A_zone_without_its_failure_object_still_stops_its_clock_at_zero()
    {
        var (w, z, player, label) = Truck(c => c.ObjTrigger = null!);
        w.Steps(2);
        // The volume reaches 1 unit from its centre, so 10 units away is well outside and counts
        // as leaving.
        player.transform.position = new Vector3(10, 0, 0);
        w.For(9);
        // Nine seconds outlast the countdown. Exactly 0 shows that the clock stopped there and did
        // not run below zero when the failure object was missing.
        Assert.Equal(0, z.timeLeft);
        Assert.Equal("Get back to the truck = 0", label.text);
        Assert.Contains(w.Engine.Faults, f => f.Component == "DefendTruckMission" && f.IsLevelData);
    }

    [Fact]
    public void A_zone_without_its_warning_starts_no_countdown()
    {
        var (w, z, player, _) = Truck(c => c.TextObj = null!);
        w.Steps(2);
        player.transform.position = new Vector3(10, 0, 0);
        w.For(8);
        // Eight seconds outside would have used up all 6 seconds if the countdown had started.
        Assert.Equal(6, z.timeLeft);
        Assert.False(z.ObjTrigger.activeSelf);
    }
}
