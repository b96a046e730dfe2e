/*
 * Runs the game's menu components in a headless world, without a window or real ads, and checks
 * what they do to the state they share: the clock's timeScale, the audio's masterVolume, the
 * cursor, the pending scene load and the log. Each test builds its own world, adds the component
 * to a new object and then calls the button method directly or scripts a key and runs frames.
 * Where a test asserts straight after creation, with no frame run, it pins work done at creation;
 * where it runs a frame first, the work may wait for that frame.
 */
using Gloam.Game.Shell;
using Gloam.Platform.App;
using Gloam.Platform.Input;
using Gloam.Platform.Kits.Ads;
using Gloam.Platform.Scene;

namespace Gloam.Game.Tests.Shell;

public class MenuTests
{
    /// <summary>
    /// Time and volume start at 0, so a test that later reads 1 knows the component under test put
    /// it there and did not just find the default.
    /// </summary>
    private static HeadlessWorld Frozen()
    {
        var w = new HeadlessWorld();
        w.Engine.Clock.timeScale = 0;
        w.Engine.Audio.masterVolume = 0;
        return w;
    }

    /// <summary>
    /// Wires a pause menu to a hidden panel and an active sound object, with both references
    /// assigned in the AddComponent callback. No frame runs here, so callers see the state left by
    /// creation alone and must run frames themselves before scripting keys.
    /// </summary>
    private static (PauseMenu menu, GameObject panel, GameObject sound) Pause(HeadlessWorld w)
    {
        var panel = w.Create("PausePanel", active: false);
        var sound = w.Create("LevelSound");
        var menu = w.Create("PauseMenu").AddComponent<PauseMenu>(m => { m.pauseMenu = panel; m.LevelSound = sound; });
        return (menu, panel, sound);
    }

    /// <summary>
    /// The outcome depends on both the menu's own flag and the clock. In the running row, focus
    /// loss pauses; in the frozen row, time is already 0 while isPaused is false, and the menu must
    /// leave panel, flag and sound as they were.
    /// </summary>
    [Theory]
    [InlineData("running", true)]
    [InlineData("paused", true)]     // already paused: it stays paused, the focus does not toggle it back
    [InlineData("frozen", false)]    // a level-end screen holds time still: no pause panel over it
    [InlineData("disabled", false)]
    public void A_level_that_loses_the_window_focus_pauses_once(string state, bool panelShown)
    {
        var w = new HeadlessWorld();
        var (menu, panel, sound) = Pause(w);
        w.Frames(1);
        // This row pauses through the menu, so isPaused is true beforehand, whereas the frozen row
        // changes just the clock. That difference separates a real pause from a level-end screen.
        if (state == "paused") menu.PauseGame();
        if (state == "frozen") w.Engine.Clock.timeScale = 0f;
        if (state == "disabled") menu.enabled = false;

        // No frame follows, so the pause has to happen inside this call.
        w.Engine.LoseFocus();

        Assert.Equal(panelShown, panel.activeSelf);
        Assert.Equal(panelShown, menu.isPaused);
        // The || binds before the ?:, so the expected time is 0 for running, paused and frozen,
        // and 1 for disabled. Frozen expects 0 because the test stopped the clock, not because the
        // menu paused.
        Assert.Equal(panelShown || state == "frozen" ? 0f : 1f, w.Engine.Clock.timeScale);
        Assert.Equal(!panelShown, sound.activeSelf);
        Assert.Empty(w.Engine.Faults);
    }

    [Fact]
    public void The_main_menu_starts_the_ads_and_restores_full_time_and_sound_when_created()
    {
        // The menu has to lift both values from 0 to 1, and no frame runs before the checks, so it
        // does so at creation.
        var w = Frozen();
        var menu = w.Create("Menu").AddComponent<MainMenuTarnix>();
        Assert.Equal(1f, w.Engine.Clock.timeScale);
        Assert.Equal(1f, w.Engine.Audio.masterVolume);
        Assert.Equal(w.Engine.Settings.GameId, menu.GooglePlay_ID);
        Assert.False(menu.testMode);
        Assert.True(AdsMediation.For(w.Engine).IsInitialized);
        var ads = AdsService.For(w.Engine);
        Assert.True(ads.IsInitialized);
        Assert.Equal(w.Engine.Settings.GameId, ads.GameId);
        Assert.False(ads.TestMode);

        // This menu's pause silences the master volume as well as stopping time, unlike PauseMenu,
        // which leaves the volume alone and switches off the level sound object.
        menu.PauseGame();
        Assert.Equal((0f, 0f), (w.Engine.Clock.timeScale, w.Engine.Audio.masterVolume));
        menu.ResumeGame();
        Assert.Equal((1f, 1f), (w.Engine.Clock.timeScale, w.Engine.Audio.masterVolume));
        menu.QuitGame();
        Assert.True(w.App.QuitRequested);
    }

