/*
 * Plays the container port level headlessly, once to a win and once to a failure. The winning test
 * chains moves and checks onto a Walkthrough and plays them with Run: checks inside the chain look
 * at the level on the way, and those after Run look at what outlasts it, such as stored progress
 * and the static bomb counts. The steps follow the level's phases: yard bombs, gas cans, truck
 * bomb, boarding clock, end screen. The failing test goes straight to the boarding clock and walks
 * away from the truck.
 */
using System.Numerics;
using Gloam.Game.Missions;
using Gloam.Game.Progress;
using Gloam.Platform.Kits.FirstPerson;

namespace Gloam.Game.Tests.Levels;

/// <summary>
/// Campaign 2, level 17: the container port. Four bombs (one locked in a container), two gas cans,
/// a bomb under the truck, then the truck held while the civilians board.
/// </summary>
public class C2_BombSquadTests
{
    /// <summary>
    /// Wins the level by one fixed route. The tolerance after a point is 0.4 where the player must
    /// stand close enough to hold Use, and 0.5 to 0.8 where the route passes or waits.
    /// </summary>
    [Fact]
    public void The_player_defuses_the_yard_fuels_and_clears_the_truck_and_holds_it_while_the_civilians_board()
    {
        var w = MissionLevels.Load("C2_BombSquad", "C2_Supplies");
        string shown = "";
        float health = 0;
        var run = new Walkthrough(w.Engine, w.Input)
            .Wait(0.3f)
            .Do("the bomb counter shows 0 of 4", () =>
            {
                Assert.Equal("0", MissionLevels.Text(w, "bombCount"));
                Assert.Equal("of 4", MissionLevels.Text(w, "bombTotal"));
            })
            // the locked container first, heard ticking and groaning from the rows
            .WalkTo(new Vector3(-16, 0, -12), 0.8f)
            .Do("a groan from the rows", () => Assert.True(MissionLevels.Active(w, "RowGroan")))
            .WalkTo(new Vector3(-22, 0, -7.8f), 0.4f)
            .Do("the doors can be forced", () => Assert.Equal("{Use}  Force the doors", MissionLevels.Text(w, "UsePrompt")))
            .Hold("Use", 0.2f)
            .Do("the doors are open", () =>
            {
                Assert.True(MissionLevels.Active(w, "ContainerDoorsOpen"));
                Assert.False(MissionLevels.Active(w, "ContainerDoors"));
                Assert.True(MissionLevels.Active(w, "LockText"));
            })
            .FireAt("WalkerA")
            .Collect("Bomb4")
            .WalkTo(new Vector3(-22, 0, -7), 0.6f)
            .WalkTo(new Vector3(-19, 0, 4), 0.6f)
            .Collect("Bomb1")
            .FireAt("WalkerB")
            .WalkTo(new Vector3(-8, 0, 12), 0.6f)
            .FireAt("WalkerC")
            .Collect("Bomb3")
            .Do("three defused, one to go", () =>
            {
                // Bomb4, Bomb1 and Bomb3 are in by now, so the count follows how many are defused
                // and not the bombs' names. With one of 4 left, the gas cans must not be wanted
                // yet.
                Assert.Equal("3", MissionLevels.Text(w, "bombCount"));
                Assert.False(MissionLevels.Active(w, "GasPhase"));
            })
            // the crane lot: the ambush
            .WalkTo(new Vector3(15, 0, 15), 0.8f)
            .Do("they come out of the lot", () =>
            {
                Assert.True(MissionLevels.Active(w, "WalkerD"));
                Assert.True(MissionLevels.Active(w, "AmbushText"));
            })
            .FireAt("WalkerD")
            .FireAt("WalkerE")
            .Collect("Bomb2")
            .Until(() => MissionLevels.Active(w, "GasPhase"), 2, "the gas cans are wanted")
            .Do("the bomb counter is put away", () => Assert.False(MissionLevels.Active(w, "bombPanel")))
            .WalkTo(new Vector3(21.5f, 0, 7.5f), 0.6f)                 // round the crane's cabin
            .WalkTo(new Vector3(24, 0, 8.3f), 0.4f)
            .Hold("Use", 0.2f)
            .Do("the floodlights come on, and it is said", () =>
            {
                Assert.True(MissionLevels.Active(w, "Floodlights"));
                Assert.True(MissionLevels.Active(w, "FloodText"));
            })
            .Collect("GasCan1")
            .Collect("GasCan2")
            .Until(() => MissionLevels.Active(w, "TruckPhase"), 3, "the truck can be loaded")
            .Do("the truck is rigged", () => Assert.Equal("of 1", MissionLevels.Text(w, "truckBombTotal")))
            .WalkTo(new Vector3(3, 0, -7), 0.6f)                        // round the cab
            .Collect("TruckBomb")
            .Until(() => MissionLevels.Active(w, "TruckClock"), 3, "the civilians come to board")
            .WalkTo(new Vector3(0, 0, -6.5f), 0.5f)
            .Do("the clock shows by the truck", () => Assert.True(MissionLevels.Active(w, "TruckTimer")))
            .Do("health before the last stand", () => health = w.Scene.Find("Player")!.GetComponent<PlayerHealth>()!.health)
            .FireAt("WaveA")
            .FireAt("WaveB")
            .FireAt("WaveC")
            .Do("the clock has run while the player fought", () =>
            {
                // Read while the boarding clock runs, because the chain goes on to another scene
                // before the assertions after Run.
                shown = MissionLevels.Text(w, "TruckCountdown");
                Assert.False(MissionLevels.Active(w, "CivilianWarning"));
            })
            .WalkTo(new Vector3(0, 0, -6.5f), 0.5f)
            .Until(() => MissionLevels.Active(w, "LevelEnd"), 32, "the truck is loaded")
            .Click("NextLevel")
            .UntilScene("C2_Supplies", 3);
        run.Run();

        // Game time runs at 60 frames to the second, so 90 s is 5400 frames; a route that wins in
        // fewer fails here.
        Assert.True(run.Frames / 60.0 >= 90, $"the win took {run.Frames / 60.0:0} s of game time, health {health}");
        // The seconds left depend on how long the fight took, so just the fixed start of the text
        // is compared.
        Assert.StartsWith("Time Left = ", shown);
        // Winning level 17 stores 18, the next level; -1 would mean that nothing was stored.
        Assert.Equal(18, w.Store.GetInt(ReleasedLevel.LevelNew, -1));
        // The yard bombs and the truck's bomb have separate static counters, so the last bomb
        // leaves this one at 4.
        Assert.Equal(4, DefuseBombMission2.bombCount);
        Assert.Equal(1, DefuseBombMission.bombCount);
        MissionLevels.NoFaults(w.Engine);
        GoldenTrace.Verify(w);
    }

    [Fact]
    public void Leaving_the_civilians_at_the_truck_fails_the_mission()
    {
        var w = MissionLevels.Load("C2_BombSquad");
        // Found by id because the clock is still inactive. Switching it on skips the bombs and the
        // gas cans.
        w.Scene.FindById("truckClock")!.SetActive(true);       // as if the truck were cleared
        // The walk ends at (0, 0, 2), 8.5 units from the spot at (0, 0, -6.5) where the winning
        // run waits, which is far enough to start the warning.
        new Walkthrough(w.Engine, w.Input)
            .WalkTo(new Vector3(4, 0, -16), 0.5f)
            .WalkTo(new Vector3(4, 0, -8), 0.5f)
            .WalkTo(new Vector3(0, 0, 2), 0.6f)
            .Do("the warning counts down", () => Assert.StartsWith("Get back to the Civilians = ", MissionLevels.Text(w, "CivilianCountdown")))
            .Until(() => MissionLevels.Active(w, "MissionFailed"), 8, "the mission fails")
            .Run();
        Assert.Equal(0f, w.Engine.Clock.timeScale);
        // A win writes this key, so its absence shows that the failure recorded no progress.
        Assert.False(w.Store.HasKey(ReleasedLevel.LevelNew));
    }
}
