using Gloam.Platform.App;
using Gloam.Platform.Input;
using Gloam.Platform.Kits.Consent;
using Gloam.Platform.UI;

namespace Gloam.Game.Tests.Shell;

/// <summary>
/// A newcomer from launch to the first level and into the options, with only the keyboard or only
/// a pad: the shipped scenes, driven by scripted keys and pad buttons, never the pointer.
/// </summary>
public class MenusWithoutMouseTests
{
    private sealed class Player
    {
        public readonly HeadlessWorld W = new();
        private readonly bool _pad;

        public Player(bool pad)
        {
            _pad = pad;
            // The level select tests these mirrors; a level won by an earlier test must not open level 2 here.
            Game.Progress.ButtonSettings.releasedLevelStatic = 1;
            Game.Progress.ButtonSettings1.releasedLevelStatic1 = 16;
            Game.Progress.ButtonSettings2.releasedLevelStatic2 = 21;
            ShippedScenes.Library().Load(W.Engine, "level0");
            W.Frames(2);
        }

        public string Scene => W.Scene.name;

        public string? Focused => UiNavigation.For(W.Engine).Focused switch
        {
            Button b => b.label,
            { } e => e.name,
            null => null,
        };

        public void Key(KeyCode k) { W.Input.Tap(k); W.Frames(2); }
        public void Pad(PadButton b) { W.Input.Tap(b); W.Frames(2); }

        public void Choose() { if (_pad) Pad(PadButton.A); else Key(KeyCode.Return); }
        public void Down() { if (_pad) Pad(PadButton.DPadDown); else Key(KeyCode.DownArrow); }
        public void Up() { if (_pad) Pad(PadButton.DPadUp); else Key(KeyCode.UpArrow); }
        public void Right() { if (_pad) Pad(PadButton.DPadRight); else Key(KeyCode.RightArrow); }
        public void Pause() { if (_pad) Pad(PadButton.Start); else Key(KeyCode.Escape); }

        public void DownTo(string label)
        {
            for (var i = 0; i < 12 && Focused != label; i++) Down();
            Assert.Equal(label, Focused);
        }

