using System.Numerics;
using Gloam.Game.Missions;
using Gloam.Game.Progress;
using Gloam.Platform;
using Gloam.Platform.App;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.SceneFiles;
using Gloam.Platform.UI;

namespace Gloam.Game.Tests.Levels;

/// <summary>Loading the mission levels from their files, for their walkthroughs.</summary>
internal static class MissionLevels
{
    public static HeadlessWorld Load(string scene, params string[] nextScenes)
    {
        ComponentRegistry.Register(GameAssembly.Assembly);
        EnterUnlockLevel.releasedLevelStatic = 1;
        LevelEndNextMM.releasedLevelStatic = 1;
        LevelEndNextMM1.releasedLevelStatic1 = 16;
        LevelEndNextMM2.releasedLevelStatic2 = 21;
        var folder = SceneLibrary.Locate() ?? throw new InvalidOperationException("no scenes folder above " + Directory.GetCurrentDirectory());
        var lib = SceneLibrary.Open(folder);
        var w = new HeadlessWorld();
        lib.Load(w.Engine, scene);
        // A next level that another team has not shipped yet still has to be reachable by name.
        foreach (var next in nextScenes)
            if (!lib.HasScene(next)) w.Engine.Scenes.Register(next, _ => { });
        return w;
    }

    public static string Text(HeadlessWorld w, string objectName) =>
        (w.Scene.Find(objectName) ?? throw new Xunit.Sdk.XunitException($"no active '{objectName}'")).GetComponent<Text>()!.text;

    public static bool Active(HeadlessWorld w, string objectName) => w.Scene.Find(objectName) != null;

    /// <summary>Walk onto the item and hold "Use" a moment, as a player does.</summary>
    public static Walkthrough Collect(this Walkthrough run, string item, float tolerance = 0.5f) =>
        run.WalkTo(item, tolerance).Hold("Use", 0.15f);

    public static void NoFaults(Engine e) =>
        Assert.True(e.Faults.Count == 0, string.Join("\n", e.Faults.Select(f => $"{f.Component} on '{f.Object}' ({f.Hook}): {f.Exception.Message}")));
}

