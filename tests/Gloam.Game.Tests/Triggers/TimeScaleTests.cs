/*
 * Proves that trigger waits follow game time. Each entry in Scenarios builds one trigger, sets it
 * off and returns a check that turns true when its wait has ended; the one theory runs the entry,
 * stops the clock for a long stretch, then lets it go on. A new entry must still be waiting three
 * frames after it is built, must finish within 11 seconds of game time and must cause no fault.
 */
using Gloam.Game.Triggers;
using Gloam.Platform.Audio;
using Gloam.Platform.Scene;

namespace Gloam.Game.Tests.Triggers;

/// <summary>While the game is paused (time scale 0) every wait of every trigger stands still.</summary>
public class TimeScaleTests
{
    /// <summary>Builds a trigger, fires it, and says how to tell that its wait has ended.</summary>
    private delegate Func<bool> Scenario(TriggerWorld t);

    /// <summary>
    /// The keys become the theory's cases through Names, so adding an entry here is enough to have
    /// it tested.
    /// </summary>
    private static readonly Dictionary<string, Scenario> Scenarios = new()
    {
        ["TextTriggerNew1"] = t =>
        {
            var text = t.Target("Text", false);
            var c = t.Volume<TextTriggerNew1>(x => { x.textObject = text; x.waitTime = 1; });
            t.PlayerIn();
            return () => !c.IsAlive;
        },
        ["TextTriggerNew2"] = t =>
        {
            var text = t.Target("Text", false);
            t.Volume<TextTriggerNew2>(x => { x.textObject = text; x.waitTime = 1; });
            // The button is held for one frame only, to start a single run. That frame also shows
            // the text, without which the check would be true from the start, as the text begins
            // inactive.
            t.PlayerIn(); t.HoldUse(); t.Frames(1); t.ReleaseUse();
            return () => !text.activeSelf;
        },
        ["TriggerBox2"] = t =>
        {
            var c = t.Volume<TriggerBox2>(x => { x.showText = "Hush"; x.textTime = 1; });
            t.PlayerIn();
            // The box outlives its subtitle, so the check reads the flag that says the subtitle is
            // up instead of the trigger's life.
            return () => !c.gotext;
        },
        ["TimeTrigger"] = t =>
        {
            var a = t.Target("A", false);
            var s = t.W.Create("S").AddComponent<AudioSource>(x => x.clip = AudioClip.Named("thud"));
            // One object serves as both the first and the second target, because the check looks
            // only at the trigger's removal, due after 0.5 + 0.5 = 1 second.
            var c = t.Volume<TimeTrigger>(x => { x.TriggerOBJ_1 = a; x.TriggerOBJ_2 = a; x.TriggerOBJ_3 = t.Target("B", true); x.some_Sound = s; x.firstTime = 0.5f; x.secondTime = 0.5f; });
            t.PlayerIn(); t.HoldUse(); t.Frames(1); t.ReleaseUse();
            return () => !c.IsAlive;
        },
        ["TimeTextTrigger"] = t =>
        {
            var c = t.Volume<TimeTextTrigger>(x => { x.Text_1 = t.Target("Text", false); x.firstTime = 0.5f; x.secondTime = 0.5f; });
            t.PlayerIn();
            return () => !c.IsAlive;
        },
        ["TimeEndTrigger"] = t =>
        {
            var end = t.Target("End", false);
            t.Volume<TimeEndTrigger>(x => { x.EndTrigger = end; x.firstTime = 1; });
            t.PlayerIn();
            // The trigger activates this object when its delay is over, so the object's own state
            // serves as the check.
            return () => end.activeSelf;
        },
        ["JumpScare"] = t =>
        {
            var s = t.W.Create("S").AddComponent<AudioSource>(x => x.clip = AudioClip.Named("sting"));
            // No time is set here, so the wait is the class's own and has to fit the limits of the
            // theory.
            var c = t.Volume<JumpScare>(x => { x.jumpScareOBJ = t.Target("Ghost", false); x.audioSource = s; });
            t.PlayerIn();
            return () => !c.IsAlive;
        },
        ["JumpscareTrigger"] = t =>
        {
            var s = t.W.Create("S").AddComponent<AudioSource>(x => x.clip = AudioClip.Named("sting"));
            var c = t.Volume<JumpscareTrigger>(x => { x.JS_Sound = s; x.JS_Player = t.Player; x.JS_Cam = t.Target("Cam", false); x.JS_Image = t.Target("Img", false); x.firstTime = 0.5f; x.secondTime = 0.5f; });
            t.PlayerIn();
            return () => !c.IsAlive;
        },
        ["JumpscareNew"] = t =>
        {
            var s = t.W.Create("S").AddComponent<AudioSource>(x => x.clip = AudioClip.Named("sting"));
            var cam = t.Target("Cam", false);
            // This component sits on a plain object with no volume and nobody enters: its wait
            // begins without a trigger event. The sound comes after firstTime, so its playing
            // marks the end of the 1-second wait.
            t.W.Create("Scare").AddComponent<JumpscareNew>(x => { x.JS_Sound = s; x.JS_Player = t.Player; x.JS_Cam = cam; x.JS_Image = t.Target("Img", false); x.firstTime = 1; x.secondTime = 0.1f; });
            return () => t.W.Audio.PlayedClip("sting");
        },
        ["JumpscareMM"] = t =>
        {
            var s = t.W.Create("S").AddComponent<AudioSource>(x => x.clip = AudioClip.Named("sting"));
            // Also starts without an entry. Here firstIn is the wait that comes before the sound.
            t.W.Create("Scare").AddComponent<JumpscareMM>(x => { x.JS_Sound = s; x.JS_Player = t.Player; x.JS_Cam = t.Target("Cam", false); x.JS_Image = t.Target("Img", false); x.firstIn = 1; x.firstOut = 0.1f; });
            return () => t.W.Audio.PlayedClip("sting");
        },
        ["EndObjectiveTrigger"] = t =>
        {
            var open = t.Target("Open", false);
            var g = t.Target("G", true);
            // One object fills the fields whose state is not checked; only DoorUnlocked gets its
            // own, which starts inactive and is switched on when the wait ends.
            t.Volume<EndObjectiveTrigger>(x => { x.textObject = t.Target("Text", false); x.textObject1 = g; x.SoundObj = g; x.DoorLocked = g; x.DoorUnlocked = open; x.SwitchOff = g; x.SwitchOn = g; x.waitTime = 1; });
            t.PlayerIn(); t.HoldUse(); t.Frames(1); t.ReleaseUse();
            return () => open.activeSelf;
        },
        ["StrangeEndTrigger"] = t =>
        {
            var g = t.Target("G", true);
            var c = t.Volume<StrangeEndTrigger>(x => { x.ObjTriggerF1 = g; x.ObjTriggerF2 = g; x.ObjTriggerT = g; x.waitTime = 1; });
            t.PlayerIn(); t.HoldUse(); t.Frames(1); t.ReleaseUse();
            return () => !c.IsAlive;
        },
        ["DestroyWall"] = t =>
        {
            var wall = t.Target("Wall", true);
            // The wall starts active and is destroyed at the end of a wait that the class sets
            // itself, so its removal is the sign to look for.
            t.Volume<DestroyWall>(x => { x.ObjTrigger = t.Target("Rubble", false); x.Obj2Trigger = wall; });
            t.PlayerIn(); t.HoldUse(); t.Frames(1); t.ReleaseUse();
            return () => !wall.IsAlive;
        },
    };

    public static TheoryData<string> Names() => new(Scenarios.Keys);

    [Theory, MemberData(nameof(Names))]
    public void PausingHoldsTheWaitUntilTheGameResumes(string name)
    {
        var t = new TriggerWorld();
        var done = Scenarios[name](t);
        t.Frames(3);
        // The wait must be running when the clock stops. If it had already ended, the pause would
        // prove nothing.
        Assert.False(done());
        t.W.Engine.Clock.timeScale = 0;
        // The pause is longer than the 11 seconds allowed after it, so a wait that ran on real
        // time would have ended here and failed the next check.
        for (var i = 0; i < 1000; i++) t.Frames(1);               // 20 s of real time
        Assert.False(done());
        t.W.Engine.Clock.timeScale = 1;
        // Resuming must let the wait finish, not just hold it. The 11 seconds cover the longest
        // wait among the scenarios.
        t.Until(t.Time + 11);
        Assert.True(done());
        Assert.Empty(t.W.Engine.Faults);
    }
}
