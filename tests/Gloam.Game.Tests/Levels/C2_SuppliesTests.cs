using System.Numerics;
using Gloam.Game.Missions;
using Gloam.Game.Progress;
using Gloam.Platform.Kits.FirstPerson;

namespace Gloam.Game.Tests.Levels;

/// <summary>Campaign 2, level 18: food inside the guarded supply, then gasoline by the guarded truck.</summary>
public class C2_SuppliesTests
{
    [Fact]
    public void The_player_gathers_the_food_fuels_the_truck_and_the_campaign_ends_at_the_level_select()
    {
        var w = MissionLevels.Load("C2_Supplies", "MenuLevel");
        var run = new Walkthrough(w.Engine, w.Input)
            .Wait(0.3f)
            .Do("the food counter starts at 0, no warning inside the supply", () =>
            {
                Assert.Equal("0", MissionLevels.Text(w, "foodCount"));
                Assert.False(MissionLevels.Active(w, "FoodWarning"));
            })
            .WalkTo(new Vector3(2, 0, 0), 0.6f)                         // round the supply stack
            .WalkTo(new Vector3(1.5f, 0, 5), 0.5f)
            .Collect("Food3")                                          // out past the sandbags
            .Do("out of the supply the warning counts down", () =>
            {
                Assert.True(MissionLevels.Active(w, "FoodWarning"));
                Assert.StartsWith("Get back to the Food Supply = ", MissionLevels.Text(w, "FoodCountdown"));
            })
            .WalkTo(new Vector3(1.5f, 0, 4.5f), 0.5f)
            .Do("back inside the warning is gone and the clock is back at 6", () =>
            {
                Assert.False(MissionLevels.Active(w, "FoodWarning"));
                Assert.Equal(6, w.Scene.FindById("foodZone")!.GetComponent<DefendFoodMission>()!.timeLeft);
            })
            .Collect("Food1")
            .Collect("Food2")
            .Do("three parcels counted", () => Assert.Equal(3, FoodMission.foodCount))
            .Until(() => MissionLevels.Active(w, "TruckPhase"), 3, "the food is in and the truck wants gasoline")
            .Do("the food zone is stood down", () =>
            {
                Assert.False(MissionLevels.Active(w, "FoodZone"));
                Assert.False(MissionLevels.Active(w, "FoodWarning"));
                Assert.True(MissionLevels.Active(w, "Goal2"));
            })
            .WalkTo(new Vector3(0, 0, -9), 0.6f)                        // out of the old supply, to the road
            .Wait(7)
            .Do("the stood-down supply fails nothing", () => Assert.False(MissionLevels.Active(w, "MissionFailed")))
            .Collect("GasCan1")
            .Collect("GasCan2")                                        // at the pumps, outside the truck's zone
            .Do("away from the truck its warning shows", () =>
                Assert.StartsWith("Get back to the truck = ", MissionLevels.Text(w, "TruckCountdown")))
            .WalkTo(new Vector3(3, 0, -11.5f), 0.6f)
            .Do("by the truck again", () => Assert.False(MissionLevels.Active(w, "TruckWarning")))
            .WalkTo(new Vector3(-3, 0, -11.5f), 0.6f)
            .Collect("GasCan3")
            .Until(() => MissionLevels.Active(w, "CabPhase"), 3, "the tank is full")
            .WalkTo("CabDoor", 0.5f)
            .Do("the door alone ends nothing", () => Assert.False(MissionLevels.Active(w, "LevelEnd")))
            .Hold("Use", 0.15f)
            .Until(() => MissionLevels.Active(w, "LevelEnd"), 2, "the campaign's end screen shows")
            .Do("time stands still on the end screen", () => Assert.Equal(0f, w.Engine.Clock.timeScale))
            .Click("NextLevel")
            .UntilScene("MenuLevel", 3);
        run.Run();

        Assert.Equal(18, w.Store.GetInt(ReleasedLevel.LevelNew, -1));
        Assert.Equal(3, GasMission.gasCount);
        MissionLevels.NoFaults(w.Engine);
        GoldenTrace.Verify(w);
    }

    [Fact]
    public void Leaving_the_food_supply_for_six_seconds_fails_the_mission()
    {
        var w = MissionLevels.Load("C2_Supplies");
        new Walkthrough(w.Engine, w.Input)
            .WalkTo(new Vector3(-9, 0, -4), 0.6f)
            .Until(() => MissionLevels.Active(w, "MissionFailed"), 8, "the mission fails")
            .Run();
        Assert.Equal("Get back to the Food Supply = 0", MissionLevels.Text(w, "FoodCountdown"));
        Assert.Equal(0f, w.Engine.Clock.timeScale);
        Assert.False(w.Store.HasKey(ReleasedLevel.LevelNew));
        GoldenTrace.Verify(w);
    }
}
