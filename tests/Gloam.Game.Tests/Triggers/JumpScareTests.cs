/*
 * Tests scares that for a short time replace the player and its camera with a scare camera and
 * image, play a sting, and then undo the swap. Scare builds those shared pieces and Wire connects
 * them to whichever component is tested. Flashing and Normal then read the state of the screen.
 * Besides plain timing, the tests cut runs short by removal, deactivation, missing fields or the
 * scare's own place in the hierarchy, and check that the player comes back. The last but one
 * covers JumpScare, which shows one object and has its own set-up.
 */
using System.Numerics;
using Gloam.Game.Triggers;
using Gloam.Platform.Audio;
using Gloam.Platform.Rendering;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.Tests.Triggers;

public class JumpScareTests
{
    /// <summary>The pieces of a flash: the player with its own camera, the scare camera, the scare image, the sting.</summary>
    private sealed class Scare
    {
        public readonly TriggerWorld T = new();
        public readonly GameObject Cam, Image;
        public readonly AudioSource Sting;
        public readonly Camera PlayerView;

        public Scare()
        {
            // The player's camera sits on a child of the player, so switching the player off takes
            // this view away with it.
            var eyes = T.W.Create("Eyes", parent: T.Player);
            PlayerView = eyes.AddComponent<Camera>();
            Cam = T.W.Create("ScareCam", active: false);
            // The scare camera is given a depth of 10, and the tests expect it to be the current
            // camera during a flash.
            Cam.AddComponent<Camera>(c => c.depth = 10);
            Image = T.W.Create("ScareImage", active: false);
            Image.AddComponent<Image>(i => { i.fullScreen = true; i.sprite = "face"; });
            Sting = T.W.Create("Sting").AddComponent<AudioSource>(a => a.clip = AudioClip.Named("sting"));
        }

        /// <summary>
        /// The parameter is dynamic because the tested classes are wired through the same four
        /// field names. They are looked up at run time, so a renamed field fails when the test
        /// runs, not when it is compiled.
        /// </summary>
        public void Wire(dynamic c)
        {
            c.JS_Sound = Sting; c.JS_Player = T.Player; c.JS_Cam = Cam; c.JS_Image = Image;
        }

        /// <summary>
        /// Flashing and Normal are not opposites: a half-switched screen, such as player back but
        /// image still on, is neither. Tests therefore assert the one they need instead of negating
        /// the other.
        /// </summary>
        public bool Flashing => !T.Player.activeSelf && Cam.activeSelf && Image.activeSelf;
        public bool Normal => T.Player.activeSelf && !Cam.activeSelf && !Image.activeSelf;
        public int Stings => T.W.Audio.Played.Count(p => p.Clip.name == "sting");
    }

    [Fact]
    public void JumpscareTrigger_WaitsFlashesTheScareViewThenGivesThePlayerBackAndGoes()
    {
        var s = new Scare();
        var trigger = s.T.Volume<JumpscareTrigger>(c => { s.Wire(c); c.firstTime = 0.5f; c.secondTime = 0.4f; });
        s.T.Frames(1);
        s.T.StrangerIn(); s.T.Frames(5); s.T.StrangerOut();
        Assert.Equal(0, s.T.W.Engine.Sequences.ActiveCount);       // the player only
        s.T.PlayerIn();
        // The wait of 0.5 s and the flash of 0.4 s put the flash at about 0.5 to 0.9 after this
        // time. The checks at 0.45, 0.55 and 0.95 bracket both edges; the trigger outlives the
        // flash briefly and is gone by 1.05.
        var entered = s.T.Time + TriggerWorld.Step;
        s.T.Until(entered + 0.45);
        Assert.True(s.Normal);
        s.T.Until(entered + 0.55);
        Assert.True(s.Flashing);
        Assert.Equal(1, s.Stings);
        Assert.Same(s.Cam.GetComponent<Camera>(), Camera.Current(s.T.W.Scene));
        s.T.Until(entered + 0.95);
        Assert.True(s.Normal);
        Assert.Same(s.PlayerView, Camera.Current(s.T.W.Scene));
        Assert.True(trigger.IsAlive);
        s.T.Until(entered + 1.05);
        Assert.False(trigger.IsAlive);
        Assert.True(s.Normal);
        Assert.Empty(s.T.W.Engine.Faults);
    }

