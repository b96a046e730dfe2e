/*
 * Runs the text triggers through TriggerWorld and checks when their text appears, hides or is
 * destroyed. A firing starts a timed run, and several runs of one trigger can overlap, so most
 * expectations follow from which run ends first and whether it removes the trigger, which also
 * ends the remaining runs. Times are checked a little before and a little after the expected
 * moment, because the world advances in fixed steps.
 */
using Gloam.Game.Triggers;
using Gloam.Platform.Scene;

namespace Gloam.Game.Tests.Triggers;

public class TextTriggerTests
{
    [Fact]
    public void TheTextIsHiddenUntilThePlayerComesAndStrangersDoNotShowIt()
    {
        var t = new TriggerWorld();
        // Starts active so that the hiding done by the trigger itself, within its first frame, can
        // be seen.
        var text = t.Target("Text", active: true);
        t.Volume<TextTriggerNew1>(c => { c.textObject = text; c.waitTime = 3; });
        t.Frames(1);
        Assert.False(text.activeSelf);
        t.StrangerIn(); t.Frames(3);
        Assert.False(text.activeSelf);
        t.PlayerIn(); t.Frames(1);
        Assert.True(text.activeSelf);
    }

    [Fact]
    public void TextTriggerNew1_ReenteringStartsASecondRunAndTheFirstToEndRemovesTextAndTrigger()
    {
        var t = new TriggerWorld();
        var text = t.Target("Text", active: false);
        var trigger = t.Volume<TextTriggerNew1>(c => { c.textObject = text; c.waitTime = 2; });
        t.Frames(1);
        t.PlayerIn(); t.Frames(1);                       // first run from about 0.04
        t.PlayerOut(); t.Until(1.0);
        t.PlayerIn(); t.Frames(1);                       // second run from about 1.02
        // The first run ends at about 0.04 + 2 = 2.04, so the text must still exist at 2.0 and be
        // gone at 2.1. The second run would have ended at about 3.02, which the wait until 3.5
        // passes.
        t.Until(2.0);
        Assert.True(text.IsAlive && trigger.IsAlive);
        t.Until(2.1);
        Assert.False(text.IsAlive);
        Assert.False(trigger.IsAlive);
        t.Until(3.5);                                    // the second run died with the trigger
        Assert.Empty(t.W.Engine.Faults);
    }

    [Fact]
    public void TextTriggerNew1a_EachRunHidesTheTextSoTheFirstToEndHidesIt()
    {
        var t = new TriggerWorld();
        var text = t.Target("Text", active: false);
        var trigger = t.Volume<TextTriggerNew1a>(c => { c.textObject = text; c.waitTime = 2; });
        t.Frames(1);
        t.PlayerIn(); t.Frames(1);
        t.PlayerOut(); t.Until(1.0);
        t.PlayerIn(); t.Frames(1);
        // The first run ends at about 2.04 and the second at about 3.02, so at 2.1 only the first
        // can have hidden the text.
        t.Until(2.1);
        Assert.False(text.activeSelf);                   // the first run hid it while the second waits
        t.PlayerOut(); t.Frames(1); t.PlayerIn(); t.Frames(1);
        Assert.True(text.activeSelf);                    // fires again on the next entry
        Assert.True(trigger.IsAlive);
    }

    [Fact]
    public void AWaitOfZeroShowsTheTextForOneFrame()
    {
        var t = new TriggerWorld();
        var text = t.Target("Text", active: false);
        // Even a zero wait lasts until the next frame, so the text is seen in the frame of entry
        // and hidden in the one after.
        t.Volume<TextTriggerNew1a>(c => { c.textObject = text; c.waitTime = 0; });
        t.Frames(1);
        t.PlayerIn();
        t.Frames(1);
        Assert.True(text.activeSelf);
        t.Frames(1);
        Assert.False(text.activeSelf);
    }

