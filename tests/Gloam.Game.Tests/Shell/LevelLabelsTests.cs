using System.Globalization;
using Gloam.Game.Progress;
using Gloam.Platform.App;
using Gloam.Platform.Input;
using Gloam.Platform.Scene;
using Gloam.Platform.Storage;
using Gloam.Platform.UI;

namespace Gloam.Game.Tests.Shell;

/// <summary>
/// What a player reads of the levels on the shipped screens: the level select's buttons, marks,
/// locked hints and where its keys start; the level-end screens' lines and next-level buttons.
/// (Continue's label is in <see cref="ContinueTests"/>.)
/// </summary>
public class LevelLabelsTests
{
    private static MemoryProgressStore Stored(string stored)
    {
        var store = new MemoryProgressStore();
        foreach (var pair in stored.Split(';', StringSplitOptions.RemoveEmptyEntries))
            store.SetInt(pair.Split('=')[0], int.Parse(pair.Split('=')[1], CultureInfo.InvariantCulture));
        return store;
    }

    private static HeadlessWorld LevelSelect(IProgressStore store)
    {
        var w = new HeadlessWorld(store);
        ShippedScenes.Library().Load(w.Engine, "MenuLevel");
        w.Frames(2);
        return w;
    }

    /// <summary>The level button that loads <paramref name="scene"/>.</summary>
    private static Button ButtonFor(HeadlessWorld w, string scene) =>
        w.Scene.FindComponents<Button>().Single(b => b.onClick.Calls.Count == 1
            && b.onClick.Calls[0].Method.StartsWith("LevelSelect", StringComparison.Ordinal) && b.onClick.Calls[0].StringArg == scene);

    private static string SceneOf(Button b) => b.onClick.Calls[0].StringArg!;

    /// <summary>The labels of the level buttons that carry a visible mark.</summary>
    private static IEnumerable<string> Marked(HeadlessWorld w) =>
        w.Scene.FindComponents<Image>()
            .Where(i => i.sprite == "tick" && i.Visible)
            .Select(i => i.gameObject.transform.parent!.gameObject.GetComponent<Button>()!.label);

    // The scene a level button loads, what it says, and (when locked) what a press on it says.
    [Theory]
    [InlineData("C1_Outskirts", "1-1 Outskirts", null)]
    [InlineData("C1_SupplyRun", "1-2 Supply Run", "Finish 1-1 Outskirts to open 1-2 Supply Run")]
    [InlineData("C1_House", "1-3 House", "Finish 1-2 Supply Run to open 1-3 House")]
    [InlineData("C1_Crypt", "1-4 Crypt", "Finish 1-3 House to open 1-4 Crypt")]
    [InlineData("C1_Forest", "1-5 Forest", "Finish 1-4 Crypt to open 1-5 Forest")]
    [InlineData("C2_Generator", "2-1 Generator", null)]
    [InlineData("C2_BombSquad", "2-2 Bomb Squad", "Finish 2-1 Generator to open 2-2 Bomb Squad")]
    [InlineData("C2_Supplies", "2-3 Supplies", "Finish 2-2 Bomb Squad to open 2-3 Supplies")]
    [InlineData("C3_Objectives", "3-1 Objectives", null)]
    [InlineData("C3_Briefcases", "3-2 Briefcases", "Finish 3-1 Objectives to open 3-2 Briefcases")]
    [InlineData("C3_Finale", "3-3 Finale", "Finish 3-2 Briefcases to open 3-3 Finale")]
    public void The_level_select_names_each_level_by_campaign_and_place(string scene, string label, string? lockedHint)
    {
        var w = LevelSelect(new MemoryProgressStore());
        var button = ButtonFor(w, scene);
        Assert.Equal(label, button.label);
        Assert.Equal(lockedHint == null, button.interactable);
        // A press: an open level loads its scene; a locked one says which level opens it.
        var hint = w.Scene.Find("LockedHint")!.GetComponent<Text>()!;
        button.Click();
        w.Frames(1);
        Assert.Equal(lockedHint != null, hint.Visible);
        Assert.Equal(lockedHint ?? scene, lockedHint == null ? w.Scene.name : hint.text);
    }