    [Fact]
    public void JumpscareTrigger_ARunCutShortByAnEarlierRunsRemovalGivesThePlayerBack()
    {
        var s = new Scare();
        var trigger = s.T.Volume<JumpscareTrigger>(c => { s.Wire(c); c.firstTime = 0.5f; c.secondTime = 0.3f; });
        s.T.Frames(1);
        s.T.PlayerIn(); s.T.Frames(1); s.T.PlayerOut();   // first run: flash about 0.54 to 0.84, removal about 0.94
        // The second entry is timed so that its flash begins after the first flash has ended but
        // before the first run removes the trigger. Left alone it would last until about 1.2, so
        // the removal lands in the middle of it.
        s.T.Until(0.38);
        s.T.PlayerIn(); s.T.Frames(1); s.T.PlayerOut();   // second run: flash from about 0.9
        s.T.Until(0.92);
        Assert.True(s.Flashing, "the second run's flash is showing");
        Assert.True(trigger.IsAlive);
        s.T.Until(1.0);
        Assert.False(trigger.IsAlive);
        Assert.True(s.Normal);
        // Runs past the time the second flash would have ended, to show that nothing is switched
        // afterwards.
        s.T.Until(2);
        Assert.True(s.Normal);
    }

    [Fact]
    public void JumpscareNew_RunsOnceFromItsStartAndDeactivatingItMidFlashGivesThePlayerBack()
    {
        var s = new Scare();
        var go = s.T.W.Create("Scare", active: false);
        var c = go.AddComponent<JumpscareNew>(c => { s.Wire(c); c.firstTime = 0.2f; c.secondTime = 1; });
        s.T.Until(1);
        Assert.True(s.Normal);                              // inactive: nothing starts
        go.SetActive(true);
        var started = s.T.Time;
        s.T.Until(started + 0.5);
        Assert.True(s.Flashing);
        go.SetActive(false);
        // No frame passes between the deactivation and this check, so the player must be given
        // back within the SetActive call itself.
        Assert.True(s.Normal);
        s.T.Until(started + 3);
        go.SetActive(true);
        // A full run needs only 1.2 s, so three more seconds would reveal a second one; the sting
        // count would also catch a flash that came and went.
        s.T.Until(started + 6);
        Assert.True(s.Normal);
        Assert.Equal(1, s.Stings);                          // activating it again does not run it again
        Assert.True(c.IsAlive);
    }

    [Fact]
    public void JumpscareNew_RemovedMidFlashGivesThePlayerBack()
    {
        var s = new Scare();
        var go = s.T.W.Create("Scare");
        go.AddComponent<JumpscareNew>(c => { s.Wire(c); c.firstTime = 0; c.secondTime = 5; });
        s.T.Until(0.5);
        Assert.True(s.Flashing);
        s.T.W.Scene.Destroy(go);
        // One frame is allowed for the removal to take effect, whereas the flash itself would have
        // lasted 5 s.
        s.T.Frames(1);
        Assert.True(s.Normal);
    }

