/*
 * Tests the components that switch mission objects on or off: EnableOnDeath, which acts a set time
 * after LetsGo is called, and the SetMissionTrue and GunObjective spots, which act when the player
 * is inside their volume with "Use" held. The spot tests put a trigger volume at the origin and
 * place the player inside or outside it, then step the world and look at the objects. A spot
 * removes itself only once its switches have all gone through, so whether it is still alive tells
 * success from a failed attempt.
 */
using System.Numerics;
using Gloam.Game.Missions;
using Gloam.Platform.App;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;

namespace Gloam.Game.Tests.Missions;

public class ObjectiveSwitchTests
{
    [Fact]
    public void EnableOnDeath_shows_its_object_after_the_wait_in_game_time()
    {
        var w = new HeadlessWorld();
        var t1 = w.Create("Key", active: false);
        var e = w.Create("Enemy").AddComponent<EnableOnDeath>(c => { c.T1 = t1; c.waitTime = 2.5f; });
        w.Steps(1);
        e.LetsGo();
        e.waitTime = 100;   // the wait was taken at the call
        // Only unpaused frames count towards the 2.5 seconds. This second and the later 1.46 make
        // 2.46, still too early, and 0.06 more gives 2.52. The 500 paused frames between them
        // would be 10 seconds of play.
        w.For(1);
        w.Engine.Clock.timeScale = 0;
        w.Frames(500, MissionWorld.Step);
        Assert.False(t1.activeSelf);
        w.Engine.Clock.timeScale = 1;
        w.For(1.46);
        Assert.False(t1.activeSelf);
        w.For(0.06);
        Assert.True(t1.activeSelf);
    }

    [Fact]
    public void EnableOnDeath_with_no_wait_acts_next_frame_and_not_at_all_once_its_object_is_off()
    {
        var w = new HeadlessWorld();
        var t1 = w.Create("Key", active: false);
        var holder = w.Create("Enemy");
        var e = holder.AddComponent<EnableOnDeath>(c => c.T1 = t1);
        w.Steps(1);
        e.LetsGo();
        // Even with no wait the object is not shown inside the call itself; the change comes with
        // the next frame.
        Assert.False(t1.activeSelf);
        w.Frames(1);
        Assert.True(t1.activeSelf);

        t1.SetActive(false);
        e.waitTime = 1;
        e.LetsGo();
        holder.SetActive(false);      // the pending run ends with its object
        // Two seconds is twice the wait, so a run that had survived the deactivation would have
        // shown the key by now.
        w.For(2);
        Assert.False(t1.activeSelf);
        e.LetsGo();                   // refused while inactive
        holder.SetActive(true);
        // Turning the holder back on revives neither the cancelled run nor the refused call.
        w.For(2);
        Assert.False(t1.activeSelf);
    }

    /// <summary>
    /// The volume is 2 units wide around the origin, so a player at the origin starts inside it and
    /// one at x = 10 starts outside.
    /// </summary>
    private static (HeadlessWorld w, GameObject spot, GameObject player) Spot(Vector3 playerAt)
    {
        var w = new HeadlessWorld();
        var spot = w.Volume("Spot", "Untagged", Vector3.Zero);
        var player = w.Player(playerAt);
        return (w, spot, player);
    }