    [Fact]
    public void The_game_id_comes_from_the_settings()
    {
        // The settings go in with the world, before either component exists, because both ids are
        // read back with no frame run in between.
        var w = new HeadlessWorld(settings: new GameSettings { GameId = "7654321" });
        var menu = w.Create("Menu").AddComponent<MainMenuTarnix>();
        var zorva = w.Create("Zorva").AddComponent<ZorvaShow>();
        Assert.Equal("7654321", menu.GooglePlay_ID);
        Assert.Equal("7654321", zorva.gameId);
        Assert.Equal("7654321", AdsService.For(w.Engine).GameId);
    }

    [Fact]
    public void Play_before_the_advertisement_is_ready_only_writes_its_log_line()
    {
        var w = new HeadlessWorld();
        var menu = w.Create("Menu").AddComponent<MainMenuTarnix>();
        w.Frames(1);
        var scene = w.Scene;
        // One frame is less than the ready delay, so the call gets as far as its log line: no
        // overlay opens and no scene load is queued.
        menu.PlayGame();
        Assert.True(w.Log.Contains("ShowZorvaInter"));
        Assert.False(AdOverlay.For(w.Engine).IsShowing);
        Assert.Null(w.Engine.Scenes.PendingLoad);

        // The extra 0.1 s carries the clock past the ready delay, so the same call now shows the
        // advertisement.
        w.Seconds(w.Engine.Settings.AdReadyDelaySeconds + 0.1);
        menu.PlayGame();
        Assert.Equal(2, w.Log.Count("ShowZorvaInter"));
        Assert.True(AdOverlay.For(w.Engine).IsShowing);
        Assert.Equal(AdsService.DefaultPlacement, AdOverlay.For(w.Engine).Placement);
        // Even with the overlay up, Play queues no scene and leaves time and sound at 1.
        Assert.Null(w.Engine.Scenes.PendingLoad);
        Assert.Equal((1f, 1f), (w.Engine.Clock.timeScale, w.Engine.Audio.masterVolume));
        // A queued load would take effect during a frame, so running one and comparing the scene
        // object proves that none was hidden.
        w.Frames(1);
        Assert.Same(scene, w.Scene);
    }

    [Fact]
    public void The_pause_menu_restores_time_and_sound_and_asks_for_an_interstitial_when_created()
    {
        var w = Frozen();
        var (menu, panel, sound) = Pause(w);
        Assert.Equal((1f, 1f), (w.Engine.Clock.timeScale, w.Engine.Audio.masterVolume));
        Assert.True(w.Log.Contains("ShowInterAds"));
        Assert.Equal(1, AdsMediation.For(w.Engine).InterstitialsRequested);

        // A volume of 0.6 is neither muted nor full, so a pause that wrote 0 or a resume that
        // wrote 1 would be caught.
        w.Engine.Audio.masterVolume = 0.6f;
        menu.PauseGame();
        Assert.True(menu.isPaused);
        Assert.True(panel.activeSelf);
        Assert.False(sound.activeSelf);
        Assert.Equal(0f, w.Engine.Clock.timeScale);
        Assert.Equal(0.6f, w.Engine.Audio.masterVolume);
        menu.ResumeGame();
        Assert.False(menu.isPaused);
        Assert.False(panel.activeSelf);
        Assert.True(sound.activeSelf);
        Assert.Equal(1f, w.Engine.Clock.timeScale);
        Assert.Equal(0.6f, w.Engine.Audio.masterVolume);
    }