    [Fact]
    public void TextTriggerNew2_HeldStepsKeepShowingItAndAfterReleaseTheFirstRunStillGoingHidesIt()
    {
        var t = new TriggerWorld();
        var text = t.Target("Text", active: false);
        var trigger = t.Volume<TextTriggerNew2>(c => { c.textObject = text; c.waitTime = 1; });
        t.Frames(1);
        t.PlayerIn(); t.Frames(2);
        Assert.False(text.activeSelf);                   // needs the button
        t.HoldUse();
        // The button takes effect in the next step, so the first run is timed from one step ahead
        // of the current time.
        var firstHeld = t.Time + TriggerWorld.Step;
        t.Frames(1);
        Assert.True(text.activeSelf);
        t.Until(firstHeld + 0.5);
        // Releasing at 0.5 stops new runs and new showing. Had the button stayed down, the held
        // steps after 1.0 would have shown the text again and masked the first run's hiding.
        t.ReleaseUse();
        t.Until(firstHeld + 0.95);
        Assert.True(text.activeSelf);
        t.Until(firstHeld + 1.05);
        Assert.False(text.activeSelf);
        // Runs started up to the release end by about 1.5. They only hide text that is already
        // hidden, so nothing changes by 2.
        t.Until(firstHeld + 2);
        Assert.False(text.activeSelf);
        Assert.True(trigger.IsAlive);
    }

    [Fact]
    public void TextTriggerNew3_TheFirstHeldRunToEndRemovesTextAndTriggerAndEndsTheOthers()
    {
        var t = new TriggerWorld();
        var text = t.Target("Text", active: false);
        var trigger = t.Volume<TextTriggerNew3>(c => { c.textObject = text; c.waitTime = 1; });
        t.Frames(1);
        // The button is never released, so new runs keep starting until the first one ends, 1
        // second after firstHeld, and takes the trigger with it.
        t.PlayerIn(); t.HoldUse();
        var firstHeld = t.Time + TriggerWorld.Step;
        t.Until(firstHeld + 0.5);
        Assert.True(text.activeSelf);
        t.Until(firstHeld + 0.95);
        Assert.True(trigger.IsAlive);
        t.Until(firstHeld + 1.05);
        Assert.False(trigger.IsAlive);
        Assert.False(text.IsAlive);
        // Goes well past the time at which the last run would have ended. A surviving run would
        // have to touch the destroyed text, so the empty fault list shows that none did.
        t.Until(firstHeld + 3);
        Assert.Empty(t.W.Engine.Faults);
    }

    [Fact]
    public void NoTimeTextTrigger_KeepsItsTextForTheRestOfTheLevel()
    {
        var t = new TriggerWorld();
        var text = t.Target("Text", active: true);
        var trigger = t.Volume<NoTimeTextTrigger>(c => c.textObject = text);
        t.Frames(1);
        Assert.False(text.activeSelf);
        t.PlayerIn(); t.Frames(1); t.PlayerOut();
        // Thirty seconds after a single short visit the text must still be up, with nobody inside.
        t.Until(30);
        Assert.True(text.activeSelf);
        Assert.True(trigger.IsAlive);
    }

    [Fact]
    public void AnEmptyTextObjectIsALevelDataErrorAndNothingRuns()
    {
        var t = new TriggerWorld();
        // The text is left unset and the wait is zero, so a run that did get through would have
        // removed the trigger within the five frames.
        var trigger = t.Volume<TextTriggerNew1>(c => c.waitTime = 0);
        t.PlayerIn();
        t.Frames(5);
        Assert.True(trigger.IsAlive);
        Assert.NotEmpty(t.W.Engine.Faults);
        Assert.All(t.W.Engine.Faults, f => Assert.True(f.IsLevelData));
        Assert.Equal(0, t.W.Engine.Sequences.ActiveCount);
    }

    [Fact]
    public void NewMFTextTrigger_IsAComponentThatDoesNothing()
    {
        var t = new TriggerWorld();
        var c = t.Volume<NewMFTextTrigger>();
        t.PlayerIn(); t.Frames(5);
        Assert.True(c.IsAlive);
        Assert.Empty(t.W.Engine.Faults);
        // With no public fields of its own, the component offers designers nothing to set.
        Assert.Empty(typeof(NewMFTextTrigger).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.DeclaredOnly));
    }
}
