/*
 * Checks triggers that switch, remove or show objects when a body is inside their volume, most of
 * them only while use is held. A TriggerWorld supplies the bodies, the use key, the clock and
 * Switched, an ordered log of target switches. Tests take the time of the first step that can see
 * the held key, then look just before and just after the moment an effect is due. Set-up ends with
 * one frame, and where the log is checked it is cleared after that, so it holds only what the test
 * caused.
 */
using Gloam.Game.Triggers;
using Gloam.Platform.Scene;

namespace Gloam.Game.Tests.Triggers;

public class FinaleAndWorldTriggerTests
{
    private sealed class Objective
    {
        public readonly TriggerWorld T = new();
        public readonly GameObject Text, OldText, Locked, Unlocked, Off, On, Sound;
        public readonly EndObjectiveTrigger Trigger;

        /// <summary>
        /// The tweak runs after the default wiring, so a test can blank a single field and keep the
        /// rest.
        /// </summary>
        public Objective(Action<EndObjectiveTrigger>? tweak = null)
        {
            Text = T.Target("Text", true); OldText = T.Target("OldText", true);
            Locked = T.Target("Locked", true); Unlocked = T.Target("Unlocked", false);
            Off = T.Target("SwitchOff", true); On = T.Target("SwitchOn", false); Sound = T.Target("Hum", false);
            Trigger = T.Volume<EndObjectiveTrigger>(c =>
            {
                c.textObject = Text; c.textObject1 = OldText; c.waitTime = 3;
                c.DoorLocked = Locked; c.DoorUnlocked = Unlocked; c.SwitchOff = Off; c.SwitchOn = On; c.SoundObj = Sound;
                tweak?.Invoke(c);
            });
            // This frame lets the trigger start up, which already hides the text. Clearing the log
            // afterwards keeps that switch out of the expected lists.
            T.Frames(1);
            T.Switched.Clear();
        }

        /// <summary>
        /// Needs all four switches done, so a half-finished swap counts as not swapped.
        /// </summary>
        public bool Swapped => !Locked.activeSelf && Unlocked.activeSelf && !Off.activeSelf && On.activeSelf;
    }

    [Fact]
    public void EndObjectiveTrigger_HeldForAWhileShowsTheTextOnceAndSwapsOnceWaitTimeAfterTheFirstHeldStep()
    {
        var o = new Objective();
        Assert.False(o.Text.activeSelf);
        o.T.PlayerIn(); o.T.HoldUse();
        // Must be computed before time moves on. The key is first seen one step from now, and the
        // wait of 3 s is counted from there, hence the checks at 2.95 and 3.05.
        var first = o.T.Time + TriggerWorld.Step;
        o.T.Until(first + 2);
        Assert.True(o.Text.activeSelf && !o.OldText.activeSelf && o.Sound.activeSelf);
        o.T.Until(first + 2.95);
        Assert.False(o.Swapped);
        o.T.Until(first + 3.05);
        Assert.True(o.Swapped);
        Assert.False(o.Text.activeSelf);
        Assert.False(o.Trigger.IsAlive);
        // Use stays held well past the swap, so a second run would add entries to the log and
        // break the exact list below.
        o.T.Until(first + 6);
        Assert.Equal(new[] { "Text on", "OldText off", "Hum on", "Text off", "Locked off", "Unlocked on", "SwitchOff off", "SwitchOn on" }, o.T.Switched);
        Assert.Empty(o.T.W.Engine.Faults);
    }

    [Fact]
    public void EndObjectiveTrigger_APlayerWhoWalksAwayAtOnceStillGetsTheDoor()
    {
        var o = new Objective();
        o.T.PlayerIn(); o.T.HoldUse(); o.T.Frames(1);
        o.T.PlayerOut(); o.T.ReleaseUse();
        // The hold lasted a single frame near time zero, so the 3 s wait is over by 4 even though
        // player and key are long gone.
        o.T.Until(4);
        Assert.True(o.Swapped);
    }

    [Fact]
    public void EndObjectiveTrigger_WithoutItsTextDoesNothingWhenUsed()
    {
        var o = new Objective(c => c.textObject = null!);
        o.T.PlayerIn(); o.T.HoldUse();
        o.T.Until(5);
        // The empty text field stops the run before its first switch: the old text and the sound
        // stay untouched too, and the trigger is not used up.
        Assert.Empty(o.T.Switched);
        Assert.True(o.Trigger.IsAlive);
    }

    [Fact]
    public void EndObjectiveTrigger_WithoutTheLockedDoorHidesTheTextButKeepsTheDoorAndStays()
    {
        var o = new Objective(c => c.DoorLocked = null!);
        o.T.PlayerIn(); o.T.HoldUse(); o.T.Frames(1);
        o.T.PlayerOut();
        o.T.Until(4);
        // The text is hidden before the doors are touched, so the missing door stops the run
        // between the two. The unlocked door stays off and the trigger is not removed.
        Assert.False(o.Text.activeSelf);
        Assert.False(o.Unlocked.activeSelf);
        Assert.True(o.Trigger.IsAlive);
    }