    /// <summary>
    /// Each key toggles by itself. Escape and Tab tapped for the same frame turn the pause on and
    /// off again, so that row expects false; P is bound to nothing here and also expects false.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyCode.Escape }, true)]
    [InlineData(new[] { KeyCode.Tab }, true)]
    [InlineData(new[] { KeyCode.Escape, KeyCode.Tab }, false)]
    [InlineData(new[] { KeyCode.P }, false)]
    public void Escape_and_Tab_each_toggle_the_pause_once_a_frame(KeyCode[] keys, bool paused)
    {
        var w = new HeadlessWorld();
        var (menu, panel, sound) = Pause(w);
        w.Frames(1);
        foreach (var k in keys) w.Input.Tap(k);
        w.Frames(1);
        Assert.Equal(paused, menu.isPaused);
        Assert.Equal(paused, panel.activeSelf);
        Assert.Equal(!paused, sound.activeSelf);
        Assert.Equal(paused ? 0f : 1f, w.Engine.Clock.timeScale);

        // Held keys do not toggle again; the next press turns it back.
        foreach (var k in keys) w.Input.Hold(k);
        // The odd number of frames matters: if a single held key toggled in every frame, three
        // toggles would flip the state and fail the check, while two would cancel out unseen.
        w.Frames(3);
        Assert.Equal(paused, menu.isPaused);
        // The keys must be seen as up for a frame before the next tap counts as a new press.
        w.Input.ReleaseAll();
        w.Frames(1);
        // Every row ends unpaused: a single key goes from true to false, the pair toggles twice
        // from false, and P changes nothing.
        foreach (var k in keys) w.Input.Tap(k);
        w.Frames(1);
        Assert.False(menu.isPaused);
        Assert.Equal(1f, w.Engine.Clock.timeScale);
    }

    /// <summary>
    /// Fixes the order of steps inside the pause: flag, panel and time are already changed when the
    /// missing LevelSound is reached. The error is recorded in Faults as level data and does not
    /// escape from the frame.
    /// </summary>
    [Fact]
    public void A_missing_level_sound_stops_the_pause_after_the_panel_and_time()
    {
        var w = new HeadlessWorld();
        var panel = w.Create("PausePanel", active: false);
        var menu = w.Create("PauseMenu").AddComponent<PauseMenu>(m => m.pauseMenu = panel);
        w.Frames(1);
        w.Input.Tap(KeyCode.Escape);
        w.Frames(1);
        Assert.True(menu.isPaused);
        Assert.True(panel.activeSelf);
        Assert.Equal(0f, w.Engine.Clock.timeScale);
        Assert.Contains(w.Engine.Faults, f => f.Component == nameof(PauseMenu) && f.IsLevelData);
    }

    [Fact]
    public void The_mission_failed_panel_frees_the_cursor_and_holds_time_and_sound_at_zero_while_shown()
    {
        var w = new HeadlessWorld();
        w.Engine.Input.CursorLocked = true;
        w.Engine.Input.CursorVisible = false;
        var panel = w.Create("MissionFailed", active: false);
        panel.AddComponent<MissionFailedNew>();
        // The panel is inactive, so these frames must leave cursor and clock untouched; the
        // component acts only once its object is shown.
        w.Frames(2);
        Assert.True(w.Engine.Input.CursorLocked);
        Assert.Equal(1f, w.Engine.Clock.timeScale);

        // Activation itself frees the cursor, before any frame; the zero time and volume are
        // checked after one frame.
        panel.SetActive(true);
        Assert.False(w.Engine.Input.CursorLocked);
        Assert.True(w.Engine.Input.CursorVisible);
        w.Frames(1);
        Assert.Equal((0f, 0f), (w.Engine.Clock.timeScale, w.Engine.Audio.masterVolume));
        // Both values are overwritten to show that the panel writes its zeros again in a later
        // frame and not just once when shown.
        w.Engine.Clock.timeScale = 1; w.Engine.Audio.masterVolume = 1;
        w.Frames(1);
        Assert.Equal((0f, 0f), (w.Engine.Clock.timeScale, w.Engine.Audio.masterVolume));

        // Hiding comes first; with the panel still active the next frame would put both values
        // back to 0.
        panel.SetActive(false);
        w.Engine.Clock.timeScale = 1; w.Engine.Audio.masterVolume = 1;
        w.Frames(1);
        Assert.Equal((1f, 1f), (w.Engine.Clock.timeScale, w.Engine.Audio.masterVolume));
    }

