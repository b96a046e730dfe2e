/*
 * Plays the camp level: one full win and two ways to lose it. The win goes through phases that
 * open one after another, from food to gasoline, then the road with its radio call and brute, then
 * the truck's cab, and the chain waits with Until for the next phase object to become active
 * before it goes on. The food supply and the truck are guarded zones that show a countdown while
 * the player is away from them. The losing tests move the player or switch objects by hand, so
 * that they reach their case without the earlier phases.
 */
using System.Numerics;
using Gloam.Game.Missions;
using Gloam.Game.Progress;
using Gloam.Platform.Kits.FirstPerson;

namespace Gloam.Game.Tests.Levels;

/// <summary>
/// Campaign 2, level 18, the campaign's end: up the convoy road into the camp, food inside the
/// guarded supply, gasoline by the guarded truck, then the convoy called, the brute it wakes
/// killed, and a way cleared to the cab.
/// </summary>
public class C2_SuppliesTests
{
    /// <summary>
    /// Wins the campaign's last level. On the way it steps out of the food supply and back, to show
    /// that returning clears the warning, and fetches a can from outside the truck's zone while
    /// that countdown shows.
    /// </summary>
    [Fact]
    public void The_player_reaches_the_camp_feeds_and_fuels_it_kills_the_brute_and_the_campaign_ends_at_the_level_select()
    {
        // The last level leads back to MenuLevel and not to a further mission.
        var w = MissionLevels.Load("C2_Supplies", "MenuLevel");
        var run = new Walkthrough(w.Engine, w.Input)
            .Wait(0.3f)
            .Do("the food counter starts at 0 of 3", () =>
            {
                Assert.Equal("0", MissionLevels.Text(w, "foodCount"));
                Assert.Equal("of 3", MissionLevels.Text(w, "foodTotal"));
                // The player starts far down the road, outside the supply, yet no warning shows:
                // being outside does not count until the supply has been reached.
                Assert.False(MissionLevels.Active(w, "FoodWarning"));
            })
            // the lay-by off the road, for the gate key
            .WalkTo(new Vector3(0, 0, -78), 0.6f)
            .Do("the way to the key is told on the road", () => Assert.True(MissionLevels.Active(w, "LaybyText")))
            .WalkTo(new Vector3(6, 0, -78), 0.6f)
            .Do("something groans in the lay-by", () => Assert.True(MissionLevels.Active(w, "LaybyGroan")))
            .FireAt("LaybyWalker")
            .WalkTo(new Vector3(19.6f, 0, -72.5f), 0.4f)
            .Use("Gate key")
            .Do("the key is on the ring", () => Assert.True(w.Scene.Find("Player")!.GetComponent<KeyInventory>()!.HasKey("Gate key")))
            .WalkTo(new Vector3(12, 0, -72), 0.6f)
            .WalkTo(new Vector3(5, 0, -76), 0.6f)
            // the road in: heard, then seen
            .WalkTo(new Vector3(0, 0, -62), 0.6f)
            .Do("a groan up the road", () => Assert.True(MissionLevels.Active(w, "RoadGroan")))
            .FireAt("RoadWalker1")
            .FireAt("RoadWalker2")
            .WalkTo(new Vector3(-5.5f, 0, -30.6f), 0.4f)
            .Do("the gatehouse switch", () => Assert.Equal("{Use}  Yard lights", MissionLevels.Text(w, "UsePrompt")))
            .Hold("Use", 0.2f)
            .Do("the yard lights come on, and it is said", () =>
            {
                Assert.True(MissionLevels.Active(w, "YardLights"));
                Assert.True(MissionLevels.Active(w, "YardLightsText"));
            })
            .WalkTo(new Vector3(0, 0, -27), 0.5f)
            .Use("CampGate")
            .Until(() => w.Scene.Find("CampGate")!.transform.position.Y > 2.2f, 3, "the gate slides up")
            .WalkTo(new Vector3(0, 0, -23), 0.6f)
            .WalkTo(new Vector3(2.5f, 0, -21.5f), 0.6f)
            .WalkTo(new Vector3(2.5f, 0, -8), 0.6f)
            // the food supply
            .WalkTo(new Vector3(2, 0, 0), 0.6f)
            .WalkTo(new Vector3(1.5f, 0, 5), 0.5f)
            .Collect("Food3")                                          // inside the ring, by the sandbags
            .WalkTo(new Vector3(1.5f, 0, 7.5f), 0.5f)                 // a step out past the sandbags
            .Do("out of the supply the warning counts down", () =>
                Assert.StartsWith("Get back to the Food Supply = ", MissionLevels.Text(w, "FoodCountdown")))
            .WalkTo(new Vector3(1.5f, 0, 4.5f), 0.5f)
            .Do("back inside the warning is gone", () => Assert.False(MissionLevels.Active(w, "FoodWarning")))
            .FireAt("YardWalker1")
            .FireAt("YardWalker2")
            .Collect("Food1")
            .Collect("Food2")
            .Until(() => MissionLevels.Active(w, "TruckPhase"), 3, "the food is in and the truck wants gasoline")
            .Do("the food zone is stood down", () => Assert.False(MissionLevels.Active(w, "FoodZone")))
            // the truck
            .Collect("GasCan1")
            .Collect("GasCan2")                                        // at the pumps, outside the truck's zone
            .Do("away from the truck its warning shows", () =>
                Assert.StartsWith("Get back to the truck = ", MissionLevels.Text(w, "TruckCountdown")))
            .WalkTo(new Vector3(3, 0, -13), 0.6f)
            .WalkTo(new Vector3(4, 0, -18.3f), 0.5f)
            .WalkTo(new Vector3(6.2f, 0, -18.4f), 0.4f)
            .Hold("Use", 0.2f)
            .Do("the pumps run", () => Assert.True(MissionLevels.Active(w, "PumpHum")))
            .WalkTo(new Vector3(3, 0, -21), 0.6f)
            .WalkTo(new Vector3(-3, 0, -21), 0.6f)
            .Collect("GasCan3")
            .Until(() => MissionLevels.Active(w, "RoadPhase"), 3, "the tank is full")
            .Do("three cans of 3", () => Assert.Equal("3", MissionLevels.Text(w, "gasCount")))
            .WalkTo(new Vector3(1, 0, -21.2f), 0.4f)
            .Do("the radio", () => Assert.Equal("{Use}  Call the convoy", MissionLevels.Text(w, "UsePrompt")))
            .Hold("Use", 0.2f)
            .Do("the call brings the brute up the road", () =>
            {
                // The call is what switches the brute on, so this must hold before the FireAt that
                // follows can find its target.
                Assert.True(MissionLevels.Active(w, "Brute"));
                Assert.False(MissionLevels.Active(w, "GoalRoad"));
                Assert.Equal("of 1", MissionLevels.Text(w, "bossTotal"));
            })
            .FireAt("Brute", 40)
            .Do("the cab is still shut while it lies there", () => Assert.False(MissionLevels.Active(w, "CabPhase")))
            .FireAt("Escort1")
            .FireAt("Escort2")
            .WalkTo(new Vector3(1.8f, 0, -11.4f), 0.4f)
            .Hold("Use", 0.2f)
            .Do("headlights on", () => Assert.True(MissionLevels.Active(w, "headlightL")))
            .WalkTo(new Vector3(-3.25f, 0, -10.6f), 0.4f)
            .Hold("Use", 0.2f)
            .Do("the north boards are down", () => Assert.False(MissionLevels.Active(w, "BarricadeNorth")))
            .Until(() => MissionLevels.Active(w, "CabPhase"), 4, "the brute is gone from the level and the cab opens")
            .Do("one brute killed", () => Assert.Equal("1", MissionLevels.Text(w, "bossCount")))
            .WalkTo("CabDoor", 0.5f)
            .Hold("Use", 0.15f)
            .Until(() => MissionLevels.Active(w, "LevelEnd"), 2, "the campaign's end screen shows")
            .Do("time stands still on the end screen", () => Assert.Equal(0f, w.Engine.Clock.timeScale))
            .Click("NextLevel")
            .UntilScene("MenuLevel", 3);
        run.Run();

        Assert.True(run.Frames / 60.0 >= 90, $"the win took {run.Frames / 60.0:0} s of game time");
        // Level 18 ends the campaign, so the win stores 18 again and not 19. The losing tests find
        // no such key, so the value was written during this run.
        Assert.Equal(18, w.Store.GetInt(ReleasedLevel.LevelNew, -1));
        Assert.Equal(3, GasMission.gasCount);
        // Both escorts were shot as well and the count is still 1, so just the brute counts
        // towards it.
        Assert.Equal(1, BossKillMission.killCount);
        MissionLevels.NoFaults(w.Engine);
        GoldenTrace.Verify(w);
    }