    [Fact]
    public void StrangeEndTrigger_SwitchesOnUseAndGoesAfterItsWait()
    {
        var t = new TriggerWorld();
        var f1 = t.Target("F1", true); var f2 = t.Target("F2", true); var on = t.Target("T", false);
        var trigger = t.Volume<StrangeEndTrigger>(c => { c.ObjTriggerF1 = f1; c.ObjTriggerF2 = f2; c.ObjTriggerT = on; c.waitTime = 1.5f; });
        t.Frames(1);
        t.Switched.Clear();
        // The player alone, without use, must change nothing; the next line tries the reverse, use
        // held with only a stranger inside.
        t.PlayerIn(); t.Frames(3);
        Assert.True(f1.activeSelf);
        t.StrangerIn(); t.PlayerOut(); t.HoldUse(); t.Frames(3);
        Assert.True(f1.activeSelf);                               // the player's tag is needed
        t.PlayerIn(); t.StrangerOut();
        var first = t.Time + TriggerWorld.Step;
        t.Frames(1);
        // The switches happen in the first held step, in this order. The 1.5 s wait delays only
        // the removal of the trigger.
        Assert.Equal(new[] { "F1 off", "F2 off", "T on" }, t.Switched);
        t.Until(first + 1.45);
        Assert.True(trigger.IsAlive);
        t.Until(first + 1.55);
        Assert.False(trigger.IsAlive);
    }

    [Fact]
    public void DestroyWall_AnyBodyInsideWhileUseIsHeldRemovesBothTenSecondsAfterTheFirstHeldStep()
    {
        var t = new TriggerWorld();
        var rubble = t.Target("Rubble", false);
        var wall = t.Target("Wall", true);
        var trigger = t.Volume<DestroyWall>(c => { c.ObjTrigger = rubble; c.Obj2Trigger = wall; });
        t.Frames(1);
        t.StrangerIn(); t.Frames(3);
        Assert.False(rubble.activeSelf);
        t.HoldUse();                                              // the player is far away
        var first = t.Time + TriggerWorld.Step;
        t.Frames(1);
        Assert.True(rubble.activeSelf);
        // If each held step restarted the countdown, removal would come near 14 s instead of 10 s.
        // The two checks around 10 s leave only 0.03 s on either side.
        t.Until(first + 4);                                       // holding does not postpone it
        t.ReleaseUse();
        t.Until(first + 9.97);
        Assert.True(rubble.IsAlive && wall.IsAlive);
        t.Until(first + 10.03);
        Assert.False(rubble.IsAlive);
        Assert.False(wall.IsAlive);
        Assert.True(trigger.IsAlive);
        // With no fault up to here, the single one asserted at the end must come from the extra
        // held step. The stranger is still inside, so holding use is enough to cause it.
        Assert.Empty(t.W.Engine.Faults);

        t.HoldUse(); t.Frames(1);                                // with the rubble gone a held step stops at once
        Assert.Single(t.W.Engine.Faults);
    }

    [Fact]
    public void ShowUseIcon_TwoOverlappingVolumesShareAnIconAndLeavingEitherHidesIt()
    {
        var t = new TriggerWorld();
        var hand = t.Target("Hand", true);
        t.Volume<ShowUseIcon>(c => c.handIconObject = hand, at: new System.Numerics.Vector3(0, 0, 0), name: "Left");
        t.Volume<ShowUseIcon>(c => c.handIconObject = hand, at: new System.Numerics.Vector3(3, 0, 0), name: "Right");
        t.Frames(1);
        // The icon was created active, so its being off now shows that the volumes hide it at
        // start-up.
        Assert.False(hand.activeSelf);
        t.StrangerIn(); t.Frames(2);
        Assert.False(hand.activeSelf);                           // not the player
        hand.SetActive(true); t.StrangerOut(); t.Frames(2);
        Assert.True(hand.activeSelf);                            // a stranger leaving changes nothing either
        hand.SetActive(false);

        t.Player.transform.position = new System.Numerics.Vector3(-0.5f, 0, 0);   // inside Left only
        t.Frames(1);
        Assert.True(hand.activeSelf);
        t.Player.transform.position = new System.Numerics.Vector3(1.5f, 0, 0);   // inside both
        t.Frames(1);
        Assert.True(hand.activeSelf);
        // Right still contains the player but does not show the icon again: one exit hides it,
        // whatever other volumes the player is in.
        t.Player.transform.position = new System.Numerics.Vector3(3f, 0, 0);   // leaves Left, still in Right
        t.Frames(1);
        Assert.False(hand.activeSelf);
    }
}