    // Stored progress, the level last played, the level the keys start on, and the levels marked as won.
    [Theory]
    [InlineData("", 0, "1-1 Outskirts", "")]                                          // a fresh start
    [InlineData("Level=3", 2, "1-3 House", "1-1 Outskirts,1-2 Supply Run")]            // the middle of campaign 1
    [InlineData("Level=5", 4, "1-5 Forest", "1-1 Outskirts,1-2 Supply Run,1-3 House,1-4 Crypt")] // its last level open, not won
    [InlineData("Level=5;Campaign1Done=1", 5, "2-1 Generator", "1-1 Outskirts,1-2 Supply Run,1-3 House,1-4 Crypt,1-5 Forest")]
    [InlineData("Level=3;LevelNew=17", 16, "2-2 Bomb Squad", "1-1 Outskirts,1-2 Supply Run,2-1 Generator")] // campaign 2 played last
    [InlineData("Level=3;LevelNew2=23;Campaign3Done=1", 23, "1-3 House", "1-1 Outskirts,1-2 Supply Run,3-1 Objectives,3-2 Briefcases,3-3 Finale")] // the last campaign done, the first not
    [InlineData("Level=5;Campaign1Done=1;LevelNew=18;Campaign2Done=1;LevelNew2=23;Campaign3Done=1", 23, "1-1 Outskirts",
        "1-1 Outskirts,1-2 Supply Run,1-3 House,1-4 Crypt,1-5 Forest,2-1 Generator,2-2 Bomb Squad,2-3 Supplies,3-1 Objectives,3-2 Briefcases,3-3 Finale")]
    public void The_keys_start_on_the_next_level_to_play_and_levels_won_carry_a_mark(string stored, int lastPlayed, string focused, string marked)
    {
        var store = Stored(stored);
        if (lastPlayed > 0) store.SetInt("LastPlayedLevel", lastPlayed);
        var w = LevelSelect(store);

        var focus = Assert.IsType<Button>(UiNavigation.For(w.Engine).Focused);
        Assert.Equal(focused, focus.label);
        Assert.Equal(marked.Split(',', StringSplitOptions.RemoveEmptyEntries).Order(), Marked(w).Order());
        // A mark sits only on an open button, where the lock would be.
        foreach (var b in w.Scene.FindComponents<Button>().Where(b => Marked(w).Contains(b.label))) Assert.True(b.interactable);

        var scene = SceneOf(focus);
        w.Input.Tap(KeyCode.Return);
        w.Frames(2);
        Assert.Equal(scene, w.Scene.name);
    }

    // A level's end screen: its line, its next-level button's label, and where that button leads.
    [Theory]
    [InlineData("C1_Outskirts", "1-1 Outskirts complete", "Next: 1-2 Supply Run", "C1_SupplyRun")]
    [InlineData("C1_Forest", "1-5 Forest complete. Campaign 1 is done.", "Level select", "MenuLevel")]
    [InlineData("C2_Generator", "2-1 Generator complete", "Next: 2-2 Bomb Squad", "C2_BombSquad")]
    [InlineData("C2_BombSquad", "2-2 Bomb Squad complete", "Next: 2-3 Supplies", "C2_Supplies")]
    [InlineData("C2_Supplies", "2-3 Supplies complete. Campaign 2 is done.", "Level select", "MenuLevel")]
    [InlineData("C3_Objectives", "3-1 Objectives complete", "Next: 3-2 Briefcases", "C3_Briefcases")]
    [InlineData("C3_Briefcases", "3-2 Briefcases complete", "Next: 3-3 Finale", "C3_Finale")]
    [InlineData("C3_Finale", "3-3 Finale complete. Campaign 3 is done.", "Level select", "MenuLevel")]
    public void A_level_end_screen_says_which_level_was_won_and_where_its_next_button_leads(string scene, string line, string nextLabel, string nextScene)
    {
        var w = new HeadlessWorld();
        ShippedScenes.Library().Load(w.Engine, scene);
        w.Frames(2);
        var screen = w.Scene.FindComponents<LevelEndScreen>(includeInactive: true).Single().gameObject;
        for (var o = screen; o != null; o = o.transform.parent?.gameObject) o.SetActive(true);
        w.Frames(1);

        var shown = w.Scene.Objects.Where(o => o.activeInHierarchy).Select(o => o.GetComponent<Text>()).Where(t => t is { Visible: true }).Select(t => t!.text);
        Assert.Contains(line, shown);
        var next = w.Scene.FindComponents<Button>().Where(b => b.Visible && b.gameObject.transform.parent?.gameObject == screen).First();
        Assert.Same(next, UiNavigation.For(w.Engine).Focused);
        Assert.Equal(nextLabel, next.label);
        var last = nextScene == "MenuLevel";
        var campaign = scene[1] - '0';
        Assert.Equal(last ? 1 : 0, w.Store.GetInt($"Campaign{campaign}Done", 0));

        next.Click();
        w.Frames(2);
        Assert.Equal(nextScene, w.Scene.name);
        // Back at the level select after a campaign's last level: that level now carries its mark.
        if (last) Assert.Contains(line.Split(" complete")[0], Marked(w));
    }
}
