/*
 * Drives two shipped menu templates through a headless engine, using a level small enough to keep
 * inline. Load writes a scene folder to disk, opens it as a library and returns the world; each
 * test then steps frames, taps keys or clicks buttons and reads the state back. xUnit builds a new
 * instance for each test, so the temporary folder is never shared, and Dispose removes it
 * afterwards. Key taps need a frame before they show, while clicks are checked straight away.
 */
using Gloam.Platform.App;
using Gloam.Platform.Input;
using Gloam.Platform.SceneFiles;
using Gloam.Platform.UI;

namespace Gloam.Game.Tests.Shell;

/// <summary>The pause-menu and mission-failed templates, placed in a small level the way the levels use them.</summary>
public sealed class LevelTemplateTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("gloam-templates-");

    private const string Level = """
        { "scene": "TestLevel", "objects": [
          { "id": "music", "name": "LevelSound", "components": [ { "type": "AudioSource", "loop": true } ] },
          { "id": "pause", "template": "pause_menu", "with": { "PauseMenu": { "LevelSound": "@music" } } },
          { "id": "failed", "template": "mission_failed" }
        ] }
        """;

    public void Dispose() => _dir.Delete(true);

    private HeadlessWorld Load()
    {
        // Without a scenes folder there are no templates to copy, so this stops with a clear
        // message instead of passing null to Path.Combine.
        var repo = SceneLibrary.Locate() ?? throw new InvalidOperationException("no scenes folder");
        Directory.CreateDirectory(Path.Combine(_dir.FullName, "templates"));
        foreach (var t in new[] { "pause_menu", "mission_failed" })
            File.Copy(Path.Combine(repo, "templates", t + ".json"), Path.Combine(_dir.FullName, "templates", t + ".json"));
        // level0 is listed as a scene but gets no file here, so a test may check that its load is
        // pending but must not step a frame after that.
        File.WriteAllText(Path.Combine(_dir.FullName, "build.json"), """{ "scenes": ["level0", "TestLevel"], "tags": ["Player"] }""");
        File.WriteAllText(Path.Combine(_dir.FullName, "TestLevel.json"), Level);
        var w = new HeadlessWorld();
        SceneLibrary.Open(_dir.FullName, ShippedScenes.Components(), ShippedScenes.Content).Load(w.Engine, "TestLevel");
        return w;
    }

    /// <summary>
    /// Single throws on no match or on two, so the lookup is itself a check that exactly one such
    /// button is visible.
    /// </summary>
    private static Button Visible(HeadlessWorld w, string label) =>
        w.Scene.FindComponents<Button>().Single(b => b.label == label && b.Visible);

    /// <summary>Answers yes to the question the last button asked.</summary>
    private static void Confirm(HeadlessWorld w) => w.Scene.Find(Confirmation.ConfirmName)!.GetComponent<Button>()!.Click();

    [Fact]
    public void Escape_shows_the_pause_panel_and_its_buttons_resume_open_options_and_leave()
    {
        var w = Load();
        w.Frames(1);
        var music = w.Scene.Find("LevelSound")!;
        Assert.DoesNotContain(w.Scene.FindComponents<Button>(), b => b.Visible);

        w.Input.Tap(KeyCode.Escape);
        w.Frames(1);
        Assert.Equal(0f, w.Engine.Clock.timeScale);
        Assert.False(music.activeSelf);
        Assert.Contains(w.Scene.FindComponents<Text>(), t => t.text == "PAUSED" && t.Visible);

        Visible(w, "Options").Click();
        Assert.True(w.Scene.Find("Volume")!.GetComponent<Slider>()!.Visible);
        Visible(w, "Back").Click();
        Visible(w, "Resume").Click();
        Assert.Equal(1f, w.Engine.Clock.timeScale);
        Assert.True(music.activeSelf);
        Assert.DoesNotContain(w.Scene.FindComponents<Button>(), b => b.Visible);

        // The level was resumed just above, so this shows that Tab opens the pause menu as Escape
        // does.
        w.Input.Tap(KeyCode.Tab);
        w.Frames(1);
        Visible(w, "Main menu").Click();
        // Leaving asks first: nothing is queued until the question is answered.
        Assert.Null(w.Engine.Scenes.PendingLoad);
        Confirm(w);
        Assert.Equal("level0", w.Engine.Scenes.PendingLoad);
        Assert.Empty(w.Engine.Faults);
    }

    [Fact]
    public void Mute_in_the_pause_options_silences_the_level_but_keeps_the_stored_volume()
    {
        var w = Load();
        w.Frames(1);
        Assert.Equal(0.75f, w.Engine.Audio.masterVolume); // no stored volume: the slider's default
        w.Input.Tap(KeyCode.Escape);
        w.Frames(1);
        Visible(w, "Options").Click();
        var label = w.Scene.Find("Volume label")!.GetComponent<Text>()!;
        Assert.Equal("Master volume: 75 %", label.text);

        Visible(w, "Mute until the level starts again").Click();
        Assert.Equal(0f, w.Engine.Audio.masterVolume);
        // The fallback of -1 would come back if nothing were stored, so this proves 0.75 is in the
        // store while the output is at 0.
        Assert.Equal(0.75f, w.Store.GetFloat("MusicVolume", -1));
        Assert.Equal("Master volume: muted", label.text);
        Assert.True(Visible(w, "Muted (move the volume slider to undo)").Visible);

        // Moving the slider is the way back: the sound follows it and it is stored.
        w.Scene.Find("Volume")!.GetComponent<Slider>()!.value = 0.5f;
        Assert.Equal(0.5f, w.Engine.Audio.masterVolume);
        Assert.Equal(0.5f, w.Store.GetFloat("MusicVolume", -1));
        Assert.Equal("Master volume: 50 %", label.text);
        Assert.True(Visible(w, "Mute until the level starts again").Visible);
        Assert.Empty(w.Engine.Faults);
    }

    [Fact]
    public void The_mission_failed_panel_waits_inactive_and_replays_the_level()
    {
        var w = Load();
        w.Frames(1);
        var failed = w.Scene.Find("MissionFailed");
        Assert.Null(failed); // inactive objects are not found by name
        // The lookup by id reaches the panel even while it is inactive.
        var panel = w.Scene.FindById("failed")!;
        Assert.False(panel.activeSelf);

        panel.SetActive(true);
        w.Frames(1);
        Assert.Contains(w.Scene.FindComponents<Text>(), t => t.text == "MISSION FAILED" && t.Visible);
        Assert.Equal((0f, 0f), (w.Engine.Clock.timeScale, w.Engine.Audio.masterVolume));
        // The replayed level has the same name, so only comparing the scene objects can tell a
        // reload from no reload.
        var before = w.Scene;
        Visible(w, "Replay").Click();
        w.Frames(1);
        Assert.Same(before, w.Scene);
        Confirm(w);
        w.Frames(1);
        Assert.NotSame(before, w.Scene);
        Assert.Equal("TestLevel", w.Scene.name);
        Assert.False(w.Scene.FindById("failed")!.activeSelf);
        Assert.Equal(1f, w.Engine.Clock.timeScale);
        Assert.Empty(w.Engine.Faults);
    }
}
