/*
 * Tests triggers that act after one or two delays, with the emphasis on overlapping runs. A stay
 * trigger starts a run in each held step and an enter trigger one per entry; when the first run to
 * finish removes the trigger, the others end wherever they are. The tests compute the expected
 * moments from the step in which the trigger fires and look just before and just after them.
 */
using Gloam.Game.Triggers;
using Gloam.Platform.Audio;
using Gloam.Platform.Scene;

namespace Gloam.Game.Tests.Triggers;

public class TimedTriggerTests
{
    /// <summary>
    /// Gives each sound its own object, so that a trigger can refer to it without carrying an audio
    /// source itself.
    /// </summary>
    private static AudioSource Sound(TriggerWorld t, string clip)
    {
        var go = t.W.Create("Sound " + clip);
        return go.AddComponent<AudioSource>(a => a.clip = AudioClip.Named(clip));
    }

    [Fact]
    public void TimeTrigger_EveryHeldStepStartsARunAndRunsStillInTheirFirstWaitWhenTheFirstEndsNeverPlay()
    {
        var t = new TriggerWorld();
        var a = t.Target("A", false); var b = t.Target("B", false); var c = t.Target("C", true);
        var trigger = t.Volume<TimeTrigger>(x =>
        {
            x.TriggerOBJ_1 = a; x.TriggerOBJ_2 = b; x.TriggerOBJ_3 = c;
            // A run plays and switches 0.5 after it starts and removes the trigger 0.25 later, so
            // the first run is due at 0.5 and 0.75 after firstHeld.
            x.firstTime = 0.5f; x.secondTime = 0.25f; x.some_Sound = Sound(t, "thud");
        });
        t.Frames(1);
        t.PlayerIn(); t.Frames(3);
        Assert.Equal(0, t.W.Engine.Sequences.ActiveCount);   // the button is needed
        t.HoldUse();
        var firstHeld = t.Time + TriggerWorld.Step;
        t.Until(firstHeld + 0.45);
        Assert.False(a.activeSelf);
        t.Until(firstHeld + 0.55);
        Assert.True(a.activeSelf && b.activeSelf && !c.activeSelf);
        t.Until(firstHeld + 0.7);
        Assert.True(trigger.IsAlive);
        t.Until(firstHeld + 0.8);
        Assert.False(trigger.IsAlive);
        // With 0.02-second steps, runs started at 0, 0.02 and so on up to 0.24 reach their sound
        // before the removal at 0.75, which makes 13. The range allows for rounding at the edges.
        var plays = t.W.Audio.Played.Count(p => p.Clip.name == "thud");
        // Runs started in the first 0.25 s played, one each; the ones still waiting died with the trigger.
        Assert.InRange(plays, 11, 14);
        t.Until(firstHeld + 3);
        Assert.Equal(plays, t.W.Audio.Played.Count(p => p.Clip.name == "thud"));
        Assert.Empty(t.W.Engine.Faults);
    }

    [Fact]
    public void TimeTrigger_WithoutItsSoundNeverSwitchesAndNeverGoes()
    {
        var t = new TriggerWorld();
        var a = t.Target("A", false); var b = t.Target("B", false); var c = t.Target("C", true);
        // some_Sound is left unset. The run fails before the first switch, so neither the targets
        // nor the trigger change, and the held button repeats the fault with further runs.
        var trigger = t.Volume<TimeTrigger>(x => { x.TriggerOBJ_1 = a; x.TriggerOBJ_2 = b; x.TriggerOBJ_3 = c; x.firstTime = 0.1f; x.secondTime = 0.1f; });
        t.Frames(1);
        t.PlayerIn(); t.HoldUse();
        t.Until(2);
        Assert.False(a.activeSelf);
        Assert.True(trigger.IsAlive);
        Assert.True(t.W.Engine.Faults.Count > 10);
    }

    [Fact]
    public void TimeTextTrigger_ASecondEntryMakesASecondRunThatDiesWithTheTrigger()
    {
        var t = new TriggerWorld();
        var text = t.Target("Text", false);
        var trigger = t.Volume<TimeTextTrigger>(x => { x.Text_1 = text; x.firstTime = 1; x.secondTime = 1; });
        t.Frames(1);
        t.PlayerIn(); t.Frames(1); t.PlayerOut();
        t.Until(0.5);
        t.PlayerIn(); t.Frames(1); t.PlayerOut();
        // The first entry is at about 0.04, so its text is due at 1.04 and its hiding, with the
        // trigger's removal, at 2.04. The second entry at about 0.52 would show the text at 1.52,
        // when it is already up.
        t.Until(0.98);
        Assert.False(text.activeSelf);
        t.Until(1.1);
        Assert.True(text.activeSelf);
        t.Until(2.1);
        Assert.False(text.activeSelf);
        Assert.False(trigger.IsAlive);
        // The test shows the text again by hand, as a probe: only a surviving second run could
        // hide it now.
        text.SetActive(true);
        t.Until(3);
        Assert.True(text.activeSelf);           // the second run would have hidden it at about 2.5
        Assert.Empty(t.W.Engine.Faults);
    }

    [Fact]
    public void TimeTextTrigger_ASecondTimeOfZeroShowsTheTextForOneFrame()
    {
        var t = new TriggerWorld();
        var text = t.Target("Text", false);
        t.Volume<TimeTextTrigger>(x => { x.Text_1 = text; x.firstTime = 0.5f; x.secondTime = 0; });
        t.Frames(1);
        t.PlayerIn(); t.Frames(1);
        var shown = 0;
        // Sixty frames are 1.2 seconds, well past the first wait of 0.5, and the count shows that
        // the text was up in exactly one of them.
        for (var i = 0; i < 60; i++) { t.Frames(1); if (text.activeSelf) shown++; }
        Assert.Equal(1, shown);
    }

    [Fact]
    public void TimeEndTrigger_ActivatesItsObjectAfterTheDelayForThePlayerOnly()
    {
        var t = new TriggerWorld();
        var end = t.Target("End", false);
        var trigger = t.Volume<TimeEndTrigger>(x => { x.EndTrigger = end; x.firstTime = 1; });
        t.Frames(1);
        // The stranger stays for longer than the 1-second delay, so a run wrongly started by it
        // would have shown by now.
        t.StrangerIn(); t.Until(2);
        Assert.False(end.activeSelf);
        t.PlayerIn();
        var entered = t.Time + TriggerWorld.Step;
        t.Until(entered + 0.95);
        Assert.False(end.activeSelf);
        t.Until(entered + 1.05);
        Assert.True(end.activeSelf);
        Assert.False(trigger.IsAlive);
    }
}