/// <summary>
/// Campaign 1, level 2: up the lane past the farm wall, ammunition and food at the guarded depot,
/// two civilians from the village's houses, then into the truck.
/// </summary>
public class C1_SupplyRunTests
{
    [Fact]
    public void The_player_comes_up_the_lane_stocks_the_depot_rescues_the_civilians_and_drives_out_to_the_house()
    {
        var w = MissionLevels.Load("C1_SupplyRun", "C1_House");
        var run = new Walkthrough(w.Engine, w.Input)
            .Wait(0.3f)
            .Do("the depot's counter starts at 0 of 3", () =>
            {
                Assert.Equal("0", MissionLevels.Text(w, "ammoCount"));
                Assert.Equal("of 3", MissionLevels.Text(w, "ammoTotal"));
            })
            .WalkTo(new Vector3(0, 0, -74), 0.6f)
            .Do("a groan from the field, and what to do about it", () =>
            {
                Assert.True(MissionLevels.Active(w, "LaneGroan"));
                Assert.True(MissionLevels.Active(w, "LaneText"));
                Assert.True(MissionLevels.Active(w, "FieldLamp"));
            })
            .WalkTo(new Vector3(5, 0, -66), 0.6f)                      // the east way
            .FireAt("LaneWalker1")
            .FireAt("LaneWalker2")
            .WalkTo(new Vector3(5, 0, -14), 0.6f)
            .WalkTo(new Vector3(3, 0, -6), 0.6f)
            .Collect("AmmoCrate1")
            .Do("one crate counted at once", () => Assert.Equal(1, AmmoMission.ammoCount))
            .Collect("AmmoCrate3")
            .Collect("AmmoCrate2")
            .Until(() => MissionLevels.Active(w, "Phase2"), 3, "the food phase opens")
            .Do("the ammunition counter shows 3", () => Assert.Equal("3", MissionLevels.Text(w, "ammoCount")))
            .Collect("Food2")
            .Collect("Food1")
            .Until(() => MissionLevels.Active(w, "Phase3"), 3, "the civilians' phase opens")
            .Until(() => !MissionLevels.Active(w, "SupplyZone"), 1, "the stocked depot no longer needs guarding")
            // the village
            .WalkTo(new Vector3(0, 0, 9), 0.6f)                        // between the sandbags
            .WalkTo(new Vector3(-4.5f, 0, 12), 0.6f)                   // round the ruin
            .WalkTo(new Vector3(-6, 0, 28), 0.6f)
            .FireAt("VillageWalker1")
            .WalkTo(new Vector3(-9, 0, 37.5f), 0.4f)
            .Use("HouseADoor")
            .Wait(1f)
            .WalkTo(new Vector3(-9, 0, 42), 0.6f)
            .Collect("Civilian1", 0.6f)
            .Do("the civilian cheers", () => Assert.Equal("Cheering", w.Scene.Find("Civilian1")!.GetComponent<Platform.Animation.Animator>()!.CurrentState))
            .WalkTo(new Vector3(-9, 0, 42), 0.6f)
            .WalkTo(new Vector3(-9, 0, 37), 0.6f)
            .WalkTo(new Vector3(21, 0, 32.5f), 0.5f)
            .Use("HouseBDoor")
            .Wait(1f)
            .WalkTo(new Vector3(21.3f, 0, 36), 0.5f)
            .Collect("Civilian2", 0.6f)
            .FireAt("VillageWalker2")                                  // it followed the player in
            .WalkTo(new Vector3(21.3f, 0, 36), 0.5f)                   // clear of the open door
            .WalkTo(new Vector3(21.3f, 0, 32.5f), 0.6f)
            .Until(() => MissionLevels.Active(w, "Phase4"), 5, "everyone is rescued")
            .FireAt("LastWalker")                                      // one more, drawn by the noise
            .WalkTo(new Vector3(4, 0, 12), 0.6f)
            .WalkTo(new Vector3(1.5f, 0, -4.6f), 0.4f)
            .Do("the truck's door says what E does", () => Assert.Equal("E  Climb into the truck", MissionLevels.Text(w, "UsePrompt")))
            .Hold("Use", 0.2f)
            .UntilScene("C1_House", 5);
        run.Run();

        Assert.True(run.Frames / 60.0 >= 90, $"the win took {run.Frames / 60.0:0} s of game time");
        Assert.Equal(3, w.Store.GetInt(ReleasedLevel.Level, -1));
        Assert.Equal(2, CivilianSaveMission.saveCount);
        MissionLevels.NoFaults(w.Engine);
    }

    [Fact]
    public void Staying_out_of_the_depot_too_long_fails_the_mission()
    {
        var w = MissionLevels.Load("C1_SupplyRun");
        w.Scene.Find("Player")!.transform.position = new Vector3(0, 0.02f, -2);   // as if just arrived at the depot
        new Walkthrough(w.Engine, w.Input)
            .WalkTo(new Vector3(0, 0, -1), 0.5f)
            .WalkTo(new Vector3(0, 0, 12), 0.8f)
            .Do("the warning counts down", () => Assert.StartsWith("Get back to the Ammo Supply = ", MissionLevels.Text(w, "WarningCountdown")))
            .Until(() => MissionLevels.Active(w, "MissionFailed"), 8, "the mission fails")
            .Run();
        Assert.Equal("Get back to the Ammo Supply = 0", MissionLevels.Text(w, "WarningCountdown"));
        Assert.Equal(0f, w.Engine.Clock.timeScale);
        Assert.False(w.Store.HasKey(ReleasedLevel.Level));
    }

    [Fact]
    public void The_lane_walkers_kill_a_player_who_does_not_fight()
    {
        var w = MissionLevels.Load("C1_SupplyRun");
        new Walkthrough(w.Engine, w.Input)
            .WalkTo(new Vector3(5, 0, -40), 0.6f)
            .Until(() => MissionLevels.Active(w, "MissionFailed"), 60, "the mission fails")
            .Run();
        Assert.False(w.Store.HasKey(ReleasedLevel.Level));
    }
}