    [Fact]
    public void Leaving_the_food_supply_for_six_seconds_fails_the_mission()
    {
        var w = MissionLevels.Load("C2_Supplies");
        w.Scene.Find("Player")!.transform.position = new Vector3(0, 0.02f, -2);   // as if just arrived at the supply
        // The first short step is taken at the supply, so the zone sees the player there before
        // the second point, 9 units to the side, leads out of it. The failure must come within 8 s
        // of getting there.
        new Walkthrough(w.Engine, w.Input)
            .WalkTo(new Vector3(0, 0, -3), 0.5f)
            .WalkTo(new Vector3(-9, 0, -4), 0.6f)
            .Until(() => MissionLevels.Active(w, "MissionFailed"), 8, "the mission fails")
            .Run();
        // The mission fails when the countdown reaches 0, and the text still shows that value
        // afterwards.
        Assert.Equal("Get back to the Food Supply = 0", MissionLevels.Text(w, "FoodCountdown"));
        Assert.Equal(0f, w.Engine.Clock.timeScale);
        Assert.False(w.Store.HasKey(ReleasedLevel.LevelNew));
        GoldenTrace.Verify(w);
    }

    /// <summary>
    /// Loses to the brute by standing still: the chain has a single step, a wait of up to 40 s for
    /// the mission to fail.
    /// </summary>
    [Fact]
    public void The_brute_kills_a_player_who_calls_the_convoy_and_stands_there()
    {
        var w = MissionLevels.Load("C2_Supplies");
        // Switched on by id because it is inactive until the radio call; this takes the place of
        // the call and of the phases before it.
        w.Scene.FindById("brute")!.SetActive(true);
        // Leaving the supply and dying show the same MissionFailed screen, so the food guard is
        // switched off to leave the brute as the cause.
        w.Scene.FindById("foodGuard")!.SetActive(false);
        // z = -40 is on the road, between the first groan at -62 and the spot at -27 from which
        // the camp gate is opened.
        w.Scene.Find("Player")!.transform.position = new Vector3(0, 0.02f, -40);
        new Walkthrough(w.Engine, w.Input)
            .Until(() => MissionLevels.Active(w, "MissionFailed"), 40, "the brute kills the player")
            .Run();
        Assert.False(w.Store.HasKey(ReleasedLevel.LevelNew));
    }
}
