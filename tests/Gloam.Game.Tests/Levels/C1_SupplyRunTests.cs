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
        var lib = ShippedScenes.Library();
        var w = GoldenTrace.World();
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

/// <summary>Campaign 1, level 2: ammunition and food at the depot, civilians from the ruins, the truck out.</summary>
public class C1_SupplyRunTests
{
    [Fact]
    public void The_player_gathers_the_supplies_rescues_the_civilians_and_drives_out_to_the_house()
    {
        var w = MissionLevels.Load("C1_SupplyRun", "C1_House");
        var run = new Walkthrough(w.Engine, w.Input)
            .Wait(0.3f)
            .Do("the depot's counter starts at 0", () => Assert.Equal("0", MissionLevels.Text(w, "ammoCount")))
            .Collect("AmmoCrate1")
            .Do("one crate counted at once", () => Assert.Equal(1, AmmoMission.ammoCount))
            .Collect("AmmoCrate3")
            .Collect("AmmoCrate2")
            .Until(() => MissionLevels.Active(w, "Phase2"), 3, "the food phase opens")
            .Do("the ammunition counter shows 3", () => Assert.Equal("3", MissionLevels.Text(w, "ammoCount")))
            .Collect("Food2")
            .Collect("Food1")
            .Until(() => MissionLevels.Active(w, "Phase3"), 3, "the civilians' phase opens")
            .WalkTo(new Vector3(0, 0, 5), 0.8f)
            .Collect("Civilian1", 0.6f)
            .Do("the civilian cheers", () => Assert.Equal("Cheering", w.Scene.Find("Civilian1")!.GetComponent<Platform.Animation.Animator>()!.CurrentState))
            .WalkTo(new Vector3(0, 0, 3), 0.8f)
            .Do("back inside, the warning is gone", () => Assert.False(MissionLevels.Active(w, "Warning")))
            .WalkTo(new Vector3(-5, 0, 0), 0.8f)
            .Collect("Civilian2", 0.6f)
            .WalkTo(new Vector3(-3, 0, -1), 0.8f)
            .Until(() => MissionLevels.Active(w, "Phase4"), 5, "everyone is rescued")
            .WalkTo("Exit", 0.6f)
            .UntilScene("C1_House", 5);
        run.Run();

        Assert.Equal(3, w.Store.GetInt(ReleasedLevel.Level, -1));
        Assert.Equal(2, CivilianSaveMission.saveCount);
        MissionLevels.NoFaults(w.Engine);
        GoldenTrace.Verify(w);
    }

    [Fact]
    public void Staying_out_of_the_depot_too_long_fails_the_mission()
    {
        var w = MissionLevels.Load("C1_SupplyRun");
        new Walkthrough(w.Engine, w.Input)
            .WalkTo(new Vector3(0, 0, 12), 0.8f)
            .Do("the warning counts down", () => Assert.StartsWith("Get back to the Ammo Supply = ", MissionLevels.Text(w, "WarningCountdown")))
            .Until(() => MissionLevels.Active(w, "MissionFailed"), 8, "the mission fails")
            .Run();
        Assert.Equal("Get back to the Ammo Supply = 0", MissionLevels.Text(w, "WarningCountdown"));
        Assert.Equal(0f, w.Engine.Clock.timeScale);
        Assert.False(w.Store.HasKey(ReleasedLevel.Level));
        GoldenTrace.Verify(w);
    }
}
