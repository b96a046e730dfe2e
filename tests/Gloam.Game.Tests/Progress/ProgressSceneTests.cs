/*
 * Loads the shipped scenes into a headless world to check the committed input run and the lock
 * state of the level-select buttons. Stored progress has to be set before the menu is loaded, and
 * one frame is run before the buttons are read. OpenButtons does that reading and also checks that
 * lock image and button agree.
 */
using Gloam.Game.Progress;
using Gloam.Platform.App;
using Gloam.Platform.Input;
using Gloam.Platform.SceneFiles;
using Gloam.Platform.UI;

namespace Gloam.Game.Tests.Progress;

/// <summary>The shipped level-select screen, the fade and the two small campaign 1 levels, loaded from their files.</summary>
public class ProgressSceneTests
{
    private static SceneLibrary Library() => ShippedScenes.Library();

    [Fact]
    public void The_committed_run_goes_from_the_level_select_through_a_level_to_the_next_and_persists_Level()
    {
        var lib = Library();
        var w = new HeadlessWorld();
        lib.Load(w.Engine, "MenuLevel");
        var script = InputScript.Load(Path.Combine(lib.Folder, "runs", "menu-to-level.json"));
        script.Attach(w.Engine);
        var scenes = new List<string>();
        w.Engine.Scenes.Loaded += s => scenes.Add(s.name);

        for (var i = 0; i < 20000 && !script.Finished && script.Failure == null; i++) w.Frames(1);

        Assert.Null(script.Failure);
        // Needed beside the failure check: the loop can also stop at its frame cap, with no
        // failure and the script unfinished.
        Assert.True(script.Finished);
        Assert.Equal(new[] { "C1_Outskirts", "C1_SupplyRun" }, scenes);
        Assert.Equal(2, w.Store.GetInt(ReleasedLevel.Level, -1));
        Assert.Empty(w.Engine.Faults);
    }

    [Fact]
    public void On_a_fresh_install_the_level_select_opens_the_first_level_of_each_campaign_only()
    {
        var w = new HeadlessWorld();
        Library().Load(w.Engine, "MenuLevel");
        w.Frames(1);
        var open = OpenButtons(w);
        Assert.Equal(new[] { "C1_Level1", "C2_Level16", "C3_Level21" }, open);
        // Counts locked buttons too, so a level button added to or removed from the menu changes
        // this number.
        Assert.Equal(11, w.Scene.FindComponents<Button>().Count(b => b.gameObject.name.Contains("_Level")));
    }

    [Fact]
    public void Stored_progress_opens_the_level_select_buttons_up_to_it()
    {
        var w = new HeadlessWorld();
        // One key per campaign, whose levels start at 1, 16 and 21: values 3, 17 and 23 open 3 + 2
        // + 3 = 8 buttons.
        w.Store.SetInt(ReleasedLevel.Level, 3);
        w.Store.SetInt(ReleasedLevel.LevelNew, 17);
        w.Store.SetInt(ReleasedLevel.LevelNew2, 23);
        Library().Load(w.Engine, "MenuLevel");
        w.Frames(1);
        Assert.Equal(new[] { "C1_Level1", "C1_Level2", "C1_Level3", "C2_Level16", "C2_Level17", "C3_Level21", "C3_Level22", "C3_Level23" }, OpenButtons(w));
    }

    private static List<string> OpenButtons(HeadlessWorld w)
    {
        var open = new List<string>();
        foreach (var b in w.Scene.FindComponents<Button>())
        {
            var go = b.gameObject;
            if (!go.name.Contains("_Level")) continue;
            // Single demands exactly one lock image among the button's children, and the predicate
            // reads the sprite of every child, so each child needs an Image.
            var lockImage = go.transform.Children.Select(c => c.gameObject.GetComponent<Image>()!).Single(i => i.sprite == "lock");
            // The two flags must be opposites: an open button hides its lock and a closed one
            // shows it.
            Assert.NotEqual(b.interactable, lockImage.enabled);
            if (b.interactable) open.Add(go.name);
        }
        return open;
    }
}
