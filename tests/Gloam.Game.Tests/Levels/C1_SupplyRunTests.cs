/*
 * Plays campaign 1's supply level in a headless engine, once to the win and once to the failure
 * for leaving the depot, and holds the helpers that load and inspect mission levels. A test loads
 * a world, chains steps onto a Walkthrough and calls Run; checks inside the chain see the level at
 * that moment, checks after Run see the end state. The helpers look objects up by name in the
 * world's scene, where a switched-off object counts as absent. Mission counters are static and
 * read through their classes, while saved progress is read from the world's store.
 */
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
    /// <summary>
    /// The world comes from GoldenTrace so that a test can hand the same one to GoldenTrace.Verify
    /// at its end. A next name the library lacks gets an empty scene, so Load("C1_SupplyRun",
    /// "C1_House") lets UntilScene reach C1_House either way; a name the library has is left alone.
    /// With no next names the loop does nothing, which suits tests that stay in the level.
    /// </summary>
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

    /// <summary>
    /// Throws with the object's name when nothing active matches, so reading a text also proves
    /// that its object is switched on.
    /// </summary>
    public static string Text(HeadlessWorld w, string objectName) =>
        (w.Scene.Find(objectName) ?? throw new Xunit.Sdk.XunitException($"no active '{objectName}'")).GetComponent<Text>()!.text;

    /// <summary>
    /// False means switched off, gone or never there, so an Assert.False on this needs the exact
    /// object name to mean anything. To reach an object that is off, the tests use FindById
    /// instead.
    /// </summary>
    public static bool Active(HeadlessWorld w, string objectName) => w.Scene.Find(objectName) != null;

    /// <summary>Walk onto the item and hold "Use" a moment, as a player does.</summary>
    public static Walkthrough Collect(this Walkthrough run, string item, float tolerance = 0.5f) =>
        run.WalkTo(item, tolerance).Hold("Use", 0.15f);

    /// <summary>
    /// The message has one line per fault, with component, object, hook and exception text. It is
    /// built before Assert.True runs, so on a clean run it is simply an empty string.
    /// </summary>
    public static void NoFaults(Engine e) =>
        Assert.True(e.Faults.Count == 0, string.Join("\n", e.Faults.Select(f => $"{f.Component} on '{f.Object}' ({f.Hook}): {f.Exception.Message}")));
}

