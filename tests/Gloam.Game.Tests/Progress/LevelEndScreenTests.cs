/*
 * Checks the screens shown at the end of a level, one component class per campaign. While a screen
 * is active it works on every frame: it sets the time scale to 0, switches the level sound off,
 * and then raises the progress key and the static mirror if its level is not below the mirror. The
 * Screen helper builds an inactive screen, and a test starts the work by activating it and
 * stepping frames. The last test clicks the screen's buttons and follows them to their scenes.
 */
using Gloam.Game.Progress;
using Gloam.Platform.App;
using Gloam.Platform.Scene;
using Gloam.Platform.Sequences;

namespace Gloam.Game.Tests.Progress;

public class LevelEndScreenTests
{
    /// <summary>A level-end screen of campaign 1, 2 or 3 on an inactive object, with its mirror set.</summary>
    private static (GameObject screen, GameObject sound, string key, Func<int> mirror) Screen(HeadlessWorld w, int campaign, int mirror, int level)
    {
        var sound = w.Create("LevelSound");
        // Created inactive so that the component does nothing until the test activates the object,
        // which gives a known first frame to count from.
        var screen = w.Create("LevelEnd", active: false);
        switch (campaign)
        {
            case 1:
                LevelEndNextMM.releasedLevelStatic = mirror;
                screen.AddComponent<LevelEndNextMM>(s => { s.LevelSound = sound; s.releasedLevel = level; s.nextLevel = "Next"; });
                // The mirror is returned as a function because it is read after the frames have
                // run; a plain value would be the number from before the raise.
                return (screen, sound, ReleasedLevel.Level, () => LevelEndNextMM.releasedLevelStatic);
            case 2:
                LevelEndNextMM1.releasedLevelStatic1 = mirror;
                screen.AddComponent<LevelEndNextMM1>(s => { s.LevelSound = sound; s.releasedLevel1 = level; s.nextLevel1 = "Next"; });
                return (screen, sound, ReleasedLevel.LevelNew, () => LevelEndNextMM1.releasedLevelStatic1);
            default:
                LevelEndNextMM2.releasedLevelStatic2 = mirror;
                screen.AddComponent<LevelEndNextMM2>(s => { s.LevelSound = sound; s.releasedLevel2 = level; s.nextLevel2 = "Next"; });
                return (screen, sound, ReleasedLevel.LevelNew2, () => LevelEndNextMM2.releasedLevelStatic2);
        }
    }

    /// <summary>
    /// The rows cover a level above, equal to and below the mirror. Above and equal both write;
    /// below, as with level 2 against mirror 3, leaves the store and the mirror alone.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 4, true)]
    [InlineData(1, 3, 3, true)]
    [InlineData(1, 3, 2, false)]
    [InlineData(2, 16, 17, true)]
    [InlineData(2, 18, 17, false)]
    [InlineData(3, 21, 22, true)]
    [InlineData(3, 23, 22, false)]
    public void A_shown_screen_freezes_time_silences_the_level_and_raises_every_frame(int campaign, int mirror, int level, bool writes)
    {
        var store = new CountingStore();
        var w = new HeadlessWorld(store);
        var (screen, sound, key, getMirror) = Screen(w, campaign, mirror, level);
        w.Frames(3);
        // Taken after three normal frames and before the activation, so the difference measured
        // later belongs to the eight frames with the screen.
        var before = w.Engine.Clock.time;

        screen.SetActive(true);
        w.Frames(8);

        Assert.Equal(0f, w.Engine.Clock.timeScale);
        Assert.Equal(before + 1.0 / 60, w.Engine.Clock.time, 6); // only the activation frame still advanced
        Assert.False(sound.activeSelf);
        // Eight frames give eight writes, because after the first raise the level equals the
        // mirror and still passes. With mirror 3 and level 4, frame one raises to 4 and the other
        // seven write 4 again.
        Assert.Equal(writes ? 8 : 0, store.WritesOf(key));
        Assert.Equal(writes ? level : mirror, getMirror());
        // The store starts without the key, so a level below the mirror must leave it absent and
        // not merely unchanged.
        if (writes) Assert.Equal(level, store.GetInt(key, -1));
        else Assert.False(store.HasKey(key));
    }

    /// <summary>
    /// Stands for other gameplay that waits on game time: its sequence needs half a second of clock
    /// time to finish, and Done shows whether it got that.
    /// </summary>
    private sealed class Waiter : Component
    {
        public bool Done;
        protected internal override void OnStart() => StartSequence(Run());
        private IEnumerator<Wait> Run()
        {
            yield return Wait.Seconds(0.5f);
            Done = true;
        }
    }