        public void Until(string scene)
        {
            for (var i = 0; i < 30 && Scene != scene; i++) W.Frames(1);
            Assert.True(scene == Scene, $"in '{Scene}', not '{scene}':\n" + string.Join("\n", W.Log.Entries.TakeLast(12).Select(e => e.Message)));
            W.Frames(2);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Consent_menu_story_level_select_a_level_pause_options_and_back(bool pad)
    {
        var p = new Player(pad);
        var consent = ConsentDialogs.For(p.W.Engine);

        // The consent dialog: Accept has the focus; Escape (or B) does not accept by reflex.
        Assert.True(consent.IsShowing);
        Assert.Equal(ConsentChoice.Accept, consent.Focused);
        if (pad) p.Pad(PadButton.B); else p.Key(KeyCode.Escape);
        Assert.True(consent.IsShowing);
        p.Choose();
        Assert.False(consent.IsShowing);
        Assert.Equal(1, p.W.Store.GetInt("policy", 0));
        Assert.True(p.W.Log.Contains("Privacy Accepted"));

        // Then, on a first start, the brightness screen: the slider has the focus; Done (or back) closes it.
        p.W.Frames(1);
        var look = LookSettings.For(p.W.Engine);
        Assert.Equal("Brightness", p.Focused);
        p.Right();
        Assert.True(look.gamma > 1f);
        p.DownTo("Reduce flashing: Off");
        p.Choose();
        Assert.True(look.reduceFlashing);
        if (pad) p.Pad(PadButton.B); else { p.DownTo("Done"); p.Choose(); }
        Assert.True(look.calibrated);

        // The main menu starts on Play; Play and the story slides lead to the level select.
        p.W.Frames(1);
        Assert.Equal("Play", p.Focused);
        p.Choose();
        Assert.True(p.W.Log.Contains("ShowZorvaInter"));
        Assert.Equal("Next", p.Focused);
        p.Choose();
        p.Choose();
        Assert.Equal("Level select", p.Focused);
        p.Choose();
        p.Until("MenuLevel");

        // The first open level has the focus; the locked one below it says why it is locked.
        Assert.Equal("1-1 Outskirts", p.Focused);
        p.Down();
        Assert.Equal("1-2 Supply Run", p.Focused);
        p.Choose();
        Assert.Equal("MenuLevel", p.Scene);
        var hint = p.W.Scene.Find("LockedHint")!.GetComponent<Text>()!;
        Assert.True(hint.Visible);
        Assert.Equal("Finish 1-1 Outskirts to open 1-2 Supply Run", hint.text);
        Assert.True(p.W.Audio.PlayedClip("locked_rattle"));
        p.Up();
        p.Choose();
        p.Until("C1_Outskirts");
        Assert.Null(p.Focused); // no menu in play: the arrows walk

        // Play itself: the left stick (or the walk keys) moves the player.
        var player = p.W.Scene.FindWithTag("Player")!;
        var from = player.transform.position;
        if (pad) p.W.Input.SetPadAxis(PadAxis.LeftY, 1f); else p.W.Input.Hold(KeyCode.W);
        p.W.Frames(30);
        if (pad) p.W.Input.SetPadAxis(PadAxis.LeftY, 0f); else p.W.Input.Release(KeyCode.W);
        Assert.True(System.Numerics.Vector3.Distance(from, player.transform.position) > 1f, "the player did not walk");

        // Pause: the focus is on Resume. Tab toggles the pause and never moves the focus.
        p.Pause();
        Assert.Equal(0f, p.W.Engine.Clock.timeScale);
        Assert.Equal("Resume", p.Focused);
        p.Key(KeyCode.Tab);
        Assert.Equal(1f, p.W.Engine.Clock.timeScale);
        p.Key(KeyCode.Tab);
        Assert.Equal(0f, p.W.Engine.Clock.timeScale);
        Assert.Equal("Resume", p.Focused);

        // Options from the pause menu; a slider moves with left and right; back to the pause menu.
        p.DownTo("Options");
        p.Choose();
        var volume = p.W.Scene.Find("Volume")!.GetComponent<Slider>()!;
        Assert.True(volume.Visible);
        Assert.Same(volume, UiNavigation.For(p.W.Engine).Focused);
        var before = volume.value;
        p.Right();
        Assert.True(volume.value > before);
        Assert.Equal(volume.value, p.W.Engine.Audio.masterVolume);
        if (pad) p.Pad(PadButton.B);
        else { p.DownTo("Back"); p.Choose(); }
        Assert.False(volume.Visible);
        Assert.Equal("Options", p.Focused); // back where the options were opened

        // Escape (Start on the pad) on the pause menu resumes.
        p.Pause();
        Assert.Equal(1f, p.W.Engine.Clock.timeScale);
        Assert.Null(p.Focused);
        Assert.Empty(p.W.Engine.Faults);
    }

    [Fact]
    public void Escape_in_the_options_over_the_pause_menu_resumes_and_takes_the_options_away()
    {
        var p = new Player(pad: false);
        ConsentDialogs.For(p.W.Engine).Close();
        p.W.Engine.Scenes.LoadScene("C1_Outskirts");
        p.Until("C1_Outskirts");
        p.Key(KeyCode.Escape);
        p.DownTo("Options");
        p.Choose();
        var volume = p.W.Scene.Find("Volume")!.GetComponent<Slider>()!;
        p.Key(KeyCode.Escape);
        Assert.Equal(1f, p.W.Engine.Clock.timeScale);
        Assert.False(volume.gameObject.activeInHierarchy);
        Assert.Null(p.Focused);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_mission_failed_and_level_end_screens_are_driven_from_the_keys_or_the_pad(bool pad)
    {
        var p = new Player(pad);
        ConsentDialogs.For(p.W.Engine).Close();
        LookSettings.For(p.W.Engine).calibrated = true;

        // Lost: Replay has the focus; once the death has sunk in, choosing it asks, and yes plays the level again.
        p.W.Engine.Scenes.LoadScene("C1_Outskirts");
        p.Until("C1_Outskirts");
        p.W.Scene.Objects.First(o => o.name == "MissionFailed").SetActive(true);
        p.W.Frames(1);
        Assert.Equal("Replay", p.Focused);
        p.Down();
        Assert.Equal("Main menu", p.Focused);
        p.Up();
        p.Choose();
        Assert.Equal("Replay", p.Focused); // too soon after the death: nothing is chosen
        p.W.Frames(45);
        p.Choose();
        Assert.Equal(Confirmation.CancelLabel, p.Focused);
        p.Right();
        p.Choose();
        Assert.True(p.W.Log.Contains("ShowMFAds"));

        // Won: the level-end screen starts on its next-level button.
        p.W.Engine.Scenes.LoadScene("C2_BombSquad");
        p.Until("C2_BombSquad");
        p.W.Scene.Objects.First(o => o.name == "LevelEnd").SetActive(true);
        p.W.Frames(1);
        Assert.Equal("Next: 2-3 Supplies", p.Focused);
        p.Choose();
        p.Until("C2_Supplies");
    }

    [Theory]
    [InlineData("keyboard-only.json")]
    [InlineData("pad-only.json")]
    public void A_shipped_run_without_a_mouse_goes_from_the_first_start_into_a_level_and_through_its_options(string run)
    {
        var lib = ShippedScenes.Library();
        var w = new HeadlessWorld();
        // After the world: the class-wide value belongs to the engine that last ran on this thread.
        Game.Progress.ButtonSettings.releasedLevelStatic = 1;
        var file = Path.Combine(lib.Folder, "runs", run);
        var script = InputScript.Parse(file, File.ReadAllBytes(file));
        lib.Load(w.Engine, "level0");
        script.Attach(w.Engine);
        System.Numerics.Vector3? arrived = null;
        for (var f = 0; f < script.MaxFrames && !script.Finished; f++)
        {
            w.Frames(1);
            if (arrived == null && w.Scene.name == "C1_Outskirts") arrived = w.Scene.FindWithTag("Player")!.transform.position;
        }

        Assert.Null(script.Failure);
        Assert.Equal("C1_Outskirts", w.Scene.name);
        Assert.Equal(1, w.Store.GetInt("policy", 0));
        var look = LookSettings.For(w.Engine);
        Assert.True(look.calibrated);
        Assert.True(look.gamma > 1f); // raised on the brightness screen
        var walked = System.Numerics.Vector3.Distance(arrived!.Value, w.Scene.FindWithTag("Player")!.transform.position);
        Assert.True(walked > 1f, $"the player walked {walked:0.00} m"); // the walk keys, or the left stick
        Assert.True(w.Engine.Audio.masterVolume > 0.75f); // raised on the options' first page
        Assert.Equal(1f, w.Engine.Clock.timeScale); // resumed after the options
        Assert.Empty(w.Engine.Faults);
    }
}