/// <summary>Campaign 1, level 2: ammunition and food at the depot, civilians from the ruins, the truck out.</summary>
public class C1_SupplyRunTests
{
    /// <summary>
    /// The order follows the level's gates: three crates open Phase2, two foods open Phase3, two
    /// civilians open Phase4, and only then does the truck take the player out. Moving a pickup
    /// past its gate would leave an Until waiting for a count that is not yet full.
    /// </summary>
    [Fact]
    public void The_player_gathers_the_supplies_fights_through_the_ruins_to_the_bus_and_drives_out_to_the_house()
    {
        var w = MissionLevels.Load("C1_SupplyRun", "C1_House");
        // The chain only lines the steps up and Run plays them, so the lambdas see the level at
        // their own place in the route. The numbers given to Until and UntilScene are limits in
        // seconds.
        var run = new Walkthrough(w.Engine, w.Input)
            .Wait(0.3f)
            .Do("the depot's counter starts at 0 of 3", () =>
            {
                Assert.Equal("0", MissionLevels.Text(w, "ammoCount"));
                Assert.Equal("of 3", MissionLevels.Text(w, "ammoTotal"));
            })
            .WalkTo(new Vector3(-3, 0, 9), 0.6f)
            .Collect("AmmoCrate3")
            .Do("one crate counted at once", () => Assert.Equal(1, AmmoMission.ammoCount))
            // the guard hut
            .WalkTo(new Vector3(-11.2f, 0, -6.5f), 0.5f)
            .WalkTo(new Vector3(-11.2f, 0, -7.7f), 0.4f)
            .Use("HutDoor")
            .Wait(1f)
            .WalkTo(new Vector3(-11.5f, 0, -11), 0.6f)
            .Collect("AmmoCrate2")
            .WalkTo(new Vector3(-11.2f, 0, -11), 0.6f)
            .WalkTo(new Vector3(-11.2f, 0, -6.5f), 0.6f)
            // the store
            .WalkTo(new Vector3(10.8f, 0, 4.6f), 0.5f)
            .WalkTo(new Vector3(10.8f, 0, 3.3f), 0.4f)
            .Use("StoreDoor")
            .Wait(1f)
            .WalkTo(new Vector3(10.8f, 0, -1), 0.6f)
            .Collect("AmmoCrate1")
            .Until(() => MissionLevels.Active(w, "Phase2"), 3, "the food phase opens")
            .Do("the ammunition counter shows 3", () => Assert.Equal("3", MissionLevels.Text(w, "ammoCount")))
            .Collect("Food1")
            .WalkTo(new Vector3(10.8f, 0, -1), 0.6f)
            .WalkTo(new Vector3(10.8f, 0, 4.5f), 0.6f)
            .WalkTo(new Vector3(8.6f, 0, 2.8f), 0.5f)
            .WalkTo(new Vector3(3, 0, 2.5f), 0.6f)
            .Collect("Food2")
            .Until(() => MissionLevels.Active(w, "Phase3"), 3, "the civilians' phase opens")
            // out of the gate: the loaded supply needs no guard now
            .WalkTo(new Vector3(2, 0, 9), 0.6f)
            .WalkTo(new Vector3(5, 0, 12), 0.6f)
            .Do("the depot's zone is off", () => Assert.False(MissionLevels.Active(w, "SupplyZone")))
            .WalkTo(new Vector3(5, 0, 18), 0.6f)
            .WalkTo(new Vector3(-1, 0, 24), 0.6f)
            .WalkTo(new Vector3(-4, 0, 26), 0.6f)
            .Do("the ruins wake: lamps and a groan", () =>
            {
                Assert.True(MissionLevels.Active(w, "ruinsLamp1"));
                Assert.True(MissionLevels.Active(w, "RuinsGroan"));
            })
            .FireAt("RuinsWalker1")
            .WalkTo(new Vector3(-4, 0, 39), 0.6f)
            .FireAt("RuinsWalker2")
            .WalkTo(new Vector3(-4, 0, 45), 0.6f)
            .WalkTo(new Vector3(0, 0, 46), 0.6f)
            .WalkTo(new Vector3(1, 0, 56), 0.6f)                            // up the street to the bus
            .WalkTo(new Vector3(1, 0, 64), 0.6f)
            .Do("something comes out of the ruins", () => Assert.True(MissionLevels.Active(w, "RuinsWalker3")))
            .FireAt("RuinsWalker3")
            .Collect("Civilian1", 0.6f)
            .Do("the civilian cheers", () => Assert.Equal("Cheering", w.Scene.Find("Civilian1")!.GetComponent<Platform.Animation.Animator>()!.CurrentState))
            .Collect("Civilian2", 0.6f)
            .Until(() => MissionLevels.Active(w, "Phase4"), 5, "everyone is rescued")
            .Do("civilians 2 of 2", () => Assert.Equal("2", MissionLevels.Text(w, "civCount")))
            .WalkTo(new Vector3(4, 0, 56), 0.8f)
            .WalkTo(new Vector3(4, 0, 40), 0.8f)
            .WalkTo(new Vector3(5, 0, 18), 0.8f)
            .WalkTo(new Vector3(5, 0, 12), 0.8f)
            .WalkTo(new Vector3(2, 0, 9), 0.8f)
            .WalkTo(new Vector3(2.5f, 0, 0), 0.8f)
            .WalkTo(new Vector3(1.5f, 0, -5), 0.6f)
            .Do("the truck's prompt", () => Assert.Equal("{Use}  Drive out", MissionLevels.Text(w, "UsePrompt")))
            .Hold("Use", 0.2f)
            .UntilScene("C1_House", 5);
        run.Run();

        // Game time runs at 60 frames to the second, so 90 s means at least 5400 frames.
        Assert.True(run.Frames / 60.0 >= 90, $"the win took {run.Frames / 60.0:0} s of game time");
        // Winning level 2 stores 3, the next level, under this campaign's key. The default of -1
        // is no level number, so a missing key shows up plainly in the failure.
        Assert.Equal(3, w.Store.GetInt(ReleasedLevel.Level, -1));
        // Taken from the static counter because the run has left the level by now, and the
        // civCount text went with it.
        Assert.Equal(2, CivilianSaveMission.saveCount);
        MissionLevels.NoFaults(w.Engine);
        GoldenTrace.Verify(w);
    }

    /// <summary>
    /// Walks out to z = 18, where the winning run finds the depot's zone already off, but here with
    /// no supplies gathered, so the warning still counts.
    /// </summary>
    [Fact]
    public void Staying_out_of_the_depot_too_long_fails_the_mission()
    {
        var w = MissionLevels.Load("C1_SupplyRun");
        new Walkthrough(w.Engine, w.Input)
            .WalkTo(new Vector3(5, 0, 13), 0.8f)
            .WalkTo(new Vector3(5, 0, 18), 0.8f)
            .Do("the warning counts down", () => Assert.StartsWith("Get back to the Ammo Supply = ", MissionLevels.Text(w, "WarningCountdown")))
            .Until(() => MissionLevels.Active(w, "MissionFailed"), 8, "the mission fails")
            .Run();
        // Failing does not change the scene, so the countdown can still be read after Run; it has
        // to stop at exactly 0.
        Assert.Equal("Get back to the Ammo Supply = 0", MissionLevels.Text(w, "WarningCountdown"));
        Assert.Equal(0f, w.Engine.Clock.timeScale);
        // The winning run writes this key, so its absence shows that a failure unlocks nothing.
        Assert.False(w.Store.HasKey(ReleasedLevel.Level));
        GoldenTrace.Verify(w);
    }
}