    [Theory]
    [InlineData(nameof(JumpscareNew), false)]
    [InlineData(nameof(JumpscareNew), true)]
    [InlineData(nameof(JumpscareMM), false)]
    [InlineData(nameof(JumpscareMM), true)]
    public void AScarePlacedUnderThePlayerCutsItsOwnFlashAndLeavesTheScreenClear(string kind, bool onThePlayerItself)
    {
        // Switching the player off switches the scare off with it: the flash ends there, and
        // nothing it would have switched on after that may stay on for the rest of the level.
        var s = new Scare();
        // Covers both ways of being switched off with the player: as a component on the player
        // object, and on a child of it.
        var host = onThePlayerItself ? s.T.Player : s.T.W.Create("Scare", parent: s.T.Player);
        if (kind == nameof(JumpscareNew))
            host.AddComponent<JumpscareNew>(c => { s.Wire(c); c.firstTime = 0.2f; c.secondTime = 1; });
        else
            host.AddComponent<JumpscareMM>(c => { s.Wire(c); c.firstIn = 0.2f; c.firstOut = 1; c.secondIn = 0.2f; c.secondOut = 1; });
        // The flash begins at 0.2 and would last a full second, so a normal screen at 0.3 means it
        // was cut. Waiting until 5 then leaves time for the later flashes of JumpscareMM, which
        // must not come.
        s.T.Until(0.3);
        Assert.True(s.Normal, "the cut flash gave the player back with the scare camera and image off");
        s.T.Until(5);
        Assert.True(s.Normal);
        Assert.Equal(1, s.Stings);                          // the run ended with its first flash
    }

    [Fact]
    public void AnEmptyScareImageStillGivesThePlayerBackAndIsLogged()
    {
        var s = new Scare();
        var go = s.T.W.Create("Scare");
        go.AddComponent<JumpscareNew>(c => { s.Wire(c); c.JS_Image = null!; c.firstTime = 0.1f; c.secondTime = 1; });
        // With all fields set, the flash would run from 0.1 to 1.1 and still be showing now. The
        // player is back already, and the sting has played once, so the run got as far as the
        // sound before the empty image ended it.
        s.T.Until(0.5);
        Assert.True(s.Normal);
        Assert.Equal(1, s.Stings);
        Assert.Contains(s.T.W.Engine.Faults, f => f.IsLevelData && f.Component == nameof(JumpscareNew));
    }

    [Fact]
    public void AnEmptyStingStopsTheFlashBeforeAnythingIsSwitched()
    {
        var s = new Scare();
        var go = s.T.W.Create("Scare");
        var shown = new List<string>();
        // By the time of the check a complete flash would be over and the screen normal again, so
        // Normal alone proves little. The probe on the scare camera records a switch that was
        // later undone.
        s.Cam.AddComponent<SwitchProbe>(p => p.log = shown);
        go.AddComponent<JumpscareNew>(c => { s.Wire(c); c.JS_Sound = null!; c.firstTime = 0.1f; c.secondTime = 1; });
        s.T.Until(2);
        Assert.True(s.Normal);
        Assert.Empty(shown);
        Assert.Single(s.T.W.Engine.Faults);
    }

    [Fact]
    public void JumpscareMM_WithAllTimesZeroShowsEachFlashForOneFrameOneFrameApart()
    {
        var s = new Scare();
        var go = s.T.W.Create("Scare", active: false);
        go.AddComponent<JumpscareMM>(c => s.Wire(c));
        go.SetActive(true);
        var frames = new List<bool>();
        for (var i = 0; i < 9; i++) { s.T.Frames(1); frames.Add(s.Flashing); }
        // Zero waits still take a frame each: the flashes fall on frames 1, 3 and 5, counted from
        // 0, with a normal frame between them. The trailing frames show that no fourth flash
        // follows.
        Assert.Equal(new[] { false, true, false, true, false, true, false, false, false }, frames);
        Assert.Equal(3, s.Stings);
        Assert.True(s.Normal);
    }

