using Gloam.Game.Shell;
using Gloam.Platform.App;
using Gloam.Platform.Input;
using Gloam.Platform.Kits.Consent;
using Gloam.Platform.Storage;
using Gloam.Platform.UI;

namespace Gloam.Game.Tests.Shell;

/// <summary>"Continue" on the shipped main menu: hidden until a level is completed, then straight into the next one.</summary>
public class ContinueTests
{
    private static HeadlessWorld Menu(MemoryProgressStore store)
    {
        var w = new HeadlessWorld(store);
        ShippedScenes.Library().Load(w.Engine, "level0");
        LookSettings.For(w.Engine).calibrated = true; // the brightness screen was seen on an earlier start
        w.Frames(2);
        return w;
    }

    private static Button? ContinueOnScreen(HeadlessWorld w) =>
        w.Scene.FindComponents<ContinueButton>().Select(c => c.GetComponent<Button>()!).SingleOrDefault(b => b.Visible);

    [Fact]
    public void A_first_start_shows_the_consent_dialog_and_no_continue()
    {
        var w = Menu(new MemoryProgressStore());
        Assert.True(ConsentDialogs.For(w.Engine).IsShowing);
        Assert.Null(ContinueOnScreen(w));
    }

    // The stored progress ("key=value;..."), the level last played, what the button says and the scene it starts.
    [Theory]
    [InlineData("Level=2", 1, "Continue: 1-2 Supply Run", "C1_SupplyRun")]     // level 1 done: level 2
    [InlineData("Level=4", 2, "Continue: 1-4 Crypt", "C1_Crypt")]              // last played an older level: the newest open one, as the level select
    [InlineData("Level=5", 4, "Continue: 1-5 Forest", "C1_Forest")]            // the campaign's last level open, not yet won
    [InlineData("Level=5;Campaign1Done=1", 5, "Continue: 2-1 Generator", "C2_Generator")] // campaign 1 done: the next campaign
    [InlineData("Level=6", 5, "Continue: 2-1 Generator", "C2_Generator")]      // a stored number past the last level is done too
    [InlineData("LevelNew=17", 16, "Continue: 2-2 Bomb Squad", "C2_BombSquad")] // campaign 2, played last
    [InlineData("LevelNew2=22", 0, "Continue: 3-2 Briefcases", "C3_Briefcases")] // nothing recorded as played: the campaign with progress
    [InlineData("Level=3;LevelNew=18;Campaign2Done=1", 18, "Continue: 3-1 Objectives", "C3_Objectives")] // campaign 2 done: on to 3, not back to 1
    [InlineData("Level=3;LevelNew2=23;Campaign3Done=1", 23, "Continue: level select", "MenuLevel")] // after the last level of the game
    [InlineData("Level=5;Campaign1Done=1;LevelNew=18;Campaign2Done=1;LevelNew2=23;Campaign3Done=1", 5, "Continue: level select", "MenuLevel")] // everything done
    public void Continue_says_and_starts_the_next_level_to_play(string stored, int lastPlayed, string label, string scene)
    {
        var store = new MemoryProgressStore();
        store.SetInt("policy", 1);
        foreach (var pair in stored.Split(';'))
            store.SetInt(pair.Split('=')[0], int.Parse(pair.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture));
        if (lastPlayed > 0) store.SetInt(LastPlayedLevel.StoreKey, lastPlayed);
        var w = Menu(store);
        var button = ContinueOnScreen(w);
        Assert.NotNull(button);
        Assert.Equal(label, button.label);
        Assert.Same(button, UiNavigation.For(w.Engine).Focused); // first in the menu
        w.Input.Tap(KeyCode.Return);
        w.Frames(2);
        Assert.Equal(scene, w.Scene.name);
        Assert.False(w.Log.Contains("ShowZorvaInter")); // no break, no story
    }

    [Fact]
    public void A_level_started_is_remembered_as_the_last_played()
    {
        var store = new MemoryProgressStore();
        var w = new HeadlessWorld(store);
        ShippedScenes.Library().Load(w.Engine, "C2_Generator");
        w.Frames(2);
        Assert.Equal(16, store.GetInt(LastPlayedLevel.StoreKey, 0));
    }
}
