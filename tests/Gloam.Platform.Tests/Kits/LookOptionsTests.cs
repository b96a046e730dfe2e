/*
 * Checks LookSettings and its InputBindings from the stored file up to the input the engine
 * reports. The first tests save or write a look.json in a temporary folder, load it and compare
 * the options. Two tests run a HeadlessWorld, where input is set first and a frame must run before
 * an axis or button shows it. The last ones use an InputBindings without any file, for conflicts
 * between actions and for the key names put into prompts.
 */
using Gloam.Platform.App;
using Gloam.Platform.Input;
using Gloam.Platform.Storage;
using Gloam.Platform.Tests.Storage;

namespace Gloam.Platform.Tests.Kits;

/// <summary>Every option in look.json: kept, read back, defaulted when missing, named when bad; bindings drive the input.</summary>
public class LookOptionsTests
{
    [Fact]
    public void Every_option_round_trips_through_the_file()
    {
        using var dir = new TempFolder();
        // The folder holds no file yet, so this load starts from the defaults.
        var s = LookSettings.Load(dir.Path, new Log());
        s.sensitivity = 4.5f; s.invertY = true; s.gamma = 1.6f; s.msaa = false; s.postProcess = false; s.frameCap = 90;
        s.reduceFlashing = true; s.musicLevel = 0.3f; s.effectsLevel = 0.6f; s.fieldOfView = 100f; s.padSensitivity = 2.5f;
        s.padDeadZone = 0.35f; s.subtitleSize = 2; s.subtitlePlate = false; s.soundCaptions = false; s.headBob = false; s.cameraShake = false;
        s.displayMode = "fullscreen"; s.vsync = false; s.showFps = true; s.difficulty = "Hard"; s.calibrated = true; s.systemFont = true; s.rumble = false;
        // Without a slot SetKey replaces the first key, and Secondary replaces the second, so
        // neither E nor Mouse1, the defaults of Use, is left when the file is read back.
        s.bindings.SetKey(InputBindings.Use, KeyCode.F);
        s.bindings.SetKey(InputBindings.Use, KeyCode.G, InputBindings.Secondary);
        s.bindings.SetPad(InputBindings.Jump, PadButton.Y);
        Assert.True(s.Save());

        var log = new Log();
        var r = LookSettings.Load(dir.Path, log);
        // The whole log must be empty, not only its warnings: a file the settings wrote themselves
        // gives Load nothing to remark on.
        Assert.Empty(log.Entries);
        Assert.Equal((4.5f, true, 1.6f, false, false, 90), (r.sensitivity, r.invertY, r.gamma, r.msaa, r.postProcess, r.frameCap));
        Assert.Equal((true, 0.3f, 0.6f, 100f, 2.5f, 0.35f), (r.reduceFlashing, r.musicLevel, r.effectsLevel, r.fieldOfView, r.padSensitivity, r.padDeadZone));
        Assert.Equal((2, false, false, false, false), (r.subtitleSize, r.subtitlePlate, r.soundCaptions, r.headBob, r.cameraShake));
        // fullscreen was not assigned above; it is true because the display mode "fullscreen"
        // implies it.
        Assert.Equal(("fullscreen", true, false, true, "Hard", true), (r.displayMode, r.fullscreen, r.vsync, r.showFps, r.difficulty, r.calibrated));
        Assert.True(r.systemFont);
        Assert.False(r.rumble);
        Assert.Equal(new[] { KeyCode.F, KeyCode.G }, r.bindings.Keys(InputBindings.Use));
        Assert.Equal(PadButton.Y, r.bindings.Pad(InputBindings.Jump));
        // An action left alone must come back with its default key, although others beside it were
        // changed.
        Assert.Equal(KeyCode.W, r.bindings.Key(InputBindings.WalkForward));
    }