    [Fact]
    public void Replay_from_mission_failed_reloads_by_build_index_frozen_and_silent_until_the_pause_menu_is_created()
    {
        var w = new HeadlessWorld();
        // Filled at the top of the scene builder, before that build creates its PauseMenu, which
        // resets both values to 1. Entry 0 is the first load and entry 1 the replay.
        var seenAtBuild = new List<(float time, float volume)>();
        // Each build overwrites this with its own component, so the test copies it to another
        // variable before the reload.
        MissionFailedNew? failed = null;
        w.Engine.Scenes.Register("C1_Outskirts", scene =>
        {
            seenAtBuild.Add((w.Engine.Clock.timeScale, w.Engine.Audio.masterVolume));
            var panel = scene.CreateObject("Panel", active: false);
            var sound = scene.CreateObject("LevelSound");
            scene.CreateObject("PauseMenu").AddComponent<PauseMenu>(m => { m.pauseMenu = panel; m.LevelSound = sound; });
            var mf = scene.CreateObject("MissionFailed", active: false);
            failed = mf.AddComponent<MissionFailedNew>();
        });
        w.Engine.Scenes.LoadNow("C1_Outskirts");
        var first = w.Scene;
        w.Frames(1);
        failed!.gameObject.SetActive(true);
        w.Frames(1);
        var before = failed;
        // The replay only queues the load: time and volume are still 0 and the interstitial count
        // still 1 until the next frame builds the scene.
        before.replayLevel();
        Assert.True(w.Log.Contains("ShowMFAds"));
        Assert.Equal((0f, 0f), (w.Engine.Clock.timeScale, w.Engine.Audio.masterVolume));
        Assert.Equal(1, AdsMediation.For(w.Engine).InterstitialsRequested); // only the level start asked
        w.Frames(1);

        Assert.NotSame(first, w.Scene);
        Assert.Equal("C1_Outskirts", w.Scene.name);
        // Reloading by index returns to the same level only if the scene's buildIndex equals its
        // position in BuildOrder.
        Assert.Equal(w.Engine.Scenes.BuildOrder.ToList().IndexOf("C1_Outskirts"), w.Scene.buildIndex);
        Assert.Equal((0f, 0f), seenAtBuild[1]);
        Assert.Equal((1f, 1f), (w.Engine.Clock.timeScale, w.Engine.Audio.masterVolume));
        // The second request comes from the PauseMenu created by the reload; replayLevel itself
        // added none.
        Assert.Equal(2, AdsMediation.For(w.Engine).InterstitialsRequested);
    }

    [Fact]
    public void Main_menu_buttons_of_the_pause_and_failed_screens_load_level0_and_leave_time_alone()
    {
        var w = new HeadlessWorld();
        var (menu, _, _) = Pause(w);
        var failed = w.Create("Failed").AddComponent<MissionFailedNew>();
        w.Frames(1);
        menu.PauseGame();
        menu.MainMenu();
        Assert.Equal("level0", w.Engine.Scenes.PendingLoad);
        // Overwrites the pending load, so the next level0 can only come from the failed screen's
        // own button.
        w.Engine.Scenes.LoadScene("x");
        failed.mainMenu();
        Assert.Equal("level0", w.Engine.Scenes.PendingLoad);
        // Neither button restarts the clock, so the loaded scene has to restore time itself.
        Assert.Equal(0f, w.Engine.Clock.timeScale);
    }

    /// <summary>
    /// Adding the component changes nothing; the cursor is freed during the first frame, so code
    /// that runs between creation and that frame still finds it locked.
    /// </summary>
    [Fact]
    public void Mouse_unlock_frees_the_cursor_when_it_starts()
    {
        var w = new HeadlessWorld();
        w.Engine.Input.CursorLocked = true;
        w.Engine.Input.CursorVisible = false;
        w.Create("U").AddComponent<mouseUnlock>();
        Assert.True(w.Engine.Input.CursorLocked);
        w.Frames(1);
        Assert.False(w.Engine.Input.CursorLocked);
        Assert.True(w.Engine.Input.CursorVisible);
    }

    [Fact]
    public void The_sample_sequence_counts_while_running_and_fire_alternately_stops_and_starts_it()
    {
        var w = new HeadlessWorld();
        var c = w.Create("Sample").AddComponent<CorroutineExamples>();
        w.Frames(1);
        // Keeps just the counter's messages, because the world's log holds other lines as well.
        string[] Counted() => w.Log.Entries.Select(e => e.Message).Where(m => m is "1" or "2" or "3").ToArray();

        // startCou chooses the action and flips on each press: false stops and becomes true, true
        // starts and becomes false. The first press therefore starts nothing.
        w.Input.Tap("Fire"); // startCou false: stops (nothing runs) and flips
        w.Frames(1);
        Assert.True(c.startCou);
        w.Seconds(1.5);
        Assert.Empty(Counted());

        w.Input.Tap("Fire"); // starts
        w.Frames(1);
        Assert.False(c.startCou);
        // The 0.1 s margin puts the check just after the third count; one second later, at 4.1 s,
        // exactly one more entry has arrived.
        w.Seconds(3.1);
        Assert.Equal(new[] { "1", "2", "3" }, Counted());
        w.Seconds(1.0);
        Assert.Equal(new[] { "1", "2", "3", "1" }, Counted()); // it started itself again

        // startCou is false again, so this press stops the sequence, including the run it started
        // itself. Five seconds would otherwise add several counts, yet the total stays at 4.
        w.Input.Tap("Fire"); // stops every run
        w.Frames(1);
        w.Seconds(5);
        Assert.Equal(4, Counted().Length);
    }
}
