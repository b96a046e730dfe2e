using Gloam.Game.Shell;
using Gloam.Platform.App;
using Gloam.Platform.Storage;
using Gloam.Platform.UI;

namespace Gloam.Game.Tests.Shell;

/// <summary>The shipped level select: levels read "1-3 House", won levels carry a mark, and the focus starts on the level to play next.</summary>
public class LevelSelectMarksTests
{
    private static HeadlessWorld LevelSelect(MemoryProgressStore store)
    {
        var w = new HeadlessWorld(store);
        ShippedScenes.Library().Load(w.Engine, "MenuLevel");
        w.Frames(2);
        return w;
    }

    private static string Label(HeadlessWorld w, string id) => w.Scene.FindById(id)!.GetComponent<Button>()!.label;

    [Theory]
    [InlineData("Level", 3, 2, "1-3  House")]          // two levels of campaign 1 won: the third is next
    [InlineData("LevelNew", 18, 17, "2-3  Supplies")]  // campaign 2 played last
    [InlineData("Level", 1, 0, "1-1  Outskirts")]      // a first start: the first level
    public void The_focus_starts_on_the_level_to_play_next(string key, int released, int lastPlayed, string focused)
    {
        var store = new MemoryProgressStore();
        store.SetInt(key, released);
        if (lastPlayed > 0) store.SetInt(LastPlayedLevel.StoreKey, lastPlayed);
        var w = LevelSelect(store);
        Assert.Equal(focused, (UiNavigation.For(w.Engine).Focused as Button)?.label);
    }

    [Fact]
    public void Won_levels_carry_a_mark_and_the_others_do_not()
    {
        var store = new MemoryProgressStore();
        store.SetInt("Level", 3);
        var w = LevelSelect(store);
        var mark = new LevelSelectMarks().doneMark;
        Assert.Equal("1-1  Outskirts" + mark, Label(w, "c1_l1"));
        Assert.Equal("1-2  Supply Run" + mark, Label(w, "c1_l2"));
        Assert.Equal("1-3  House", Label(w, "c1_l3"));
        Assert.Equal("2-1  Generator", Label(w, "c2_l16"));
        Assert.Equal(3, store.GetInt("Level", 0)); // what is stored stays as it was
    }
}