    [Fact]
    public void While_the_screen_is_shown_other_waits_stand_still_and_the_level_sound_stays_off()
    {
        var w = new HeadlessWorld();
        var (screen, sound, _, _) = Screen(w, 1, 1, 2);
        var waiter = w.Create("Waiter").AddComponent<Waiter>();
        // Lets the waiter start its sequence while time still runs, so the wait is already pending
        // when the screen freezes the clock.
        w.Frames(1);
        screen.SetActive(true);
        w.Frames(1);
        // 120 frames would be 2 seconds at normal speed, four times the wait of 0.5 seconds, so an
        // unfrozen clock would set Done.
        for (var i = 0; i < 120; i++)
        {
            // Turning the sound on before each frame shows that the screen switches it off
            // repeatedly and not just once at activation.
            sound.SetActive(true); // something turns it back on between frames
            w.Frames(1);
            Assert.False(sound.activeSelf);
        }
        Assert.False(waiter.Done);
    }

    [Fact]
    public void A_screen_activated_by_another_component_during_a_frame_raises_in_that_frame()
    {
        var w = new HeadlessWorld();
        var (screen, sound, key, _) = Screen(w, 1, 1, 2);
        var trigger = w.Create("Mission").AddComponent<ActivateOnFrame>(a => a.Target = screen);
        w.Frames(2);
        // The trigger has not fired in these two frames, so the inactive screen must not have
        // raised anything.
        Assert.False(w.Store.HasKey(key));

        trigger.Fire = true;
        // A single frame has to hold both the activation by the other component and the screen's
        // own work; a screen that waited for the next frame would leave the key missing.
        w.Frames(1);

        Assert.Equal(2, w.Store.GetInt(key, -1));
        Assert.Equal(0f, w.Engine.Clock.timeScale);
        Assert.False(sound.activeSelf);
    }

    [Fact]
    public void Without_LevelSound_the_screen_freezes_time_but_stops_before_the_raise()
    {
        var w = new HeadlessWorld();
        var screen = w.Create("LevelEnd");
        // LevelSound stays unset. The clock is frozen before the sound is touched and the raise
        // comes after it, so the failure falls between the two.
        screen.AddComponent<LevelEndNextMM1>(s => s.releasedLevel1 = 17);
        w.Frames(2);
        Assert.Equal(0f, w.Engine.Clock.timeScale);
        Assert.False(w.Store.HasKey(ReleasedLevel.LevelNew));
        Assert.All(w.Engine.Faults, f => Assert.True(f.IsLevelData));
    }

    /// <summary>
    /// Rows pair "Class.Method" with the expected scene. The menu handler of campaign 1 goes to
    /// MenuLevel, while those of campaigns 2 and 3 go to level0.
    /// </summary>
    public static IEnumerable<object[]> Buttons() => new[]
    {
        new object[] { "LevelEndNextMM.StartNewLevel", "Next" },
        new object[] { "LevelEndNextMM.ButtonMenu", "MenuLevel" },
        new object[] { "LevelEndNextMM.mainMenu", "level0" },
        new object[] { "LevelEndNextMM1.StartNewLevel1", "Next" },
        new object[] { "LevelEndNextMM1.ButtonMenu1", "level0" },
        new object[] { "LevelEndNextMM1.mainMenu", "level0" },
        new object[] { "LevelEndNextMM2.StartNewLevel2", "Next" },
        new object[] { "LevelEndNextMM2.ButtonMenu2", "level0" },
        new object[] { "LevelEndNextMM2.mainMenu", "level0" },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void The_screen_buttons_lead_to_their_scenes_and_only_the_first_next_level_logs_the_advert_marker(string call, string scene)
    {
        var w = new HeadlessWorld();
        ProgressKit.RegisterEmpty(w, "Next", "MenuLevel", "level0");
        // LevelEndNextMM is a prefix of the other two class names, so the longer names are tested
        // first and campaign 1 is what remains.
        var campaign = call.StartsWith("LevelEndNextMM1", StringComparison.Ordinal) ? 2 : call.StartsWith("LevelEndNextMM2", StringComparison.Ordinal) ? 3 : 1;
        var (screen, _, _, _) = Screen(w, campaign, 1, 1);
        screen.SetActive(true);
        w.Frames(1);
        var parts = call.Split('.');
        // Screen returns the object and not the component, so the component is found by the class
        // part of the row; Single fails if there is not exactly one.
        var target = screen.Components.Single(c => c.GetType().Name == parts[0]);
        var button = w.Create("Button").AddComponent<Gloam.Platform.UI.Button>();
        button.onClick.Add(target, parts[1]);

        button.Click(); // buttons work while time is frozen
        // The pending load is carried out by this frame although the time scale is 0, so scene
        // changes do not depend on game time.
        w.Frames(1);

        Assert.Equal(scene, w.Scene.name);
        Assert.Equal(call == "LevelEndNextMM.StartNewLevel" ? 1 : 0, w.Log.Count("ShowRewardedAds"));
        Assert.Equal(0f, w.Engine.Clock.timeScale); // the next scene's menus set it back
    }
}