    [Fact]
    public void JumpscareMM_KeepsEachLeadInAndLength()
    {
        var s = new Scare();
        var go = s.T.W.Create("Scare");
        go.AddComponent<JumpscareMM>(c => { s.Wire(c); c.firstIn = 1; c.firstOut = 0.5f; c.secondIn = 2; c.secondOut = 0.3f; c.thirdIn = 0.5f; c.thirdOut = 1; });
        var on = new List<(double from, double to)>();
        var was = false; double since = 0;
        while (s.T.Time < 8)
        {
            s.T.Frames(1);
            // Notes the time when a flash begins and stores the pair when it ends. A flash still
            // showing at 8 s is not stored, so a run that hangs fails on the count.
            if (s.Flashing != was) { if (was) on.Add((since, s.T.Time)); else since = s.T.Time; was = s.Flashing; }
        }
        Assert.Equal(3, on.Count);
        // The waits and lengths add up: 1, then +0.5 = 1.5, +2 = 3.5, +0.3 = 3.8, +0.5 = 4.3, +1 =
        // 5.3. A change may come a little late, as it is seen at the end of a frame, but not
        // early, so the ranges start at the exact value.
        var expected = new[] { (1.0, 1.5), (3.5, 3.8), (4.3, 5.3) };
        for (var i = 0; i < 3; i++)
        {
            Assert.InRange(on[i].from, expected[i].Item1, expected[i].Item1 + 0.1);
            Assert.InRange(on[i].to, expected[i].Item2, expected[i].Item2 + 0.15);
        }
    }

    [Fact]
    public void JumpScare_AnyBodyStartsARunASecondRestartsTheSoundAndTheFirstToEndRemovesIt()
    {
        var t = new TriggerWorld();
        var ghost = t.Target("Ghost", false);
        var src = t.W.Create("Scream").AddComponent<AudioSource>(a => a.clip = AudioClip.Named("sting"));
        var trigger = t.Volume<JumpScare>(c => { c.jumpScareOBJ = ghost; c.audioSource = src; });
        t.Frames(1);
        t.StrangerIn(); t.Frames(1);
        // Read after the frame in which the stranger entered. The ghost is due to go about 2 s
        // later, which the checks at 1.98 and 2.05 bracket.
        var first = t.Time;
        Assert.True(ghost.activeSelf);
        t.Until(first + 1);
        t.PlayerIn(); t.Frames(1);
        // Two plays from the same source show that the second body started its own run while the
        // first was under way.
        Assert.Equal(2, t.W.Audio.Played.Count(p => p.Source == src));
        t.Until(first + 1.98);
        Assert.True(ghost.activeSelf);
        t.Until(first + 2.05);
        Assert.False(ghost.activeSelf);
        Assert.False(trigger.IsAlive);
        // Switched on by hand as a marker: the second run began about 1 s after the first and
        // would hide the ghost near 3 s. Still on at 4 s, it shows that run was dropped.
        ghost.SetActive(true);
        t.Until(first + 4);
        Assert.True(ghost.activeSelf);                // the second run died with the trigger
        Assert.Empty(t.W.Engine.Faults);
    }
    [Fact]
    public void CopiesOfOneScareKeepTheirOwnFlash()
    {
        // Two scares spawned from one template: removing the one that never fired must not
        // cut the other's flash short.
        var s = new Scare();
        // The template is inactive so that its copies are too, which leaves time to change the
        // spare's wait before it starts. Both copies point to the same player, camera and image,
        // so a spare that restored them on removal would end the other's flash.
        var template = s.T.W.Create("ScareTemplate", active: false);
        template.AddComponent<JumpscareNew>(c => { s.Wire(c); c.firstTime = 0.1f; c.secondTime = 2; });
        var firing = s.T.W.Scene.Instantiate(template, null);
        var spare = s.T.W.Scene.Instantiate(template, null);
        spare.GetComponent<JumpscareNew>()!.firstTime = 10;
        firing.SetActive(true);
        spare.SetActive(true);
        s.T.Until(0.5);
        Assert.True(s.Flashing);
        s.T.W.Scene.Destroy(spare);
        s.T.Frames(1);
        Assert.True(s.Flashing, "the other copy's flash is still on");
        // The firing copy's flash runs from about 0.1 to 2.1, so by 3 it must have ended by
        // itself.
        s.T.Until(3);
        Assert.True(s.Normal);
    }
}
