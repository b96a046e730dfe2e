/*
 * Loads the real first scene into a new headless world for each test and clicks through it as a
 * player would, checking scene state, settings, the store and the recorded app requests. LoadMenu
 * runs no frames, so each test steps the world itself before using the menu. Tests that click
 * buttons close the first-start consent dialog beforehand. Scene changes are checked as pending
 * loads only, so the menu scene stays current throughout.
 */
using Gloam.Game.Shell;
using Gloam.Platform.App;
using Gloam.Platform.Kits.Consent;
using Gloam.Platform.SceneFiles;
using Gloam.Platform.UI;

namespace Gloam.Game.Tests.Shell;

/// <summary>The shipped main menu, loaded from its scene file and driven through its buttons.</summary>
public class MainMenuSceneTests
{
    private static (HeadlessWorld w, SceneLibrary lib) LoadMenu()
    {
        var lib = ShippedScenes.Library();
        var w = new HeadlessWorld();
        lib.Load(w.Engine, "level0");
        return (w, lib);
    }

    /// <summary>
    /// Matches active buttons only, because a label can recur: "Next" is clicked on one story slide
    /// after another, and Single would throw if two were active together.
    /// </summary>
    private static Button ButtonLabelled(HeadlessWorld w, string label) =>
        w.Scene.FindComponents<Button>().Single(b => b.label == label && b.gameObject.activeInHierarchy);

    [Fact]
    public void The_main_menu_is_the_first_scene_and_loads_without_faults()
    {
        var (w, lib) = LoadMenu();
        Assert.Equal("level0", lib.BuildOrder[0]);
        // Only faults marked as errors fail the test; lesser ones from loading are let through.
        Assert.DoesNotContain(lib.LastFaults, f => f.IsError);
        w.Frames(2);
        Assert.Empty(w.Engine.Faults);
        Assert.Contains(w.Scene.FindComponents<Text>(), t => t.text == "GLOAM" && t.Visible);
        foreach (var label in new[] { "Play", "Options", "Privacy policy", "More games", "Quit" })
            Assert.True(ButtonLabelled(w, label).Visible, label);
        Assert.Single(w.Scene.FindComponents<MainMenuTarnix>());
        // First start: the consent dialog, and the stored volume (none: 0.75) restored.
        Assert.NotNull(ConsentDialogs.For(w.Engine).Current);
        Assert.Equal(0.75f, w.Engine.Audio.masterVolume);
    }

    [Fact]
    public void Play_leads_through_the_story_slides_to_the_level_select()
    {
        var (w, _) = LoadMenu();
        w.Frames(1);
        ConsentDialogs.For(w.Engine).Close();
        ButtonLabelled(w, "Play").Click();
        Assert.True(w.Log.Contains("ShowZorvaInter"));
        // The parent's name tells which slide is showing.
        Assert.Equal("Slide 1", ButtonLabelled(w, "Next").transform.parent!.gameObject.name);
        ButtonLabelled(w, "Next").Click();
        ButtonLabelled(w, "Next").Click();
        Assert.DoesNotContain(w.Scene.FindComponents<Button>(), b => b.label == "Next" && b.gameObject.activeInHierarchy);
        ButtonLabelled(w, "Level select").Click();
        // No frame runs after the click, so the load is still queued and the "Loading..." text can
        // be found in the menu scene.
        Assert.Equal("MenuLevel", w.Engine.Scenes.PendingLoad);
        Assert.Contains(w.Scene.FindComponents<Text>(), t => t.text == "Loading..." && t.Visible);
        Assert.Empty(w.Engine.Faults);
    }

    [Fact]
    public void Once_the_story_has_been_read_its_first_page_offers_a_skip_to_the_last_page()
    {
        var (w, _) = LoadMenu();
        w.Frames(1);
        ConsentDialogs.For(w.Engine).Close();
        Assert.False(Gloam.Platform.App.LookSettings.For(w.Engine).storySeen);
        ButtonLabelled(w, "Play").Click();
        w.Frames(1);
        Assert.DoesNotContain(w.Scene.FindComponents<Button>(), b => b.label == "Skip the story" && b.Visible);
        ButtonLabelled(w, "Next").Click();
        ButtonLabelled(w, "Next").Click();
        w.Frames(1);
        // Reaching the last slide is enough to set the flag; the level select need not be opened.
        Assert.True(Gloam.Platform.App.LookSettings.For(w.Engine).storySeen);
        ButtonLabelled(w, "Back").Click();
        w.Frames(1);

        ButtonLabelled(w, "Play").Click();
        w.Frames(1);
        ButtonLabelled(w, "Skip the story").Click();
        w.Frames(1);
        Assert.Equal("Slide 3", ButtonLabelled(w, "Level select").transform.parent!.gameObject.name);
        Assert.True(ButtonLabelled(w, "Play 1-1 now").Visible);
        // The "or" belongs to the pattern and binds before &&, so the Visible test covers both
        // labels.
        Assert.DoesNotContain(w.Scene.FindComponents<Button>(), b => b.label is "Next" or "Skip the story" && b.Visible);
        Assert.Empty(w.Engine.Faults);
    }

    [Fact]
    public void The_menu_buttons_open_the_options_the_links_and_quit()
    {
        var (w, _) = LoadMenu();
        w.Frames(1);
        ConsentDialogs.For(w.Engine).Close();
        ButtonLabelled(w, "Options").Click();
        // Looked up once the options are open and then kept, so that its visibility can still be
        // read after Back hides the page.
        var volume = w.Scene.Find("Volume")!.GetComponent<Slider>()!;
        Assert.True(volume.Visible);
        Assert.Equal(0.75f, volume.value);
        volume.value = 0.2f;
        Assert.Equal(0.2f, w.Engine.Audio.masterVolume);
        Assert.Equal(0.2f, w.Store.GetFloat("MusicVolume", -1));
        w.Scene.FindComponents<OptionsPages>().Single().ShowPage("Controls");
        // The label carries the value, so finding this button also proves that inversion starts
        // off.
        ButtonLabelled(w, "Invert Y: Off").Click();
        Assert.True(LookSettings.For(w.Engine).invertY);
        ButtonLabelled(w, "Back").Click();
        Assert.False(volume.Visible);

        ButtonLabelled(w, "Privacy policy").Click();
        ButtonLabelled(w, "More games").Click();
        // The comparison is ordered: the privacy page must be opened first, and nothing else may
        // be opened.
        Assert.Equal(new[] { w.Engine.Settings.PrivacyUrl, w.Engine.Settings.MoreGamesUrl }, w.App.Opened);
        ButtonLabelled(w, "Quit").Click();
        Assert.True(w.App.QuitRequested);
        Assert.Empty(w.Engine.Faults);
    }
}
