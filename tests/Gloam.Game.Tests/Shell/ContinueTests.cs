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
        w.Scene.FindComponents<Button>().SingleOrDefault(b => b.label.StartsWith("Continue", StringComparison.Ordinal) && b.Visible);

    [Fact]
    public void A_first_start_shows_the_consent_dialog_and_no_continue()
    {
        var w = Menu(new MemoryProgressStore());
        Assert.True(ConsentDialogs.For(w.Engine).IsShowing);
        Assert.Null(ContinueOnScreen(w));
    }

    // The released level and the level last played, the scene Continue starts and what its label says.
    [Theory]
    [InlineData("Level", 2, 1, "C1_SupplyRun", "Continue  1-2 Supply Run")]       // level 1 done: level 2
    [InlineData("Level", 4, 2, "C1_Crypt", "Continue  1-4 Crypt")]                // last played an older level: the newest open one, as the level select
    [InlineData("Level", 6, 5, "MenuLevel", "Continue  level select")]            // the campaign done: the level select shows what is left
    [InlineData("LevelNew2", 24, 23, "MenuLevel", "Continue  level select")]      // the last level of the game done
    [InlineData("LevelNew", 17, 16, "C2_BombSquad", "Continue  2-2 Bomb Squad")]  // campaign 2, played last
    [InlineData("LevelNew2", 22, 0, "C3_Briefcases", "Continue  3-2 Briefcases")] // nothing recorded as played: the campaign with progress
    public void Continue_starts_the_newest_open_level_of_the_campaign_last_played(string key, int released, int lastPlayed, string scene, string label)
    {
        var store = new MemoryProgressStore();
        store.SetInt("policy", 1);
        store.SetInt(key, released);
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
