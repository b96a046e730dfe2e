/*
 * Plays short level flows in a headless world against a scratch scene folder that mixes the
 * shipped menu, templates and tags with three tiny levels written inline. The constructor fills
 * the folder and Dispose removes it; xUnit makes a new instance for each test, so no test sees
 * another's files. A test loads a scene by name, advances frames or seconds, then reads the
 * outcome from the current scene, the clock, the log and the stored level number. The scene names
 * must agree between the inline levels and the build list the constructor writes, because one
 * level names the next.
 */
using System.Text.Json;
using Gloam.Game.Progress;
using Gloam.Platform.App;
using Gloam.Platform.Input;
using Gloam.Platform.SceneFiles;

namespace Gloam.Game.Tests.Progress;

/// <summary>
/// The shipped level-select screen, fade and pause menu, played against minimal levels of our own,
/// so the level flow is proven whatever the real levels grow into.
/// </summary>
public sealed class ProgressFlowTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("gloam-flow-");
    private readonly string _repo;

    /// <summary>
    /// Ends without any input. The exit starts inactive and is the level manager's target; it holds
    /// the fade's animator, and the fade's end calls OnFadeComplete back on the exit, so the two
    /// ids refer to each other and must be renamed together.
    /// </summary>
    private const string Outskirts = """
        { "scene": "C1_Outskirts", "objects": [
          { "id": "sound", "name": "LevelSound" },
          { "id": "pause", "template": "pause_menu", "with": { "PauseMenu": { "LevelSound": "@sound" } } },
          { "id": "levelManager", "components": [ { "type": "LevelManager", "ObjTrigger1": "@exit" } ] },
          { "id": "exit", "active": false, "components": [
            { "type": "EndAutoUnlockLevel", "releasedLevel": 2, "nextLevel": "C1_SupplyRun", "animator": "@fade/Animator" } ] },
          { "id": "fade", "template": "fade", "with": { "FadeEnd": { "onComplete": ["@exit/EndAutoUnlockLevel.OnFadeComplete"] } } }
        ] }
        """;

    /// <summary>
    /// Ends on a screen instead of a fade. The button is a child of the inactive levelEnd, so it
    /// becomes active only with that screen, and moving on takes a click.
    /// </summary>
    private const string SupplyRun = """
        { "scene": "C1_SupplyRun", "objects": [
          { "id": "sound", "name": "LevelSound" },
          { "id": "levelManager", "components": [ { "type": "LevelManager", "ObjTrigger1": "@levelEnd" } ] },
          { "id": "levelEnd", "active": false, "components": [
            { "type": "LevelEndNextMM", "LevelSound": "@sound", "releasedLevel": 3, "nextLevel": "C1_House" } ] },
          { "id": "next", "name": "NextLevel", "parent": "levelEnd", "components": [
            { "type": "Button", "label": "Next level", "onClick": ["@levelEnd/LevelEndNextMM.StartNewLevel"] } ] }
        ] }
        """;

    /// <summary>
    /// Only a destination: the SupplyRun button needs a scene it can load.
    /// </summary>
    private const string House = """{ "scene": "C1_House", "objects": [ { "id": "marker" } ] }""";

    public ProgressFlowTests()
    {
        // Despite its name, _repo holds the scenes folder itself, so the paths below are joined
        // straight onto it.
        _repo = SceneLibrary.Locate() ?? throw new InvalidOperationException("no scenes folder");
        using var build = JsonDocument.Parse(File.ReadAllText(Path.Combine(_repo, SceneLibrary.BuildFileName)));
        // The raw tag list is carried over unchanged, so the copied menu and templates are read
        // against the same tags as the shipped ones.
        var tags = build.RootElement.GetProperty("tags").GetRawText();
        File.WriteAllText(Path.Combine(_dir.FullName, SceneLibrary.BuildFileName),
            $$"""{ "scenes": ["MenuLevel", "C1_Outskirts", "C1_SupplyRun", "C1_House"], "tags": {{tags}} }""");
        File.Copy(Path.Combine(_repo, "MenuLevel.json"), Path.Combine(_dir.FullName, "MenuLevel.json"));
        Directory.CreateDirectory(Path.Combine(_dir.FullName, "templates"));
        // Every template: the menu and the levels' pieces use one another.
        foreach (var t in Directory.GetFiles(Path.Combine(_repo, "templates"), "*.json"))
            File.Copy(t, Path.Combine(_dir.FullName, "templates", Path.GetFileName(t)));
        File.WriteAllText(Path.Combine(_dir.FullName, "C1_Outskirts.json"), Outskirts);
        File.WriteAllText(Path.Combine(_dir.FullName, "C1_SupplyRun.json"), SupplyRun);
        File.WriteAllText(Path.Combine(_dir.FullName, "C1_House.json"), House);
    }

    /// <summary>
    /// The delete has to be recursive, since the folder holds files and a templates subfolder.
    /// </summary>
    public void Dispose() => _dir.Delete(true);

    [Fact]
    public void A_click_on_level_1_leads_through_its_end_which_persists_Level_and_loads_the_next_level()
    {
        var w = new HeadlessWorld();
        SceneLibrary.Open(_dir.FullName, ShippedScenes.Components(), ShippedScenes.Content).Load(w.Engine, "MenuLevel");
        var script = InputScript.Parse("menu-to-level", System.Text.Encoding.UTF8.GetBytes("""
            [ { "wait": 2 }, { "click": "C1_Level1" },
              { "until": "scene:C1_Outskirts", "max": 30 }, { "until": "scene:C1_SupplyRun", "max": 900 } ]
            """));
        script.Attach(w.Engine);
        var scenes = new List<(string name, double time)>();
        // Subscribed after the menu is loaded, so index 0 is the first level and index 1 the one
        // after it, which the timing below relies on.
        w.Engine.Scenes.Loaded += s => scenes.Add((s.name, w.Engine.Clock.time));

        // The frame cap turns a script that never ends into a failed assertion instead of a hang.
        for (var i = 0; i < 3000 && !script.Finished && script.Failure == null; i++) w.Frames(1);

        Assert.Null(script.Failure);
        Assert.Equal(new[] { "C1_Outskirts", "C1_SupplyRun" }, scenes.Select(s => s.name));
        // a little over 6 s of clear level, then the one-second fade
        var inLevel = scenes[1].time - scenes[0].time;
        Assert.InRange(inLevel, 7.0, 7.2);
        // The fallback of -1 tells a key that was never written from a stored number.
        Assert.Equal(2, w.Store.GetInt(ReleasedLevel.Level, -1));
        Assert.Empty(w.Engine.Faults);
    }

    [Fact]
    public void A_level_end_screen_shown_by_the_clear_freezes_the_level_releases_the_next_and_its_button_moves_on()
    {
        var w = new HeadlessWorld();
        SceneLibrary.Open(_dir.FullName, ShippedScenes.Components(), ShippedScenes.Content).Load(w.Engine, "C1_SupplyRun");
        // Long enough to pass the clear, which comes a little after 6 s.
        w.Seconds(6.5);
        Assert.True(w.Scene.FindById("levelEnd")!.activeSelf);
        Assert.Equal(0f, w.Engine.Clock.timeScale);
        Assert.False(w.Scene.FindById("sound")!.activeSelf);
        Assert.Equal(3, w.Store.GetInt(ReleasedLevel.Level, -1));

        // Time is still frozen here, so the button and the scene change must work at a time scale
        // of 0; the single frame lets the change happen.
        w.Scene.FindById("next")!.GetComponent<Gloam.Platform.UI.Button>()!.Click();
        w.Frames(1);
        Assert.Equal("C1_House", w.Scene.name);
        Assert.True(w.Log.Contains("ShowRewardedAds"));
    }

    [Fact]
    public void A_level_entered_with_time_frozen_by_a_level_end_screen_still_runs_to_its_end()
    {
        var w = new HeadlessWorld();
        // Were the scale still 0 after the load, the level's clock would stand still and the scene
        // would never change.
        w.Engine.Clock.timeScale = 0;
        SceneLibrary.Open(_dir.FullName, ShippedScenes.Components(), ShippedScenes.Content).Load(w.Engine, "C1_Outskirts");
        // Outskirts takes 7.0 to 7.2 s, so 8 s leaves under a second in SupplyRun, well short of
        // its own clear, and Level is still 2.
        w.Seconds(8);
        Assert.Equal("C1_SupplyRun", w.Scene.name);
        Assert.Equal(2, w.Store.GetInt(ReleasedLevel.Level, -1));
    }

    [Fact]
    public void A_replayed_first_level_fades_and_moves_on_without_lowering_the_stored_progress()
    {
        var w = new HeadlessWorld();
        // Outskirts releases level 2, so an unconditional write would drop the stored 4 to 2.
        w.Store.SetInt(ReleasedLevel.Level, 4);
        SceneLibrary.Open(_dir.FullName, ShippedScenes.Components(), ShippedScenes.Content).Load(w.Engine, "C1_Outskirts");
        w.Seconds(8);
        Assert.Equal("C1_SupplyRun", w.Scene.name);
        Assert.Equal(4, w.Store.GetInt(ReleasedLevel.Level, -1));
    }
}