    [Fact]
    public void Missing_options_get_their_defaults()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(LookSettings.FileName), "{ \"sensitivity\": 2 }");
        var log = new Log();
        var s = LookSettings.Load(dir.Path, log);
        // A missing option is no fault, so it takes its default without an entry in the log.
        Assert.Empty(log.Entries);
        Assert.Equal(2f, s.sensitivity);
        Assert.Equal((1f, false, true, 0, false), (s.gamma, s.msaa, s.postProcess, s.frameCap, s.reduceFlashing));
        Assert.Equal((1f, 1f, LookSettings.DefaultFieldOfView, 1f, 0.2f), (s.musicLevel, s.effectsLevel, s.fieldOfView, s.padSensitivity, s.padDeadZone));
        Assert.Equal((1, true, true, true, true), (s.subtitleSize, s.subtitlePlate, s.soundCaptions, s.headBob, s.cameraShake));
        Assert.Equal(("windowed", true, false, "Normal", false), (s.displayMode, s.vsync, s.showFps, s.difficulty, s.calibrated));
        Assert.False(s.systemFont);
        Assert.True(s.rumble);
        Assert.True(s.bindings.IsDefault);
    }

    [Fact]
    public void A_bad_value_is_named_and_gets_its_default_while_the_good_ones_are_kept()
    {
        using var dir = new TempFolder();
        // Each fault is of another sort: a word for a number, an unknown choice, a number for a
        // flag, a word for a flag, a key that does not exist and an action that does not exist.
        // gamma and the key of Jump are good and must survive among them.
        var text = "{ \"fieldOfView\": \"wide\", \"gamma\": 1.4, \"difficulty\": \"Nightmare\", \"vsync\": 0, \"soundCaptions\": \"yes\","
                   + " \"bindings\": { \"Use\": { \"keys\": [\"Banana\"] }, \"Fly\": {}, \"Jump\": { \"keys\": [\"J\"] } } }";
        File.WriteAllText(dir.File(LookSettings.FileName), text);
        var log = new Log();
        var s = LookSettings.Load(dir.Path, log);
        Assert.Equal(1.4f, s.gamma);
        Assert.Equal(LookSettings.DefaultFieldOfView, s.fieldOfView);
        Assert.Equal("Normal", s.difficulty);
        // The 0 in the file is not taken as false; the flag falls back to its default, true.
        Assert.True(s.vsync);
        Assert.True(s.soundCaptions);
        Assert.Equal(KeyCode.E, s.bindings.Key(InputBindings.Use));
        Assert.Equal(KeyCode.J, s.bindings.Key(InputBindings.Jump));
        // Six faults share one entry, which has to name every one of them and the file.
        var warning = Assert.Single(log.Entries).Message;
        foreach (var named in new[] { "'fieldOfView'", "\"wide\"", "'difficulty'", "'vsync'", "'soundCaptions'", "'Use'", "'Fly'", LookSettings.FileName })
            Assert.Contains(named, warning);
        // Reading never writes: the file is as the player left it until an option changes.
        Assert.Equal(text, File.ReadAllText(dir.File(LookSettings.FileName)));
    }

    [Fact]
    public void A_rebound_walk_key_walks_is_stored_and_walks_again_after_a_restart()
    {
        using var dir = new TempFolder();
        // Each call builds a new world and a new store over the same folder, which stands for a
        // restart of the game. It holds one key for one frame and returns the walking axis: 1
        // forward, -1 back, 0 for a key that is not bound to walking.
        float Walk(KeyCode key)
        {
            var w = new HeadlessWorld(new FileProgressStore(dir.Path, new Log()));
            var look = LookSettings.For(w.Engine);
            w.Input.Hold(key);
            w.Frames(1);
            var v = w.Engine.Input.GetAxis("Vertical");
            look.Flush();
            return v;
        }
        {
            var w = new HeadlessWorld(new FileProgressStore(dir.Path, new Log()));
            var look = LookSettings.For(w.Engine);
            // SetKey returns whether the key was taken, so a refused key can be told from an
            // accepted one without reading the binding.
            Assert.True(look.bindings.SetKey(InputBindings.WalkForward, KeyCode.I));
            Assert.False(look.bindings.SetKey(InputBindings.WalkBack, KeyCode.Escape)); // the pause key stays the pause key
            // The change must be on disk before the next world opens the folder.
            look.Flush();
        }
        Assert.Equal(1f, Walk(KeyCode.I));
        Assert.Equal(0f, Walk(KeyCode.W));
        Assert.Equal(1f, Walk(KeyCode.UpArrow)); // the second key stays with a new first one
        // The refused Escape changed nothing: WalkBack still has S.
        Assert.Equal(-1f, Walk(KeyCode.S));
    }

    [Fact]
    public void Conflicts_are_listed_and_reset_to_defaults_clears_them()
    {
        var b = new InputBindings();
        // E is already the first key of Use. SetKey accepts a shared key; the clash is only
        // reported by ConflictsWith, from either side and without naming the action asked about.
        b.SetKey(InputBindings.Jump, KeyCode.E);
        Assert.Equal(new[] { InputBindings.Use }, b.ConflictsWith(InputBindings.Jump));
        Assert.Equal(new[] { InputBindings.Jump }, b.ConflictsWith(InputBindings.Use));
        b.ResetToDefaults();
        Assert.Empty(b.ConflictsWith(InputBindings.Jump));
        Assert.True(b.IsDefault);
    }

    [Fact]
    public void The_pad_walks_and_looks_through_its_dead_zone_and_sensitivity()
    {
        var w = new HeadlessWorld();
        var look = LookSettings.For(w.Engine);
        // The stick at 0.25 lies inside a dead zone of 0.3 and must read as exactly 0. The pad
        // options are set on the live settings and count from the next frame, with no save
        // between.
        look.padDeadZone = 0.3f;
        w.Input.SetPadAxis(PadAxis.LeftY, 0.25f);
        w.Input.SetPadAxis(PadAxis.RightX, 1f);
        w.Frames(1);
        Assert.Equal(0f, w.Engine.Input.GetAxis("Vertical"));
        // The look speed is measured at the default sensitivity of 1 and used as the yardstick
        // below, so the test does not depend on the engine's own scale.
        var slow = w.Engine.Input.GetAxis("Mouse X");
        Assert.True(slow > 0);
        look.padSensitivity = 2f;
        w.Input.SetPadAxis(PadAxis.LeftY, 1f);
        w.Frames(1);
        // A fully pushed stick must still reach 1, so the dead zone may not lower the top of the
        // range.
        Assert.Equal(1f, w.Engine.Input.GetAxis("Vertical"));
        Assert.Equal(2 * slow, w.Engine.Input.GetAxis("Mouse X"), 4);
        w.Input.Tap(PadButton.A);
        w.Frames(1);
        // A is the default pad button of Use, and the press is seen in the frame that follows the
        // tap.
        Assert.True(w.Engine.Input.GetButtonDown("Use"));
    }

    /// <summary>
    /// A plain {Name} shows the first key only, so Use gives F though Mouse1 is still bound;
    /// {Name+} joins all keys with "or". With the pad, its button follows after a slash, but Walk
    /// forward has none and shows just its keys. Unknown names and an unclosed brace stay as
    /// written.
    /// </summary>
    [Theory]
    [InlineData("Stand at each and hold {Use}", false, "Stand at each and hold F")]
    [InlineData("Stand at each and hold {Use}", true, "Stand at each and hold F / A")]
    [InlineData("{Jump} to jump, {Fly} stays", true, "Space / X to jump, {Fly} stays")]
    [InlineData("no prompt {here", false, "no prompt {here")]
    [InlineData("{Fire+}  fire", false, "Left mouse or F  fire")]
    [InlineData("{Walk forward+} {Jump+}", true, "W or Up Space / X")]
    [InlineData("{Fly+}", false, "{Fly+}")]
    public void Prompts_show_the_bound_key(string text, bool pad, string shown)
    {
        var b = new InputBindings();
        b.SetKey(InputBindings.Use, KeyCode.F);
        Assert.Equal(shown, b.Expand(text, pad));
    }

    [Fact]
    public void A_prompt_shown_before_a_rebinding_shows_the_new_key_after_it()
    {
        // The same text is expanded again after each kind of change, so a result remembered from
        // an earlier call would show up as a stale key.
        var b = new InputBindings();
        Assert.Equal("hold E", b.Expand("hold {Use}"));
        b.SetKey(InputBindings.Use, KeyCode.F);
        Assert.Equal("hold F", b.Expand("hold {Use}"));
        b.SetPad(InputBindings.Use, PadButton.Y);
        Assert.Equal("hold F / Y", b.Expand("hold {Use}", withPad: true));
        // With notify false no one is told of the change, yet the prompt must follow it, so Expand
        // cannot rely on that notice to refresh.
        b.SetKeys(InputBindings.Use, new[] { KeyCode.G }, notify: false);
        Assert.Equal("hold G", b.Expand("hold {Use}"));
        b.ResetToDefaults();
        Assert.Equal("hold E", b.Expand("hold {Use}"));
    }
}
