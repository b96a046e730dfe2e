/*
 * Builds two HeadlessWorld engines in one process and interleaves their frames to see whose values
 * the static members show. Creating a world or running its frame makes it the current run on the
 * thread, so the order of these calls decides what each static read returns.
 */
using Gloam.Game.Missions;
using Gloam.Game.Progress;
using Gloam.Platform.App;
using Gloam.Platform.UI;

namespace Gloam.Game.Tests;

/// <summary>Class-wide counters and mirrors belong to one run of the game: two engines in one process keep their own.</summary>
public class ClassWideValueTests
{
    /// <summary>
    /// Label and mission share one object, and the exit starts inactive.
    /// </summary>
    private static (AmmoMission mission, Text label) Mission(HeadlessWorld w)
    {
        var label = w.Create("AmmoLabel").AddComponent<Text>();
        var mission = label.gameObject.AddComponent<AmmoMission>(m => m.ObjTrigger = w.Create("Exit", active: false));
        w.Create("Crate", "Ammo");
        return (mission, label);
    }

    [Fact]
    public void Two_runs_side_by_side_count_their_own_crates()
    {
        var a = new HeadlessWorld();
        var (inA, labelA) = Mission(a);
        var b = new HeadlessWorld();
        var (inB, labelB) = Mission(b);
        a.Frames(1);
        b.Frames(1);

        // Unequal counts tell the runs apart: a counter shared by both would reach 3.
        inA.SaveCivilian();
        inA.SaveCivilian();
        inB.SaveCivilian();
        a.Frames(1);
        b.Frames(1);

        Assert.Equal("2", labelA.text);
        Assert.Equal("1", labelB.text);
        // By its name the counter is the one of the run that ran last on this thread.
        Assert.Equal(1, AmmoMission.ammoCount);
        // Another frame of the first world, with nothing more counted, is enough to bring its 2
        // back.
        a.Frames(1);
        Assert.Equal(2, AmmoMission.ammoCount);
    }

    [Fact]
    public void A_mirror_raised_in_one_run_is_not_seen_by_another_and_a_new_run_starts_from_the_initial_values()
    {
        var a = new HeadlessWorld();
        // An empty scene under this name gives the buttons' next level something to load.
        a.Engine.Scenes.Register("C1_SupplyRun", _ => { });
        a.Create("Buttons").AddComponent<ButtonSettings>(s => { s.releasedLevel = 2; s.nextLevel = "C1_SupplyRun"; }).ButtonNextLevel();
        a.Create("Buttons1").AddComponent<ButtonSettings1>(s => { s.releasedLevel1 = 17; s.nextLevel1 = "C1_SupplyRun"; }).ButtonNextLevel1();
        Assert.Equal(2, ButtonSettings.releasedLevelStatic);

        // Creating the second world already switches the statics to initial values, before it runs
        // a frame.
        var b = new HeadlessWorld();
        Assert.Equal(1, ButtonSettings.releasedLevelStatic);
        Assert.Equal(16, ButtonSettings1.releasedLevelStatic1);
        Assert.Equal(21, ButtonSettings2.releasedLevelStatic2);
        Assert.Equal(1, SlideButton.releasedLevelStatic);

        a.Frames(1);
        Assert.Equal(2, ButtonSettings.releasedLevelStatic);
        Assert.Equal(17, ButtonSettings1.releasedLevelStatic1);
        // The fallback of -1 keeps a missing key from looking like a stored level.
        Assert.Equal(2, a.Store.GetInt(ReleasedLevel.Level, -1));
        Assert.False(b.Store.HasKey(ReleasedLevel.Level));
    }
}