    [Fact]
    public void SetMissionTrue_starts_the_mission_when_the_player_walks_in_with_use_held()
    {
        var (w, spot, player) = Spot(new Vector3(10, 0, 0));
        // The label starts inactive, so the canvas on it does not start until the spot switches it
        // on. That is what makes the counter reset further down a sign of the start.
        var counter = w.Label("Counter", active: false);
        counter.gameObject.AddComponent<MissionCanvas>(c =>
        {
            c.F1 = w.Create("f1"); c.F2 = w.Create("f2"); c.F3 = w.Create("f3");
            c.T1 = w.Create("t1", active: false); c.T2 = w.Create("t2", active: false); c.T3 = w.Create("t3", active: false);
        });
        var objective = w.Create("Laptop", "Objective", active: false);
        spot.AddComponent<SetMissionTrue>(s => { s.Counter = counter.gameObject; s.Objective = objective; });
        // A nonzero marker in the static counter; it can only read 0 later if the display has
        // started in the meantime.
        MissionCanvas.objCount = 3;
        w.Input.Hold("Use");
        w.Steps(2);
        Assert.False(counter.gameObject.activeSelf);

        player.transform.position = Vector3.Zero;
        w.Steps(1);
        Assert.True(counter.gameObject.activeSelf);
        Assert.True(objective.activeSelf);
        Assert.Equal(0, MissionCanvas.objCount);   // the display started now and reset its counter
        Assert.Equal("0", counter.text);
        Assert.False(spot.IsAlive);
        Assert.Equal(1, w.Scene.CountWithTag("Objective"));
    }

    [Fact]
    public void GunObjective_switches_four_on_and_one_off_then_goes()
    {
        var (w, spot, _) = Spot(Vector3.Zero);
        var ons = Enumerable.Range(0, 4).Select(i => w.Create("On" + i, active: false)).ToArray();
        var off = w.Create("Off");
        spot.AddComponent<GunObjective>(g => { g.ObjTrigger = ons[0]; g.ObjTrigger1 = ons[1]; g.ObjTrigger2 = ons[2]; g.ObjTrigger3 = ons[3]; g.ObjTrigger4 = off; });
        // The player is already inside for these three steps, so the missing button is all that
        // holds the switch back.
        w.Steps(3);
        Assert.All(ons, o => Assert.False(o.activeSelf));
        w.Input.Hold("Use");
        w.Steps(1);
        Assert.All(ons, o => Assert.True(o.activeSelf));
        Assert.False(off.activeSelf);
        Assert.False(spot.IsAlive);
    }

    [Fact]
    public void Neither_spot_answers_a_body_that_is_not_the_player()
    {
        var w = new HeadlessWorld();
        var spot = w.Volume("Spot", "Untagged", Vector3.Zero);
        var on = w.Create("On", active: false);
        // One object fills every slot, and GunObjective switches its last slot off, so the object
        // could end up inactive even after a run. The check that the spot is still alive covers
        // that case.
        spot.AddComponent<GunObjective>(g => { g.ObjTrigger = on; g.ObjTrigger1 = on; g.ObjTrigger2 = on; g.ObjTrigger3 = on; g.ObjTrigger4 = on; });
        spot.AddComponent<SetMissionTrue>(s => { s.Counter = on; s.Objective = on; });
        var crate = w.Create("Crate");
        crate.AddComponent<BoxCollider>();
        // Without gravity the crate stays in the volume for all five steps instead of falling out
        // of it.
        crate.AddComponent<Rigidbody>(r => r.useGravity = false);
        w.Input.Hold("Use");
        w.Steps(5);
        Assert.False(on.activeSelf);
        Assert.True(spot.IsAlive);
    }

    [Fact]
    public void A_spot_with_a_missing_object_stays_and_tries_again()
    {
        var (w, spot, _) = Spot(Vector3.Zero);
        var counter = w.Create("Counter", active: false);
        var s = spot.AddComponent<SetMissionTrue>(m => m.Counter = counter);
        w.Input.Hold("Use");
        w.Steps(3);
        Assert.True(counter.activeSelf);
        Assert.True(spot.IsAlive);
        // The counter is switched on before the missing objective is reached, and removal comes
        // after both. With the button held the spot therefore tries again, and fails again, on
        // each of the three steps.
        Assert.Equal(3, w.Engine.Faults.Count(f => f.Component == "SetMissionTrue"));

        var objective = w.Create("Laptop", "Objective", active: false);
        // Filling in the field is enough: the next step finds both objects, finishes and removes
        // the spot, with no new press or entry.
        s.Objective = objective;
        w.Steps(1);
        Assert.True(objective.activeSelf);
        Assert.False(spot.IsAlive);
    }
}
