using System.Numerics;
using Gloam.Game.Missions;
using Gloam.Game.Progress;
using Gloam.Platform.Kits.FirstPerson;

namespace Gloam.Game.Tests.Levels;

/// <summary>Campaign 2, level 17: three bombs, fuel for the truck, then time spent guarding it.</summary>
public class C2_BombSquadTests
{
    [Fact]
    public void The_player_defuses_the_bombs_fuels_the_truck_and_guards_it_until_the_clock_runs_out()
    {
        var w = MissionLevels.Load("C2_BombSquad", "C2_Supplies");
        string shown = "";
        var run = new Walkthrough(w.Engine, w.Input)
            .Wait(0.3f)
            .Collect("Bomb3")
            .Collect("Bomb1")
            .Do("two defused, the yard still has one", () =>
            {
                Assert.Equal("2", MissionLevels.Text(w, "bombCount"));
                Assert.False(MissionLevels.Active(w, "GasPhase"));
            })
            .Collect("Bomb2")
            .Until(() => MissionLevels.Active(w, "GasPhase"), 2, "the gas cans are wanted")
            .Do("the bomb counter is put away and the next goal shows", () =>
            {
                Assert.False(MissionLevels.Active(w, "bombPanel"));
                Assert.True(MissionLevels.Active(w, "Goal2"));
            })
            .Collect("GasCan1")
            .Collect("GasCan2")
            .Until(() => MissionLevels.Active(w, "TruckPhase"), 3, "the truck can be loaded")
            .WalkTo(new Vector3(0, 0, -6.5f), 0.5f)
            .Do("the clock shows by the truck", () => Assert.True(MissionLevels.Active(w, "TruckTimer")))
            .Wait(8)
            .WalkTo(new Vector3(0, 0, -1), 0.5f)
            .Do("outside the clock stops", () =>
            {
                Assert.False(MissionLevels.Active(w, "TruckTimer"));
                shown = w.Scene.FindById("truckCount")!.GetComponent<Platform.UI.Text>()!.text;
            })
            .Wait(3)
            .Do("and stays where it was", () => Assert.Equal(shown, w.Scene.FindById("truckCount")!.GetComponent<Platform.UI.Text>()!.text))
            .WalkTo(new Vector3(0, 0, -6.5f), 0.5f)
            .Until(() => MissionLevels.Active(w, "LevelEnd"), 20, "the truck is loaded")
            .Click("NextLevel")
            .UntilScene("C2_Supplies", 3);
        run.Run();

        var left = int.Parse(shown["Time Left = ".Length..]);
        Assert.InRange(left, 8, 13);
        Assert.Equal(18, w.Store.GetInt(ReleasedLevel.LevelNew, -1));
        Assert.Equal(3, DefuseBombMission2.bombCount);
        MissionLevels.NoFaults(w.Engine);
        GoldenTrace.Verify(w);
    }
}
